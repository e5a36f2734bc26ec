using Gyrotops.Game.Services;

namespace Gyrotops.Game.BossFight;

// Analytics of the boss selection scene: each of its buttons calls its report when pressed.
public sealed partial class BossFightSelection
{
    /// <summary>ActivateBossScene: the selection opened ("btn_BossFightBtn").</summary>
    public void ReportActivateBossScene() => AnalyticsEvents.Send(Runtime, AnalyticsEvents.BossFightOpen);

    /// <summary>CloseBossScene: the selection left ("btn_BFReturnBtn").</summary>
    public void ReportCloseBossScene() => AnalyticsEvents.Send(Runtime, AnalyticsEvents.BossFightReturn);

    /// <summary>NextPlayerGyrotop: player top browsed right ("btn_BFPRightBtnClick").</summary>
    public void ReportNextPlayerGyrotop() => AnalyticsEvents.Send(Runtime, AnalyticsEvents.BossPlayerRight);

    /// <summary>PrevPlayerGyrotop: player top browsed left ("btn_BFPLeftBtnClick").</summary>
    public void ReportPrevPlayerGyrotop() => AnalyticsEvents.Send(Runtime, AnalyticsEvents.BossPlayerLeft);

    /// <summary>NextBoss: boss browsed right ("btn_BFBRightBtnClick").</summary>
    public void ReportNextBoss() => AnalyticsEvents.Send(Runtime, AnalyticsEvents.BossRight);

    /// <summary>PrevBoss: boss browsed left ("btn_BFBLeftBtnClick").</summary>
    public void ReportPrevBoss() => AnalyticsEvents.Send(Runtime, AnalyticsEvents.BossLeft);

    /// <summary>StartFight: the fight started ("btn_BFBattleBtn").</summary>
    public void ReportStartFight() => AnalyticsEvents.Send(Runtime, AnalyticsEvents.BossBattle);
}
