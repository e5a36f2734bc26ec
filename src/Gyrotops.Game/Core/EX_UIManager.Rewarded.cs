using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Services;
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

// The confetti, the replay button and the rewarded request: every rewarded button asks the ad
// manager for a video of its kind; the result comes back through the routing table.
public sealed partial class EX_UIManager
{
    private static EX_GameManager? Game => Singleton<EX_GameManager>.Instance;

    private IAdLayer? Ads => Runtime.Services.Get<IAdLayer>();

    /// <summary>Plays the level again: a win's step to the next level is undone, the retry is marked, the scene reloads.</summary>
    public override void ReplayButton()
    {
        base.ReplayButton();
        var store = Runtime.Store;
        if (Game is { } gm && gm.state == STATE.Win)
        {
            // Never below the first level: a store erased in a won level (the reset cheat) reads 0.
            store.SetInt(SettingsKeys.Level, Math.Max(0, store.GetInt(SettingsKeys.Level, 0) - 1));
        }

        store.SetInt(SettingsKeys.IsFail, 1);
        Runtime.Scenes.ReloadActiveScene();
    }

    /// <summary>
    /// Asks the ad manager for a rewarded video of this kind. Without an ad manager (a game scene
    /// loaded on its own) the press does nothing, as with an ad layer that is not ready.
    /// </summary>
    public void ShowRewardedAD(Buttons button)
    {
        if (ADManager.Instance is { } ads)
        {
            ads.ShowRewardedAD(button);
            return;
        }

        ESOFF();
        Time.TimeScale = 1f;
        ESON();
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
