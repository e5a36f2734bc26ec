using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Tests.Runner;
using Gyrotops.Game.Tuning;
using Xunit;

namespace Gyrotops.Game.Tests.RunnerSkills;

public sealed class SkillTests
{
    private static MovementHarness Scene(int selection, int id, float factor = 1f)
    {
        var store = new MemorySettingsStore();
        store.SetFloat(SettingsKeys.GlobalSkillIncFactor, factor);
        var h = new MovementHarness(store);
        h.Gm.CurrentGyrotopSelection = selection;
        h.Gm.CurrentGyrotopId = id;
        return h;
    }

    private static Gyrotops.Game.Runner.Skills Sk(MovementHarness h) => h.Gm.pSkills!;

    [Fact]
    public void Cooldown_of_ten_with_factor_point_eight_counts_eight_down_to_zero()
    {
        using var h = Scene(0, 0, 0.8f);
        var s = Sk(h);
        s.FireBallCdList[h.Gm.gyrotopLevel] = 10f;
        h.Player.OnSpline = true; // hold the shot so the whole count shows
        h.Start();
        var seen = new List<string>();
        for (var i = 0; i < 60 * 9; i++)
        {
            h.Host.Step();
            var t = s.CooldownTimeText!.Text;
            if (seen.Count == 0 || seen[^1] != t)
            {
                seen.Add(t);
            }
        }

        Assert.Equal(8f, s.CurrentCooldown, 3);
        Assert.Equal(["7", "6", "5", "4", "3", "2", "1", "0"], seen);
        Assert.InRange(s.SkillCDImage!.FillAmount, 1f, 1.2f);
    }

    public static TheoryData<string> Blockers => ["air", "rail", "dash", "centre", "holo", "throw", "jump"];

    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_due_skill_waits_for_every_condition_then_fires_on_the_first_frame(string blocker)
    {
        using var h = Scene(0, 0);
        var s = Sk(h);
        h.Start(5);
        var p = h.Player;
        void Set(bool on)
        {
            switch (blocker)
            {
                case "air": p.grounded = !on; break;
                case "rail": p.OnSpline = on; break;
                case "dash": p.DashMode = on; break;
                case "centre": p.moveCenter = on; break;
                case "holo": p.holoActive = on; break;
                case "throw": p.canThrowGtSkill = !on; break;
                default: p.JumpState = on; break;
            }
        }

        s.CurrentSkillTimer = 100f;
        Set(true);
        var steps = blocker is not ("air" or "dash"); // the movement step itself rewrites these two each frame
        if (steps)
        {
            h.Host.Step(3);
            Assert.True(s.CurrentSkillTimer > 100f);
        }

        Assert.False(s.CanFirePr());
        Set(false);
        Assert.True(s.CanFirePr() || blocker == "air");
        if (steps)
        {
            h.Host.Step();
            Assert.True(s.CurrentSkillTimer < 0.1f);
        }
    }

    [Fact]
    public void Fire_ball_k_is_launched_point35_plus_point45_k_after_firing()
    {
        using var h = Scene(0, 0);
        var s = Sk(h);
        h.Start(3);
        s.FireBall();
        var volley = s.FireBallPos!.GetChild(s.FireBallPos.ChildCount - 1);
        var balls = new List<GameObject>();
        for (var i = 0; i < volley.ChildCount; i++)
        {
            balls.Add(volley.GetChild(i).GameObject);
        }

        Assert.True(balls.Count >= 3);
        var launched = new float?[balls.Count];
        var t = 0f;
        for (var f = 0; f < 60 * 3; f++)
        {
            h.Host.Step();
            t += 1f / 60f;
            for (var k = 0; k < balls.Count; k++)
            {
                if (launched[k] == null && balls[k] != null && balls[k].GetComponent<ThrowObjectB>()!.Enabled)
                {
                    launched[k] = t;
                    Assert.False(balls[k].GetComponent<Rigidbody>()!.IsKinematic);
                }
            }
        }

        for (var k = 0; k < balls.Count; k++)
        {
            Assert.NotNull(launched[k]);
            Assert.InRange(launched[k]!.Value, 0.35f + (0.45f * k) - 0.02f, 0.35f + (0.45f * k) + 0.04f);
        }
    }

    // A volley copied ahead (while the level loaded) must play exactly as one copied when fired:
    // the same flight for every ball, frame by frame, and the same state of the whole game after.
    public static TheoryData<string> Volleys => ["fire ball", "rock", "area burst", "poison slice"];

    [Theory]
    [MemberData(nameof(Volleys))]
    public void A_volley_copied_ahead_plays_like_one_copied_when_fired(string which)
    {
        var fresh = Fly(which, ahead: false);
        var ahead = Fly(which, ahead: true);
        Assert.True(fresh.Path.Count > 100);
        Assert.Equal(fresh.Path, ahead.Path);
        Assert.Equal(fresh.Hash, ahead.Hash);
    }

    private static (List<Vector3> Path, ulong Hash) Fly(string which, bool ahead)
    {
        using var h = Scene(0, 0);
        var s = Sk(h);
        var template = which switch
        {
            "fire ball" => s.FireBallTemplate!,
            "rock" => s.RockTemplate!,
            "area burst" => s.MagicaAOETemplate!,
            _ => s.PoisonSliceTemplate!,
        };
        var pool = ObjectPool.For(h.Runtime);
        if (ahead)
        {
            pool.Prepare(template, 2);
        }

        h.Player.OnSpline = true; // no shot of its own
        h.Start(3);
        var before = pool.AsleepCountOf(template);
        switch (which)
        {
            case "fire ball": s.FireBall(); break;
            case "rock": s.ThrowRock(); break;
            case "area burst": s.ThrowMagica(); break;
            default: s.ThrowPoisonSlice(); break;
        }

        Assert.Equal(ahead ? before - 1 : 0, pool.AsleepCountOf(template));
        var anchor = which switch
        {
            "fire ball" => s.FireBallPos!,
            "rock" => s.RockPos!,
            "area burst" => s.MagicaPos!,
            _ => s.PoisonPos!,
        };
        var volley = anchor.GetChild(anchor.ChildCount - 1).GameObject;
        var pieces = new List<GameObject> { volley };
        for (var i = 0; i < volley.Transform.ChildCount; i++)
        {
            pieces.Add(volley.Transform.GetChild(i).GameObject);
        }

        var path = new List<Vector3>();
        for (var f = 0; f < 60 * 3; f++)
        {
            h.Host.Step();
            foreach (var piece in pieces)
            {
                path.Add(piece == null ? new Vector3(float.NaN) : piece.Transform.Position);
            }
        }

        return (path, Engine.Hosting.StateHash.Of(h.Runtime));
    }

    private static EnemyB Enemy(MovementHarness h, Vector3 at)
    {
        var go = new GameObject("E", h.Player.GameObject.Scene) { Tag = "Enemy" };
        go.Transform.Position = at;
        return go.AddComponent<EnemyB>();
    }

    [Fact]
    public void Turret_with_no_target_keeps_its_timer_then_fires_at_once_and_never_twice_at_one_enemy()
    {
        using var h = Scene(1, 4);
        var s = Sk(h);
        h.Start(3);
        var area = s.EnemyArea!.GetComponent<MechaArea>()!;
        s.CurrentSkillTimer = 50f;
        h.Host.Step(5);
        Assert.True(s.CurrentSkillTimer > 50f);
        Assert.Equal(0, s.ShotsFired);

        var a = Enemy(h, s.EnemyArea.Transform.Position + new Vector3(1f, 0f, 0f));
        var b = Enemy(h, s.EnemyArea.Transform.Position + new Vector3(3f, 0f, 0f));
        area.Enemies.Add(a.GameObject);
        area.Enemies.Add(b.GameObject);
        h.Host.Step();
        Assert.Equal(1, s.ShotsFired);
        Assert.Same(a.GameObject, s.LastTarget);
        Assert.True(s.CurrentSkillTimer < 0.1f);

        s.CurrentSkillTimer = 50f;
        h.Host.Step();
        Assert.Equal(2, s.ShotsFired);
        Assert.Same(b.GameObject, s.LastTarget);
        Assert.Null(area.FindClosest());
    }

    [Fact]
    public void Destroyed_entries_are_dropped_before_measuring()
    {
        using var h = Scene(1, 4);
        var s = Sk(h);
        h.Start(3);
        var area = s.EnemyArea!.GetComponent<MechaArea>()!;
        var near = Enemy(h, area.Transform.Position);
        var far = Enemy(h, area.Transform.Position + new Vector3(4f, 0f, 0f));
        area.Enemies.Add(near.GameObject);
        area.Enemies.Add(far.GameObject);
        GameObject.Destroy(near.GameObject);
        h.Host.Step();
        Assert.Same(far.GameObject, area.FindClosest());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_soul_pays_to_the_portal_counter_inside_a_portal_area(bool inPortal)
    {
        using var h = Scene(1, 1);
        var s = Sk(h);
        h.Host.Step(3); // the run is not started: the top stands still and takes no road gems
        h.Player.inPortalArea = inPortal;
        var gems = h.Gm.collectedGemCount;
        var portal = h.Gm.portalCollectedGemCount;
        s.PoisonSkillSoul(h.Top + new Vector3(0f, 0f, 3f), 1);
        h.Host.Step(90);
        Assert.Equal(inPortal ? portal + 1 : portal, h.Gm.portalCollectedGemCount);
        Assert.Equal(inPortal ? gems : gems + 1, h.Gm.collectedGemCount);
    }

    [Fact]
    public void A_holo_attack_while_the_creature_shows_does_nothing()
    {
        using var h = Scene(0, 0);
        h.Start(3);
        h.Player.HoloAttack();
        var monster = h.Player.gyrotops[0].HoloMonster!;
        Assert.True(monster.ActiveSelf);
        h.Host.Step(60);
        h.Player.HoloAttack();
        h.Host.Step(50);
        Assert.False(h.Player.holoActive);
        Assert.False(monster.ActiveSelf);
    }

    [Fact]
    public void Change_from_a_boss_top_switches_to_common_and_the_displays_follow()
    {
        using var h = Scene(1, 4);
        h.Start(3);
        var s = Sk(h);
        h.Player.ChangeGyrotop(1);
        Assert.Equal(0, h.Gm.CurrentGyrotopSelection);
        Assert.Equal(1, h.Gm.CurrentGyrotopId);
        Assert.Equal(1, h.Player.b_OfferSelection);
        Assert.Equal(4, h.Player.b_OfferID);
        Assert.True(h.Gm.OfferLevel);
        Assert.True(s.SkillCDImage!.GameObject.ActiveSelf);
        Assert.All(s.MechaTurrets, t => Assert.False(t!.ActiveSelf));
        Assert.True(h.Player.gyrotops[1].GyrotopParent!.ActiveSelf);
        Assert.False(h.Player.bossGyrotops[4].GyrotopParent!.ActiveSelf);
        h.Player.ChangeGyrotop(4);
        Assert.True(s.VoidArea!.ActiveSelf);
        Assert.False(s.SkillCDImage.GameObject.ActiveSelf);
    }

    [Fact]
    public void Slow_motion_stretches_the_throw_and_ends_with_the_blade_thrown()
    {
        using var h = Scene(0, 2);
        h.Start(3);
        h.Player.ThrowSkill();
        h.Host.Step(12);
        Assert.Equal(0.3f, h.Runtime.Clock.TimeScale, 3);
        Assert.Equal(0.006f, h.Runtime.Clock.FixedDeltaTime, 4);
        Assert.True(h.Player.ShurikenPath!.ActiveSelf);
        h.Host.Step(60);
        Assert.False(h.Player.canThrowGtSkill); // 1 s of game time is more than 1 s of frames now
        for (var i = 0; i < 60 * 5 && h.Runtime.Clock.TimeScale < 1f; i++)
        {
            h.Host.Step();
        }

        Assert.Equal(1f, h.Runtime.Clock.TimeScale);
        Assert.Equal(0.02f, h.Runtime.Clock.FixedDeltaTime, 4);
        Assert.True(h.Player.canThrowGtSkill);
        Assert.False(h.Player.ShurikenPath.ActiveSelf);

        // The blade flies off along the aim line, the way the top faces, however far it has spun.
        var blade = h.Runtime.FindObjectOfType<ThrowObjectB>()?.GameObject;
        Assert.NotNull(blade);
        Assert.Null(blade.Transform.Parent);
        var velocity = blade.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(100f, velocity.Length(), 1);
        Assert.True(Vector3.Dot(Vector3.Normalize(velocity), h.Player.ShurikenParent!.Forward) > 0.999f, $"thrown along {velocity}");
    }
}

public sealed class SkillVolleyTests
{
    private static readonly List<(int Selection, int Id)> Attackers = [(0, 0), (0, 1), (1, 0), (1, 1), (1, 2), (1, 3), (1, 4)];

    public static TheoryData<int, int> AttackingTops
    {
        get
        {
            var data = new TheoryData<int, int>();
            foreach (var (sel, id) in Attackers)
            {
                data.Add(sel, id);
            }

            return data;
        }
    }

    // Fires the top's skill once and returns the mesh names of the pieces seen flying: launched
    // (trigger and throw behaviour on, body no longer kinematic) and moving.
    private static HashSet<string> Volley(int selection, int id)
    {
        var store = new MemorySettingsStore();
        var h = new MovementHarness(store);
        try
        {
            h.Gm.CurrentGyrotopSelection = selection;
            h.Gm.CurrentGyrotopId = id;
            var s = h.Gm.pSkills!;
            h.Start(3);
            if (selection == 1 && id == 4)
            {
                var target = new GameObject("E", h.Player.GameObject.Scene) { Tag = "Enemy" };
                target.Transform.Position = s.EnemyArea!.Transform.Position + new Vector3(0f, 0.5f, 0f);
                target.AddComponent<EnemyB>();
                s.EnemyArea.GetComponent<MechaArea>()!.Enemies.Add(target);
            }

            s.CurrentSkillTimer = 100f;
            var meshes = new HashSet<string>();
            var thrown = new List<ThrowObjectB>();
            var renderers = new List<MeshRenderer>();
            for (var f = 0; f < 60 * 2; f++)
            {
                h.Host.Step();
                h.Runtime.FindObjectsOfType(thrown);
                foreach (var t in thrown)
                {
                    var body = t.GetComponent<Rigidbody>();
                    if (!t.Enabled || body == null || body.IsKinematic || body.Velocity.Length() < 1f)
                    {
                        continue;
                    }

                    Assert.True(t.GetComponent<Collider>()?.Enabled, $"{t.GameObject.Name} flies unarmed");
                    renderers.Clear();
                    t.GameObject.GetComponentsInChildren(renderers);
                    foreach (var r in renderers)
                    {
                        if (r.Mesh != null)
                        {
                            meshes.Add(r.Mesh.Name);
                        }
                    }
                }
            }

            Assert.True(s.CurrentSkillTimer < 2.5f, "the skill fired");
            return meshes;
        }
        finally
        {
            h.Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(AttackingTops))]
    public void An_attacking_top_fires_armed_pieces_that_fly(int selection, int id)
    {
        Assert.NotEmpty(Volley(selection, id));
    }

    [Fact]
    public void Each_attacking_top_throws_pieces_of_its_own_look()
    {
        var looks = Attackers.Select(a => (a, Volley(a.Selection, a.Id))).ToList();
        for (var i = 0; i < looks.Count; i++)
        {
            for (var j = i + 1; j < looks.Count; j++)
            {
                Assert.False(looks[i].Item2.SetEquals(looks[j].Item2), $"tops {looks[i].a} and {looks[j].a} throw the same look");
            }
        }
    }

    public static TheoryData<string, int, int> PassiveHooks => new()
    {
        { "flower", 1, 2 },
        { "dragon", 1, 3 },
        { "gem", 0, 3 },
    };

    // Each hook acts only for its own top; for the player's default top it does nothing.
    [Theory]
    [MemberData(nameof(PassiveHooks))]
    public void A_skill_hook_acts_only_for_its_own_top(string hook, int selection, int id)
    {
        foreach (var own in new[] { true, false })
        {
            using var h = new MovementHarness(new MemorySettingsStore());
            h.Gm.CurrentGyrotopSelection = own ? selection : 0;
            h.Gm.CurrentGyrotopId = own ? id : 0;
            var s = h.Gm.pSkills!;
            h.Host.Step(3);
            s.CurrentSkillTimer = 1f;
            var gems = h.Gm.collectedGemCount;
            var size = s.DragonSize;
            switch (hook)
            {
                case "flower": s.FlowerCDReset(); break;
                case "dragon": s.DragonSizeUp(); s.DragonSizeUp(); break;
                default: s.LightSkillGem(); break;
            }

            h.Host.Step();
            Assert.Equal(own && hook == "flower" ? 6f : 1f, s.CurrentSkillTimer, 1);
            Assert.Equal(own && hook == "dragon" ? size + 0.003f : size, s.DragonSize, 5);
            Assert.Equal(own && hook == "gem" ? gems + 1 : gems, h.Gm.collectedGemCount);
        }
    }
}
