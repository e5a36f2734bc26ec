using System.Numerics;
using Gyrotops.Game.Automation;
using Gyrotops.Game.BossFight;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.BossFight;

public sealed class BossTopTests
{
    [Fact]
    public void Pulling_ahead_the_boss_slows_throws_two_projectiles_and_after_4_s_shows_the_stun_marker()
    {
        using var f = new FightScene(0, 2).Begin(0);
        f.Seconds(2f); // past the first activation's single throw
        var boss = f.Boss;
        f.WaitUntil("a slowing phase", () => boss.SlowingPhases == 2 || (boss.SlowingPhases == 1 && boss.slowDelay < 0.05f), 20f);
        var thrown = f.BossSkills.Thrown;
        var phases = boss.SlowingPhases;

        f.Seconds(0.45f);
        Assert.Equal(thrown, f.BossSkills.Thrown);
        f.Seconds(0.1f);
        Assert.Equal(thrown + 1, f.BossSkills.Thrown);
        Assert.Equal(30f, boss.currentSpeed);
        Assert.False(boss.Stunned);
        f.Seconds(2f);
        Assert.Equal(thrown + 2, f.BossSkills.Thrown);
        f.Seconds(1.6f);

        Assert.Equal(phases, boss.SlowingPhases);
        Assert.True(boss.Stunned, "the marker invites the ram");
        Assert.True(boss.StunParticle!.ActiveSelf);
        var over = f.Manager.FightCamera!.WorldToScreenPoint(boss.Transform.Position + (boss.Transform.GetChild(0).Up * 1.2f));
        var marker = boss.HitCross!.GetComponent<Gyrotops.Engine.Ui.UiRect>()!.ScreenPosition;
        Assert.True(Vector2.Distance(new Vector2(over.X, over.Y), marker) < 20f, $"the marker at {marker} is not over the boss at {over}");
        Assert.True(boss.currentSpeed < 30f);
        Assert.InRange(boss.slowVelocity, 2.5f, 5f);
    }

    [Fact]
    public void A_new_slowing_phase_cancels_the_projectile_still_scheduled_from_the_last()
    {
        using var f = new FightScene(0, 2).Begin(0);
        f.Seconds(2f);
        var boss = f.Boss;
        f.WaitUntil("a slowing phase begins", () => boss.bossState == BossB.BossState.slowing && boss.slowDelay is > 0.6f and < 1f, 20f);
        var thrown = f.BossSkills.Thrown;

        // The player overtakes the boss (its 4 s hold cut short), which speeds up and pulls ahead again at once.
        boss.slowDelay = 4f;
        boss.Transform.Position = f.Fighter.Transform.Position - new Vector3(0f, 0f, 3f);
        f.Step();
        Assert.Equal(BossB.BossState.speedUp, boss.bossState);
        Assert.Equal(BossB.PassingLayer, boss.GameObject.Layer);
        f.BossAhead(40f);
        f.Step();
        Assert.Equal(BossB.BossState.slowing, boss.bossState);
        f.Seconds(3f);

        // Only the new phase's two: the old phase's 2.5 s throw never came.
        Assert.Equal(thrown + 2, f.BossSkills.Thrown);
    }

    [Fact]
    public void A_knock_forward_ends_below_45_and_the_boss_speeds_away_again()
    {
        using var f = new FightScene(0, 2).Begin(0);
        var boss = f.Boss;
        f.WaitUntil("the stun marker shows", () => boss.Stunned, 15f);
        f.WaitUntil("the player rams the waiting boss", () =>
        {
            f.BossAhead(1f);
            return f.Fighter.Rams == 1;
        }, 1f);
        var ahead = boss.Transform.Position.Z;
        var phases = boss.SlowingPhases;
        f.WaitUntil("the knock ends", () => !boss.hitPlayer, 6f);

        Assert.True(boss.HitSpeed < 45f);
        Assert.InRange(boss.maxDist, 20f, 29f);
        Assert.InRange(boss.speedUpVelocity, 45f, 55f);
        Assert.True(boss.Transform.Position.Z - ahead > 20f, "the ram threw the boss far ahead");

        // Thrown that far ahead, it speeds up for no longer than the step it takes to see its lead.
        Assert.Equal(phases + 1, boss.SlowingPhases);
        Assert.Equal(BossB.BossState.slowing, boss.bossState);
        Assert.False(boss.Stunned);
    }

    [Fact]
    public void The_boss_weaves_by_5_either_way_and_stays_on_the_road()
    {
        using var f = new FightScene(0, 2).Begin(0);
        var sides = new HashSet<float>();
        for (var i = 0; i < 50 * 20; i++)
        {
            f.Fighter.health = 3f;
            f.Step();
            sides.Add(f.Boss.sideMovementForce);
            Assert.InRange(f.Boss.Transform.Position.X, -f.Boss.clampValue, f.Boss.clampValue);
            Assert.InRange(f.Boss.Transform.Position.Y, BossFightManager.StageFloor, BossFightManager.StageFloor + f.Boss.clampY);
        }

        Assert.Equal([-5f, 5f], sides.Order());
        Assert.True(f.Boss.grounded);
    }

    [Fact]
    public void The_bot_beats_boss_0_by_ramming_at_the_marker_and_dodging_the_projectiles()
    {
        using var f = new FightScene(0, 0, 100).Begin(0);
        var bot = new AutoplayBot(f.Runtime, f.Input);
        var heartsLost = 0f;
        for (var i = 0; i < 50 * 45 && f.Manager.FightRunning; i++)
        {
            bot.BeforeFrame();
            f.Step();
        }

        bot.BeforeFrame();
        heartsLost = 3f - f.Fighter.health;
        Assert.True(f.Manager.FightCompleted, $"boss left at {f.Boss.BossHealth} with {f.Manager.timer:0.0} s to go");
        Assert.Equal(1, f.Store.GetInt(SettingsKeys.BossDefeated(0), 0));
        Assert.True(f.Fighter.Rams >= 4, $"{f.Fighter.Rams} rams");
        Assert.True(heartsLost < 3f);
        var fight = Assert.Single(bot.BossFightReport());
        Assert.Equal((0, FightScene.Content.Tops.Common[0].Name, "won"), (fight.BossId, fight.Top, fight.Outcome));
        Assert.Equal(250, fight.DamageDealt);
        Assert.InRange(fight.Seconds, 10f, 40f);
        Assert.False(f.Gm.LevelStarted, "the runner level stayed put under the fight");
    }

    [Fact]
    public void The_bot_s_record_of_a_fight_with_a_second_attempt_counts_the_damage_of_both()
    {
        using var f = new FightScene(0, 2).Begin(0);
        var bot = new AutoplayBot(f.Runtime, f.Input);
        for (var i = 0; i < 50 * 45 && f.Manager.FightRunning; i++)
        {
            bot.BeforeFrame();
            f.Step();
        }

        bot.BeforeFrame();
        Assert.True(f.SecondAttemptOffered);
        var afterFirst = f.Boss.BossHealth;
        Assert.True(afterFirst < 250, "the bot rammed the boss");
        f.SecondAttempt();
        for (var i = 0; i < 50 * 45 && f.Manager.FightRunning; i++)
        {
            bot.BeforeFrame();
            f.Step();
        }

        bot.BeforeFrame();
        var fight = Assert.Single(bot.BossFightReport());
        Assert.StartsWith("second-attempt-", fight.Outcome);
        Assert.Equal(250 - f.Boss.BossHealth, fight.DamageDealt);
        Assert.True(f.Boss.BossHealth < afterFirst, "the second attempt hurt the boss further");
    }
}
