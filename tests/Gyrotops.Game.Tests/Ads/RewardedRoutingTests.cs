using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Core;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Services;

namespace Gyrotops.Game.Tests.Ads;

public sealed class RewardedRoutingTests
{
    // Kinds whose offer owner is still a placeholder: their operations are routed but do nothing yet.
    private static readonly Buttons[] StubOwned =
    [
        Buttons.finishMultRw, Buttons.startLevelIncRw, Buttons.incomeIncRw, Buttons.portalGemClaimRw, Buttons.portalTicketClaimRw,
        Buttons.bossGemClaimRw, Buttons.bossClaimRw, Buttons.bossTryAgainRw, Buttons.shopBossClaimRw, Buttons.portalEnterRW,
        Buttons.offerSpinnerRW, Buttons.offerFakeShopClaimRW, Buttons.commonSpinnerShopClaimRW, Buttons.globalIncRw, Buttons.arenaGemClaimRw,
    ];

    private static readonly Buttons[] Owned = [Buttons.chestRewardRW, Buttons.up100LvRW, Buttons.levelOfferClaimRW, Buttons.godModeRW];

    public static TheoryData<Buttons, RewardedResult, string> Results => new()
    {
        { Buttons.up100LvRW, RewardedResult.Finished, "grants 1" },
        { Buttons.up100LvRW, RewardedResult.Skipped, "grants 0" },
        { Buttons.up100LvRW, RewardedResult.Failed, "grants 0" },
        { Buttons.levelOfferClaimRW, RewardedResult.Finished, "grants 1, pop-up False" },
        { Buttons.levelOfferClaimRW, RewardedResult.Skipped, "grants 0, pop-up False" },
        { Buttons.levelOfferClaimRW, RewardedResult.Failed, "grants 0, pop-up False" },
        { Buttons.godModeRW, RewardedResult.Finished, "god mode True, held False" },
        { Buttons.godModeRW, RewardedResult.Skipped, "god mode False, held False" },
        { Buttons.godModeRW, RewardedResult.Failed, "god mode False, held False" },
        { Buttons.chestRewardRW, RewardedResult.Finished, "chest paid 3x" },
        { Buttons.chestRewardRW, RewardedResult.Skipped, "chest paid 1x" },
        { Buttons.chestRewardRW, RewardedResult.Failed, "chest paid 1x" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void Each_result_reaches_the_offer_owners_handler(Buttons kind, RewardedResult result, string expected)
    {
        using var game = new AdsGame().Launched();
        var gm = game.Gm;
        Func<string> probe;
        switch (kind)
        {
            case Buttons.levelOfferClaimRW:
                gm.LevelOfferPopUp!.SetActive(true);
                game.Ui.LevelOfferRWButton();
                probe = () => $"grants {gm.playerLevel / 100}, pop-up {gm.LevelOfferPopUp.ActiveSelf}";
                break;
            case Buttons.godModeRW:
                game.Ui.GodModeRWButton();
                Assert.True(gm.player!.GetComponent<Rigidbody>()!.IsKinematic);
                probe = () => $"god mode {gm.GodModeOfferLevel}, held {gm.player.GetComponent<Rigidbody>()!.IsKinematic || gm.player.GetComponent<PlayerB>()!.OnSpline}";
                break;
            case Buttons.chestRewardRW:
                game.Host.Tap(0.5f, 0.7f);
                game.Host.Step();
                game.Runtime.FindObjectOfType<Gyrotops.Game.Level.LevelRoot>()!.Finish!.currentGyrotopFinCompleteCount = 4;
                gm.finCounter = 3;
                gm.ShowChestRewardUI();
                game.Host.Step();
                var before = gm.gemCount;
                game.Ui.ChestRWButton();
                probe = () => $"chest paid {(gm.gemCount - before) / 200000f}x";
                break;
            default:
                game.Ui.Up100LvRWButton();
                probe = () => $"grants {gm.playerLevel / 100}";
                break;
        }

        Assert.Equal([(int)kind], game.Ads.Requests);
        Assert.False(game.Ui.eventSystem!.ActiveSelf);
        game.Ads.Complete(result);
        Assert.True(game.Ui.eventSystem.ActiveSelf);
        Assert.Equal(expected, probe());
        var suffix = result switch { RewardedResult.Finished => "_complete", RewardedResult.Skipped => "_skipped", _ => "_failed" };
        Assert.Equal(1, game.Events(ADManager.EventName(kind, suffix)));
        Assert.Equal(1, game.Events(ADManager.EventName(kind, "_impression")));
        Assert.Equal(1, game.Events("rw_ad_impression"));
    }

    [Fact]
    public void The_kinds_whose_owner_is_still_a_placeholder_are_listed_and_still_routed()
    {
        Assert.Equal(Enum.GetValues<Buttons>().OrderBy(k => k), Owned.Concat(StubOwned).OrderBy(k => k));
        using var game = new AdsGame().Launched();
        game.Ads.AutoResult = RewardedResult.Finished;
        foreach (var kind in StubOwned)
        {
            game.Ad.ShowRewardedAD(kind);
            Assert.Equal(1, game.Events(ADManager.EventName(kind, "_complete")));
        }

        Assert.Equal(StubOwned.Select(k => (int)k), game.Ads.Requests);
        Assert.Equal("rw_finishMult_impression", ADManager.EventName(Buttons.finishMultRw, "_impression"));
        Assert.Equal("rw_arenaGemClaimRw_failed", ADManager.EventName(Buttons.arenaGemClaimRw, "_failed"));
    }

    [Fact]
    public void The_god_mode_button_with_no_video_requests_nothing_and_leaves_the_top_moving()
    {
        using var game = new AdsGame().Launched();
        game.Ads.Available = false;
        game.Ui.GodModeRWButton();
        Assert.Empty(game.Ads.Requests);
        Assert.Equal(0, game.Events("rw_ad_impression"));
        Assert.False(game.Gm.player!.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(game.Gm.player.GetComponent<PlayerB>()!.OnSpline);
        Assert.True(game.Ui.eventSystem!.ActiveSelf);
    }

    [Fact]
    public void With_no_video_loaded_the_notice_shows_and_both_impressions_are_still_sent()
    {
        using var game = new AdsGame().Launched();
        game.Ads.Available = false;
        game.Ui.Up100LvRWButton();
        Assert.Empty(game.Ads.Requests);
        Assert.True(game.Gm.NoAdsLoadedText!.ActiveSelf);
        Assert.Equal(1, game.Events("rw_ad_impression"));
        Assert.Equal(1, game.Events("rw_up100LvRW_impression"));
        Assert.True(game.Ui.eventSystem!.ActiveSelf);
    }
}
