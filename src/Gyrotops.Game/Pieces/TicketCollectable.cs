using Gyrotops.Engine;
using Gyrotops.Game.Core;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Pieces;

/// <summary>A ticket on the road; it stays only on ticket levels ("ticketFirstLevel", then every "ticketLevelGap").</summary>
public sealed class TicketCollectable : Component
{
    /// <summary>Whether a ticket shows on the 1-based level with that first level and gap.</summary>
    public static bool ShowsOn(int level1Based, int first, int gap) => LevelRules.IsOn(level1Based, first, gap);

    protected override void Start()
    {
        var dp = Singleton<DPManager>.Instance;
        var n = CurrentLevel.Number(Runtime) + 1;
        // After the game has quit there is no tuning to read: leave the ticket as it is.
        if (dp is not null && !dp.Effective.IsTicketLevel(n))
        {
            GameObject.SetActive(false);
        }
    }
}
