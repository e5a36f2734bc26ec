using System.Numerics;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Ui;
using Gyrotops.Engine;
using Gyrotops.Game.Arena;
using Gyrotops.Game.Audio;
using Gyrotops.Game.BossFight;
using Gyrotops.Game.Content;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Scenes;

namespace Gyrotops.Game.Core;

/// <summary>
/// The game controller of the game scene: the player's currencies, current top and power
/// level, the run state, and the references that tie the scene together. Every other
/// component calls back into the one instance. References are set by the scene composer;
/// a missing visual is skipped, a missing record or a short list stops the operation with an error.
/// </summary>
public sealed partial class EX_GameManager : GameManager<EX_GameManager>, ILevelTheming
{
    /// <summary>The highest player level.</summary>
    public const int MaxPlayerLevel = 12341234;

    /// <summary>The highest evolution level.</summary>
    public const int MaxGyrotopLevel = 5;

    /// <summary>Sound volume while sound is on.</summary>
    public const float SoundOnVolume = 0.15f;

    // ----- Run state and counters -----

    /// <summary>Number of stages of a level.</summary>
    public int stageCount;

    /// <summary>Stage being played.</summary>
    public int currentStageIndex;

    /// <summary>The player top's object (carries <see cref="PlayerB"/>).</summary>
    public GameObject? player;

    /// <summary>The player's skill component.</summary>
    public Skills? pSkills;

    public bool LevelStarted;

    public bool LevelFailed;

    public bool LevelCompleted;

    /// <summary>The finish strip of the level.</summary>
    public Pieces.Finish? levelFinish;

    public GameObject? GroundCollider;

    /// <summary>The player top's power level, 0 … 12341234.</summary>
    public int playerLevel;

    /// <summary>Multiplier on gems collected in a run.</summary>
    public float incomeMultiplier;

    /// <summary>Gem balance.</summary>
    public float gemCount;

    /// <summary>Gems collected in this run outside a portal area.</summary>
    public float collectedGemCount;

    /// <summary>Gems collected in this run inside a portal area.</summary>
    public float portalCollectedGemCount;

    /// <summary>Boss-fight tickets.</summary>
    public int ticketCount;

    /// <summary>Top selection: 0 common, 1 boss.</summary>
    public int CurrentGyrotopSelection;

    /// <summary>Top id within the selection.</summary>
    public int CurrentGyrotopId;

    /// <summary>The top catalogue: which skill each top runs (the built-in one until the composer sets the loaded one).</summary>
    public TopCatalog Tops = FallbackContent.Tops;

    /// <summary>The current top's slot, with the skill it runs.</summary>
    public TopSlot CurrentTop => Tops.Slot(CurrentGyrotopSelection, CurrentGyrotopId);

    /// <summary>The shown top's root object.</summary>
    public GameObject? CurrentGyrotopParent;

    /// <summary>Evolution level, 0 … 5: the player level ÷ 100.</summary>
    public int gyrotopLevel;

    /// <summary>Base scale of the player top.</summary>
    public float GyrotopSize = 1f;

    // ----- UI references -----

    public GameObject? Tutorial;

    /// <summary>The label over the top: child 0 the normal label (its child 2 the image that flashes), child 1 the god-mode label.</summary>
    public GameObject? playerLevelText;

    public Transform? playerLevelTextPos;

    public GameObject? gemTextParent;

    public UiText? gemText;

    public GameObject? ticketTextParent;

    public UiText? ticketText;

    /// <summary>Child 0 the "on" icon, child 1 the "off" icon.</summary>
    public GameObject? SoundButton;

    /// <summary>Child 0 the "on" icon, child 1 the "off" icon.</summary>
    public GameObject? HapticButton;

    public GameObject? ClickBlock;

    public GameObject? PortalUI;

    public UiText? FinCollectedGemText;

    public GameObject? FinCollectedGemParent;

    public PortalClaim? PortalClaimSc;

    public GameObject? BlackLoadImage;

    public GameObject? SkillsParent;

    public GameObject? PlayUI;

    public GameObject? FinCompleteReward;

    public GameObject? ArenaNotice;

    public GameObject? bannerImage;

    public GameObject? Up100LvlButton;

    public GameObject? NoAdsLoadedText;

    public GameObject? LevelOfferPopUp;

    public GameObject? LevelOfferPopUpClaimBtn;

    public GameObject? LevelOfferPopUpNoThanksBtn;

    public List<UiText?> LevelOfferTexts = [];

    public GameObject? GodModeOfferUI;

    public GameObject? QuokkaSettingsBtn;

    /// <summary>Effect template.</summary>
    public GameObject? HitParticle;

    /// <summary>Effect template.</summary>
    public GameObject? GemParticle;

    /// <summary>Effect template.</summary>
    public GameObject? DragonSpikeHit;

    public GyrotopSelection? GyrotopSelectionSc;

    public Incrementals? IncrementalsSc;

    public GlobalSkillsManager? GlobalSkillsManagerSc;

    public GameObject? WindParticle;

    /// <summary>Easing of the evolution jump.</summary>
    public Curve? LevelUpEase;

    // ----- Finish and offers -----

    /// <summary>Finish blocks passed.</summary>
    public int finCounter;

    /// <summary>This run is played with an offered top.</summary>
    public bool OfferLevel;

    /// <summary>God mode was taken in this run.</summary>
    public bool GodModeOfferLevel;

    /// <summary>The top-offer object (may be absent).</summary>
    public GameObject? OfferGt;

    // ----- Sound -----

    public float SoundPitchCounterGem_Finish;

    public float SoundPitchCounterEnemy;

    /// <summary>Seconds until both pitch counters reset.</summary>
    public float SoundPitchTimer;

    public AudioSource? audioSource;

    public AudioClipId GemSound = AudioClipId.GemSound;

    public AudioClipId FinEnemySound = AudioClipId.FinEnemySound;

    public AudioClipId EnemyHitSound = AudioClipId.EnemyHitSound;

    public AudioClipId SkillTakeSound = AudioClipId.SkillTakeSound;

    public AudioClipId LevelCompleteSound = AudioClipId.LevelCompleteSound;

    public AudioClipId LevelFailedSound = AudioClipId.LevelFailedSound;

    public AudioClipId ButtonSounds = AudioClipId.ButtonSounds;

    public AudioClipId SizeUpSound = AudioClipId.SizeUpSound;

    public AudioClipId SlamSound = AudioClipId.SlamSound;

    public AudioClipId TicketSound = AudioClipId.TicketSound;

    public AudioClipId PortalSound = AudioClipId.PortalSound;

    public AudioClipId BossFightWinSound = AudioClipId.BossFightWinSound;

    public AudioClipId BossFightClaimSound = AudioClipId.BossFightClaimSound;

    public AudioClipId BossFightFailSound = AudioClipId.BossFightFailSound;

    public AudioClipId BossFightTakeHitSound = AudioClipId.BossFightTakeHitSound;

    public AudioClipId BossFightBossSkillSound = AudioClipId.BossFightBossSkillSound;

    // ----- Look of the level (at least five entries in each list) -----

    public Material? RoadMaterial;

    public Material? RoadLineMaterial;

    public Material? StartCylinderMaterial;

    public List<SkyMaterial> Skyboxes = [];

    public List<Color> RoadColors = [];

    public List<Color> RoadLineColors = [];

    public List<Color> FogColors = [];

    // ----- Modes and misc -----

    public ArenaManager? ArenaManagerSc;

    public bool inArenaScene;

    public GameObject? ArenaBtn;

    public FinishClaim? finClaim;

    /// <summary>Saved when the top enters a portal.</summary>
    public Color CurrentFogColor;

    /// <summary>Saved when the top enters a portal.</summary>
    public SkyMaterial? CurrentSkybox;

    /// <summary>Saved when the top enters a portal.</summary>
    public Vector3 PlatformEnterPos;

    public GameObject? SceneLight;

    public GameObject? ArenaLight;

    public BossFightSelection? BossFightSelectionSc;

    public bool inBossFightSelectionScene;

    public BossFightManager? BossFightManagerSc;

    public GameObject? BossFightPlayer;

    public GameObject? ChestRWBtn;

    public GameObject? ChestNothanksBtn;

    public GameObject? TapToStartText;

    public List<GameObject?> TapToStartTutorialClosedUI = [];

    public GameObject? IncrementalTutorialUI;

    public GameObject? Shop_NextTutorialUI;

    public GameObject? Shop_BuyTutorialUI;

    public GameObject? BossFightTutorialUI;

    public GameObject? BossFightStartTutorialUI;

    public GameObject? ArenaTutorialUI;

    public GameObject? ArenaFightUI;

    /// <summary>The level multiplier handed to the claim.</summary>
    public float levelM;
}
