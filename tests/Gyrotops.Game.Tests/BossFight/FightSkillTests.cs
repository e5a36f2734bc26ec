using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Game.BossFight;

namespace Gyrotops.Game.Tests.BossFight;

public sealed class FightSkillTests
{
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, true)]
    [InlineData(0, 2, false)]
    [InlineData(0, 3, false)]
    [InlineData(0, 4, false)]
    [InlineData(1, 0, true)]
    [InlineData(1, 2, true)]
    public void Only_tops_with_an_attacking_skill_show_a_cooldown_and_fire_in_a_fight(int selection, int id, bool fires)
    {
        using var f = new FightScene(selection, id).Begin(0);
        Assert.Equal(fires, f.FightSkills.SkillCDImage!.GameObject.ActiveSelf);
        Assert.Equal(fires, f.FightSkills.CooldownTimeText!.GameObject.ActiveSelf);

        for (var i = 0; i < 50 * 12; i++)
        {
            f.BossAhead(12f);
            f.Fighter.health = 3f;
            f.Step();
        }

        Assert.Equal(fires, f.FightSkills.Shots > 0);
        Assert.Equal(fires, f.Boss.BossHealth < 250);
    }

    [Fact]
    public void Dragon_spikes_rain_50_units_ahead_and_hurt_the_boss_under_them()
    {
        using var f = new FightScene(1, 3).Begin(0);
        f.Seconds(0.3f);
        var from = f.FightSkills.DragonSpikePos!.Position;
        f.FightSkills.DragonSpikes();
        var spike = f.Runtime.FindObjectOfType<PlayerBFSkills>()!;
        Assert.Equal(from.Z + 50f, spike.Transform.Parent!.Position.Z, 1);
        var under = spike.Transform.Position;
        for (var i = 0; i < 60 && f.Boss.BossHealth == 250; i++)
        {
            f.Boss.Transform.Position = new Vector3(under.X, BossFightManager.StageFloor, under.Z);
            f.Step();
        }

        Assert.Equal(250 - 8, f.Boss.BossHealth);
    }

    [Fact]
    public void The_countdown_shows_the_whole_seconds_left_of_the_cooldown_times_the_global_factor()
    {
        using var f = new FightScene(0, 0);
        f.FightSkills.FireBallCdList[0] = 6f;
        f.Begin(0);
        Assert.Equal("5", f.FightSkills.CooldownTimeText!.Text);
        f.Seconds(1.5f);
        Assert.Equal("4", f.FightSkills.CooldownTimeText.Text);
        Assert.Equal(1.52f / 6f, f.FightSkills.SkillCDImage!.FillAmount, 2);
    }

    [Fact]
    public void The_turret_fires_only_at_a_boss_within_20_units_and_at_once_when_it_comes_close()
    {
        using var f = new FightScene(1, 4).Begin(0);
        var cooldown = f.FightSkills.MechaCdList[0] * f.FightSkills.SkillFactor();
        for (var t = 0f; t < cooldown + 2f; t += 0.02f)
        {
            f.BossAhead(25f);
            f.Fighter.health = 3f; // the boss's projectiles come straight down this lane
            f.Step();
        }

        Assert.Equal(0, f.FightSkills.Shots);
        Assert.True(f.FightSkills.CurrentSkillTimer > cooldown, "the turret keeps waiting with its cooldown passed");

        f.BossAhead(15f);
        f.Step();
        Assert.Equal(1, f.FightSkills.Shots);
        Assert.True(f.FightSkills.CurrentSkillTimer < 0.05f);
        Assert.True(f.FightSkills.CurrentTurent!.ActiveInHierarchy);
    }

    [Fact]
    public void A_due_skill_waits_while_the_creature_shows_after_a_ram_then_fires()
    {
        using var f = new FightScene(0, 0);
        f.FightSkills.FireBallCdList[0] = 1f;
        f.Begin(0);
        f.BossOntoPlayer();
        f.WaitUntil("the player rams the boss", () => f.Fighter.Rams == 1, 1f);
        var shots = f.FightSkills.Shots;
        f.WaitUntil("the cooldown passes", () => f.FightSkills.CurrentSkillTimer > 1.1f, 1.5f);

        Assert.True(f.Fighter.holoMonster!.ActiveSelf);
        Assert.Equal(shots, f.FightSkills.Shots);
        f.WaitUntil("the creature has gone and the skill fires", () => f.FightSkills.Shots > shots, 2f);
        Assert.False(f.Fighter.holoMonster.ActiveSelf);
    }

    [Fact]
    public void Overlapping_volleys_arm_and_release_every_ball_of_both()
    {
        using var f = new FightScene(0, 0);
        f.FightSkills.FireBallCdList[0] = 1000f;
        f.Begin(0);
        f.Seconds(0.2f);

        // Two volleys 0.2 s apart: their releases wait side by side, so a launch record handed
        // back by one must not carry the other's ball.
        var balls = new List<Rigidbody>();
        for (var v = 0; v < 2; v++)
        {
            f.FightSkills.FireBall();
            var volley = f.FightSkills.FireBallPos!.Transform.GetChild(f.FightSkills.FireBallPos.Transform.ChildCount - 1);
            for (var k = 0; k < volley.ChildCount; k++)
            {
                balls.Add(volley.GetChild(k).GameObject.GetComponent<Rigidbody>()!);
            }

            f.Seconds(0.2f);
        }

        Assert.True(balls.Count >= 4);
        Assert.Equal(balls.Count, balls.Distinct().Count());
        f.WaitUntil("every ball has flown", () => balls.TrueForAll(b => b.Transform.Parent == null), 3f);
        foreach (var b in balls)
        {
            Assert.False(b.IsKinematic);
            Assert.True(b.GetComponent<PlayerBFSkills>()!.Enabled);
        }
    }

    [Fact]
    public void A_due_skill_waits_while_the_top_is_off_the_ground()
    {
        using var f = new FightScene(0, 0);
        f.FightSkills.FireBallCdList[0] = 0.5f;
        f.Begin(0);
        f.Seconds(0.2f);
        var shots = f.FightSkills.Shots;
        for (var i = 0; i < 50; i++)
        {
            // Held in the air, over the height the ground ray reaches.
            f.Fighter.clampY = 5f;
            f.Fighter.Transform.Position = new Vector3(0f, BossFightManager.StageFloor + 3f, f.Fighter.Transform.Position.Z);
            f.Step();
            Assert.False(f.Fighter.grounded);
        }

        Assert.Equal(shots, f.FightSkills.Shots);
        f.WaitUntil("the top lands and fires", () => f.FightSkills.Shots > shots, 2f);
    }
}
