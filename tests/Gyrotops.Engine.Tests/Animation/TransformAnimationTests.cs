using System.Numerics;
using Gyrotops.Engine.Animation;
using static Gyrotops.Engine.Tests.Animation.AnimationFixture;

namespace Gyrotops.Engine.Tests.Animation;

public sealed class TransformAnimationTests
{
    private static List<float> SampleY(AnimationFixture f, Transform t, float seconds, bool local = false)
    {
        var ys = new List<float>();
        var frames = (int)MathF.Ceiling(seconds / f.Host.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            f.Host.Step();
            ys.Add(local ? t.LocalPosition.Y : t.Position.Y);
        }

        return ys;
    }

    private static int Peaks(List<float> ys)
    {
        var n = 0;
        for (var i = 1; i < ys.Count - 1; i++)
        {
            if (ys[i] > ys[i - 1] && ys[i] >= ys[i + 1])
            {
                n++;
            }
        }

        return n;
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 1)] // fewer than one jump counts as one
    public void Jump_hops_n_times_and_lands_on_the_target(int jumps, int expectedHops)
    {
        var f = new AnimationFixture(1f / 256f);
        var o = f.NewObject(position: new Vector3(0f, 1f, 0f));
        var completed = false;
        o.JumpTo(new Vector3(6f, 3f, -2f), 2f, jumps, 1f).OnComplete(() => completed = true);
        var ys = SampleY(f, o, 1f);

        Assert.Equal(expectedHops, Peaks(ys));
        Assert.InRange(ys.Max(), 3f, 3f + 2f); // rises by about the power above the path to the end height
        Assert.Equal(new Vector3(6f, 3f, -2f), o.Position);
        Assert.True(completed);
    }

    [Fact]
    public void Jump_moves_x_and_z_linearly_unless_eased()
    {
        var f = new AnimationFixture();
        var a = f.NewObject("a");
        var b = f.NewObject("b");
        a.JumpTo(new Vector3(8f, 0f, 4f), 1f, 2, 1f);
        b.JumpTo(new Vector3(8f, 0f, 4f), 1f, 2, 1f).SetEase(Ease.OutQuad);
        f.Seconds(0.5f);
        Near(new Vector3(4f, 0f, 2f), a.Position with { Y = 0f });
        Near(new Vector3(6f, 0f, 3f), b.Position with { Y = 0f });
    }

    [Fact]
    public void Local_jump_in_place_with_an_ease_curve_ends_where_it_started()
    {
        var f = new AnimationFixture(1f / 256f);
        var parent = f.NewObject("parent", new Vector3(10f, 0f, 0f));
        var child = f.NewObject("child");
        child.SetParent(parent, keepWorldPose: false);
        child.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var curve = Curve.Smooth((0f, 0f), (0.6f, 1.1f), (1f, 1f));
        child.LocalJumpTo(child.LocalPosition, 0.75f, 1, 0.3f).SetEase(curve).SetId("Up");
        Assert.True(f.Animations.IsPlaying("Up"));
        var ys = SampleY(f, child, 0.3f, local: true);
        Assert.True(ys.Max() > 1f);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), child.LocalPosition);
        Assert.False(f.Animations.IsPlaying("Up"));
    }

    [Theory]
    [InlineData(10, 0.15f, 2)]
    [InlineData(40, 0.25f, 10)]
    [InlineData(10, 1f, 10)]
    [InlineData(0, 1f, 2)]
    public void Punch_segments_grow_alternate_shrink_and_return(int vibrato, float duration, int segments)
    {
        var f = new AnimationFixture();
        var o = f.NewObject();
        var punch = new Vector3(0.2f, 0f, 0f);
        var t = (OffsetPathTween)o.PunchScale(punch, duration, vibrato, elasticity: 0.5f);

        Assert.Equal(segments, t.Segments);
        Assert.Equal(punch, t.Points[0]);
        Assert.Equal(Vector3.Zero, t.Points[^1]);
        for (var i = 1; i < segments - 1; i++)
        {
            var x = t.Points[i].X;
            Assert.True((i % 2 == 1) ? x < 0f : x > 0f, $"segment {i} goes the wrong way: {x}");
            Assert.True(i < 2 || MathF.Abs(x) < MathF.Abs(t.Points[i - 2].X), $"segment {i} does not shrink");
            Assert.True(MathF.Abs(x) <= 0.5f * 0.2f || i % 2 == 0, "the backswing is scaled by the elasticity");
        }

        for (var i = 1; i < segments; i++)
        {
            var last = t.SegmentEnds[i - 1] - (i > 1 ? t.SegmentEnds[i - 2] : 0f);
            var len = t.SegmentEnds[i] - t.SegmentEnds[i - 1];
            Assert.True(len > last, "later segments are slower");
        }

        f.Seconds(duration * 0.1f);
        Assert.True(o.LocalScale.X > 1f);
        f.Seconds(duration);
        Assert.Equal(Vector3.One, o.LocalScale);
    }

    [Fact]
    public void Punches_of_position_and_rotation_end_where_they_started()
    {
        var f = new AnimationFixture();
        var o = f.NewObject(position: new Vector3(1f, 2f, 3f));
        o.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        var rot = o.LocalRotation;
        o.PunchPosition(new Vector3(0f, 1f, 0f), 0.5f);
        o.PunchRotation(new Vector3(0f, 0f, 20f), 0.5f);
        f.Seconds(0.1f);
        Assert.NotEqual(new Vector3(1f, 2f, 3f), o.LocalPosition);
        f.Seconds(0.5f);
        Assert.Equal(new Vector3(1f, 2f, 3f), o.LocalPosition);
        SameRotation(rot, o.LocalRotation, 1e-6f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Shake_directions_turn_about_half_a_circle_and_end_at_rest(bool fadeOut)
    {
        var f = new AnimationFixture();
        var o = f.NewObject(position: new Vector3(5f, 5f, 5f));
        var t = (OffsetPathTween)o.ShakePosition(0.25f, 0.25f, vibrato: 40, randomness: 90f, fadeOut: fadeOut);

        Assert.Equal(10, t.Segments);
        Assert.Equal(Vector3.Zero, t.Points[^1]);
        for (var i = 1; i < t.Segments - 1; i++)
        {
            var a = t.Points[i - 1];
            var b = t.Points[i];
            Assert.True(Vector3.Dot(a, b) <= 1e-5f, $"segment {i} did not turn back: {a} then {b}");
            var lenA = a.Length();
            var lenB = b.Length();
            if (fadeOut)
            {
                Assert.True(lenB < lenA, "the amplitude fades");
            }
            else
            {
                Assert.Equal(lenA, lenB, 3);
            }
        }

        var ends = t.SegmentEnds;
        var first = ends[0];
        var second = ends[1] - ends[0];
        Assert.True(fadeOut ? second > first : MathF.Abs(second - first) < 1e-5f);

        var max = 0f;
        for (var i = 0; i < 16; i++)
        {
            f.Host.Step();
            max = MathF.Max(max, Vector3.Distance(o.LocalPosition, new Vector3(5f)));
        }

        Assert.InRange(max, 0.01f, 0.25f * MathF.Sqrt(3f) + 1e-4f);
        f.Seconds(0.25f);
        Assert.Equal(new Vector3(5f), o.LocalPosition);
    }

    [Fact]
    public void A_one_axis_rotation_shake_flips_about_that_axis_only()
    {
        var f = new AnimationFixture();
        var o = f.NewObject();
        var t = (OffsetPathTween)o.ShakeRotation(0.15f, new Vector3(0f, 0f, 10f), vibrato: 40, randomness: 90f);
        Assert.Equal(6, t.Segments);
        for (var i = 0; i < t.Segments - 1; i++)
        {
            Assert.Equal(0f, t.Points[i].X);
            Assert.Equal(0f, t.Points[i].Y);
            if (i > 0)
            {
                Assert.True(t.Points[i].Z * t.Points[i - 1].Z < 0f);
            }
        }

        f.Seconds(0.2f);
        SameRotation(Quaternion.Identity, o.LocalRotation, 1e-6f);
    }

    [Fact]
    public void Shake_snapping_rounds_positions_and_zero_duration_moves_nothing()
    {
        var f = new AnimationFixture();
        var snapped = f.NewObject("snapped", new Vector3(0.25f, 0f, 0f));
        var still = f.NewObject("still", new Vector3(1f, 1f, 1f));
        snapped.ShakePosition(1f, 3f, vibrato: 10, snapping: true, fadeOut: false);
        var none = (OffsetPathTween)still.ShakePosition(0f, 3f);
        Assert.Equal(0, none.Segments);
        for (var i = 0; i < 20; i++)
        {
            f.Host.Step();
            var p = snapped.LocalPosition;
            Assert.Equal(p, new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z)));
        }

        Assert.Equal(new Vector3(1f, 1f, 1f), still.Position);
        Assert.False(none.IsActive);
        f.Seconds(1f);
        Assert.Equal(new Vector3(0.25f, 0f, 0f), snapped.LocalPosition);
    }

    [Fact]
    public void Relative_rotations_keep_whole_turns()
    {
        var f = new AnimationFixture();
        var spin = f.NewObject("spin");
        var inc = f.NewObject("inc");
        spin.RotateBy(new Vector3(0f, 360f, 0f), 1f).SetEase(Ease.Linear).SetLoops(4);
        inc.RotateBy(new Vector3(0f, 90f, 0f), 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Incremental);

        f.Seconds(0.25f);
        Near(Vector3.UnitX, spin.Forward);         // a quarter turn right
        Near(new Vector3(0.7071f, 0f, 0.7071f), inc.Forward);
        f.Seconds(0.25f);
        Near(-Vector3.UnitZ, spin.Forward);        // half way round: a shortest-arc turn would never get here
        f.Seconds(0.5f);
        Near(-Vector3.UnitZ, inc.Forward);         // 90° twice, incrementally
        f.Seconds(3f);
        Near(Vector3.UnitZ, spin.Forward);
    }

    [Fact]
    public void Rotate_to_reaches_the_angles_and_world_adds_turn_about_world_axes()
    {
        var f = new AnimationFixture();
        var lid = f.NewObject("lid");
        var parent = f.NewObject("parent");
        parent.EulerAngles = new Vector3(0f, 90f, 0f);
        var trap = f.NewObject("trap");
        trap.SetParent(parent, keepWorldPose: false);
        var start = trap.Rotation;
        var turret = f.NewObject("turret", new Vector3(1f, 0f, 1f));

        lid.LocalRotateTo(new Vector3(0f, 0f, 95f), 0.35f);
        trap.RotateAroundWorld(new Vector3(90f, 0f, 0f), 0.5f).SetRelative();
        turret.LookAtTo(new Vector3(1f, 7f, 9f), 0.1f, verticalAxisOnly: true);
        f.Seconds(0.5f);

        Near(new Vector3(0f, 0f, 95f), lid.LocalEulerAngles, 1e-2f);
        SameRotation(Mathx.Euler(90f, 0f, 0f) * start, trap.Rotation);
        Near(Vector3.UnitZ, turret.Forward);
    }

    [Fact]
    public void Relative_scale_yoyo_squashes_and_recovers()
    {
        var f = new AnimationFixture();
        var o = f.NewObject();
        o.LocalScale = new Vector3(2f);
        o.ScaleBy(new Vector3(0.15f, -0.15f, 0.15f), 0.25f).SetLoops(2, LoopType.Yoyo);
        f.Seconds(0.25f);
        Near(new Vector3(2.15f, 1.85f, 2.15f), o.LocalScale);
        f.Seconds(0.25f);
        Assert.Equal(new Vector3(2f), o.LocalScale);
    }

    [Fact]
    public void Single_axis_moves_leave_the_other_axes_alone()
    {
        var f = new AnimationFixture();
        var parent = f.NewObject("p", new Vector3(0f, 10f, 0f));
        var child = f.NewObject("c");
        child.SetParent(parent, keepWorldPose: false);
        child.LocalPosition = new Vector3(1f, 2f, 3f);
        child.MoveYTo(0f, 0.25f);
        child.LocalMoveZTo(-1f, 0.25f);
        f.Seconds(0.25f);
        Near(new Vector3(1f, 0f, -1f), child.Position);
    }

    [Fact]
    public void Transform_animations_use_the_objects_runtime()
    {
        var first = new AnimationFixture();
        var o = first.NewObject();
        var second = new AnimationFixture(); // now the current runtime of this thread
        o.MoveXTo(1f, 1f);
        Assert.Equal(1, first.Animations.ActiveCount);
        Assert.Equal(0, second.Animations.ActiveCount);
    }
}
