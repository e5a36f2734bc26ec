using Gyrotops.Engine.Storage;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.GameCore;

public sealed class TutorialTests
{
    private static MemorySettingsStore StoreAt(int level, string flag)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, level);
        store.SetInt(flag, 1);
        return store;
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_upgrade_tutorial_grants_320_gems_on_the_second_level(int level, bool granted)
    {
        var store = StoreAt(level, SettingsKeys.ShowIncrementalTutorial);
        store.SetFloat(SettingsKeys.GemCount, 10f);
        using var game = new CoreGame(store);
        Assert.Equal(granted ? 330f : 10f, game.Gm.gemCount);
        Assert.Equal(granted ? 330f : 10f, store.GetFloat(SettingsKeys.GemCount));
        Assert.Equal(granted, game.Screen.IncrementalTutorialUI.ActiveSelf);
    }

    [Fact]
    public void A_done_tutorial_grants_nothing_again()
    {
        var store = StoreAt(1, SettingsKeys.ShowIncrementalTutorial);
        store.SetInt(SettingsKeys.IncrementalTutorial, 1);
        using var game = new CoreGame(store);
        Assert.Equal(0f, game.Gm.gemCount);
        Assert.False(game.Screen.IncrementalTutorialUI.ActiveSelf);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]   // unset, the shop's switch falls back to the upgrade tutorial's default
    [InlineData(false, false, false)]
    public void The_shop_tutorial_grants_1500_gems_on_the_fourth_level(bool stored, bool upgradeDefault, bool granted)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, 3);
        if (stored)
        {
            store.SetInt(SettingsKeys.ShowShopTutorial, 1);
        }

        using var game = new CoreGame(store, beforeStart: g => g.Parts.Core.Tuning.showIncrementalTutorial = upgradeDefault ? 1 : 0);
        Assert.Equal(granted ? 1500f : 0f, game.Gm.gemCount);
        Assert.Equal(granted, game.Screen.ShopNextTutorialUI.ActiveSelf);
        Assert.False(game.Screen.IncrementalTutorialUI.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 11, 51.87485f)]
    [InlineData(40, 7, 35.43122f)]
    [InlineData(95, 1, 20f)]
    public void The_boss_fight_tutorial_gives_a_ticket_level_100_and_one_upgrade_per_ten_levels(int startLevel, int upgrades, float cost)
    {
        var store = StoreAt(4, SettingsKeys.ShowBossFightTutorial);
        store.SetInt(SettingsKeys.TopLevel(0, 0), startLevel);
        using var game = new CoreGame(store);
        var gm = game.Gm;

        Assert.Equal(1, gm.ticketCount);
        Assert.Equal(1, store.GetInt(SettingsKeys.TicketCount));
        Assert.Equal(100, gm.playerLevel);
        Assert.Equal(100, store.GetInt(SettingsKeys.TopLevel(0, 0)));
        Assert.Equal(upgrades, game.Parts.Managers.Upgrades.LevelUplvl);
        Assert.Equal(cost, game.Parts.Managers.Upgrades.LevelUpCost, 3);
        if (upgrades > 1)
        {
            Assert.Equal(upgrades, store.GetInt(SettingsKeys.StartLevelCurrentLevel(0, 0)));
            Assert.Equal(cost, store.GetFloat(SettingsKeys.StartLevelCost(0, 0)), 3);
        }
        else
        {
            Assert.False(store.HasKey(SettingsKeys.StartLevelCurrentLevel(0, 0)));
        }

        Assert.Equal("at Lv 200", game.Parts.Managers.Shop.EvolveText!.Text);
        Assert.True(game.Screen.BossFightTutorialUI.ActiveSelf);
        Assert.Equal(1, gm.gyrotopLevel);
        Assert.True(game.Common(0).GyrotopList[1]!.ActiveSelf);
    }

    [Fact]
    public void The_arena_tutorial_shows_on_the_sixth_level_and_hides_the_arena_button_until_level_five_is_past()
    {
        using (var sixth = new CoreGame(StoreAt(5, SettingsKeys.ShowArenaTutorial)))
        {
            Assert.True(sixth.Screen.ArenaTutorialUI.ActiveSelf);
            Assert.True(sixth.Screen.ArenaButton.ActiveSelf);
        }

        using var fifth = new CoreGame(StoreAt(4, SettingsKeys.ShowArenaTutorial));
        Assert.False(fifth.Screen.ArenaTutorialUI.ActiveSelf);
        fifth.Host.Step();
        Assert.False(fifth.Screen.ArenaButton.ActiveSelf);
    }

    [Fact]
    public void The_tap_to_start_tutorial_hides_the_start_screen_parts_and_holds_back_the_arena_notice()
    {
        var store = StoreAt(9, SettingsKeys.ShowTapToStartTutorial);
        store.SetInt(SettingsKeys.TopLevel(0, 0), 150); // enough for boss 0 (level 100, stage 5)
        using (var game = new CoreGame(store))
        {
            Assert.True(game.Screen.TapToStartText.ActiveSelf);
            Assert.NotEmpty(game.Screen.TapToStartClosedUi);
            Assert.All(game.Screen.TapToStartClosedUi, ui => Assert.False(ui!.ActiveSelf));
            Assert.False(game.Screen.ArenaNotice.ActiveSelf);
        }

        store.SetInt(SettingsKeys.TapToStartTutorial, 1);
        using var done = new CoreGame(store);
        Assert.False(done.Screen.TapToStartText.ActiveSelf);
        Assert.All(done.Screen.TapToStartClosedUi, ui => Assert.True(ui!.ActiveSelf));
        Assert.True(done.Screen.ArenaNotice.ActiveSelf);
    }

    [Theory]
    [InlineData(150, 4, false, true)]   // stage 5: boss 0 (level 100, stage 5) is open
    [InlineData(150, 3, false, false)]  // stage 4: too early for boss 0, too weak for boss 1
    [InlineData(99, 9, false, false)]   // too weak for any boss
    [InlineData(250, 9, true, true)]    // boss 0 beaten, boss 1 (level 200, stage 10) open
    [InlineData(150, 9, true, false)]   // boss 0 beaten, too weak for boss 1
    public void The_arena_notice_shows_for_the_first_open_boss(int topLevel, int storedLevel, bool firstBeaten, bool expected)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.TopLevel(0, 0), topLevel);
        store.SetInt(SettingsKeys.Level, storedLevel);
        if (firstBeaten)
        {
            store.SetInt(SettingsKeys.BossDefeated(0), 1);
        }

        using var game = new CoreGame(store);
        Assert.Equal(expected, game.Screen.ArenaNotice.ActiveSelf);
    }
}
