using System.Globalization;
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.BossFight;

/// <summary>
/// Runs one boss fight on the stage high above the runner level: the endless road, both tops
/// placed and dressed, the fight time, the boss's health and time bars and the player's hearts.
/// The fight is lost when the time runs out (here) or the hearts do (<see cref="BossFightPlayer"/>)
/// and won when the boss's health reaches 0 (<see cref="BossB"/>).
/// </summary>
public sealed partial class BossFightManager : Component
{
    /// <summary>Height of the fight road's pieces (their surface is at <see cref="StageFloor"/>).</summary>
    public const float RoadHeight = 603.5f;

    /// <summary>Height of the fight road's surface: the tops are held between it and it + their clampY.</summary>
    public const float StageFloor = 600f;

    /// <summary>Number of road pieces laid at fight start and recycled for ever after.</summary>
    public const int RoadPieces = 15;

    /// <summary>Hearts the player starts each attempt with.</summary>
    public const int StartHearts = 3;

    /// <summary>Root of the fight stage: road, both tops, the fight camera and its follow component.</summary>
    public GameObject? BossFightArea;

    /// <summary>Parent of the road pieces, made anew for each fight.</summary>
    public GameObject? CurrentRoadParent;

    /// <summary>One road piece.</summary>
    public GameObject? RoadTemplate;

    /// <summary>The player's fight top (carries <see cref="BossFightPlayer"/>, <see cref="BossFightPlayerSkills"/> and a body).</summary>
    public GameObject? Player;

    /// <summary>The boss top (carries <see cref="BossB"/>, <see cref="BossSkills"/> and a body).</summary>
    public GameObject? Boss;

    /// <summary>The live road pieces, the rearmost (behind the player) first.</summary>
    public List<GameObject> RoadList = [];

    /// <summary>A ground collider kept under the player at road height.</summary>
    public Transform? PlayerCollider;

    /// <summary>The boss being fought, 0..4.</summary>
    public int CurrentBossID;

    public Transform? BossStart;

    public Transform? PlayerStart;

    /// <summary>Not read.</summary>
    public Transform? RoadStart;

    /// <summary>Length of one road piece (distance between piece origins).</summary>
    public float RoadGap;

    /// <summary>World z the player must pass before the rearmost piece moves to the front; only grows.</summary>
    public float SpawnPos;

    /// <summary>A fight has started; the game controller then skips its own per-frame work.</summary>
    public bool FightStarted;

    public bool FightFailed;

    public bool FightCompleted;

    /// <summary>The current fight is the second attempt: a loss is final and the boss keeps its health.</summary>
    public bool FightTryAgain;

    /// <summary>The player top models of the stage, by top selection (0 common, 1 boss).</summary>
    public List<BossFightPlayer.BossFightPlayerClass> playerGyrotops = [];

    /// <summary>Boss health and time panel.</summary>
    public GameObject? BossUI;

    public UiSlider? BossHealthBar;

    public UiSlider? FightTimeBar;

    /// <summary>Remaining whole seconds, as "N sec".</summary>
    public UiText? FightTimeText;

    /// <summary>The boss's health over its maximum.</summary>
    public UiText? HealthText;

    /// <summary>The player's heart panel.</summary>
    public GameObject? PlayerHealthBar;

    /// <summary>Heart icons; at least three.</summary>
    public List<GameObject?> PlayerHeartList = [];

    /// <summary>Remaining fight time in seconds.</summary>
    public float timer;

    /// <summary>Evolution index (0..5) of the player's fight top.</summary>
    public int gyrotopLevel;

    /// <summary>Shows the name of the boss being fought.</summary>
    public UiText? BossNameText;

    /// <summary>The bosses' names, by boss id.</summary>
    public List<string> BossNames = [];

    /// <summary>
    /// Runner interface that has no place in a fight, hidden when one starts: the stage caption, and
    /// the start screen's tap-to-start, which would otherwise take a steering press and start the
    /// runner level under the fight.
    /// </summary>
    public List<GameObject?> RunnerOnlyUI = [];

    /// <summary>The runner's main camera, hidden while the fight camera films the stage.</summary>
    public GameObject? RunnerMainCamera;

    /// <summary>The fight camera (inside <see cref="BossFightArea"/>), shaken on hits.</summary>
    public Camera? FightCamera;

    // Where the first road asked the player to be before its first recycle; a rebuilt road starts from it again.
    private float? firstSpawnPos;

    private int shownSeconds = -1;
    private int shownHealth = -1;
    private int shownMaxHealth = -1;

    private static readonly string[] SecondTexts = BuildSecondTexts(600);

    /// <summary>A fight is running: started, neither won nor lost.</summary>
    public bool FightRunning => FightStarted && !FightCompleted && !FightFailed;

    /// <summary>The player's fight top component, or null.</summary>
    public BossFightPlayer? FightPlayer => Player != null ? Player.GetComponent<BossFightPlayer>() : null;

    /// <summary>The boss top component, or null.</summary>
    public BossB? FightBoss => Boss != null ? Boss.GetComponent<BossB>() : null;

    /// <summary>The full fight time ("GlobalBossFightTime").</summary>
    public float FightTime => Runtime.Store.GetFloat(SettingsKeys.GlobalBossFightTime, DefaultFightTime);

    private static readonly float DefaultFightTime = new DPManager().GlobalBossFightTime;

    private EX_GameManager? Controller => RunnerRefs.Controller(Runtime);

    /// <summary>Begins a fight (from the selection scene, and again for a second attempt).</summary>
    public void StartFight()
    {
        var gm = Controller;
        FightFailed = false;
        FightCompleted = false;
        var playerRb = Player != null ? Player.GetComponent<Rigidbody>() : null;
        var bossRb = Boss != null ? Boss.GetComponent<Rigidbody>() : null;
        if (playerRb != null)
        {
            playerRb.UseGravity = false;
        }

        if (bossRb != null)
        {
            bossRb.UseGravity = false;
        }

        if (gm != null)
        {
            gm.inBossFightSelectionScene = false;
        }

        HideSelectionStage();
        timer = FightTime;
        CurrentBossID = SelectedBossId();
        Boss?.GetComponent<BossSkills>()?.PrepareThrows();
        SpawnFirstRoad();
        SetPlayer();
        FightStarted = true;
        Show(BossFightArea);
        Hide(RunnerMainCamera);
        if (gm != null && gm.levelFinish != null)
        {
            Hide(gm.levelFinish.Transform.Parent?.GameObject);
        }

        var fog = RenderSettings.For(Runtime);
        fog.FogStartDistance = 140f;
        fog.FogEndDistance = 400f;
        if (gm != null)
        {
            Show(gm.SkillsParent);
            Hide(gm.gemTextParent);
            Hide(gm.ticketTextParent);
            HideSkillCaptions(gm);
        }

        var skills = Player != null ? Player.GetComponent<BossFightPlayerSkills>() : null;
        if (skills != null)
        {
            skills.ActivateCD();
            if (gm != null && gm.CurrentTop.Skill == Content.SkillKind.Turret)
            {
                skills.FindCurrentTurrent();
            }
        }

        SetBoss();
        Show(PlayerHealthBar);
        Show(BossUI);
        if (gm != null)
        {
            Hide(gm.Tutorial);
            Hide(gm.playerLevelText);
        }

        for (var i = 0; i < RunnerOnlyUI.Count; i++)
        {
            Hide(RunnerOnlyUI[i]);
        }

        SetPlayerHealthBar();
        shownSeconds = -1;
        SetBossUI();
    }

    /// <summary>
    /// Lays the 15 pieces of a fresh road under a new "CurrentRoadParent". A road rebuilt for a
    /// second attempt recycles from the first road's <see cref="SpawnPos"/> again: left where the
    /// first attempt took it, the rebuilt road would run out under the top.
    /// </summary>
    public void SpawnFirstRoad()
    {
        if (BossFightArea == null || RoadTemplate == null)
        {
            return;
        }

        firstSpawnPos ??= SpawnPos;
        SpawnPos = firstSpawnPos.Value;

        var parent = new GameObject("CurrentRoadParent", BossFightArea.Scene);
        parent.Transform.SetParent(BossFightArea.Transform, false);
        parent.Transform.LocalPosition = Vector3.Zero;
        CurrentRoadParent = parent;
        for (var i = 0; i < RoadPieces; i++)
        {
            var piece = GameObject.Instantiate(RoadTemplate, new Vector3(0f, RoadHeight, RoadGap * i), Quaternion.Identity);
            piece.SetActive(true);
            RoadList.Add(piece);
            piece.Transform.SetParent(parent.Transform, true);
        }
    }

    /// <summary>Once the player passes <see cref="SpawnPos"/>, moves the rearmost piece one gap beyond the frontmost (one piece a frame).</summary>
    public void SpawnRoad()
    {
        if (Player == null || RoadList.Count < 2 || Player.Transform.Position.Z < SpawnPos)
        {
            return;
        }

        var piece = RoadList[0];
        RoadList.RemoveAt(0);
        var front = RoadList[^1];
        RoadList.Add(piece);
        piece.Transform.Position = front.Transform.Position + new Vector3(0f, 0f, RoadGap);
        SpawnPos += RoadGap;
    }

    /// <summary>Destroys every road piece (the parent object stays).</summary>
    public void ClearRoad()
    {
        while (RoadList.Count > 0)
        {
            var piece = RoadList[0];
            RoadList.RemoveAt(0);
            GameObject.Destroy(piece);
        }
    }

    /// <summary>Places the player's top at its start, dressed as the current top at its evolution, with three hearts.</summary>
    public void SetPlayer()
    {
        var gm = Controller;
        if (Player == null || gm == null)
        {
            return;
        }

        var level = Runtime.Store.GetInt(SettingsKeys.TopLevel(gm.CurrentGyrotopSelection, gm.CurrentGyrotopId), 0);
        gyrotopLevel = Math.Clamp(level / 100, 0, EX_GameManager.MaxGyrotopLevel);
        var rb = Player.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.AngularVelocity = Vector3.Zero;
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
        }

        Player.Transform.LocalRotation = Quaternion.Identity;
        ClosePlayerGyrotops();
        var fighter = FightPlayer;
        var record = CurrentRecord(gm);
        if (record != null)
        {
            if ((uint)gyrotopLevel < (uint)record.GyrotopList.Count)
            {
                Show(record.GyrotopList[gyrotopLevel]);
            }

            Show(record.GyrotopParent);
            if (gyrotopLevel == EX_GameManager.MaxGyrotopLevel)
            {
                Show(record.MaxLvlSpinParticle);
            }

            if (fighter != null)
            {
                fighter.holoMonster = record.HoloMonster;
            }
        }

        if (rb != null)
        {
            rb.IsKinematic = false;
        }

        if (PlayerStart != null)
        {
            Player.Transform.LocalPosition = PlayerStart.Position;
        }

        if (fighter != null)
        {
            fighter.health = StartHearts;
        }
    }

    /// <summary>Hides every fight model of every top; the player's creature is the current top's.</summary>
    public void ClosePlayerGyrotops()
    {
        for (var s = 0; s < playerGyrotops.Count; s++)
        {
            var monsters = playerGyrotops[s].gtMonsters;
            for (var i = 0; i < monsters.Count; i++)
            {
                var m = monsters[i];
                Hide(m.GyrotopParent);
                Hide(m.MaxLvlSpinParticle);
                for (var k = 0; k < m.GyrotopList.Count; k++)
                {
                    Hide(m.GyrotopList[k]);
                }
            }
        }

        var gm = Controller;
        var fighter = FightPlayer;
        if (gm != null && fighter != null && CurrentRecord(gm) is { } record)
        {
            fighter.holoMonster = record.HoloMonster;
        }
    }

    /// <summary>Dresses and places the boss being fought; a first attempt gives it its full health.</summary>
    public void SetBoss()
    {
        var boss = FightBoss;
        if (Boss == null || boss == null)
        {
            return;
        }

        for (var i = 0; i < boss.BossBladesList.Count; i++)
        {
            Hide(boss.BossBladesList[i].GyrotopParent);
            Hide(boss.BossBladesList[i].MaxLvlSpinParticle);
        }

        var rb = Boss.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.AngularVelocity = Vector3.Zero;
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
        }

        Boss.Transform.LocalRotation = Quaternion.Identity;
        if ((uint)CurrentBossID >= (uint)boss.BossBladesList.Count)
        {
            return;
        }

        var blades = boss.BossBladesList[CurrentBossID];
        if (BossNameText != null && (uint)CurrentBossID < (uint)BossNames.Count)
        {
            BossNameText.Text = BossNames[CurrentBossID];
        }

        Show(blades.GyrotopParent);
        Show(blades.MaxLvlSpinParticle);
        if (!FightTryAgain)
        {
            boss.BossHealth = blades.BossHealth;
            boss.BossMaxHealth = blades.BossHealth;
        }

        if (BossStart != null)
        {
            Boss.Transform.Position = BossStart.Position;
        }

        if (rb != null)
        {
            rb.IsKinematic = false;
        }
    }

    /// <summary>Shows one heart per point of the player's health.</summary>
    public void SetPlayerHealthBar()
    {
        var health = FightPlayer?.health ?? 0f;
        for (var i = 0; i < PlayerHeartList.Count; i++)
        {
            SetShown(PlayerHeartList[i], i < health);
        }
    }

    /// <summary>Refreshes the boss's health bar, the time bar and their texts.</summary>
    public void SetBossUI()
    {
        var boss = FightBoss;
        if (boss != null)
        {
            if (BossHealthBar != null)
            {
                BossHealthBar.Value = boss.BossMaxHealth > 0 ? (float)boss.BossHealth / boss.BossMaxHealth : 0f;
            }

            if (HealthText != null && (boss.BossHealth != shownHealth || boss.BossMaxHealth != shownMaxHealth))
            {
                shownHealth = boss.BossHealth;
                shownMaxHealth = boss.BossMaxHealth;
                HealthText.Text = shownHealth.ToString(CultureInfo.InvariantCulture) + " / " + shownMaxHealth.ToString(CultureInfo.InvariantCulture);
            }
        }

        var full = FightTime;
        if (FightTimeBar != null)
        {
            FightTimeBar.Value = full > 0f ? timer / full : 0f;
        }

        var seconds = (int)MathF.Truncate(timer);
        if (FightTimeText != null && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            FightTimeText.Text = (uint)seconds < (uint)SecondTexts.Length
                ? SecondTexts[seconds]
                : seconds.ToString(CultureInfo.InvariantCulture) + " sec";
        }
    }

    /// <summary>The fight step: the ground under the player, the road, the panel and the clock.</summary>
    protected override void Update()
    {
        if (!FightRunning)
        {
            return;
        }

        if (PlayerCollider != null && Player != null)
        {
            PlayerCollider.LocalPosition = new Vector3(0f, RoadHeight, Player.Transform.LocalPosition.Z);
        }

        SpawnRoad();
        SetBossUI();
        timer = Math.Clamp(timer - Runtime.Clock.DeltaTime, 0f, FightTime);
        if (timer == 0f)
        {
            if (FightTryAgain)
            {
                ShowFailedUI();
            }
            else
            {
                ShowTryAgainUI();
            }
        }
    }

    /// <summary>Shakes the fight camera (0.4 s, strength 0.25, vibrato 40, fading out); a running shake is finished first.</summary>
    public void ShakeCamera()
    {
        var cam = FightCamera;
        if (cam == null)
        {
            return;
        }

        var t = cam.Transform;
        t.Animations().Complete(t);
        t.ShakePosition(0.4f, 0.25f, 40, 90f, snapping: false, fadeOut: true);
    }

    private BossFightPlayer.GyrotopsMonsters? CurrentRecord(EX_GameManager gm)
    {
        var selection = gm.CurrentGyrotopSelection != 0 ? 1 : 0;
        if ((uint)selection >= (uint)playerGyrotops.Count)
        {
            return null;
        }

        var list = playerGyrotops[selection].gtMonsters;
        return (uint)gm.CurrentGyrotopId < (uint)list.Count ? list[gm.CurrentGyrotopId] : null;
    }

    private static void HideSkillCaptions(EX_GameManager gm)
    {
        var shop = gm.GyrotopSelectionSc;
        if (shop == null)
        {
            return;
        }

        HideTexts(shop.CommonSkillTexts);
        HideTexts(shop.BossSkillTexts);
    }

    private static void HideTexts(List<GameObject?> captions)
    {
        var texts = new List<UiText>();
        for (var i = 0; i < captions.Count; i++)
        {
            var c = captions[i];
            if (c == null)
            {
                continue;
            }

            texts.Clear();
            c.GetComponentsInChildren(texts, true);
            for (var k = 0; k < texts.Count; k++)
            {
                texts[k].GameObject.SetActive(false);
            }
        }
    }

    private static string[] BuildSecondTexts(int n)
    {
        var a = new string[n];
        for (var i = 0; i < n; i++)
        {
            a[i] = i.ToString(CultureInfo.InvariantCulture) + " sec";
        }

        return a;
    }
}
