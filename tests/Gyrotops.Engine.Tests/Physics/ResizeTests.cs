using System.Numerics;
using Gyrotops.Engine.Physics;

namespace Gyrotops.Engine.Tests.Physics;

/// <summary>
/// Colliders that change size during play (a top growing, an enemy squashed, an area pulsing):
/// whatever they now reach must be met at once, and a trigger pulsing every step allocates nothing.
/// </summary>
public sealed class ResizeTests
{
    public enum Grow
    {
        SphereRadius,
        SphereScale,
        BoxSize,
        BoxScale,
        CapsuleHeight,
        ParentScale,
    }

    // A body resting on the floor, then grown to twice its height: it must come to rest on the
    // floor at its new half-height (not sink into the floor nor fall through it).
    [Theory]
    [InlineData(Grow.SphereRadius, 1f)]
    [InlineData(Grow.SphereScale, 1f)]
    [InlineData(Grow.BoxSize, 1f)]
    [InlineData(Grow.BoxScale, 1f)]
    [InlineData(Grow.CapsuleHeight, 2f)]
    [InlineData(Grow.ParentScale, 1f)]
    public void BodyGrownAfterARestStandsOnTheFloorAtItsNewSize(Grow grow, float restY)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var (body, apply) = Grown(grow);
        f.Host.Step(150);
        Assert.InRange(body.Transform.Position.Y, (restY / 2f) - 0.05f, (restY / 2f) + 0.05f);

        apply();
        f.Host.Step(150);

        Assert.InRange(body.Transform.Position.Y, restY - 0.05f, restY + 0.05f);
        // A ray across at the new top edge finds the body at once.
        Assert.True(f.World.Raycast(new Vector3(-5f, (restY * 2f) - 0.1f, 0f), Vector3.UnitX, out var hit, 10f));
        Assert.Same(body.GameObject, hit.Collider.Transform.Root.GameObject);
    }

    private static (Rigidbody Body, Action Apply) Grown(Grow grow)
    {
        var go = new GameObject("top");
        go.Transform.Position = new Vector3(0f, 0.6f, 0f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        switch (grow)
        {
            case Grow.SphereRadius:
                {
                    var c = go.AddComponent<SphereCollider>();
                    return (rb, () => c.Radius = 1f);
                }

            case Grow.SphereScale:
                go.AddComponent<SphereCollider>();
                return (rb, () => go.Transform.LocalScale = new Vector3(2f, 2f, 2f));
            case Grow.BoxSize:
                {
                    var c = go.AddComponent<BoxCollider>();
                    return (rb, () => c.Size = new Vector3(2f, 2f, 2f));
                }

            case Grow.BoxScale:
                go.AddComponent<BoxCollider>();
                return (rb, () => go.Transform.LocalScale = new Vector3(2f, 2f, 2f));
            case Grow.CapsuleHeight:
                {
                    // Radius 0.5, height 2 → 4: the rest height doubles from 1 to 2.
                    go.Transform.Position = new Vector3(0f, 1.1f, 0f);
                    var c = go.AddComponent<CapsuleCollider>();
                    return (rb, () => c.Height = 4f);
                }

            default:
                {
                    // The collider on a child of the body; the child's parent is the body's object.
                    var child = new GameObject("shell");
                    child.Transform.SetParent(go.Transform, false);
                    child.AddComponent<SphereCollider>();
                    return (rb, () => child.Transform.LocalScale = new Vector3(2f, 2f, 2f));
                }
        }
    }

    [Fact]
    public void KinematicTriggerGrownAndShrunkIsEnteredAndLeft()
    {
        using var f = new PhysicsFixture();
        var area = f.Ball("area", Vector3.Zero, kinematic: true);
        var trigger = area.GetComponent<SphereCollider>()!;
        trigger.IsTrigger = true;
        var log = area.GameObject.AddComponent<ContactLog>();
        f.Ball("gem", new Vector3(2f, 0f, 0f), gravity: false);
        f.Host.Step(100);
        Assert.Empty(log.Events);

        area.Transform.LocalScale = new Vector3(4f, 4f, 4f);
        f.Host.Step(3);
        Assert.Equal(["trigger-enter gem"], log.Events);

        trigger.Radius = 0.25f;
        f.Host.Step(3);
        Assert.Equal(["trigger-enter gem", "trigger-exit gem"], log.Events);
    }

    [Fact]
    public void TriggerPulsingInSizeEveryStepAllocatesNothingAndStillSeesItsVisitor()
    {
        using var f = new PhysicsFixture();
        var area = f.Ball("area", Vector3.Zero, kinematic: true);
        area.GetComponent<SphereCollider>()!.IsTrigger = true;
        var pulse = area.GameObject.AddComponent<Pulse>();
        var count = area.GameObject.AddComponent<TriggerCount>();
        f.Ball("gem", new Vector3(0.8f, 0f, 0f), radius: 0.25f, gravity: false);
        f.Host.Step(100);

        // The runtime's tier-up of hot code can land in any window on a busy machine and allocate
        // once; a pulse that allocates would do so in every window. So: some window of 100 steps
        // allocates nothing.
        var quietest = long.MaxValue;
        for (var window = 0; window < 8 && quietest > 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Step(100);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(pulse.Steps >= 200);
        Assert.Equal(0, quietest);
        // The area's edge (radius 0.3 to 0.7) sweeps across the gem's near side (at 0.55): in and out.
        Assert.InRange(count.Enters, 5, 100);
        Assert.InRange(count.Enters - count.Exits, 0, 1);
    }

    // A solid top growing and shrinking every step as it rests on the floor (a top's size-up):
    // it keeps standing on the floor at its size of the moment, and the resizing allocates nothing.
    [Fact]
    public void SolidBallPulsingInSizeOnTheFloorStandsAtItsSizeAndAllocatesNothing()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var ball = f.Ball("top", new Vector3(0f, 0.6f, 0f));
        ball.Constraints = RigidbodyConstraints.FreezeRotation;
        f.Host.Step(100);
        var pulse = ball.GameObject.AddComponent<Pulse>();
        f.Host.Step(100);

        var quietest = long.MaxValue;
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        for (var window = 0; window < 8; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                f.Host.Step();

                // Its bottom (radius 0.5 times its scale) stays at the floor.
                var bottom = ball.Transform.Position.Y - (0.5f * ball.Transform.LocalScale.Y);
                lowest = MathF.Min(lowest, bottom);
                highest = MathF.Max(highest, bottom);
            }

            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(pulse.Steps >= 200);
        Assert.Equal(0, quietest);
        // Growing fast it sinks in a little before the floor pushes it out; it never falls through
        // nor floats off (as built anew each step: -0.17 to 0.22).
        Assert.InRange(lowest, -0.25f, 0.05f);
        Assert.InRange(highest, -0.05f, 0.3f);
    }

    // Counts trigger calls without allocating (the test measures allocations).
    private sealed class TriggerCount : Component
    {
        public int Enters;
        public int Exits;

        protected internal override void OnTriggerEnter(Collider other) => Enters++;

        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    // Scales its object up and down every physics step, as a pulsing area does.
    private sealed class Pulse : Component
    {
        public int Steps;

        protected internal override void FixedUpdate()
        {
            Steps++;
            var s = 1f + (0.4f * MathF.Sin(Steps * 0.3f));
            Transform.LocalScale = new Vector3(s, s, s);
        }
    }
}
