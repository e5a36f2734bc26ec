using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;

namespace Gyrotops.Bench;

/// <summary>
/// A runner road of 2,000 static colliders (floor tiles and side walls), 60 tops driven along it
/// and 40 triggers touched every step (20 long static strips, 20 kinematic triggers riding with
/// the tops). Reports the time of one physics step and the bytes allocated per step.
/// Arguments: [--steps N] [--warmup N] [--profile] (time and bytes per stage of the step, ours and the simulation's)
/// [--rays] (after the steps: short ground rays under every top, 0.2 long from 0.1 above the road on
/// its layer, as the road enemies cast them each frame; and long rays down from above, as the bot's).
/// </summary>
public static class PhysicsBench
{
    private const float Step = 0.02f;

    // The road tiles' layer, which the ground rays look for.
    private const int GroundLayer = 8;

    public static int Run(string[] args)
    {
        var steps = IntArg(args, "--steps", 2000);
        var warmup = IntArg(args, "--warmup", 200);

        using var rt = new Runtime();
        rt.Scenes.Register("road", _ => { });
        rt.Scenes.LoadSceneNow(0);
        var statics = BuildRoad();
        var tops = new List<Rigidbody>(60);
        for (var i = 0; i < 60; i++)
        {
            var go = new GameObject("top" + i) { Tag = "Player" };
            go.Transform.Position = new Vector3(((i % 6) * 1.6f) - 4f, 0.6f, 10f + ((i / 6) * 2.5f));
            go.AddComponent<SphereCollider>().Radius = 0.5f;
            var rb = go.AddComponent<Rigidbody>();
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
            go.AddComponent<Driver>().Phase = i * 0.37f;
            tops.Add(rb);
        }

        for (var i = 0; i < 20; i++)
        {
            // A kinematic trigger (a magnet area) riding with every third top.
            var go = new GameObject("magnet" + i);
            go.AddComponent<SphereCollider>().IsTrigger = true;
            go.GetComponent<SphereCollider>()!.Radius = 1.5f;
            go.AddComponent<Rigidbody>().IsKinematic = true;
            go.AddComponent<Rider>().Target = tops[i * 3].Transform;
        }

        var world = rt.Physics;
        var counter = tops[0].GameObject.AddComponent<Counter>();
        rt.Clock.FixedDeltaTime = Step;

        for (var i = 0; i < warmup; i++)
        {
            rt.Frame(Step);
        }

        // One frame of 0.02 s runs exactly one fixed step: the tops' steering, the world step and
        // the callbacks. Nothing else is in the scene, so the frame time is the physics step time.
        var times = new double[steps];
        GC.Collect();
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var stepsBefore = world.StepCount;
        var sw = new Stopwatch();
        var profile = Array.IndexOf(args, "--profile") >= 0;
        var probe = new PhysicsStageProbe(world);
        world.Probe = profile ? probe : null;
        for (var i = 0; i < steps; i++)
        {
            sw.Restart();
            rt.Frame(Step);
            sw.Stop();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }

        var ran = world.StepCount - stepsBefore;
        world.Probe = null;
        var allocTotal = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        var gcs = GC.CollectionCount(0) - gcBefore;
        Array.Sort(times);
        var mean = times.Average();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"physics: {statics} static colliders, {tops.Count} tops, 40 triggers ({world.ColliderCount} colliders, {world.BodyCount} bodies)"));
        Console.WriteLine(string.Create(inv, $"physics: {steps} steps after {warmup} warm-up; step ms mean {mean:F3} p50 {times[steps / 2]:F3} p99 {times[(int)(steps * 0.99)]:F3} max {times[^1]:F3}"));
        Console.WriteLine(string.Create(inv, $"physics: {ran} world steps; allocated {allocTotal / (double)steps:F1} B per step, gen0 collections {gcs}"));
        Console.WriteLine(string.Create(inv, $"physics: trigger enters {counter.Enters}, exits {counter.Exits}, pairs now {world.PairCount}, lead top at z {tops[0].Transform.Position.Z:F1}, state hash {world.ComputeStateHash():X16}"));
        if (profile)
        {
            var jw = world.Simulation!;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"profile: potential pairs {jw.DynamicTree.HashSetInfo}, proxies active {jw.DynamicTree.Proxies.ActiveCount} of {jw.DynamicTree.Proxies.Count}, bodies active {jw.RigidBodies.ActiveCount}, islands {jw.Islands.Count}"));
            // The stage clock costs a little itself; compare runs with it on against each other.
            var stages = probe.Milliseconds;
            for (var i = 0; i < stages.Length; i++)
            {
                var bytes = i < probe.Bytes.Length ? string.Create(CultureInfo.InvariantCulture, $" {probe.Bytes[i] / (double)steps,8:F1} B") : string.Empty;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"profile: {PhysicsStageProbe.StageName(i),-26} {stages[i] / steps:F4} ms{bytes}"));
            }
        }

        if (Array.IndexOf(args, "--rays") >= 0)
        {
            Rays(world, tops);
        }

        return mean < 2.0 ? 0 : 1;
    }

    // Rays between steps, the world standing still: the query alone.
    private static void Rays(PhysicsWorld world, List<Rigidbody> tops)
    {
        const int Rounds = 2000;
        var inv = CultureInfo.InvariantCulture;
        var mask = 1 << GroundLayer;
        foreach (var (name, lift, length) in new[] { ("short ground ray", 0.1f, 0.2f), ("long ray from above", 0.5f, 40f) })
        {
            for (var pass = 0; pass < 2; pass++)
            {
                var hits = 0;
                var sum = 0.0;
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                for (var r = 0; r < Rounds; r++)
                {
                    for (var i = 0; i < tops.Count; i++)
                    {
                        var p = tops[i].Transform.Position;
                        // Over the road's top face (y = 0) under the top, the lane jittered from round to round.
                        var origin = new Vector3(p.X + (((r * 7) + i) % 11 * 0.05f) - 0.25f, lift, p.Z);
                        if (world.Raycast(origin, -Vector3.UnitY, out var hit, length, mask))
                        {
                            hits++;
                            sum += hit.Distance;
                        }
                    }
                }

                var us = Stopwatch.GetElapsedTime(start).TotalMicroseconds / (Rounds * tops.Count);
                var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(Rounds * tops.Count);
                if (pass == 1)
                {
                    Console.WriteLine(string.Create(inv, $"rays: {name,-20} {us:F3} us a ray, {bytes:F1} B, {hits} of {Rounds * tops.Count} hit, mean distance {sum / Math.Max(1, hits):F4}"));
                }
            }
        }
    }

    private static int BuildRoad()
    {
        var n = 0;
        for (var row = 0; row < 400; row++)
        {
            for (var lane = 0; lane < 4; lane++)
            {
                var tile = new GameObject("tile") { Tag = "Ground", Layer = GroundLayer };
                tile.Transform.Position = new Vector3((lane * 2.5f) - 3.75f, -0.25f, row * 4f);
                tile.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 0.5f, 4f);
                n++;
            }
        }

        for (var i = 0; i < 400; i++)
        {
            var wall = new GameObject("wall") { Tag = "Wall" };
            wall.Transform.Position = new Vector3(i % 2 == 0 ? -5.5f : 5.5f, 0.5f, (i / 2) * 8f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1f, 8f);
            n++;
        }

        for (var i = 0; i < 20; i++)
        {
            // Long strips along the lanes that the tops stay inside.
            var strip = new GameObject("strip") { Tag = "Gem" };
            strip.Transform.Position = new Vector3(((i % 4) * 2.5f) - 3.75f, 0.75f, 100f + ((i / 4) * 300f));
            var box = strip.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 1f, 300f);
            box.IsTrigger = true;
        }

        return n;
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    // Drives a top forward and weaves it across the road, as the runner's steering does.
    private sealed class Driver : Component
    {
        public float Phase;
        private Rigidbody? rb;

        protected internal override void Start() => rb = GetComponent<Rigidbody>();

        protected internal override void FixedUpdate()
        {
            var t = (float)Time.FixedTime + Phase;
            var v = rb!.Velocity;
            rb.Velocity = new Vector3(MathF.Sin(t * 2f) * 4f, v.Y, 30f);
        }
    }

    private sealed class Rider : Component
    {
        public Transform? Target;

        protected internal override void FixedUpdate() => Transform.Position = Target!.Position;
    }

    private sealed class Counter : Component
    {
        public int Enters;
        public int Exits;

        protected internal override void OnTriggerEnter(Collider other) => Enters++;

        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }
}
