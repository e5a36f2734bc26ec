using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Game.BossFight;

namespace Gyrotops.Game.Automation;

/// <summary>
/// The bot's steering inside a boss fight: it follows the boss's lane, so it rams the boss when
/// the stun marker shows and the boss waits for it, and it steps out of the lane of every
/// projectile coming at it. Like a player it reads what is on the stage (the two tops, the
/// projectiles) and answers with the drag.
/// </summary>
public sealed partial class AutoplayBot
{
    /// <summary>How far ahead of its top the bot watches for boss projectiles.</summary>
    public const float ProjectileLookAhead = 24f;

    /// <summary>Sideways clearance the bot keeps from a projectile's lane.</summary>
    public const float ProjectileClearance = 1.9f;

    private readonly List<BossSkillProj> projectiles = [];

    // The boss policy's hook for a running fight.
    partial void SteerFight()
    {
        if (gm?.BossFightManagerSc is { } fight)
        {
            SteerBossFight(fight);
        }
    }

    // One frame of steering in a running fight.
    private void SteerBossFight(BossFightManager fight)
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
