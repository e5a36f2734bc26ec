using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Core;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.GameCore;

public sealed class StartUpTests
{
    [Fact]
    public void A_fresh_store_starts_on_stage_one_with_nothing_and_common_top_zero_owned_and_current()
    {
        using var game = new GameCoreScene();
        var gm = game.Gm;
        var store = game.Store;

        Assert.Equal(STATE.Play, gm.state);
        Assert.Equal(0, game.Lm.currentLevelNumber);
        Assert.Equal("STAGE 1", game.Parts.StageText.Text);
        Assert.Equal(0f, gm.gemCount);
        Assert.Equal("0", game.Parts.GemText.Text);
        Assert.Equal(0, gm.ticketCount);
        Assert.Equal("x0", game.Parts.TicketText.Text);
        Assert.Equal(1f, gm.incomeMultiplier);
        Assert.Equal((0, 0, 0, 0), (gm.CurrentGyrotopSelection, gm.CurrentGyrotopId, gm.playerLevel, gm.gyrotopLevel));
        Assert.Equal(1, store.GetInt(SettingsKeys.Unlocked(0, 0)));
        Assert.Equal(0f, store.GetFloat(SettingsKeys.GemCount, -1f));
        Assert.Equal(0, store.GetInt(SettingsKeys.TicketCount, -1));

        // Top 0 is shown with its first model; sound and haptics are on.
        Assert.True(game.Parts.Named("Common0").ActiveSelf);
        Assert.True(game.Parts.Named("Common0Model0").ActiveSelf);
        Assert.Same(game.Parts.Named("Common0"), gm.CurrentGyrotopParent);
        Assert.Equal(EX_GameManager.SoundOnVolume, game.Parts.Audio.Volume);
        Assert.True(game.Parts.Named("SoundOn").ActiveSelf);
        Assert.False(game.Parts.Named("SoundOff").ActiveSelf);
        Assert.True(game.Haptics.Enabled);

        // The first built level is asset 1, at the template's pose.
        Assert.Equal("1", game.BuiltLevel);
        Assert.Equal(["levels/1"], game.Requested);

        // Before the run the shop's label shows the owned top's level.
        game.Host.Step();
        Assert.Equal("Lv 0", game.Parts.Shop.LevelText!.Text);
    }

    [Fact]
    public void The_saved_top_its_level_and_the_currencies_are_read_back()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.GtSelection, 1);
        store.SetInt(SettingsKeys.CurrentId(1), 2);
        store.SetInt(SettingsKeys.TopLevel(1, 2), 345);
        store.SetInt(SettingsKeys.TopLevel(0, 2), 999); // the other selection's top 2 must not be read
        store.SetFloat(SettingsKeys.GemCount, 1550f);
        store.SetInt(SettingsKeys.TicketCount, 3);
        store.SetFloat(SettingsKeys.IncomeM, 1.4f);
        using var game = new GameCoreScene(store);
        var gm = game.Gm;

        Assert.Equal((1, 2, 345, 3), (gm.CurrentGyrotopSelection, gm.CurrentGyrotopId, gm.playerLevel, gm.gyrotopLevel));
        Assert.Equal("1.6K", game.Parts.GemText.Text);
        Assert.Equal("x3", game.Parts.TicketText.Text);
        Assert.Equal(1.4f, gm.incomeMultiplier);
        Assert.True(game.Parts.Named("Boss2").ActiveSelf);
        Assert.True(game.Parts.Named("Boss2Model3").ActiveSelf);
        Assert.False(game.Parts.Named("Common0").ActiveSelf);

        // The evolution at start-up makes the boss creature of this top attack.
        var creature = game.Parts.Shop.BossGyrotopMonsters[2]!.GetComponent<Gyrotops.Engine.Animation.Animator>()!;
        Assert.Equal("Attack", creature.LastTrigger);
    }

    [Fact]
    public void FirstOpen_is_sent_and_logged_on_the_first_launch_only()
    {
        var store = new MemorySettingsStore();
        using (var first = new GameCoreScene(store))
        {
            Assert.Equal(1, first.EventCount(EX_GameManager.FirstOpenEvent));
            Assert.Equal(new PublisherCall(PublisherCallKind.Event, "FirstOpen", 1), first.Sdk.Calls[0]);
            Assert.Equal(1, first.Runtime.Log.Count("FirstOpen", LogLevel.Info));
            Assert.Equal(1, store.GetInt(SettingsKeys.FirstOpen));
        }

        using var second = new GameCoreScene(store);
        Assert.Equal(0, second.EventCount(EX_GameManager.FirstOpenEvent));
        Assert.Equal(0, second.Runtime.Log.Count("FirstOpen"));

        // A reload within the launch does not send it either.
        second.Reload();
        Assert.Equal(0, second.EventCount(EX_GameManager.FirstOpenEvent));
    }

    [Fact]
    public void Common_top_zero_is_owned_after_every_start_even_when_erased_in_between()
    {
        var store = new MemorySettingsStore();
        using (new GameCoreScene(store))
        {
            Assert.Equal(1, store.GetInt(SettingsKeys.Unlocked(0, 0)));
        }

        store.DeleteKey(SettingsKeys.Unlocked(0, 0));
        using var game = new GameCoreScene(store);
        Assert.Equal(1, store.GetInt(SettingsKeys.Unlocked(0, 0)));

        store.DeleteAll();
        game.Reload();
        Assert.Equal(1, store.GetInt(SettingsKeys.Unlocked(0, 0)));
        Assert.Equal(1, game.EventCount(EX_GameManager.FirstOpenEvent));
    }

    [Theory]
    [InlineData(100, "+100 Levels", "+100 Lv")]
    [InlineData(250, "+250 Levels", "+250 Lv")]
    public void The_level_offer_texts_name_the_granted_levels(int inc, string first, string later)
    {
        var store = new MemorySettingsStore();
        if (inc != 100)
        {
            store.SetInt(SettingsKeys.LvOfferBubbleLevelInc, inc);
        }

        using var game = new GameCoreScene(store);
        Assert.Equal([first, later, later], game.Parts.OfferTexts.Select(t => t!.Text));
    }

    [Theory]
    [InlineData(5, false)]  // stage 6
    [InlineData(6, true)]   // stage 7, the default first level
    [InlineData(7, true)]   // every later level with the default gap of 1
    public void The_level_offer_shows_from_its_first_level_and_its_decline_button_after_the_delay(int stored, bool shown)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, stored);
        using var game = new GameCoreScene(store);
        var popUp = game.Parts.Named("LevelOfferPopUp");
        var decline = game.Parts.Named("LevelOfferPopUpNoThanksBtn");

        Assert.Equal(shown, popUp.ActiveSelf);
        Assert.Equal(shown, game.Parts.Named("LevelOfferPopUpClaimBtn").ActiveSelf);
        Assert.False(decline.ActiveSelf);
        game.Host.StepSeconds(1.9f);
        Assert.False(decline.ActiveSelf);
        game.Host.StepSeconds(0.2f);
        Assert.Equal(shown, decline.ActiveSelf);
    }

    [Fact]
    public void The_banner_placeholder_hides_when_its_parameter_is_zero()
    {
        var store = new MemorySettingsStore();
        using (var shown = new GameCoreScene(store))
        {
            Assert.True(shown.Parts.Named("bannerImage").ActiveSelf);
        }

        store.SetInt(SettingsKeys.ShowBannerImage, 0);
        using var hidden = new GameCoreScene(store);
        Assert.False(hidden.Parts.Named("bannerImage").ActiveSelf);
    }

    [Fact]
    public void Sound_toggles_send_their_events_with_the_level_and_set_icons_and_volume()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, 4);
        using var game = new GameCoreScene(store);
        game.Sdk.ClearCalls();

        game.Gm.SoundBtn();
        Assert.Equal(0, store.GetInt(SettingsKeys.SoundOn, 1));
        Assert.Equal(0f, game.Parts.Audio.Volume);
        Assert.False(game.Parts.Named("SoundOn").ActiveSelf);
        Assert.True(game.Parts.Named("SoundOff").ActiveSelf);

        game.Gm.SoundBtn();
        Assert.Equal(1, store.GetInt(SettingsKeys.SoundOn, 1));
        Assert.Equal(0.15f, game.Parts.Audio.Volume);
        Assert.True(game.Parts.Named("SoundOn").ActiveSelf);
        Assert.Equal(
            [new PublisherCall(PublisherCallKind.Event, "btn_SndOffBtn", 5), new PublisherCall(PublisherCallKind.Event, "btn_SndOnBtn", 5)],
            game.Sdk.Calls);
    }

    [Fact]
    public void Haptic_toggles_send_their_events_and_switch_the_haptics()
    {
        using var game = new GameCoreScene();
        game.Sdk.ClearCalls();

        game.Gm.HapticBtn();
        Assert.False(game.Haptics.Enabled);
        Assert.False(game.Parts.Named("HapticOn").ActiveSelf);
        Assert.True(game.Parts.Named("HapticOff").ActiveSelf);
        game.Gm.HapticBtn();
        Assert.True(game.Haptics.Enabled);
        Assert.Equal(["btn_HpcOffBtn", "btn_HpcOnBtn"], game.Sdk.Calls.Select(c => c.Name));
    }

    [Fact]
    public void Switched_off_settings_are_applied_at_the_next_start()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.SoundOn, 0);
        store.SetInt(SettingsKeys.HapticOn, 0);
        using var game = new GameCoreScene(store);
        Assert.Equal(0f, game.Parts.Audio.Volume);
        Assert.False(game.Haptics.Enabled);
        Assert.True(game.Parts.Named("HapticOff").ActiveSelf);
        game.Gm.Lose();
        Assert.Empty(game.Haptics.Played);
    }

    [Fact]
    public void Losing_plays_the_failure_haptic_and_shows_the_game_over_panel()
    {
        using var game = new GameCoreScene();
        game.Gm.Lose();
        Assert.Equal(HapticKind.Failure, game.Haptics.Played[^1].Kind);
        Assert.True(game.Parts.Named("GameOverPanel").ActiveSelf);
        Assert.False(game.Parts.Named("PlayUI").ActiveSelf);
    }
}
