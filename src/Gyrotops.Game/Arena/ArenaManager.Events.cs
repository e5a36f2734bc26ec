using Gyrotops.Game.Services;

namespace Gyrotops.Game.Arena;

// Analytics of the arena: opening, leaving and each match's result call these.
public sealed partial class ArenaManager
{
    /// <summary>ActivateArenaScene: the arena opened ("btn_Arena").</summary>
    public void ReportActivateArenaScene() => AnalyticsEvents.Send(Runtime, AnalyticsEvents.ArenaOpen);

    /// <summary>CloseArenaScene: the arena left ("btn_ArenaBack").</summary>
    public void ReportCloseArenaScene() => AnalyticsEvents.Send(Runtime, AnalyticsEvents.ArenaBack);

    /// <summary>CheckHit: a match ended, won ("ArenaWin") or lost ("ArenaLose").</summary>
    public void ReportMatchResult(bool won) => AnalyticsEvents.Send(Runtime, won ? AnalyticsEvents.ArenaWin : AnalyticsEvents.ArenaLose);
}
