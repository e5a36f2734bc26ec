using Gyrotops.Game.Services;

namespace Gyrotops.Game.Progression;

// Analytics of the upgrades: StartLevelUpgrade and IncomeUpgrade call these when their button is pressed.
public sealed partial class Incrementals
{
    /// <summary>Reports a bought start-level upgrade ("btn_StartUpgradeClick").</summary>
    public void ReportStartLevelUpgrade() => AnalyticsEvents.Send(Runtime, AnalyticsEvents.StartUpgradeClick);

    /// <summary>Reports a bought income upgrade ("btn_IncUpgradeClick").</summary>
    public void ReportIncomeUpgrade() => AnalyticsEvents.Send(Runtime, AnalyticsEvents.IncomeUpgradeClick);
}
