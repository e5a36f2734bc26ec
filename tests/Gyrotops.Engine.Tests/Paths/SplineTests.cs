using System.Numerics;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Paths;
using Gyrotops.Engine.Physics;

namespace Gyrotops.Engine.Tests.Paths;

public sealed class SplineTests
{
    private static (Runtime Rt, HeadlessHost Host) NewRuntime()
    {
        var rt = new Runtime();
        rt.Scenes.Register("rail", _ => { });
        rt.Scenes.LoadSceneNow(0);
        return (rt, new HeadlessHost(rt, 1f / 60f));
    }

    // A level rail that bends in the ground plane, placed away from the origin.
    private static Spline Rail(Vector3 at)
    {
        var go = new GameObject("rail");
        go.Transform.Position = at;
        var s = go.AddComponent<Spline>();
        s.SetPoints(new Vector3(0f, 0f, 0f), new Vector3(2f, 0f, 6f), new Vector3(-1f, 0f, 12f), new Vector3(0f, 0f, 18f));
        return s;
    }

    [Fact]
    public void SplinePassesThroughItsPointsInWorldSpace()
    {
        var (rt, _) = NewRuntime();
        using var rtScope = rt;
        var s = Rail(new Vector3(10f, 1f, 0f));

        Assert.Equal(new Vector3(10f, 1f, 0f), s.FirstPointPosition);
        Assert.Equal(new Vector3(10f, 1f, 0f), s.EvaluatePosition(0f));
        Assert.True(Vector3.Distance(new Vector3(10f, 1f, 18f), s.EvaluatePosition(1f)) < 1e-4f);
        Assert.True(s.Length > 18f && s.Length < 22f, $"length {s.Length}");

        // By distance: equal steps of percent are equal steps along the path.
        var a = Vector3.Distance(s.EvaluatePosition(0.1f), s.EvaluatePosition(0.2f));
        var b = Vector3.Distance(s.EvaluatePosition(0.7f), s.EvaluatePosition(0.8f));
        Assert.Equal(a, b, 0.05f);
    }

    [Theory]
    [InlineData(0f, 0.25f)]
    [InlineData(0.5f, 0f)]
    [InlineData(-0.3f, 0.25f)]
    public void FollowerEndsAtTheLastPointShiftedByItsOffsetAndStops(float x, float y)
    {
        var (rt, host) = NewRuntime();
        using var rtScope = rt;
        var rail = Rail(new Vector3(5f, 2f, 0f));
        var top = new GameObject("top");
        var follower = top.AddComponent<SplineFollower>();
        var ends = 0;
        follower.EndReached += _ => ends++;
        follower.Spline = rail;
        follower.Offset = new Vector2(x, y);
        follower.Speed = 15f;
        follower.Progress = 0f;

        Assert.True(Vector3.Distance(new Vector3(5f, 2f + y, 0f), top.Transform.Position - (top.Transform.Right * x)) < 1e-3f);
        host.StepSeconds(0.5f);
        Assert.InRange(follower.Progress, 0.2f, 0.6f);
        host.StepSeconds(2f);

        var end = rail.GetPointPosition(3);
        var expected = end + (top.Transform.Right * x) + new Vector3(0f, y, 0f);
        Assert.True(Vector3.Distance(expected, top.Transform.Position) < 1e-3f, $"at {top.Transform.Position}, expected {expected}");
        Assert.Equal(1f, follower.Progress);
        Assert.True(follower.ReachedEnd);
        Assert.Equal(1, ends);

        var rest = top.Transform.Position;
        host.Step(30);
        Assert.Equal(rest, top.Transform.Position);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void FollowerWithoutSplineOrDisabledLeavesTheObjectAlone()
    {
        var (rt, host) = NewRuntime();
        using var rtScope = rt;
        var rail = Rail(Vector3.Zero);
        var top = new GameObject("top");
        top.Transform.Position = new Vector3(3f, 3f, 3f);
        var follower = top.AddComponent<SplineFollower>();
        host.Step(10);
        Assert.Equal(new Vector3(3f, 3f, 3f), top.Transform.Position);

        follower.Spline = rail;
        follower.Progress = 0.5f;
        follower.Enabled = false;
        var held = top.Transform.Position;
        host.Step(10);
        Assert.Equal(held, top.Transform.Position);
        Assert.Equal(0.5f, follower.Progress);
    }

    [Fact]
    public void KinematicTopCarriedAlongARailHitsTheRailEndTrigger()
    {
        var (rt, host) = NewRuntime();
        using var rtScope = rt;
        var rail = Rail(Vector3.Zero);
        var end = new GameObject("end") { Tag = "SplineEnd" };
        end.Transform.Position = rail.GetPointPosition(3);
        end.AddComponent<BoxCollider>().IsTrigger = true;

        var top = new GameObject("top");
        top.AddComponent<SphereCollider>().Radius = 0.4f;
        var rb = top.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var seen = new List<string>();
        top.AddComponent<TagCatcher>().Seen = seen;
        var follower = top.AddComponent<SplineFollower>();
        follower.Spline = rail;
        follower.Offset = new Vector2(0f, 0.25f);
        follower.Speed = 20f;
        follower.Progress = 0f;

        host.StepSeconds(2f);

        Assert.Equal(["SplineEnd"], seen);
    }

    private sealed class TagCatcher : Component
    {
        public List<string> Seen = [];

        protected internal override void OnTriggerEnter(Collider other) => Seen.Add(other.Tag);
    }
}
