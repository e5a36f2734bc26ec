using System.Collections;
using System.Globalization;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Progression;

/// <summary>
/// The global skill upgrades: six game-wide skills of up to three stars. Every
/// "GlobalIncLevelGap" levels, between the finish and the claim, a video spins a roulette over
/// the skills that still have room; the one it stops on gains a star and rewrites the setting it
/// drives (the start level of every top, the skill cooldown factor, the boss fight's time and
/// damage, the enemy level factor, the gem factor). The roulette runs on real time, so a paused
/// or slowed game spins it just as fast. Either way the level is then booked and the claim shows.
/// </summary>
public sealed class GlobalSkillsManager : Component
{
    /// <summary>Id of the delayed call that shows the no-thanks button.</summary>
    public const string NoThanksIntervalId = "noThanksInterval";

    /// <summary>Stars a skill can hold.</summary>
    public const int MaxStars = 3;

    /// <summary>Id (and list position) of the gem skill, which the roulette lands on rarely.</summary>
    public const int GemSkillId = 5;

    /// <summary>Steps of the shortest spin.</summary>
    public const int BaseSteps = 25;

    /// <summary>Seconds of real time from the new star to the claim.</summary>
    public const float AwardSeconds = 2f;

    /// <summary>One skill's tile and its stars.</summary>
    public sealed class GlobalSkills
    {
        /// <summary>The skill kind, 0…5 (see <see cref="GlobalSkillKind"/>).</summary>
        public int ID;

        /// <summary>The skill's tile.</summary>
        public GameObject? SkillBtn;

        /// <summary>The roulette's highlight on the tile.</summary>
        public GameObject? SelectedFrame;

        /// <summary>Stars owned, read from the store when the manager starts.</summary>
        public int StarCount;

        /// <summary>The three star icons.</summary>
        public List<GameObject?> Stars = [];
    }

    public GameObject? GlobalIncUI;
    public GameObject? GlobalIncClaimBtn;
    public GameObject? GlobalIncNothanksBtn;

    /// <summary>The skills in display order; the record at index 5 is the gem skill.</summary>
    public List<GlobalSkills> GlobalSkillsList = [];

    /// <summary>The roulette's step delay in seconds over its progress (step ÷ steps, 0…1).</summary>
    public Curve? SelectionCurve;

    /// <summary>Each skill's value by the star count it had before the new star.</summary>
    public List<int> StartLevelIncList = [];
    public List<float> SkillIncList = [];
    public List<int> BossFightTimeList = [];
    public List<float> BossFightDmgList = [];
    public List<int> EnemyMinorList = [];
    public List<int> GemFactorList = [];

    private readonly List<GlobalSkills> candidates = [];
    private DPManager? dp;
    private GlobalSkillPhase phase;
    private GlobalSkills? highlighted;

    /// <summary>Where the offer stands.</summary>
    public GlobalSkillPhase Phase => phase;

    /// <summary>The id of the skill the roulette gave a star this level, or null.</summary>
    public int? Picked { get; private set; }

    /// <summary>The skill the highlight is on (during and after the roulette).</summary>
    public GlobalSkills? Highlighted => highlighted;

    /// <summary>How many roulette steps have been shown so far.</summary>
    public int StepsShown { get; private set; }

    private EX_GameManager? Gm => RunnerRefs.Controller(Runtime);

    private DPManager Dp => dp ??= Singleton<DPManager>.Instance ?? new DPManager();

    /// <summary>First activation: every skill's stars as stored.</summary>
    protected override void Start()
    {
        var store = Runtime.Store;
        foreach (var skill in GlobalSkillsList)
        {
            skill.StarCount = Math.Clamp(store.GetInt(SettingsKeys.GlobalSkillStars(skill.ID), 0), 0, MaxStars);
            SetStars(skill);
        }
    }

    /// <summary>Shows the first <see cref="GlobalSkills.StarCount"/> stars of the skill and hides the rest.</summary>
    public static void SetStars(GlobalSkills skill)
    {
        ArgumentNullException.ThrowIfNull(skill);
        for (var i = 0; i < skill.Stars.Count; i++)
        {
            SetShown(skill.Stars[i], i < skill.StarCount);
        }
    }

    /// <summary>True when every skill holds all its stars.</summary>
    public bool CheckSkillsFull()
    {
        foreach (var skill in GlobalSkillsList)
        {
            if (skill.StarCount < MaxStars)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The offer: the panel and its rewarded button, the decline after "noThanksInterval" seconds.</summary>
    public void ShowGlobalIncUI()
    {
        if (phase != GlobalSkillPhase.Hidden)
        {
            return;
        }

        phase = GlobalSkillPhase.Offered;
        Show(GlobalIncUI);
        Show(GlobalIncClaimBtn);
        Hide(GlobalIncNothanksBtn);
        var gm = Gm;
        Hide(gm?.PlayUI);
        Hide(gm?.FinCompleteReward);
        var seconds = new TuningReader(Runtime.Store, Dp).NoThanksInterval;
        Runtime.Timers.After(seconds, static o => ((GlobalSkillsManager)o).ShowNoThanks(), this, NoThanksIntervalId, owner: this);
    }

    /// <summary>The offer's video was watched: the roulette spins.</summary>
    public void GlobalIncRWComplete()
    {
        if (phase != GlobalSkillPhase.Offered)
        {
            return;
        }

        phase = GlobalSkillPhase.Spinning;
        Runtime.Timers.Cancel(NoThanksIntervalId);
        Hide(GlobalIncClaimBtn);
        Hide(GlobalIncNothanksBtn);
        Runtime.Timers.StartRoutine(SelectSkill(), owner: this);
    }

    /// <summary>The offer was declined (or its video did not come): on to the claim.</summary>
    public void GlobalIncRWNothanks()
    {
        if (phase != GlobalSkillPhase.Offered)
        {
            return;
        }

        Runtime.Timers.Cancel(NoThanksIntervalId);
        Hide(GlobalIncClaimBtn);
        Hide(GlobalIncNothanksBtn);
        Finish();
    }

    /// <summary>
    /// The roulette: the highlight steps over the skills with room, one step after another with
    /// the curve's delays in real time, and the skill it stops on gains a star; 2 s later the claim.
    /// </summary>
    public IEnumerator SelectSkill()
    {
        candidates.Clear();
        foreach (var skill in GlobalSkillsList)
        {
            if (skill.StarCount <= MaxStars - 1)
            {
                candidates.Add(skill);
            }
        }

        var n = candidates.Count;
        if (n == 0)
        {
            Finish();
            yield break;
        }

        GlobalSkills chosen;
        if (n < 2)
        {
            chosen = candidates[0];
            Highlight(chosen);
        }
        else
        {
            var steps = StepCount(n);
            for (var k = 0; k < steps; k++)
            {
                Highlight(candidates[k % n]);
                StepsShown = k + 1;
                yield return new WaitForSecondsRealtime(StepDelay((float)k / steps));
            }

            chosen = candidates[(steps - 1) % n];
        }

        Award(chosen);
        yield return new WaitForSecondsRealtime(AwardSeconds);
        Finish();
    }

    /// <summary>
    /// The new star's effect, with <paramref name="oldStars"/> the skill's stars before it: the
    /// start-level skill raises every top's start level, upgrade count and price (owned or not);
    /// the others set their setting to the table's value.
    /// </summary>
    public void SetSkills(GlobalSkills skill, int oldStars)
    {
        ArgumentNullException.ThrowIfNull(skill);
        var store = Runtime.Store;
        switch ((GlobalSkillKind)skill.ID)
        {
            case GlobalSkillKind.StartLevel:
                RaiseStartLevels(Entry(StartLevelIncList, oldStars));
                break;
            case GlobalSkillKind.SkillCooldown:
                Write(SettingsKeys.GlobalSkillIncFactor, Entry(SkillIncList, oldStars));
                break;
            case GlobalSkillKind.BossFightTime:
                Write(SettingsKeys.GlobalBossFightTime, Entry(BossFightTimeList, oldStars));
                break;
            case GlobalSkillKind.BossFightDamage:
                Write(SettingsKeys.GlobalBossFightDamageFactor, Entry(BossFightDmgList, oldStars));
                break;
            case GlobalSkillKind.EnemyMinorLevel:
                WriteInt(SettingsKeys.GlobalEnemyMinorLevelFactor, Entry(EnemyMinorList, oldStars));
                break;
            case GlobalSkillKind.GemFactor:
                WriteInt(SettingsKeys.GlobalGemFactor, Entry(GemFactorList, oldStars));
                break;
            default:
                Runtime.Log.Warning("A global skill with an unknown id " + skill.ID.ToString(CultureInfo.InvariantCulture) + " changes nothing");
                break;
        }

        void Write(string key, float v)
        {
            store.SetFloat(key, v);
            Runtime.Log.Info(key + "-> " + v.ToString(CultureInfo.InvariantCulture));
        }

        void WriteInt(string key, int v)
        {
            store.SetInt(key, v);
            Runtime.Log.Info(key + "-> " + v.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// How many steps a spin over <paramref name="n"/> candidates (n ≥ 2) takes so that it stops
    /// on candidate <paramref name="target"/>: at least <see cref="BaseSteps"/>, the last step
    /// (steps − 1) landing on the target.
    /// </summary>
    public static int StepsToStopOn(int n, int target)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(n, 2);
        var first = (BaseSteps - 1) % n; // where the shortest spin stops
        var extra = (((target - first) % n) + n) % n;
        return BaseSteps + extra;
    }

    // ----- Inside ---------------------------------------------------------------------------

    // The spin's length. With the gem skill in the list it stops on the gem skill 5 times in 101
    // (its place among the candidates), otherwise on one of the other candidates, evenly.
    private int StepCount(int n)
    {
        var r = Runtime.Random;
        if (GlobalSkillsList.Count > GemSkillId && GlobalSkillsList[GemSkillId].ID == GemSkillId)
        {
            var g = candidates.IndexOf(GlobalSkillsList[GemSkillId]);
            Runtime.Log.Info("gemIndex -> " + g.ToString(CultureInfo.InvariantCulture));
            var roll = r.Next(0, 101);
            Runtime.Log.Info("Gem rand -> " + roll.ToString(CultureInfo.InvariantCulture));
            if (g < 0)
            {
                // The gem skill is full: every candidate as likely as the others.
                g = r.Next(0, n);
            }
            else if (roll >= 5)
            {
                // Any candidate but the gem skill, evenly.
                var pick = r.Next(0, n - 1);
                g = pick >= g ? pick + 1 : pick;
            }

            return StepsToStopOn(n, g);
        }

        return r.Next(BaseSteps, n + BaseSteps);
    }

    private float StepDelay(float progress)
    {
        var delay = SelectionCurve?.Evaluate(Math.Clamp(progress, 0f, 1f)) ?? 0.1f;
        return float.IsFinite(delay) ? Math.Clamp(delay, 0f, 2f) : 0.1f;
    }

    private void Highlight(GlobalSkills skill)
    {
        if (highlighted != null)
        {
            Hide(highlighted.SelectedFrame);
        }

        highlighted = skill;
        Show(skill.SelectedFrame);
    }

    // The star: the tile punches, the new star pops in, the stored count rises and the skill takes effect.
    private void Award(GlobalSkills skill)
    {
        var old = skill.StarCount;
        Picked = skill.ID;
        phase = GlobalSkillPhase.Awarded;
        if (skill.SkillBtn != null)
        {
            var t = skill.SkillBtn.Transform;
            t.CompleteAnimations();
            t.ScaleBy(0.035f, 0.15f).SetLoops(2, LoopType.Yoyo).SetUpdate(true);
        }

        Runtime.Store.SetInt(SettingsKeys.GlobalSkillStars(skill.ID), old + 1);
        if ((uint)old < (uint)skill.Stars.Count && skill.Stars[old] is { } star && star != null)
        {
            star.Transform.LocalScale = new System.Numerics.Vector3(0.01f);
            star.SetActive(true);
            star.Transform.ScaleTo(1.5f, 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
        }

        SetSkills(skill, old);
    }

    private void RaiseStartLevels(int v)
    {
        var gm = Gm;
        var player = gm != null && gm.player != null ? gm.player.GetComponent<PlayerB>() : null;
        var common = player?.gyrotops.Count ?? gm?.Tops?.Common.Count ?? 0;
        var boss = player?.bossGyrotops.Count ?? gm?.Tops?.Boss.Count ?? 0;
        var factor = new TuningReader(Runtime.Store, Dp).LevelUpCostFactor;
        for (var i = 0; i < common; i++)
        {
            RaiseStartLevel(0, i, v, factor);
        }

        for (var i = 0; i < boss; i++)
        {
            RaiseStartLevel(1, i, v, factor);
        }
    }

    private void RaiseStartLevel(int s, int i, int v, float factor)
    {
        var store = Runtime.Store;
        var levelKey = SettingsKeys.TopLevel(s, i);
        store.SetInt(levelKey, (int)Math.Clamp((long)store.GetInt(levelKey, 0) + v, 0L, EX_GameManager.MaxPlayerLevel));
        var countKey = SettingsKeys.StartLevelCurrentLevel(s, i);
        store.SetInt(countKey, store.GetInt(countKey, 1) + (v / 10));
        if (v > 9)
        {
            var costKey = SettingsKeys.StartLevelCost(s, i);
            var cost = store.GetFloat(costKey, 20f);
            for (var k = 0; k < v / 10; k++)
            {
                cost = Math.Clamp(cost * factor, 20f, 50000f);
            }

            store.SetFloat(costKey, cost);
        }
    }

    private static T Entry<T>(List<T> table, int index) where T : struct =>
        table.Count == 0 ? default : table[Math.Clamp(index, 0, table.Count - 1)];

    private void ShowNoThanks()
    {
        if (phase == GlobalSkillPhase.Offered)
        {
            Show(GlobalIncNothanksBtn);
        }
    }

    // The offer is over: the panel goes, the level is booked and the claim shows.
    private void Finish()
    {
        phase = GlobalSkillPhase.Done;
        Hide(GlobalIncClaimBtn);
        Hide(GlobalIncNothanksBtn);
        Hide(GlobalIncUI);
        var gm = Gm;
        if (gm == null)
        {
            return;
        }

        gm.Win();
        gm.finClaim?.ActivateClaimUI();
    }
}

/// <summary>The six global skills, by id.</summary>
public enum GlobalSkillKind
{
    /// <summary>Every top's start level rises.</summary>
    StartLevel = 0,

    /// <summary>"GlobalSkillIncFactor": the runner's and the boss fight's skill cooldowns are multiplied by it.</summary>
    SkillCooldown = 1,

    /// <summary>"GlobalBossFightTime": the boss fight's time limit.</summary>
    BossFightTime = 2,

    /// <summary>"GlobalBossFightDamageFactor": the boss fight's damage factor.</summary>
    BossFightDamage = 3,

    /// <summary>"GlobalEnemyMinorLevelFactor": what a level-1 enemy pays.</summary>
    EnemyMinorLevel = 4,

    /// <summary>"GlobalGemFactor": each gem picked up counts this many times.</summary>
    GemFactor = 5,
}

/// <summary>Where the global skill offer stands in this level.</summary>
public enum GlobalSkillPhase
{
    Hidden,
    Offered,
    Spinning,
    Awarded,
    Done,
}
