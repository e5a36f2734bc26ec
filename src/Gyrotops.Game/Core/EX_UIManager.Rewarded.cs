using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Core;

/// <summary>The kind of a rewarded offer (the value travels with the ad request).</summary>
public enum Buttons
{
    finishMultRw = 0,
    startLevelIncRw = 1,
    incomeIncRw = 2,
    portalGemClaimRw = 3,
    portalTicketClaimRw = 4,
    bossGemClaimRw = 5,
    bossClaimRw = 6,
    bossTryAgainRw = 7,
    shopBossClaimRw = 8,
    chestRewardRW = 9,
    up100LvRW = 10,
    portalEnterRW = 11,
    offerSpinnerRW = 12,
    offerFakeShopClaimRW = 13,
    commonSpinnerShopClaimRW = 14,
    levelOfferClaimRW = 15,
    godModeRW = 16,
    globalIncRw = 17,
    arenaGemClaimRw = 18,
}

// Leaving a level, the confetti, and the rewarded buttons of the offers the game controller owns:
// each button asks the ad layer for a video of its kind; the result comes back to the kind's
// complete or failed operation, which calls the controller.
public sealed partial class EX_UIManager
{
    private Action<RewardedResult>? onRewardedResult;

    /// <summary>The kind of the rewarded video in progress.</summary>
    public Buttons currentButton { get; private set; }

    /// <summary>A rewarded video was asked for and its result has not come back.</summary>
    public bool RewardedPending { get; private set; }

    private static EX_GameManager? Game => Singleton<EX_GameManager>.Instance;

    private IRewardedAds? Ads => Runtime.Services.Get<IRewardedAds>();

    /// <summary>Shows the confetti.</summary>
    public void ConfettiEnable() => SetShown(confetti, true);

    /// <summary>On to the next level: reload the game scene, which plays whatever "level" holds now.</summary>
    public void NextLevelButton() => Runtime.Scenes.ReloadActiveScene();

    /// <summary>Plays the level again: a win's step to the next level is undone, the retry is marked, the scene reloads.</summary>
    public void ReplayButton()
    {
        var store = Runtime.Store;
        if (Game is { } gm && gm.state == STATE.Win)
        {
            store.SetInt(SettingsKeys.Level, store.GetInt(SettingsKeys.Level, 0) - 1);
        }

        store.SetInt(SettingsKeys.IsFail, 1);
        Runtime.Scenes.ReloadActiveScene();
    }

    // ----- Chest ----------------------------------------------------------------------------

    /// <summary>Asks for a video to triple the chest.</summary>
    public void ChestRWButton() => ShowRewardedAD(Buttons.chestRewardRW);

    public void ChestRWComplete() => Game?.ChestRWComplete();

    public void ChestRWFailed() => Game?.ChestRWNothanks();

    public void ChestRWNothanksButton() => Game?.ChestRWNothanks();

    // ----- Up 100 levels --------------------------------------------------------------------

    /// <summary>Asks for a video for the large level jump.</summary>
    public void Up100LvRWButton() => ShowRewardedAD(Buttons.up100LvRW);

    public void Up100LvRWComplete() => Game?.IncrementalsSc?.Up100LwRewarded();

    public void Up100LvRWFailed()
    {
    }

    // ----- Level offer ----------------------------------------------------------------------

    /// <summary>Asks for a video for the level offer.</summary>
    public void LevelOfferRWButton() => ShowRewardedAD(Buttons.levelOfferClaimRW);

    public void LevelOfferRWComplete() => Game?.LevelOfferPopUpComplete();

    public void LevelOfferRWFailed() => Game?.LevelOfferPopUpNoThanks();

    public void LevelOfferRWNothanksButton() => Game?.LevelOfferPopUpNoThanks();

    // ----- God mode -------------------------------------------------------------------------

    /// <summary>With a video ready, the top holds still while it plays; with none, nothing happens.</summary>
    public void GodModeRWButton()
    {
        var ads = Ads;
        if (ads is null || !ads.IsRewardedAvailable)
        {
            return;
        }

        HoldPlayer(true);
        ShowRewardedAD(Buttons.godModeRW);
    }

    public void GodModeRWComplete()
    {
        HoldPlayer(false);
        Game?.GodModeRwComplete();
    }

    public void GodModeRWFailed()
    {
        HoldPlayer(false);
        Game?.GodModeRwFailed();
    }

    // ----- The request ----------------------------------------------------------------------

    /// <summary>
    /// Asks the ad layer for a rewarded video of this kind. UI input is off until the result
    /// comes back; with no video ready (or no ad layer) the no-ads notice shows and input comes
    /// back at once, leaving the offer open.
    /// </summary>
    public void ShowRewardedAD(Buttons button)
    {
        ESOFF();
        Runtime.Services.Get<IHaptics>()?.Play(HapticKind.SoftImpact);
        currentButton = button;
        var ads = Ads;
        if (ads is null || !ads.IsRewardedAvailable)
        {
            Game?.ShowNoAdsLoadedText();
            ESON();
            return;
        }

        RewardedPending = true;
        onRewardedResult ??= RewardedAdResultCallback;
        ads.ShowRewarded((int)button, onRewardedResult);
    }

    /// <summary>The ad layer's result: UI input back on, then the kind's complete or failed operation.</summary>
    public void RewardedAdResultCallback(RewardedResult result)
    {
        RewardedPending = false;
        ESON();
        switch (result)
        {
            case RewardedResult.Finished:
                RouteComplete(currentButton);
                break;
            case RewardedResult.Skipped:
            case RewardedResult.Failed:
                RouteFailed(currentButton);
                break;
            default:
                break;
        }
    }

    private void RouteComplete(Buttons kind)
    {
        switch (kind)
        {
            case Buttons.chestRewardRW:
                ChestRWComplete();
                break;
            case Buttons.up100LvRW:
                Up100LvRWComplete();
                break;
            case Buttons.levelOfferClaimRW:
                LevelOfferRWComplete();
                break;
            case Buttons.godModeRW:
                GodModeRWComplete();
                break;
            default:
                break; // the other kinds route once their owners exist
        }
    }

    private void RouteFailed(Buttons kind)
    {
        switch (kind)
        {
            case Buttons.chestRewardRW:
                ChestRWFailed();
                break;
            case Buttons.up100LvRW:
                Up100LvRWFailed();
                break;
            case Buttons.levelOfferClaimRW:
                LevelOfferRWFailed();
                break;
            case Buttons.godModeRW:
                GodModeRWFailed();
                break;
            default:
                break;
        }
    }

    // The top holds still while the god-mode video plays.
    private static void HoldPlayer(bool hold)
    {
        var player = Game?.player;
        if (player == null)
        {
            return;
        }

        if (player.GetComponent<PlayerB>() is { } top)
        {
            top.OnSpline = hold;
        }

        var body = player.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.IsKinematic = hold;
        }
    }
}
