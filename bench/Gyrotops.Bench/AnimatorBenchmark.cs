using System.Diagnostics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Hosting;
using Gyrotops.Game.Content;
using Gyrotops.Game.Visuals;

namespace Gyrotops.Bench;

/// <summary>
/// Animated creature figures: copies of the shipped creatures' rigs idling, one more striking every
/// frame (each strike cross-fades in and settles back into the idle). Reports the mean frame time
/// and the bytes allocated per frame after warm-up (should be 0).
/// </summary>
public sealed class AnimatorBenchmark : IBenchmark
{
    public string Name => "animator";

    public string Description => "200 rigged creature figures idling, 1 strike a frame (--figures, --strikes, --frames, --warmup)";

    public int Run(string[] args)
    {
        var figures = BenchArgs.Int(args, "--figures", 200);
        var strikes = BenchArgs.Int(args, "--strikes", 1);
        var frames = BenchArgs.Int(args, "--frames", 3000);
        var warmup = BenchArgs.Int(args, "--warmup", 300);

        var content = Gyrotops.Game.Scenes.GameContent.Load(new Log());
        var looks = new List<CreatureLook>();
        foreach (var t in content.Tops.Common)
        {
            looks.Add(t.Creature);
        }

        foreach (var t in content.Tops.Boss)
        {
            looks.Add(t.Creature);
        }

        using var runtime = new Runtime(seed: 1);
        runtime.Scenes.Register("bench", _ => { });
        runtime.Scenes.LoadSceneNow(0);
        var host = new HeadlessHost(runtime, 1f / 60f);
        var animators = new Animator[figures];
        for (var i = 0; i < figures; i++)
        {
            var go = CreatureFactory.Build(looks[i % looks.Count], null);
            animators[i] = GameObject.Instantiate(go, runtime.Scenes.ActiveScene).GetComponent<Animator>()!;
        }

        var next = 0;
        void Strike()
        {
            for (var s = 0; s < strikes; s++)
            {
                animators[next].SetTrigger(CreatureFactory.AttackTrigger);
                next = (next + 1) % figures;
            }
        }

        for (var i = 0; i < warmup; i++)
        {
            Strike();
            host.Step();
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            Strike();
            host.Step();
        }

        var elapsed = Stopwatch.GetElapsedTime(start);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        var striking = 0;
        foreach (var a in animators)
        {
            striking += a.IsInState(CreatureClips.AttackState) ? 1 : 0;
        }

        Console.WriteLine($"animator: {figures} figures, {strikes} strikes a frame, {frames} frames after {warmup} warm-up ({striking} striking at the end)");
        Console.WriteLine($"  mean frame time   {elapsed.TotalMicroseconds / Math.Max(1, frames):F1} us");
        Console.WriteLine($"  allocated / frame {(double)bytes / Math.Max(1, frames):F1} bytes ({bytes} in total)");
        return bytes == 0 ? 0 : 1;
    }
}
