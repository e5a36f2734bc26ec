/*
 * Checks that a static collider, solid or trigger, is met at its present place when it changes
 * after 250 steps at rest. SlabOutOfReach builds one slab for a given Change and returns it with a
 * delegate that makes the change, so a test can let the world run first and apply the change
 * later. The two theories then read the outcome from a ContactLog, from body heights and from a
 * ray cast. The last test covers two overlapping static colliders, where neither may log an event.
 */
using System.Numerics;
using Gyrotops.Engine.Physics;

namespace Gyrotops.Engine.Tests.Physics;

/// <summary>
/// Static colliders rest outside the simulation's active set; code that moves, resizes or
/// re-parents one after a long rest must still find it where it now is.
/// </summary>
public sealed class StaticColliderTests
{
    public enum Change
    {
        MovedItself,
        ParentMoved,
        Resized,
        Rescaled,
    }

    // A 20 × 1 × 20 slab that starts out of reach of a ball dropped at x = 3; the change puts it
    // under the ball.
    private static (GameObject Slab, Action Apply) SlabOutOfReach(PhysicsFixture f, Change change, string tag, bool trigger)
    {
        switch (change)
        {
            case Change.MovedItself:
                {
                    var slab = f.Box("slab", new Vector3(60f, -0.5f, 0f), new Vector3(20f, 1f, 20f), tag, trigger);
                    return (slab, () => slab.Transform.Position = new Vector3(0f, -0.5f, 0f));
                }

            case Change.ParentMoved:
                {
                    var holder = new GameObject("holder");
                    holder.Transform.Position = new Vector3(60f, 0f, 0f);
                    var slab = f.Box("slab", new Vector3(60f, -0.5f, 0f), new Vector3(20f, 1f, 20f), tag, trigger);
                    // The slab is placed in world space before it gets its parent, 0.5 below the
                    // holder's origin. The test relies on that offset being kept: moving the
                    // holder from x = 60 to zero then brings the slab to (0, -0.5, 0).
                    slab.Transform.SetParent(holder.Transform);
                    return (slab, () => holder.Transform.Position = Vector3.Zero);
                }

            case Change.Resized:
                {
                    // Half of 0.5 is 0.25, so the slab ends at x = 0.25, well short of the ball at
                    // x = 3.
                    var slab = f.Box("slab", new Vector3(0f, -0.5f, 0f), new Vector3(0.5f, 1f, 0.5f), tag, trigger);
                    return (slab, () => slab.GetComponent<BoxCollider>()!.Size = new Vector3(20f, 1f, 20f));
                }

            default:
                {
                    var slab = f.Box("slab", new Vector3(0f, -0.5f, 0f), new Vector3(1f, 1f, 1f), tag, trigger);
                    // With a box of size one the scale is the width: 0.5 ends at x = 0.25, and 20
                    // later reaches x = 10.
                    slab.Transform.LocalScale = new Vector3(0.5f, 1f, 0.5f);
                    return (slab, () => slab.Transform.LocalScale = new Vector3(20f, 1f, 20f));
                }
        }
    }

    [Theory]
    [InlineData(Change.MovedItself)]
    [InlineData(Change.ParentMoved)]
    [InlineData(Change.Resized)]
    [InlineData(Change.Rescaled)]
    public void StaticColliderChangedAfterALongRestHoldsABallWhereItNowIs(Change change)
    {
        using var f = new PhysicsFixture();
        var (_, apply) = SlabOutOfReach(f, change, "Ground", trigger: false);
        // Something else moves meanwhile, so the world is not idle.
        f.Ball("stray", new Vector3(-40f, 5f, 0f));
        f.Host.Step(250);

        apply();
        var ball = f.Ball("ball", new Vector3(3f, 1.5f, 0f));
        var log = ball.GameObject.AddComponent<ContactLog>();
        f.Host.Step(100);

        // The slab's top is at -0.5 + 0.5 = 0 after the change, so the ball comes to rest on it
        // with its centre near 0.5. Had the slab been missed, the ball would have fallen far below
        // this band.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Equal("Ground", log.LastTag);
        // Cast at x = -3, away from the ball at x = 3, so the hit has to be the slab itself.
        Assert.True(f.World.Raycast(new Vector3(-3f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal("Ground", hit.Tag);
        Assert.InRange(hit.Point.Y, -0.01f, 0.01f);
    }

    [Theory]
    [InlineData(Change.MovedItself, false)]
    [InlineData(Change.ParentMoved, false)]
    [InlineData(Change.Resized, false)]
    [InlineData(Change.MovedItself, true)]
    [InlineData(Change.Resized, true)]
    public void StaticTriggerChangedAfterALongRestIsEnteredWhereItNowIs(Change change, bool kinematicVisitor)
    {
        using var f = new PhysicsFixture();
        var (slab, apply) = SlabOutOfReach(f, change, "Gem", trigger: true);
        var slabLog = slab.AddComponent<ContactLog>();
        // A top standing still (kinematic) or hovering with no gravity (dynamic) at x = 3.
        var top = f.Ball("top", new Vector3(3f, 0f, 0f), kinematic: kinematicVisitor, gravity: false);
        f.Host.Step(250);
        // Nothing may be logged before the change, or the event below could come from the starting
        // place.
        Assert.Empty(slabLog.Events);

        apply();
        f.Host.Step(3);

        // One event for three steps: an overlap that lasts must not be reported as entered again.
        Assert.Equal(["trigger-enter top"], slabLog.Events);
        // The slab now fills y = -1 to 0 and so overlaps the top, but a trigger must not push it
        // out.
        Assert.InRange(top.Transform.Position.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void TwoStaticCollidersOverlappingRaiseNothing()
    {
        using var f = new PhysicsFixture();
        var gate = f.Box("gate", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var log = gate.AddComponent<ContactLog>();
        var wall = f.Box("wall", Vector3.Zero, Vector3.One);
        var wallLog = wall.AddComponent<ContactLog>();
        f.Host.Step(10);
        // The wall then spans x = 0 to 1 inside the gate's -1 to 1, so the two overlap both before
        // and after the move.
        wall.Transform.Position = new Vector3(0.5f, 0f, 0f);
        f.Host.Step(10);

        Assert.Empty(log.Events);
        Assert.Empty(wallLog.Events);
    }
}
