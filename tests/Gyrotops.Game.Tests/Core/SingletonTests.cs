using Gyrotops.Engine;
using Gyrotops.Game.Core;

namespace Gyrotops.Game.Tests.Core;

public sealed class SingletonTests
{
    private sealed class TestManager : Singleton<TestManager>
    {
        public int Awakes;

        protected override void Awake() => Awakes++;
    }

    // Asks for its own instance while it is being created.
    private sealed class SelfAsking : Singleton<SelfAsking>
    {
        public SelfAsking? SeenInAwake;

        protected override void Awake() => SeenInAwake = Instance;
    }

    private const string Warning = "[Singleton] Instance 'TestManager' already destroyed. Returning null.";

    [Fact]
    public void With_none_in_the_scene_one_is_created_named_after_the_type_and_it_survives_scene_loads()
    {
        using var game = new CoreHarness(_ => { }, _ => { });
        var made = TestManager.Instance!;
        Assert.Equal("TestManager (Singleton)", made.GameObject.Name);
        Assert.Same(game.Runtime.Scenes.PersistentScene, made.GameObject.Scene);
        Assert.Same(made, TestManager.Instance);

        game.Load(1);
        game.Load(0);
        Assert.False(made.IsDestroyed);
        Assert.Same(made, TestManager.Instance);
        Assert.Equal(1, game.CountOf<TestManager>());
        Assert.Equal(1, made.Awakes);
    }

    [Fact]
    public void A_scene_instance_is_found_dies_with_its_scene_and_the_next_access_finds_or_creates_again()
    {
        using var game = new CoreHarness(
            _ => new GameObject("Managers").AddComponent<TestManager>(),
            _ => { });
        var first = TestManager.Instance!;
        Assert.Equal("Managers", first.GameObject.Name);
        Assert.Same(game.Runtime.Scenes.ActiveScene, first.GameObject.Scene);

        game.Load(0); // a reload builds a new manager
        Assert.True(first == null);
        var second = TestManager.Instance!;
        Assert.NotSame(first, second);
        Assert.Equal("Managers", second.GameObject.Name);

        game.Load(1); // a scene without one
        var third = TestManager.Instance!;
        Assert.Equal("TestManager (Singleton)", third.GameObject.Name);
        Assert.Equal(1, game.CountOf<TestManager>());
    }

    [Fact]
    public void An_inactive_scene_instance_is_not_used()
    {
        using var game = new CoreHarness(s =>
        {
            var go = new GameObject("Hidden");
            go.AddComponent<TestManager>();
            go.SetActive(false);
        });
        var got = TestManager.Instance!;
        Assert.Equal("TestManager (Singleton)", got.GameObject.Name);
    }

    [Fact]
    public void After_quit_it_returns_null_with_one_warning_per_call_and_creates_nothing()
    {
        using var game = new CoreHarness(_ => new GameObject("Managers").AddComponent<TestManager>());
        var live = TestManager.Instance!;
        game.Runtime.Quit();

        for (var i = 1; i <= 3; i++)
        {
            Assert.Null(TestManager.Instance);
            Assert.Equal(i, game.Runtime.Log.Count(Warning, LogLevel.Warning));
        }

        // Also once the scene instance is gone.
        GameObject.Destroy(live.GameObject);
        Assert.Null(TestManager.Instance);
        Assert.Equal(0, game.CountOf<TestManager>());
        Assert.Equal(4, game.Runtime.Log.Count(Warning));
    }

    [Fact]
    public void Each_running_game_has_its_own_instance_and_quit_flag()
    {
        using var a = new CoreHarness();
        using var b = new CoreHarness();

        a.Runtime.MakeCurrent();
        var inA = TestManager.Instance!;
        b.Runtime.MakeCurrent();
        var inB = TestManager.Instance!;
        Assert.NotSame(inA, inB);
        Assert.Same(b.Runtime, inB.Runtime);

        a.Runtime.Quit();
        b.Runtime.MakeCurrent();
        Assert.Same(inB, TestManager.Instance);
        a.Runtime.MakeCurrent();
        Assert.Null(TestManager.Instance);
        Assert.Equal(0, b.Runtime.Log.Count(Warning));
    }

    [Fact]
    public void Games_on_parallel_threads_do_not_share_instances()
    {
        var seen = new TestManager?[8];
        Parallel.For(0, seen.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            using var game = new CoreHarness();
            var m = TestManager.Instance!;
            game.Host.Step(5);
            Assert.Same(m, TestManager.Instance);
            Assert.Same(game.Runtime, m.Runtime);
            seen[i] = m;
        });
        Assert.Equal(seen.Length, seen.Distinct().Count());
    }

    [Fact]
    public void Asking_for_the_instance_while_it_is_being_created_gives_that_same_instance()
    {
        using var game = new CoreHarness();
        var m = SelfAsking.Instance!;
        Assert.Same(m, m.SeenInAwake);
        Assert.Equal(1, game.CountOf<SelfAsking>());
    }
}
