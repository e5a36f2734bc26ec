using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Progression;

public sealed class TopOfferTests
{
    // Level 4 (0-based 3) stands an offer; with tops 1, 2 and 4 owned it offers top 3.
    private const int OfferLevel = 3;
    private const int Offered = 3;

    private static EndOfLevel OfferRun(int? gap = null)
    {
        var game = new EndOfLevel(OfferLevel, s =>
        {
            foreach (var id in new[] { 1, 2, 4 })
            {
                s.SetInt(SettingsKeys.Unlocked(0, id), 1);
            }

            if (gap is { } g)
            {
                s.SetInt(SettingsKeys.GlobalIncLevelGap, g);
            }
        });
        var offer = game.Runtime.FindObjectOfType<GTOffer>()!;
        Assert.Equal(Offered, offer.OfferGtID);
        game.Player.OnContact(offer.GetComponent<Collider>()!);
        game.Step();
        Assert.True(game.Gm.OfferLevel);
        return game;
    }

    [Fact]
    public void A_level_without_the_road_offer_goes_straight_on()
    {
        using var game = new EndOfLevel(OfferLevel, s => s.SetInt(SettingsKeys.GlobalIncLevelGap, 1000));
        game.Win();
        Assert.False(game.Claim.OfferUI!.ActiveInHierarchy);
        Assert.Equal(OfferPhase.None, game.Claim.OfferState);
        Assert.Null(game.Claim.OfferTopKept);
        Assert.True(game.ClaimShown);
    }

    [Fact]
    public void Keeping_the_top_makes_it_the_current_common_top_while_the_finish_count_goes_to_the_starting_top()
    {
        using var game = OfferRun();
        var gm = game.Gm;
        var store = game.Store;
        var selection = store.GetInt(SettingsKeys.GtSelection, 0);

        // A full clear of the finish, the chest declined: the sequence starts.
        var finish = game.Runtime.FindObjectOfType<Finish>()!;
        gm.playerLevel = Math.Max(gm.playerLevel, 1);
        foreach (var go in finish.Enemies)
        {
            go.GetComponent<FinEnemyB>()!.enemyLevel = 1;
            game.Player.OnContact(go.GetComponent<Collider>()!);
        }

        game.WaitUntil("the chest's decline shows", () => gm.ChestNothanksBtn!.ActiveInHierarchy, 8f);
        game.Press(gm.ChestNothanksBtn!);
        game.WaitUntil("the keep-it screen shows", () => game.Claim.OfferUI!.ActiveInHierarchy, 8f);
        Assert.Equal(2, store.GetInt(SettingsKeys.FinCount(0, 0), 1));
        Assert.False(store.HasKey(SettingsKeys.FinCount(0, Offered)));

        Assert.True(game.Claim.OfferSpinnerList[Offered - 1]!.ActiveInHierarchy, "the offered top stands on the screen");
        Assert.False(game.Claim.OfferSpinnerList[0]!.ActiveSelf);
        Assert.False(gm.PlayUI!.ActiveInHierarchy);
        Assert.False(game.ClaimShown);
        game.Watch(game.Claim.OfferClaimBtn!, RewardedResult.Finished);
        Assert.False(game.Claim.OfferClaimBtn!.ActiveInHierarchy);
        game.Seconds(0.45f);
        Assert.False(game.Claim.OfferClaimedText!.ActiveInHierarchy);
        game.Seconds(0.1f);
        Assert.True(game.Claim.OfferClaimedText.ActiveInHierarchy);
        Assert.Equal(1, store.GetInt(SettingsKeys.Unlocked(0, Offered), 0));
        Assert.Equal(Offered, store.GetInt(SettingsKeys.CurrentId(0), 0));
        Assert.Equal(selection, store.GetInt(SettingsKeys.GtSelection, 0));
        Assert.True(game.Claim.OfferTopKept);

        // Level 4 is a skill level: the skill offer follows, then the claim.
        game.Seconds(1.4f);
        Assert.True(game.Claim.OfferUI!.ActiveInHierarchy);
        game.Seconds(0.15f);
        Assert.False(game.Claim.OfferUI.ActiveInHierarchy);
        Assert.True(game.Skills.GlobalIncUI!.ActiveInHierarchy);
        game.Watch(game.Skills.GlobalIncClaimBtn!, RewardedResult.Failed);
        game.Step();
        Assert.True(game.ClaimShown);
        Assert.Equal(2, store.GetInt(SettingsKeys.FinCount(0, 0), 1));

        // The next level plays the kept top.
        game.Seconds(2.1f);
        game.Press(game.Claim.NothanksButton!);
        var loads = game.GameLoads;
        game.WaitUntil("the next level loads", () => game.GameLoads > loads, 5f);
        game.Step(2);
        Assert.Equal((0, Offered), (game.Gm.CurrentGyrotopSelection, game.Gm.CurrentGyrotopId));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Declining_both_screens_leaves_the_top_locked_and_marks_it_for_the_shops_unlock_button(bool failKeepVideo, bool failShopVideo)
    {
        using var game = OfferRun(gap: 1000);
        var claim = game.Claim;
        game.Win();
        Assert.True(claim.OfferUI!.ActiveInHierarchy);
        if (failKeepVideo)
        {
            game.Watch(claim.OfferClaimBtn!, RewardedResult.Skipped);
        }
        else
        {
            game.Seconds(1.9f);
            Assert.False(claim.OfferNothanksButton!.ActiveInHierarchy, "not before the no-thanks interval");
            game.Seconds(0.15f);
            game.Press(claim.OfferNothanksButton);
        }

        game.Step();
        Assert.False(claim.OfferUI.ActiveInHierarchy);
        Assert.True(claim.OfferShop!.ActiveInHierarchy);
        Assert.True(claim.OfferShopUI!.ActiveInHierarchy);
        Assert.True(claim.OfferShopFakeRWBtn!.ActiveInHierarchy);
        Assert.True(claim.OfferShopGyrotops[Offered - 1]!.ActiveInHierarchy);
        Assert.True(claim.OfferShopMonsters[Offered - 1]!.ActiveInHierarchy);
        Assert.False(claim.OfferShopGyrotops[0]!.ActiveSelf);
        Assert.Equal(1, game.Store.GetInt(SettingsKeys.SpinnerOffered(Offered), 0));
        Assert.False(game.ClaimShown);

        if (failShopVideo)
        {
            game.Watch(claim.OfferShopFakeRWBtn, RewardedResult.Failed);
        }
        else
        {
            game.Seconds(1.9f);
            Assert.False(claim.OfferShopContinueBtn!.ActiveInHierarchy, "not before the no-thanks interval");
            game.Seconds(0.15f);
            game.Press(claim.OfferShopContinueBtn);
        }

        game.Step();
        Assert.False(claim.OfferShop.ActiveInHierarchy);
        Assert.False(claim.OfferShopUI.ActiveInHierarchy);
        Assert.False(claim.OfferShopGyrotops[Offered - 1]!.ActiveInHierarchy);
        Assert.True(game.ClaimShown);
        Assert.False(claim.OfferTopKept);
        Assert.Equal(0, game.Store.GetInt(SettingsKeys.Unlocked(0, Offered), 0));
        Assert.Equal(0, game.Store.GetInt(SettingsKeys.CurrentId(0), 0));
        Assert.Equal(1, game.Store.GetInt(SettingsKeys.SpinnerOffered(Offered), 0));
    }

    [Fact]
    public void The_shop_pages_video_unlocks_the_top_and_jumps_it_onto_its_stand()
    {
        using var game = OfferRun(gap: 1000);
        var claim = game.Claim;
        game.Win();
        game.Watch(claim.OfferClaimBtn!, RewardedResult.Failed);
        game.Step();
        game.Watch(claim.OfferShopFakeRWBtn!, RewardedResult.Finished);

        Assert.False(claim.OfferShopFakeRWBtn!.ActiveInHierarchy);
        Assert.False(claim.OfferShopUI!.Transform.GetChild(0).GameObject.ActiveSelf, "the locked page goes");
        Assert.Equal(1, game.Store.GetInt(SettingsKeys.Unlocked(0, Offered), 0));
        Assert.Equal(Offered, game.Store.GetInt(SettingsKeys.CurrentId(0), 0));
        game.Seconds(0.45f);
        Assert.True(claim.OfferShopClaimedText!.ActiveInHierarchy);
        Assert.True(claim.OfferShopGyrotops[Offered - 1]!.Transform.LocalPosition.Length() < 0.01f, "landed on the stand");
        Assert.True(claim.OfferTopKept);
        Assert.False(game.ClaimShown);
        game.Seconds(1.4f);
        Assert.True(game.ClaimShown);
        Assert.False(claim.OfferShop!.ActiveInHierarchy);
    }

    [Fact]
    public void Offer_results_outside_their_screens_change_nothing()
    {
        using var game = OfferRun(gap: 1000);
        game.Ads.AutoResult = RewardedResult.Finished;
        game.Ui.OfferSpinnerRWButton();
        game.Ui.OfferFakeShopClaimRWButton();
        game.Claim.OfferShopContinue();
        game.Seconds(3f);
        Assert.Equal(OfferPhase.None, game.Claim.OfferState);
        Assert.Equal(0, game.Store.GetInt(SettingsKeys.Unlocked(0, Offered), 0));
        Assert.False(game.Store.HasKey(SettingsKeys.SpinnerOffered(Offered)));
        Assert.False(game.ClaimShown);
    }
}
