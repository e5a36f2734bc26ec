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
        using var game = new CoreGame();
        var gm = game.Gm;
        var store = game.Store;

        Assert.Equal(STATE.Play, gm.state);
        Assert.Equal(0, game.Lm.currentLevelNumber);
        Assert.Equal("STAGE 1", game.Screen.StageText.Text);
        Assert.Equal(0f, gm.gemCount);
        Assert.Equal("0", game.Screen.GemText.Text);
        Assert.Equal(0, gm.ticketCount);
        Assert.Equal("x0", game.Screen.TicketText.Text);
        Assert.Equal(1f, gm.incomeMultiplier);
        Assert.Equal((0, 0, 0, 0), (gm.CurrentGyrotopSelection, gm.CurrentGyrotopId, gm.playerLevel, gm.gyrotopLevel));
        Assert.Equal(1, store.GetInt(SettingsKeys.Unlocked(0, 0)));
        Assert.Equal(0f, store.GetFloat(SettingsKeys.GemCount, -1f));
        Assert.Equal(0, store.GetInt(SettingsKeys.TicketCount, -1));

        // Top 0 is shown with its first model; sound and haptics are on.
        Assert.True(game.Common(0).GyrotopParent!.ActiveSelf);
        Assert.True(game.Common(0).GyrotopList[0]!.ActiveSelf);
        Assert.Same(game.Common(0).GyrotopParent, gm.CurrentGyrotopParent);
        Assert.Equal(EX_GameManager.SoundOnVolume, game.Parts.Managers.Audio.Volume);
        Assert.True(CoreGame.OnIcon(game.Screen.SoundButton).ActiveSelf);
        Assert.False(CoreGame.OffIcon(game.Screen.SoundButton).ActiveSelf);
        Assert.True(game.Haptics.Enabled);

        // The first built level is asset 1, at the template's pose.
        Assert.Equal("1", game.BuiltLevel);
        Assert.Equal(["levels/1"], game.Requested);

        // Before the run the shop's label shows the owned top's level.
        game.Host.Step();
        Assert.Equal("Lv 0", game.Parts.Managers.Shop.LevelText!.Text);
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
        using var game = new CoreGame(store);
        var gm = game.Gm;

        Assert.Equal((1, 2, 345, 3), (gm.CurrentGyrotopSelection, gm.CurrentGyrotopId, gm.playerLevel, gm.gyrotopLevel));
        Assert.Equal("1.6K", game.Screen.GemText.Text);
        Assert.Equal("x3", game.Screen.TicketText.Text);
        Assert.Equal(1.4f, gm.incomeMultiplier);
        Assert.True(game.Boss(2).GyrotopParent!.ActiveSelf);
        Assert.True(game.Boss(2).GyrotopList[3]!.ActiveSelf);
        Assert.False(game.Common(0).GyrotopParent!.ActiveSelf);

        // The evolution at start-up makes the boss creature of this top attack.
        var creature = game.Parts.Managers.Shop.BossGyrotopMonsters[2]!.GetComponent<Gyrotops.Engine.Animation.Animator>()!;
        Assert.Equal("Attack", creature.LastTrigger);
    }

    [Fact]
    public void FirstOpen_is_sent_and_logged_on_the_first_launch_only()
    {
        var store = new MemorySettingsStore();
        using (var first = new CoreGame(store))
        {
            Assert.Equal(1, first.Events(EX_GameManager.FirstOpenEvent));
            Assert.Equal(new PublisherCall(PublisherCallKind.Event, "FirstOpen", 1), first.Sdk.Calls[0]);
            Assert.Equal(1, first.Runtime.Log.Count("FirstOpen", LogLevel.Info));
            Assert.Equal(1, store.GetInt(SettingsKeys.FirstOpen));
        }

        using var second = new CoreGame(store);
        Assert.Equal(0, second.Events(EX_GameManager.FirstOpenEvent));
        Assert.Equal(0, second.Runtime.Log.Count("FirstOpen"));

        // A reload within the launch does not send it either.
        second.Reload();
        Assert.Equal(0, second.Events(EX_GameManager.FirstOpenEvent));
    }

    [Fact]
    public void Common_top_zero_is_owned_after_every_start_even_when_erased_in_between()
    {
        var store = new MemorySettingsStore();
        using (new CoreGame(store))
        {
            Assert.Equal(1, store.GetInt(SettingsKeys.Unlocked(0, 0)));
        }

        store.DeleteKey(SettingsKeys.Unlocked(0, 0));
        using var game = new CoreGame(store);
        Assert.Equal(1, store.GetInt(SettingsKeys.Unlocked(0, 0)));

        store.DeleteAll();
        game.Reload();
        Assert.Equal(1, store.GetInt(SettingsKeys.Unlocked(0, 0)));
        Assert.Equal(1, game.Events(EX_GameManager.FirstOpenEvent));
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

        using var game = new CoreGame(store);
        var texts = game.Screen.LevelOfferTexts.Select(t => t!.Text).ToList();
        Assert.True(texts.Count >= 2, "the offer has a title and a bubble");
        Assert.Equal([first, .. Enumerable.Repeat(later, texts.Count - 1)], texts);
    }

    [Theory]
    [InlineData(5, false)]  // stage 6
    [InlineData(6, true)]   // stage 7, the default first level
    [InlineData(7, true)]   // every later level with the default gap of 1
    public void The_level_offer_shows_from_its_first_level_and_its_decline_button_after_the_delay(int stored, bool shown)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, stored);
        using var game = new CoreGame(store);
        var popUp = game.Screen.LevelOfferPopUp;
        var decline = game.Screen.LevelOfferNoThanks;

        Assert.Equal(shown, popUp.ActiveSelf);
        Assert.Equal(shown, game.Screen.LevelOfferClaim.ActiveInHierarchy);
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
        using (var shown = new CoreGame(store))
        {
            Assert.True(shown.Screen.BannerImage.ActiveSelf);
        }

        store.SetInt(SettingsKeys.ShowBannerImage, 0);
        using var hidden = new CoreGame(store);
        Assert.False(hidden.Screen.BannerImage.ActiveSelf);
    }

    [Fact]
    public void Sound_toggles_send_their_events_with_the_level_and_set_icons_and_volume()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, 4);
        using var game = new CoreGame(store);
        game.Sdk.ClearCalls();

        game.Gm.SoundBtn();
        Assert.Equal(0, store.GetInt(SettingsKeys.SoundOn, 1));
        Assert.Equal(0f, game.Parts.Managers.Audio.Volume);
        Assert.False(CoreGame.OnIcon(game.Screen.SoundButton).ActiveSelf);
        Assert.True(CoreGame.OffIcon(game.Screen.SoundButton).ActiveSelf);

        game.Gm.SoundBtn();
        Assert.Equal(1, store.GetInt(SettingsKeys.SoundOn, 1));
        Assert.Equal(0.15f, game.Parts.Managers.Audio.Volume);
        Assert.True(CoreGame.OnIcon(game.Screen.SoundButton).ActiveSelf);
        Assert.Equal(
            [new PublisherCall(PublisherCallKind.Event, "btn_SndOffBtn", 5), new PublisherCall(PublisherCallKind.Event, "btn_SndOnBtn", 5)],
            game.Sdk.Calls);
    }

    [Fact]
    public void Haptic_toggles_send_their_events_and_switch_the_haptics()
    {
        using var game = new CoreGame();
        game.Sdk.ClearCalls();

        game.Gm.HapticBtn();
        Assert.False(game.Haptics.Enabled);
        Assert.False(CoreGame.OnIcon(game.Screen.HapticButton).ActiveSelf);
        Assert.True(CoreGame.OffIcon(game.Screen.HapticButton).ActiveSelf);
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
        using var game = new CoreGame(store);
        Assert.Equal(0f, game.Parts.Managers.Audio.Volume);
        Assert.False(game.Haptics.Enabled);
        Assert.True(CoreGame.OffIcon(game.Screen.HapticButton).ActiveSelf);
        game.Gm.Lose();
        Assert.Empty(game.Haptics.Played);
    }

    [Fact]
    public void Losing_plays_the_failure_haptic_and_shows_the_game_over_panel()
    {
        using var game = new CoreGame();
        game.Gm.Lose();
        Assert.Equal(HapticKind.Failure, game.Haptics.Played[^1].Kind);
        Assert.True(game.Screen.GameOverPanel.ActiveSelf);
        Assert.False(game.Screen.PlayUi.ActiveSelf);
    }
}
