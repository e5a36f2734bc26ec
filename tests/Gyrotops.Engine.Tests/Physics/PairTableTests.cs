using System.Numerics;
using Gyrotops.Engine.Physics;

namespace Gyrotops.Engine.Tests.Physics;

/// <summary>
/// The broad phase's pair table is handed a table sized to its pairs. A crowd of balls falling on a
/// floor of tiles fills it past what the smallest table holds (Jitter2 grows it), then most of the
/// balls go and it is fitted down again: through all of it the world must move and report
/// contacts exactly as with Jitter2's own table.
/// </summary>
public sealed class PairTableTests
{
    private const int Tiles = 12;
    private const int Balls = 160;
    private const int Steps = 150;
    private const int ThinOutAt = 70;

    internal sealed record Run(List<ulong> Hashes, List<string> Events, int PeakPairs, int EndSlots, int EndPairs, int Misplaced);

    internal static Run Play(bool fit, bool warmUp = true)
    {
        using var f = new PhysicsFixture();
        f.World.FitsPairTable = fit;
        f.World.WarmsUpContacts = warmUp;
        for (var x = 0; x < Tiles; x++)
        {
            for (var z = 0; z < Tiles; z++)
            {
                f.Box($"tile {x},{z}", new Vector3(x - (Tiles / 2f), -0.5f, z - (Tiles / 2f)), new Vector3(1f, 1f, 1f), "Ground");
            }
        }

        var balls = new List<Rigidbody>();
        var logs = new List<ContactLog>();
        for (var i = 0; i < Balls; i++)
        {
            var p = new Vector3((i % 13) * 0.8f - 5f, 0.5f + (i / 13 * 0.7f), (i * 7 % 11) * 0.8f - 4f);
            var rb = f.Ball($"ball {i}", p, radius: 0.3f);
            balls.Add(rb);
            if (i % 16 == 0)
            {
                logs.Add(rb.GameObject.AddComponent<ContactLog>());
            }
        }

        var hashes = new List<ulong>();
        var peakPairs = 0;
        var misplaced = 0;
        for (var step = 0; step < Steps; step++)
        {
            if (step == ThinOutAt)
            {
                // All but every sixteenth ball (the logged ones) leave.
                for (var i = 0; i < balls.Count; i++)
                {
                    if (i % 16 != 0)
                    {
                        GameObject.Destroy(balls[i].GameObject);
                    }
                }
            }

            f.Host.Step(1);
            hashes.Add(f.World.ComputeStateHash());
            var tree = f.World.Simulation!.DynamicTree;
            peakPairs = Math.Max(peakPairs, tree.HashSetInfo.Count);
            misplaced += PairTable.Misplaced(tree);
        }

        var events = new List<string>();
        for (var i = 0; i < logs.Count; i++)
        {
            events.AddRange(logs[i].Events.Select(e => $"{i}: {e}"));
        }

        var (endSlots, endPairs) = f.World.Simulation!.DynamicTree.HashSetInfo;
        return new Run(hashes, events, peakPairs, endSlots, endPairs, misplaced);
    }

    [Fact]
    public void AFittedTablePlaysExactlyAsJittersOwn()
    {
        Assert.True(PairTable.Supported, "this Jitter2's pair table must have the layout the fit knows");
        var own = Play(fit: false);
        var fitted = Play(fit: true);

        // The crowd made more pairs than the smallest table holds, and the end has few. (How many
        // at each step is not compared: Jitter2 prunes a pair on the step its slot comes round.)
        Assert.True(own.PeakPairs > PairTable.MinimumSlots / 2, $"peak {own.PeakPairs} pairs");
        Assert.True(own.EndPairs * 4 <= PairTable.MinimumSlots, $"end {own.EndPairs} pairs");
        Assert.Equal(16384, own.EndSlots);
        Assert.InRange(fitted.EndSlots, PairTable.SlotsFor(fitted.EndPairs), 2 * PairTable.SlotsFor(fitted.EndPairs));

        // Every pair where the table's own look-up finds it, once, after every step.
        Assert.Equal(0, fitted.Misplaced);

        Assert.Equal(own.Hashes, fitted.Hashes);
        Assert.Contains(own.Events, e => e.Contains("collision-enter tile", StringComparison.Ordinal));
        Assert.Equal(own.Events, fitted.Events);
    }
}

/// <summary>A fit hands out the tables given back by earlier ones: a level's fits after the first allocate nothing.</summary>
public sealed class PairTableReuseTests
{
    [Fact]
    public void ASecondFitToTheSameSizeAllocatesNothing()
    {
        using var world = new Jitter2.World();
        var table = new PairTable();
        var bodies = new List<Jitter2.Dynamics.RigidBody>();

        // A pile of overlapping balls: Jitter2 grows the table past the fitted one, and the fit
        // brings it back; twice, measuring the second.
        long fitBytes = -1;
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < 60; i++)
            {
                var body = world.CreateRigidBody();
                body.AddShape(new Jitter2.Collision.Shapes.SphereShape(1f));
                body.Position = new Jitter2.LinearMath.JVector(i * 0.05f, 0f, 0f);
                bodies.Add(body);
            }

            Assert.True(world.DynamicTree.HashSetInfo.TotalSize >= 16384, "Jitter2 must have grown the table");
            foreach (var body in bodies)
            {
                world.Remove(body);
            }

            bodies.Clear();
            var before = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(table.Fit(world.DynamicTree));
            fitBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(PairTable.MinimumSlots, world.DynamicTree.HashSetInfo.TotalSize);
        }

        Assert.Equal(0, fitBytes);
    }
}
