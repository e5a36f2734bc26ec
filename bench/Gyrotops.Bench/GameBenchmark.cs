using System.Diagnostics;
using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Bench;

/// <summary>
/// The real game scene headless: the start screen of a level (built from the shipped content),
/// or with --run the bot playing it, frames after warm-up, with the mean frame time and the
/// bytes allocated per frame. The bytes are split by where they come from: the physics step
/// (Jitter2's own simulation, our body and pair bookkeeping, the contact callbacks), frames that
/// load a scene, the bot's own look at the screen, and the rest of the game frame.
/// </summary>
public sealed class GameBenchmark : IBenchmark
{
    public string Name => "game";

    public string Description =>
        "the game scene headless: the start screen of a level, or with --run the bot playing it (--level N, --top S:N, --run, --frames, --warmup)";

    public int Run(string[] args)
    {
        var level = BenchArgs.Int(args, "--level", 1);
        var frames = Math.Max(1, BenchArgs.Int(args, "--frames", 3000));
        var warmup = BenchArgs.Int(args, "--warmup", 300);
        var run = args.Contains("--run");
        if (!TryTop(args, out var selection, out var top))
        {
            Console.Error.WriteLine("--top wants S:N, the selection (0 common, 1 boss) and the top's index, e.g. --top 1:3");
            return 2;
        }

        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, Math.Max(0, level - 1));
        store.SetInt(SettingsKeys.GtSelection, selection);
        store.SetInt(SettingsKeys.CurrentId(selection), top);
        store.SetInt(SettingsKeys.Unlocked(selection, top), 1);
        using var runtime = new Runtime(store, seed: 1);
        runtime.Services.Register<IAudioPort>(new HeadlessAudio());
        runtime.Services.Register<IHaptics>(new HeadlessHaptics());
        runtime.Services.Register<IPublisherSdk>(new ScriptedPublisherSdk());
        var content = GameContent.Load(runtime.Log);
        var tops = selection == 0 ? content.Tops.Common : content.Tops.Boss;
        if (top >= tops.Count)
        {
            Console.Error.WriteLine($"--top {selection}:{top}: selection {selection} has tops 0 to {tops.Count - 1}");
            return 2;
        }

        GameScenes.Register(runtime, content);
        runtime.Scenes.LoadSceneNow(GameScenes.GameIndex);
        var host = new HeadlessHost(runtime, 1f / 60f);
        var bot = run ? new Gyrotops.Game.Automation.AutoplayBot(runtime, host.Input, 1) : null;
        for (var i = 0; i < warmup; i++)
        {
            bot?.BeforeFrame();
            host.Step();
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var physics = new PhysicsStageProbe(runtime.Physics);
        var physicsBefore = new PhysicsStageProbe(runtime.Physics);
        runtime.Physics.Probe = physics;
        long botBytes = 0;
        long loadBytes = 0;
        var loads = 0;
        var allocating = 0;
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            var a = GC.GetAllocatedBytesForCurrentThread();
            bot?.BeforeFrame();
            var b = GC.GetAllocatedBytesForCurrentThread();
            var loadCount = runtime.Scenes.LoadCount;
            physics.Save(physicsBefore);
            host.Step();
            var c = GC.GetAllocatedBytesForCurrentThread();
            botBytes += b - a;
            if (runtime.Scenes.LoadCount != loadCount)
            {
                // A load rebuilds the level: count all of that frame there, physics included.
                loads++;
                loadBytes += c - b;
                physicsBefore.Save(physics);
            }
            else if (c != b)
            {
                allocating++;
            }
        }

        var elapsed = Stopwatch.GetElapsedTime(start);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        runtime.Physics.Probe = null;

        var what = run ? "played by the bot" : "start screen";
        Console.WriteLine($"game: level {level}, top {selection}:{top}, {what}, {frames} frames after {warmup} warm-up");
        Console.WriteLine($"  mean frame time   {elapsed.TotalMicroseconds / frames:F1} us");
        Console.WriteLine($"  allocated / frame {PerFrame(bytes)} bytes, of which");
        Part("physics: Jitter2 World.Step", physics.SimulationBytes);
        Part("physics: bodies, colliders, pairs", physics.BookkeepingBytes);
        Part("physics: contact callbacks", physics.CallbackBytes);
        Part($"scene loads ({loads})", loadBytes);
        if (bot is not null)
        {
            Part("the bot reading the screen", botBytes);
        }

        Part("rest of the game frame", bytes - physics.TotalBytes - loadBytes - botBytes);
        Console.WriteLine($"  frames that allocated, loads aside: {allocating} of {frames - loads}");
        Console.WriteLine($"  physics time / frame: Jitter2 World.Step {Us(physics.SimulationMs)} us, bodies, colliders, pairs {Us(physics.BookkeepingMs)} us, contact callbacks {Us(physics.CallbackMs)} us");
        return 0;

        void Part(string label, long b) => Console.WriteLine($"    {label,-36}{PerFrame(b),10}");

        string Us(double ms) => (ms * 1000.0 / frames).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);

        string PerFrame(long b) => ((double)b / frames).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static bool TryTop(string[] args, out int selection, out int top)
    {
        selection = 0;
        top = 0;
        var at = Array.IndexOf(args, "--top");
        if (at < 0)
        {
            return true;
        }

        if (at + 1 >= args.Length)
        {
            return false;
        }

        var parts = args[at + 1].Split(':');
        return parts.Length == 2
            && int.TryParse(parts[0], out selection) && selection is 0 or 1
            && int.TryParse(parts[1], out top) && top >= 0;
    }
}
