using System.Numerics;
using Gyrotops.Engine.Animation;
using static Gyrotops.Engine.Tests.Animation.AnimationFixture;

namespace Gyrotops.Engine.Tests.Animation;

public sealed class TweenTimingTests
{
    [Fact]
    public void A_single_animation_defaults_to_out_quad_and_a_sequence_to_linear()
    {
        var f = new AnimationFixture();
        var a = f.NewObject("a");
        var b = f.NewObject("b");
        a.MoveXTo(10f, 1f);
        f.Animations.Sequence().Append(b.MoveXTo(10f, 1f).SetEase(Ease.Linear));
        f.Seconds(0.5f);
        Near(7.5f, a.Position.X);
        Near(5f, b.Position.X);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, Ease.Linear, 0.5f, 5f)]
    [InlineData(LoopType.Restart, 2, Ease.Linear, 1.25f, 2.5f)]     // second cycle starts over
    [InlineData(LoopType.Restart, 2, Ease.Linear, 3f, 10f)]
    [InlineData(LoopType.Yoyo, 2, Ease.Linear, 1.25f, 7.5f)]
    [InlineData(LoopType.Yoyo, 2, Ease.Linear, 3f, 0f)]             // two yo-yo loops: there and back
    [InlineData(LoopType.Yoyo, 3, Ease.Linear, 4f, 10f)]
    [InlineData(LoopType.Yoyo, 2, Ease.OutQuad, 1.25f, 9.375f)]     // the odd cycle is the same curve backwards in time
    [InlineData(LoopType.Incremental, 3, Ease.Linear, 1.5f, 15f)]
    [InlineData(LoopType.Incremental, 3, Ease.Linear, 4f, 30f)]
    public void Loops(LoopType type, int loops, Ease ease, float at, float expectedX)
    {
        var f = new AnimationFixture();
        var o = f.NewObject();
        o.MoveXTo(10f, 1f).SetEase(ease).SetLoops(loops, type);
        f.Seconds(at);
        Near(expectedX, o.Position.X);
    }

    [Fact]
    public void Completion_runs_once_at_the_end_of_the_last_cycle()
    {
        var f = new AnimationFixture();
        var o = f.NewObject();
        int completes = 0, steps = 0, starts = 0;
        var t = o.ScaleBy(0.2f, 0.25f).SetLoops(2, LoopType.Yoyo)
            .OnStart(() => starts++).OnStepComplete(() => steps++).OnComplete(() => completes++);
        f.Seconds(0.25f);
        Near(new Vector3(1.2f), o.LocalScale);
        Assert.Equal(0, completes);
        f.Seconds(0.5f);
        Near(Vector3.One, o.LocalScale);
        Assert.Equal((1, 2, 1), (starts, steps, completes));
        Assert.False(t.IsActive);
    }

    [Fact]
    public void The_delay_runs_once_before_the_first_cycle()
    {
        var f = new AnimationFixture();
        var o = f.NewObject();
        var started = false;
        o.MoveXTo(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(2).OnStart(() => started = true);
        f.Seconds(0.25f);
        Assert.Equal(0f, o.Position.X);
        Assert.False(started);
        f.Seconds(0.75f);
        Near(5f, o.Position.X);
        Assert.True(started);
        f.Seconds(0.75f); // 0.25 s into the second cycle: no second delay
        Near(2.5f, o.Position.X);
    }

    [Fact]
    public void Relative_end_is_taken_from_the_value_when_the_animation_starts()
    {
        var f = new AnimationFixture();
        var o = f.NewObject(position: new Vector3(1f, 0f, 0f));
        var t = o.MoveXTo(2f, 0.5f).SetRelative().SetDelay(0.25f).SetRecyclable(false); // read after its end
        f.Seconds(0.125f);
        o.Position = new Vector3(4f, 0f, 0f); // moved during the delay
        f.Seconds(1f);
        Near(6f, o.Position.X);
        Assert.Equal(4f, t.StartValue);
    }

    [Fact]
    public void From_sets_the_start_value()
    {
        var f = new AnimationFixture();
        var o = f.NewObject();
        o.ScaleTo(1f, 0.5f).From(new Vector3(0f)).SetEase(Ease.Linear);
        f.Host.Step();
        Assert.True(o.LocalScale.X < 0.1f);
        f.Seconds(0.5f);
        Near(Vector3.One, o.LocalScale);
    }

    [Fact]
    public void Real_time_animations_ignore_the_time_scale()
    {
        var f = new AnimationFixture();
        f.Runtime.Clock.TimeScale = 0.3f;
        var scaled = f.NewObject("scaled");
        var real = f.NewObject("real");
        scaled.MoveXTo(10f, 1f).SetEase(Ease.Linear);
        real.MoveXTo(10f, 1f).SetEase(Ease.Linear).SetUpdate(realTime: true);
        f.Seconds(1f);
        Near(3f, scaled.Position.X, 0.01f);
        Assert.Equal(10f, real.Position.X);
    }

    [Fact]
    public void Complete_by_id_snaps_to_the_end_and_calls_back_once()
    {
        var f = new AnimationFixture();
        var a = f.NewObject("a");
        var b = f.NewObject("b");
        var calls = new List<string>();
        a.MoveXTo(10f, 1f).SetId("Up").OnComplete(() => calls.Add("a"));
        b.MoveXTo(4f, 1f).SetId("Up").SetDelay(5f).OnStart(() => calls.Add("b start")).OnComplete(() => calls.Add("b"));
        var other = f.NewObject("other");
        other.MoveXTo(3f, 1f).SetId("Other");
        f.Seconds(0.25f);

        Assert.Equal(2, f.Animations.Complete("Up"));
        Assert.Equal(10f, a.Position.X);
        Assert.Equal(4f, b.Position.X); // even one still waiting out its delay
        Assert.Equal(["a", "b start", "b"], calls);
        Assert.False(f.Animations.IsPlaying("Up"));
        Assert.True(f.Animations.IsPlaying("Other"));

        Assert.Equal(0, f.Animations.Complete("Up"));
        f.Seconds(2f);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void Kill_by_id_stops_where_it_is_unless_asked_to_complete()
    {
        var f = new AnimationFixture();
        var a = f.NewObject("a");
        var b = f.NewObject("b");
        var completed = 0;
        a.MoveXTo(10f, 1f).SetEase(Ease.Linear).SetId(1).OnComplete(() => completed++);
        b.MoveXTo(10f, 1f).SetEase(Ease.Linear).SetId(2).OnComplete(() => completed++);
        f.Seconds(0.5f);

        Assert.Equal(1, f.Animations.Kill(1));
        Near(5f, a.Position.X);
        Assert.Equal(1, f.Animations.Kill((object)2, complete: true));
        Assert.Equal(10f, b.Position.X);
        f.Seconds(1f);
        Near(5f, a.Position.X);
        Assert.Equal(1, completed);
        Assert.Equal(0, f.Animations.ActiveCount);
    }

    [Fact]
    public void Endless_animations_are_never_completed()
    {
        var f = new AnimationFixture();
        var o = f.NewObject();
        var completed = 0;
        o.LocalMoveXTo(0.4f, 0.75f).SetRelative().SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo)
            .SetId("Sway").OnComplete(() => completed++);
        f.Seconds(10f);
        Assert.Equal(0, f.Animations.Complete("Sway"));
        Assert.True(f.Animations.IsPlaying("Sway"));
        Assert.InRange(o.LocalPosition.X, 0f, 0.4f);

        var x = o.LocalPosition.X;
        Assert.Equal(1, f.Animations.Kill("Sway", complete: true));
        Assert.Equal(x, o.LocalPosition.X);
        Assert.Equal(0, completed);
        Assert.False(f.Animations.IsPlaying("Sway"));
    }

    [Fact]
    public void Lookups_by_target_instance_id_and_object()
    {
        var f = new AnimationFixture();
        var o = f.NewObject();
        var id = o.GameObject.InstanceId;
        o.LocalMoveXTo(1f, 1f).SetId(id).SetLoops(-1, LoopType.Yoyo);
        o.RotateBy(new Vector3(0, 15, 0), 1f).SetId(id).SetLoops(-1, LoopType.Yoyo);
        o.ScaleTo(2f, 1f);
        var key = new object();
        f.Animations.To(() => 0f, _ => { }, 1f, 1f).SetId(key);

        Assert.True(f.Animations.IsPlaying(o));
        Assert.True(f.Animations.IsPlaying(id));
        Assert.True(f.Animations.IsPlaying(key));
        Assert.Equal(2, f.Animations.Pause(id));
        Assert.False(f.Animations.IsPlaying(id));
        Assert.Equal(2, f.Animations.Play(id));
        Assert.Equal(3, f.Animations.Kill(o.GameObject)); // a game object reaches its transform's animations
        Assert.Equal(1, f.Animations.Kill(key));
        Assert.False(f.Animations.IsPlaying(o));
        Assert.Equal(0, f.Animations.Kill("missing"));
        Assert.Equal(0, f.Animations.Kill((object)"missing"));
    }

    [Fact]
    public void Destroyed_targets_stop_silently()
    {
        var f = new AnimationFixture();
        var o = f.NewObject();
        var survivor = f.NewObject("survivor");
        var calls = 0;
        o.MoveXTo(10f, 1f).OnUpdate(() => calls++).OnComplete(() => calls += 100);
        o.ShakeRotation(1f, 20f);
        var seq = f.Animations.Sequence()
            .Append(o.JumpTo(Vector3.One, 1f, 1, 0.5f))
            .Join(survivor.MoveXTo(2f, 0.5f))
            .OnComplete(() => calls += 1000);
        f.Seconds(0.25f);
        var updatesBefore = calls;

        GameObject.Destroy(o.GameObject);
        f.Seconds(1f);

        Assert.Equal(updatesBefore, calls - 1000); // no more updates, no completion for the dead target's animations
        Assert.Equal(2f, survivor.Position.X);     // the sequence carried on for the living member
        Assert.False(seq.IsActive);
        Assert.Equal(0, f.Animations.ActiveCount);
    }

    [Fact]
    public void Callbacks_may_create_and_kill_animations_during_the_frame()
    {
        var f = new AnimationFixture();
        var a = f.NewObject("a");
        var b = f.NewObject("b");
        var c = f.NewObject("c");
        Tween? self = null;
        b.MoveXTo(10f, 2f).SetId("B");
        a.MoveXTo(1f, 0.25f).OnComplete(() =>
        {
            f.Animations.Kill("B");
            c.MoveXTo(5f, 0.25f).SetEase(Ease.Linear).OnComplete(() => f.Animations.Complete("never"));
        });
        self = c.ScaleTo(3f, 1f).OnUpdate(() => self!.Kill());

        f.Seconds(0.25f);
        var bx = b.Position.X;
        f.Seconds(0.5f);
        Assert.Equal(bx, b.Position.X);
        Assert.Equal(5f, c.Position.X);
        Assert.True(c.LocalScale.X < 1.5f);
        Assert.Equal(0, f.Animations.ActiveCount);
    }

    [Fact]
    public void Reused_animations_do_not_keep_old_settings()
    {
        var f = new AnimationFixture();
        var o = f.NewObject();
        var oldCalls = 0;
        o.MoveXTo(10f, 0.25f).SetId("old").SetEase(Ease.InQuad).SetLoops(3, LoopType.Yoyo).OnComplete(() => oldCalls++);
        f.Animations.Complete("old");
        f.Host.Step(); // finished animations go back for reuse
        o.Position = Vector3.Zero;

        var fresh = o.MoveXTo(8f, 1f);
        f.Seconds(1f);
        Assert.Equal(1, oldCalls);
        Assert.False(f.Animations.IsPlaying("old"));
        Assert.Equal((Ease.Unset, 1, (object?)null), (fresh.Ease, fresh.Loops, fresh.Id));
        Assert.Equal(8f, o.Position.X);
    }

    [Fact]
    public void A_killed_sequence_gives_its_members_back_once()
    {
        var f = new AnimationFixture();
        var a = f.NewObject("a");
        var b = f.NewObject("b");
        var c = f.NewObject("c");
        var s = f.Animations.Sequence(); // the usual order: the sequence first, then its members
        var member = a.MoveXTo(1f, 1f);
        s.Append(member);
        s.Kill();
        Assert.False(member.IsActive);
        f.Host.Step();

        var t1 = b.MoveXTo(5f, 0.5f);
        var t2 = c.MoveXTo(7f, 0.5f);
        Assert.NotSame(t1, t2);
        f.Seconds(0.5f);
        Assert.Equal((5f, 7f, 0f), (b.Position.X, c.Position.X, a.Position.X));
    }

    [Fact]
    public void Sequences_lay_out_appends_joins_intervals_and_callbacks()
    {
        var f = new AnimationFixture();
        var o = f.NewObject();
        var log = new List<string>();
        var s = f.Animations.Sequence()
            .Append(o.MoveXTo(10f, 1f).SetEase(Ease.Linear))
            .Join(o.MoveYTo(5f, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("cb"))
            .Append(o.MoveXTo(0f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("back")))
            .SetId("seq")
            .OnComplete(() => log.Add("done"));
        Assert.Equal(2f, s.Duration);

        f.Seconds(0.5f);
        Near(new Vector3(5f, 2.5f, 0f), o.Position);
        f.Seconds(0.75f);
        Near(new Vector3(10f, 5f, 0f), o.Position);
        Assert.Empty(log);
        f.Seconds(0.5f);
        Near(5f, o.Position.X);
        Assert.Equal(["cb"], log);
        f.Seconds(0.5f);
        Assert.Equal(0f, o.Position.X);
        Assert.Equal(["cb", "back", "done"], log);
        Assert.Equal(0, f.Animations.ActiveCount);
    }

    [Fact]
    public void Looping_sequences_rewind_or_play_backwards()
    {
        var f = new AnimationFixture();
        var a = f.NewObject("a");
        var b = f.NewObject("b");
        var calls = 0;
        f.Animations.Sequence()
            .Append(a.MoveXTo(4f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .Append(a.MoveYTo(2f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2);
        var yoyo = f.Animations.Sequence()
            .Append(b.MoveXTo(4f, 0.5f).SetEase(Ease.Linear))
            .Append(b.MoveYTo(2f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);

        f.Seconds(1.25f);
        Near(new Vector3(2f, 0f, 0f), a.Position); // restarted from the start values
        Near(new Vector3(4f, 1f, 0f), b.Position); // playing back
        f.Seconds(1f);
        Near(new Vector3(4f, 2f, 0f), a.Position);
        Near(Vector3.Zero, b.Position);
        Assert.Equal(2, calls);
        Assert.False(yoyo.IsActive);
    }

    [Fact]
    public void A_delayed_call_is_an_animation_with_an_id()
    {
        var f = new AnimationFixture();
        var fired = 0;
        f.Animations.DelayedCall(5f, () => fired++).SetId(1);
        f.Animations.DelayedCall(0.5f, () => fired += 10).SetUpdate(realTime: true);
        f.Runtime.Clock.TimeScale = 0f;
        f.Seconds(1f);
        Assert.Equal(10, fired);
        Assert.Equal(1, f.Animations.Kill(1));
        f.Runtime.Clock.TimeScale = 1f;
        f.Seconds(6f);
        Assert.Equal(10, fired);
    }

    [Fact]
    public void Bad_sequence_input_is_reported_and_ignored()
    {
        var f = new AnimationFixture();
        var o = f.NewObject();
        var started = o.MoveXTo(1f, 1f);
        f.Host.Step();
        var s = f.Animations.Sequence().Append(started).Append(o.MoveYTo(1f, 1f).SetLoops(-1));
        Assert.Equal(1, s.Count);
        Assert.Equal(1f, s.Duration); // the endless member plays once
        Assert.Equal(2, f.Runtime.Log.Recent.Count(l => l.Level == LogLevel.Warning));
    }
}
