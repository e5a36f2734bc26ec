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
/// bytes allocated per frame. Four passes in one process, each in a fresh runtime: the first
/// is reported as cold (the code not yet optimised by the runtime), the third as warm with where
/// its time goes, the fourth counts the bytes. The bytes are split by where they come from: the physics step
/// (Jitter2's own simulation, our body and pair bookkeeping, the contact callbacks), frames that
/// load a scene, the bot's own look at the screen, and the rest of the game frame.
/// </summary>
public sealed class GameBenchmark : IBenchmark
{
    public string Name => "game";

    public string Description =>
        "the game scene headless: the start screen of a level, or with --run the bot playing it (--level N, --top S:N, --run, --frames, --warmup, --whole-levels: warm up over one level, measure the next)";

    public int Run(string[] args)
    {
        var level = BenchArgs.Int(args, "--level", 1);
        var frames = Math.Max(1, BenchArgs.Int(args, "--frames", 3000));
        var warmup = BenchArgs.Int(args, "--warmup", 300);
        var wholeLevels = args.Contains("--whole-levels");
        var run = args.Contains("--run") || wholeLevels;
        var at = Array.IndexOf(args, "--top");
        var selection = 0;
        var top = 0;
        if (at >= 0 && (at + 1 >= args.Length || !TryParseTop(args[at + 1], out selection, out top)))
        {
            Console.Error.WriteLine("--top wants S:N, the selection (0 common, 1 boss) and the top's index, e.g. --top 1:3");
            return 2;
        }

        var content = GameContent.Load(new Log());
        var tops = selection == 0 ? content.Tops.Common : content.Tops.Boss;
        if (top >= tops.Count)
        {
            Console.Error.WriteLine($"--top {selection}:{top}: selection {selection} has tops 0 to {tops.Count - 1}");
            return 2;
        }

        var what = run ? "played by the bot" : "start screen";
        Console.WriteLine(wholeLevels
            ? $"game: top {selection}:{top}, {what}, level {level} as warm-up, level {level + 1} measured (to its end, the next load aside)"
            : $"game: level {level}, top {selection}:{top}, {what}, {frames} frames after {warmup} warm-up frames");
        if (wholeLevels)
        {
            // Whole levels: the frame counts come from the levels themselves.
            frames = -1;
            warmup = -1;
        }

        // Cold: the first pass of the process, JIT and all, timed from its first frame.
        var cold = Pass(content, level, selection, top, run, frames, warmup, countAllocations: false);
        Console.WriteLine($"  cold (first pass)  first frame {cold.FirstFrameMs:F1} ms, warm-up frames {cold.WarmupMicros:F1} us mean, measured frames {cold.MeanMicros:F1} us mean");

        // Warm: the same pass again once the runtime has optimised the code it runs; then once
        // more counting the bytes (whose counters cost time of their own).
        Pass(content, level, selection, top, run, frames, warmup, countAllocations: false);
        var warm = Pass(content, level, selection, top, run, frames, warmup, countAllocations: false);
        Console.WriteLine($"  warm (third pass)  first frame {warm.FirstFrameMs:F1} ms, warm-up frames {warm.WarmupMicros:F1} us mean, measured frames {warm.MeanMicros:F1} us mean");
        Console.WriteLine($"  mean frame time   {warm.MeanMicros:F1} us (warm)");
        Console.Write(warm.Details);
        Console.WriteLine(Pass(content, level, selection, top, run, frames, warmup, countAllocations: true).Details);
        return 0;
    }

    // frames or warmup −1: to the end of the level (the next scene load), at most MaxLevelFrames.
    private static PassResult Pass(GameContent content, int level, int selection, int top, bool run, int frames, int warmup, bool countAllocations)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, Math.Max(0, level - 1));
        store.SetInt(SettingsKeys.GtSelection, selection);
        store.SetInt(SettingsKeys.CurrentId(selection), top);
        store.SetInt(SettingsKeys.Unlocked(selection, top), 1);
        using var runtime = new Runtime(store, seed: 1);
        runtime.Services.Register<IAudioPort>(new HeadlessAudio());
        runtime.Services.Register<IHaptics>(new HeadlessHaptics());
        runtime.Services.Register<IPublisherSdk>(new ScriptedPublisherSdk());
        var firstStart = Stopwatch.GetTimestamp();
        GameScenes.Register(runtime, content);
        runtime.Scenes.LoadSceneNow(GameScenes.GameIndex);
        var host = new HeadlessHost(runtime, 1f / 60f);
        var bot = run ? new Gyrotops.Game.Automation.AutoplayBot(runtime, host.Input, frames < 0 ? 3 : 1) : null;
        bot?.BeforeFrame();
        host.Step();
        var firstFrame = Stopwatch.GetElapsedTime(firstStart);
        var warmStart = Stopwatch.GetTimestamp();
        var warmupFrames = 1;
        var loadsAtStart = runtime.Scenes.LoadCount;
        for (; warmup < 0 ? runtime.Scenes.LoadCount == loadsAtStart && warmupFrames < MaxLevelFrames : warmupFrames < warmup; warmupFrames++)
        {
            bot?.BeforeFrame();
            host.Step();
        }

        if (warmup < 0)
        {
            // The first frame of the new level starts its components: part of its load.
            bot?.BeforeFrame();
            host.Step();
            warmupFrames++;
        }

        var warmupTime = Stopwatch.GetElapsedTime(warmStart);
        if (countAllocations)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }

        // One probe counts the physics stages' time and bytes; the allocation pass reads its bytes,
        // the others its time.
        var physics = new PhysicsStageProbe(runtime.Physics);
        var physicsBefore = new PhysicsStageProbe(runtime.Physics);
        runtime.Physics.Probe = physics;
        var clicks = new ClickBytesProbe();
        var ui = Gyrotops.Engine.Ui.UiSystem.For(runtime);
        ui.ClickProbe = clicks;
        long botTicks = 0;
        long botBytes = 0;
        long loadBytes = 0;
        var loads = 0;
        var allocating = 0;
        var playPairPeak = 0;
        var loadPairPeak = 0;
        var contactPeak = 0;
        var islandPeak = 0;
        var census = "physics census: fewer frames than " + CensusFrame;
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        var untilLoad = frames < 0;
        long censusBytes = 0;
        var measuredLoads = runtime.Scenes.LoadCount;
        if (untilLoad)
        {
            frames = MaxLevelFrames;
        }

        for (var i = 0; i < frames; i++)
        {
            if (untilLoad && runtime.Scenes.LoadCount != measuredLoads)
            {
                frames = i;
                break;
            }

            if (i == CensusFrame)
            {
                // The benchmark's own text, not the game's: left out of the bytes.
                var censusStart = GC.GetAllocatedBytesForCurrentThread();
                census = Census(runtime.Physics);
                censusBytes += GC.GetAllocatedBytesForCurrentThread() - censusStart;
            }

            var a = GC.GetAllocatedBytesForCurrentThread();
            var botStart = Stopwatch.GetTimestamp();
            bot?.BeforeFrame();
            botTicks += Stopwatch.GetTimestamp() - botStart;
            var b = GC.GetAllocatedBytesForCurrentThread();
            var loadCount = runtime.Scenes.LoadCount;
            physics.Save(physicsBefore);
            var clickBytesBefore = clicks.Bytes;
            host.Step();
            var c = GC.GetAllocatedBytesForCurrentThread();
            botBytes += b - a;
            if (runtime.Scenes.LoadCount != loadCount)
            {
                // A load rebuilds the level: count all of that frame there, physics included.
                loads++;
                loadBytes += c - b;
                physicsBefore.Save(physics);
                clicks.Bytes = clickBytesBefore;
            }
            else if (c != b)
            {
                allocating++;
            }

            if (runtime.Physics.Simulation is { } world)
            {
                var pairCount = world.DynamicTree.HashSetInfo.Count;
                contactPeak = Math.Max(contactPeak, world.RawData.Contacts.Length);
                islandPeak = Math.Max(islandPeak, world.Islands.Count);
                if (runtime.Scenes.LoadCount != loadCount)
                {
                    loadPairPeak = Math.Max(loadPairPeak, pairCount);
                }
                else
                {
                    playPairPeak = Math.Max(playPairPeak, pairCount);
                }
            }
        }

        var elapsed = Stopwatch.GetElapsedTime(start);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore - censusBytes;
        runtime.Physics.Probe = null;
        ui.ClickProbe = null;

        var text = new System.Text.StringBuilder();
        if (!countAllocations)
        {
            // Where the time goes (this pass only; the allocation pass runs without the clocks).
            var us = 1000.0 / frames;
            var ms = physics.Milliseconds;
            double own = 0;
            for (var i = 0; i < PhysicsStageProbe.OwnStageCount; i++)
            {
                own += ms[i];
            }

            double Jitter(Jitter2.World.Timings t) => ms[PhysicsStageProbe.OwnStageCount + (int)t] * us;
            text.AppendLine($"  time / frame: {elapsed.TotalMicroseconds / frames:F1} us, of which physics {own * us:F1} (Jitter2 World.Step {physics.SimulationMs * us:F1}: "
                + $"broad phase {Jitter(Jitter2.World.Timings.BroadPhase):F1}, "
                + $"narrow phase {Jitter(Jitter2.World.Timings.NarrowPhase):F1}, "
                + $"solve {Jitter(Jitter2.World.Timings.Solve):F1}; "
                + $"bodies, colliders, pairs {physics.BookkeepingMs * us:F1} (push {ms[(int)PhysicsStage.Push] * us:F1}, sync {ms[(int)PhysicsStage.Sync] * us:F1}, "
                + $"pull {ms[(int)PhysicsStage.Pull] * us:F1}, pairs {ms[(int)PhysicsStage.Pairs] * us:F1}), callbacks {physics.CallbackMs * us:F1}), "
                + $"bot {Stopwatch.GetElapsedTime(0, botTicks).TotalMicroseconds / frames:F1}");
            var tree = new System.Text.StringBuilder();
            for (var k = 0; k < physics.TreeMilliseconds.Length; k++)
            {
                tree.Append(k == 0 ? string.Empty : ", ").Append($"{(Jitter2.Collision.DynamicTree.Timings)k} {physics.TreeMilliseconds[k] * us:F1}");
            }

            text.AppendLine($"  broad phase (us / frame): {tree}; proxies updated {(double)physics.UpdatedProxies / frames:F1} a frame");
            text.AppendLine("  " + census);
            text.AppendLine($"  broad-phase pairs at most {playPairPeak} after a play frame, {loadPairPeak} after a load frame; Jitter2's contacts at most {contactPeak}, islands {islandPeak}");
        }

        if (!countAllocations)
        {
            return new PassResult(firstFrame.TotalMilliseconds, warmupFrames > 1 ? warmupTime.TotalMicroseconds / (warmupFrames - 1) : 0, elapsed.TotalMicroseconds / Math.Max(1, frames), text.ToString());
        }

        text.AppendLine($"  allocated / frame {PerFrame(bytes)} bytes (warm), of which");
        Part("physics: Jitter2 World.Step", physics.SimulationBytes);
        Part("physics: bodies, colliders, pairs", physics.BookkeepingBytes);
        Part("physics: contact callbacks", physics.CallbackBytes);
        Part($"scene loads ({loads})", loadBytes);
        if (bot is not null)
        {
            Part("the bot reading the screen", botBytes);
        }

        Part("button clicks (the screens they open)", clicks.Bytes);
        Part("rest of the game frame", bytes - physics.TotalBytes - loadBytes - botBytes - clicks.Bytes);
        text.Append($"  frames that allocated, loads aside: {allocating} of {frames - loads}");
        if (clicks.Top(3) is { Length: > 0 } topClicks)
        {
            text.Append($"\n  the clicks that allocated most (bytes in all): {topClicks}");
        }
        return new PassResult(
            firstFrame.TotalMilliseconds,
            warmupFrames > 1 ? warmupTime.TotalMicroseconds / (warmupFrames - 1) : 0,
            elapsed.TotalMicroseconds / frames,
            text.ToString());

        void Part(string label, long b) => text.AppendLine($"    {label,-36}{PerFrame(b),10}");

        string PerFrame(long b) => ((double)b / frames).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
    }

    private const int MaxLevelFrames = 30000;

    // The measured frame whose physics world the census describes: well into a level's run.
    private const int CensusFrame = 600;

    // What the physics world holds at the end of the measured frames.
    private static string Census(PhysicsWorld physics)
    {
        if (physics.Simulation is not { } sim)
        {
            return "physics: no world";
        }

        int dynamicBodies = 0, kinematic = 0, statics = 0, active = 0, shapes = 0, activeShapes = 0;
        foreach (var body in sim.RigidBodies)
        {
            var on = body.IsActive;
            switch (body.MotionType)
            {
                case Jitter2.Dynamics.MotionType.Dynamic:
                    dynamicBodies++;
                    break;
                case Jitter2.Dynamics.MotionType.Kinematic:
                    kinematic++;
                    break;
                default:
                    statics++;
                    break;
            }

            active += on ? 1 : 0;
            shapes += body.Shapes.Count;
            activeShapes += on ? body.Shapes.Count : 0;
        }

        var (slots, pairs) = sim.DynamicTree.HashSetInfo;
        var kinds = new PairKinds(physics);
        sim.DynamicTree.EnumerateOverlaps(kinds.Count);
        return $"physics census: bodies {dynamicBodies} dynamic, {kinematic} kinematic, {statics} static ({active} active); "
            + $"shapes {shapes} ({activeShapes} on active bodies), tree proxies {sim.DynamicTree.Proxies.Count}, broad-phase pairs {pairs} in {slots} slots; "
            + $"our colliders {physics.ColliderCount}, rigid bodies {physics.BodyCount}, trigger and contact pairs {physics.PairCount}"
            + $"; of the broad-phase pairs whose bounds overlap: {kinds.Triggers} with a trigger ({kinds.StaticTriggers} of two static bodies), {kinds.SolidDynamic} solid with a dynamic body, "
            + $"{kinds.SolidOther} solid without one, {kinds.LayersApart} on layers that ignore each other, {kinds.Asleep} with both bodies asleep";
    }

    // Sorts the pairs the simulation's narrow phase is handed by what it does with them.
    private sealed class PairKinds(PhysicsWorld physics)
    {
        public int Triggers;
        public int StaticTriggers;
        public int SolidDynamic;
        public int SolidOther;
        public int LayersApart;
        public int Asleep;

        public void Count(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
        {
            if (a is not Jitter2.Collision.Shapes.RigidBodyShape sa || b is not Jitter2.Collision.Shapes.RigidBodyShape sb
                || sa is not IColliderShape ca || sb is not IColliderShape cb)
            {
                return;
            }

            if (!physics.LayersCollide(ca.Owner.GameObject.Layer, cb.Owner.GameObject.Layer))
            {
                LayersApart++;
            }
            else if (ca.Owner.IsTrigger || cb.Owner.IsTrigger)
            {
                Triggers++;
                if (sa.RigidBody.MotionType == Jitter2.Dynamics.MotionType.Static && sb.RigidBody.MotionType == Jitter2.Dynamics.MotionType.Static)
                {
                    StaticTriggers++;
                }
            }
            else if (!sa.RigidBody.IsActive && !sb.RigidBody.IsActive)
            {
                Asleep++;
            }
            else if (sa.RigidBody.MotionType == Jitter2.Dynamics.MotionType.Dynamic || sb.RigidBody.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
            {
                SolidDynamic++;
            }
            else
            {
                SolidOther++;
            }
        }
    }

    private readonly record struct PassResult(double FirstFrameMs, double WarmupMicros, double MeanMicros, string Details);

    /// <summary>Reads "S:N", a top selection (0 common, 1 boss) and index.</summary>
    public static bool TryParseTop(string text, out int selection, out int top)
    {
        selection = 0;
        top = 0;
        var parts = text.Split(':');
        return parts.Length == 2
            && int.TryParse(parts[0], out selection) && selection is 0 or 1
            && int.TryParse(parts[1], out top) && top >= 0;
    }
}

/// <summary>Adds up the bytes this thread allocates inside the handlers of each click, by button name.</summary>
internal sealed class ClickBytesProbe : Gyrotops.Engine.Ui.IUiClickProbe
{
    // Sized ahead: a button clicked for the first time must not grow the table in the measured
    // frames, where its bytes would count as the game's.
    private readonly Dictionary<string, long> byButton = new(64);
    private long start;

    /// <summary>Bytes allocated in click handlers so far (the benchmark puts a load frame's back).</summary>
    public long Bytes { get; set; }

    public void ClickStarting(Gyrotops.Engine.Ui.UiButton button) => start = GC.GetAllocatedBytesForCurrentThread();

    public void ClickDone(Gyrotops.Engine.Ui.UiButton button)
    {
        var b = GC.GetAllocatedBytesForCurrentThread() - start;
        Bytes += b;
        byButton.TryGetValue(button.Name, out var sum);
        byButton[button.Name] = sum + b;
    }

    /// <summary>The <paramref name="count"/> buttons whose clicks allocated most, as "name bytes, …".</summary>
    public string Top(int count)
    {
        var list = new List<KeyValuePair<string, long>>(byButton);
        list.Sort(static (a, b) => b.Value.CompareTo(a.Value));
        var parts = new List<string>();
        for (var i = 0; i < list.Count && i < count && list[i].Value > 0; i++)
        {
            parts.Add($"{list[i].Key} {list[i].Value:N0}");
        }

        return string.Join(", ", parts);
    }
}
