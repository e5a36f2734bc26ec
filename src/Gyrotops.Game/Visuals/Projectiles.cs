using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Runner;

namespace Gyrotops.Game.Visuals;

/// <summary>
/// Builds the runner skills' content: every top's projectile volley, burst, spikes and turret,
/// the souls and the following areas, the thrown blade and the shock ring of the road attacks,
/// and the cooldown display. Templates live outside any scene and are copied where they play.
/// </summary>
public static class SkillKit
{
    /// <summary>Evolution levels that have their own spike and turret templates.</summary>
    public const int Levels = 6;

    private static readonly Material Lit = new(Color.White, "Skill");
    private static readonly Material Glow = new(Color.White, "Skill glow") { Unlit = true };

    /// <summary>Gives <paramref name="skills"/> and <paramref name="player"/> their templates, anchors, areas and cooldown display.</summary>
    public static void Build(Scene scene, PlayerB player, Skills skills, Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(skills);
        ArgumentNullException.ThrowIfNull(canvas);
        var top = player.Transform;
        skills.playerB = player;
        skills.FireBallPos = Anchor(scene, "FireBallPos", top, new Vector3(0f, 0.9f, 1f));
        skills.RockPos = Anchor(scene, "RockPos", top, new Vector3(0f, 0.9f, 1f));
        skills.MagicaPos = Anchor(scene, "MagicaPos", top, new Vector3(0f, 0.5f, 1.5f));
        skills.PoisonPos = Anchor(scene, "PoisonPos", top, new Vector3(0f, 0.6f, 1.2f));
        skills.FlowerSpikePos = Anchor(scene, "FlowerSpikePos", top, new Vector3(0f, 0.6f, 0.5f));
        skills.DragonSpikePos = Anchor(scene, "DragonSpikePos", top, new Vector3(0f, 12f, 0f));

        skills.FireBallTemplate = Volley("FireBallVolley", 3, new Color(1f, 0.45f, 0.08f), new Color(1f, 0.9f, 0.3f), rock: false);
        skills.RockTemplate = Volley("RockVolley", 4, new Color(0.5f, 0.42f, 0.36f), new Color(0.75f, 0.68f, 0.55f), rock: true);
        skills.MagicaAOETemplate = MagicaBurst();
        skills.PoisonSliceTemplate = PoisonSlice();
        for (var level = 0; level < Levels; level++)
        {
            skills.FlowerSpikeTemplates.Add(FlowerFan(level));
            skills.DragonSpikeTemplates.Add(DragonRain(level));
        }

        skills.SoulTemplate = Soul();
        skills.GemTemplate = GemText();
        skills.BulletTemplate = Bullet();

        skills.VoidArea = Area(scene, "VoidArea", 5f, magnet: true);
        skills.VoidAreaParticle = AreaLook(scene, skills.VoidArea.Transform, "VoidAreaParticle", 5f, new Color(0.25f, 0.05f, 0.45f), new Color(0.6f, 0.2f, 1f));
        skills.MagicaArea = Area(scene, "MagicaArea", 4f, magnet: false);
        skills.MagicaAreaParticle = AreaLook(scene, skills.MagicaArea.Transform, "MagicaAreaParticle", 4f, new Color(0.85f, 0.3f, 1f), new Color(1f, 0.6f, 1f));
        skills.EnemyArea = MechaVolume(scene);

        var turrets = new GameObject("Turrets", scene);
        turrets.Transform.SetParent(top, false);
        turrets.Transform.LocalPosition = new Vector3(0f, 1.15f, 0f);
        turrets.Transform.LocalScale = new Vector3(1.5f);
        for (var level = 0; level < Levels; level++)
        {
            var t = Turret(scene, turrets.Transform, level);
            t.SetActive(false);
            skills.MechaTurrets.Add(t);
        }

        skills.CurrentTurent = skills.MechaTurrets[0];

        player.ShurikenParent = Anchor(scene, "ShurikenParent", top, new Vector3(0f, 0.8f, 1.2f));
        player.ShurikenTemplate = Shuriken();
        player.ShurikenPath = AimLine(scene, top);
        player.WaveTemplate = ShockRing();

        CooldownDisplay(skills, canvas);
    }

    private static Transform Anchor(Scene scene, string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name, scene);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        return go.Transform;
    }

    // A sphere trigger on a kinematic body that ignores gravity: what every thrown piece and area
    // carries. Pieces launched later start with the trigger off (armed on launch).
    private static void AddTriggerBody(GameObject go, float radius, bool armed)
    {
        var col = go.AddComponent<SphereCollider>();
        col.Radius = radius;
        col.IsTrigger = true;
        col.Enabled = armed;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
    }

    // A launched piece: a hidden trigger, a resting kinematic body and the throw behaviour, all armed on launch.
    private static GameObject Piece(string name, GameObject parent, Mesh mesh, bool glow, float radius, bool destroyOnHit, bool bossSkill = false, bool dragon = false)
    {
        var go = new GameObject(name, null);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent(new MeshRenderer(mesh, glow ? Glow : Lit));
        AddTriggerBody(go, radius, armed: false);
        var thrown = go.AddComponent<ThrowObjectB>();
        thrown.destroyOnHit = destroyOnHit;
        thrown.bossSkill = bossSkill;
        thrown.DragonSpike = dragon;
        thrown.Enabled = false;
        return go;
    }

    private static ParticleEmitter Sparks(GameObject on, Color start, Color end, float rate, float size, float lifetime)
    {
        var fx = new GameObject("Fx", null);
        fx.Transform.SetParent(on.Transform, false);
        var e = fx.AddComponent<ParticleEmitter>();
        e.RateOverTime = rate;
        e.StartLifetime = lifetime;
        e.StartSpeed = 1.2f;
        e.StartSize = size;
        e.EndSize = size * 0.1f;
        e.StartColor = start;
        e.EndColor = end.WithAlpha(0f);
        e.Spread = 1f;
        e.Additive = true;
        return e;
    }

    /// <summary>A volley of <paramref name="count"/> balls (fire) or lumps (rock) side by side, shrunk until launched.</summary>
    public static GameObject Volley(string name, int count, Color core, Color hot, bool rock)
    {
        var root = new GameObject(name, null);
        var mesh = SharedMeshes.Get((name, core, hot, rock), static k =>
        {
            var b = new MeshBuilder(1024, 4096);
            if (k.rock)
            {
                Shapes.Ellipsoid(b, Vector3.Zero, new Vector3(1.2f, 1f, 1.1f), 7, k.core);
                b.AddBox(new Vector3(0.4f, 0.3f, 0.2f), new Vector3(1f, 0.9f, 1f), Shapes.Shade(k.core, 0.8f));
                b.AddBox(new Vector3(-0.5f, -0.2f, -0.3f), new Vector3(0.8f, 0.8f, 0.9f), k.hot);
            }
            else
            {
                b.AddSphere(Vector3.Zero, 1.1f, 12, 8, k.core);
                b.AddSphere(new Vector3(0f, 0f, 0.25f), 0.8f, 10, 6, k.hot);
            }

            return b.ToMesh(k.name);
        });
        for (var k = 0; k < count; k++)
        {
            var ball = Piece(name + "Ball", root, mesh, !rock, 1.2f, destroyOnHit: rock);
            var x = (k - ((count - 1) / 2f)) * 0.9f;
            ball.Transform.LocalPosition = new Vector3(x, 0.2f * (k % 2), 0f);
            ball.Transform.LocalScale = new Vector3(0.01f);
            if (!rock)
            {
                // Small sparks: the balls wait in front of the top before they fly, and big ones would hide it.
                var fx = Sparks(ball, hot, core, 40f, 0.25f, 0.35f);
                fx.Gravity = new Vector3(0f, 3f, 0f);
            }
            else
            {
                Sparks(ball, new Color(0.7f, 0.6f, 0.5f), new Color(0.4f, 0.35f, 0.3f), 12f, 0.4f, 0.5f).Additive = false;
            }
        }

        return root;
    }

    private static GameObject MagicaBurst()
    {
        var root = Piece("MagicaAOE", new GameObject("MagicaHolder", null), Orb(1.5f, new Color(0.7f, 0.2f, 1f), new Color(1f, 0.7f, 1f), torus: true), true, 2.5f, destroyOnHit: false, bossSkill: true);
        root.Transform.SetParent(null, false);
        var look = new GameObject("Burst", null);
        look.Transform.SetParent(root.Transform, false);
        look.Transform.LocalScale = new Vector3(0.1f);
        var burst = SharedMeshes.Get("MagicaBurst", static k =>
        {
            var b = new MeshBuilder(512, 2048);
            b.AddSphere(Vector3.Zero, 1.6f, 12, 8, new Color(0.55f, 0.15f, 0.9f, 0.6f));
            return b.ToMesh(k);
        });
        look.AddComponent(new MeshRenderer(burst, Glow));
        Sparks(root, new Color(1f, 0.6f, 1f), new Color(0.5f, 0.1f, 1f), 60f, 0.5f, 0.5f).ShapeRadius = 1.5f;
        return root;
    }

    private static Mesh Orb(float r, Color a, Color c, bool torus) => SharedMeshes.Get(("Orb", r, a, c, torus), static k =>
    {
        var b = new MeshBuilder(1024, 4096);
        if (k.torus)
        {
            b.AddTorus(Vector3.Zero, k.r, k.r * 0.18f, 20, 8, k.a);
        }

        b.AddSphere(Vector3.Zero, k.r * 0.45f, 10, 6, k.c);
        return b.ToMesh(k.Item1);
    });

    private static GameObject PoisonSlice()
    {
        var mesh = SharedMeshes.Get("PoisonSlice", static k =>
        {
            var b = new MeshBuilder(512, 2048);
            Shapes.Ellipsoid(b, Vector3.Zero, new Vector3(2.2f, 0.12f, 0.55f), 12, new Color(0.35f, 0.95f, 0.25f));
            Shapes.Ellipsoid(b, new Vector3(0f, 0f, 0.2f), new Vector3(1.8f, 0.14f, 0.3f), 10, new Color(0.75f, 1f, 0.4f));
            return b.ToMesh(k);
        });
        var slice = Piece("PoisonSlice", new GameObject("PoisonHolder", null), mesh, true, 1.6f, destroyOnHit: false, bossSkill: true);
        slice.Transform.SetParent(null, false);
        var fx = Sparks(slice, new Color(0.5f, 1f, 0.3f), new Color(0.1f, 0.5f, 0.1f), 50f, 0.35f, 0.4f);
        fx.ShapeRadius = 1f;
        return slice;
    }

    private static GameObject FlowerFan(int level)
    {
        var root = new GameObject("FlowerSpikes" + level, null);
        var count = 3 + level;
        var mesh = SharedMeshes.Get("FlowerSpike", static k =>
        {
            var b = new MeshBuilder(256, 1024);
            Shapes.Cone(b, new Vector3(0f, 0f, -0.6f), Vector3.UnitZ, 0.28f, 1.4f, 8, new Color(1f, 0.45f, 0.75f));
            b.AddSphere(new Vector3(0f, 0f, -0.6f), 0.3f, 8, 5, new Color(1f, 0.9f, 0.3f));
            return b.ToMesh(k);
        });
        var spread = 60f + (level * 8f);
        for (var k = 0; k < count; k++)
        {
            var spike = Piece("Spike", root, mesh, false, 0.6f, destroyOnHit: true, bossSkill: true);
            var yaw = count == 1 ? 0f : -spread / 2f + (spread * k / (count - 1));
            spike.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
            Sparks(spike, new Color(1f, 0.7f, 0.9f), new Color(1f, 0.3f, 0.6f), 14f, 0.25f, 0.3f);
        }

        return root;
    }

    private static GameObject DragonRain(int level)
    {
        var root = new GameObject("DragonSpikes" + level, null);
        var count = 3 + level;
        var mesh = SharedMeshes.Get("DragonSpike", static k =>
        {
            var b = new MeshBuilder(256, 1024);
            Shapes.Cone(b, new Vector3(0f, 1.2f, 0f), -Vector3.UnitY, 0.45f, 2.4f, 8, new Color(0.85f, 0.12f, 0.08f));
            Shapes.Cone(b, new Vector3(0f, 1.3f, 0f), Vector3.UnitY, 0.3f, 0.6f, 6, new Color(1f, 0.55f, 0.1f));
            return b.ToMesh(k);
        });
        for (var k = 0; k < count; k++)
        {
            var spike = Piece("Spike", root, mesh, false, 0.9f, destroyOnHit: false, bossSkill: true, dragon: true);
            var x = (k - ((count - 1) / 2f)) * (6f / MathF.Max(1, count - 1));
            spike.Transform.LocalPosition = new Vector3(x, 0f, (k % 2) * 2.5f);
            spike.Transform.LocalScale = new Vector3(0.01f);
            var fx = Sparks(spike, new Color(1f, 0.6f, 0.1f), new Color(0.8f, 0.1f, 0f), 30f, 0.4f, 0.4f);
            fx.Gravity = new Vector3(0f, 6f, 0f);
        }

        return root;
    }

    private static GameObject Soul()
    {
        var go = new GameObject("Soul", null);
        var mesh = SharedMeshes.Get("Soul", static k =>
        {
            var b = new MeshBuilder(256, 1024);
            b.AddSphere(Vector3.Zero, 0.3f, 10, 6, new Color(0.55f, 1f, 0.6f));
            return b.ToMesh(k);
        });
        go.AddComponent(new MeshRenderer(mesh, Glow));
        Sparks(go, new Color(0.6f, 1f, 0.7f), new Color(0.2f, 0.8f, 0.4f), 30f, 0.25f, 0.35f);
        go.AddComponent<Souls>();
        return go;
    }

    private static GameObject GemText()
    {
        var go = new GameObject("GemText", null);
        UiRect.Of(go).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(120f, 60f));
        var t = go.AddComponent<UiText>();
        t.Text = "+1";
        t.FontSize = 40f;
        t.Color = new Color(1f, 0.5f, 0.9f);
        return go;
    }

    private static GameObject Bullet()
    {
        var mesh = SharedMeshes.Get("Bullet", static k =>
        {
            var b = new MeshBuilder(256, 1024);
            Shapes.Ellipsoid(b, Vector3.Zero, new Vector3(0.18f, 0.18f, 0.5f), 8, new Color(0.4f, 0.95f, 1f));
            return b.ToMesh(k);
        });
        var go = new GameObject("Bullet", null);
        go.AddComponent(new MeshRenderer(mesh, Glow));
        AddTriggerBody(go, 0.45f, armed: false);
        var thrown = go.AddComponent<ThrowObjectB>();
        thrown.destroyOnHit = true;
        thrown.bossSkill = true;
        thrown.Enabled = false;
        Sparks(go, new Color(0.6f, 1f, 1f), new Color(0.1f, 0.5f, 1f), 40f, 0.2f, 0.2f);

        // A tracer streak: at 75 units a second the shot itself is gone in a few frames.
        var tracer = go.AddComponent<TrailRenderer>();
        tracer.Lifetime = 0.12f;
        tracer.StartWidth = 0.3f;
        tracer.EndWidth = 0.05f;
        tracer.StartColor = new Color(0.7f, 1f, 1f);
        tracer.EndColor = new Color(0.1f, 0.6f, 1f, 0f);
        tracer.MinVertexDistance = 0.4f;
        return go;
    }

    private static GameObject Area(Scene scene, string name, float radius, bool magnet)
    {
        var go = new GameObject(name, scene);
        AddTriggerBody(go, radius, armed: true);
        if (magnet)
        {
            go.AddComponent<MagnetArea>();
        }

        go.SetActive(false);
        return go;
    }

    private static GameObject AreaLook(Scene scene, Transform area, string name, float radius, Color dark, Color light)
    {
        var go = new GameObject(name, scene);
        go.Transform.SetParent(area, false);
        var mesh = SharedMeshes.Get((name, radius, dark, light), static k =>
        {
            var b = new MeshBuilder(1024, 4096);
            b.AddDisc(new Vector3(0f, 0.05f, 0f), k.radius, 32, Vector3.UnitY, k.dark.WithAlpha(0.35f));
            b.AddTorus(new Vector3(0f, 0.1f, 0f), k.radius, 0.08f, 40, 6, k.light);
            return b.ToMesh(k.name);
        });
        go.AddComponent(new MeshRenderer(mesh, Glow));
        var fx = Sparks(go, light, dark, 35f, 0.35f, 0.9f);
        fx.ShapeRadius = radius;
        fx.Gravity = new Vector3(0f, 1.5f, 0f);
        go.SetActive(false);
        return go;
    }

    private static GameObject MechaVolume(Scene scene)
    {
        var go = new GameObject("EnemyArea", scene);
        var col = go.AddComponent<BoxCollider>();
        col.Size = new Vector3(12f, 6f, 14f);
        col.IsTrigger = true;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        go.AddComponent<MechaArea>();
        go.SetActive(false);
        return go;
    }

    private static GameObject Turret(Scene scene, Transform parent, int level)
    {
        var go = new GameObject("Turret" + level, scene);
        go.Transform.SetParent(parent, false);
        go.AddComponent(new MeshRenderer(SharedMeshes.Get(("Turret", level), TurretMesh), Lit));
        var muzzle = new GameObject("Muzzle", scene);
        muzzle.Transform.SetParent(go.Transform, false);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.38f, 0.85f + (level * 0.04f));
        var flash = new GameObject("MuzzleFlash", scene);
        flash.Transform.SetParent(go.Transform, false);
        flash.Transform.LocalPosition = muzzle.Transform.LocalPosition;
        var e = flash.AddComponent<ParticleEmitter>();
        e.Emitting = false;
        e.StartColor = new Color(1f, 0.95f, 0.6f);
        e.EndColor = new Color(1f, 0.5f, 0.1f, 0f);
        e.StartSpeed = 4f;
        e.StartLifetime = 0.15f;
        e.StartSize = 0.25f;
        e.Spread = 0.4f;
        e.Additive = true;
        flash.AddComponent(new ParticleBurst { Count = 12 });
        flash.SetActive(false);
        return go;
    }

    private static Mesh TurretMesh((string Name, int Level) key)
    {
        var level = key.Level;
        var metal = Shapes.Mix(new Color(0.55f, 0.6f, 0.68f), new Color(0.95f, 0.75f, 0.25f), level / 5f);
        var b = new MeshBuilder(1024, 4096);
        b.AddFrustum(Vector3.Zero, 0.35f, 0.28f, 0.25f, 12, Shapes.Shade(metal, 0.7f));
        b.AddBox(new Vector3(0f, 0.35f, 0f), new Vector3(0.45f, 0.25f, 0.5f), metal);
        var barrels = 1 + (level / 2);
        for (var i = 0; i < barrels; i++)
        {
            var x = (i - ((barrels - 1) / 2f)) * 0.16f;
            Shapes.Cylinder(b, new Vector3(x, 0.38f, 0.2f), Vector3.UnitZ, 0.06f, 0.55f + (level * 0.04f), 8, new Color(0.2f, 0.22f, 0.25f));
        }

        return b.ToMesh(key.Name + level);
    }

    private static GameObject Shuriken()
    {
        var root = new GameObject("Shuriken", null);
        AddTriggerBody(root, 1.6f, armed: true);
        root.AddComponent<ThrowObjectB>();
        var blade = SharedMeshes.Get("ShurikenBlade", static k =>
        {
            var b = new MeshBuilder(256, 1024);
            Shapes.Facet(b, new Vector3(0f, 0f, 0f), new Vector3(0.25f, 0f, 0.9f), new Vector3(-0.25f, 0f, 0.9f), new Vector3(0f, -0.1f, 0.4f), new Color(0.85f, 0.9f, 1f));
            Shapes.Facet(b, new Vector3(0f, 0f, 0f), new Vector3(-0.25f, 0f, 0.9f), new Vector3(0.25f, 0f, 0.9f), new Vector3(0f, 0.1f, 0.4f), new Color(0.6f, 0.7f, 0.85f));
            return b.ToMesh(k);
        });
        for (var k = 0; k < 4; k++)
        {
            var piece = new GameObject("Blade", null);
            piece.Transform.SetParent(root.Transform, false);
            var yaw = k * 90f;
            var dir = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0f, 0f));
            piece.Transform.LocalPosition = dir * 0.8f;
            piece.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
            piece.Transform.LocalScale = new Vector3(0.01f);
            piece.AddComponent(new MeshRenderer(blade, Lit));

            // The blades spin, not the root: the root's forward is the way the blade is thrown.
            // Once the blades meet in the middle they turn as one star.
            piece.AddComponent(new RotateOverTime { rotationDirection = new Vector3(0f, 900f, 0f) });
        }

        Sparks(root, new Color(0.8f, 0.9f, 1f), new Color(0.4f, 0.6f, 1f), 40f, 0.3f, 0.25f);
        return root;
    }

    private static GameObject AimLine(Scene scene, Transform parent)
    {
        var go = new GameObject("ShurikenPath", scene);
        go.Transform.SetParent(parent, false);
        var mesh = SharedMeshes.Get("AimLine", static k =>
        {
            var b = new MeshBuilder(64, 256);
            for (var i = 0; i < 10; i++)
            {
                b.AddBox(new Vector3(0f, 0.05f, 2f + (i * 2f)), new Vector3(0.25f, 0.02f, 1f), new Color(1f, 1f, 1f, 0.6f));
            }

            return b.ToMesh(k);
        });
        go.AddComponent(new MeshRenderer(mesh, Glow));
        go.SetActive(false);
        return go;
    }

    private static GameObject ShockRing()
    {
        var go = new GameObject("ShockRing", null);
        AddTriggerBody(go, 1.2f, armed: true);
        go.AddComponent<ThrowObjectB>();
        go.AddComponent<ShockRingGrowth>();
        var mesh = SharedMeshes.Get("ShockRing", static k =>
        {
            var b = new MeshBuilder(1024, 4096);
            b.AddTorus(Vector3.Zero, 1f, 0.12f, 40, 8, new Color(0.6f, 0.9f, 1f));
            b.AddTorus(Vector3.Zero, 0.8f, 0.06f, 40, 6, new Color(1f, 1f, 1f));
            return b.ToMesh(k);
        });
        go.AddComponent(new MeshRenderer(mesh, Glow));
        var fx = Sparks(go, new Color(0.8f, 0.95f, 1f), new Color(0.3f, 0.6f, 1f), 0f, 0.5f, 0.5f);
        fx.ShapeRadius = 1.5f;
        fx.StartSpeed = 8f;
        fx.GameObject.AddComponent(new ParticleBurst { Count = 40 });
        return go;
    }

    // Right edge, just under the sound, vibration and privacy buttons.
    private static readonly Vector2 CooldownAt = new(0.905f, 0.724f);

    private static void CooldownDisplay(Skills skills, Transform canvas)
    {
        var back = new GameObject("SkillCD", canvas.GameObject.Scene);
        back.Transform.SetParent(canvas, false);
        UiRect.Of(back).Place(CooldownAt, Vector2.Zero, new Vector2(130f, 130f));
        var ring = back.AddComponent<UiImage>();
        ring.Shape = ImageShape.Rounded;
        ring.CornerRadius = 65f;
        ring.Color = new Color(1f, 0.6f, 0.15f, 0.9f);
        ring.FillMethod = FillMethod.Vertical;
        ring.FillAmount = 0f;
        back.SetActive(false);
        skills.SkillCDImage = ring;

        var textGo = new GameObject("CooldownTime", canvas.GameObject.Scene);
        textGo.Transform.SetParent(canvas, false);
        UiRect.Of(textGo).Place(CooldownAt, Vector2.Zero, new Vector2(130f, 130f));
        var text = textGo.AddComponent<UiText>();
        text.FontSize = 56f;
        text.Color = Color.White;
        text.Text = "0";
        textGo.SetActive(false);
        skills.CooldownTimeText = text;
    }
}

/// <summary>The shock ring widens and fades out over half a second.</summary>
public sealed class ShockRingGrowth : Component
{
    private float age;

    protected override void Update()
    {
        age += Runtime.Clock.DeltaTime;
        var s = 1f + (age * 14f);
        Transform.LocalScale = new Vector3(s, 1f, s);
        if (age >= 0.6f)
        {
            GameObject.Destroy(GameObject);
        }
    }
}
