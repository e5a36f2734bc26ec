using System.Numerics;
using Gyrotops.Engine.Physics;

namespace Gyrotops.Engine.Tests.Physics;

/// <summary>
/// A new simulation world is put through a burst of contacts before the game's first body, so
/// that Jitter2's contact records and lists are grown before play: the world must be empty after
/// it and play exactly as one without it.
/// </summary>
public sealed class ContactWarmUpTests
{
    [Fact]
    public void TheWorldHoldsOnlyTheGamesBodiesAfterTheWarmUp()
    {
        using var cold = new PhysicsFixture();
        cold.World.WarmsUpContacts = false;
        cold.Ball("ball", new Vector3(0f, 3f, 0f));
        using var warm = new PhysicsFixture();
        warm.Ball("ball", new Vector3(0f, 3f, 0f));
        var w = warm.World.Simulation!;

        Assert.Equal(0, w.RawData.Contacts.Length);
        Assert.Single(w.DynamicTree.Proxies);
        Assert.Equal(0, w.DynamicTree.HashSetInfo.Count);
        Assert.Equal(cold.World.Simulation!.RigidBodies.Count, w.RigidBodies.Count);
        Assert.Equal(cold.World.Simulation.Islands.Count, w.Islands.Count);
    }

    [Fact]
    public void AWarmedUpWorldPlaysExactlyAsAColdOne()
    {
        var cold = PairTableTests.Play(fit: true, warmUp: false);
        var warm = PairTableTests.Play(fit: true, warmUp: true);

        Assert.Equal(cold.Hashes, warm.Hashes);
        Assert.Equal(cold.Events, warm.Events);
    }
}

/// <summary>
/// First contacts in play, of bodies that never touched anything before (balls landing on road
/// boxes, two balls meeting), allocate nothing inside the simulation's step of a warmed-up world.
/// </summary>
public sealed class FirstContactAllocationTests
{
    [Fact]
    public void FirstContactsAllocateNothingInTheSimulationStep()
    {
        // Each round is a fresh world with fresh bodies, so each has all its first contacts; the
        // quietest of three leaves out what the runtime's own compiling may allocate in one.
        var quietest = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            quietest = Math.Min(quietest, SimulationBytes());
        }

        Assert.Equal(0, quietest);
    }

    private static long SimulationBytes()
    {
        using var f = new PhysicsFixture();
        for (var i = 0; i < 6; i++)
        {
            f.Box($"tile {i}", new Vector3(i * 2f, -0.5f, 0f), new Vector3(2f, 1f, 2f), "Ground");
        }

        for (var i = 0; i < 6; i++)
        {
            f.Ball($"ball {i}", new Vector3(i * 2f, 0.6f + (i * 0.4f), 0f));
        }

        // Two more roll into each other over the last tile.
        f.Ball("left", new Vector3(9.2f, 0.5f, 0f)).Velocity = new Vector3(2f, 0f, 0f);
        f.Ball("right", new Vector3(10.8f, 0.5f, 0f)).Velocity = new Vector3(-2f, 0f, 0f);

        var probe = new SimulationBytesProbe();
        f.World.Probe = probe;
        f.Host.Step(90);
        f.World.Probe = null;
        Assert.True(f.World.Simulation!.RawData.Contacts.Length >= 7, "the balls must be touching the tiles and each other");
        return probe.Bytes;
    }

    private sealed class SimulationBytesProbe : IPhysicsProbe
    {
        private long start;

        public long Bytes { get; private set; }

        public void StepStarting()
        {
        }

        public void StageDone(PhysicsStage stage)
        {
            if (stage == PhysicsStage.Sync)
            {
                start = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (stage == PhysicsStage.Simulate)
            {
                Bytes += GC.GetAllocatedBytesForCurrentThread() - start;
            }
        }
    }
}
