using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Core;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Services;

/// <summary>
/// The publisher's named events, spelled once, and the one way the game sends them: each carries
/// the level players see (the level manager's level number + 1, or the stored level when no level
/// is built) and nothing else.
/// </summary>
public static class AnalyticsEvents
{
    public const string FirstOpen = "FirstOpen";
    public const string SoundOff = "btn_SndOffBtn";
    public const string SoundOn = "btn_SndOnBtn";
    public const string HapticOff = "btn_HpcOffBtn";
    public const string HapticOn = "btn_HpcOnBtn";
    public const string StartUpgradeClick = "btn_StartUpgradeClick";
    public const string IncomeUpgradeClick = "btn_IncUpgradeClick";
    public const string ShopSwitch = "btn_SwtBtn";
    public const string ShopRight = "btn_RightBtnClick";
    public const string ShopLeft = "btn_LeftBtnClick";
    public const string ShopUnlock = "btn_UnlockGt";
    public const string BossFightOpen = "btn_BossFightBtn";
    public const string BossFightReturn = "btn_BFReturnBtn";
    public const string BossPlayerRight = "btn_BFPRightBtnClick";
    public const string BossPlayerLeft = "btn_BFPLeftBtnClick";
    public const string BossRight = "btn_BFBRightBtnClick";
    public const string BossLeft = "btn_BFBLeftBtnClick";
    public const string BossBattle = "btn_BFBattleBtn";
    public const string ArenaOpen = "btn_Arena";
    public const string ArenaBack = "btn_ArenaBack";
    public const string ArenaWin = "ArenaWin";
    public const string ArenaLose = "ArenaLose";
    public const string InterstitialReady = "interReady";
    public const string InterstitialNotReady = "interNotReady";
    public const string RewardedImpression = "rw_ad_impression";

    /// <summary>The level players and analytics see: the built level's number + 1 (else the stored level + 1).</summary>
    public static int Level1Based(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var levels = runtime.FindObjectOfType<EX_LevelManager>();
        return (levels != null ? levels.currentLevelNumber : runtime.Store.GetInt(SettingsKeys.Level, 0)) + 1;
    }

    /// <summary>Sends the named event with the current level (nothing when no publisher SDK is registered).</summary>
    public static void Send(Runtime runtime, string name)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Services.Get<IPublisherSdk>()?.LogEvent(name, Level1Based(runtime));
    }
}
