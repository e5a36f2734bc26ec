using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Core;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.GameCore;

public sealed class FrameAndEffectsTests
{
    [Fact]
    public void Before_the_run_the_shop_label_shows_the_level_of_an_owned_top_or_Locked()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.TopLevel(0, 0), 42);
        using var game = new CoreGame(store);
        var shop = game.Parts.Managers.Shop;
        game.Host.Step();
        Assert.Equal("Lv 42", shop.LevelText!.Text);

        shop.ShowingGyrotopID = 3;
        game.Host.Step();
        Assert.Equal("Locked", shop.LevelText.Text);

        store.SetInt(SettingsKeys.Unlocked(0, 3), 1);
        game.Host.Step();
        Assert.Equal("Lv 42", shop.LevelText.Text);
    }

    [Fact]
    public void During_the_run_the_label_follows_the_top_and_shows_its_level_unless_god_mode_or_a_boss_fight()
    {
        using var game = new CoreGame();
        var gm = game.Gm;
        gm.LevelStarted = true;
        game.Parts.Player.Root.Transform.Position = new Vector3(3, 0, 20);
        gm.SetLevel(7);
        game.Host.Step();
        Assert.Equal("Lv 7", game.LevelLabelText.Text);
        var label = game.Screen.LevelLabel.Transform.Position;
        Assert.Equal(game.Parts.Player.LabelAnchor.Position + new Vector3(0, 0.1f, 0), label);
        Assert.True(MathF.Abs(label.X - 3f) < 0.5f && MathF.Abs(label.Z - 20f) < 0.5f, "the label is over the top where it was put: " + label);

        gm.GodModeOfferLevel = true;
        gm.SetLevel(1);
        game.Host.Step();
        Assert.Equal("Lv 7", game.LevelLabelText.Text);

        gm.GodModeOfferLevel = false;
        game.Parts.Managers.BossFight.FightStarted = true;
        game.Host.Step();
        Assert.Equal("Lv 7", game.LevelLabelText.Text);

        game.Parts.Managers.BossFight.FightStarted = false;
        game.Host.Step();
        Assert.Equal("Lv 8", game.LevelLabelText.Text);
    }

    [Fact]
    public void The_pitch_counters_reset_when_their_timer_runs_out()
    {
        using var game = new CoreGame();
        var gm = game.Gm;
        gm.SoundPitchCounterGem_Finish = 7;
        gm.SoundPitchCounterEnemy = 3;
        gm.SoundPitchTimer = 0.5f;
        game.Host.StepSeconds(0.4f);
        Assert.Equal(7, gm.SoundPitchCounterGem_Finish);
        game.Host.StepSeconds(0.2f);
        Assert.Equal(0, gm.SoundPitchCounterGem_Finish);
        Assert.Equal(0, gm.SoundPitchCounterEnemy);
    }

    [Fact]
    public void Holding_space_shows_the_no_ads_notice_once_with_a_buzz_then_it_shrinks_away()
    {
        using var game = new CoreGame();
        var notice = game.Screen.NoAdsLoadedText;
        game.Host.Input.Hold(Key.Space);
        game.Host.Step(5);
        game.Host.Input.Release(Key.Space);
        Assert.True(notice.ActiveSelf);
        Assert.Single(game.Haptics.Played, h => h.Kind is null && h.Intensity == 0.5f && h.Sharpness == 0.25f && h.Duration == 0.5f);

        game.Host.StepSeconds(1.9f);
        Assert.True(notice.ActiveSelf);
        Assert.Equal(1f, notice.Transform.LocalScale.X, 3);
        game.Host.StepSeconds(0.4f);
        Assert.False(notice.ActiveSelf);
        Assert.Equal(0.01f, notice.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void An_effect_is_spawned_shown_at_the_position_and_hidden_after_its_lifetime()
    {
        using var game = new CoreGame();
        var template = new GameObject("Spark", null);
        template.SetActive(false);
        template.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);

        var effect = game.Gm.InsParticle(template, new Vector3(1, 2, 3), 2f)!;
        Assert.True(effect.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), effect.Transform.Position);
        Assert.Equal(template.Transform.Rotation, effect.Transform.Rotation);
        game.Host.StepSeconds(1.9f);
        Assert.True(effect.ActiveInHierarchy);
        game.Host.StepSeconds(0.2f);
        Assert.False(effect.ActiveInHierarchy);
        var pool = ObjectPool.For(game.Runtime);
        Assert.False(pool.IsInUse(effect));
        Assert.Equal(1, pool.FreeCountOf(template));
    }

    [Fact]
    public void A_camera_shake_completes_the_running_one_and_ends_where_it_started()
    {
        using var game = new CoreGame();
        var camera = game.Parts.Camera.Camera.Transform;
        camera.LocalPosition = new Vector3(0, 5, -10);
        game.Gm.CameraShake(1f);
        game.Host.StepSeconds(0.1f);
        Assert.NotEqual(new Vector3(0, 5, -10), camera.LocalPosition);
        Assert.True(game.Runtime.Animations.IsPlaying(EX_GameManager.ShakeId));

        game.Gm.CameraShake(0.5f); // the first shake snaps back before the second starts
        game.Host.StepSeconds(0.3f);
        Assert.False(game.Runtime.Animations.IsPlaying(EX_GameManager.ShakeId));
        Assert.Equal(new Vector3(0, 5, -10), camera.LocalPosition);
    }
}
