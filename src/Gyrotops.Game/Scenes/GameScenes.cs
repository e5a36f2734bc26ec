using System.Runtime.CompilerServices;
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Content;
using Gyrotops.Game.Core;
using Gyrotops.Game.Services;
using Gyrotops.Game.Visuals;

namespace Gyrotops.Game.Scenes;

/// <summary>
/// The game's scenes in build order: the start-up scene (0), which moves on to the game scene
/// (1). This is the one place that builds the game scene's managers and objects from content
/// and wires their references.
/// </summary>
public static class GameScenes
{
    public const int StartupIndex = 0;
    public const int GameIndex = 1;

    /// <summary>Where the top waits on its stand at the start of the road.</summary>
    public static readonly Vector3 PlayerStart = new(0f, 0f, 2f);

    /// <summary>The camera's local pose on the start screen, relative to its rig at the top.</summary>
    public static readonly Vector3 StartCamPos = new(0f, 2.4f, -4.6f);
    public static readonly Vector3 StartCamRot = new(14f, 0f, 0f);

    /// <summary>The camera's local pose during a run (taken by the tap to start).</summary>
    public static readonly Vector3 PlayCamPos = new(0f, 7.5f, -10.5f);
    public static readonly Vector3 PlayCamRot = new(24f, 0f, 0f);

    /// <summary>The camera's local pose over the finish strip: higher and steeper than the run's.</summary>
    public static readonly Vector3 FinishCamPos = new(0f, 9.5f, -9.5f);
    public static readonly Vector3 FinishCamRot = new(33f, 0f, 0f);

    /// <summary>Radius of the player top's collision sphere at scale 1 (it stands on its lowest point).</summary>
    public const float PlayerRadius = 0.5f;

    /// <summary>The player top's pull onto the road, along the ground's up axis.</summary>
    public const float PlayerGravity = -30f;

    /// <summary>The player top's spin, degrees per frame.</summary>
    public const float PlayerSpinSpeed = 20f;

    /// <summary>Shortens the lean animation of the player top.</summary>
    public const float PlayerControlDelay = 1.2f;

    /// <summary>Road width assumed when no level was built.</summary>
    public const float DefaultRoadWidth = 10f;

    /// <summary>
    /// Registers both scenes and the services the game scene needs (level source, screen
    /// projector). <paramref name="content"/> is loaded once and shared by every load.
    /// </summary>
    public static void Register(Runtime runtime, GameContent content)
    {
        runtime.Services.Register<ILevelSource>(new LevelSource(content.LevelAssets));
        MainCameraProjector.Register(runtime);
        if (runtime.Scenes.SceneCount != 0)
        {
            throw new InvalidOperationException("The game's scenes must be the first in the build list.");
        }

        runtime.Scenes.Register("Startup", BuildStartup);
        runtime.Scenes.RegisterStaged("Game", scene => BuildGameInSteps(scene, content));
    }

    /// <summary>
    /// A dark loading screen with the ad manager, the interstitial timer and the two analytics
    /// components, which live on through every later scene; the ad manager moves on to the game scene once the ad layer is ready or
    /// after 5 s.
    /// </summary>
    private static void BuildStartup(Scene scene)
    {
        var cam = new GameObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.05f, 0.06f, 0.1f);
        RenderSettings.For(scene.Runtime).Skybox = SkyMaterial.Solid(new Color(0.05f, 0.06f, 0.1f), "Loading");
        var canvas = UiBuilder.Canvas("Loading Canvas");
        var title = UiBuilder.Text(canvas, "Title", "GYROTOPS", 130, new Vector2(0.5f), new Vector2(0, 60), new Vector2(1000, 170));
        title.Color = StartScreenUi.Gold;
        UiBuilder.Text(canvas, "Loading", "loading...", 52, new Vector2(0.5f), new Vector2(0, -80), new Vector2(800, 80));
        new GameObject(nameof(ADManager), scene).AddComponent<ADManager>();
        new GameObject(nameof(AdTimerManager), scene).AddComponent<AdTimerManager>();
        new GameObject(nameof(SocialAppEventsManager), scene).AddComponent<SocialAppEventsManager>();
        new GameObject(nameof(AnalyticsController), scene).AddComponent<AnalyticsController>();
    }

    /// <summary>Builds the game scene at once and returns what each subsystem builder made.</summary>
    internal static GameParts BuildGame(Scene scene, GameContent content)
    {
        foreach (var _ in BuildGameInSteps(scene, content))
        {
        }

        return GameParts.Latest(scene.Runtime)!;
    }

    /// <summary>
    /// Builds the game scene, one subsystem builder after another, yielding between them so a
    /// window can spread the build over several frames, and remembers (for
    /// <see cref="GameParts.Latest"/>) what each made. The order is load-bearing: the controller
    /// is wired from everything before it and wakes before the level, which asks it for a theme.
    /// A new subsystem adds one builder call here at its place and one property on
    /// <see cref="GameParts"/>. The models of every top are made first, a few tops per step
    /// (the first build of them is the heaviest part of a cold start).
    /// </summary>
    internal static IEnumerable<string> BuildGameInSteps(Scene scene, GameContent content)
    {
        var tops = 0;
        foreach (var top in content.Tops.Common)
        {
            WarmModels(top);
            if (++tops % ModelsPerStep == 0)
            {
                yield return "models";
            }
        }

        foreach (var top in content.Tops.Boss)
        {
            WarmModels(top);
            if (++tops % ModelsPerStep == 0)
            {
                yield return "models";
            }
        }

        var core = CoreBuilder.Build(scene);
        var world = WorldBuilder.Build(scene);
        yield return "world";
        var rig = new StrongBox<PlayerRig?>();
        foreach (var step in PlayerBuilder.Build(scene, content, rig))
        {
            yield return step;
        }

        var player = rig.Value!;
        yield return "player";
        var camera = CameraBuilder.Build(scene, player.Root.Transform);
        var managers = ManagersBuilder.Build(scene, content, player);
        var screenRig = new StrongBox<ScreenRig?>();
        foreach (var step in ScreenBuilder.Build(scene, content, player, managers, screenRig))
        {
            yield return step;
        }

        var screen = screenRig.Value!;
        yield return "screen";
        var controller = ControllerBuilder.Build(scene, content, world, player, managers, screen);

        // Subsystems the controller must see when it wakes (boss stage, arena, shop and upgrade
        // screens, offers) build here, between wiring and waking.
        var shop = ShopBuilder.Build(scene, content, player, managers, screen, controller);
        var arena = ArenaBuilder.Build(scene, content, player, camera, screen, controller);
        yield return "arena";
        var bossStage = BossStageBuilder.Build(scene, content, player, camera, managers, screen, controller);
        var bossSelection = BossSelectionBuilder.Build(scene, content, player, camera, managers, screen, controller);
        var offers = OffersBuilder.Build(scene, content, camera, managers, screen, controller);
        ControllerBuilder.Wake(controller);
        yield return "controller";

        var level = LevelBuilder.Build(scene, content, player, controller);
        var cheats = CheatsBuilder.Build(scene);
        var parts = new GameParts
        {
            Core = core,
            World = world,
            Player = player,
            Camera = camera,
            Managers = managers,
            Screen = screen,
            Controller = controller,
            Shop = shop,
            Cheats = cheats,
            Arena = arena,
            BossSelection = bossSelection,
            Offers = offers,
            Level = level,
            BossStage = bossStage,
        };
        GameParts.Remember(scene.Runtime, parts);
    }

    // How many tops' models one build step makes on a cold start.
    private const int ModelsPerStep = 2;

    private static void WarmModels(TopDefinition top)
    {
        for (var i = 0; i < TopCatalog.EvolutionCount; i++)
        {
            TopModelFactory.Get(top.Look(i));
        }
    }
}
