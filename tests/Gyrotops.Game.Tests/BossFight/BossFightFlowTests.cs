using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.BossFight;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.BossFight;

public sealed class BossFightFlowTests
{
    [Fact]
    public void The_time_reads_40_sec_with_full_bars_then_drops_by_whole_seconds_to_a_loss_at_0()
    {
        using var f = new FightScene();
        var m = f.Manager;
        m.StartFight();

        Assert.Equal("40 sec", m.FightTimeText!.Text);
        Assert.Equal(1f, m.FightTimeBar!.Value);
        Assert.Equal(1f, m.BossHealthBar!.Value);
        Assert.Equal("250 / 250", m.HealthText!.Text);

        // The panel shows the time as the frame found it: the first frame's time shows on the next.
        f.Step(2);
        Assert.Equal("39 sec", m.FightTimeText.Text);
        var seen = new List<string> { "40 sec", "39 sec" };
        while (m.FightRunning)
        {
            f.Fighter.health = 3f; // the test is about the clock, not the projectiles
            f.Step();
            if (seen[^1] != m.FightTimeText.Text)
            {
                seen.Add(m.FightTimeText.Text);
            }
        }

        Assert.Equal(Enumerable.Range(0, 41).Reverse().Select(s => s + " sec"), seen);
        Assert.Equal(0f, m.timer);
        Assert.True(f.SecondAttemptOffered);
    }

    [Fact]
    public void The_fight_time_comes_from_the_stored_global_fight_time()
    {
        var store = new MemorySettingsStore();
        store.SetFloat(SettingsKeys.GlobalBossFightTime, 55.5f);
        using var f = new FightScene(store: store);
        f.Manager.StartFight();

        Assert.Equal("55 sec", f.Manager.FightTimeText!.Text);
        f.Seconds(10f);
        Assert.Equal(45.5f, f.Manager.timer, 1);
        Assert.Equal(45.5f / 55.5f, f.Manager.FightTimeBar!.Value, 2);
    }

    [Fact]
    public void A_second_attempt_restarts_time_and_hearts_but_the_boss_keeps_its_health()
    {
        using var f = new FightScene(0, 2).Begin(0);
        f.BossOntoPlayer();
        f.WaitUntil("the player rams the boss", () => f.Fighter.Rams == 1, 1f);
        f.ThrowFrom(f.Fighter.Transform.Position + new Vector3(0f, 0.5f, 3f));
        f.WaitUntil("a projectile hits", () => f.Fighter.health == 2f, 1f);
        f.WaitUntil("the time runs out", () => !f.Manager.FightRunning, 45f);
        Assert.True(f.SecondAttemptOffered);
        var left = f.Boss.BossHealth;
        Assert.Equal(225, left);

        f.SecondAttempt();

        Assert.True(f.Manager.FightRunning);
        Assert.Equal((225, 250), (f.Boss.BossHealth, f.Boss.BossMaxHealth));
        Assert.Equal(0.9f, f.Manager.BossHealthBar!.Value, 3);
        Assert.Equal("225 / 250", f.Manager.HealthText!.Text);
        Assert.Equal(3f, f.Fighter.health);
        Assert.Equal(3, f.HeartsShown);
        Assert.True(f.Manager.timer > 39.9f);
        Assert.Equal(BossFightManager.RoadPieces, f.Manager.RoadList.Count);
        Assert.True(f.Fighter.Transform.Position.Z < 10f, "the top starts again at the start point");

        // The rebuilt road recycles from the start again: it never runs out under the top.
        for (var frame = 0; frame < 50 * 20; frame++)
        {
            f.Fighter.health = 3f;
            f.Step();
            Assert.True(f.Manager.RoadList[^1].Transform.Position.Z - f.Fighter.Transform.Position.Z > 200f);
        }

        Assert.True(f.Fighter.grounded);
    }

    [Fact]
    public void The_road_never_runs_out_the_rearmost_piece_moving_one_gap_beyond_the_front()
    {
        using var f = new FightScene(0, 2).Begin(0);
        var m = f.Manager;
        var gap = m.RoadGap;
        var start = m.SpawnPos;
        for (var frame = 0; frame < 50 * 30; frame++)
        {
            f.Fighter.health = 3f;
            f.Step();
            var road = m.RoadList;
            Assert.Equal(BossFightManager.RoadPieces, road.Count);
            for (var i = 1; i < road.Count; i++)
            {
                Assert.Equal(gap, road[i].Transform.Position.Z - road[i - 1].Transform.Position.Z, 3);
            }

            var z = f.Fighter.Transform.Position.Z;
            Assert.InRange(z, road[0].Transform.Position.Z, road[^1].Transform.Position.Z);
            Assert.True(road[^1].Transform.Position.Z - z > 200f, "the road runs far ahead");
            Assert.Equal(BossFightManager.RoadHeight, road[0].Transform.Position.Y);
        }

        Assert.True(f.Fighter.Transform.Position.Z > 800f);
        Assert.True(m.SpawnPos > start + (30 * gap));
        Assert.True(f.Fighter.grounded);
    }

    public static TheoryData<int, int, bool> Evolutions() => new()
    {
        { 499, 4, false },
        { 500, 5, true },
        { 0, 0, false },
        { 12341234, 5, true },
    };

    [Theory]
    [MemberData(nameof(Evolutions))]
    public void The_fight_top_wears_the_model_of_its_evolution_and_the_particle_from_level_500(int level, int evolution, bool particle)
    {
        using var f = new FightScene(1, 2, level).Begin(0);
        var record = f.Manager.playerGyrotops[1].gtMonsters[2];

        Assert.Equal(evolution, f.Manager.gyrotopLevel);
        Assert.True(record.GyrotopParent!.ActiveInHierarchy);
        Assert.Equal([evolution], Enumerable.Range(0, 6).Where(i => record.GyrotopList[i]!.ActiveSelf));
        Assert.Equal(particle, record.MaxLvlSpinParticle!.ActiveSelf);
        var others = f.Manager.playerGyrotops.SelectMany(p => p.gtMonsters).Where(r => r != record);
        Assert.All(others, r => Assert.False(r.GyrotopParent!.ActiveSelf));
        Assert.Same(record.HoloMonster, f.Fighter.holoMonster);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void Each_boss_fights_as_its_own_top_with_its_own_health(int bossId)
    {
        using var f = new FightScene().Begin(bossId);
        var blades = f.Boss.BossBladesList;
        var shown = Enumerable.Range(0, blades.Count).Where(i => blades[i].GyrotopParent!.ActiveSelf).ToList();

        Assert.Equal([bossId], shown);
        Assert.Equal(FightScene.Content.Bosses!.Bosses[bossId].Health, f.Boss.BossHealth);
        Assert.Equal(FightScene.Content.Bosses.Bosses[bossId].Name, f.Manager.BossNameText!.Text);
        Assert.True(f.Manager.BossUI!.ActiveInHierarchy);
        Assert.True(f.Manager.PlayerHealthBar!.ActiveInHierarchy);
        Assert.False(f.Parts.Camera.Camera.GameObject.ActiveSelf, "the fight camera films the stage");
    }

    [Fact]
    public void On_a_ramp_the_fight_top_runs_at_35_and_back_on_the_road_eases_to_30()
    {
        using var f = new FightScene(0, 2).Begin(0);
        f.Seconds(0.5f);
        Assert.Equal(BossFightPlayer.GroundSpeed, f.Fighter.currentSpeed, 2);
        var z = f.Fighter.Transform.Position.Z;
        var ramp = new GameObject("Ramp", f.Runtime.Scenes.ActiveScene) { Tag = CourseTags.Ramp, Layer = Gyrotops.Game.Level.LevelLayers.Ground };
        ramp.Transform.Position = new Vector3(0f, BossFightManager.StageFloor - 0.05f, z + 8f);
        ramp.AddComponent<Gyrotops.Engine.Physics.BoxCollider>().Size = new Vector3(10f, 0.1f, 8f);

        f.WaitUntil("the top is on the ramp", () => f.Fighter.currentSpeed == BossFightPlayer.RampSpeed, 1f);
        f.WaitUntil("the top is past the ramp", () => f.Fighter.Transform.Position.Z > z + 13f, 1f);
        f.Step(2);
        Assert.InRange(f.Fighter.currentSpeed, 30.5f, 34.99f);
        f.Seconds(1f);
        Assert.Equal(BossFightPlayer.GroundSpeed, f.Fighter.currentSpeed, 2);
    }

    [Theory]
    [InlineData(Key.A, -1)]
    [InlineData(Key.D, 1)]
    public void A_and_D_steer_the_fight_top_as_a_steady_drag(Key key, int side)
    {
        using var f = new FightScene(0, 2).Begin(0);
        f.Input.Hold(key);
        f.Seconds(0.4f);
        f.Input.Release(key);

        Assert.Equal(side, MathF.Sign(f.Fighter.Transform.Position.X));
        Assert.True(MathF.Abs(f.Fighter.Transform.Position.X) > 1f);
    }

    [Fact]
    public void Without_a_drag_the_steering_offset_decays_by_an_eighth_each_frame_and_the_top_runs_straight()
    {
        using var f = new FightScene(0, 2).Begin(0);
        f.PointerDown(0.5f);
        for (var i = 0; i < 10; i++)
        {
            f.PointerMove(0.5f + (0.02f * i));
        }

        f.PointerUp();
        var before = f.Fighter.delta.X;
        Assert.True(MathF.Abs(before) > 0.01f);
        f.Step();
        Assert.Equal(before * 0.875f, f.Fighter.delta.X, 4);
        f.Seconds(3f);
        Assert.True(MathF.Abs(f.Fighter.delta.X) < 1e-4f);
        var x = f.Fighter.Transform.Position.X;
        f.Seconds(0.5f);
        Assert.Equal(x, f.Fighter.Transform.Position.X, 1);
        Assert.False(f.Gm.LevelStarted, "a press in a fight steers and never starts the runner level");
    }
}
