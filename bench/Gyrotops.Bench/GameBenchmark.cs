using System.Diagnostics;
using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Scenes;

namespace Gyrotops.Bench;

/// <summary>
/// The real game scene headless: the start screen of a level (built from the shipped content),
/// frames after warm-up, with the mean frame time and the bytes allocated per frame.
/// </summary>
public sealed class GameBenchmark : IBenchmark
{
    public string Name => "game";

    public string Description => "the game scene headless: the start screen of a level, or with --run the bot playing it (--level N, --run, --frames, --warmup)";

    public int Run(string[] args)
    {
        var level = BenchArgs.Int(args, "--level", 1);
        var frames = BenchArgs.Int(args, "--frames", 3000);
        var warmup = BenchArgs.Int(args, "--warmup", 300);
        var run = args.Contains("--run");

        var store = new MemorySettingsStore();
        store.SetInt("level", Math.Max(0, level - 1));
        using var runtime = new Runtime(store, seed: 1);
        runtime.Services.Register<IAudioPort>(new HeadlessAudio());
        runtime.Services.Register<IHaptics>(new HeadlessHaptics());
        runtime.Services.Register<IPublisherSdk>(new ScriptedPublisherSdk());
        GameScenes.Register(runtime, GameContent.Load(runtime.Log));
        runtime.Scenes.LoadSceneNow(GameScenes.GameIndex);
        var host = new HeadlessHost(runtime, 1f / 60f);
        var bot = run ? new Gyrotops.Game.Automation.AutoplayBot(runtime, host.Input, 1) : null;
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                bot?.BeforeFrame();
                host.Step();
            }
        }

        Frames(warmup);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        Frames(frames);
        var elapsed = Stopwatch.GetElapsedTime(start);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        Console.WriteLine($"game: level {level}{(run ? ", played by the bot" : ", start screen")}, {frames} frames after {warmup} warm-up");
        Console.WriteLine($"  mean frame time   {elapsed.TotalMicroseconds / frames:F1} us");
        Console.WriteLine($"  allocated / frame {(double)bytes / frames:F1} bytes");
        return 0;
    }
}
