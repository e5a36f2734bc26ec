using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Game.BossFight;

namespace Gyrotops.Game.Automation;

/// <summary>One boss fight the bot played, for the run report.</summary>
public sealed record AutoplayBossFight(
    int Boss,
    string Top,
    string Outcome,
    float Seconds,
    int Damage,
    int HeartsLeft);

/// <summary>
/// The bot inside a boss fight: it follows the boss's lane and rams it when the stun marker
/// shows, and steps out of the lane of every projectile coming at it. Like a player it reads
/// what is on the stage (the two tops, the projectiles, the marker) and answers with the drag.
/// </summary>
public sealed partial class AutoplayBot
{
    /// <summary>How far ahead of its top the bot watches for boss projectiles.</summary>
    public const float ProjectileLookAhead = 24f;

    /// <summary>Sideways clearance the bot keeps from a projectile's lane.</summary>
    public const float ProjectileClearance = 1.9f;

    private readonly List<AutoplayBossFight> bossFights = [];
    private readonly List<BossSkillProj> projectiles = [];
    private BossFightManager? fightSeen;
    private bool fightRecorded;
    private float fightSeconds;
    private int fightStartHealth;
    private int fightAttempt;

    /// <summary>The boss fights played so far, in order.</summary>
    public IReadOnlyList<AutoplayBossFight> BossFights => bossFights;

    // The results of a fight (rewards, second attempt, return) are played by their own step.
    partial void BossFightResultsStep(BossFightManager fight);

    // True while a boss fight owns the frame: steering while it runs, the results after it.
    private bool BossFightStep()
    {
        var fight = gm?.BossFightManagerSc;
        if (fight == null || !fight.FightStarted)
        {
            fightSeen = null;
            return false;
        }

        if (fightSeen != fight || (fight.FightRunning && fightRecorded))
        {
            BeginFightRecord(fight);
        }

        if (fight.FightRunning)
        {
            fightSeconds += runtime.Clock.DeltaTime;
            FightSteer(fight);
            return true;
        }

        RecordFightEnd(fight);
        Release();
        BossFightResultsStep(fight);
        return true;
    }

    private void BeginFightRecord(BossFightManager fight)
    {
        var sameFight = fightSeen == fight;
        fightSeen = fight;
        fightRecorded = false;
        fightSeconds = 0f;
        fightAttempt = sameFight ? fightAttempt + 1 : 1;
        fightStartHealth = fight.FightBoss?.BossHealth ?? 0;
        Release();
    }

    private void RecordFightEnd(BossFightManager fight)
    {
        if (fightRecorded)
        {
            return;
        }

        fightRecorded = true;
        var boss = fight.FightBoss;
        var won = fight.FightCompleted;
        var outcome = (won, fightAttempt > 1) switch
        {
            (true, false) => "won",
            (true, true) => "second-attempt-won",
            (false, false) => "lost",
            (false, true) => "second-attempt-lost",
        };
        var top = gm != null ? gm.CurrentGyrotopSelection + ":" + gm.CurrentGyrotopId : string.Empty;
        var hearts = (int)(fight.FightPlayer?.health ?? 0f);
        var damage = fightStartHealth - (boss?.BossHealth ?? fightStartHealth);
        bossFights.Add(new AutoplayBossFight(fight.CurrentBossID, top, outcome, MathF.Round(fightSeconds, 2), damage, hearts));
    }

    private void FightSteer(BossFightManager fight)
    {
        var top = fight.Player;
        var boss = fight.FightBoss;
        if (top == null || boss == null)
        {
            Release();
            return;
        }

        var p = top.Transform.Position;
        var target = FightLane(fight, p, boss);
        var side = Math.Clamp((target - p.X) * 6f, -MaxSideSpeed, MaxSideSpeed);
        var wanted = anchorX + (side / Sensitivity);
        if (!holding)
        {
            PointerDown(0.5f);
            return;
        }

        if (wanted < 0.04f || wanted > 0.96f)
        {
            Release();
            return;
        }

        pointerX = wanted;
        anchorX += 0.05f * (pointerX - anchorX);
        Input.Down = true;
        Input.MoveToViewport(pointerX, 0.35f);
    }

    // The lane of the boss (to ram it: it waits for that while the marker shows), away from the
    // lanes of the projectiles ahead.
    private float FightLane(BossFightManager fight, Vector3 p, BossB boss)
    {
        var bossX = boss.Transform.Position.X;
        var half = fight.FightPlayer?.clampValue ?? 4f;
        projectiles.Clear();
        runtime.FindObjectsOfType(projectiles);
        var best = p.X;
        var bestScore = float.MinValue;
        for (var x = -half; x <= half + 0.001f; x += LaneStep)
        {
            var score = -MathF.Abs(x - bossX) - (0.2f * MathF.Abs(x - p.X));
            for (var i = 0; i < projectiles.Count; i++)
            {
                var q = projectiles[i].Transform.Position;
                var ahead = q.Z - p.Z;
                if (ahead < -0.5f || ahead > ProjectileLookAhead)
                {
                    continue;
                }

                var gap = MathF.Abs(q.X - x);
                if (gap < ProjectileClearance)
                {
                    score -= 40f * (ProjectileClearance - gap + 1f);
                }
            }

            if (score > bestScore)
            {
                bestScore = score;
                best = x;
            }
        }

        return best;
    }
}
