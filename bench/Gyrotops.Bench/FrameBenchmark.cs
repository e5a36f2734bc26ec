using System.Diagnostics;
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Hosting;

namespace Gyrotops.Bench;

/// <summary>
/// One frame of the headless loop: a scene of objects (a quarter roots, the rest children two
/// levels deep), a few spinning components, and running value animations of every kind.
/// Reports the mean frame time and the bytes allocated per frame after warm-up (should be 0).
/// </summary>
public sealed class FrameBenchmark : IBenchmark
{
    public string Name => "frame";

    public string Description => "one headless frame: 2,000 objects, 500 value animations (--objects, --animations, --churn, --frames, --warmup)";

    public int Run(string[] args)
    {
        var objects = BenchArgs.Int(args, "--objects", 2000);
        var animations = BenchArgs.Int(args, "--animations", 500);
        var frames = BenchArgs.Int(args, "--frames", 5000);
        var warmup = BenchArgs.Int(args, "--warmup", 600);
        var churn = BenchArgs.Int(args, "--churn", 0);

        using var runtime = new Runtime(seed: 1);
        runtime.Scenes.Register("bench", _ => { });
        runtime.Scenes.LoadSceneNow(0);
        var host = new HeadlessHost(runtime, 1f / 60f);
        var transforms = BuildScene(objects);
        StartAnimations(runtime, transforms, animations);
        for (var i = 0; i < churn; i++)
        {
            // Each starts a fresh short rotation every frame, as the player's lean does.
            transforms[(i * 13) % transforms.Count].GameObject.AddComponent<Leaner>();
        }

        host.Step(warmup);
        var running = runtime.Animations.ActiveCount;

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var start = Stopwatch.GetTimestamp();
        host.Step(frames);
        var elapsed = Stopwatch.GetElapsedTime(start);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        var collections = GC.CollectionCount(0) - gcBefore;

        var perFrameUs = elapsed.TotalMicroseconds / Math.Max(1, frames);
        var perFrameBytes = (double)bytes / Math.Max(1, frames);
        Console.WriteLine($"frame: {objects} objects, {running} running animations, {churn} new ones a frame, {frames} frames after {warmup} warm-up");
        Console.WriteLine($"  mean frame time   {perFrameUs:F1} us");
        Console.WriteLine($"  allocated / frame {perFrameBytes:F1} bytes ({bytes} in total, {collections} gen-0 collections)");
        if (running < animations)
        {
            Console.WriteLine($"  warning: expected {animations} running animations");
        }

        return bytes == 0 ? 0 : 1;
    }

    private static List<Transform> BuildScene(int count)
    {
        var all = new List<Transform>(count);
        var roots = Math.Max(1, count / 4);
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("o" + i);
            var t = go.Transform;
            if (i >= roots)
            {
                // Children hang under earlier objects: roots, then children of children.
                t.SetParent(all[(i - roots) % (i < roots * 2 ? roots : i)], keepWorldPose: false);
            }

            t.LocalPosition = new Vector3(i % 50, 0f, i / 50);
            if (i % 10 == 0)
            {
                go.AddComponent<Spinner>();
            }

            all.Add(t);
        }

        return all;
    }

    private static void StartAnimations(Runtime runtime, List<Transform> transforms, int count)
    {
        var anims = runtime.Animations;
        var holder = new FloatHolder();
        for (var i = 0; i < count; i++)
        {
            var t = transforms[(i * 7) % transforms.Count];
            Tween tween = (i % 8) switch
            {
                0 => t.LocalMoveXTo(0.4f, 0.75f).SetRelative().SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo),
                1 => t.RotateBy(new Vector3(0f, 0f, 15f), 0.75f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo),
                2 => t.RotateBy(new Vector3(360f, 0f, 0f), 0.25f).SetEase(Ease.Linear).SetLoops(-1),
                3 => t.ScaleBy(0.1f, 0.5f).SetLoops(-1, LoopType.Yoyo),
                4 => t.PunchScale(new Vector3(0.2f), 0.5f, 10).SetLoops(-1),
                5 => t.ShakePosition(2f, 0.25f, 40, 90f).SetLoops(-1).SetUpdate(realTime: true),
                6 => t.LocalJumpTo(t.LocalPosition, 0.75f, 1, 0.3f).SetLoops(-1),
                _ => anims.Sequence()
                    .Append(anims.To(holder, static o => ((FloatHolder)o).Value, static (o, v) => ((FloatHolder)o).Value = v, 1f, 0.5f))
                    .Append(t.MoveYTo(2f, 0.5f).SetRelative())
                    .SetLoops(-1, LoopType.Yoyo),
            };
            tween.SetId(i % 16);
        }
    }

    private sealed class FloatHolder
    {
        public float Value;
    }

    private sealed class Leaner : Component
    {
        private float phase;

        protected internal override void Update()
        {
            phase += Time.DeltaTime;
            Transform.LocalRotateTo(new Vector3(0f, 0f, 20f * MathF.Sin(phase)), 0.25f);
        }
    }

    private sealed class Spinner : Component
    {
        protected internal override void Update() => Transform.Rotate(new Vector3(0f, 90f * Time.DeltaTime, 0f));
    }
}
