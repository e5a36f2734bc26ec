using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Core;
using Gyrotops.Game.Runner;

namespace Gyrotops.Game.Tests.Runner;

/// <summary>The top on the real level-1 road: forward drive, clamps, steering, spin, knock-back, dash and the finish pull.</summary>
public sealed class MovementTests
{
    [Fact]
    public void Before_the_run_the_top_waits_and_after_the_start_it_rolls_down_the_road_at_about_30()
    {
        using var h = new MovementHarness();
        var start = h.Top;
        var spin = h.Player.SpinTransform!.LocalRotation;
        h.Host.Step(60);
        Assert.Equal(start.Z, h.Top.Z, 2);
        Assert.Equal(spin, h.Player.SpinTransform.LocalRotation);

        // Eased from 10: each frame on the ground covers 12.5 % of the way to 30.
        h.Player.currentSpeed = 10f;
        h.Start(settleFrames: 0);
        for (var n = 1; n <= 20; n++)
        {
            h.Host.Step();
            Assert.Equal(30f - (20f * MathF.Pow(0.875f, n)), h.Player.currentSpeed, 3);
        }

        h.Host.Step(40);
        var z0 = h.Top.Z;
        h.Host.Step(60);
        Assert.InRange(h.Top.Z - z0, 29f, 30.5f);
        Assert.InRange(h.Body.Velocity.Z, 29f, 30.5f);
        Assert.True(h.Player.grounded);
        Assert.Equal(0f, h.Top.Y, 1);
        Assert.Equal(0f, h.Top.X, 3);
    }

    [Theory]
    [InlineData(9f, 10f, false, false, true, 4.5f, 1.9f)]
    [InlineData(-9f, 10f, false, false, true, -4.5f, 1.9f)]
    [InlineData(3f, 10f, true, false, true, 3f, 6.9f)]
    [InlineData(0f, 10f, false, true, true, 0f, 10f)]
    [InlineData(9f, 10f, false, false, false, 9f, 10f)]
    public void The_side_and_height_clamp_hold_the_top_over_the_road(float x, float y, bool jump, bool portal, bool clamp, float expectX, float expectY)
    {
        using var h = new MovementHarness();
        Assert.Equal(4.5f, h.Player.clampValue); // road 10 wide, less the top's radius
        h.Player.JumpState = jump;
        h.Player.inPortalArea = portal;
        h.Player.canClamp = clamp;
        h.Player.Transform.Position = new Vector3(x, y, 20f);
        h.Host.Step();
        Assert.Equal(expectX, h.Top.X, 3);
        Assert.Equal(expectY, h.Top.Y, 1);
    }

    [Theory]
    [InlineData(60f, 35f)]
    [InlineData(-60f, -35f)]
    [InlineData(20f, 20f)]
    public void The_ground_frame_roll_is_held_within_35_degrees(float roll, float expected)
    {
        using var h = new MovementHarness();
        h.Player.Transform.Position = new Vector3(0f, 1.5f, 20f); // in the air: the ground ray leaves the frame alone
        h.Player.GroundRotateTransform!.EulerAngles = new Vector3(0f, 0f, roll);
        h.Host.Step();
        Assert.False(h.Player.grounded);
        Assert.Equal(expected, GameManager<EX_GameManager>.AngleConvert(h.Player.GroundRotateTransform.EulerAngles.Z), 2);
    }

    [Fact]
    public void Held_hard_right_for_seconds_the_top_stays_on_the_road_at_the_clamp()
    {
        using var h = new MovementHarness();
        h.Start(30);
        h.Press(0.5f);
        for (var i = 0; i < 240; i++)
        {
            h.MoveTo(0.5f + (0.004f * i));
            Assert.InRange(h.Top.X, -4.5f, 4.5f);
        }

        Assert.Equal(4.5f, h.Top.X, 3);
        Assert.True(h.Player.grounded);
        Assert.InRange(h.Top.Y, 0f, 0.05f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_drag_moves_the_top_its_way_the_anchor_trails_the_finger_and_the_steer_decays_after_release(float dir)
    {
        using var h = new MovementHarness();
        h.Start(30);
        h.Press(0.5f);
        Assert.True(h.Player.holding);
        Assert.Equal(0.5f, h.Player.pos1.X, 5);

        for (var i = 1; i <= 10; i++)
        {
            var anchor = h.Player.pos1.X;
            var finger = 0.5f + (dir * 0.01f * i);
            h.MoveTo(finger);
            Assert.Equal(finger, h.Player.pos2.X, 5);
            Assert.Equal(anchor - finger, h.Player.delta.X, 5);
            Assert.Equal(anchor + ((finger - anchor) * 0.05f), h.Player.pos1.X, 5);
        }

        var x0 = h.Top.X;
        h.Host.Step(20);
        Assert.Equal(dir, MathF.Sign(h.Body.Velocity.X));
        Assert.True(dir * (h.Top.X - x0) > 0.5f, $"moved {h.Top.X - x0}");
        Assert.Equal(dir, MathF.Sign(h.Top.X));

        // Released: no longer holding, and the steer shrinks by 12.5 % a frame.
        h.Release();
        Assert.False(h.Player.holding);
        for (var i = 0; i < 5; i++)
        {
            var before = h.Player.delta.X;
            h.Host.Step();
            Assert.Equal(before * 0.875f, h.Player.delta.X, 6);
        }
    }

    [Theory]
    [InlineData(Engine.Key.D, 1f)]
    [InlineData(Engine.Key.A, -1f)]
    public void A_and_D_steer_like_a_drag_up_to_the_side_clamp_and_ease_out_when_let_go(Engine.Key key, float side)
    {
        using var h = new MovementHarness();
        h.Start();
        h.Input.Hold(key);
        h.Seconds(0.5f);
        Assert.True(h.Top.X * side > 1f, $"half a second of {key} moved the top to {h.Top.X}");

        // Held on, the top stops at the same side clamp the pointer has.
        h.Seconds(2f);
        Assert.Equal(h.Player.clampValue * side, h.Top.X, 0.05f);

        h.Input.Release(key);
        h.Seconds(1f);
        Assert.Equal(0f, h.Player.delta.X, 3);
    }

    [Theory]
    [InlineData(Engine.Key.Left)]
    [InlineData(Engine.Key.Right)]
    public void The_arrow_keys_do_not_steer(Engine.Key key)
    {
        using var h = new MovementHarness();
        h.Start();
        h.Input.Hold(key);
        h.Seconds(0.5f);
        Assert.Equal(0f, h.Top.X, 2);
    }

    [Fact]
    public void The_press_that_starts_the_run_is_also_its_first_steer()
    {
        using var h = new MovementHarness();
        Assert.False(h.Gm.LevelStarted);
        h.Press(0.5f);
        Assert.True(h.Gm.LevelStarted, "the tap to start answers the press, not the release");
        for (var i = 1; i <= 20; i++)
        {
            h.MoveTo(0.5f + (0.01f * i));
        }

        Assert.True(h.Player.holding);
        Assert.True(h.Top.X > 0.5f, $"the top should have followed the drag, at {h.Top.X}");
    }

    [Fact]
    public void A_press_made_before_the_start_on_no_start_control_does_not_steer_a_new_press_does()
    {
        using var h = new MovementHarness();
        h.Named(Gyrotops.Game.Scenes.RunUiNames.TapToStart).SetActive(false);
        h.Press(0.5f);
        h.Start(settleFrames: 0);
        for (var i = 1; i <= 20; i++)
        {
            h.MoveTo(0.5f + (0.01f * i));
        }

        Assert.False(h.Player.holding);
        Assert.Equal(0f, h.Player.delta.X);
        Assert.Equal(0f, h.Top.X, 2);

        h.Release();
        h.Press(0.5f);
        for (var i = 1; i <= 20; i++)
        {
            h.MoveTo(0.5f + (0.01f * i));
        }

        Assert.True(h.Player.holding);
        Assert.True(h.Top.X > 0.5f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_spin_eases_its_rate_by_an_eighth_a_frame_and_turns_the_spin_frame_by_spinSpeed(float timeScale)
    {
        using var h = new MovementHarness();
        h.Start(settleFrames: 0);
        h.Runtime.Clock.TimeScale = timeScale;
        var spin = h.Player.SpinTransform!;
        for (var n = 0; n < 10; n++)
        {
            var rate = h.Player.currentSpinSpeed;
            var speed = h.Player.currentSpeed;
            var before = spin.LocalRotation;
            h.Host.Step();
            Assert.Equal(rate + (((speed * h.Player.spinSpeed) - rate) * 0.125f), h.Player.currentSpinSpeed, 2);
            var turn = Quaternion.Inverse(before) * spin.LocalRotation;
            var degrees = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turn.W), 0f, 1f)) * Mathx.Rad2Deg;
            Assert.Equal(h.Player.spinSpeed * timeScale, degrees, 1);
        }
    }

    [Fact]
    public void A_knock_back_drives_the_top_backwards_then_ends_on_the_first_frame_below_5()
    {
        using var h = new MovementHarness();
        h.Start(60);
        h.Player.hitEnemy = true;
        h.Player.hitForce = 150f;
        var z0 = h.Top.Z;
        var minVz = float.MaxValue;
        var frames = 0;
        h.Input.MoveToViewport(0.5f, 0.4f);
        h.Input.Down = true; // a drag during the knock-back does not steer
        while (h.Player.hitEnemy && frames < 100)
        {
            h.Input.MoveToViewport(0.5f + (0.01f * frames), 0.4f);
            h.Host.Step();
            frames++;
            minVz = MathF.Min(minVz, h.Body.Velocity.Z);
            Assert.Equal(Vector3.Zero, h.Player.velocitySide);
            Assert.Equal(150f * MathF.Pow(0.875f, frames), h.Player.hitForce, 2);
        }

        Assert.Equal(26, frames);
        Assert.True(minVz < -30f, $"slowest {minVz}");
        Assert.True(h.Top.Z < z0, "the top was driven back");

        h.Input.Down = false;
        h.Host.Step(60);
        Assert.InRange(h.Body.Velocity.Z, 28f, 31f);
    }

    [Fact]
    public void A_dash_widens_the_view_decays_to_below_the_road_speed_then_restores_body_and_view()
    {
        using var h = new MovementHarness();
        h.Start(60);
        var cam = Camera.MainOf(h.Runtime)!;
        var fov0 = cam.FieldOfView;
        h.Player.DashMode = true;
        h.Player.hitForce = 200f;
        h.Body.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        var frames = 0;
        var fastest = 0f;
        var widest = 0f;
        while (h.Player.DashMode && frames < 200)
        {
            h.Host.Step();
            frames++;
            fastest = MathF.Max(fastest, h.Body.Velocity.Z);
            widest = MathF.Max(widest, cam.FieldOfView);
        }

        // 25 + 175 × 0.9^n drops below 30 on frame 34.
        Assert.Equal(34, frames);
        Assert.True(fastest > 100f, $"fastest {fastest}");
        Assert.True(widest > fov0 + 10f && widest <= 84.01f, $"widest {widest}");
        Assert.Equal(RigidbodyConstraints.FreezeRotation, h.Body.Constraints);
        h.Host.Step(15);
        Assert.Equal(PlayerB.BaseFieldOfView, cam.FieldOfView, 2);
    }

    [Fact]
    public void The_finish_pull_brings_the_top_to_the_middle_then_the_run_out_blends_toward_the_finish_speed()
    {
        using var h = new MovementHarness();
        h.Start(30);
        h.Player.Transform.Position = new Vector3(3f, 0f, h.Top.Z);
        h.Player.moveCenter = true;
        h.Player.FinSpeed = 50f;
        Assert.True(h.Host.StepUntil(() => h.Gm.LevelCompleted, 120));
        Assert.Equal(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation, h.Body.Constraints);
        h.Host.Step(30);
        Assert.Equal(0f, h.Top.X, 2);
        Assert.Equal(30f + (0.125f * 20f), h.Player.velocityForward.Z, 1);
        Assert.Equal(32.5f, h.Body.Velocity.Z, 0);
    }
}
