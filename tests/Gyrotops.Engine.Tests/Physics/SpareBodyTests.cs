using System.Numerics;
using Gyrotops.Engine.Physics;

namespace Gyrotops.Engine.Tests.Physics;

/// <summary>
/// Bodies that leave the world wait as spares for the next one: a body built on a spare must play
/// exactly like a new one, whatever the body before it was set to, and switching bodies on and off
/// once enough spares wait allocates nothing.
/// </summary>
public sealed class SpareBodyTests
{
    public enum Before
    {
        Kinematic,
        FrozenAll,
        NoGravityBouncy,
        SleepyAndDragged,
        StaticCollider,
        Asleep,
    }

    // A ball dropped on the floor: where it is and how fast it goes after 40 steps, with a fresh
    // body and with a spare left by a body set up the other way.
    [Theory]
    [InlineData(Before.Kinematic)]
    [InlineData(Before.FrozenAll)]
    [InlineData(Before.NoGravityBouncy)]
    [InlineData(Before.SleepyAndDragged)]
    [InlineData(Before.StaticCollider)]
    [InlineData(Before.Asleep)]
    public void BallOnASpareBodyFallsAndLandsLikeOnANewOne(Before before)
    {
        var (freshPos, freshVel) = Drop(null);
        var (sparePos, spareVel) = Drop(before);

        Assert.True(freshPos.Y < 2.5f, "the ball must have fallen");
        Assert.Equal(freshPos.X, sparePos.X, 4);
        Assert.Equal(freshPos.Y, sparePos.Y, 4);
        Assert.Equal(freshPos.Z, sparePos.Z, 4);
        Assert.Equal(freshVel.Y, spareVel.Y, 4);
    }

    [Fact]
    public void SwitchingReservedBodiesOnAndOffAllocatesNothing()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var bodies = new Rigidbody[8];
        for (var i = 0; i < bodies.Length; i++)
        {
            var go = new GameObject("shard");
            go.Transform.Position = new Vector3(i, 2f, 0f);
            var rb = new Rigidbody { Enabled = false };
            go.AddComponent(rb);
            bodies[i] = rb;
        }

        f.World.ReserveSpareBodies(bodies.Length);
        Assert.Equal(bodies.Length, f.World.SpareBodyCount);

        // As the ResizeTests: the runtime's tier-up may allocate in one window; a cycle that
        // allocates would do so in every one.
        var quietest = long.MaxValue;
        for (var window = 0; window < 8 && quietest > 0; window++)
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            for (var cycle = 0; cycle < 10; cycle++)
            {
                foreach (var rb in bodies)
                {
                    rb.Enabled = true;
                    rb.AddForce(new Vector3(0f, 1f, 2f), ForceMode.VelocityChange);
                }

                f.Host.Step(3);
                Assert.True(bodies[0].Velocity.Z > 1f, "a switched-on body must move");
                foreach (var rb in bodies)
                {
                    rb.Enabled = false;
                }

                f.Host.Step(1);
            }

            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - start);
        }

        Assert.Equal(0, quietest);
        Assert.Equal(bodies.Length, f.World.SpareBodyCount);
    }

    // Objects taken down with their rigid body and collider: a collider going too is built
    // nothing on the way out (no static body, no shapes), whichever of the two goes first, and
    // the world plays on.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TakingDownABodyWithItsColliderBuildsNothingForTheCollider(bool bodyAddedLast)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var quietest = long.MaxValue;
        for (var round = 0; round < 4 && quietest > 0; round++)
        {
            var enemies = new GameObject[8];
            for (var i = 0; i < enemies.Length; i++)
            {
                var go = enemies[i] = new GameObject("enemy");
                go.Transform.Position = new Vector3(i * 2f, 2f, 0f);
                if (bodyAddedLast)
                {
                    go.AddComponent<SphereCollider>();
                    go.AddComponent<Rigidbody>();
                }
                else
                {
                    go.AddComponent<Rigidbody>();
                    go.AddComponent<SphereCollider>();
                }
            }

            f.Host.Step(5);
            var spares = f.World.SpareBodyCount;
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var go in enemies)
            {
                GameObject.Destroy(go);
            }

            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(spares + enemies.Length, f.World.SpareBodyCount);
        }

        Assert.Equal(0, quietest);
        var ball = f.Ball("ball", new Vector3(0f, 2f, 0f));
        f.Host.Step(80);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    // A kinematic body of many shapes (the arena bowl) built on a spare, which sleeps until the
    // next step: its shapes must enter the broad phase as a new body's do, while it is built, not
    // all at once in that step (where the broad phase's list of moved proxies grew by 15 KB).
    [Fact]
    public void ManyShapedBodyOnASpareAddsNothingToItsFirstSteps()
    {
        // The first pass only warms the code up; each pass is a world of its own.
        _ = FirstStepsBytes(onSpare: false);
        _ = FirstStepsBytes(onSpare: true);
        var fresh = FirstStepsBytes(onSpare: false);
        var spare = FirstStepsBytes(onSpare: true);

        Assert.True(spare <= fresh + 1024, $"the steps after a body built on a spare allocated {spare} bytes, after a new one {fresh}");
    }

    private static long FirstStepsBytes(bool onSpare)
    {
        using var f = new PhysicsFixture();
        if (onSpare)
        {
            var old = f.Box("crate", new Vector3(30f, 0.5f, 0f), Vector3.One);
            f.Host.Step(1);
            GameObject.Destroy(old);
            f.Host.Step(1);
            Assert.Equal(1, f.World.SpareBodyCount);
        }
        else
        {
            f.Host.Step(2);
        }

        // A 20 x 15 grid: 600 triangles.
        const int Columns = 20, Rows = 15;
        var vertices = new Vector3[(Columns + 1) * (Rows + 1)];
        for (var z = 0; z <= Rows; z++)
        {
            for (var x = 0; x <= Columns; x++)
            {
                vertices[(z * (Columns + 1)) + x] = new Vector3(x, 0.1f * ((x + z) % 3), z);
            }
        }

        var triangles = new int[Columns * Rows * 6];
        var k = 0;
        for (var z = 0; z < Rows; z++)
        {
            for (var x = 0; x < Columns; x++)
            {
                var a = (z * (Columns + 1)) + x;
                var b = a + Columns + 1;
                triangles[k++] = a;
                triangles[k++] = b;
                triangles[k++] = a + 1;
                triangles[k++] = a + 1;
                triangles[k++] = b;
                triangles[k++] = b + 1;
            }
        }

        var mesh = new MeshCollider();
        Assert.True(mesh.SetMesh(vertices, triangles));
        var bowl = new GameObject("bowl");
        bowl.AddComponent(new Rigidbody { IsKinematic = true });
        bowl.AddComponent(mesh);
        Assert.Equal(0, f.World.SpareBodyCount);

        var start = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Step(3);
        return GC.GetAllocatedBytesForCurrentThread() - start;
    }

    private static (Vector3 Position, Vector3 Velocity) Drop(Before? before)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        if (before is { } b)
        {
            var old = Previous(f, b);
            f.Host.Step(b == Before.Asleep ? 200 : 20);
            GameObject.Destroy(old);
            f.Host.Step(1);
            Assert.True(f.World.SpareBodyCount > 0, "the old body must wait as a spare");
        }
        else
        {
            f.Host.Step(21);
        }

        var ball = f.Ball("ball", new Vector3(0.3f, 3f, 0f));
        f.Host.Step(40);
        return (ball.Transform.Position, ball.Velocity);
    }

    private static GameObject Previous(PhysicsFixture f, Before before)
    {
        if (before == Before.StaticCollider)
        {
            return f.Box("crate", new Vector3(5f, 0.5f, 0f), Vector3.One);
        }

        var rb = f.Ball("old", new Vector3(-5f, 2f, 0f));
        switch (before)
        {
            case Before.Kinematic:
                rb.IsKinematic = true;
                rb.Transform.Position = new Vector3(-5f, 4f, 0f);
                break;
            case Before.FrozenAll:
                rb.Constraints = RigidbodyConstraints.FreezeAll;
                break;
            case Before.NoGravityBouncy:
                rb.UseGravity = false;
                rb.Restitution = 1f;
                rb.Friction = 1f;
                rb.Velocity = new Vector3(0f, 0f, 3f);
                break;
            case Before.SleepyAndDragged:
                rb.SleepThreshold = 5f;
                rb.Drag = 4f;
                rb.AngularDrag = 4f;
                break;
            default:
                // Comes to rest on the floor and may fall asleep there.
                rb.SleepThreshold = 1f;
                break;
        }

        return rb.GameObject;
    }
}
