using Gyrotops.Game.BossFight;

namespace Gyrotops.Game.Automation;

/// <summary>How one boss fight played by the bot went (both attempts together).</summary>
public sealed record AutoplayBossFight(
    int BossId,
    string Top,
    string Outcome,
    float Seconds,
    int DamageDealt,
    int HeartsLeft,
    float GemsPaid,
    bool TopClaimed);

// A stand-in for the bot's boss policy (going in, the result offers, the report) while it is built
// beside the fight: it hands a running fight to the fight's steering and keeps a record of it.
// This file goes when that policy lands; its fight frame then calls SteerBossFight.
public sealed partial class AutoplayBot
{
    private readonly List<AutoplayBossFight> bossFights = [];
    private BossFightManager? fightSeen;
    private bool fightOver;
    private float fightSeconds;
    private int fightStartHealth;
    private bool fightSecondAttempt;

    /// <summary>Boss fights played, in order.</summary>
    public List<AutoplayBossFight> BossFightReport() => [.. bossFights];

    // True while a boss fight owns the frame: steering while it runs, waiting after it.
    private bool BossFightStep()
    {
        var fight = gm?.BossFightManagerSc;
        if (fight == null || !fight.FightStarted)
        {
            fightSeen = null;
            return false;
        }

        if (fightSeen != fight)
        {
            fightSeen = fight;
            fightOver = false;
            fightSeconds = 0f;
            fightSecondAttempt = false;
            fightStartHealth = fight.FightBoss?.BossMaxHealth ?? 0;
        }

        if (fight.FightRunning)
        {
            if (fightOver)
            {
                // A second attempt: the same fight goes on.
                fightOver = false;
                fightSecondAttempt = true;
                bossFights.RemoveAt(bossFights.Count - 1);
            }

            fightSeconds += runtime.Clock.DeltaTime;
            SteerBossFight(fight);
            return true;
        }

        if (!fightOver)
        {
            fightOver = true;
            var won = fight.FightCompleted;
            var outcome = fightSecondAttempt ? (won ? "second-attempt-won" : "second-attempt-lost") : (won ? "won" : "lost");
            var top = gm!.Tops.Get(gm.CurrentGyrotopSelection, gm.CurrentGyrotopId).Name;
            var damage = fightStartHealth - (fight.FightBoss?.BossHealth ?? fightStartHealth);
            var hearts = (int)(fight.FightPlayer?.health ?? 0f);
            bossFights.Add(new AutoplayBossFight(fight.CurrentBossID, top, outcome, MathF.Round(fightSeconds, 2), damage, hearts, 0f, false));
        }

        Release();
        return true;
    }
}
