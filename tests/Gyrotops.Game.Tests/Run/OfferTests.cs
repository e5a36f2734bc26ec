using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Audio;
using Gyrotops.Game.Core;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Run;

public sealed class OfferTests
{
    [Theory]
    [InlineData(0, 2000)]
    [InlineData(1, 2000)]
    [InlineData(2, 5000)]
    [InlineData(4, 200000)]
    [InlineData(7, 5000000)]
    [InlineData(12, 5000000)]
    public void The_chest_pays_by_the_tops_full_clears(int clears, int reward)
    {
        using var game = new RunScene();
        game.TapToStart();
        game.Runtime.FindObjectOfType<Gyrotops.Game.Level.LevelRoot>()!.Finish!.currentGyrotopFinCompleteCount = clears;
        Assert.Equal(reward, game.Gm.FindChestReward());
    }

    [Theory]
    [InlineData(" 2000 , 5000,25000 ", 1, 2000)]
    [InlineData(" 2000 , 5000,25000 ", 2, 5000)]
    [InlineData(" 2000 , 5000,25000 ", 9, 25000)]
    [InlineData("700", 3, 700)]
    public void Reading_the_chest_reward_when_the_chest_is_shown_allocates_nothing(string list, int clears, int reward)
    {
        var store = new MemorySettingsStore();
        store.SetString(SettingsKeys.ChestRewards, list);
        using var game = new RunScene(store);
        game.Runtime.FindObjectOfType<Gyrotops.Game.Level.LevelRoot>()!.Finish!.currentGyrotopFinCompleteCount = clears;
        Assert.Equal(reward, game.Gm.FindChestReward());

        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = game.Gm.FindChestReward();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(reward, again);
        Assert.Equal(0, bytes);
    }

    public static TheoryData<string, RewardedResult?, float> ChestPaths => new()
    {
        { "ad", RewardedResult.Finished, 3f },
        { "ad", RewardedResult.Skipped, 1f },
        { "ad", RewardedResult.Failed, 1f },
        { "decline", null, 1f },
    };

    [Theory]
    [MemberData(nameof(ChestPaths))]
    public void The_fourth_clear_chest_pays_200000_once_three_times_with_the_ad_and_then_wins(string path, RewardedResult? result, float factor)
    {
        using var game = new RunScene();
        game.TapToStart();
        game.Runtime.FindObjectOfType<Gyrotops.Game.Level.LevelRoot>()!.Finish!.currentGyrotopFinCompleteCount = 4;
        game.Gm.finCounter = 3;
        game.Gm.ShowChestRewardUI();
        game.Host.Step();
        Assert.Equal("200.0K", game.Named("ChestRewardText").GetComponent<UiText>()!.Text);
        Assert.False(game.Gm.ChestNothanksBtn!.ActiveSelf);
        game.Seconds(2.1f);
        Assert.True(game.Gm.ChestNothanksBtn.ActiveSelf);

        if (path == "ad")
        {
            game.Press(RunUiNames.ChestRWBtn);
            Assert.Equal([(int)Buttons.chestRewardRW], game.Ads.Requests);
            Assert.False(game.Ui.eventSystem!.ActiveSelf); // UI input waits for the result
            game.Ads.Complete(result!.Value);
            Assert.True(game.Ui.eventSystem.ActiveSelf);
        }
        else
        {
            game.Press(RunUiNames.ChestNothanksBtn);
        }

        Assert.Equal(200000f * factor, game.Gm.gemCount);
        game.Gm.ChestRWNothanks(); // a late second result pays nothing
        Assert.Equal(200000f * factor, game.Gm.gemCount);
        Assert.Equal(1.4f, game.Gm.levelM, 4);
        game.Seconds(1.1f);
        Assert.Equal(STATE.Win, game.Gm.state);
    }

    [Fact]
    public void A_chest_list_entry_that_is_not_a_number_is_reported_and_pays_nothing()
    {
        var store = new MemorySettingsStore();
        store.SetString(SettingsKeys.ChestRewards, "100, lots");
        using var game = new RunScene(store);
        game.Runtime.FindObjectOfType<Gyrotops.Game.Level.LevelRoot>()!.Finish!.currentGyrotopFinCompleteCount = 2;
        Assert.Equal(0, game.Gm.FindChestReward());
        Assert.True(game.Lines.Has(LogLevel.Error, "ChestRewards"));
        game.Runtime.FindObjectOfType<Gyrotops.Game.Level.LevelRoot>()!.Finish!.currentGyrotopFinCompleteCount = 1;
        Assert.Equal(100, game.Gm.FindChestReward());
    }

    [Theory]
    [InlineData(1, false, false)]
    [InlineData(4, false, false)]
    [InlineData(5, false, true)]
    [InlineData(6, false, true)]
    [InlineData(7, true, true)]
    [InlineData(12, true, true)]
    public void The_offers_show_on_the_levels_the_defaults_give(int level, bool levelOffer, bool godMode)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, level - 1);
        using var game = new RunScene(store);
        var gm = game.Gm;
        Assert.Equal(levelOffer, gm.LevelOfferPopUp!.ActiveSelf);
        if (levelOffer)
        {
            // The pop-up covers the screen until it is declined (its decline shows after the delay).
            game.TapToStart();
            Assert.False(gm.LevelStarted);
            game.Seconds(2.1f);
            game.Press("LevelOfferPopUpNoThanksBtn");
            Assert.False(gm.LevelOfferPopUp.ActiveSelf);
        }

        game.TapToStart();
        Assert.True(gm.LevelStarted);
        game.Seconds(0.9f);
        Assert.False(gm.GodModeOfferUI!.ActiveSelf);
        game.Seconds(0.2f);
        Assert.Equal(godMode, gm.GodModeOfferUI.ActiveSelf);
        game.Seconds(4f);
        Assert.False(gm.GodModeOfferUI.ActiveSelf);
    }

    [Fact]
    public void The_level_offer_is_modal_a_tap_anywhere_outside_it_starts_nothing_and_it_covers_the_skill_caption()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, 6);
        using var game = new RunScene(store);
        var gm = game.Gm;
        Assert.True(gm.LevelOfferPopUp!.ActiveSelf);

        // Corners, the road under the top, the edges beside the panel, the start-screen buttons' row.
        foreach (var (x, y) in new[] { (0.05f, 0.05f), (0.95f, 0.95f), (0.5f, 0.92f), (0.03f, 0.5f), (0.97f, 0.4f), (0.5f, 0.08f) })
        {
            game.Tap(x, y);
            game.Step();
            Assert.False(gm.LevelStarted, $"a tap at ({x}, {y}) started the run under the offer");
        }

        // The current top's skill caption is drawn under the offer, not over its title.
        var drawn = UiSystem.For(game.Runtime).BuildDrawList(game.Input.ScreenWidth, game.Input.ScreenHeight).ToArray();
        int IndexOf(string name) => Array.FindIndex(drawn, d => d.Graphic.GameObject.Name == name);

        var caption = IndexOf("Badge");
        Assert.True(caption >= 0, "the start screen shows the skill caption");
        Assert.True(IndexOf("LevelOfferPopUp") > caption, "the offer's dimmer is drawn over the caption");
        Assert.True(IndexOf("OfferTitle") > caption);

        game.Seconds(2.1f);
        game.Press("LevelOfferPopUpNoThanksBtn");
        Assert.False(gm.LevelOfferPopUp.ActiveSelf);
        game.TapToStart();
        Assert.True(gm.LevelStarted);
    }

    [Theory]
    [InlineData(RewardedResult.Finished, 1, true)]
    [InlineData(RewardedResult.Skipped, 0, true)]
    public void The_level_offer_grants_the_levels_only_for_a_watched_ad(RewardedResult result, int grants, bool clickSound)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, 6);
        using var game = new RunScene(store);
        game.Audio.Clear();
        game.Press("LevelOfferPopUpClaimBtn");
        Assert.Equal([(int)Buttons.levelOfferClaimRW], game.Ads.Requests);
        game.Ads.Complete(result);
        Assert.Equal(grants * 100, game.Gm.playerLevel);
        Assert.False(game.Gm.LevelOfferPopUp!.ActiveSelf);
        Assert.Equal(clickSound, game.Audio.Count(AudioClipId.ButtonSounds) > 0);
    }

    [Fact]
    public void With_no_video_ready_the_no_ads_notice_shows_and_the_offer_stays_open()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, 6);
        using var game = new RunScene(store, rewardedAds: false);
        game.Press("LevelOfferPopUpClaimBtn");
        Assert.True(game.Gm.NoAdsLoadedText!.ActiveSelf);
        Assert.True(game.Gm.LevelOfferPopUp!.ActiveSelf);
        Assert.True(game.Ui.eventSystem!.ActiveSelf);
        Assert.Equal(0, game.Gm.playerLevel);
    }

    [Fact]
    public void God_mode_needs_a_ready_video_and_a_watched_one_gives_the_huge_level_and_its_label()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, 4);
        using var game = new RunScene(store);
        game.Ads.Available = false;
        game.TapToStart();
        game.Seconds(1.1f);
        game.Press(RunUiNames.GodModeOfferUI);
        Assert.Empty(game.Ads.Requests);
        Assert.True(game.Gm.GodModeOfferUI!.ActiveSelf);

        game.Ads.Available = true;
        game.Press(RunUiNames.GodModeOfferUI);
        Assert.Equal([(int)Buttons.godModeRW], game.Ads.Requests);
        game.Ads.Complete(RewardedResult.Finished);
        var gm = game.Gm;
        Assert.True(gm.GodModeOfferLevel);
        Assert.Equal(100000, gm.playerLevel);
        Assert.False(gm.GodModeOfferUI.ActiveSelf);
        Assert.False(gm.playerLevelText!.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(gm.playerLevelText.Transform.GetChild(1).GameObject.ActiveSelf);
    }

    [Fact]
    public void The_up_100_levels_button_shows_one_variant_that_grows_in_and_rocks()
    {
        using var game = new RunScene();
        var variants = game.Gm.Up100LvlButton!.Transform.GetChild(0);
        int Shown() => Enumerable.Range(0, variants.ChildCount).Count(i => variants.GetChild(i).GameObject.ActiveSelf);
        Assert.Equal(1, Shown());
        game.Seconds(1.6f);
        var shown = Enumerable.Range(0, variants.ChildCount).Select(variants.GetChild).Single(v => v.GameObject.ActiveSelf);
        Assert.Equal(1f, shown.LocalScale.X, 3);
        game.Seconds(0.5f);
        Assert.NotEqual(0f, shown.LocalEulerAngles.Z);
        Assert.True(game.Runtime.Animations.IsPlaying(EX_GameManager.BubbleId));

        game.Gm.CloseUp100LvButton();
        Assert.Equal(0, Shown());
        Assert.Equal(0f, shown.LocalEulerAngles.Z, 3);

        game.Press(RunUiNames.Up100LvlButton);
        game.Ads.Complete(RewardedResult.Failed);
        Assert.Equal(0, game.Gm.playerLevel);
        game.Press(RunUiNames.Up100LvlButton);
        game.Ads.Complete(RewardedResult.Finished);
        Assert.Equal(100, game.Gm.playerLevel);
    }

    public static TheoryData<string> Up100Paths => new() { "reload", "win", "buying" };

    // The start screen's button must grow a variant in within 1.5 s as the first one does:
    // after the scene is built again at the end of a level, and while the shop refreshes on
    // every upgrade bought (each refresh picks a variant again but must not restart the bubble).
    [Theory]
    [MemberData(nameof(Up100Paths))]
    public void The_up_100_levels_button_grows_a_variant_in_after_a_rebuild_and_while_upgrades_are_bought(string path)
    {
        using var game = new RunScene();
        switch (path)
        {
            case "reload":
                game.Runtime.Scenes.ReloadActiveScene();
                game.AfterReload();
                break;
            case "win":
                game.TapToStart();
                game.Gm.CallWin(1f, 2f);
                game.Seconds(1.2f);
                game.Seconds(game.Gm.finClaim!.NothanksButton!.ActiveInHierarchy ? 0f : 4f);
                game.Gm.finClaim!.NoThankBtn();
                game.Seconds(2.2f);
                game.AfterReload();
                break;
        }

        Assert.False(game.Gm.LevelStarted);
        var variants = game.Gm.Up100LvlButton!.Transform.GetChild(0);
        var shop = game.Gm.IncrementalsSc!;
        for (var i = 0; i < 20; i++)
        {
            if (path == "buying")
            {
                game.Gm.gemCount = 1e6f;
                shop.StartLevelUpgrade();
            }

            game.Seconds(0.1f);
        }

        Assert.True(game.Gm.Up100LvlButton.ActiveInHierarchy);
        Assert.True(variants.GameObject.ActiveInHierarchy);
        var shown = Enumerable.Range(0, variants.ChildCount).Select(variants.GetChild).Single(v => v.GameObject.ActiveSelf);
        Assert.Equal(1f, shown.LocalScale.X, 3);
        Assert.True(game.Runtime.Animations.IsPlaying(EX_GameManager.BubbleId));
        if (path == "buying")
        {
            Assert.True(shop.LevelUplvl >= 20, $"only {shop.LevelUplvl} upgrades were bought");
        }
    }
}
