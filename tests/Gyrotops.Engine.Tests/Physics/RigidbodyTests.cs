/*
 * Drives rigid bodies through a stepped physics world and checks resting contact, forces, frozen
 * axes, child colliders, the link between body and transform, step timing and repeatability. Each
 * scenario builds its own PhysicsFixture first; objects created after it are simulated by its host
 * without being handed to it. The host is then stepped, and results are read from the transform,
 * the body or a ContactLog. The fixture is disposed when its scope ends, so scenarios share no
 * world.
 */
using System.Numerics;
using Gyrotops.Engine.Physics;

namespace Gyrotops.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    [Fact]
    public void SphereDroppedOnStaticBoxComesToRestOnIt()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var ball = f.Ball("ball", new Vector3(0f, 3f, 0f));
        var log = ball.GameObject.AddComponent<ContactLog>();

        // The fall of 2.5 from centre height 3 to 0.5 takes about 0.7 s, which leaves over two
        // seconds for settling and for the stay calls counted below.
        f.Host.StepSeconds(3f);

        var p = ball.Transform.Position;
        Assert.InRange(p.Y, 0.46f, 0.52f);
        Assert.InRange(MathF.Abs(p.X) + MathF.Abs(p.Z), 0f, 0.01f);
        Assert.True(ball.Velocity.Length() < 0.05f, $"still moving at {ball.Velocity}");
        // A bounce that broke contact would log a second enter, so exactly one also shows the
        // landing was clean.
        Assert.Equal(1, log.Count("collision-enter floor"));
        Assert.True(log.Count("collision-stay floor") > 100);
        Assert.Equal("Ground", log.LastTag);
        Assert.True(Vector3.Dot(log.LastNormal, Vector3.UnitY) > 0.99f, $"normal {log.LastNormal}");
        Assert.InRange(log.LastPoint.Y, -0.05f, 0.05f);
    }

    // The body's pose is written back into a transform whose parent is turned, shifted and
    // scaled: the object is where the body is in the world, and its children follow it.
    [Fact]
    public void DynamicBodyUnderATurnedScaledParentLandsWhereTheBodyIs()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var holder = new GameObject("holder");
        holder.Transform.Position = new Vector3(5f, 1f, -2f);
        holder.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        holder.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var ball = new GameObject("ball");
        ball.Transform.SetParent(holder.Transform, false);
        // Position is in world space and set after parenting, so the holder's turn, shift and
        // scale don't alter it: the ball must land at X 3, Z 1.
        ball.Transform.Position = new Vector3(3f, 3f, 1f);
        ball.AddComponent<SphereCollider>().Radius = 0.25f; // 0.5 in the world
        var rb = ball.AddComponent<Rigidbody>();
        var marker = new GameObject("marker");
        marker.Transform.SetParent(ball.Transform, false);
        marker.Transform.LocalPosition = new Vector3(0f, 1f, 0f);

        f.Host.StepSeconds(3f);

        var p = ball.Transform.Position;
        Assert.Equal(3f, p.X, 2);
        Assert.InRange(p.Y, 0.46f, 0.52f);
        Assert.Equal(1f, p.Z, 2);
        var toMarker = marker.Transform.Position - p;
        Assert.Equal(2f, toMarker.Length(), 3); // one unit up in the ball's space, scaled by two
        // The marker must lie along the ball's own up axis; a dot product of 0.9999 allows about
        // 0.8 degrees between them.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, ball.Transform.Rotation), Vector3.Normalize(toMarker)) > 0.9999f);
    }

    /// <summary>
    /// VelocityChange ignores mass, while Impulse is divided by it: 10 on a mass of 4 gives 2.5.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.VelocityChange, 1f, 10f)]
    [InlineData(ForceMode.VelocityChange, 4f, 10f)]
    [InlineData(ForceMode.Impulse, 1f, 10f)]
    [InlineData(ForceMode.Impulse, 4f, 2.5f)]
    public void InstantVelocityChangeShowsAtOnce(ForceMode mode, float mass, float expected)
    {
        using var f = new PhysicsFixture();
        var rb = f.Ball("ball", new Vector3(0f, 5f, 0f), mass: mass);
        f.Host.Step();
        // The step before this let gravity act on the ball. Clearing the velocity leaves only what
        // AddForce adds, which is read back with no further step.
        rb.Velocity = Vector3.Zero;

        rb.AddForce(new Vector3(0f, 10f, 0f), mode);

        Assert.Equal(expected, rb.Velocity.Y, 4);
        Assert.Equal(0f, rb.Velocity.X, 4);
    }

    [Fact]
    public void AngularVelocityChangeAndKinematicBodiesIgnoringForces()
    {
        using var f = new PhysicsFixture();
        var spin = f.Ball("spin", new Vector3(0f, 5f, 0f), gravity: false);
        var still = f.Ball("still", new Vector3(3f, 5f, 0f), kinematic: true);
        f.Host.Step();

        spin.AddTorque(new Vector3(0f, 3f, 0f), ForceMode.VelocityChange);
        still.AddForce(new Vector3(0f, 10f, 0f), ForceMode.VelocityChange);

        Assert.Equal(3f, spin.AngularVelocity.Y, 4);
        Assert.Equal(Vector3.Zero, still.Velocity);
        f.Host.Step(10);
        Assert.Equal(new Vector3(3f, 5f, 0f), still.Transform.Position);
        // The dot product with identity is the cosine of half the turn, so below 0.999 means more
        // than about 5 degrees.
        Assert.True(Quaternion.Dot(spin.Transform.Rotation, Quaternion.Identity) < 0.999f, "the spin turns the object");
    }

    /// <summary>
    /// The second case leaves X as the only frozen position axis, along with the rotation, so the
    /// hit along X must neither turn nor push the box.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.FreezeRotation, false)]
    [InlineData(RigidbodyConstraints.FreezeAll & ~RigidbodyConstraints.FreezePositionY & ~RigidbodyConstraints.FreezePositionZ, false)]
    [InlineData(RigidbodyConstraints.None, true)]
    public void FrozenRotationKeepsOrientationUnderAnOffCentreHit(RigidbodyConstraints constraints, bool expectTurn)
    {
        using var f = new PhysicsFixture();
        var target = new GameObject("target");
        target.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        var rb = target.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Constraints = constraints;
        // The path is 0.45 up and 0.3 sideways from the box's centre, still inside its half-size
        // of 0.5, so the hit lands on the face and would twist a free box.
        var bullet = f.Ball("bullet", new Vector3(-3f, 0.45f, 0.3f), radius: 0.2f, mass: 2f, gravity: false);
        bullet.Velocity = new Vector3(15f, 0f, 0f);

        f.Host.Step(40);

        // W is the cosine of half the angle. Abs is needed because q and -q are the same rotation,
        // and Min because rounding above 1 would make Acos return NaN.
        var turned = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(target.Transform.Rotation.W))) * Mathx.Rad2Deg;
        // Without this check the frozen cases would pass even if the bullet missed.
        Assert.True(bullet.Velocity.X < 14f, "the hit happened");
        if (expectTurn)
        {
            Assert.True(turned > 1f, $"turned only {turned}°");
        }
        else
        {
            Assert.True(turned < 0.01f, $"turned {turned}°");
        }

        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0)
        {
            Assert.Equal(0f, target.Transform.Position.X, 4);
        }
        else
        {
            Assert.True(target.Transform.Position.X > 0.1f, "the hit pushed the target");
        }
    }

    [Fact]
    public void TransformAndBodyFollowEachOtherWithoutDrift()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var rb = f.Ball("ball", new Vector3(0f, 0.5f, 0f));
        var kin = f.Ball("kin", new Vector3(4f, 2f, 0f), kinematic: true);
        f.Host.Step(50);

        // Resting: the transform is exactly the body after every step, and code never moved it.
        for (var i = 0; i < 200; i++)
        {
            f.Host.Step();
            Assert.Equal(rb.Position, rb.Transform.Position);
            Assert.Equal(kin.Position, kin.Transform.Position);
        }

        // Moved by code: the body jumps to the transform and the simulation carries on from there.
        rb.Transform.Position = new Vector3(2f, 3f, 0f);
        kin.Transform.Position = new Vector3(6f, 2f, 1f);
        f.Host.Step();
        // One step of falling barely lowers the ball from 3; a body that had ignored the move
        // would still be near 0.5.
        Assert.InRange(rb.Position.Y, 2.9f, 3.0f);
        Assert.Equal(2f, rb.Position.X, 3);
        Assert.Equal(new Vector3(6f, 2f, 1f), kin.Position);
        Assert.Equal(new Vector3(6f, 2f, 1f), kin.Transform.Position);
    }

    [Fact]
    public void SlowMotionStepFollowsTheClock()
    {
        static (float Drop, long Steps) Fall(float timeScale, float step)
        {
            using var f = new PhysicsFixture(0.02f);
            f.Rt.Clock.TimeScale = timeScale;
            f.Rt.Clock.FixedDeltaTime = step;
            var rb = f.Ball("ball", new Vector3(0f, 10f, 0f));
            var before = f.World.StepCount;
            // StepSeconds counts unscaled time, so dividing by the scale gives both runs 0.6 s of
            // game time: 30 steps of 0.02, or 100 of 0.006.
            f.Host.StepSeconds(0.6f / timeScale);
            return (10f - rb.Transform.Position.Y, f.World.StepCount - before);
        }

        var normal = Fall(1f, 0.02f);
        var slow = Fall(0.3f, 0.006f);

        Assert.InRange(normal.Steps, 29, 31);
        Assert.InRange(slow.Steps, 99, 101);
        // The expected drop is half g t squared, about 1.77 for 0.6 s. The float third argument is
        // a tolerance, not a number of decimals, and absorbs the error of stepping.
        Assert.Equal(0.5f * 9.81f * 0.36f, normal.Drop, 0.15f);
        Assert.Equal(normal.Drop, slow.Drop, 0.1f);
    }

    [Fact]
    public void SameWorldTwiceGivesTheSameState()
    {
        static ulong Run()
        {
            using var f = new PhysicsFixture();
            f.Floor();
            for (var i = 0; i < 8; i++)
            {
                // Starting one unit apart in height keeps the balls from overlapping, while the
                // sideways spacing of 0.6 and 0.55 is less than a ball's width, so they can meet
                // on the way down.
                var rb = f.Ball("b" + i, new Vector3((i % 3) * 0.6f, 1f + i, (i / 3) * 0.55f));
                rb.AddForce(new Vector3(i - 4f, 0f, 2f - i), ForceMode.VelocityChange);
            }

            f.Host.Step(150);
            return f.World.ComputeStateHash();
        }

        // The first world is disposed before the second is built, so a difference can't come from
        // both being alive together.
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// The sphere hangs one unit below the body that carries it, so when it rests at 0.5 the parent
    /// must be at 1.5.
    /// </summary>
    [Fact]
    public void ChildColliderMovesWithItsParentsBody()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var top = new GameObject("top");
        top.Transform.Position = new Vector3(0f, 4f, 0f);
        var body = top.AddComponent<Rigidbody>();
        var child = new GameObject("blade");
        child.Transform.SetParent(top.Transform, false);
        child.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        var sphere = child.AddComponent<SphereCollider>();

        f.Host.StepSeconds(2f);

        Assert.Same(body, sphere.AttachedRigidbody);
        Assert.InRange(child.Transform.Position.Y, 0.45f, 0.52f);
        Assert.InRange(top.Transform.Position.Y, 1.45f, 1.52f);
    }
}
