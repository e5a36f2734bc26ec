using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.BossFight;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.BossFight;

public sealed class FightContactTests
{
    // Common top 2 has no fight skill, so only the contacts under test hurt the boss.
    private static FightScene Fight(float? damageFactor = null)
    {
        var store = new MemorySettingsStore();
        if (damageFactor is { } k)
        {
            store.SetFloat(SettingsKeys.GlobalBossFightDamageFactor, k);
        }

        return new FightScene(0, 2, store: store).Begin(0);
    }

    [Theory]
    [InlineData(null, 25)]
    [InlineData(1.5f, 37)]
    [InlineData(2f, 50)]
    [InlineData(0.5f, 12)]
    public void A_ram_takes_the_whole_part_of_25_times_the_damage_factor_and_knocks_the_boss_forward(float? factor, int taken)
    {
        using var f = Fight(factor);
        f.Seconds(0.5f);
        f.BossOntoPlayer();
        f.WaitUntil("the player rams the boss", () => f.Fighter.Rams == 1, 1f);

        Assert.Equal(250 - taken, f.Boss.BossHealth);
        Assert.True(f.Boss.hitPlayer);
        Assert.True(f.Boss.HitSpeed > 90f);
        Assert.False(f.Boss.HitCross!.ActiveSelf);
        Assert.True(f.Fighter.holoMonster!.ActiveSelf, "the top's creature strikes");
        f.Step(5);
        Assert.True(f.Boss.Transform.Position.Z - f.Fighter.Transform.Position.Z > 2f, "the boss flies ahead");
    }

    [Fact]
    public void While_knocked_forward_the_boss_takes_nothing_from_a_ram_or_a_skill_object()
    {
        using var f = Fight();
        f.Seconds(0.5f);
        f.BossOntoPlayer();
        f.WaitUntil("the player rams the boss", () => f.Fighter.Rams == 1, 1f);
        Assert.Equal(225, f.Boss.BossHealth);

        f.Step(3);
        f.BossOntoPlayer();
        f.Step(3);
        Launch(f, f.FightSkills.FireBallTemplate!, f.Boss.Transform.Position + new Vector3(0f, 0.8f, 0f));
        f.Step(3);

        Assert.True(f.Boss.hitPlayer);
        Assert.Equal(225, f.Boss.BossHealth);
        Assert.Equal(1, f.Fighter.Rams);
    }

    [Theory]
    [InlineData(null, 10)]
    [InlineData(1.5f, 15)]
    [InlineData(1.25f, 12)]
    public void A_skill_object_deals_its_damage_times_the_factor_and_goes_when_it_is_one_that_breaks(float? factor, int taken)
    {
        using var f = Fight(factor);
        f.Seconds(0.5f);
        var ball = Launch(f, f.FightSkills.FireBallTemplate!, f.Boss.Transform.Position + new Vector3(0f, 0.8f, 0f));
        Assert.Equal(10, ball.GetComponent<PlayerBFSkills>()!.Dmg);
        f.Step(3);

        Assert.Equal(250 - taken, f.Boss.BossHealth);
        Assert.True(ball == null, "a fire ball breaks on the boss");
        Assert.False(f.Boss.hitPlayer, "a skill object does not knock the boss");
    }

    [Fact]
    public void The_boss_health_never_goes_below_0_and_the_fight_is_won_on_the_next_step()
    {
        using var f = Fight();
        f.Boss.BossHealth = 20;
        f.BossOntoPlayer();
        f.WaitUntil("the player rams the boss", () => f.Fighter.Rams == 1, 1f);
        Assert.Equal(0, f.Boss.BossHealth);
        f.WaitUntil("the boss sees its health at 0", () => f.Manager.FightCompleted, 0.1f);

        Assert.True(f.Won);
        Assert.Equal(1, f.Store.GetInt(SettingsKeys.BossDefeated(0), 0));
        Assert.False(f.Boss.HitCross!.ActiveSelf);
        Assert.False(f.Boss.StunParticle!.ActiveSelf);
        f.Step(10);
        Assert.False(f.Manager.FightRunning);
        Assert.Equal(0, f.Boss.BossHealth);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_third_projectile_offers_a_second_attempt_on_a_first_attempt_and_ends_the_fight_on_a_second(bool secondAttempt)
    {
        using var f = Fight();
        if (secondAttempt)
        {
            f.Fighter.health = 1f;
            Hit(f);
            Assert.True(f.SecondAttemptOffered);
            f.SecondAttempt();
        }

        Hit(f);
        Assert.Equal((2f, 2), (f.Fighter.health, f.HeartsShown));
        Hit(f);
        Assert.Equal((1f, 1), (f.Fighter.health, f.HeartsShown));
        Assert.True(f.Manager.FightRunning);
        Hit(f);

        Assert.Equal((0f, 0), (f.Fighter.health, f.HeartsShown));
        Assert.Equal(!secondAttempt, f.SecondAttemptOffered);
        Assert.Equal(secondAttempt, f.FinalLoss);

        // Once the fight is lost a projectile passes through the top.
        var late = f.ThrowFrom(f.Fighter.Transform.Position + new Vector3(0f, 0.5f, 0f));
        f.Step(5);
        Assert.Equal(0f, f.Fighter.health);
        Assert.True(late != null);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Boss_projectiles_fly_back_at_the_player_along_minus_z(int bossId)
    {
        using var f = new FightScene(0, 2).Begin(bossId);
        f.WaitUntil("the boss throws its first projectile", () => f.BossSkills.Thrown == 1, 2f);
        var p = f.Runtime.FindObjectOfType<BossSkillProj>()!;
        var rb = p.GetComponent<Rigidbody>()!;
        var start = p.Transform.Position;
        f.Seconds(0.5f);

        Assert.Equal(new Vector3(0f, 0f, -BossSkills.ProjectileSpeed), rb.Velocity);
        Assert.Equal(start.Z - 5f, p.Transform.Position.Z, 0);
        Assert.Equal(start.X, p.Transform.Position.X, 3);
    }

    [Fact]
    public void The_fifth_boss_projectiles_lie_still_on_the_road_turned_like_it_until_they_go()
    {
        using var f = new FightScene(0, 2).Begin(4);
        f.WaitUntil("the boss throws its first projectile", () => f.BossSkills.Thrown == 1, 2f);
        var p = f.Runtime.FindObjectOfType<BossSkillProj>()!;
        var start = p.Transform.Position;
        Assert.Equal(f.Boss.GroundRotateTransform!.Rotation, p.Transform.Rotation);
        f.Seconds(3f);

        Assert.Equal(start, p.Transform.Position);
        Assert.Equal(Vector3.Zero, p.GetComponent<Rigidbody>()!.Velocity);
        Assert.InRange(start.Y, BossFightManager.StageFloor, BossFightManager.StageFloor + 1f);
        f.Seconds(5.5f);
        Assert.True(p == null, "a projectile is gone after 8 s");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_fight_starts_with_its_bosss_projectiles_made_ahead_and_a_throw_copies_none(int bossId)
    {
        using var f = new FightScene(0, 2).Begin(bossId);
        var template = bossId == 4 ? f.BossSkills.Boss5SkillTemplate! : f.BossSkills.Boss1SkillTemplate!;
        var pool = Engine.ObjectPool.For(f.Runtime);
        var ahead = pool.AsleepCountOf(template);
        Assert.True(ahead >= BossSkills.ThrowsAhead - f.BossSkills.Thrown, $"{ahead} made ahead");

        // The first throw runs the code once; the next takes the next copy made ahead.
        var at = f.Fighter.Transform.Position + new Vector3(0f, 0.5f, 40f);
        Assert.NotNull(f.ThrowFrom(at));
        var before = GC.GetAllocatedBytesForCurrentThread();
        var p = f.ThrowFrom(at + new Vector3(2f, 0f, 0f));
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotNull(p);
        Assert.Equal(ahead - 2, pool.AsleepCountOf(template));
        Assert.NotNull(p!.GetComponent<BossSkillProj>());

        // A copy of the template is about 5.5 KB; what a woken copy still makes is its collider's
        // and body's records in the physics world (and the spawn point this test makes).
        Assert.InRange(bytes, 0, 2047);
        f.Seconds(8.5f);
        Assert.True(p == null, "a thrown projectile is still taken down after 8 s");
    }

    // A projectile thrown from just ahead of the top, run until it has hit.
    private static void Hit(FightScene f)
    {
        var before = f.Fighter.health;
        var p = f.ThrowFrom(f.Fighter.Transform.Position + new Vector3(0f, 0.5f, 2.5f));
        f.WaitUntil("the projectile hits the top", () => f.Fighter.health < before, 0.5f);
        Assert.True(p == null, "the projectile breaks on the top");
    }

    // A piece of a skill template, launched at a point at once as a volley launches it.
    private static GameObject Launch(FightScene f, GameObject template, Vector3 at)
    {
        var volley = GameObject.Instantiate(template, at, Quaternion.Identity);
        volley.SetActive(true);
        var piece = volley.Transform.ChildCount > 0 ? volley.Transform.GetChild(0).GameObject : volley;
        f.FightSkills.Release(piece, 0f, false);
        return piece;
    }
}
