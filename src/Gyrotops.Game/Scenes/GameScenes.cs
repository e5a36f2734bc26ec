using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Arena;
using Gyrotops.Game.BossFight;
using Gyrotops.Game.Content;
using Gyrotops.Game.Core;
using Gyrotops.Game.Level;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Services;
using Gyrotops.Game.Tuning;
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
        runtime.Scenes.Register("Game", scene => BuildGame(scene, content));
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

    private static void BuildGame(Scene scene, GameContent content)
    {
        var runtime = scene.Runtime;
        var store = runtime.Store;
        var dp = new GameObject(nameof(DPManager), scene).AddComponent<DPManager>();
        new GameObject(nameof(EX_TimeManager), scene).AddComponent<EX_TimeManager>();
        new GameObject(nameof(QuokkaSdk), scene).AddComponent<QuokkaSdk>().DP = dp;
        new GameObject(EventSystem.TagName, scene) { Tag = EventSystem.TagName }.AddComponent<EventSystem>();

        // Light and look of the world; the level's theme replaces fog and sky.
        var sun = new GameObject("SceneLight", scene);
        sun.AddComponent<Light>().Intensity = 1f;
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        var look = RenderSettings.For(runtime);
        look.Fog = true;
        look.FogStartDistance = 40f;
        look.FogEndDistance = 160f;

        // The player top: body → ground frame → lean frame → spin frame → every top's models.
        var playerGo = new GameObject("Player", scene) { Tag = "Player" };
        playerGo.Transform.Position = PlayerStart;
        var ground = Child(scene, "GroundRotate", playerGo.Transform);
        var lean = Child(scene, "MoveRotate", ground);
        var spin = Child(scene, "Spin", lean);
        var body = playerGo.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var shell = playerGo.AddComponent<SphereCollider>();
        shell.Radius = PlayerRadius;
        shell.Center = new Vector3(0f, PlayerRadius, 0f);
        var player = playerGo.AddComponent<PlayerB>();
        player.GroundRotateTransform = ground;
        player.MoveRotateTransform = lean;
        player.SpinTransform = spin;
        player.clampY = PlayerB.GroundClampY;
        player.gravity = PlayerGravity;
        player.spinSpeed = PlayerSpinSpeed;
        player.currentSpeed = PlayerB.GroundSpeed;
        player.FinSpeed = PlayerB.GroundSpeed;
        player.controlDelay = PlayerControlDelay;
        player.GroundLayer = 1 << LevelLayers.Ground;
        player.canClamp = true;
        player.Trail = Child(scene, "Trail", playerGo.Transform).GameObject.AddComponent<TrailRenderer>();
        player.Trail.StartWidth = 0.35f;
        player.Trail.StartColor = new Color(1f, 1f, 1f, 0.5f);
        player.Trail.Emitting = false;
        var fire = Child(scene, "TrailFire", playerGo.Transform).GameObject.AddComponent<ParticleEmitter>();
        fire.RateOverTime = 40f;
        fire.StartLifetime = 0.35f;
        fire.StartSpeed = 1.5f;
        fire.StartSize = 0.22f;
        fire.StartColor = new Color(1f, 0.65f, 0.15f);
        fire.EndColor = new Color(1f, 0.2f, 0f, 0f);
        fire.Gravity = new Vector3(0f, 2f, 0f);
        fire.Additive = true;
        fire.GameObject.SetActive(false);
        player.TrailFire = fire;
        var skills = playerGo.AddComponent<Skills>();
        foreach (var top in content.Tops.Common)
        {
            var v = TopVisuals.Build(top, spin);
            v.GyrotopParent.SetActive(false);
            player.gyrotops.Add(new PlayerB.Gyrotops
            {
                GyrotopId = top.Id,
                GyrotopParent = v.GyrotopParent,
                GyrotopList = [.. v.GyrotopList],
                MaxLvlSpinParticle = v.MaxLvlSpinParticle,
                HoloMonster = v.HoloMonster,
            });
        }

        foreach (var top in content.Tops.Boss)
        {
            var v = TopVisuals.Build(top, spin);
            v.GyrotopParent.SetActive(false);
            player.bossGyrotops.Add(new PlayerB.BossGyrotops
            {
                GyrotopId = top.Id,
                GyrotopParent = v.GyrotopParent,
                GyrotopList = [.. v.GyrotopList],
                MaxLvlSpinParticle = v.MaxLvlSpinParticle,
                HoloMonster = v.HoloMonster,
            });
        }

        var labelPos = Child(scene, "PlayerLevelTextPos", playerGo.Transform);
        labelPos.LocalPosition = new Vector3(0f, 1.3f, 0f);

        // The camera hangs on a rig at the top; the run moves it to the play pose.
        var rig = new GameObject("CameraRig", scene);
        rig.Transform.Position = PlayerStart;
        var camGo = new GameObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        camGo.Transform.SetParent(rig.Transform, false);
        camGo.Transform.LocalPosition = StartCamPos;
        camGo.Transform.LocalEulerAngles = StartCamRot;
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 600f;
        rig.AddComponent<CameraFollow>().target = playerGo.Transform;

        var audio = new GameObject("Audio", scene).AddComponent<AudioSource>();

        // Managers the controller talks to; their behaviour comes with their own features.
        var upgrades = new GameObject(nameof(Incrementals), scene).AddComponent<Incrementals>();
        var shop = new GameObject(nameof(GyrotopSelection), scene).AddComponent<GyrotopSelection>();
        shop.IncrementalsSc = upgrades;
        shop.playerB = player;
        shop.PlayCamPos = PlayCamPos;
        shop.PlayCamRot = PlayCamRot;
        shop.ShowingGyrotopSelectionID = store.GetInt(SettingsKeys.GtSelection, 0);
        shop.ShowingGyrotopID = store.GetInt(SettingsKeys.CurrentId(shop.ShowingGyrotopSelectionID), 0);
        var bosses = new GameObject(nameof(BossFightSelection), scene).AddComponent<BossFightSelection>();
        if (content.Bosses is { } bossCatalog)
        {
            foreach (var b in bossCatalog.Bosses)
            {
                bosses.BossGyrotopsList.Add(new BossFightSelection.BossGyrotops { BossId = b.Id, ReqLevel = b.ReqLevel, ReqStage = b.ReqStage });
            }
        }

        var bossFight = new GameObject(nameof(BossFightManager), scene).AddComponent<BossFightManager>();
        var arena = new GameObject(nameof(ArenaManager), scene).AddComponent<ArenaManager>();
        var globalSkills = new GameObject(nameof(GlobalSkillsManager), scene).AddComponent<GlobalSkillsManager>();
        var portalClaims = new GameObject(nameof(PortalClaim), scene).AddComponent<PortalClaim>();

        var ui = StartScreenUi.Build(labelPos);
        SkillKit.Build(scene, player, skills, ui.Canvas.Transform);
        SkillCaptions.Build(ui.Canvas, content.Tops, shop);
        var privacy = PrivacyPanel.Build(ui.Canvas, store, runtime.Services.Get<IPublisherSdk>());
        ContactsSetup.Wire(runtime, player, ui.Canvas.Transform, ui.TicketTextParent);
        var claim = ClaimUi.Build(scene, ui.GemTextParent);
        ClaimUi.BuildStageBar(ui.Canvas);

        // The UI manager and the controller are wired before they wake.
        var uiGo = new GameObject("UIManager", scene);
        uiGo.SetActive(false);
        var uiManager = uiGo.AddComponent<EX_UIManager>();
        uiManager.levelTxts.Add(ui.StageText);
        uiManager.gameOverPanel = ui.GameOverPanel;
        uiManager.levelCompletePanel = claim.LevelCompleteBanner;
        uiManager.playUi = ui.PlayUi;
        uiManager.stars.AddRange(claim.Stars);
        uiManager.starParticles.AddRange(claim.StarParticles);

        var gmGo = new GameObject("GameManager", scene);
        gmGo.SetActive(false);
        var gm = gmGo.AddComponent<EX_GameManager>();
        gm.player = playerGo;
        gm.pSkills = skills;
        gm.GyrotopSize = 1f;
        gm.Tutorial = ui.Tutorial;
        gm.playerLevelText = ui.LevelLabel;
        gm.playerLevelTextPos = labelPos;
        gm.gemTextParent = ui.GemTextParent;
        gm.gemText = ui.GemText;
        gm.ticketTextParent = ui.TicketTextParent;
        gm.ticketText = ui.TicketText;
        gm.SoundButton = ui.SoundButton.GameObject;
        gm.HapticButton = ui.HapticButton.GameObject;
        gm.ClickBlock = ui.ClickBlock;
        gm.PlayUI = ui.PlayUi;
        gm.ArenaNotice = ui.ArenaNotice;
        gm.ArenaBtn = ui.ArenaButton;
        gm.bannerImage = ui.BannerImage;
        gm.NoAdsLoadedText = ui.NoAdsLoadedText;
        gm.LevelOfferPopUp = ui.LevelOfferPopUp;
        gm.LevelOfferPopUpClaimBtn = ui.LevelOfferClaim;
        gm.LevelOfferPopUpNoThanksBtn = ui.LevelOfferNoThanks;
        gm.LevelOfferTexts = ui.LevelOfferTexts;
        gm.QuokkaSettingsBtn = ui.SettingsButton.GameObject;
        gm.TapToStartText = ui.TapToStartText;
        gm.TapToStartTutorialClosedUI = ui.TapToStartClosedUi;
        gm.IncrementalTutorialUI = ui.IncrementalTutorialUI;
        gm.Shop_NextTutorialUI = ui.ShopNextTutorialUI;
        gm.BossFightTutorialUI = ui.BossFightTutorialUI;
        gm.ArenaTutorialUI = ui.ArenaTutorialUI;
        gm.audioSource = audio;
        gm.GyrotopSelectionSc = shop;
        gm.IncrementalsSc = upgrades;
        gm.GlobalSkillsManagerSc = globalSkills;
        gm.PortalClaimSc = portalClaims;
        gm.BossFightSelectionSc = bosses;
        gm.BossFightManagerSc = bossFight;
        gm.ArenaManagerSc = arena;
        gm.finClaim = claim.Claim;
        claim.Claim.RewardedRequested = () => uiManager.ShowRewardedAD(Buttons.finishMultRw);
        gm.SceneLight = sun;
        gm.LevelUpEase = Curve.EaseInOut(0f, 0f, 1f, 1f);

        var effects = EffectFactory.CreateAll();
        gm.HitParticle = effects.HitParticle;
        gm.GemParticle = effects.GemParticle;
        gm.DragonSpikeHit = effects.DragonSpikeHit;
        gm.WindParticle = GameObject.Instantiate(effects.WindParticle, scene);
        gm.WindParticle.Transform.SetParent(playerGo.Transform, false);
        gm.WindParticle.SetActive(false);

        var looks = content.LevelLooks;
        gm.RoadMaterial = looks.RoadMaterial;
        gm.RoadLineMaterial = looks.RoadLineMaterial;
        gm.StartCylinderMaterial = looks.StartCylinderMaterial;
        foreach (var t in content.Themes.Themes)
        {
            gm.RoadColors.Add(t.Road);
            gm.RoadLineColors.Add(t.RoadLine);
            gm.FogColors.Add(t.Fog);
            gm.Skyboxes.Add(new SkyMaterial(t.SkyTop, t.SkyBottom, t.Name));
        }

        ui.SoundButton.AddListener(gm.SoundBtn);
        ui.HapticButton.AddListener(gm.HapticBtn);
        ui.SettingsButton.AddListener(runtime.Services.Get<IPublisherSdk>() is null ? privacy.Open : uiManager.QuokkaSettingsButton);
        RunUi.Build(ui, gm, uiManager);

        uiGo.SetActive(true);
        gmGo.SetActive(true);

        // The level manager comes last: it builds the level, which asks the controller for its theme.
        var levels = new GameObject(nameof(EX_LevelManager), scene).AddComponent<EX_LevelManager>();

        // The side clamp keeps the whole top on the road that was built.
        var built = levels.LoadedName is { } name ? content.Levels.Get(name) : null;
        var roadWidth = built?.Road.Width ?? DefaultRoadWidth;
        player.clampValue = MathF.Max(0f, (roadWidth / 2f) - PlayerRadius);
        gm.stageCount = built?.StageCount ?? 1;
    }

    private static Transform Child(Scene scene, string name, Transform parent)
    {
        var go = new GameObject(name, scene);
        go.Transform.SetParent(parent, false);
        return go.Transform;
    }
}
