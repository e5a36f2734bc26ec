/*
 * Assembles the whole boss fight once and leaves it switched off, ready for BossFightManager to
 * run. Build makes an inactive area, then calls one helper per part, and each helper wires its
 * result into the manager as well as returning it. The order matters: the skills need the fight
 * player, the projectiles and the HUD need the boss, and the runner's skills, camera and start
 * screen must exist before Build is called, because their objects are copied or looked up there.
 * Road pieces and projectiles are made as templates outside the scene, while the runner's skill
 * pieces are cloned into a hidden holder and armed through FightSkillDamage.
 */
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.BossFight;
using Gyrotops.Game.Content;
using Gyrotops.Game.Level;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Visuals;

namespace Gyrotops.Game.Scenes;

/// <summary>The boss fight stage: its root, both fighting tops, the fight camera and the fight HUD.</summary>
internal sealed record BossStageRig(
    GameObject Area,
    BossFightManager Manager,
    BossFightPlayer Player,
    BossFightPlayerSkills Skills,
    BossB Boss,
    BossSkills BossSkills,
    Camera Camera,
    BossFightHud Hud);

/// <summary>The fight's panel: boss name, health and time bars, hearts, the stun marker.</summary>
internal sealed record BossFightHud(GameObject BossUi, UiText BossName, GameObject Hearts, GameObject HitCross);

/// <summary>
/// Builds <see cref="BossStageRig"/> far above the runner level (the road's surface at y = 600):
/// the road template, the player's fight top dressed with every top's six models, its skills
/// (the runner's templates armed for the fight), the boss top with the five bosses' looks and
/// projectiles from content, the fight camera and the HUD on the game canvas.
/// </summary>
internal static class BossStageBuilder
{
    /// <summary>Width of the fight road.</summary>
    public const float RoadWidth = 10f;

    /// <summary>Length of one road piece.</summary>
    public const float RoadGap = 20f;

    /// <summary>Physics layer of the boss's solid body: it rests on the road and never touches the player.</summary>
    public const int BossBodyLayer = 14;

    /// <summary>
    /// Both tops start with their origin on the road surface. The boss stands at z = 22, 17 units
    /// ahead of the player at z = 5, so "towards the player" means towards lower z throughout this
    /// class.
    /// </summary>
    private static readonly Vector3 PlayerStartAt = new(0f, BossFightManager.StageFloor, 5f);
    private static readonly Vector3 BossStartAt = new(0f, BossFightManager.StageFloor, 22f);

    private static readonly Material RoadLook = new(new Color(0.3f, 0.22f, 0.42f), "Fight road");
    private static readonly Material RoadLineLook = new(new Color(1f, 0.78f, 0.3f), "Fight road line") { Unlit = true };
    private static readonly Material PostLook = new(new Color(1f, 0.35f, 0.45f), "Fight road post") { Unlit = true };
    private static readonly Material FloorLook = new(new Color(0.2f, 0.16f, 0.3f), "Fight floor");
    /// <summary>
    /// These three meshes are built once, when the class is first used, and shared by every stage
    /// built afterwards. Static initialisers run in the order they are written, so the methods
    /// called here may read constants but not the static colours declared further down, which are
    /// still unset at this point.
    /// </summary>
    private static readonly Mesh FloorMesh = FloorTiles();
    private static readonly Mesh PostsMesh = Posts();
    private static readonly Mesh StarsMesh = StarsRing();
    private static readonly Material ProjectileGlow = new(Color.White, "Boss projectile") { Unlit = true };

    /// <summary>
    /// Returns the finished rig without starting a fight: the area, the panel, the hearts and the
    /// hit cross are all inactive when it returns.
    /// </summary>
    public static BossStageRig Build(Scene scene, GameContent content, PlayerRig player, CameraRig camera, ManagerRig managers, ScreenRig screen, ControllerRig controller)
    {
        // The boss's solid sphere would otherwise push the player's top, which is left on its
        // default layer. Only the child that holds the solid sphere uses BossBodyLayer, so the
        // larger trigger on the boss's root is not affected by these two pairs.
        var physics = scene.Runtime.Physics;
        physics.IgnoreLayerCollision(BossBodyLayer, 0);
        physics.IgnoreLayerCollision(BossBodyLayer, ContactLayers.Beaten);

        var m = managers.BossFight;
        var area = new GameObject("BossFightArea", scene);
        // Switched off before anything is parented to it, so the half-built stage is never shown.
        // Everything placed under the area is shown and hidden with it, including the fight
        // camera.
        area.SetActive(false);
        m.BossFightArea = area;
        m.RunnerMainCamera = camera.Camera.GameObject;
        // A single template kept out of the scene. RoadGap must equal the template's length: the
        // slab, the collider and the far floor are all sized from the same constant, so pieces
        // laid RoadGap apart meet without a hole or an overlap.
        m.RoadTemplate = RoadPiece();
        m.RoadGap = RoadGap;
        // Three piece lengths: 20 x 3 = 60.
        m.SpawnPos = RoadGap * 3f;
        m.PlayerStart = Point(scene, "PlayerStart", area.Transform, PlayerStartAt);
        m.BossStart = Point(scene, "BossStart", area.Transform, BossStartAt);
        // Placed at RoadHeight and not at StageFloor, because a road piece has its origin above
        // its own surface. A piece put here has its surface at exactly StageFloor.
        m.RoadStart = Point(scene, "RoadStart", area.Transform, new Vector3(0f, BossFightManager.RoadHeight, 0f));
        m.PlayerCollider = GroundUnderPlayer(scene, area.Transform);

        // The fighter comes first because its transform is the parent of the skill spawn points
        // and the target of the camera.
        var fighter = FightPlayer(scene, content, area.Transform, m);
        controller.Game.BossFightPlayer = fighter.GameObject;
        var skills = FightSkills(scene, fighter, player.Skills, m);
        // Must run before BossProjectiles, which adds its component to the boss's object, and
        // before Hud, which stores the hit cross on the boss.
        var boss = BossTop(scene, content, area.Transform, m);
        var bossSkills = BossProjectiles(scene, content, boss, m);
        var cam = FightCamera(scene, area.Transform, fighter.Transform);
        m.FightCamera = cam;

        var hud = Hud(screen.Ui.Canvas, m, boss);
        // Objects in this list belong to the runner's screen only. The tap-to-start object below
        // is found by name, so the start screen has to be in the scene by now.
        m.RunnerOnlyUI.Add(screen.Ui.StageText.GameObject);

        // The start screen's tap-to-start covers the whole screen: in a fight a tap steers, it must not start the runner level.
        m.RunnerOnlyUI.Add(scene.Runtime.FindByName(RunUiNames.TapToStart));
        // The fight shows its cooldown on the runner's own image and text. These are the same UI
        // objects and not copies, so moving or removing them in the runner's HUD changes the fight
        // too.
        skills.SkillCDImage = player.Skills.SkillCDImage;
        skills.CooldownTimeText = player.Skills.CooldownTimeText;
        return new BossStageRig(area, m, fighter, skills, boss, bossSkills, cam, hud);
    }

    /// <summary>
    /// The position is local to the parent. Markers under the area stay fixed with the stage, while
    /// those under a top move along with it.
    /// </summary>
    private static Transform Point(Scene scene, string name, Transform parent, Vector3 at)
    {
        var t = BuildHelpers.Child(scene, name, parent);
        t.LocalPosition = at;
        return t;
    }

    // One road piece: its origin at the road height, its surface 3.5 lower, running from z = 0 to RoadGap.
    private static GameObject RoadPiece()
    {
        // The tag and the layer sit on the root because the collider does too; the children only
        // carry meshes. The layer must stay Ground, since both tops build their ground mask from
        // it.
        var piece = new GameObject("FightRoad", null) { Tag = CourseTags.Ground, Layer = LevelLayers.Ground };
        // Negative, as the surface lies below the piece's origin: 600 - 603.5 = -3.5. Every height
        // in the piece is measured from this value.
        var surface = BossFightManager.StageFloor - BossFightManager.RoadHeight;
        var meshes = RoadMeshes.Segment(RoadWidth, RoadGap);
        var slab = new GameObject("Slab", null);
        slab.Transform.SetParent(piece.Transform, false);
        slab.Transform.LocalPosition = new Vector3(0f, surface, 0f);
        slab.AddComponent(new MeshRenderer(meshes.Slab, RoadLook));
        var line = new GameObject("Line", null);
        line.Transform.SetParent(piece.Transform, false);
        // Raised by 0.01 so the line does not flicker against the slab's top face, which lies at
        // the same height.
        line.Transform.LocalPosition = new Vector3(0f, surface + 0.01f, 0f);
        line.AddComponent(new MeshRenderer(meshes.Line, RoadLineLook));
        var posts = new GameObject("Posts", null);
        posts.Transform.SetParent(piece.Transform, false);
        posts.AddComponent(new MeshRenderer(PostsMesh, PostLook));
        // A far floor under the road, so the stage reads as a causeway over a plain and not a strip in the sky.
        var floor = new GameObject("Floor", null);
        floor.Transform.SetParent(piece.Transform, false);
        // The floor mesh is centred on its own z = 0, so it is moved forward by half a piece to
        // cover z = 0 to 20 like the slab. Its height is -3.5 - 14 = -17.5 from the piece's
        // origin.
        floor.Transform.LocalPosition = new Vector3(0f, surface - 14f, RoadGap / 2f);
        floor.AddComponent(new MeshRenderer(FloorMesh, FloorLook));
        var col = piece.AddComponent<BoxCollider>();
        col.Size = new Vector3(RoadWidth, RoadMeshes.SlabThickness, RoadGap);
        // The box is centred on this point, so it is lowered by half its thickness to put its top
        // face level with the visible surface, and moved forward by half its length to run from z
        // = 0 to RoadGap.
        col.Center = new Vector3(0f, surface - (RoadMeshes.SlabThickness / 2f), RoadGap / 2f);
        return piece;
    }

    /// <summary>
    /// One pair of posts stands at the start of a piece, so laid pieces show a pair every RoadGap.
    /// Each shaft is 2.4 tall and centred 1.2 above the surface, which puts its foot on the road's
    /// level, and the cap sits on top from 2.4 to 2.6.
    /// </summary>
    private static Mesh Posts()
    {
        var surface = BossFightManager.StageFloor - BossFightManager.RoadHeight;
        var b = new MeshBuilder(128, 512);
        for (var side = -1; side <= 1; side += 2)
        {
            // With a road half-width of 5 the posts stand at x = -5.35 and 5.35. The shaft is 0.3
            // wide, so its inner face is at 5.2, just outside the road's edge.
            b.AddBox(new Vector3(side * ((RoadWidth / 2f) + 0.35f), surface + 1.2f, 0f), new Vector3(0.3f, 2.4f, 0.3f), Color.White);
            b.AddBox(new Vector3(side * ((RoadWidth / 2f) + 0.35f), surface + 2.5f, 0f), new Vector3(0.6f, 0.2f, 0.6f), Color.White);
        }

        return b.ToMesh("Fight road posts");
    }

    /// <summary>
    /// A ring with five balls spread evenly along it. The balls use the ring's own radius of 0.8,
    /// so both numbers must change together.
    /// </summary>
    private static Mesh StarsRing()
    {
        var ring = new MeshBuilder(256, 1024);
        ring.AddTorus(Vector3.Zero, 0.8f, 0.06f, 28, 6, new Color(1f, 0.95f, 0.4f));
        for (var k = 0; k < 5; k++)
        {
            // A fifth of a turn per ball: k = 1 gives 72 degrees, which places the ball at about x
            // = 0.25, z = 0.76.
            var a = k * MathF.Tau / 5f;
            ring.AddSphere(new Vector3(MathF.Cos(a) * 0.8f, 0.05f, MathF.Sin(a) * 0.8f), 0.16f, 8, 5, new Color(1f, 0.85f, 0.2f));
        }

        return ring.ToMesh("Stun stars");
    }

    /// <summary>
    /// Nine tiles side by side, centred at x = -80 to 80 and 20 wide, so the floor reaches from -90
    /// to 90. Each is as deep as a road piece, so the stripes carry on from one piece to the next.
    /// </summary>
    private static Mesh FloorTiles()
    {
        var b = new MeshBuilder(256, 512);
        for (var i = -4; i <= 4; i++)
        {
            // The bit test picks out odd numbers below zero as well: -3 & 1 is 1, whereas -3 % 2
            // would be -1.
            var shade = (i & 1) == 0 ? new Color(0.9f, 0.9f, 0.95f) : new Color(0.7f, 0.7f, 0.8f);
            b.AddBox(new Vector3(i * 20f, 0f, 0f), new Vector3(20f, 0.2f, RoadGap), shade);
        }

        return b.ToMesh("Fight floor");
    }

    /// <summary>
    /// An invisible slab of ground at the player's start that does not depend on any road piece
    /// being laid. It covers z = 1 to 9 in the area, four units either side of the player.
    /// </summary>
    private static Transform GroundUnderPlayer(Scene scene, Transform area)
    {
        var go = new GameObject("PlayerCollider", scene) { Tag = CourseTags.Ground, Layer = LevelLayers.Ground };
        go.Transform.SetParent(area, false);
        go.Transform.LocalPosition = new Vector3(0f, BossFightManager.RoadHeight, PlayerStartAt.Z);
        var col = go.AddComponent<BoxCollider>();
        col.Size = new Vector3(RoadWidth, 1f, 8f);
        // The object is at RoadHeight, so the offset brings the box back down to the road: its
        // centre ends half a unit under StageFloor and, being 1 high, its top face is exactly at
        // StageFloor.
        col.Center = new Vector3(0f, BossFightManager.StageFloor - BossFightManager.RoadHeight - 0.5f, 0f);
        return go.Transform;
    }

    /// <summary>
    /// Three nested frames, so that ground tilt, steering lean and spin can each be set without
    /// overwriting the others. A model hung under Spin takes all three rotations, while the root
    /// itself stays unrotated for physics and for the spawn points.
    /// </summary>
    private static (Transform Ground, Transform Lean, Transform Spin) Frames(Scene scene, Transform root)
    {
        var ground = BuildHelpers.Child(scene, "GroundRotate", root);
        var lean = BuildHelpers.Child(scene, "MoveRotate", ground);
        var spin = BuildHelpers.Child(scene, "Spin", lean);
        return (ground, lean, spin);
    }

    /// <summary>
    /// Builds the player's fight top with every look it can take, all hidden, and registers it with
    /// the manager.
    /// </summary>
    private static BossFightPlayer FightPlayer(Scene scene, GameContent content, Transform area, BossFightManager m)
    {
        var go = new GameObject("PlayerBF", scene) { Tag = BossFightPlayer.PlayerTag };
        go.Transform.SetParent(area, false);
        go.Transform.LocalPosition = PlayerStartAt;
        var (ground, lean, spin) = Frames(scene, go.Transform);
        var body = go.AddComponent<Rigidbody>();
        // Physics may move the body but not turn it; the visible turning is done on the nested
        // frames. The engine's gravity is off because the top is given a gravity value of its own
        // below.
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        body.UseGravity = false;
        var shell = go.AddComponent<SphereCollider>();
        shell.Radius = GameScenes.PlayerRadius;
        // Raised by its own radius, so the sphere's lowest point is at the object's origin and an
        // origin at StageFloor means standing on the road.
        shell.Center = new Vector3(0f, GameScenes.PlayerRadius, 0f);
        var p = go.AddComponent<BossFightPlayer>();
        p.Manager = m;
        p.GroundRotateTransform = ground;
        p.MoveRotateTransform = lean;
        p.SpinTransform = spin;
        // Half the road less a margin of 0.5: 10 / 2 - 0.5 = 4.5, which keeps the sideways limit
        // inside the road's edge.
        p.clampValue = (RoadWidth / 2f) - 0.5f;
        p.gravity = GameScenes.PlayerGravity;
        p.spinSpeed = GameScenes.PlayerSpinSpeed;
        // A mask with one bit per layer, not a layer number.
        p.GroundLayer = 1 << LevelLayers.Ground;
        (p.Trail, p.TrailFire) = BuildHelpers.TrailAndFire(scene, go.Transform);
        m.Player = go;
        // The order is part of the contract: set 0 holds the common tops and set 1 the boss tops.
        // Within a set, entries keep the order of the content list, so a top's position there is
        // also its position here.
        m.playerGyrotops.Add(Models(content.Tops.Common, spin));
        m.playerGyrotops.Add(Models(content.Tops.Boss, spin));
        return p;
    }

    private static BossFightPlayer.BossFightPlayerClass Models(IReadOnlyList<TopDefinition> tops, Transform spin)
    {
        var set = new BossFightPlayer.BossFightPlayerClass();
        foreach (var top in tops)
        {
            var v = TopVisuals.Build(top, spin);
            // All looks share the same Spin frame and would overlap if shown together, so each one
            // starts hidden.
            v.GyrotopParent.SetActive(false);
            set.gtMonsters.Add(new BossFightPlayer.GyrotopsMonsters
            {
                GyrotopParent = v.GyrotopParent,
                GyrotopList = [.. v.GyrotopList],
                MaxLvlSpinParticle = v.MaxLvlSpinParticle,
                HoloMonster = v.HoloMonster,
            });
        }

        return set;
    }

    // The fight's skill pieces are the runner's, armed for the boss: each piece deals its damage
    // through PlayerBFSkills and never wakes its runner behaviour.
    private static BossFightPlayerSkills FightSkills(Scene scene, BossFightPlayer fighter, Skills runner, BossFightManager m)
    {
        var top = fighter.Transform;
        // Added to the fighter's own object, so the skills share its lifetime and its active
        // state.
        var s = fighter.GameObject.AddComponent<BossFightPlayerSkills>();
        s.Manager = m;
        s.playerB = fighter;
        // The cooldowns are copied value by value, so later changes to the fight's lists leave the
        // runner's alone. Clearing first keeps any entries the new component already has from
        // staying in front of the copied ones and shifting their positions.
        s.FireBallCdList.Clear();
        s.FireBallCdList.AddRange(runner.FireBallCdList);
        s.RockCdList.Clear();
        s.RockCdList.AddRange(runner.RockCdList);
        s.MagicaCdList.Clear();
        s.MagicaCdList.AddRange(runner.MagicaCdList);
        s.PoisonCdList.Clear();
        s.PoisonCdList.AddRange(runner.PoisonCdList);
        s.FlowerSpikeCdList.Clear();
        s.FlowerSpikeCdList.AddRange(runner.FlowerSpikeCdList);
        s.DragonSpikeCdList.Clear();
        s.DragonSpikeCdList.AddRange(runner.DragonSpikeCdList);
        s.MechaCdList.Clear();
        s.MechaCdList.AddRange(runner.MechaCdList);

        // These points are children of the top's root and not of its Spin frame, so they travel
        // with the player but do not whirl round with the model.
        s.FireBallPos = Point(scene, "FireBallPos", top, new Vector3(0f, 0.9f, 1f));
        s.RockPos = Point(scene, "RockPos", top, new Vector3(0f, 0.9f, 1f));
        s.MagicaPos = Point(scene, "MagicaPos", top, new Vector3(0f, 0.5f, 1.5f));
        s.PoisonPos = Point(scene, "PoisonPos", top, new Vector3(0f, 0.6f, 1.2f));
        s.FlowerSpikePos = Point(scene, "FlowerSpikePos", top, new Vector3(0f, 0.6f, 0.5f));
        // Twelve units overhead, because the dragon spikes are the one skill whose damage entry
        // has Falls set.
        s.DragonSpikePos = Point(scene, "DragonSpikePos", top, new Vector3(0f, 12f, 0f));

        var holder = new GameObject("FightSkillTemplates", scene);
        holder.SetActive(false);
        // Hung beside the fighter, under the area, so the templates do not ride along with the
        // player.
        holder.Transform.SetParent(fighter.Transform.Parent, false);
        // With pieces set to true, the damage goes on each direct child, for templates that are
        // groups of separate projectiles; with false it goes on the template itself, which then
        // hits as one object.
        s.FireBallTemplate = Armed(runner.FireBallTemplate, holder, FightSkillDamage.FireBall, pieces: true);
        s.RockTemplate = Armed(runner.RockTemplate, holder, FightSkillDamage.Rock, pieces: true);
        s.MagicaAOETemplate = Armed(runner.MagicaAOETemplate, holder, FightSkillDamage.AreaBurst, pieces: false);
        s.PoisonSliceTemplate = Armed(runner.PoisonSliceTemplate, holder, FightSkillDamage.PoisonSlice, pieces: false);
        for (var i = 0; i < runner.FlowerSpikeTemplates.Count; i++)
        {
            // A null template is added as null, so a position in this list always matches the same
            // position in the runner's list.
            s.FlowerSpikeTemplates.Add(Armed(runner.FlowerSpikeTemplates[i], holder, FightSkillDamage.FlowerSpike, pieces: true));
        }

        for (var i = 0; i < runner.DragonSpikeTemplates.Count; i++)
        {
            s.DragonSpikeTemplates.Add(Armed(runner.DragonSpikeTemplates[i], holder, FightSkillDamage.DragonSpikes, pieces: true));
        }

        s.BulletTemplate = Armed(runner.BulletTemplate, holder, FightSkillDamage.Bullet, pieces: false);

        var turrets = new GameObject("Turrets", scene);
        turrets.Transform.SetParent(top, false);
        turrets.Transform.LocalPosition = new Vector3(0f, 1.15f, 0f);
        turrets.Transform.LocalScale = new Vector3(1.5f);
        for (var i = 0; i < runner.MechaTurrets.Count; i++)
        {
            var source = runner.MechaTurrets[i];
            // Empty slots are skipped here, unlike in the spike lists, so the fight's turret list
            // can be shorter: A, null, C becomes A, C.
            if (source == null)
            {
                continue;
            }

            var t = GameObject.Instantiate(source, turrets.Transform);
            t.Transform.LocalPosition = Vector3.Zero;
            t.SetActive(false);
            s.MechaTurrets.Add(t);
        }

        // The first turret is the starting choice, or null when the runner has none; like the
        // others it stays hidden for now.
        s.CurrentTurent = s.MechaTurrets.Count > 0 ? s.MechaTurrets[0] : null;
        return s;
    }

    // A copy of a runner template inside the (hidden) holder, its pieces given their fight damage.
    private static GameObject? Armed(GameObject? template, GameObject holder, FightSkillDamage damage, bool pieces)
    {
        // A missing runner template passes through as null, so the matching fight skill simply has
        // no template.
        if (template == null)
        {
            return null;
        }

        var copy = GameObject.Instantiate(template, holder.Transform);
        copy.Transform.LocalPosition = Vector3.Zero;
        if (pieces)
        {
            // Direct children only. Anything nested deeper gets no damage behaviour, and a
            // template without children comes back unarmed.
            for (var k = 0; k < copy.Transform.ChildCount; k++)
            {
                damage.Arm(copy.Transform.GetChild(k).GameObject);
            }
        }
        else
        {
            damage.Arm(copy);
        }

        return copy;
    }

    /// <summary>
    /// Builds the boss top with two spheres: a wide trigger on the root that notices contact, and a
    /// smaller solid one on a child that keeps it on the road. One top serves for all bosses, whose
    /// looks hang hidden under its Spin frame.
    /// </summary>
    private static BossB BossTop(Scene scene, GameContent content, Transform area, BossFightManager m)
    {
        var go = new GameObject("Boss", scene) { Tag = BossFightPlayer.BossTag };
        go.Transform.SetParent(area, false);
        go.Transform.LocalPosition = BossStartAt;
        var (ground, lean, spin) = Frames(scene, go.Transform);
        var body = go.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        body.UseGravity = false;
        var hitArea = go.AddComponent<SphereCollider>();
        hitArea.IsTrigger = true;
        hitArea.Radius = 1.3f;
        hitArea.Center = new Vector3(0f, 0.8f, 0f);
        var solid = BuildHelpers.Child(scene, "BossBody", go.Transform).GameObject;
        // The layer goes on this child alone. Set on the root, it would make the trigger ignore
        // the player as well.
        solid.Layer = BossBodyLayer;
        var shell = solid.AddComponent<SphereCollider>();
        shell.Radius = 0.6f;
        // Centre height equals the radius, so the solid sphere touches the road exactly at the
        // boss's origin.
        shell.Center = new Vector3(0f, 0.6f, 0f);

        var boss = go.AddComponent<BossB>();
        boss.Manager = m;
        boss.GroundRotateTransform = ground;
        boss.MoveRotateTransform = lean;
        boss.SpinTransform = spin;
        // A wider margin than the player's: 10 / 2 - 0.8 = 4.2.
        boss.clampValue = (RoadWidth / 2f) - 0.8f;
        boss.gravity = GameScenes.PlayerGravity;
        boss.GroundLayer = 1 << LevelLayers.Ground;
        var trail = BuildHelpers.Child(scene, "Trail", go.Transform).GameObject;
        var tr = trail.AddComponent<TrailRenderer>();
        tr.StartWidth = 0.6f;
        tr.StartColor = new Color(1f, 0.3f, 0.4f, 0.6f);
        tr.EndColor = new Color(1f, 0.3f, 0.4f, 0f);
        boss.Trail = trail;
        boss.StunParticle = StunStars(scene, go.Transform);

        // Content without a boss section counts as an empty list, so the stage is still built,
        // only with no names or records.
        var bosses = content.Bosses?.Bosses ?? [];
        for (var i = 0; i < bosses.Count; i++)
        {
            var def = bosses[i];
            // BossNames and BossBladesList each grow by one entry per boss in the same loop, so
            // one index fits both. Keep it so even for a boss without a model.
            m.BossNames.Add(def.Name);
            // The Id is an index into the boss tops. When it lies past the end, the record keeps
            // its health and reward but has no model and no particle.
            var top = def.Id < content.Tops.Boss.Count ? content.Tops.Boss[def.Id] : null;
            var record = new BossB.BossBlades { BossID = def.Id, BossHealth = def.Health, RewardGem = def.RewardGems };
            if (top != null)
            {
                var parent = new GameObject(def.Name, scene);
                parent.Transform.SetParent(spin, false);
                // The scale is set on the parent, so it enlarges the model and its particle
                // together.
                parent.Transform.LocalScale = new Vector3(def.Scale);
                var model = TopVisuals.BuildModel(top.Look(def.Evolution), parent.Transform, def.Name + " top");
                var renderer = model.GetComponent<MeshRenderer>();
                if (renderer?.Material != null)
                {
                    renderer.Material.Color = def.Tint;
                }

                var particle = new GameObject("MaxLvlSpinParticle", scene);
                particle.Transform.SetParent(parent.Transform, false);
                // Height and size follow the look's own scale: at a scale of 2 the particle sits
                // 0.7 up and is set up with size 1. The parent's scale then applies on top of
                // that.
                particle.Transform.LocalPosition = new Vector3(0f, top.Look(def.Evolution).Scale * 0.35f, 0f);
                EffectFactory.ConfigureSpin(particle.AddComponent<ParticleEmitter>(), top.MaxLevelParticle, top.Look(def.Evolution).Scale * 0.5f);
                particle.SetActive(false);
                parent.SetActive(false);
                record.GyrotopParent = parent;
                record.MaxLvlSpinParticle = particle;
            }

            boss.BossBladesList.Add(record);
        }

        m.Boss = go;
        return boss;
    }

    private static GameObject StunStars(Scene scene, Transform boss)
    {
        var go = BuildHelpers.Child(scene, "StunParticle", boss).GameObject;
        // Hung from the boss's root, above the model, so the stars turn by their own component and
        // not at the speed of the spinning top.
        go.Transform.LocalPosition = new Vector3(0f, 2.6f, 0f);
        go.AddComponent(new MeshRenderer(StarsMesh, ProjectileGlow));
        go.AddComponent(new RotateOverTime { rotationDirection = new Vector3(0f, 240f, 0f) });
        var e = go.AddComponent<ParticleEmitter>();
        e.RateOverTime = 25f;
        e.StartLifetime = 0.6f;
        e.StartSpeed = 1f;
        e.StartSize = 0.18f;
        e.StartColor = new Color(1f, 1f, 0.6f);
        e.EndColor = new Color(1f, 0.8f, 0.2f, 0f);
        e.ShapeRadius = 0.8f;
        e.Additive = true;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Fills five fixed slots, one projectile template and one spawn point each. The slot follows
    /// the boss's place in the content list, not its Id.
    /// </summary>
    private static BossSkills BossProjectiles(Scene scene, GameContent content, BossB boss, BossFightManager m)
    {
        var s = boss.GameObject.AddComponent<BossSkills>();
        s.Manager = m;
        var bosses = content.Bosses?.Bosses ?? [];
        // A single hit particle is made and all five templates refer to it.
        var hit = EffectFactory.CreateHitParticle();
        var templates = new GameObject?[5];
        var points = new Transform[5];
        for (var i = 0; i < 5; i++)
        {
            // A slot with no boss in content gets a plain white sphere, so no template is left
            // null.
            var look = i < bosses.Count ? bosses[i].Projectile : new BossProjectileLook(PrimitiveShape.Sphere, Color.White, 0.5f);
            templates[i] = Projectile(look, hit, still: i == BossSkills.StillProjectileBoss);
            // Every projectile starts two units in front of the boss, on the player's side. The
            // still one starts low instead: a still box is Size high, so half of Size puts its
            // underside at road level.
            var at = i == BossSkills.StillProjectileBoss ? new Vector3(0f, look.Size * 0.5f, -2f) : new Vector3(0f, 0.8f, -2f);
            points[i] = Point(scene, "Boss" + (i + 1) + "SkillSpawnPoint", boss.Transform, at);
        }

        // The manager-facing names count from 1 and the arrays from 0, so slot 0 belongs to Boss1.
        s.Boss1SkillTemplate = templates[0];
        s.Boss2SkillTemplate = templates[1];
        s.Boss3SkillTemplate = templates[2];
        s.Boss4SkillTemplate = templates[3];
        s.Boss5SkillTemplate = templates[4];
        s.Boss1SkillSpawnPoint = points[0];
        s.Boss2SkillSpawnPoint = points[1];
        s.Boss3SkillSpawnPoint = points[2];
        s.Boss4SkillSpawnPoint = points[3];
        s.Boss5SkillSpawnPoint = points[4];
        return s;
    }

    // A glowing shape from the boss's content look on a resting trigger body; the fifth boss's lies flat on the road.
    private static GameObject Projectile(BossProjectileLook look, GameObject hit, bool still)
    {
        var go = new GameObject("BossProjectile", null);
        // The content's Size is half the shape's width: 0.5 gives a size of 1 and a sphere of
        // radius 0.5.
        var size = look.Size * 2f;
        // The key holds everything ProjectileMesh reads, so equal looks can share a mesh. A new
        // input to the shape must be added to the key too.
        var mesh = SharedMeshes.Get(("Boss projectile", look.Shape, size, still), ProjectileMesh);
        var model = new GameObject("Look", null);
        model.Transform.SetParent(go.Transform, false);
        if (look.Shape == PrimitiveShape.Cone && !still)
        {
            // The point leads, towards the player.
            model.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        }

        model.AddComponent(new MeshRenderer(mesh, new Material(look.Color, "Boss projectile") { Unlit = true }));
        model.AddComponent(new RotateOverTime { rotationDirection = new Vector3(0f, still ? 90f : 360f, 0f) });
        var col = go.AddComponent<SphereCollider>();
        col.IsTrigger = true;
        // Slightly larger than the shape, with a floor for small ones: size 1 gives 0.6, while any
        // size below 0.75 gets 0.45.
        col.Radius = MathF.Max(0.45f, size * 0.6f);
        col.Center = still ? new Vector3(0f, col.Radius * 0.5f, 0f) : Vector3.Zero;
        var rb = go.AddComponent<Rigidbody>();
        // Kinematic, so forces and collisions do not push the projectile off its course.
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var fx = new GameObject("Sparks", null);
        fx.Transform.SetParent(go.Transform, false);
        var e = fx.AddComponent<ParticleEmitter>();
        e.RateOverTime = 30f;
        e.StartLifetime = 0.4f;
        e.StartSpeed = 1f;
        e.StartSize = size * 0.3f;
        e.StartColor = look.Color;
        e.EndColor = look.Color.WithAlpha(0f);
        e.ShapeRadius = size * 0.4f;
        e.Additive = true;
        go.AddComponent<BossSkillProj>().hitParticle = hit;
        return go;
    }

    // A projectile's mesh from its shape, size and whether it lies still.
    private static Mesh ProjectileMesh((string Name, PrimitiveShape Shape, float Size, bool Still) key)
    {
        // Only the box has a flatter still form, at half height. Shapes not named here, the sphere
        // among them, end up as a sphere.
        var size = key.Size;
        return key.Shape switch
        {
            PrimitiveShape.Box => Mesh.Box(new Vector3(size, size * (key.Still ? 0.5f : 1f), size), "Boss projectile box"),
            PrimitiveShape.Cone => Mesh.Cone(size * 0.5f, size * 1.3f, 16, "Boss projectile cone"),
            PrimitiveShape.Cylinder => Mesh.Cylinder(size * 0.5f, size, 16, "Boss projectile cylinder"),
            PrimitiveShape.Torus => Mesh.Torus(size * 0.5f, size * 0.15f, 24, 8, "Boss projectile torus"),
            PrimitiveShape.Capsule => Capsule(new MeshBuilder(1024, 4096), size),
            _ => Mesh.Sphere(size * 0.5f, 16, 10, "Boss projectile sphere"),
        };
    }

    private static Mesh Capsule(MeshBuilder b, float size)
    {
        // A stretched ellipsoid and not a true capsule. Its long side lies along z, the line
        // between boss and player, so it needs no turning as the cone does.
        Shapes.Ellipsoid(b, Vector3.Zero, new Vector3(size * 0.4f, size * 0.4f, size * 0.9f), 12, Color.White);
        return b.ToMesh("Boss projectile capsule");
    }

    /// <summary>
    /// Splits the camera in two: the rig follows the target's position, and the camera keeps a
    /// fixed offset and tilt inside it.
    /// </summary>
    private static Camera FightCamera(Scene scene, Transform area, Transform target)
    {
        var rig = new GameObject("FightCameraRig", scene);
        rig.Transform.SetParent(area, false);
        // Starts where the player starts, so the view does not have to travel to its target when
        // the fight opens.
        rig.Transform.LocalPosition = PlayerStartAt;
        var camGo = new GameObject("FightCamera", scene) { Tag = Camera.MainCameraTag };
        camGo.Transform.SetParent(rig.Transform, false);
        // Eight up and eleven behind. Tilted down by 22 degrees, the centre of the view meets the
        // road about 9 units ahead of the player.
        camGo.Transform.LocalPosition = new Vector3(0f, 8f, -11f);
        camGo.Transform.LocalEulerAngles = new Vector3(22f, 0f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 600f;
        var follow = rig.AddComponent<CameraFollow>();
        follow.target = target;
        return cam;
    }

    private static readonly Color HealthRed = new(0.92f, 0.2f, 0.25f);
    private static readonly Color TimeGold = new(1f, 0.8f, 0.25f);

    /// <summary>
    /// Builds three separate groups on the canvas, the boss panel, the hearts and the hit cross,
    /// and hides each. The manager receives the first two, while the cross goes to the boss.
    /// </summary>
    private static BossFightHud Hud(Canvas canvas, BossFightManager m, BossB boss)
    {
        var top = new Vector2(0.5f, 1f);
        var panel = UiBuilder.Image(canvas, "BossUI", top, new Vector2(0f, -40f), new Vector2(700f, 300f), StartScreenUi.Panel, ImageShape.Rounded);
        panel.CornerRadius = 28f;
        var name = UiBuilder.Text(panel, "BossName", "BOSS", 46f, top, new Vector2(0f, -14f), new Vector2(660f, 60f));
        name.Color = StartScreenUi.Gold;
        var health = UiBuilder.Slider(panel, "BossHealthBar", top, new Vector2(0f, -86f), new Vector2(640f, 70f), HealthRed);
        health.Value = 1f;
        // A child of the bar, so the numbers are drawn over it and move with it.
        var healthText = UiBuilder.Text(health, "HealthText", "0 / 0", 42f, new Vector2(0.5f), Vector2.Zero, new Vector2(640f, 70f));
        // Shifted left to leave room for the seconds: the bar spans x = -320 to 180 and the text
        // beside it 180 to 330, inside the panel's half-width of 350.
        var time = UiBuilder.Slider(panel, "FightTimeBar", top, new Vector2(-70f, -186f), new Vector2(500f, 44f), TimeGold);
        time.Value = 1f;
        var timeText = UiBuilder.Text(panel, "FightTimeText", "40 sec", 44f, top, new Vector2(255f, -176f), new Vector2(150f, 64f));
        var label = UiBuilder.Text(panel, "TimeLabel", "TIME", 30f, top, new Vector2(-70f, -240f), new Vector2(300f, 40f));
        label.Color = new Color(1f, 1f, 1f, 0.7f);
        panel.GameObject.SetActive(false);
        m.BossUI = panel.GameObject;
        m.BossNameText = name;
        m.BossHealthBar = health;
        m.FightTimeBar = time;
        m.FightTimeText = timeText;
        m.HealthText = healthText;

        // The hearts stand in a column at the left edge, clear of the panel and of the road ahead.
        var hearts = UiBuilder.Group(canvas, "PlayerHealthBar", new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(100f, 330f));
        for (var i = 0; i < BossFightManager.StartHearts; i++)
        {
            // Added from the top down, so index 0 is the highest heart. The group's height of 330
            // has room for three.
            m.PlayerHeartList.Add(Heart(hearts, i));
        }

        hearts.GameObject.SetActive(false);
        m.PlayerHealthBar = hearts.GameObject;

        var cross = UiBuilder.Group(canvas, "HitCross", new Vector2(0.5f), Vector2.Zero, new Vector2(150f, 150f));
        var ring = UiBuilder.Image(cross, "Ring", new Vector2(0.5f), Vector2.Zero, new Vector2(150f, 150f), HealthRed, ImageShape.Circle);
        ring.Color = HealthRed.WithAlpha(0.35f);
        UiBuilder.Image(cross, "Bar1", new Vector2(0.5f), Vector2.Zero, new Vector2(150f, 14f), HealthRed);
        UiBuilder.Image(cross, "Bar2", new Vector2(0.5f), Vector2.Zero, new Vector2(14f, 150f), HealthRed);
        var ram = UiBuilder.Text(cross, "RamText", "RAM!", 44f, new Vector2(0.5f), new Vector2(0f, 105f), new Vector2(240f, 60f));
        ram.Color = Color.White;
        cross.GameObject.SetActive(false);
        boss.HitCross = cross.GameObject;
        return new BossFightHud(panel.GameObject, name, hearts.GameObject, cross.GameObject);
    }

    // A heart: two circles over a diamond.
    private static GameObject Heart(UiRect parent, int i)
    {
        // Each heart is 100 tall with a step of 112, leaving a gap of 12: the third one starts 224
        // below the first.
        var heart = UiBuilder.Group(parent, "Heart" + i, new Vector2(0.5f, 1f), new Vector2(0f, -i * 112f), new Vector2(100f, 100f));
        // The circles have a radius of 28 and stand 21 either side of the middle, so they overlap
        // there and leave no gap above the diamond.
        UiBuilder.Image(heart, "Left", new Vector2(0.5f), new Vector2(-21f, 16f), new Vector2(56f, 56f), HealthRed, ImageShape.Circle);
        UiBuilder.Image(heart, "Right", new Vector2(0.5f), new Vector2(21f, 16f), new Vector2(56f, 56f), HealthRed, ImageShape.Circle);
        UiBuilder.Image(heart, "Point", new Vector2(0.5f), new Vector2(0f, -10f), new Vector2(84f, 84f), HealthRed, ImageShape.Diamond);
        return heart.GameObject;
    }
}

/// <summary>What one fight skill piece deals and how it behaves on a hit.</summary>
internal readonly record struct FightSkillDamage(int Dmg, float DestroyTime, bool DestroyOnHit, bool ColliderOffOnHit, bool Falls)
{
    /// <summary>
    /// The three flags are positional: destroyed on hit, collider off on hit, falls. Each entry
    /// sets exactly one of the first two, so a piece either vanishes on its hit or stays visible
    /// with its collider turned off. Fire ball reads as 10 damage, a destroy time of 2, gone on
    /// hit.
    /// </summary>
    public static readonly FightSkillDamage FireBall = new(10, 2f, true, false, false);
    public static readonly FightSkillDamage Rock = new(12, 2f, true, false, false);
    public static readonly FightSkillDamage AreaBurst = new(20, 3f, false, true, false);
    public static readonly FightSkillDamage PoisonSlice = new(15, 2f, false, true, false);
    public static readonly FightSkillDamage FlowerSpike = new(6, 2f, true, false, false);
    /// <summary>
    /// The only entry that falls; Arm passes this on as the DragonSpike flag.
    /// </summary>
    public static readonly FightSkillDamage DragonSpikes = new(8, 2f, false, true, true);
    public static readonly FightSkillDamage Bullet = new(5, 2f, true, false, false);

    /// <summary>Gives a piece its damage behaviour, off until launched.</summary>
    public void Arm(GameObject piece)
    {
        // Adds a new component on each call without looking for an earlier one, so a piece must be
        // armed once only. Copies made from an armed template carry these values with them.
        var d = piece.AddComponent<PlayerBFSkills>();
        d.Dmg = Dmg;
        d.destroyTime = DestroyTime;
        d.DestroyHitOnHit = DestroyOnHit;
        d.ColliderOffOnHit = ColliderOffOnHit;
        d.DragonSpike = Falls;
        d.Enabled = false;
    }
}
