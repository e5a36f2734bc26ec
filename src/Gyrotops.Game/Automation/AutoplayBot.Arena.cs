using Gyrotops.Engine;
using Gyrotops.Game.Arena;
using Gyrotops.Game.Scenes;

namespace Gyrotops.Game.Automation;

/// <summary>How one arena match played by the bot went, for the run report.</summary>
public sealed record AutoplayArenaMatch(
    int Level,
    int Tier,
    string Opponent,
    int PlayerLevel,
    int OpponentLevel,
    int Knocks,
    string Outcome,
    int ScoreBefore,
    int ScoreAfter,
    float GemsPaid);

/// <summary>
/// The bot's arena policy: on a level's start screen it visits the arena when the arena notice
/// is lit, and otherwise on every level whose number is a multiple of the content's
/// "botVisitEvery" — at most once per level. In the arena it presses fight, then takes the
/// rewarded claim when offers are taken (else, or when the video does not come, the no-thanks
/// once it shows) or continues after a loss.
/// </summary>
public sealed partial class AutoplayBot
{
    private readonly List<AutoplayArenaMatch> arenaMatches = [];
    private ArenaMatchLog? arenaMatch;
    private int arenaMatchLevel;
    private int arenaVisitedLevel = -1;
    private int arenaEnteredAt = -1;

    /// <summary>The arena matches played, in order (the one in progress, if any, last).</summary>
    public List<AutoplayArenaMatch> ArenaReport()
    {
        var all = new List<AutoplayArenaMatch>(arenaMatches);
        if (arenaMatch != null)
        {
            all.Add(Snapshot(arenaMatch, arenaMatchLevel));
        }

        return all;
    }

    /// <summary>Arena matches finished so far.</summary>
    public IReadOnlyList<AutoplayArenaMatch> ArenaMatches => arenaMatches;

    // The start screen's arena turn: true when the bot is busy with the arena this frame.
    private bool ArenaTurn()
    {
        var arena = gm!.ArenaManagerSc;
        if (arena == null)
        {
            return false;
        }

        if (gm.inArenaScene)
        {
            InArena(arena);
            return true;
        }

        if (arenaVisitedLevel == level || !Shown(gm.ArenaBtn))
        {
            return false;
        }

        var every = GameParts.Latest(runtime)?.Arena.Catalog.BotVisitEvery ?? 0;
        var due = Shown(gm.ArenaNotice) || (every > 0 && level % every == 0);
        if (!due)
        {
            return false;
        }

        arenaVisitedLevel = level;
        arenaEnteredAt = framesInScene;
        PressButton(gm.ArenaBtn!);
        return true;
    }

    private void InArena(ArenaManager arena)
    {
        if (arena.Match != null && arenaMatch != arena.Match)
        {
            arenaMatch = arena.Match;
            arenaMatchLevel = level;
        }

        // A look at the pre-match panel first, as a player would, while its halves slide in.
        var fight = runtime.FindByName(ArenaUiNames.FightButton);
        if (!arena.FightStarted && Shown(fight) && arena.Match == null)
        {
            if (framesInScene - arenaEnteredAt < WaitFrames + 15)
            {
                return;
            }

            PressButton(fight!);
            return;
        }

        if (Offer(arena.ClaimRwBtn, arena.ClaimNothanksBtn))
        {
            return;
        }

        if (Shown(arena.FailContinueBtn))
        {
            PressButton(arena.FailContinueBtn!);
        }
    }

    // A load of the game scene ends the visit: the match it held goes into the report.
    private void CloseArenaVisit()
    {
        if (arenaMatch != null)
        {
            arenaMatches.Add(Snapshot(arenaMatch, arenaMatchLevel));
            arenaMatch = null;
        }
    }

    private static AutoplayArenaMatch Snapshot(ArenaMatchLog m, int atLevel) => new(
        atLevel,
        m.Tier,
        m.Opponent,
        m.PlayerLevel,
        m.OpponentLevel,
        m.Knocks,
        m.Outcome,
        m.ScoreBefore,
        m.ScoreAfter,
        m.GemsPaid);
}
