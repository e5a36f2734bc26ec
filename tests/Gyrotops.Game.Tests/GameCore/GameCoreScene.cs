using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.BossFight;
using Gyrotops.Game.Core;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Services;
using Gyrotops.Game.Tests.Harness;
using Gyrotops.Engine.Animation;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.GameCore;

/// <summary>The objects of one load of the game scene, as the composer wired them.</summary>
internal sealed class SceneParts
{
    public EX_GameManager Gm = null!;
    public EX_LevelManager Lm = null!;
    public EX_UIManager Ui = null!;
    public DPManager DP = null!;
    public PlayerB Player = null!;
    public Transform Top = null!;
    public GyrotopSelection Shop = null!;
    public Incrementals Upgrades = null!;
    public BossFightSelection Bosses = null!;
    public BossFightManager BossFight = null!;
    public AudioSource Audio = null!;
    public Camera Camera = null!;
    public GameObject LevelLabel = null!;
    public UiText LevelLabelText = null!;
    public UiImage LevelLabelImage = null!;
    public UiText GemText = null!;
    public UiText TicketText = null!;
    public UiText StageText = null!;
    public List<UiText?> OfferTexts = [];
    public GameObject Named(string name) => Objects[name];
    public Dictionary<string, GameObject> Objects = [];
}

/// <summary>
/// One launch of the game on a store: the game scene composed the way the game composes it
/// (controller with its references, level manager last), a scripted publisher, headless
/// haptics and audio, an attribution recorder and a level source that knows the names given.
/// </summary>
internal sealed class GameCoreScene : GameHarness
{
    /// <summary>Names the default level source knows ("1" … "20").</summary>
    public static readonly string[] DefaultNames = Enumerable.Range(1, 20).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public static readonly Color[] RoadColors = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 0), new(0, 1, 1)];
    public static readonly Color[] LineColors = [new(0.1f, 0, 0), new(0, 0.1f, 0), new(0, 0, 0.1f), new(0.1f, 0.1f, 0), new(0, 0.1f, 0.1f)];
    public static readonly Color[] FogColors = [new(0.5f, 0, 0), new(0, 0.5f, 0), new(0, 0, 0.5f), new(0.5f, 0.5f, 0), new(0, 0.5f, 0.5f)];

    private readonly HashSet<string> knownNames;
    private readonly Action<SceneParts>? configure;

    public GameCoreScene(MemorySettingsStore? store = null, Action<SceneParts>? configure = null, IEnumerable<string>? levelNames = null, int seed = 7)
        : base(store, seed, 1f / 50f, HarnessPorts.NoAds)
    {
        this.configure = configure;
        knownNames = new HashSet<string>(levelNames ?? DefaultNames, StringComparer.Ordinal);
        Runtime.Services.Register<ILevelSource>(new LevelSource(LoadLevel));
        UseScenes(Build).LoadNow();
        Host.Step();
    }

    /// <summary>Every resource name asked of the level source, in order.</summary>
    public List<string> Requested { get; } = [];

    /// <summary>The objects of the latest load.</summary>
    public new SceneParts Parts { get; private set; } = null!;

    public new EX_GameManager Gm => Parts.Gm;

    public EX_LevelManager Lm => Parts.Lm;

    /// <summary>The name of the level built by the latest load.</summary>
    public string? BuiltLevel => Lm.LoadedName;

    /// <summary>Reloads the game scene the way the game does and runs the start-up frame.</summary>
    public void Reload()
    {
        Runtime.Scenes.ReloadActiveScene();
        Host.Step();
        Host.Step();
    }

    /// <summary>Analytics events sent with this name.</summary>
    public int EventCount(string name) => Events(name);

    private EX_Level? LoadLevel(string resource)
    {
        Requested.Add(resource);
        const string Prefix = "levels/";
        if (!resource.StartsWith(Prefix, StringComparison.Ordinal) || !knownNames.Contains(resource[Prefix.Length..]))
        {
            return null;
        }

        var template = new GameObject("Level " + resource[Prefix.Length..], null);
        template.Transform.Position = new Vector3(0, 0, 10);
        new GameObject("Road", null).Transform.SetParent(template.Transform, false);
        return new EX_Level { LevelTemplate = template };
    }

    private static GameObject Obj(Scene scene, SceneParts parts, string name, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(name, scene);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        go.SetActive(active);
        parts.Objects[name] = go;
        return go;
    }

    private static UiText Text(Scene scene, SceneParts parts, string name, Transform? parent = null) =>
        Obj(scene, parts, name, parent).AddComponent<UiText>();

    private static PlayerB.Gyrotops CommonTop(Scene scene, SceneParts parts, Transform under, int id)
    {
        var prefix = "Common" + id;
        var parent = Obj(scene, parts, prefix, under, active: false);
        var top = new PlayerB.Gyrotops { GyrotopId = id, GyrotopParent = parent };
        for (var m = 0; m < 6; m++)
        {
            top.GyrotopList.Add(Obj(scene, parts, prefix + "Model" + m, parent.Transform, active: false));
        }

        top.MaxLvlSpinParticle = Obj(scene, parts, prefix + "Particle", parent.Transform, active: false);
        return top;
    }

    private static PlayerB.BossGyrotops BossTop(Scene scene, SceneParts parts, Transform under, int id)
    {
        var prefix = "Boss" + id;
        var parent = Obj(scene, parts, prefix, under, active: false);
        var top = new PlayerB.BossGyrotops { GyrotopId = id, GyrotopParent = parent };
        for (var m = 0; m < 6; m++)
        {
            top.GyrotopList.Add(Obj(scene, parts, prefix + "Model" + m, parent.Transform, active: false));
        }

        top.MaxLvlSpinParticle = Obj(scene, parts, prefix + "Particle", parent.Transform, active: false);
        return top;
    }

    private void Build(Scene scene)
    {
        // The game's own first objects: parameters, time manager, publisher bridge, event system.
        var p = new SceneParts();
        var core = CoreBuilder.Build(scene);
        p.DP = core.Tuning;
        p.Objects["DPManager"] = core.Tuning.GameObject;
        p.Objects["TimeManager"] = core.Time.GameObject;
        p.Objects["EventSystem"] = core.Events.GameObject;

        // The player top: child 0 holds the models of every top.
        var playerGo = Obj(scene, p, "Player");
        p.Top = Obj(scene, p, "Top", playerGo.Transform).Transform;
        p.Player = playerGo.AddComponent<PlayerB>();
        for (var i = 0; i < 5; i++)
        {
            p.Player.gyrotops.Add(CommonTop(scene, p, p.Top, i));
            p.Player.bossGyrotops.Add(BossTop(scene, p, p.Top, i));
        }

        var skills = playerGo.AddComponent<Skills>();

        // The game's camera rig on that top.
        p.Camera = CameraBuilder.Build(scene, playerGo.Transform).Camera;
        p.Objects["Main Camera"] = p.Camera.GameObject;

        // The shop with its creatures and the upgrades.
        var shopGo = Obj(scene, p, "Shop");
        p.Shop = shopGo.AddComponent<GyrotopSelection>();
        p.Upgrades = Obj(scene, p, "Incrementals").AddComponent<Incrementals>();
        p.Shop.IncrementalsSc = p.Upgrades;
        p.Shop.playerB = p.Player;
        p.Shop.LevelText = Text(scene, p, "ShopLevelText");
        p.Shop.EvolveText = Text(scene, p, "ShopEvolveText");
        for (var i = 0; i < 5; i++)
        {
            var common = Obj(scene, p, "Creature" + i, shopGo.Transform);
            common.AddComponent<Animator>();
            p.Shop.GyrotopMonsters.Add(common);
            var boss = Obj(scene, p, "BossCreature" + i, shopGo.Transform);
            boss.AddComponent<Animator>();
            p.Shop.BossGyrotopMonsters.Add(boss);
        }

        // Five bosses: boss b needs level 100 × (b + 1) and stage 5 × (b + 1).
        p.Bosses = Obj(scene, p, "BossFightSelection").AddComponent<BossFightSelection>();
        for (var b = 0; b < 5; b++)
        {
            p.Bosses.BossGyrotopsList.Add(new BossFightSelection.BossGyrotops { BossId = b, ReqLevel = 100 * (b + 1), ReqStage = 5 * (b + 1) });
        }

        p.BossFight = Obj(scene, p, "BossFightManager").AddComponent<BossFightManager>();
        p.Audio = Obj(scene, p, "Audio").AddComponent<AudioSource>();

        // The UI: level label (child 0 the normal label with the flashing image as its child 2, child 1 the god-mode label).
        var canvas = Obj(scene, p, "Canvas").AddComponent<Canvas>();
        p.LevelLabel = Obj(scene, p, "PlayerLevelText", canvas.Transform);
        var normal = Obj(scene, p, "NormalLabel", p.LevelLabel.Transform);
        p.LevelLabelText = normal.AddComponent<UiText>();
        Obj(scene, p, "LabelDeco0", normal.Transform);
        Obj(scene, p, "LabelDeco1", normal.Transform);
        p.LevelLabelImage = Obj(scene, p, "LabelImage", normal.Transform).AddComponent<UiImage>();
        Obj(scene, p, "GodModeLabel", p.LevelLabel.Transform, active: false);
        var labelPos = Obj(scene, p, "PlayerLevelTextPos", playerGo.Transform);
        labelPos.Transform.LocalPosition = new Vector3(0, 2, 0);

        var gemParent = Obj(scene, p, "GemTextParent", canvas.Transform);
        p.GemText = Text(scene, p, "GemText", gemParent.Transform);
        var ticketParent = Obj(scene, p, "TicketTextParent", canvas.Transform);
        p.TicketText = Text(scene, p, "TicketText", ticketParent.Transform);
        var sound = Obj(scene, p, "SoundButton", canvas.Transform);
        Obj(scene, p, "SoundOn", sound.Transform);
        Obj(scene, p, "SoundOff", sound.Transform);
        var haptic = Obj(scene, p, "HapticButton", canvas.Transform);
        Obj(scene, p, "HapticOn", haptic.Transform);
        Obj(scene, p, "HapticOff", haptic.Transform);
        foreach (var hidden in new[]
        {
            "ArenaNotice", "NoAdsLoadedText", "LevelOfferPopUp", "LevelOfferPopUpClaimBtn", "LevelOfferPopUpNoThanksBtn",
            "TapToStartText", "IncrementalTutorialUI", "Shop_NextTutorialUI", "BossFightTutorialUI", "ArenaTutorialUI",
            "GameOverPanel", "LevelCompletePanel",
        })
        {
            Obj(scene, p, hidden, canvas.Transform, active: false);
        }

        foreach (var shown in new[] { "bannerImage", "ArenaBtn", "PlayUI", "Closed0", "Closed1" })
        {
            Obj(scene, p, shown, canvas.Transform);
        }

        for (var i = 0; i < 3; i++)
        {
            p.OfferTexts.Add(Text(scene, p, "OfferText" + i, canvas.Transform));
        }

        p.StageText = Text(scene, p, "StageText", canvas.Transform);

        // The UI manager.
        var uiGo = Obj(scene, p, "UIManager", active: false);
        p.Ui = uiGo.AddComponent<EX_UIManager>();
        p.Ui.levelTxts.Add(p.StageText);
        p.Ui.gameOverPanel = p.Named("GameOverPanel");
        p.Ui.levelCompletePanel = p.Named("LevelCompletePanel");
        p.Ui.playUi = p.Named("PlayUI");

        // The controller, wired before it wakes.
        var gmGo = Obj(scene, p, "GameManager", active: false);
        var gm = p.Gm = gmGo.AddComponent<EX_GameManager>();
        gm.player = playerGo;
        gm.pSkills = skills;
        gm.GyrotopSize = 1f;
        gm.playerLevelText = p.LevelLabel;
        gm.playerLevelTextPos = labelPos.Transform;
        gm.gemTextParent = gemParent;
        gm.gemText = p.GemText;
        gm.ticketTextParent = ticketParent;
        gm.ticketText = p.TicketText;
        gm.SoundButton = sound;
        gm.HapticButton = haptic;
        gm.audioSource = p.Audio;
        gm.ArenaNotice = p.Named("ArenaNotice");
        gm.bannerImage = p.Named("bannerImage");
        gm.NoAdsLoadedText = p.Named("NoAdsLoadedText");
        gm.LevelOfferPopUp = p.Named("LevelOfferPopUp");
        gm.LevelOfferPopUpClaimBtn = p.Named("LevelOfferPopUpClaimBtn");
        gm.LevelOfferPopUpNoThanksBtn = p.Named("LevelOfferPopUpNoThanksBtn");
        gm.LevelOfferTexts = p.OfferTexts;
        gm.GyrotopSelectionSc = p.Shop;
        gm.IncrementalsSc = p.Upgrades;
        gm.BossFightSelectionSc = p.Bosses;
        gm.BossFightManagerSc = p.BossFight;
        gm.ArenaBtn = p.Named("ArenaBtn");
        gm.TapToStartText = p.Named("TapToStartText");
        gm.TapToStartTutorialClosedUI = [p.Named("Closed0"), p.Named("Closed1")];
        gm.IncrementalTutorialUI = p.Named("IncrementalTutorialUI");
        gm.Shop_NextTutorialUI = p.Named("Shop_NextTutorialUI");
        gm.BossFightTutorialUI = p.Named("BossFightTutorialUI");
        gm.ArenaTutorialUI = p.Named("ArenaTutorialUI");
        gm.RoadMaterial = new Material(Color.Gray, "Road");
        gm.RoadLineMaterial = new Material(Color.White, "RoadLine");
        gm.StartCylinderMaterial = new Material(Color.Gray, "StartCylinder");
        for (var t = 0; t < 5; t++)
        {
            gm.RoadColors.Add(RoadColors[t]);
            gm.RoadLineColors.Add(LineColors[t]);
            gm.FogColors.Add(FogColors[t]);
            gm.Skyboxes.Add(SkyMaterial.Solid(RoadColors[t], "Sky" + t));
        }

        configure?.Invoke(p);
        uiGo.SetActive(true);
        gmGo.SetActive(true);

        // The level manager comes last: it builds the level, which asks the controller for the theme.
        var lmGo = Obj(scene, p, "LevelManager");
        p.Lm = lmGo.AddComponent<EX_LevelManager>();
        Parts = p;
    }
}
