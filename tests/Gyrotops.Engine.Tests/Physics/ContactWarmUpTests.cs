using System.Numerics;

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
