using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Arena;
using Gyrotops.Game.Content;
using Gyrotops.Game.Visuals;

namespace Gyrotops.Game.Scenes;

/// <summary>The arena: its manager, the bowl with its collider and lid, the camera rig, the two tops and the screens.</summary>
internal sealed record ArenaRig(
    ArenaManager Manager,
    GameObject Scene,
    MeshCollider Bowl,
    GameObject Lid,
    ArenaPlayerBehaviour Player,
    ArenaOpponentBehaviour Opponent,
    Camera Camera,
    ArenaCatalog Catalog);

/// <summary>
/// Builds <see cref="ArenaRig"/> away from the road: a bowl (a real triangle-mesh collider tagged
/// "Arena" with a lid over it), its light, a camera rig turning about the centre, the winner's
/// turntable and the two tops, each a rigid body carrying every common and boss model. It wires
/// the arena into the controller and the start screen's arena button; it runs before the
/// controller wakes.
/// </summary>
internal static class ArenaBuilder
{
    /// <summary>The arena centre, far from the road.</summary>
    public static readonly Vector3 Centre = new(-400f, 0f, -400f);

    /// <summary>Radius of the bowl's floor and the height of its floor's edge.</summary>
    public const float BowlRadius = 6f;
    public const float BowlDepth = 1.2f;

    /// <summary>Height of the bowl's wall above its centre; the lid sits on it.</summary>
    public const float WallHeight = 2.6f;

    /// <summary>Where the tops wait before the launch, either side of the centre.</summary>
    public const float StartDistance = 2.6f;

    /// <summary>Radius of each top's collision sphere at scale 1.</summary>
    public const float TopRadius = 0.5f;

    /// <summary>The camera's local pose on the pre-match panel and during the match.</summary>
    public static readonly Vector3 PanelCamPos = new(0f, 6f, -8f);
    public static readonly Vector3 PanelCamRot = new(35.5f, 0f, 0f);
    public static readonly Vector3 FightCamPos = new(0f, 10.5f, -9f);
    public static readonly Vector3 FightCamRot = new(50f, 0f, 0f);

    private static readonly Color Floor = new(0.22f, 0.26f, 0.38f);
    private static readonly Color FloorRing = new(0.3f, 0.36f, 0.52f);
    private static readonly Color Wall = new(0.55f, 0.6f, 0.75f);
    private static readonly Color Rim = new(1f, 0.82f, 0.25f);

    public static ArenaRig Build(
        Scene scene,
        GameContent content,
        PlayerRig player,
        CameraRig camera,
        ScreenRig screen,
        ControllerRig controller)
    {
        var gm = controller.Game;
        var arena = gm.ArenaManagerSc ?? new GameObject(nameof(ArenaManager), scene).AddComponent<ArenaManager>();
        gm.ArenaManagerSc = arena;

        // Built hidden: nothing of it joins the physics world until the arena opens.
        var root = new GameObject("ArenaScene", scene);
        root.SetActive(false);
        root.Transform.Position = Centre;

        var bowl = BuildBowl(scene, root.Transform);
        var lid = new GameObject("TopCollider", scene);
        lid.Transform.SetParent(root.Transform, false);
        lid.Transform.LocalPosition = new Vector3(0f, WallHeight + 0.25f, 0f);
        lid.AddComponent<BoxCollider>().Size = new Vector3((BowlRadius * 2f) + 3f, 0.5f, (BowlRadius * 2f) + 3f);

        var lightGo = new GameObject("ArenaLight", scene);
        lightGo.Transform.SetParent(root.Transform, false);
        lightGo.Transform.LocalEulerAngles = new Vector3(50f, -30f, 0f);
        var light = lightGo.AddComponent<Light>();
        light.Intensity = 1.1f;
        light.Color = new Color(1f, 0.97f, 0.92f);

        var rotator = BuildHelpers.Child(scene, "Rotator", root.Transform);
        var camGo = new GameObject("ArenaCam", scene) { Tag = Camera.MainCameraTag };
        camGo.Transform.SetParent(rotator, false);
        camGo.Transform.LocalPosition = PanelCamPos;
        camGo.Transform.LocalEulerAngles = PanelCamRot;
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 150f;
        // Copied hidden: shown, it bursts (the win effect).
        var confettiTemplate = EffectFactory.CreateConfetti();
        confettiTemplate.SetActive(false);
        var confetti = GameObject.Instantiate(confettiTemplate, camGo.Transform);
        confetti.Name = "WinEffect";
        confetti.Transform.LocalPosition = new Vector3(0f, -2.5f, 6f);
        confetti.Transform.LocalEulerAngles = new Vector3(-80f, 0f, 0f);
        confetti.SetActive(false);

        var turntable = BuildHelpers.Child(scene, "WinnerRotator", root.Transform);
        turntable.LocalPosition = new Vector3(0f, 1.3f, 0f);

        var spin = player.Player;
        var playerTop = BuildTop<ArenaPlayerBehaviour>(scene, root.Transform, "ArenaPlayer", new Vector3(0f, 0f, -StartDistance), ArenaUi.PlayerBlue, out var playerCrown);
        var opponentTop = BuildTop<ArenaOpponentBehaviour>(scene, root.Transform, "ArenaOpponent", new Vector3(0f, 0f, StartDistance), ArenaUi.OpponentRed, out var opponentCrown);
        opponentTop.GameObject.Tag = ArenaTopBehaviour.OpponentTag;
        foreach (var top in new ArenaTopBehaviour[] { playerTop, opponentTop })
        {
            top.Arena = arena;
            top.SpinSource = spin;
        }

        FillModels(playerTop, content.Tops, (s, list) => playerTop.ArenaPlayerGtList.Add(new ArenaPlayerBehaviour.ArenaPlayer { GyrotopsList = list }));
        FillModels(opponentTop, content.Tops, (s, list) => opponentTop.ArenaOpponentGtList.Add(new ArenaOpponentBehaviour.ArenaOpponent { GyrotopsList = list }));
        playerTop.HideAllModels();
        opponentTop.HideAllModels();

        arena.ArenaScene = root;
        arena.PlayerSpinner = playerTop;
        arena.OpponentSpinner = opponentTop;
        arena.Rotator = rotator;
        arena.ArenaCam = cam;
        arena.CamPos = FightCamPos;
        arena.CamRot = FightCamRot;
        arena.TopCollider = lid;
        arena.WinnerRotator = turntable;
        arena.PlayerCrown = playerCrown;
        arena.OpponentCrown = opponentCrown;
        foreach (var tier in content.Arena.Tiers)
        {
            arena.OppenentScoreList.Add(tier.Score);
            arena.OppenentSpinnerLevelList.Add(tier.Level);
            arena.OppenentSpinnerReward.Add(tier.Reward);
            arena.OpponentTierNames.Add(tier.Name);
        }

        var ui = screen.Ui;
        gm.ArenaFightUI = ArenaUi.Build(arena, ui.GemTextParent);
        gm.ArenaLight = lightGo;
        arena.ClaimRwBtn!.GetComponent<UiButton>()?.AddListener(controller.Ui.ArenaGemClaimRWButton);
        arena.ClaimNothanksBtn!.GetComponent<UiButton>()?.AddListener(controller.Ui.ArenaGemClaimRWNothanksButton);

        // What the arena hides of the road's scene and screen while it is open.
        arena.MainScene.Add(player.Root);
        arena.MainScene.Add(camera.Rig);
        arena.MainUI.Add(ui.Tutorial);
        arena.MainUI.Add(ui.PlayUi);
        arena.MainUI.Add(ui.SoundButton.GameObject);
        arena.MainUI.Add(ui.HapticButton.GameObject);
        arena.MainUI.Add(ui.LevelLabel);
        arena.MainUI.Add(screen.StageBar.Transform.Parent?.GameObject);
        arena.MainUI.Add(scene.Runtime.FindByName("TapToStartCanvas"));
        foreach (var caption in controller.Game.GyrotopSelectionSc?.CommonSkillTexts ?? [])
        {
            arena.MainUI.Add(caption);
        }

        foreach (var caption in controller.Game.GyrotopSelectionSc?.BossSkillTexts ?? [])
        {
            arena.MainUI.Add(caption);
        }

        ui.ArenaButton.GetComponent<UiButton>()?.AddListener(arena.ActivateArenaScene);
        return new ArenaRig(arena, root, bowl, lid, playerTop, opponentTop, cam, content.Arena);
    }

    // The bowl: a shallow paraboloid floor out to the radius, then a steep wall up to the lid; the
    // same triangles make the drawn mesh and the collider. Every triangle faces the inside. Its
    // shape and mesh are made once per process (the collider copies what it is given).
    private static MeshCollider BuildBowl(Scene scene, Transform parent)
    {
        var go = new GameObject("Bowl", scene) { Tag = ArenaTopBehaviour.ArenaTag };
        go.Transform.SetParent(parent, false);
        go.SetActive(false);
        var collider = go.AddComponent<MeshCollider>();
        collider.SetMesh(BowlShape.Vertices, BowlShape.Triangles);

        // A still body of its own, so the bowl can be smooth: the tops slide on it and only the
        // pull to the centre and the knocks move them.
        var still = go.AddComponent<Rigidbody>();
        still.IsKinematic = true;
        still.UseGravity = false;
        still.Friction = 0f;
        go.SetActive(true);

        go.AddComponent(new MeshRenderer(BowlShape.Mesh, new Material(Color.White, "ArenaBowl")));
        return collider;
    }

    private static class BowlShape
    {
        public const int Segments = 40;
        public static readonly Vector3[] Vertices;
        public static readonly int[] Triangles;
        public static readonly Mesh Mesh;

#pragma warning disable CA1810 // the three are made together from one set of rings
        static BowlShape()
#pragma warning restore CA1810
        {
            float[] radii = [0f, 1f, 2f, 3f, 4f, 5f, BowlRadius, BowlRadius + 0.6f, BowlRadius + 1f];
            var heights = new float[radii.Length];
            for (var i = 0; i < radii.Length; i++)
            {
                var r = MathF.Min(radii[i], BowlRadius) / BowlRadius;
                heights[i] = BowlDepth * r * r;
            }

            heights[^2] = (BowlDepth + WallHeight) * 0.5f;
            heights[^1] = WallHeight;

            var vertices = new List<Vector3>();
            var ringStart = new int[radii.Length];
            for (var i = 0; i < radii.Length; i++)
            {
                ringStart[i] = vertices.Count;
                var count = i == 0 ? 1 : Segments;
                for (var k = 0; k < count; k++)
                {
                    var a = k * MathF.Tau / Segments;
                    vertices.Add(new Vector3(MathF.Cos(a) * radii[i], heights[i], MathF.Sin(a) * radii[i]));
                }
            }

            var triangles = new List<int>();
            var inside = new Vector3(0f, WallHeight + 4f, 0f);
            for (var i = 1; i < radii.Length; i++)
            {
                for (var k = 0; k < Segments; k++)
                {
                    var k1 = (k + 1) % Segments;
                    var outerA = ringStart[i] + k;
                    var outerB = ringStart[i] + k1;
                    if (i == 1)
                    {
                        AddFacing(triangles, vertices, inside, ringStart[0], outerB, outerA);
                        continue;
                    }

                    var innerA = ringStart[i - 1] + k;
                    var innerB = ringStart[i - 1] + k1;
                    AddFacing(triangles, vertices, inside, innerA, outerB, outerA);
                    AddFacing(triangles, vertices, inside, innerA, innerB, outerB);
                }
            }

            Vertices = [.. vertices];
            Triangles = [.. triangles];
            Mesh = DrawnBowl(vertices, triangles);
        }
    }

    private static Mesh DrawnBowl(List<Vector3> vertices, List<int> triangles)
    {
        // Drawn with flat facets, the floor in rings of two shades, the wall lighter, a gold rim.
        var b = new MeshBuilder(vertices.Count * 3, triangles.Count);
        for (var t = 0; t < triangles.Count; t += 3)
        {
            var p0 = vertices[triangles[t]];
            var p1 = vertices[triangles[t + 1]];
            var p2 = vertices[triangles[t + 2]];
            var n = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
            var mid = (p0 + p1 + p2) / 3f;
            var r = new Vector2(mid.X, mid.Z).Length();
            var colour = r > BowlRadius ? Wall : ((int)r % 2 == 0 ? Floor : FloorRing);
            var i0 = b.AddVertex(p0, n, colour);
            var i1 = b.AddVertex(p1, n, colour);
            var i2 = b.AddVertex(p2, n, colour);
            b.AddTriangle(i0, i1, i2);
        }

        b.AddTorus(new Vector3(0f, WallHeight, 0f), BowlRadius + 1f, 0.18f, BowlShape.Segments, 8, Rim);
        b.AddTorus(new Vector3(0f, 0.02f, 0f), 0.9f, 0.06f, 24, 6, Rim);
        return b.ToMesh("ArenaBowl");
    }


    private static void AddFacing(List<int> triangles, List<Vector3> v, Vector3 inside, int a, int b, int c)
    {
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        var mid = (v[a] + v[b] + v[c]) / 3f;
        if (Vector3.Dot(n, inside - mid) < 0f)
        {
            (b, c) = (c, b);
        }

        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    // One arena top: a rigid body (kinematic until the launch, upright) with its sphere, the ground
    // frame and spin frame the models hang from, a trail, a team-coloured ring and a crown.
    private static T BuildTop<T>(Scene scene, Transform parent, string name, Vector3 localPosition, Color team, out GameObject crown)
        where T : ArenaTopBehaviour, new()
    {
        var go = new GameObject(name, scene);
        go.Transform.SetParent(parent, false);
        var floorY = BowlDepth * (localPosition.Length() / BowlRadius) * (localPosition.Length() / BowlRadius);
        go.Transform.LocalPosition = localPosition + new Vector3(0f, floorY + TopRadius, 0f);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = TopRadius;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 1f;
        body.Drag = 0.2f;
        body.Friction = 0f;
        body.Restitution = 0.3f;
        body.SleepThreshold = 0.01f;
        body.Constraints = RigidbodyConstraints.FreezeRotation;

        var ground = BuildHelpers.Child(scene, "GroundRotate", go.Transform);
        ground.LocalPosition = new Vector3(0f, -TopRadius, 0f);
        var spinFrame = BuildHelpers.Child(scene, "Spin", ground);
        var ring = new GameObject("TeamRing", scene);
        ring.Transform.SetParent(ground, false);
        ring.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        ring.AddComponent(new MeshRenderer(SharedMeshes.Get(name + "Ring", static k => Mesh.Torus(0.62f, 0.06f, 32, 8, k)), new Material(team, name + "Ring") { Unlit = true }));

        var trailGo = BuildHelpers.Child(scene, "Trail", go.Transform).GameObject;
        var trail = trailGo.AddComponent<TrailRenderer>();
        trail.StartWidth = 0.3f;
        trail.StartColor = team.WithAlpha(0.7f);
        trail.EndColor = team.WithAlpha(0f);
        trail.Lifetime = 0.35f;
        trailGo.SetActive(false);

        crown = BuildCrown(scene, go.Transform);

        var top = go.AddComponent<T>();
        top.SpinTransform = spinFrame;
        top.GroundRotateTransform = ground;
        top.Trail = trailGo;
        top.hit = false;
        top.moveCenter = false;
        return top;
    }

    private static void FillModels(ArenaTopBehaviour top, TopCatalog tops, Action<int, List<ArenaTopBehaviour.Gyrotops>> add)
    {
        var spinFrame = top.SpinTransform!;
        for (var s = 0; s < 2; s++)
        {
            var list = new List<ArenaTopBehaviour.Gyrotops>();
            foreach (var def in s == 0 ? tops.Common : tops.Boss)
            {
                list.Add(BuildEntry(def, spinFrame));
            }

            add(s, list);
        }
    }

    // One top of a model list: its parent, six evolution models and the level-5 spin particles.
    private static ArenaTopBehaviour.Gyrotops BuildEntry(TopDefinition def, Transform parent)
    {
        var scene = parent.GameObject.Scene;
        var holder = new GameObject(def.Name, scene);
        holder.Transform.SetParent(parent, false);
        var entry = new ArenaTopBehaviour.Gyrotops { SpinnerName = def.Name, GyrotopParent = holder };
        for (var i = 0; i < TopCatalog.EvolutionCount; i++)
        {
            var model = TopVisuals.BuildModel(def.Look(i), holder.Transform, $"{def.Name} {i}");
            entry.GyrotopList.Add(model);
        }

        var last = def.Look(TopCatalog.EvolutionCount - 1);
        var particle = new GameObject("MaxLvlSpinParticle", scene);
        particle.Transform.SetParent(holder.Transform, false);
        particle.Transform.LocalPosition = new Vector3(0, last.Scale * 0.35f, 0);
        EffectFactory.ConfigureSpin(particle.AddComponent<ParticleEmitter>(), def.MaxLevelParticle, last.Scale * 0.5f);
        entry.MaxLvlSpinParticle = particle;
        return entry;
    }

    // A gold crown floating over the top: a band and five points.
    private static GameObject BuildCrown(Scene scene, Transform parent)
    {
        var crown = new GameObject("Crown", scene);
        crown.Transform.SetParent(parent, false);
        crown.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        crown.AddComponent(new MeshRenderer(SharedMeshes.Get("ArenaCrown", static _ => CrownMesh()), new Material(Color.White, "ArenaCrown")));
        crown.SetActive(false);
        return crown;
    }

    private static Mesh CrownMesh()
    {
        var b = new MeshBuilder();
        b.AddFrustum(Vector3.Zero, 0.34f, 0.4f, 0.22f, 20, Rim);
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5f;
            var at = new Vector3(MathF.Cos(a) * 0.34f, 0.2f, MathF.Sin(a) * 0.34f);
            Shapes.Cone(b, at, Vector3.UnitY, 0.09f, 0.26f, 8, Rim);
            b.AddSphere(at + new Vector3(0f, 0.3f, 0f), 0.05f, 8, 6, new Color(1f, 0.35f, 0.4f));
        }

        return b.ToMesh("ArenaCrown");
    }
}
