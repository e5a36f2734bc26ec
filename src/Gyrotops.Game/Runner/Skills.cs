using System.Globalization;
using System.Numerics;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Ui;
using Gyrotops.Engine;
using Gyrotops.Game.Content;
using Gyrotops.Game.Core;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Runner;

/// <summary>
/// The player's skill controller in a runner level: the cooldown of the current top's skill,
/// its volleys and bursts, the areas that follow the top and the passive effects that beaten
/// enemies, gems and bumps feed. What runs is the current top slot's skill kind; the cooldown
/// lists are filled from the top catalogue (the built-in one until the composer gives the loaded one).
/// </summary>
public sealed partial class Skills : Component, IAttackSkills, ISkillLauncher
{
    public Skills() => SkillDispatch.UseCooldowns(this, FallbackContent.Tops);

    /// <summary>Animation id of the turret's turn back to rest.</summary>
    public const string TurretResetId = "TurretReset";

    /// <summary>Highest value the cooldown text shows.</summary>
    public const int MaxCooldownText = 123;

    /// <summary>The player top, taken when first active.</summary>
    public PlayerB? playerB;

    /// <summary>Seconds since the last shot; counts only while the level runs.</summary>
    public float CurrentSkillTimer;

    /// <summary>Remaining whole seconds of the cooldown.</summary>
    public UiText? CooldownTimeText;

    /// <summary>Cooldown fill: timer / cooldown.</summary>
    public UiImage? SkillCDImage;

    public GameObject? FireBallTemplate;

    public Transform? FireBallPos;

    public List<float> FireBallCdList = [];

    public GameObject? RockTemplate;

    public Transform? RockPos;

    public List<float> RockCdList = [];

    /// <summary>The floating one-gem text.</summary>
    public GameObject? GemTemplate;

    /// <summary>The void skill's area and its effect.</summary>
    public GameObject? VoidArea;

    public GameObject? VoidAreaParticle;

    /// <summary>The area burst skill's area and its effect.</summary>
    public GameObject? MagicaArea;

    public GameObject? MagicaAreaParticle;

    /// <summary>A cooldown fill that no step writes.</summary>
    public UiImage? MagicaCD_Fill;

    public GameObject? MagicaAOETemplate;

    public Transform? MagicaPos;

    public List<float> MagicaCdList = [];

    public GameObject? PoisonSliceTemplate;

    public Transform? PoisonPos;

    public List<float> PoisonCdList = [];

    /// <summary>Soul orb template (carries <see cref="Souls"/>).</summary>
    public GameObject? SoulTemplate;

    /// <summary>One flower spike template per evolution level.</summary>
    public List<GameObject?> FlowerSpikeTemplates = [];

    public Transform? FlowerSpikePos;

    public List<float> FlowerSpikeCdList = [];

    /// <summary>One dragon spike template per evolution level.</summary>
    public List<GameObject?> DragonSpikeTemplates = [];

    public Transform? DragonSpikePos;

    public List<float> DragonSpikeCdList = [];

    /// <summary>Extra scale of the player top grown by the dragon skill; 0 at level start.</summary>
    public float DragonSize;

    public List<float> MechaCdList = [];

    /// <summary>One turret per evolution level.</summary>
    public List<GameObject?> MechaTurrets = [];

    public GameObject? BulletTemplate;

    /// <summary>The turret skill's target volume (carries <see cref="MechaArea"/>).</summary>
    public GameObject? EnemyArea;

    /// <summary>The turret shown now.</summary>
    public GameObject? CurrentTurent;

    /// <summary>Cooldown of the current skill in seconds, or 0 when the top has none (last step's value).</summary>
    public float CurrentCooldown { get; private set; }

    private EX_GameManager? Gm => RunnerRefs.Controller(Runtime);

    protected override void Start()
    {
        playerB ??= GetComponent<PlayerB>();
        PrepareCopies();
    }

    /// <summary>
    /// Makes the copies of the skill templates ahead, while the level loads: one more of each than
    /// a level has used before (none of those not used yet), so firing the skill in play copies nothing.
    /// </summary>
    public void PrepareCopies()
    {
        var rt = Runtime;
        SkillVolleys.Prepare(rt, FireBallTemplate);
        SkillVolleys.Prepare(rt, RockTemplate);
        SkillVolleys.Prepare(rt, MagicaAOETemplate);
        SkillVolleys.Prepare(rt, PoisonSliceTemplate);
        SkillVolleys.Prepare(rt, SoulTemplate);
        SkillVolleys.Prepare(rt, GemTemplate);
        SkillVolleys.Prepare(rt, BulletTemplate);
        foreach (var t in FlowerSpikeTemplates)
        {
            SkillVolleys.Prepare(rt, t);
        }

        foreach (var t in DragonSpikeTemplates)
        {
            SkillVolleys.Prepare(rt, t);
        }

        foreach (var turret in MechaTurrets)
        {
            if (turret != null && turret.Transform.ChildCount >= 2)
            {
                SkillVolleys.Prepare(rt, turret.Transform.GetChild(1).GameObject);
            }
        }
    }

    protected override void Update()
    {
        var gm = Gm;
        if (gm == null || !gm.LevelStarted)
        {
            return;
        }

        playerB ??= GetComponent<PlayerB>();
        CurrentSkillTimer += Runtime.Clock.DeltaTime;
        var skill = gm.CurrentTop.Skill;
        var list = CooldownList(skill);
        if (list != null && list.Count > 0)
        {
            var c = list[Math.Clamp(gm.gyrotopLevel, 0, list.Count - 1)] * SkillFactor();
            CurrentCooldown = c;
            if (SkillCDImage != null)
            {
                SkillCDImage.FillAmount = c > 0f ? CurrentSkillTimer / c : 1f;
            }

            if (CooldownTimeText != null)
            {
                var left = (int)Math.Clamp(MathF.Truncate(c - CurrentSkillTimer), 0f, MaxCooldownText);
                CooldownTimeText.Text = CachedNumber(left);
            }

            if (CurrentSkillTimer >= c && CanFirePr())
            {
                Fire(skill);
            }
        }
        else
        {
            CurrentCooldown = 0f;
        }

        FollowPlayer(skill);
    }

    /// <summary>The skill may fire now: grounded, no throw running, not centring, jumping, dashing, on a rail or in a holo attack.</summary>
    public bool CanFirePr()
    {
        var p = playerB;
        return p != null && p.grounded && p.canThrowGtSkill && !p.moveCenter && !p.JumpState && !p.DashMode && !p.OnSpline && !p.holoActive;
    }

    /// <summary>The cooldown list of a skill, or null for the passive skills.</summary>
    public List<float>? CooldownList(SkillKind skill) => SkillDispatch.CooldownList(this, skill);

    /// <summary>Runs a due skill: restarts the cooldown (the turret does so itself when it finds a target) and fires.</summary>
    public void Fire(SkillKind skill)
    {
        if (skill.RestartsOnFire())
        {
            CurrentSkillTimer = 0f;
        }

        SkillDispatch.Fire(this, skill);
    }

    List<float> IAttackSkills.FireBallCdList => FireBallCdList;

    List<float> IAttackSkills.RockCdList => RockCdList;

    List<float> IAttackSkills.MagicaCdList => MagicaCdList;

    List<float> IAttackSkills.PoisonCdList => PoisonCdList;

    List<float> IAttackSkills.FlowerSpikeCdList => FlowerSpikeCdList;

    List<float> IAttackSkills.DragonSpikeCdList => DragonSpikeCdList;

    List<float> IAttackSkills.MechaCdList => MechaCdList;

    private void FollowPlayer(SkillKind skill)
    {
        var at = Transform.Position;
        if (skill == SkillKind.VoidArea && VoidArea != null)
        {
            VoidArea.Transform.Position = at;
        }
        else if (skill == SkillKind.AreaBurst && MagicaArea != null)
        {
            MagicaArea.Transform.Position = at;
        }
        else if (skill == SkillKind.Turret && EnemyArea != null)
        {
            EnemyArea.Transform.Position = at + (Vector3.UnitZ * 10f);
        }
    }

    /// <summary>The cooldown factor of the global skill upgrades ("GlobalSkillIncFactor").</summary>
    public float SkillFactor() => Runtime.Store.GetFloat(SettingsKeys.GlobalSkillIncFactor, DefaultSkillFactor);

    // The built-in default, read once: making a parameters object every frame would allocate.
    private static readonly float DefaultSkillFactor = new DPManager().GlobalSkillIncFactor;

    private static readonly string[] Numbers = BuildNumbers();

    private static string[] BuildNumbers()
    {
        var a = new string[MaxCooldownText + 1];
        for (var i = 0; i < a.Length; i++)
        {
            a[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return a;
    }

    private static string CachedNumber(int n) => Numbers[Math.Clamp(n, 0, MaxCooldownText)];

    // ---- launchers ----

    /// <summary>After <paramref name="delay"/> s: detaches <paramref name="pro"/>, arms it and sends it along its own forward axis.</summary>
    public void ThrowPro(GameObject pro, float delay, float speed) => Launch(pro, delay, speed, false);

    /// <summary>Like <see cref="ThrowPro"/>, but the object drops along its own down axis.</summary>
    public void SpikeFall(GameObject pro, float delay, float speed) => Launch(pro, delay, speed, true);

    private void Launch(GameObject pro, float delay, float speed, bool drop)
    {
        var launch = freeLaunches.Count > 0 ? freeLaunches.Pop() : new PendingLaunch();
        launch.Owner = this;
        launch.Pro = pro;
        launch.Speed = speed;
        launch.Drop = drop;
        Runtime.Timers.After(delay, LaunchNow, launch, owner: this);
    }

    // A piece waiting for its launch; the records are reused, so a volley in play allocates none.
    private sealed class PendingLaunch
    {
        public Skills? Owner;
        public GameObject? Pro;
        public float Speed;
        public bool Drop;
    }

    private readonly Stack<PendingLaunch> freeLaunches = new(8);

    private static readonly Action<object> LaunchNow = static o =>
    {
        var launch = (PendingLaunch)o;
        var pro = launch.Pro;
        var owner = launch.Owner!;
        launch.Pro = null;
        launch.Owner = null;
        owner.freeLaunches.Push(launch);
        Release(pro!, launch.Speed, launch.Drop);
    };

    void ISkillLauncher.Release(GameObject pro, float speed, bool drop) => Release(pro, speed, drop);

    /// <summary>Detaches, arms and sends a projectile at once (its throw behaviour switched on).</summary>
    public static void Release(GameObject pro, float speed, bool drop)
    {
        if (pro == null)
        {
            return;
        }

        SkillVolleys.Arm(pro);
        var thrown = pro.GetComponent<ThrowObjectB>();
        if (thrown != null)
        {
            thrown.Enabled = true;
        }

        SkillVolleys.Send(pro, speed, drop);
    }

    // ---- volleys ----

    /// <summary>The fire ball volley.</summary>
    public void FireBall() => SkillVolleys.Volley(this, FireBallTemplate, FireBallPos);

    /// <summary>The rock volley.</summary>
    public void ThrowRock() => SkillVolleys.Volley(this, RockTemplate, RockPos);

    /// <summary>The area burst.</summary>
    public void ThrowMagica() => SkillVolleys.Burst(this, MagicaAOETemplate, MagicaPos);

    /// <summary>The poison slice.</summary>
    public void ThrowPoisonSlice() => SkillVolleys.PoisonSlice(this, PoisonSliceTemplate, PoisonPos, Gm?.gyrotopLevel ?? 0);

    /// <summary>The flower spikes: every spike flies at once.</summary>
    public void ThrowFlowerSpikes() => SkillVolleys.FlowerSpikes(this, SkillVolleys.ForLevel(FlowerSpikeTemplates, Gm?.gyrotopLevel ?? 0), FlowerSpikePos);

    /// <summary>The dragon spikes: they rain down 30 units ahead of the top.</summary>
    public void DragonSpikes()
    {
        if (DragonSpikePos != null)
        {
            SkillVolleys.DragonSpikes(this, SkillVolleys.ForLevel(DragonSpikeTemplates, Gm?.gyrotopLevel ?? 0), DragonSpikePos.Position + (Vector3.UnitZ * 30f));
        }
    }

    // ---- turret ----

    /// <summary>Shoots the turret at the nearest target in its area; with none, the turret turns back to rest and the timer keeps running.</summary>
    public void MechaFireClosestEnemy()
    {
        var area = EnemyArea != null ? EnemyArea.GetComponent<MechaArea>() : null;
        var target = area?.FindClosest();
        var turret = CurrentTurent;
        if (target == null)
        {
            if (turret != null && !Runtime.Animations.IsPlaying(TurretResetId))
            {
                turret.Transform.LocalRotateTo(Vector3.Zero, 0.1f).SetId(TurretResetId);
            }

            return;
        }

        CurrentSkillTimer = 0f;
        ShotsFired++;
        LastTarget = target;
        SkillVolleys.TurretShot(this, turret, BulletTemplate, target.Transform.Position, Transform.Position, 75f, TurretResetId, Runtime);
    }

    /// <summary>Turret shots so far this level.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>The target of the last turret shot.</summary>
    public GameObject? LastTarget { get; private set; }

    /// <summary>The muzzle flash: a copy of the turret's second child under the turret, gone after 2 s.</summary>
    public void FireParticle() => SkillVolleys.FireParticle(CurrentTurent);

    /// <summary>Shows the turret of the current evolution level.</summary>
    public void FindCurrentTurrent() => CurrentTurent = SkillVolleys.FindCurrentTurret(MechaTurrets, CurrentTurent, Gm?.gyrotopLevel ?? 0);

    // ---- displays ----

    /// <summary>Shows the cooldown display at level start, unless the top's skill is passive (growth, gem per hit, void area).</summary>
    public void ActivateCD()
    {
        var gm = Gm;
        if (gm != null && !gm.CurrentTop.Skill.HasCooldown())
        {
            return;
        }

        SetShown(SkillCDImage?.GameObject, true);
        SetShown(CooldownTimeText?.GameObject, true);
    }

    /// <summary>Hides the skill captions' containers and the cooldown display (at the finish).</summary>
    public void CloseSkillIcon()
    {
        CaptionContainers(false);
        SetShown(CooldownTimeText?.GameObject, false);
        SetShown(SkillCDImage?.GameObject, false);
    }

    /// <summary>Shows the skill captions' containers again.</summary>
    public void OpenSkillIcon() => CaptionContainers(true);

    /// <summary>Shows every skill caption of the shop.</summary>
    public void OpenSkillText() => SkillTexts(true);

    /// <summary>Hides every skill caption of the shop.</summary>
    public void CloseSkillText() => SkillTexts(false);

    private void CaptionContainers(bool on)
    {
        var shop = Gm?.GyrotopSelectionSc;
        if (shop == null)
        {
            return;
        }

        if (shop.CommonSkillTexts.Count > 0 && shop.CommonSkillTexts[0] is { } c && c.Transform.Parent is { } cp)
        {
            cp.GameObject.SetActive(on);
        }

        if (shop.BossSkillTexts.Count > 0 && shop.BossSkillTexts[0] is { } b && b.Transform.Parent is { } bp)
        {
            bp.GameObject.SetActive(on);
        }
    }

    private void SkillTexts(bool on)
    {
        var shop = Gm?.GyrotopSelectionSc;
        if (shop == null)
        {
            return;
        }

        for (var i = 0; i < shop.CommonSkillTexts.Count; i++)
        {
            SetShown(shop.CommonSkillTexts[i], on);
        }

        for (var i = 0; i < shop.BossSkillTexts.Count; i++)
        {
            SetShown(shop.BossSkillTexts[i], on);
        }
    }

    // ---- passive skills ----

    /// <summary>Gem per hit: one gem on every enemy hit or beat, with its floating text.</summary>
    public void LightSkillGem()
    {
        var gm = Gm;
        if (gm == null || gm.CurrentTop.Skill != SkillKind.GemPerHit)
        {
            return;
        }

        InsGemText();
        gm.CollectGem(1f, false, Transform.Position);
    }

    /// <summary>The floating one-gem text by the level label.</summary>
    public void InsGemText()
    {
        var gm = Gm;
        if (GemTemplate == null || gm == null || gm.playerLevelText == null)
        {
            return;
        }

        var label = gm.playerLevelText.Transform;
        var parent = label.ChildCount > 0 ? label.GetChild(0) : label;
        var text = SkillVolleys.Copy(GemTemplate, parent);
        text.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        text.SetActive(true);
        var ui = text.GetComponentInChildren<UiText>();
        if (ui != null)
        {
            Runtime.Animations.To(ui, GetTextAlpha, SetTextAlpha, 0f, 0.5f).SetDelay(0.1f);
        }

        GameObject.Destroy(text, 0.6f);
    }

    /// <summary>Dragon spikes: every beaten enemy grows the top a little.</summary>
    public void DragonSizeUp()
    {
        var gm = Gm;
        if (gm == null || gm.CurrentTop.Skill != SkillKind.DragonSpikes)
        {
            return;
        }

        DragonSize += 0.0015f;
        Runtime.Animations.Complete(EX_GameManager.SizeUpId);
        Transform.ScaleTo(DragonSize + gm.GyrotopSize + (gm.gyrotopLevel * 0.025f), 0.25f).SetId(EX_GameManager.SizeUpId);
    }

    /// <summary>Poison slice: a beaten enemy releases <paramref name="count"/> souls.</summary>
    public void PoisonSkillSoul(Vector3 position, int count)
    {
        var gm = Gm;
        if (gm == null || gm.CurrentTop.Skill != SkillKind.PoisonSlice)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            SpawnSoul(position);
        }
    }

    /// <summary>One soul orb near <paramref name="position"/>.</summary>
    public GameObject? SpawnSoul(Vector3 position)
    {
        if (SoulTemplate == null)
        {
            return null;
        }

        var r = Runtime.Random;
        var at = position + new Vector3(Range(r, -0.5f, 0.5f), Range(r, 1f, 1.5f), Range(r, -0.5f, 0.5f));
        var soul = SkillVolleys.Copy(SoulTemplate, at, Quaternion.Identity);
        soul.SetActive(true);
        return soul;
    }

    private static readonly Func<object, float> GetTextAlpha = static o => ((UiText)o).Color.A;
    private static readonly Action<object, float> SetTextAlpha = static (o, a) =>
    {
        var ui = (UiText)o;
        ui.Color = ui.Color.WithAlpha(a);
    };

    private static float Range(Random r, float a, float b) => a + ((b - a) * (float)r.NextDouble());

    /// <summary>Flower spikes: a bump sets the cooldown timer to 6 s.</summary>
    public void FlowerCDReset()
    {
        var gm = Gm;
        if (gm != null && gm.CurrentTop.Skill == SkillKind.FlowerSpikes)
        {
            CurrentSkillTimer = 6f;
        }
    }
}
