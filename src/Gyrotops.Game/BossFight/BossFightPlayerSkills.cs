using System.Globalization;
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Content;
using Gyrotops.Game.Core;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.BossFight;

/// <summary>
/// Fires the current top's skill in a boss fight: the runner's cooldown and volleys (the same
/// dispatch by skill kind and the same volley code), cut down to the attacking skills and aimed
/// at the boss. Launched objects carry <see cref="PlayerBFSkills"/>, which deals the damage.
/// Passive skills (growth, gem per hit, void area) do nothing here.
/// </summary>
public sealed class BossFightPlayerSkills : Component, IAttackSkills, ISkillLauncher
{
    /// <summary>The turret fires only at a boss this close.</summary>
    public const float TurretRange = 20f;

    /// <summary>Highest value the cooldown text shows.</summary>
    public const int MaxCooldownText = 123;

    public BossFightPlayer? playerB;

    /// <summary>Seconds since the last shot; counts only while a fight runs, kept across attempts.</summary>
    public float CurrentSkillTimer;

    public UiText? CooldownTimeText;

    public UiImage? SkillCDImage;

    public GameObject? FireBallTemplate;

    public Transform? FireBallPos;

    public List<float> FireBallCdList = [];

    public GameObject? RockTemplate;

    public Transform? RockPos;

    public List<float> RockCdList = [];

    /// <summary>Not read.</summary>
    public Transform? MagicaArea;

    public GameObject? MagicaAOETemplate;

    public Transform? MagicaPos;

    public List<float> MagicaCdList = [];

    public GameObject? PoisonSliceTemplate;

    public Transform? PoisonPos;

    public List<float> PoisonCdList = [];

    public List<GameObject?> FlowerSpikeTemplates = [];

    public Transform? FlowerSpikePos;

    public List<float> FlowerSpikeCdList = [];

    public List<GameObject?> DragonSpikeTemplates = [];

    public Transform? DragonSpikePos;

    public List<float> DragonSpikeCdList = [];

    public List<float> MechaCdList = [];

    /// <summary>One turret per evolution level.</summary>
    public List<GameObject?> MechaTurrets = [];

    public GameObject? BulletTemplate;

    /// <summary>Not read.</summary>
    public Transform? EnemyArea;

    public GameObject? CurrentTurent;

    /// <summary>The fight manager (set by the stage builder).</summary>
    public BossFightManager? Manager;

    /// <summary>Shots fired in this scene (every volley, burst, slice, spike fan and turret shot).</summary>
    public int Shots { get; private set; }

    private static readonly string[] Numbers = BuildNumbers();

    private EX_GameManager? Gm => RunnerRefs.Controller(Runtime);

    private int Level => Manager != null ? Manager.gyrotopLevel : 0;

    public BossFightPlayerSkills() => SkillDispatch.UseCooldowns(this, FallbackContent.Tops);

    /// <summary>Volleys of the fight top's own skill made ahead for a fight (a fight fires about one every 6 s).</summary>
    public const int VolleysAhead = 8;

    protected override void Start()
    {
        playerB ??= GetComponent<BossFightPlayer>();
        PrepareCopies();
    }

    /// <summary>
    /// Makes the copies of the skill templates ahead, while the fight loads: one volley more than a
    /// scene has used before, and at least <see cref="VolleysAhead"/> of the fight top's own skill,
    /// so firing it in the fight copies nothing.
    /// </summary>
    public void PrepareCopies()
    {
        var rt = Runtime;
        var own = Gm?.CurrentTop.Skill;
        Prepare(rt, FireBallTemplate, own == SkillKind.FireBall);
        Prepare(rt, RockTemplate, own == SkillKind.Rock);
        Prepare(rt, MagicaAOETemplate, own == SkillKind.AreaBurst);
        Prepare(rt, PoisonSliceTemplate, own == SkillKind.PoisonSlice);
        Prepare(rt, BulletTemplate, own == SkillKind.Turret);
        for (var i = 0; i < FlowerSpikeTemplates.Count; i++)
        {
            Prepare(rt, FlowerSpikeTemplates[i], own == SkillKind.FlowerSpikes && FlowerSpikeTemplates[i] == SkillVolleys.ForLevel(FlowerSpikeTemplates, Level));
        }

        for (var i = 0; i < DragonSpikeTemplates.Count; i++)
        {
            Prepare(rt, DragonSpikeTemplates[i], own == SkillKind.DragonSpikes && DragonSpikeTemplates[i] == SkillVolleys.ForLevel(DragonSpikeTemplates, Level));
        }
    }

    private static void Prepare(Runtime rt, GameObject? template, bool fired)
    {
        SkillVolleys.Prepare(rt, template);
        if (fired && template != null)
        {
            ObjectPool.For(rt).Prepare(template, VolleysAhead);
        }
    }

    protected override void Update()
    {
        var m = Manager;
        var gm = Gm;
        if (m == null || gm == null || !m.FightRunning)
        {
            return;
        }

        CurrentSkillTimer += Runtime.Clock.DeltaTime;
        var skill = gm.CurrentTop.Skill;
        var list = SkillDispatch.CooldownList(this, skill);
        if (list == null || list.Count == 0)
        {
            return;
        }

        var c = list[Math.Clamp(gm.gyrotopLevel, 0, list.Count - 1)] * SkillFactor();
        if (SkillCDImage != null)
        {
            SkillCDImage.FillAmount = c > 0f ? CurrentSkillTimer / c : 1f;
        }

        if (CooldownTimeText != null)
        {
            CooldownTimeText.Text = Numbers[(int)Math.Clamp(MathF.Truncate(c - CurrentSkillTimer), 0f, MaxCooldownText)];
        }

        if (CurrentSkillTimer >= c && CanFirePr())
        {
            if (skill.RestartsOnFire())
            {
                CurrentSkillTimer = 0f;
            }

            SkillDispatch.Fire(this, skill);
        }
    }

    /// <summary>The skill may fire: the top is grounded, not centring, and its creature is not shown.</summary>
    public bool CanFirePr()
    {
        playerB ??= GetComponent<BossFightPlayer>();
        var p = playerB;
        return p != null && p.grounded && !p.moveCenter && (p.holoMonster == null || !p.holoMonster.ActiveSelf);
    }

    /// <summary>The cooldown factor of the global skill upgrades ("GlobalSkillIncFactor").</summary>
    public float SkillFactor() => Runtime.Store.GetFloat(SettingsKeys.GlobalSkillIncFactor, DefaultSkillFactor);

    private static readonly float DefaultSkillFactor = new DPManager().GlobalSkillIncFactor;

    List<float> IAttackSkills.FireBallCdList => FireBallCdList;

    List<float> IAttackSkills.RockCdList => RockCdList;

    List<float> IAttackSkills.MagicaCdList => MagicaCdList;

    List<float> IAttackSkills.PoisonCdList => PoisonCdList;

    List<float> IAttackSkills.FlowerSpikeCdList => FlowerSpikeCdList;

    List<float> IAttackSkills.DragonSpikeCdList => DragonSpikeCdList;

    List<float> IAttackSkills.MechaCdList => MechaCdList;

    // ---- launchers ----

    /// <summary>After <paramref name="delay"/> s: detaches <paramref name="pro"/>, arms it and sends it along its own forward axis.</summary>
    public void ThrowPro(GameObject pro, float delay, float speed) => Later(pro, delay, speed, false);

    /// <summary>Like <see cref="ThrowPro"/>, but the object drops along its own down axis.</summary>
    public void SpikeFall(GameObject pro, float delay, float speed) => Later(pro, delay, speed, true);

    // A piece's release waits in a launch record kept for the next one, handed to a static
    // callback: no closure or delegate is made per piece.
    private void Later(GameObject pro, float delay, float speed, bool drop)
    {
        var launch = launches.Count > 0 ? launches.Pop() : new Launch();
        launch.Owner = this;
        launch.Piece = pro;
        launch.Speed = speed;
        launch.Drop = drop;
        Runtime.Timers.After(delay, ReleaseLater, launch, owner: this);
    }

    private static readonly Action<object> ReleaseLater = static state =>
    {
        var launch = (Launch)state;
        var owner = launch.Owner!;
        var pro = launch.Piece;
        launch.Owner = null;
        launch.Piece = null;
        owner.launches.Push(launch);
        owner.Release(pro!, launch.Speed, launch.Drop);
    };

    private readonly Stack<Launch> launches = new(16);

    private sealed class Launch
    {
        public BossFightPlayerSkills? Owner;
        public GameObject? Piece;
        public float Speed;
        public bool Drop;
    }

    /// <summary>Detaches, arms (its damage behaviour on) and sends a piece at once.</summary>
    public void Release(GameObject pro, float speed, bool drop)
    {
        if (pro == null)
        {
            return;
        }

        SkillVolleys.Arm(pro);
        var damage = pro.GetComponent<PlayerBFSkills>();
        if (damage != null)
        {
            damage.Enabled = true;
        }

        SkillVolleys.Send(pro, speed, drop);
    }

    // ---- actions ----

    public void FireBall()
    {
        Shots++;
        SkillVolleys.Volley(this, FireBallTemplate, FireBallPos);
    }

    public void ThrowRock()
    {
        Shots++;
        SkillVolleys.Volley(this, RockTemplate, RockPos);
    }

    public void ThrowMagica()
    {
        Shots++;
        SkillVolleys.Burst(this, MagicaAOETemplate, MagicaPos);
    }

    public void ThrowPoisonSlice()
    {
        Shots++;
        SkillVolleys.PoisonSlice(this, PoisonSliceTemplate, PoisonPos, Level);
    }

    public void ThrowFlowerSpikes()
    {
        Shots++;
        SkillVolleys.FlowerSpikes(this, SkillVolleys.ForLevel(FlowerSpikeTemplates, Level), FlowerSpikePos);
    }

    /// <summary>The dragon spikes rain down 50 units ahead of the top.</summary>
    public void DragonSpikes()
    {
        if (DragonSpikePos == null)
        {
            return;
        }

        Shots++;
        SkillVolleys.DragonSpikes(this, SkillVolleys.ForLevel(DragonSpikeTemplates, Level), DragonSpikePos.Position + (Vector3.UnitZ * 50f));
    }

    /// <summary>The turret shoots the boss when it is within 20 units; farther away nothing happens and the timer keeps running.</summary>
    public void MechaFireClosestEnemy()
    {
        var boss = Manager?.Boss;
        if (boss == null || Vector3.Distance(boss.Transform.Position, Transform.Position) > TurretRange)
        {
            return;
        }

        CurrentSkillTimer = 0f;
        Shots++;
        SkillVolleys.TurretShot(this, CurrentTurent, BulletTemplate, boss.Transform.Position, Transform.Position, 100f, Skills.TurretResetId, Runtime);
    }

    /// <summary>The muzzle flash of the current turret.</summary>
    public void FireParticle() => SkillVolleys.FireParticle(CurrentTurent);

    /// <summary>Shows the turret of the fight top's evolution level.</summary>
    public void FindCurrentTurrent() => CurrentTurent = SkillVolleys.FindCurrentTurret(MechaTurrets, CurrentTurent, Level);

    /// <summary>Shows the cooldown display at fight start, unless the top's skill is passive.</summary>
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

    /// <summary>Hides the cooldown display.</summary>
    public void CloseSkillIcon()
    {
        SetShown(CooldownTimeText?.GameObject, false);
        SetShown(SkillCDImage?.GameObject, false);
    }

    private static string[] BuildNumbers()
    {
        var a = new string[MaxCooldownText + 1];
        for (var i = 0; i < a.Length; i++)
        {
            a[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return a;
    }
}
