using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;

namespace Gyrotops.Engine.Tests.Scenes;

/// <summary>
/// Loads built a step a frame (the window) must look to the game exactly like loads built at
/// once (headless runs, tests): same calls, same frame numbers, same game time; only the frames
/// in between are extra, and they run no game code.
/// </summary>
public sealed class StagedLoadTests
{
    private const int Menu = 0;
    private const int Level = 1;

    // Writes every call it hears, with the game frame and time it heard it in.
    private sealed class Witness : Component
    {
        public List<string>? Log;

        // A staged load starts its components in a frame of its own, before the next game frame
        // begins, so Start is written without the clock (the order is still checked).
        protected internal override void Start() => Log?.Add($"{GameObject.Name} start");

        protected internal override void Update() => Note("update");

        protected internal override void FixedUpdate() => Note("fixed");

        protected internal override void OnDestroy() => Note("destroy");

        private void Note(string call) =>
            Log?.Add($"{GameObject.Name} {call} f{Runtime.Clock.FrameCount} t{Runtime.Clock.Time:F3}");
    }

    private sealed class World
    {
        public readonly List<string> Log = [];
        public int StepsRun;
        public int ThrowAtStep = -1;

        public World(bool staged)
        {
            Runtime = new Runtime();
            Runtime.Scenes.StagedLoads = staged;
            Runtime.Scenes.Register("menu", s => Add(s, "menu"));
            Runtime.Scenes.RegisterStaged("level", BuildLevel);
            Runtime.Scenes.SceneLoaded += s => Log.Add($"loaded {s.Name}");
            Runtime.FrameEnded += () => Log.Add($"end f{Runtime.Clock.FrameCount} with {Runtime.Scenes.ActiveScene.RootObjects.Count} roots");
            Runtime.Scenes.LoadSceneNow(Menu);
            Host = new HeadlessHost(Runtime, 0.02f);
            var keeper = new GameObject("keeper");
            GameObject.DontDestroyOnLoad(keeper);
            keeper.AddComponent<Witness>().Log = Log;
        }

        public Runtime Runtime { get; }

        public HeadlessHost Host { get; }

        public void Add(Scene scene, string name)
        {
            var go = new GameObject(name, scene);
            var w = go.AddComponent<Witness>();
            w.Log = Log;
        }

        private IEnumerable<string> BuildLevel(Scene scene)
        {
            for (var i = 0; i < 3; i++)
            {
                if (i == ThrowAtStep)
                {
                    throw new InvalidOperationException("broken level piece");
                }

                StepsRun++;
                Add(scene, $"piece{i}");
                if (i < 2)
                {
                    yield return $"piece{i}";
                }
            }
        }

        // Steps until this many game frames have run (frames that only build do not count).
        public void PlayFrames(long gameFrames)
        {
            var target = Runtime.Clock.FrameCount + gameFrames;
            for (var guard = 0; Runtime.Clock.FrameCount < target && guard < 1000; guard++)
            {
                Host.Step();
            }
        }
    }

    [Fact]
    public void The_game_hears_the_same_calls_at_the_same_frames_and_times_either_way()
    {
        var logs = new List<List<string>>();
        foreach (var staged in new[] { false, true })
        {
            var w = new World(staged);
            w.PlayFrames(2);
            w.Runtime.Scenes.LoadScene(Level);
            w.PlayFrames(4);
            Assert.Equal(3, w.StepsRun);
            Assert.False(w.Runtime.Scenes.IsBuilding);
            logs.Add(w.Log);
        }

        Assert.Equal(logs[0], logs[1]);
        Assert.Contains("menu destroy f3 t0.060", logs[1]);
        Assert.True(logs[1].IndexOf("piece2 start") < logs[1].IndexOf("piece0 update f4 t0.080"));
    }

    [Fact]
    public void A_staged_load_keeps_the_old_scene_whole_for_its_frame_then_builds_a_step_a_frame()
    {
        var w = new World(staged: true);
        var scenes = w.Runtime.Scenes;
        w.Host.Step();
        scenes.LoadScene(Level);
        var loads = scenes.LoadCount;

        // The frame that asks: nothing is torn down yet, so the host can still draw it.
        w.Host.Step();
        Assert.True(scenes.IsLoadStarting);
        Assert.Equal("menu", scenes.ActiveScene.Name);
        Assert.NotNull(w.Runtime.FindByName("menu"));

        var frame = w.Runtime.Clock.FrameCount;
        var time = w.Runtime.Clock.Time;
        var ended = $"end f{frame} with 3 roots";
        var seen = new List<(int Roots, int Steps, string? Step, bool Building, int Loads, bool Ended, bool AwaitingStarts, bool Started)>();
        while (scenes.IsBuilding && seen.Count < 20)
        {
            w.Host.Step();
            seen.Add((scenes.ActiveScene.RootObjects.Count, w.StepsRun, scenes.LastStep, scenes.IsBuilding, scenes.LoadCount - loads, w.Log.Contains(ended), scenes.IsAwaitingStarts, w.Log.Contains("piece0 start")));
        }

        const string Last = SceneManager.LastStepName;
        Assert.Equal(
            [
                (1, 1, "piece0", true, 0, false, false, false),
                (2, 2, "piece1", true, 0, false, false, false),
                (3, 3, Last, true, 1, false, false, false),     // the last step: loaded
                (3, 3, Last, true, 1, false, true, false),      // nothing runs: the whole scene waits for its starts
                (3, 3, Last, false, 1, true, false, true),      // the frame that asked ends, then its components start
            ],
            seen);
        Assert.Equal(frame, w.Runtime.Clock.FrameCount);
        Assert.Equal(time, w.Runtime.Clock.Time);
        Assert.Equal("level", scenes.ActiveScene.Name);
        Assert.Contains("piece0 start", w.Log);
        Assert.DoesNotContain(w.Log, l => l.StartsWith("piece0 update", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]     // right after the frame that asked
    [InlineData(1)]     // after the first step
    [InlineData(3)]     // after the last step
    [InlineData(4)]     // the scene whole, before the asking frame's end and the starts
    public void A_load_at_once_during_a_staged_build_drops_the_rest_of_it(int buildFrames)
    {
        var w = new World(staged: true);
        w.Runtime.Scenes.LoadScene(Level);
        w.Host.Step();
        var asked = w.Runtime.Clock.FrameCount;
        for (var i = 0; i < buildFrames; i++)
        {
            w.Host.Step();
        }

        w.Runtime.Scenes.LoadSceneNow(Menu);
        var stepsSoFar = w.StepsRun;
        w.PlayFrames(3);

        Assert.Equal(stepsSoFar, w.StepsRun);
        Assert.False(w.Runtime.Scenes.IsBuilding);
        Assert.Equal("menu", w.Runtime.Scenes.ActiveScene.Name);
        Assert.Null(w.Runtime.FindByName("piece0"));
        Assert.Contains("menu update f" + w.Runtime.Clock.FrameCount + " t" + w.Runtime.Clock.Time.ToString("F3"), w.Log);
        Assert.Single(w.Log, l => l.StartsWith($"end f{asked} ", StringComparison.Ordinal));
        Assert.DoesNotContain(w.Log, l => l.StartsWith("piece", StringComparison.Ordinal) && l.EndsWith(" start", StringComparison.Ordinal));
    }

    [Fact]
    public void A_step_that_throws_ends_the_build_instead_of_stalling_every_later_frame()
    {
        var w = new World(staged: true) { ThrowAtStep = 1 };
        w.Runtime.Scenes.LoadScene(Level);
        w.Host.Step();
        w.Host.Step();
        Assert.Throws<InvalidOperationException>(w.Host.Step);

        Assert.False(w.Runtime.Scenes.IsBuilding);
        var frame = w.Runtime.Clock.FrameCount;
        w.Host.Step();
        Assert.Equal(frame + 1, w.Runtime.Clock.FrameCount);

        // The game can load again afterwards.
        w.ThrowAtStep = -1;
        w.Runtime.Scenes.LoadScene(Level);
        w.PlayFrames(2);
        Assert.Equal("level", w.Runtime.Scenes.ActiveScene.Name);
        Assert.NotNull(w.Runtime.FindByName("piece2"));
    }
}
