using System.Numerics;
using Gyrotops.Engine.Animation;
using static Gyrotops.Engine.Tests.Animation.AnimationFixture;

namespace Gyrotops.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    private const float Frame = 1f / 64f;

    // Idle bobs the child "Arm" up and down once a second; Attack pushes it forward one unit in
    // 0.5 s; Run leans the whole object while the bool "Running" is true; Taunt goes on to Attack.
    private static AnimatorController Controller(float fade = 0f, float exitFade = 0f)
    {
        var idle = new AnimationClip("Idle", loop: true)
            .Position("Arm", new TransformKey(0f, Vector3.Zero), new TransformKey(0.5f, new Vector3(0, 1, 0)), new TransformKey(1f, Vector3.Zero));
        var attack = new AnimationClip("Attack")
            .Position("Arm", new TransformKey(0f, Vector3.Zero), new TransformKey(0.5f, new Vector3(0, 0, 1)));
        var run = new AnimationClip("Run", loop: true)
            .Rotation(string.Empty, new TransformKey(0f, new Vector3(20, 0, 0)), new TransformKey(1f, new Vector3(20, 0, 0)));
        var taunt = new AnimationClip("Taunt")
            .Scale("Arm", new TransformKey(0f, Vector3.One), new TransformKey(0.25f, new Vector3(2f), Ease.OutBack), new TransformKey(0.5f, Vector3.One));
        return new AnimatorController("Test")
            .AddState("Idle", idle)
            .AddState("Attack", attack, exitFade: exitFade)
            .AddState("Run", run)
            .AddState("Taunt", taunt, next: "Attack", exitFade: 0f)
            .AddAnyStateTransition("Attack", fade, AnimatorCondition.Trigger("Attack"))
            .AddTransition("Idle", "Run", fade, AnimatorCondition.IsTrue("Running"))
            .AddTransition("Run", "Idle", fade, AnimatorCondition.IsFalse("Running"))
            .AddTransition("Idle", "Taunt", 0f, AnimatorCondition.Trigger("Taunt"));
    }

    private static (Animator Animator, Transform Arm) Figure(AnimatorController controller, string name = "figure")
    {
        var go = new GameObject(name);
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(go.Transform, false);
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, arm.Transform);
    }

    [Fact]
    public void A_trigger_starts_its_clip_and_the_clip_returns_to_idle()
    {
        var f = new AnimationFixture(Frame);
        var (animator, arm) = Figure(Controller());
        f.Seconds(0.25f);
        Assert.Equal("Idle", animator.CurrentState);
        Near(0.5f, arm.LocalPosition.Y, 0.05f);

        animator.SetTrigger("Attack");
        f.Seconds(0.25f);
        Assert.Equal("Attack", animator.CurrentState);
        Assert.Equal("Attack", animator.LastTrigger);
        Assert.Equal(1, animator.TriggerCount);
        Near(new Vector3(0, 0, 0.5f), arm.LocalPosition, 0.05f);

        // The trigger was used up: at the clip's end the figure idles again from the start of its loop.
        f.Seconds(0.25f + (2 * Frame));
        Assert.Equal("Idle", animator.CurrentState);
        f.Seconds(0.25f);
        Assert.Equal("Idle", animator.CurrentState);
        Near(new Vector3(0, 0.5f, 0), arm.LocalPosition, 0.06f);
    }

    [Fact]
    public void A_one_shot_state_goes_on_to_its_named_next_state()
    {
        var f = new AnimationFixture(Frame);
        var (animator, arm) = Figure(Controller());
        animator.SetTrigger("Taunt");
        f.Seconds(0.25f + Frame);
        Assert.Equal("Taunt", animator.CurrentState);
        Assert.True(arm.LocalScale.X > 1.9f, $"scale {arm.LocalScale}");
        f.Seconds(0.3f);
        Assert.Equal("Attack", animator.CurrentState);

        // Attack leaves the arm's scale alone: it is back at rest.
        Near(Vector3.One, arm.LocalScale);
        f.Seconds(0.5f);
        Assert.Equal("Idle", animator.CurrentState);
    }

    [Fact]
    public void A_bool_switches_state_both_ways_and_a_held_bool_does_not_restart_it()
    {
        var f = new AnimationFixture(Frame);
        var (animator, _) = Figure(Controller());
        animator.SetBool("Running", true);
        f.Seconds(0.5f);
        Assert.Equal("Run", animator.CurrentState);
        Assert.True(animator.GetBool("Running"));
        Assert.True(animator.StateTime > 0.45f, "the run restarted while the bool stayed true");
        SameRotation(Mathx.Euler(new Vector3(20, 0, 0)), animator.Transform.LocalRotation);

        animator.SetBool("Running", false);
        f.Seconds(0.1f);
        Assert.Equal("Idle", animator.CurrentState);
        SameRotation(Quaternion.Identity, animator.Transform.LocalRotation);
    }

    [Fact]
    public void A_cross_fade_blends_the_pose_shown_into_the_new_state()
    {
        var f = new AnimationFixture(Frame);
        var (animator, _) = Figure(Controller(fade: 0.25f));
        animator.SetBool("Running", true);
        f.Host.Step();
        Assert.True(animator.IsInTransition);

        // Halfway through the fade the lean is half of Run's 20 degrees.
        f.Seconds(0.125f);
        var pitch = 2f * MathF.Acos(Math.Clamp(MathF.Abs(animator.Transform.LocalRotation.W), 0f, 1f)) * 180f / MathF.PI;
        Assert.InRange(pitch, 8f, 12f);
        f.Seconds(0.25f);
        Assert.False(animator.IsInTransition);
        SameRotation(Mathx.Euler(new Vector3(20, 0, 0)), animator.Transform.LocalRotation);
    }

    [Fact]
    public void The_idle_loops_for_as_long_as_nothing_happens()
    {
        var f = new AnimationFixture(Frame);
        var (animator, arm) = Figure(Controller());
        f.Seconds(3.25f);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.InRange(animator.StateTime, 0f, 1f);
        Near(0.5f, arm.LocalPosition.Y, 0.05f);
        f.Seconds(0.25f);
        Near(1f, arm.LocalPosition.Y, 0.05f);
    }

    [Fact]
    public void Copies_of_a_template_animate_on_their_own_objects_independently()
    {
        var f = new AnimationFixture(Frame);
        var template = new GameObject("template", null);
        var arm = new GameObject("Arm", null);
        arm.Transform.SetParent(template.Transform, false);
        var source = template.AddComponent<Animator>();
        source.Controller = Controller();
        source.SetBool("Running", false);

        var a = GameObject.Instantiate(template, f.Runtime.Scenes.ActiveScene);
        var b = GameObject.Instantiate(template, f.Runtime.Scenes.ActiveScene);
        var animA = a.GetComponent<Animator>()!;
        var animB = b.GetComponent<Animator>()!;
        animA.SetTrigger("Attack");
        animB.SetBool("Running", true);
        f.Seconds(0.25f);

        Assert.Equal("Attack", animA.CurrentState);
        Assert.Equal("Run", animB.CurrentState);
        Assert.False(animA.GetBool("Running"));
        Assert.False(source.GetBool("Running"));
        Assert.True(a.Transform.Find("Arm")!.LocalPosition.Z > 0.3f);
        Near(Vector3.Zero, b.Transform.Find("Arm")!.LocalPosition with { Y = 0 });
        Near(Vector3.Zero, arm.Transform.LocalPosition);
        SameRotation(Quaternion.Identity, template.Transform.LocalRotation);
    }

    [Fact]
    public void Hiding_the_object_drops_a_pending_trigger_and_showing_it_starts_at_the_default_state()
    {
        var f = new AnimationFixture(Frame);
        var (animator, arm) = Figure(Controller());
        animator.SetTrigger("Attack");
        f.Seconds(0.1f);
        animator.GameObject.SetActive(false);
        animator.SetTrigger("Taunt");
        animator.GameObject.SetActive(true);
        f.Host.Step();
        Assert.Equal("Idle", animator.CurrentState);
        f.Seconds(0.5f);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(0f, arm.LocalPosition.Z, 3);
    }

    [Fact]
    public void Clips_play_in_scaled_time_unless_told_otherwise()
    {
        var f = new AnimationFixture(Frame);
        var (slow, slowArm) = Figure(Controller(), "slow");
        var (real, realArm) = Figure(Controller(), "real");
        real.UseUnscaledTime = true;
        f.Runtime.Clock.TimeScale = 0.5f;
        slow.SetTrigger("Attack");
        real.SetTrigger("Attack");
        f.Seconds(0.25f);
        Near(0.25f, slowArm.LocalPosition.Z, 0.05f);
        Near(0.5f, realArm.LocalPosition.Z, 0.05f);
    }

    [Fact]
    public void A_controller_that_names_unknown_states_or_changes_in_use_says_so()
    {
        _ = new AnimationFixture(Frame);
        var clip = new AnimationClip("c").Position(string.Empty, new TransformKey(0f, Vector3.Zero));
        var bad = new AnimatorController("Bad").AddState("Idle", clip).AddTransition("Idle", "Nowhere", 0f, AnimatorCondition.Trigger("Go"));
        var go = new GameObject("o", null).AddComponent<Animator>();
        var e = Assert.Throws<InvalidOperationException>(() => go.Controller = bad);
        Assert.Contains("Nowhere", e.Message, StringComparison.Ordinal);

        var used = Controller();
        Figure(used);
        Assert.Throws<InvalidOperationException>(() => used.AddState("Late", clip));
        Assert.Throws<ArgumentException>(() => new AnimationClip("k").Position("x", new TransformKey(1f, Vector3.Zero), new TransformKey(0.5f, Vector3.One)));
    }

    [Fact]
    public void Without_a_controller_it_keeps_its_parameters()
    {
        var go = new GameObject("o", null).AddComponent<Animator>();
        go.SetBool("Running", true);
        go.SetTrigger("Attack");
        Assert.True(go.GetBool("Running"));
        Assert.False(go.GetBool("Other"));
        Assert.Equal("Attack", go.LastTrigger);
        Assert.Null(go.CurrentState);
    }
}
