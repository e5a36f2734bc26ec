using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Arena;
using Gyrotops.Game.BossFight;
using Gyrotops.Game.Core;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Services;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Analytics;

/// <summary>The catalogue's events from the places that send them, each with the level players see.</summary>
public sealed class AnalyticsCatalogueTests
{
    private static MemorySettingsStore OnLevel(int stored)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, stored);
        return store;
    }

    [Fact]
    public void Sound_and_haptics_toggled_twice_send_off_then_on_with_the_level_plus_one()
    {
        using var game = new AnalyticsGame(OnLevel(4));
        game.Sdk.ClearCalls();
        game.Press("SoundButton");
        game.Press("SoundButton");
        game.Press("HapticButton");
        game.Press("HapticButton");
        Assert.Equal(["btn_SndOffBtn 5", "btn_SndOnBtn 5", "btn_HpcOffBtn 5", "btn_HpcOnBtn 5"], game.Named());
    }

    [Fact]
    public void A_rewarded_request_with_no_video_loaded_still_sends_both_impressions()
    {
        using var game = new AnalyticsGame(OnLevel(5));
        game.Ads.Available = false;
        game.Sdk.ClearCalls();
        game.Press("Up100LvlButton");
        Assert.Empty(game.Ads.Requests);
        Assert.True(game.Gm.NoAdsLoadedText!.ActiveSelf);
        Assert.Equal(["rw_ad_impression 6", "rw_up100LvRW_impression 6"], game.Named());
    }

    [Fact]
    public void FirstOpen_comes_on_a_first_launch_only_and_before_any_level_call()
    {
        var store = new MemorySettingsStore();
        using (var first = new AnalyticsGame(store))
        {
            first.Host.Tap(0.5f, 0.7f);
            first.Host.Step(5);
            Assert.True(first.Gm.LevelStarted);
            var calls = first.Sdk.Calls;
            var open = calls.ToList().FindIndex(c => c.Name == AnalyticsEvents.FirstOpen);
            var started = calls.ToList().FindIndex(c => c.Kind == PublisherCallKind.LevelStarted);
            Assert.Equal(0, open);
            Assert.True(started > open);
            Assert.Equal(1, calls.Count(c => c.Name == AnalyticsEvents.FirstOpen));
            Assert.Equal(new PublisherCall(PublisherCallKind.Event, "FirstOpen", 1), calls[open]);
        }

        using var second = new AnalyticsGame(store);
        second.Host.Tap(0.5f, 0.7f);
        second.Host.Step(5);
        Assert.Contains(second.Sdk.Calls, c => c.Kind == PublisherCallKind.LevelStarted);
        Assert.DoesNotContain(second.Sdk.Calls, c => c.Name == AnalyticsEvents.FirstOpen);
    }

    public static TheoryData<string, string> OwnerReports => new()
    {
        { "upgrades.start", "btn_StartUpgradeClick" },
        { "upgrades.income", "btn_IncUpgradeClick" },
        { "shop.switch", "btn_SwtBtn" },
        { "shop.next", "btn_RightBtnClick" },
        { "shop.prev", "btn_LeftBtnClick" },
        { "shop.buy", "btn_UnlockGt" },
        { "boss.open", "btn_BossFightBtn" },
        { "boss.close", "btn_BFReturnBtn" },
        { "boss.nextTop", "btn_BFPRightBtnClick" },
        { "boss.prevTop", "btn_BFPLeftBtnClick" },
        { "boss.nextBoss", "btn_BFBRightBtnClick" },
        { "boss.prevBoss", "btn_BFBLeftBtnClick" },
        { "boss.fight", "btn_BFBattleBtn" },
        { "arena.open", "btn_Arena" },
        { "arena.close", "btn_ArenaBack" },
        { "arena.won", "ArenaWin" },
        { "arena.lost", "ArenaLose" },
    };

    // The screens behind these owners are still to be built; their buttons call these reports.
    [Theory]
    [MemberData(nameof(OwnerReports))]
    public void Each_owner_reports_its_event_with_the_level_plus_one(string report, string expected)
    {
        using var game = new AnalyticsGame(OnLevel(11));
        var r = game.Runtime;
        Action send = report switch
        {
            "upgrades.start" => r.FindObjectOfType<Incrementals>()!.ReportStartLevelUpgrade,
            "upgrades.income" => r.FindObjectOfType<Incrementals>()!.ReportIncomeUpgrade,
            "shop.switch" => r.FindObjectOfType<GyrotopSelection>()!.ReportSelectionBtn,
            "shop.next" => r.FindObjectOfType<GyrotopSelection>()!.ReportSelectNextGyrotop,
            "shop.prev" => r.FindObjectOfType<GyrotopSelection>()!.ReportSelectPrevGyrotop,
            "shop.buy" => r.FindObjectOfType<GyrotopSelection>()!.ReportBuyGyrotop,
            "boss.open" => r.FindObjectOfType<BossFightSelection>()!.ReportActivateBossScene,
            "boss.close" => r.FindObjectOfType<BossFightSelection>()!.ReportCloseBossScene,
            "boss.nextTop" => r.FindObjectOfType<BossFightSelection>()!.ReportNextPlayerGyrotop,
            "boss.prevTop" => r.FindObjectOfType<BossFightSelection>()!.ReportPrevPlayerGyrotop,
            "boss.nextBoss" => r.FindObjectOfType<BossFightSelection>()!.ReportNextBoss,
            "boss.prevBoss" => r.FindObjectOfType<BossFightSelection>()!.ReportPrevBoss,
            "boss.fight" => r.FindObjectOfType<BossFightSelection>()!.ReportStartFight,
            "arena.open" => r.FindObjectOfType<ArenaManager>()!.ReportActivateArenaScene,
            "arena.close" => r.FindObjectOfType<ArenaManager>()!.ReportCloseArenaScene,
            "arena.won" => () => r.FindObjectOfType<ArenaManager>()!.ReportMatchResult(true),
            _ => () => r.FindObjectOfType<ArenaManager>()!.ReportMatchResult(false),
        };
        game.Sdk.ClearCalls();
        send();
        Assert.Equal([expected + " 12"], game.Named());
    }

    [Fact]
    public void Buying_upgrades_through_their_buttons_sends_their_events()
    {
        var store = OnLevel(4);
        store.SetFloat(SettingsKeys.GemCount, 1000f);
        using var game = new AnalyticsGame(store);
        game.Sdk.ClearCalls();
        game.Press(ShopUiNames.StartLevelButton);
        game.Press(ShopUiNames.IncomeButton);
        Assert.Equal(["btn_StartUpgradeClick 5", "btn_IncUpgradeClick 5"], game.Named());
    }

    [Fact]
    public void The_shop_buttons_send_their_events()
    {
        var store = OnLevel(4);
        store.SetFloat(SettingsKeys.GemCount, 5000f);
        using var game = new AnalyticsGame(store);
        game.Sdk.ClearCalls();
        game.Press(ShopUiNames.RightArrow);
        game.Host.Step(30);
        game.Press(ShopUiNames.BuyButton);
        game.Host.Step(60);
        game.Press(ShopUiNames.LeftArrow);
        game.Host.Step(30);
        game.Press(ShopUiNames.SelectionSwitch);
        Assert.Equal(["btn_RightBtnClick 5", "btn_UnlockGt 5", "btn_LeftBtnClick 5", "btn_SwtBtn 5"], game.Named());
    }

    [Fact]
    public void The_boss_selection_buttons_send_their_events()
    {
        var names = new[] { "btn_BossFightBtn", "btn_BFBRightBtnClick", "btn_BFBLeftBtnClick", "btn_BFPRightBtnClick", "btn_BFPLeftBtnClick", "btn_BFReturnBtn", "btn_BFBattleBtn" };
        using (var game = new BossFight.BossScene(stage: 5, topLevel: 100, tickets: 1))
        {
            game.Own(0, 1);
            game.OpenSelection();
            game.Press(Gyrotops.Game.Scenes.BossSelectionBuilder.BossRightName);
            game.Press(Gyrotops.Game.Scenes.BossSelectionBuilder.BossLeftName);
            game.Press(Gyrotops.Game.Scenes.BossSelectionBuilder.PlayerRightName);
            game.Press(Gyrotops.Game.Scenes.BossSelectionBuilder.PlayerLeftName);
            game.Press(Gyrotops.Game.Scenes.BossSelectionBuilder.ReturnButtonName);
            Assert.Equal([1, 1, 1, 1, 1, 1, 0], names.Select(game.Events));
        }

        using var fight = new BossFight.BossScene(stage: 5, topLevel: 100, tickets: 1);
        fight.OpenSelection();
        fight.Press(Gyrotops.Game.Scenes.BossSelectionBuilder.FightButtonName);
        Assert.Equal(1, fight.Events("btn_BFBattleBtn"));
    }

    [Fact]
    public void The_arena_sends_its_events()
    {
        using var game = new Arena.ArenaFixture(Arena.ArenaFixture.StoreWith(level: 300));
        game.Enter();
        game.Seconds(0.6f);
        game.Press(Gyrotops.Game.Scenes.ArenaUiNames.BackButton);
        game.WaitUntil("the arena is left", () => !game.Gm.inArenaScene, 2f);
        game.Seconds(1f);
        game.PlayMatch();
        Assert.Equal((2, 1, 1, 0), (game.Events("btn_Arena"), game.Events("btn_ArenaBack"), game.Events("ArenaWin"), game.Events("ArenaLose")));
    }

    [Theory]
    [InlineData(9, null, "lvl10m")]
    [InlineData(19, "af-20-token", "af-20-token")]
    [InlineData(49, "", "lvl50m")]
    [InlineData(10, null, null)]
    public void The_milestone_token_comes_from_the_settings(int stored, string? configured, string? tracked)
    {
        var store = OnLevel(stored);
        if (configured is not null)
        {
            store.SetString(AnalyticsSettings.AttributionTokenSetting(Array.IndexOf(EX_LevelManager.MilestoneLevels, stored)), configured);
        }

        using var game = new AnalyticsGame(store);
        Assert.Equal(tracked is null ? [] : [tracked], game.Attribution.Tracked);
    }
}
