using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Services;
using Gyrotops.Game.Tests.Ads;

namespace Gyrotops.Game.Tests.Ui;

/// <summary>The level screens of the UI manager in the real game scene: stars, revive count-down, progress, leaving buttons.</summary>
public sealed class LevelScreenTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void The_level_complete_panel_lands_its_stars_one_after_another(int value)
    {
        using var game = new AdsGame().Launched();
        var ui = game.Ui;
        var haptics = (HeadlessHaptics)game.Runtime.Services.Get<IHaptics>()!;
        haptics.Clear();
        Assert.Equal(3, ui.stars.Count);

        ui.ShowLevelCompletePanel(value);
        Assert.True(ui.levelCompletePanel!.ActiveSelf);
        Assert.False(ui.playUi!.ActiveSelf);
        Assert.All(ui.levelTxts, t => Assert.False(t!.GameObject.ActiveInHierarchy, "the stage title shows through the banner"));

        // Nothing before 0.3 s; the first star is in, still growing, at 0.4 s.
        game.Host.StepSeconds(0.26f);
        Assert.All(ui.stars, s => Assert.False(s!.ActiveSelf));
        game.Host.StepSeconds(0.14f);
        if (value > 0)
        {
            Assert.True(ui.stars[0]!.ActiveSelf);
            Assert.True(ui.stars[0]!.Transform.LocalScale.X > 1.01f);
            Assert.False(ui.starParticles[0]!.ActiveSelf);
        }

        game.Host.StepSeconds(2f);
        for (var i = 0; i < 3; i++)
        {
            var shown = i < value;
            Assert.Equal(shown, ui.stars[i]!.ActiveSelf);
            Assert.Equal(shown, ui.starParticles[i]!.ActiveSelf);
            if (shown)
            {
                Assert.Equal(1f, ui.stars[i]!.GetComponent<UiImage>()!.Alpha, 3);
                Assert.Equal(Vector3.One, ui.stars[i]!.Transform.LocalScale);
            }
        }

        Assert.Equal(value, haptics.Played.Count(p => p.Kind == HapticKind.RigidImpact));
    }

    [Fact]
    public void Stars_land_0_2_s_apart_after_their_0_4_s_growth()
    {
        using var game = new AdsGame().Launched();
        var ui = game.Ui;
        ui.ShowLevelCompletePanel(3);

        // Star i starts at 0.3 + 0.2 i and lands 0.4 s later.
        game.Host.StepSeconds(0.66f);
        Assert.False(ui.starParticles[0]!.ActiveSelf);
        game.Host.StepSeconds(0.08f);
        Assert.True(ui.starParticles[0]!.ActiveSelf);
        Assert.False(ui.starParticles[1]!.ActiveSelf);
        game.Host.StepSeconds(0.2f);
        Assert.True(ui.starParticles[1]!.ActiveSelf);
        Assert.False(ui.starParticles[2]!.ActiveSelf);
    }

    // press after seconds (null: none), then the game-over panel shown after 4 s in all
    [Theory]
    [InlineData(null, null, true)]
    [InlineData("revive", 1.0f, false)]
    [InlineData("skip", 1.0f, true)]
    public void The_revive_panel_fills_over_three_seconds_and_then_gives_up(string? press, float? at, bool gameOver)
    {
        using var game = new AdsGame().Launched();
        var ui = game.Ui;
        ui.fillbar!.FillAmount = 0.7f;
        ui.ShowRevivePanel();
        Assert.Equal(0f, ui.fillbar.FillAmount);
        Assert.True(ui.revivePanel!.ActiveSelf);

        // The fill eases out like every single animation by default.
        var t = (at ?? 1.5f) / 3f;
        game.Host.StepSeconds(at ?? 1.5f);
        Assert.InRange(ui.fillbar.FillAmount, 1f - ((1f - t) * (1f - t)) - 0.03f, 1f - ((1f - t) * (1f - t)) + 0.03f);
        Assert.False(ui.gameOverPanel!.ActiveSelf);
        if (press is not null)
        {
            Press(game, press == "revive" ? RunUiNames.ReviveButton : RunUiNames.SkipButton);
            Assert.False(ui.revivePanel.ActiveSelf);
        }

        game.Host.StepSeconds(4f);
        Assert.False(ui.revivePanel.ActiveSelf);
        Assert.Equal(gameOver, ui.gameOverPanel.ActiveSelf);
        if (press is not null)
        {
            Assert.True(ui.fillbar.FillAmount < 0.7f); // the count-down stopped where it was
        }
    }

    [Theory]
    [InlineData(0f, 100f, 0f)]
    [InlineData(25f, 100f, 0.25f)]
    [InlineData(150f, 100f, 1f)]
    [InlineData(5f, 0f, 0f)]
    public void The_progress_slider_shows_the_share_of_the_road(float player, float finish, float expected)
    {
        using var game = new AdsGame().Launched();
        var slider = game.Ui.progressionSlider!;
        slider.Value = 0f;
        game.Ui.UpdateProgressBar(player, finish);
        Assert.Equal(expected, slider.Value, 3);
    }

    [Fact]
    public void Home_goes_back_to_the_first_scene_and_play_lets_time_run()
    {
        using var game = new AdsGame().Launched();
        var ui = game.Ui;
        ui.playButton!.SetActive(true);
        game.Runtime.Clock.TimeScale = 0f;
        Press(game, RunUiNames.PlayButton);
        Assert.Equal(1f, game.Runtime.Clock.TimeScale);
        Assert.False(ui.playButton.ActiveSelf);

        ui.HomeButton();
        game.Host.Step();
        Assert.Equal(GameScenes.StartupIndex, game.Runtime.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void The_settings_button_opens_the_publisher_view_and_the_privacy_screen_with_it()
    {
        using var game = new AdsGame().Launched();
        var opened = 0;
        game.Sdk.SettingsViewRequested += () => opened++;
        Press(game, "QuokkaSettingsBtn");
        Assert.Equal(1, opened);
        Assert.True(game.Runtime.FindObjectOfType<PrivacyPanel>()!.Settings.IsOpen);
    }

    private static void Press(AdsGame game, string name)
    {
        var go = game.Runtime.FindByName(name, includeInactive: true);
        Assert.NotNull(go);
        var button = go!.GetComponent<UiButton>();
        Assert.NotNull(button);
        Assert.True(button!.Click());
    }
}
