using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Storage;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Audio;
using Gyrotops.Game.Core;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Progression;

/// <summary>The top shop on the real start screen: browsing, the collection switch, buying and claiming.</summary>
public sealed class ShopTests
{
    private static Color ModelColor(PlayerB.TopRecord r) => r.GyrotopList[0]!.GetComponent<MeshRenderer>()!.Material!.Color;

    private static Material? FigureMaterial(GameObject? figure) => figure!.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.Material;

    private static float PanelHeight(ShopScene game) => game.Shop.IncrementalButtons!.GetComponent<UiRect>()!.AnchoredPosition.Y;

    [Fact]
    public void A_fresh_shop_shows_top_0_owned_and_tops_1_to_4_dark_with_their_prices()
    {
        using var game = new ShopScene();
        var shop = game.Shop;
        var pb = game.Player;
        Assert.Equal((0, 0), (shop.ShowingGyrotopSelectionID, shop.ShowingGyrotopID));
        Assert.True(pb.gyrotops[0].Unlocked);
        Assert.Equal(Color.White, ModelColor(pb.gyrotops[0]));
        Assert.True(shop.GyrotopMonsters[0]!.ActiveSelf);
        Assert.True(game.Shown(ShopUiNames.StarBar));
        Assert.False(game.Shown(ShopUiNames.LeftArrow));
        Assert.Equal(0f, PanelHeight(game));

        var prices = new List<string>();
        for (var id = 1; id <= 4; id++)
        {
            var r = pb.gyrotops[id];
            Assert.False(r.Unlocked);
            Assert.Equal(GyrotopSelection.LockedModelColor, ModelColor(r));
            Assert.Same(shop.monsterLockedMaterial, FigureMaterial(shop.GyrotopMonsters[id]));
            game.PressShown(ShopUiNames.RightArrow);
            game.Seconds(0.3f);
            Assert.Equal(id, shop.ShowingGyrotopID);
            Assert.True(r.GyrotopList[0]!.ActiveInHierarchy);
            Assert.True(shop.GyrotopMonsters[id]!.ActiveSelf);
            Assert.False(shop.GyrotopMonsters[id - 1]!.ActiveSelf);
            Assert.Equal("Locked", game.LevelLabel);
            Assert.False(game.Shown(ShopUiNames.StarBar));
            Assert.False(shop.PlayButton!.ActiveInHierarchy);
            Assert.False(shop.TapToStartArea!.ActiveInHierarchy);
            Assert.True(game.Shown(ShopUiNames.BuyGreyButton));
            Assert.False(game.Shown(ShopUiNames.BuyButton));
            Assert.Equal(GyrotopSelection.LoweredPanelY, PanelHeight(game));
            prices.Add(game.Text(ShopUiNames.BuyCost));
        }

        Assert.Equal(["1.0K", "7.5K", "10.0K", "30.0K"], prices);
        Assert.False(game.Shown(ShopUiNames.RightArrow));

        // Browsing never changed the current top.
        Assert.Equal((0, 0), (game.Gm.CurrentGyrotopSelection, game.Gm.CurrentGyrotopId));
        Assert.Equal(0, game.Store.GetInt(SettingsKeys.CurrentId(0)));
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(4, +1)]
    public void A_browse_step_past_an_end_keeps_the_top_and_still_clicks_and_hops(int at, int step)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Unlocked(0, 4), 1);
        store.SetInt(SettingsKeys.CurrentId(0), at);
        using var game = new ShopScene(store);
        game.Seconds(0.5f);
        game.Audio.Clear();
        if (step < 0)
        {
            game.Shop.SelectPrevGyrotop();
        }
        else
        {
            game.Shop.SelectNextGyrotop();
        }

        Assert.Equal(at, game.Shop.ShowingGyrotopID);
        Assert.Equal(at, game.Gm.CurrentGyrotopId);
        Assert.True(game.Player.gyrotops[at].GyrotopParent!.ActiveSelf);
        Assert.Equal(1, game.Audio.Count(AudioClipId.ButtonSounds));
        Assert.True(game.Runtime.Animations.IsPlaying(EX_GameManager.UpId));
        Assert.Equal(1, game.Events(step < 0 ? "btn_LeftBtnClick" : "btn_RightBtnClick"));
    }

    [Fact]
    public void An_offered_top_shows_its_ad_claim_and_the_claim_unlocks_it_free_after_the_show()
    {
        var store = ShopScene.WithGems(10f);
        store.SetInt(SettingsKeys.SpinnerOffered(2), 1);
        using var game = new ShopScene(store);
        game.PressShown(ShopUiNames.RightArrow);
        Assert.False(game.Shown(ShopUiNames.ClaimAdButton)); // top 1 was never offered
        Assert.True(game.Shown(ShopUiNames.BuyGreyButton));
        game.PressShown(ShopUiNames.RightArrow);
        Assert.True(game.Shown(ShopUiNames.ClaimAdButton));
        Assert.True(game.Shown(ShopUiNames.BuyGreyButton));

        game.Watch(ShopUiNames.ClaimAdButton);
        Assert.False(game.Player.gyrotops[2].Unlocked); // the commit waits for the show
        game.Seconds(0.6f);
        Assert.True(game.Player.gyrotops[2].Unlocked);
        Assert.Equal(1, store.GetInt(SettingsKeys.Unlocked(0, 2)));
        Assert.Equal((0, 2), (game.Gm.CurrentGyrotopSelection, game.Gm.CurrentGyrotopId));
        Assert.Equal(10f, game.Gm.gemCount);
        Assert.False(game.Shown(ShopUiNames.ClaimAdButton));
        Assert.True(game.Shop.PlayButton!.ActiveInHierarchy);
        Assert.Equal("Lv 0", game.LevelLabel);
    }

    [Theory]
    [InlineData(false, ShopUiNames.BossLockedButton)]
    [InlineData(true, ShopUiNames.BossClaimAdButton)]
    public void Switching_to_the_boss_tops_before_owning_one_shows_boss_top_0_locked_and_switching_back_restores_the_common_top(bool beaten, string button)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Unlocked(0, 3), 1);
        store.SetInt(SettingsKeys.CurrentId(0), 3);
        store.SetInt(SettingsKeys.TopLevel(0, 3), 120);
        if (beaten)
        {
            store.SetInt(SettingsKeys.BossDefeated(0), 1);
        }

        using var game = new ShopScene(store);
        var gm = game.Gm;
        game.PressShown(ShopUiNames.SelectionSwitch);
        game.Seconds(0.3f);
        Assert.Equal((1, 0), (game.Shop.ShowingGyrotopSelectionID, game.Shop.ShowingGyrotopID));
        Assert.Equal((0, 3, 120), (gm.CurrentGyrotopSelection, gm.CurrentGyrotopId, gm.playerLevel));
        Assert.Equal(0, store.GetInt(SettingsKeys.GtSelection));
        Assert.True(game.Player.bossGyrotops[0].GyrotopList[0]!.ActiveInHierarchy);
        Assert.False(game.Player.gyrotops[3].GyrotopParent!.ActiveSelf);
        Assert.True(game.Shop.BossGyrotopMonsters[0]!.ActiveSelf);
        Assert.Equal("Locked", game.LevelLabel);
        Assert.True(game.Shown(button));
        Assert.False(game.Shown(button == ShopUiNames.BossLockedButton ? ShopUiNames.BossClaimAdButton : ShopUiNames.BossLockedButton));
        Assert.False(game.Shown(ShopUiNames.BuyButton) || game.Shown(ShopUiNames.BuyGreyButton) || game.Shown(ShopUiNames.BuyCost) || game.Shown(ShopUiNames.ClaimAdButton));
        Assert.Equal(1f, game.Shop.GtSelectionSlider!.Value);
        Assert.Equal(1.1f, game.Shop.GtSelectionBossIcon!.Transform.LocalScale.X, 3);

        game.PressShown(ShopUiNames.SelectionSwitch);
        game.Seconds(0.3f);
        Assert.Equal((0, 3), (game.Shop.ShowingGyrotopSelectionID, game.Shop.ShowingGyrotopID));
        Assert.Equal((0, 3, 120), (gm.CurrentGyrotopSelection, gm.CurrentGyrotopId, gm.playerLevel));
        Assert.True(game.Player.gyrotops[3].GyrotopList[1]!.ActiveInHierarchy);
        Assert.Equal("Lv 120", game.LevelLabel);
        Assert.Equal(0f, game.Shop.GtSelectionSlider.Value);
        Assert.Equal(2, game.Events("btn_SwtBtn"));
    }

    [Fact]
    public void An_owned_boss_top_reached_by_browsing_becomes_the_current_boss_top()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Unlocked(1, 2), 1);
        store.SetInt(SettingsKeys.TopLevel(1, 2), 230);
        using var game = new ShopScene(store);
        game.PressShown(ShopUiNames.SelectionSwitch);
        game.Seconds(0.3f);
        game.PressShown(ShopUiNames.RightArrow);
        game.Seconds(0.3f);
        game.PressShown(ShopUiNames.RightArrow);
        var gm = game.Gm;
        Assert.Equal((1, 2, 230, 2), (gm.CurrentGyrotopSelection, gm.CurrentGyrotopId, gm.playerLevel, gm.gyrotopLevel));
        Assert.Equal((1, 2), (store.GetInt(SettingsKeys.GtSelection), store.GetInt(SettingsKeys.CurrentId(1))));
        Assert.True(game.Player.bossGyrotops[2].GyrotopList[2]!.ActiveInHierarchy);
        Assert.False(game.Player.gyrotops[2].GyrotopParent!.ActiveSelf);
        Assert.True(game.Shop.PlayButton!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(500, 6, false, "")]
    [InlineData(250, 3, true, "at Lv 300")]
    [InlineData(0, 1, true, "at Lv 100")]
    public void The_stars_and_the_evolve_badge_show_the_evolution_of_the_current_top(int level, int lit, bool badge, string text)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.TopLevel(0, 0), level);
        using var game = new ShopScene(store);
        var stars = game.Shop.Stars.Count(s => s!.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(lit, stars);
        Assert.Equal(badge, game.Shown(ShopUiNames.EvolveBadge));
        if (badge)
        {
            Assert.Equal(text, game.Shop.EvolveText!.Text);
        }
    }

    [Fact]
    public void Buying_takes_the_gems_at_the_commit_0_4_s_after_the_press_under_the_input_blocker()
    {
        using var game = new ShopScene(ShopScene.WithGems(1500f));
        var gm = game.Gm;
        var store = game.Store;
        game.PressShown(ShopUiNames.RightArrow);
        game.Seconds(0.4f);
        Assert.True(game.Shown(ShopUiNames.BuyButton));
        game.PressShown(ShopUiNames.BuyButton);
        Assert.True(gm.ClickBlock!.ActiveSelf);
        Assert.Equal(1, game.Events("btn_UnlockGt"));

        game.Seconds(0.3f);
        Assert.Equal(1500f, gm.gemCount);
        Assert.False(store.HasKey(SettingsKeys.Unlocked(0, 1)));
        game.Seconds(0.12f);
        Assert.Equal(500f, gm.gemCount);
        Assert.Equal(500f, store.GetFloat(SettingsKeys.GemCount));
        Assert.Equal(1, store.GetInt(SettingsKeys.Unlocked(0, 1)));
        Assert.Equal((0, 1, 0), (gm.CurrentGyrotopSelection, gm.CurrentGyrotopId, gm.playerLevel));
        Assert.Equal(1, store.GetInt(SettingsKeys.CurrentId(0)));
        Assert.True(game.Player.gyrotops[1].Unlocked);
        var figure = game.Shop.GyrotopMonsters[1]!;
        Assert.Same(game.Shop.monsterUnlockedMaterial[1], FigureMaterial(figure));
        Assert.Equal("Attack", figure.GetComponent<Animator>()!.LastTrigger);
        Assert.True(gm.ClickBlock.ActiveSelf);
        game.Seconds(0.1f);
        Assert.False(gm.ClickBlock.ActiveSelf);
        game.Seconds(0.5f);
        Assert.Equal(Color.White, ModelColor(game.Player.gyrotops[1]));
        Assert.True(game.Shop.PlayButton!.ActiveInHierarchy);
        Assert.False(game.Shown(ShopUiNames.BuyButton));
        Assert.Equal("Lv 0", game.LevelLabel);

        // The new top starts from scratch: level 0, its own count and price.
        Assert.Equal((1, 20f), (game.Upgrades.LevelUplvl, game.Upgrades.LevelUpCost));
    }

    [Fact]
    public void A_buy_without_the_gems_changes_nothing_and_shakes_the_grey_button()
    {
        using var game = new ShopScene(ShopScene.WithGems(999f));
        game.PressShown(ShopUiNames.RightArrow);
        game.Seconds(0.4f);
        game.PressShown(ShopUiNames.BuyGreyButton);
        Assert.True(game.Runtime.Animations.IsPlaying(game.Any(ShopUiNames.BuyGreyButton).Transform));
        Assert.False(game.Gm.ClickBlock!.ActiveSelf);
        game.Seconds(1f);
        Assert.Equal(999f, game.Gm.gemCount);
        Assert.False(game.Player.gyrotops[1].Unlocked);
        Assert.False(game.Store.HasKey(SettingsKeys.Unlocked(0, 1)));
        Assert.Equal((0, 0), (game.Gm.CurrentGyrotopSelection, game.Gm.CurrentGyrotopId));
        Assert.True(game.Shown(ShopUiNames.BuyGreyButton));
    }

    [Theory]
    [InlineData("1000,abc", "1.0K", "-")]
    [InlineData("1000", "1.0K", "-")]
    [InlineData("", "-", "-")]
    [InlineData("500,-3,7,8", "500", "-")]
    public void A_price_list_that_does_not_price_every_top_warns_once_and_those_tops_cannot_be_bought(string list, string top1, string top2)
    {
        var store = ShopScene.WithGems(1e9f);
        store.SetString(SettingsKeys.GtUnlockCosts, list);
        using var game = new ShopScene(store);
        var warnings = game.Lines.All.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(SettingsKeys.GtUnlockCosts, StringComparison.Ordinal));
        Assert.Equal(1, warnings);

        game.PressShown(ShopUiNames.RightArrow);
        Assert.Equal(top1, game.Text(ShopUiNames.BuyCost));
        game.Seconds(0.4f);
        game.PressShown(ShopUiNames.RightArrow);
        Assert.Equal(top2, game.Text(ShopUiNames.BuyCost));
        Assert.True(game.Shown(ShopUiNames.BuyGreyButton));
        game.PressShown(ShopUiNames.BuyGreyButton);
        game.Seconds(1f);
        Assert.False(game.Player.gyrotops[2].Unlocked);
        Assert.Equal(1e9f, game.Gm.gemCount);
    }

    [Fact]
    public void The_default_price_list_raises_no_warning()
    {
        using var game = new ShopScene();
        Assert.DoesNotContain(game.Lines.All, l => l.Level == LogLevel.Warning);
        Assert.Equal([1000f, 7500f, 10000f, 30000f], game.Player.gyrotops.Skip(1).Select(g => g.UnlockCost));
    }

    [Fact]
    public void Claiming_a_beaten_boss_s_top_by_ad_makes_it_the_current_boss_top()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.BossDefeated(0), 1);
        using var game = new ShopScene(store);
        game.PressShown(ShopUiNames.SelectionSwitch);
        game.Seconds(0.3f);
        game.Watch(ShopUiNames.BossClaimAdButton);
        Assert.Equal(1, store.GetInt(SettingsKeys.GtSelection));
        Assert.Equal(1, game.Gm.CurrentGyrotopSelection);
        Assert.True(game.Lines.Has(LogLevel.Info, "bossbuy"));
        game.Seconds(0.6f);
        Assert.Equal(1, store.GetInt(SettingsKeys.Unlocked(1, 0)));
        Assert.Equal((1, 0), (game.Gm.CurrentGyrotopSelection, game.Gm.CurrentGyrotopId));
        Assert.True(game.Player.bossGyrotops[0].GyrotopParent!.ActiveSelf);
        Assert.True(game.Shop.PlayButton!.ActiveInHierarchy);
        Assert.Same(game.Shop.BossMonsterUnlockedMaterial[0], FigureMaterial(game.Shop.BossGyrotopMonsters[0]));
    }

    [Fact]
    public void The_Z_key_claims_only_a_shown_boss_top()
    {
        using var game = new ShopScene();
        game.Input.Hold(Key.Z);
        game.Step();
        game.Input.Release(Key.Z);
        game.Seconds(0.6f);
        Assert.Equal(0, game.Store.GetInt(SettingsKeys.GtSelection));
        Assert.False(game.Store.HasKey(SettingsKeys.Unlocked(1, 0)));

        game.PressShown(ShopUiNames.SelectionSwitch);
        game.Seconds(0.3f);
        game.Input.Hold(Key.Z);
        game.Step();
        game.Input.Release(Key.Z);
        game.Seconds(0.6f);
        Assert.Equal(1, game.Store.GetInt(SettingsKeys.Unlocked(1, 0)));
        Assert.Equal((1, 0), (game.Gm.CurrentGyrotopSelection, game.Gm.CurrentGyrotopId));
    }

    [Fact]
    public void Ownership_bought_in_one_launch_is_there_in_the_next()
    {
        var store = ShopScene.WithGems(1000f);
        using (var game = new ShopScene(store))
        {
            game.PressShown(ShopUiNames.RightArrow);
            game.Seconds(0.4f);
            game.PressShown(ShopUiNames.BuyButton);
            game.Seconds(1f);
        }

        using var next = new ShopScene(store);
        Assert.Equal((0, 1), (next.Shop.ShowingGyrotopSelectionID, next.Shop.ShowingGyrotopID));
        Assert.True(next.Player.gyrotops[1].Unlocked);
        Assert.Equal(Color.White, ModelColor(next.Player.gyrotops[1]));
        Assert.Same(next.Shop.monsterUnlockedMaterial[1], FigureMaterial(next.Shop.GyrotopMonsters[1]));
        Assert.True(next.Shop.GyrotopMonsters[1]!.ActiveSelf);
        Assert.True(next.Shop.PlayButton!.ActiveInHierarchy);
    }

    [Fact]
    public void The_shop_tutorial_moves_from_the_arrow_to_the_buy_button_and_ends_with_the_buy()
    {
        // The controller shows the first hint on its level (its own tests cover when); here it is up from the start.
        var store = ShopScene.WithGems(1500f);
        store.SetInt(SettingsKeys.ShowShopTutorial, 1);
        using var game = new ShopScene(store);
        var gm = game.Gm;
        gm.Shop_NextTutorialUI!.SetActive(true);
        game.PressShown(ShopUiNames.RightArrow);
        Assert.False(gm.Shop_NextTutorialUI.ActiveSelf);
        Assert.True(gm.Shop_BuyTutorialUI!.ActiveInHierarchy);
        game.Seconds(0.4f);
        game.PressShown(ShopUiNames.BuyButton);
        Assert.False(gm.Shop_BuyTutorialUI.ActiveSelf);
        Assert.Equal(1, store.GetInt(SettingsKeys.ShopTutorial));
    }
}
