using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Audio;
using Gyrotops.Game.Core;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Progression;

/// <summary>The start-level and income upgrades, pressed on the real start screen.</summary>
public sealed class UpgradeTests
{
    private const string LevelPaid = ShopUiNames.StartLevelButton;
    private const string LevelGrey = ShopUiNames.StartLevelGreyButton;
    private const string LevelAd = ShopUiNames.StartLevelAdButton;
    private const string IncomePaid = ShopUiNames.IncomeButton;
    private const string IncomeGrey = ShopUiNames.IncomeGreyButton;
    private const string IncomeAd = ShopUiNames.IncomeAdButton;

    [Fact]
    public void A_fresh_install_shows_count_1_and_price_20_and_one_paid_buy_gives_ten_levels_for_20_gems()
    {
        using var game = new ShopScene(ShopScene.WithGems(100f));
        Assert.Equal(("1", "20", "1", "20"), (game.Text(ShopUiNames.StartLevelCount), game.Text(ShopUiNames.StartLevelPrice), game.Text(ShopUiNames.IncomeCount), game.Text(ShopUiNames.IncomePrice)));
        Assert.Equal("Lv 0", game.LevelLabel);

        game.Audio.Clear();
        game.PressShown(LevelPaid);

        var store = game.Store;
        Assert.Equal(10, game.Gm.playerLevel);
        Assert.Equal(10, store.GetInt(SettingsKeys.TopLevel(0, 0)));
        Assert.Equal(80f, game.Gm.gemCount);
        Assert.Equal(80f, store.GetFloat(SettingsKeys.GemCount));
        Assert.Equal(22f, game.Upgrades.LevelUpCost, 4);
        Assert.Equal(22f, store.GetFloat(SettingsKeys.StartLevelCost(0, 0)), 4);
        Assert.Equal(2, store.GetInt(SettingsKeys.StartLevelCurrentLevel(0, 0)));
        Assert.Equal(1, store.GetInt(SettingsKeys.IncrementalFirstBuy));
        Assert.Equal(1, game.Events("btn_StartUpgradeClick"));
        Assert.True(game.Audio.Count(AudioClipId.ButtonSounds) > 0);
        game.Step();
        Assert.Equal(("2", "22", "Lv 10"), (game.Text(ShopUiNames.StartLevelCount), game.Text(ShopUiNames.StartLevelPrice), game.LevelLabel));

        // Income is global and its own: one step of multiplier for its own price.
        game.PressShown(IncomePaid);
        Assert.Equal(1.4f, game.Gm.incomeMultiplier, 4);
        Assert.Equal(1.4f, store.GetFloat(SettingsKeys.IncomeM), 4);
        Assert.Equal(22.5f, store.GetFloat(SettingsKeys.IncomeCost), 4);
        Assert.Equal(2, store.GetInt(SettingsKeys.IncomeCurrentLevel));
        Assert.Equal(60f, game.Gm.gemCount);
        game.Step();
        Assert.Equal(("2", "22", "x1.4"), (game.Text(ShopUiNames.IncomeCount), game.Text(ShopUiNames.IncomePrice), game.Text(ShopUiNames.IncomeMultiplier)));
        Assert.Equal(10, game.Gm.playerLevel);
    }

    [Theory]
    [InlineData(48000f, 1.1f, 50000f, 50000f)] // grows into the ceiling, then stays there
    [InlineData(50000f, 3f, 50000f, 50000f)]
    [InlineData(30f, 0.5f, 20f, 20f)]           // a shrinking factor stops at the floor
    [InlineData(100f, 1.1f, 110f, 121f)]
    public void Prices_stay_between_20_and_50000_whatever_the_factor(float start, float factor, float afterOne, float afterTwo)
    {
        var store = ShopScene.WithGems(1e6f);
        store.SetFloat(SettingsKeys.StartLevelCost(0, 0), start);
        store.SetFloat(SettingsKeys.LevelUpCostFactor, factor);
        store.SetFloat(SettingsKeys.IncomeCost, start);
        store.SetFloat(SettingsKeys.IncomeUpCostFactor, factor);
        using var game = new ShopScene(store);

        game.PressShown(LevelPaid);
        game.PressShown(IncomePaid);
        Assert.Equal((afterOne, afterOne), (game.Upgrades.LevelUpCost, game.Upgrades.IncomeUpCost));
        game.PressShown(LevelPaid);
        game.PressShown(IncomePaid);
        Assert.Equal((afterTwo, afterTwo), (store.GetFloat(SettingsKeys.StartLevelCost(0, 0)), store.GetFloat(SettingsKeys.IncomeCost)));
    }

    [Theory]
    [InlineData(0f, false, "LevelButtonDisable", "IncomeButtonDisable")]  // never bought: grey only, no ad
    [InlineData(0f, true, "LevelButtonRewarded", "IncomeButtonRewarded")] // bought before: the ad replaces the grey button
    [InlineData(25f, false, "LevelButtonEnable", "IncomeButtonEnable")]
    [InlineData(25f, true, "LevelButtonEnable", "IncomeButtonEnable")]
    public void Each_upgrade_shows_one_form_by_the_gems_and_the_first_buy(float gems, bool boughtBefore, string level, string income)
    {
        var store = ShopScene.WithGems(gems);
        if (boughtBefore)
        {
            store.SetInt(SettingsKeys.IncrementalFirstBuy, 1);
        }

        using var game = new ShopScene(store);
        Assert.Equal(level, game.Showing(LevelPaid, LevelGrey, LevelAd));
        Assert.Equal(income, game.Showing(IncomePaid, IncomeGrey, IncomeAd));
        var ad = level == LevelAd;
        Assert.Equal(!ad, game.Shown(ShopUiNames.StartLevelPrice));
        Assert.Equal(ad, game.Shown(LevelAd + "Text"));
    }

    [Fact]
    public void An_unaffordable_press_shakes_the_upgrade_and_changes_nothing()
    {
        using var game = new ShopScene(ShopScene.WithGems(19f));
        game.PressShown(LevelGrey);
        game.PressShown(IncomeGrey);
        Assert.Equal((19f, 0, 1f), (game.Gm.gemCount, game.Gm.playerLevel, game.Gm.incomeMultiplier));
        Assert.False(game.Store.HasKey(SettingsKeys.IncrementalFirstBuy));
        Assert.Equal(0, game.Events("btn_StartUpgradeClick") + game.Events("btn_IncUpgradeClick"));
        Assert.True(game.Runtime.Animations.IsPlaying(Incrementals.ShakeId));
        game.Seconds(0.3f);
        Assert.Equal(0f, game.Any(ShopUiNames.IncomeUpgrade).Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void After_IncRwShowUp_paid_buys_the_ad_replaces_an_affordable_paid_button_until_a_rewarded_one_is_taken()
    {
        var store = ShopScene.WithGems(10000f);
        store.SetInt(SettingsKeys.IncRwShowUp, 3);
        using var game = new ShopScene(store);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(LevelPaid, game.Showing(LevelPaid, LevelGrey, LevelAd));
            game.PressShown(LevelPaid);
        }

        Assert.Equal(LevelAd, game.Showing(LevelPaid, LevelGrey, LevelAd));
        Assert.Equal(IncomePaid, game.Showing(IncomePaid, IncomeGrey, IncomeAd)); // its own count
        var gems = game.Gm.gemCount;
        game.Watch(LevelAd);
        Assert.Equal([(int)Buttons.startLevelIncRw], game.Ads.Requests);
        Assert.Equal(gems, game.Gm.gemCount);
        Assert.Equal(0, game.Upgrades.StartLevelClickCount);
        Assert.False(game.Upgrades.RwClicked); // it was affordable
        Assert.Equal(LevelPaid, game.Showing(LevelPaid, LevelGrey, LevelAd));
    }

    [Fact]
    public void A_rewarded_upgrade_taken_while_unaffordable_stops_the_ad_offers_for_unaffordable_upgrades_in_this_scene()
    {
        var store = ShopScene.WithGems(5f);
        store.SetInt(SettingsKeys.IncrementalFirstBuy, 1);
        using var game = new ShopScene(store);
        Assert.Equal(IncomeAd, game.Showing(IncomePaid, IncomeGrey, IncomeAd));
        game.Watch(LevelAd);
        Assert.True(game.Upgrades.RwClicked);
        Assert.Equal(LevelGrey, game.Showing(LevelPaid, LevelGrey, LevelAd));
        Assert.Equal(IncomeGrey, game.Showing(IncomePaid, IncomeGrey, IncomeAd));

        // The next scene offers the ad again.
        game.Runtime.Scenes.LoadScene(GameScenes.GameIndex);
        game.Step(4);
        Assert.Equal(IncomeAd, game.Showing(IncomePaid, IncomeGrey, IncomeAd));
    }

    [Fact]
    public void Rewarded_upgrades_give_ten_counts_and_ten_price_steps_free_but_income_gains_only_one_factor()
    {
        var store = ShopScene.WithGems(0f);
        store.SetInt(SettingsKeys.IncrementalFirstBuy, 1);
        using var game = new ShopScene(store);
        var tenSteps = Incrementals.Grow(20f, 1.1f, 10);

        game.Watch(LevelAd);
        Assert.Equal((100, 11), (game.Gm.playerLevel, store.GetInt(SettingsKeys.StartLevelCurrentLevel(0, 0))));
        Assert.Equal(tenSteps, store.GetFloat(SettingsKeys.StartLevelCost(0, 0)), 3);
        Assert.Equal(100, store.GetInt(SettingsKeys.TopLevel(0, 0)));

        // A new scene offers the ad for the unaffordable income upgrade again.
        game.Runtime.Scenes.LoadScene(GameScenes.GameIndex);
        game.Step(4);
        game.Watch(IncomeAd);
        Assert.Equal(1.4f, store.GetFloat(SettingsKeys.IncomeM), 4);
        Assert.Equal(11, store.GetInt(SettingsKeys.IncomeCurrentLevel));
        Assert.Equal(Incrementals.Grow(20f, 1.125f, 10), store.GetFloat(SettingsKeys.IncomeCost), 3);
        Assert.Equal(0f, game.Gm.gemCount);
        Assert.Equal(0, game.Events("btn_StartUpgradeClick") + game.Events("btn_IncUpgradeClick"));
        game.Step();
        Assert.Equal(("11", "11", "x1.4"), (game.Text(ShopUiNames.StartLevelCount), game.Text(ShopUiNames.IncomeCount), game.Text(ShopUiNames.IncomeMultiplier)));
    }

    [Theory]
    [InlineData(100, 100, 11, 51.87485f)]
    [InlineData(5, 5, 1, 20f)]
    [InlineData(25, 25, 3, 24.2f)]
    public void The_up_100_levels_ad_adds_its_levels_and_one_count_and_price_step_per_ten(int k, int levels, int count, float price)
    {
        var store = ShopScene.WithGems(0f);
        store.SetInt(SettingsKeys.LvOfferBubbleLevelInc, k);
        using var game = new ShopScene(store);
        game.Seconds(1.2f); // the offer grows in
        game.Watch(RunUiNames.Up100LvlButton);
        Assert.Equal(levels, game.Gm.playerLevel);
        Assert.Equal(levels, store.GetInt(SettingsKeys.TopLevel(0, 0)));
        Assert.Equal(count, game.Upgrades.LevelUplvl);
        Assert.Equal(price, game.Upgrades.LevelUpCost, 3);
        Assert.False(game.Gm.Up100LvlButton!.Transform.GetChild(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void Each_top_keeps_its_own_count_price_and_level_and_the_shop_shows_them_when_browsing()
    {
        var store = ShopScene.WithGems(1000f);
        store.SetInt(SettingsKeys.Unlocked(0, 1), 1);
        store.SetInt(SettingsKeys.StartLevelCurrentLevel(0, 1), 5);
        store.SetFloat(SettingsKeys.StartLevelCost(0, 1), 31f);
        store.SetInt(SettingsKeys.TopLevel(0, 1), 40);
        using var game = new ShopScene(store);

        game.PressShown(ShopUiNames.RightArrow);
        game.Step();
        Assert.Equal(("5", "31", "Lv 40"), (game.Text(ShopUiNames.StartLevelCount), game.Text(ShopUiNames.StartLevelPrice), game.LevelLabel));
        game.PressShown(LevelPaid);
        Assert.Equal((50, 6), (store.GetInt(SettingsKeys.TopLevel(0, 1)), store.GetInt(SettingsKeys.StartLevelCurrentLevel(0, 1))));
        Assert.False(store.HasKey(SettingsKeys.TopLevel(0, 0)));

        game.Seconds(0.5f);
        game.PressShown(ShopUiNames.LeftArrow);
        game.Step();
        Assert.Equal(("1", "20", "Lv 0"), (game.Text(ShopUiNames.StartLevelCount), game.Text(ShopUiNames.StartLevelPrice), game.LevelLabel));
    }

    [Fact]
    public void The_upgrade_tutorial_closes_once_the_top_passes_level_10()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, 1);
        store.SetInt(SettingsKeys.ShowIncrementalTutorial, 1);
        using var game = new ShopScene(store);
        var hint = game.Gm.IncrementalTutorialUI!;
        Assert.True(hint.ActiveSelf);
        Assert.Equal(320f, game.Gm.gemCount);

        game.PressShown(LevelPaid);
        Assert.True(hint.ActiveSelf); // level 10 is not past 10
        game.PressShown(LevelPaid);
        Assert.False(hint.ActiveSelf);
        Assert.Equal(1, store.GetInt(SettingsKeys.IncrementalTutorial));
    }
}
