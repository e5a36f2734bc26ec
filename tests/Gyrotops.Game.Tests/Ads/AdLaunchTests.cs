using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Core;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Ads;

public sealed class AdLaunchTests
{
    [Fact]
    public void An_ad_layer_that_never_starts_leaves_the_start_up_scene_after_5_s_and_rewarded_buttons_do_nothing()
    {
        using var game = new AdsGame(initializes: false);
        game.Until(4.9);
        Assert.False(game.InGame);
        Assert.Equal(1, game.Store.GetInt(SettingsKeys.AdManagerLoaded, 0));
        game.Until(5.1);
        game.Host.Step(2);
        Assert.True(game.InGame);
        Assert.Equal(1, game.GameLoads);

        game.Ui.Up100LvRWButton();
        game.Ui.ChestRWButton();
        Assert.Empty(game.Ads.Requests);
        Assert.Equal(0, game.Events("rw_ad_impression"));
        Assert.True(game.Ui.eventSystem!.ActiveSelf);
        game.Until(12);
        Assert.Equal(0, game.Ads.BannerLoads);
        Assert.Equal(1, game.GameLoads);
    }

    [Fact]
    public void A_start_after_the_fallback_loads_the_game_once_and_still_asks_for_the_banner()
    {
        using var game = new AdsGame(initializes: false);
        game.Until(6);
        game.Host.Step(2);
        Assert.True(game.InGame);
        var firstGame = game.Gm;
        game.Ads.RaiseInitialized();
        game.Until(7.9);
        Assert.Equal(0, game.Ads.BannerLoads);
        game.Until(8.2);
        Assert.Equal(1, game.Ads.BannerLoads);
        Assert.Equal(1, game.GameLoads);
        Assert.Same(firstGame, game.Gm);
        Assert.True(game.Ad.isSdkInit);
    }

    [Fact]
    public void Home_on_the_game_over_panel_goes_through_the_start_up_scene_back_to_a_fresh_start_screen()
    {
        using var game = new AdsGame().Launched();
        var scenes = new List<int>();
        game.Runtime.Scenes.SceneLoaded += s => scenes.Add(s.BuildIndex);
        var firstRun = game.Gm;
        game.TapToStart();
        game.Gm.Lose();
        game.WaitUntil("the game-over panel is up", () => game.Named(RunUiNames.HomeButton).ActiveInHierarchy, 2f);

        game.Press(RunUiNames.HomeButton);
        game.WaitUntil("a fresh game scene shows its start screen", () => game.InGame && game.Gm != firstRun, 3f);
        game.Step();

        Assert.Equal([GameScenes.StartupIndex, GameScenes.GameIndex], scenes);
        Assert.False(game.Gm.LevelStarted);
        Assert.Equal(STATE.Play, game.Gm.state);
        Assert.Same(game.Ad, Gyrotops.Game.Services.ADManager.Instance);
        game.Until(game.Runtime.Clock.UnscaledTime + 8);
        Assert.Equal(2, game.GameLoads); // and it stays there
    }

    [Fact]
    public void The_banner_is_asked_for_once_per_launch_even_across_reloads()
    {
        using var game = new AdsGame();
        game.Launched();
        Assert.Equal(1, game.GameLoads);
        game.Until(3);
        Assert.Equal(1, game.Ads.BannerLoads);
        Assert.Equal(1, game.Store.GetInt(SettingsKeys.BannerActive, 0));
        Assert.True(game.Gm.bannerImage!.ActiveSelf);

        game.Ui.NextLevelButton();
        game.Host.Step(2);
        game.Ui.ReplayButton();
        game.Until(8);
        Assert.Equal(1, game.Ads.BannerLoads);
        Assert.Equal(3, game.GameLoads);
        Assert.Same(game.Ad, Gyrotops.Game.Services.ADManager.Instance); // the start-up managers outlive the reloads
    }

    [Fact]
    public void A_banner_switched_off_by_the_tuning_is_never_asked_for_and_its_placeholder_hides()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.IsBannerActive, 0);
        using var game = new AdsGame(store);
        game.Launched();
        game.Until(4);
        Assert.Equal(0, game.Ads.BannerLoads);
        Assert.False(game.Gm.bannerImage!.ActiveSelf);
    }

    [Fact]
    public void The_ad_layer_is_started_with_the_configured_application_key()
    {
        var store = new MemorySettingsStore();
        using (var game = new AdsGame())
        {
            game.Launched();
            Assert.Equal(AdLayerSettings.DefaultAppKey, game.Ads.AppKey);
        }

        store.SetString(AdLayerSettings.AppKeySetting, "0abc12def");
        using var configured = new AdsGame(store);
        configured.Launched();
        Assert.Equal("0abc12def", configured.Ads.AppKey);
        Assert.Equal("0abc12def", configured.Ad._appKey);
    }
}
