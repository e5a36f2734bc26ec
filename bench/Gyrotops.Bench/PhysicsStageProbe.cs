using System.Diagnostics;
using Gyrotops.Engine.Physics;

namespace Gyrotops.Bench;

/// <summary>
/// Attached to a physics world, adds up the time and the bytes this thread allocated in each
/// stage of every step (in the order of <see cref="PhysicsStage"/>), and the simulation's own
/// stage timings after them. The clocks cost a little themselves: compare probed runs with each other.
/// </summary>
internal sealed class PhysicsStageProbe : IPhysicsProbe
{
    public static readonly int OwnStageCount = Enum.GetValues<PhysicsStage>().Length;

    private static readonly double MsPerTick = 1000.0 / Stopwatch.Frequency;

    private readonly PhysicsWorld world;
    private long lastTick;
    private long lastBytes;

    public PhysicsStageProbe(PhysicsWorld world)
    {
        this.world = world;
        Milliseconds = new double[OwnStageCount + (int)Jitter2.World.Timings.Last];
        TreeMilliseconds = new double[(int)Jitter2.Collision.DynamicTree.Timings.Last];
        Bytes = new long[OwnStageCount];
    }

    /// <summary>Milliseconds per stage of the broad phase's tree update (<see cref="Jitter2.Collision.DynamicTree.Timings"/>).</summary>
    public double[] TreeMilliseconds { get; }

    /// <summary>Proxies the tree updated, summed over the steps.</summary>
    public long UpdatedProxies { get; private set; }

    /// <summary>Milliseconds per stage: ours first, then the simulation's (<see cref="Jitter2.World.Timings"/>).</summary>
    public double[] Milliseconds { get; }

    /// <summary>Bytes allocated per stage of ours.</summary>
    public long[] Bytes { get; }

    /// <summary>Jitter2's World.Step, the contact filter included.</summary>
    public long SimulationBytes => Bytes[(int)PhysicsStage.Simulate];

    /// <summary>Our bookkeeping around it: pushing and pulling bodies, collider sync, pair resolution.</summary>
    public long BookkeepingBytes => Bytes[(int)PhysicsStage.Push] + Bytes[(int)PhysicsStage.Sync] + Bytes[(int)PhysicsStage.Pull] + Bytes[(int)PhysicsStage.Pairs];

    /// <summary>The contact callbacks (game code).</summary>
    public long CallbackBytes => Bytes[(int)PhysicsStage.Callbacks];

    public double SimulationMs => Milliseconds[(int)PhysicsStage.Simulate];

    public double BookkeepingMs => Milliseconds[(int)PhysicsStage.Push] + Milliseconds[(int)PhysicsStage.Sync] + Milliseconds[(int)PhysicsStage.Pull] + Milliseconds[(int)PhysicsStage.Pairs];

    public double CallbackMs => Milliseconds[(int)PhysicsStage.Callbacks];

    public long TotalBytes
    {
        get
        {
            long s = 0;
            foreach (var b in Bytes)
            {
                s += b;
            }

            return s;
        }
    }

    /// <summary>The name of entry <paramref name="i"/> of <see cref="Milliseconds"/>.</summary>
    public static string StageName(int i) =>
        i < OwnStageCount ? ((PhysicsStage)i).ToString() : "  jitter." + (Jitter2.World.Timings)(i - OwnStageCount);

    /// <summary>Copies the sums into <paramref name="into"/> (for taking a frame back out).</summary>
    public void Save(PhysicsStageProbe into)
    {
        Array.Copy(Milliseconds, into.Milliseconds, Milliseconds.Length);
        Array.Copy(TreeMilliseconds, into.TreeMilliseconds, TreeMilliseconds.Length);
        Array.Copy(Bytes, into.Bytes, Bytes.Length);
        into.UpdatedProxies = UpdatedProxies;
    }

    public void StepStarting()
    {
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
        lastTick = Stopwatch.GetTimestamp();
    }

    public void StageDone(PhysicsStage stage)
    {
        var tick = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var i = (int)stage;
        Milliseconds[i] += (tick - lastTick) * MsPerTick;
        Bytes[i] += bytes - lastBytes;
        if (stage == PhysicsStage.Simulate && world.Simulation is { } sim)
        {
            var inner = sim.DebugTimings;
            for (var k = 0; k < inner.Length && OwnStageCount + k < Milliseconds.Length; k++)
            {
                Milliseconds[OwnStageCount + k] += inner[k];
            }

            var tree = sim.DynamicTree.DebugTimings;
            for (var k = 0; k < tree.Length && k < TreeMilliseconds.Length; k++)
            {
                TreeMilliseconds[k] += tree[k];
            }

            UpdatedProxies += sim.DynamicTree.UpdatedProxyCount;
        }

        // Start the next stage's clocks after our own bookkeeping.
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
        lastTick = Stopwatch.GetTimestamp();
    }
}
