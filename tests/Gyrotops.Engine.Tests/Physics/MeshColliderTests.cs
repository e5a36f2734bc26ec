using System.Numerics;
using Gyrotops.Engine.Physics;

namespace Gyrotops.Engine.Tests.Physics;

public sealed class MeshColliderTests
{
    // A shallow bowl: a ring of triangles sloping down to a centre point.
    private static GameObject Bowl(PhysicsFixture f, int segments = 16, float radius = 6f, float depth = 1f)
    {
        var v = new List<Vector3> { new(0f, -depth, 0f) };
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            v.Add(new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius));
        }

        var t = new List<int>();
        for (var i = 0; i < segments; i++)
        {
            t.AddRange([0, 1 + ((i + 1) % segments), 1 + i]);
        }

        var go = new GameObject("bowl") { Tag = "Arena" };
        Assert.True(go.AddComponent<MeshCollider>().SetMesh([.. v], [.. t]));
        return go;
    }

    [Fact]
    public void BallRollsIntoTheBowlAndStaysInContactWithIt()
    {
        using var f = new PhysicsFixture();
        Bowl(f);
        var ball = f.Ball("top", new Vector3(3f, 2f, 0f));
        ball.Drag = 1f;
        ball.AngularDrag = 1f;
        var log = ball.GameObject.AddComponent<ContactLog>();

        f.Host.StepSeconds(6f);

        var p = ball.Transform.Position;
        Assert.True(new Vector2(p.X, p.Z).Length() < 1.5f, $"ended at {p}");
        Assert.InRange(p.Y, -1f, 0f);
        Assert.Equal("Arena", log.LastTag);
        Assert.True(log.LastNormal.Y > 0.9f, $"normal {log.LastNormal}");
        Assert.True(f.World.Raycast(new Vector3(2f, 3f, 0.3f), -Vector3.UnitY, out var hit));
        Assert.Equal("Arena", hit.Tag);
    }

    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 7 })]
    public void BadMeshIsRefusedWithAMessageAndTheOldMeshStays(int[] triangles)
    {
        using var f = new PhysicsFixture();
        var bowl = Bowl(f);
        var mesh = bowl.GetComponent<MeshCollider>()!;
        var count = mesh.Triangles.Count;

        Assert.False(mesh.SetMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], triangles));

        Assert.Equal(count, mesh.Triangles.Count);
        Assert.Single(f.Rt.Log.Recent, r => r.Level == LogLevel.Error);
        f.Host.Step();
        Assert.True(f.World.Raycast(new Vector3(2f, 3f, 0.3f), -Vector3.UnitY, out _));
    }

    // A kinematic mesh floor that stands still is held as a static body (its many triangles are
    // then not refreshed every step); balls must meet it the same either way, and once it moves
    // again it carries them as a kinematic body does. The small floor (12 triangles) is never held.
    [Theory]
    [InlineData(16, false)]
    [InlineData(16, true)]
    [InlineData(3, false)]
    [InlineData(3, true)]
    public void KinematicMeshFloorStandingStillOrMovingHoldsABall(int segments, bool liftLater)
    {
        using var f = new PhysicsFixture();
        var floor = Bowl(f, segments, radius: 8f, depth: 0.01f);
        var body = floor.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var ball = f.Ball("ball", new Vector3(0.5f, 1.5f, 0.5f));
        ball.Drag = 2f;
        ball.AngularDrag = 2f;
        var log = ball.GameObject.AddComponent<ContactLog>();

        f.Host.StepSeconds(2f);
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
        Assert.Equal("Arena", log.LastTag);
        if (liftLater)
        {
            floor.AddComponent(new ScriptedMover { From = Vector3.Zero, To = new Vector3(0f, 1f, 0f), Seconds = 1f });
            f.Host.StepSeconds(2f);
        }

        var expectedY = liftLater ? 1.5f : 0.5f;
        Assert.InRange(ball.Transform.Position.Y, expectedY - 0.1f, expectedY + 0.1f);
        Assert.True(f.World.Raycast(new Vector3(2f, 3f, 0.3f), -Vector3.UnitY, out var hit));
        Assert.Equal("Arena", hit.Tag);
        Assert.Equal(liftLater ? 1f : 0f, hit.Point.Y, 1);
    }

    // A still kinematic floor inside a static trigger stays in it: no exit while it stands there.
    [Fact]
    public void KinematicMeshFloorStandingInAStaticTriggerStaysInIt()
    {
        using var f = new PhysicsFixture();
        var floor = Bowl(f, 16, radius: 8f, depth: 0.01f);
        var body = floor.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var zone = f.Box("zone", new Vector3(0f, 0f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        var log = zone.AddComponent<ContactLog>();

        f.Host.StepSeconds(2f);

        Assert.Equal(["trigger-enter bowl"], log.Events);
    }
}
