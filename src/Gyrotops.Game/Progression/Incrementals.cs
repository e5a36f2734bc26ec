using System.Globalization;
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Audio;
using Gyrotops.Game.Core;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Progression;

/// <summary>
/// The two upgrades of the start screen: the current top's start level (its own count and price
/// per top) and the income multiplier (global). Each has a paid button, a greyed one shown when
/// the gems do not reach, and a rewarded one offered in their place once the player has bought
/// before. The buttons are redrawn every frame; purchases write the store at once.
/// </summary>
public sealed partial class Incrementals : Component
{
    /// <summary>The lowest price an upgrade can have.</summary>
    public const float MinCost = 20f;

    /// <summary>The highest price an upgrade can have.</summary>
    public const float MaxCost = 50000f;

    /// <summary>Player levels one paid start-level upgrade gives.</summary>
    public const int LevelsPerUpgrade = 10;

    /// <summary>Upgrades one rewarded upgrade is worth.</summary>
    public const int RewardedSteps = 10;

    /// <summary>Id of the shake of an unaffordable press.</summary>
    public const string ShakeId = "IncShake";

    // ----- Start-level button -----

    /// <summary>Paid start-level button (shown when affordable).</summary>
    public GameObject? LevelButtonEnable;

    /// <summary>Greyed start-level button.</summary>
    public GameObject? LevelButtonDisable;

    /// <summary>Rewarded start-level button.</summary>
    public GameObject? LevelButtonRewarded;

    /// <summary>The rewarded start-level button's label.</summary>
    public GameObject? LevelButtonRewardedText;

    /// <summary>The start-level upgrade count.</summary>
    public UiText? LevelButtonText;

    /// <summary>The start-level price.</summary>
    public UiText? LevelButtonPriceText;

    // ----- Income button -----

    /// <summary>Paid income button (shown when affordable).</summary>
    public GameObject? IncomeButtonEnable;

    /// <summary>Greyed income button.</summary>
    public GameObject? IncomeButtonDisable;

    /// <summary>Rewarded income button.</summary>
    public GameObject? IncomeButtonRewarded;

    /// <summary>The rewarded income button's label.</summary>
    public GameObject? IncomeButtonRewardedText;

    /// <summary>The income upgrade count.</summary>
    public UiText? IncomeButtonText;

    /// <summary>The income price.</summary>
    public UiText? IncomeButtonPriceText;

    /// <summary>The income multiplier as the income button shows it ("x1.4").</summary>
    public UiText? IncomeMultiplierText;

    // ----- State -----

    /// <summary>Start-level upgrade count of the current top.</summary>
    public int LevelUplvl = 1;

    /// <summary>Income upgrade count.</summary>
    public int IncomeUplvl = 1;

    /// <summary>Price of the next start-level upgrade, in gems.</summary>
    public float LevelUpCost = MinCost;

    /// <summary>Price of the next income upgrade, in gems.</summary>
    public float IncomeUpCost = MinCost;

    /// <summary>Paid start-level upgrades since the last rewarded one in this scene.</summary>
    public int StartLevelClickCount;

    /// <summary>Paid income upgrades since the last rewarded one in this scene.</summary>
    public int IncomeClickCount;

    /// <summary>A rewarded upgrade was taken in this scene while it was unaffordable: no more ad offers for unaffordable upgrades.</summary>
    public bool RwClicked;


    private readonly CachedText levelCount = new();
    private readonly CachedText levelPrice = new();
    private readonly CachedText incomeCount = new();
    private readonly CachedText incomePrice = new();
    private float multiplierShown = float.NaN;

    private static EX_GameManager? Gm => Singleton<EX_GameManager>.Instance;

    /// <summary>Reloads the current top's start-level count and price from its keys.</summary>
    public void SetSavedValues()
    {
        var gm = Gm;
        var store = Runtime.Store;
        var s = gm != null ? gm.CurrentGyrotopSelection : store.GetInt(SettingsKeys.GtSelection, 0);
        var n = gm != null ? gm.CurrentGyrotopId : store.GetInt(SettingsKeys.CurrentId(s), 0);
        LevelUplvl = store.GetInt(SettingsKeys.StartLevelCurrentLevel(s, n), 1);
        LevelUpCost = store.GetFloat(SettingsKeys.StartLevelCost(s, n), MinCost);
    }

    /// <summary>Shows the paid, greyed or rewarded form of both buttons, with their counts and prices.</summary>
    public void SetButtons()
    {
        var gm = Gm;
        var gems = gm != null ? gm.gemCount : 0f;
        var store = Runtime.Store;
        var firstBuyDone = store.GetInt(SettingsKeys.IncrementalFirstBuy, 0) == 1;
        var showUp = Tuning.IncRwShowUp;
        Draw(LevelUpCost, StartLevelClickCount, gems, firstBuyDone, showUp, LevelButtonEnable, LevelButtonDisable, LevelButtonRewarded, LevelButtonRewardedText, LevelButtonPriceText);
        Draw(IncomeUpCost, IncomeClickCount, gems, firstBuyDone, showUp, IncomeButtonEnable, IncomeButtonDisable, IncomeButtonRewarded, IncomeButtonRewardedText, IncomeButtonPriceText);
        levelCount.Set(LevelButtonText, LevelUplvl);
        incomeCount.Set(IncomeButtonText, IncomeUplvl);
        levelPrice.SetMoney(LevelButtonPriceText, LevelUpCost);
        incomePrice.SetMoney(IncomeButtonPriceText, IncomeUpCost);
        if (IncomeMultiplierText != null && gm != null && !gm.incomeMultiplier.Equals(multiplierShown))
        {
            multiplierShown = gm.incomeMultiplier;
            IncomeMultiplierText.Text = "x" + multiplierShown.ToString("0.##", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The paid start-level button: +10 levels for the current top, the price grows.</summary>
    public void StartLevelUpgrade()
    {
        var gm = Gm;
        if (gm == null)
        {
            return;
        }

        if (LevelUpCost > gm.gemCount)
        {
            ShakeParent(LevelButtonEnable ?? LevelButtonDisable);
            return;
        }

        ReportStartLevelUpgrade();
        var store = Runtime.Store;
        var tuning = Tuning;
        store.SetInt(SettingsKeys.IncrementalFirstBuy, 1);
        StartLevelClickCount++;
        Feedback(gm);

        gm.gemCount -= LevelUpCost;
        gm.SetGem();
        store.SetFloat(SettingsKeys.GemCount, gm.gemCount);

        GrantLevels(gm, LevelsPerUpgrade);
        LevelUplvl++;
        var (s, n) = (gm.CurrentGyrotopSelection, gm.CurrentGyrotopId);
        store.SetInt(SettingsKeys.StartLevelCurrentLevel(s, n), LevelUplvl);
        LevelUpCost = Grow(LevelUpCost, tuning.LevelUpCostFactor, 1);
        store.SetFloat(SettingsKeys.StartLevelCost(s, n), LevelUpCost);

        Punch(ParentOf(LevelButtonEnable));
        PunchTopModel(gm);
        RefreshScreen(gm);

        if (tuning.ShowIncrementalTutorial == 1 && store.GetInt(SettingsKeys.IncrementalTutorial, 0) == 0 && gm.playerLevel > 10)
        {
            SetShown(gm.IncrementalTutorialUI, false);
            store.SetInt(SettingsKeys.IncrementalTutorial, 1);
        }
    }

    /// <summary>The paid income button: the multiplier grows by one step, the price grows.</summary>
    public void IncomeUpgrade()
    {
        var gm = Gm;
        if (gm == null)
        {
            return;
        }

        if (IncomeUpCost > gm.gemCount)
        {
            ShakeParent(IncomeButtonEnable ?? IncomeButtonDisable);
            return;
        }

        ReportIncomeUpgrade();
        var store = Runtime.Store;
        var tuning = Tuning;
        store.SetInt(SettingsKeys.IncrementalFirstBuy, 1);
        IncomeClickCount++;
        Feedback(gm);

        gm.gemCount -= IncomeUpCost;
        gm.SetGem();
        store.SetFloat(SettingsKeys.GemCount, gm.gemCount);

        gm.incomeMultiplier += tuning.IncomeFactor;
        store.SetFloat(SettingsKeys.IncomeM, gm.incomeMultiplier);
        IncomeUplvl++;
        store.SetInt(SettingsKeys.IncomeCurrentLevel, IncomeUplvl);
        IncomeUpCost = Grow(IncomeUpCost, tuning.IncomeUpCostFactor, 1);
        store.SetFloat(SettingsKeys.IncomeCost, IncomeUpCost);

        Punch(ParentOf(IncomeButtonEnable));
        PunchTopModel(gm);
        SetButtons();
    }

    /// <summary>The rewarded start-level upgrade was granted: ten upgrades' worth (+100 levels), free.</summary>
    public void StartLevelRewarded()
    {
        var gm = Gm;
        if (gm == null)
        {
            return;
        }

        if (gm.gemCount < LevelUpCost)
        {
            RwClicked = true;
        }

        StartLevelClickCount = 0;
        Feedback(gm);
        GrantLevels(gm, LevelsPerUpgrade * RewardedSteps);
        var store = Runtime.Store;
        var (s, n) = (gm.CurrentGyrotopSelection, gm.CurrentGyrotopId);
        LevelUplvl += RewardedSteps;
        store.SetInt(SettingsKeys.StartLevelCurrentLevel(s, n), LevelUplvl);
        LevelUpCost = Grow(LevelUpCost, Tuning.LevelUpCostFactor, RewardedSteps);
        store.SetFloat(SettingsKeys.StartLevelCost(s, n), LevelUpCost);

        Punch(ParentOf(LevelButtonRewarded));
        PunchTopModel(gm);
        RefreshScreen(gm);
    }

    /// <summary>The rewarded income upgrade was granted: ten counts and ten price steps, but one step of multiplier.</summary>
    public void IncomeRewarded()
    {
        var gm = Gm;
        if (gm == null)
        {
            return;
        }

        if (gm.gemCount < IncomeUpCost)
        {
            RwClicked = true;
        }

        IncomeClickCount = 0;
        Feedback(gm);
        var store = Runtime.Store;
        var tuning = Tuning;
        gm.incomeMultiplier += tuning.IncomeFactor;
        store.SetFloat(SettingsKeys.IncomeM, gm.incomeMultiplier);
        IncomeUplvl += RewardedSteps;
        store.SetInt(SettingsKeys.IncomeCurrentLevel, IncomeUplvl);
        IncomeUpCost = Grow(IncomeUpCost, tuning.IncomeUpCostFactor, RewardedSteps);
        store.SetFloat(SettingsKeys.IncomeCost, IncomeUpCost);

        Punch(ParentOf(IncomeButtonRewarded));
        PunchTopModel(gm);
        SetButtons();
    }

    /// <summary>
    /// The large level jump paid by an ad: "lvOffer_BubbleLevelInc" levels, and one upgrade count
    /// and price step for every ten of them.
    /// </summary>
    public void Up100LwRewarded()
    {
        var gm = Gm;
        if (gm == null)
        {
            return;
        }

        var k = Tuning.LvOfferBubbleLevelInc;
        Feedback(gm);
        GrantLevels(gm, k);
        var store = Runtime.Store;
        var (s, n) = (gm.CurrentGyrotopSelection, gm.CurrentGyrotopId);
        var steps = k / 10;
        LevelUplvl += steps;
        store.SetInt(SettingsKeys.StartLevelCurrentLevel(s, n), LevelUplvl);
        if (k > 9)
        {
            LevelUpCost = Grow(LevelUpCost, Tuning.LevelUpCostFactor, steps);
            store.SetFloat(SettingsKeys.StartLevelCost(s, n), LevelUpCost);
        }

        PunchTopModel(gm);
        RefreshScreen(gm, hideUp100: true);
    }

    /// <summary>A price after <paramref name="steps"/> growth steps, clamped to 20 … 50000 after each.</summary>
    public static float Grow(float cost, float factor, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            cost = Math.Clamp(cost * factor, MinCost, MaxCost);
        }

        return cost;
    }

    /// <summary>First activation: the income values on a later frame, then the current top's.</summary>
    protected override void Start() => Runtime.Timers.After(0f, static o => ((Incrementals)o).LoadSaved(), this, owner: this);

    /// <summary>Redraws the buttons.</summary>
    protected override void Update() => SetButtons();

    private TuningReader Tuning => new(Runtime.Store, Singleton<DPManager>.Instance ?? new DPManager());

    private void LoadSaved()
    {
        var store = Runtime.Store;
        IncomeUplvl = store.GetInt(SettingsKeys.IncomeCurrentLevel, 1);
        IncomeUpCost = store.GetFloat(SettingsKeys.IncomeCost, MinCost);
        SetSavedValues();
    }

    private void Draw(
        float price,
        int clicks,
        float gems,
        bool firstBuyDone,
        int showUp,
        GameObject? paid,
        GameObject? grey,
        GameObject? rewarded,
        GameObject? rewardedText,
        UiText? priceText)
    {
        var priceObject = priceText != null ? priceText.GameObject : null;
        bool showPaid, showGrey, showAd;
        if (price > gems)
        {
            showPaid = false;
            showAd = firstBuyDone && !RwClicked;
            showGrey = !showAd;
        }
        else
        {
            showGrey = false;
            showAd = clicks >= showUp;
            showPaid = !showAd;
        }

        SetActive(paid, showPaid);
        SetActive(grey, showGrey);
        SetActive(rewarded, showAd);
        SetActive(rewardedText, showAd);
        SetActive(priceObject, !showAd);
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on)
        {
            go.SetActive(on);
        }
    }

    private static GameObject? ParentOf(GameObject? button) =>
        button != null && button.Transform.Parent is { } p ? p.GameObject : button;

    private void ShakeParent(GameObject? button)
    {
        var target = ParentOf(button);
        if (target == null)
        {
            return;
        }

        var t = target.Transform;
        Runtime.Animations.Complete(ShakeId);
        t.ShakeRotation(0.15f, new Vector3(0f, 0f, 10f), 40, 90f, fadeOut: true).SetId(ShakeId);
    }

    private void Feedback(EX_GameManager gm)
    {
        if (gm.audioSource != null)
        {
            gm.audioSource.Pitch = 1f;
            gm.audioSource.PlayOneShot(gm.ButtonSounds);
        }

        Runtime.Services.Get<IHaptics>()?.Play(HapticKind.RigidImpact);
    }

    // Adds levels to the current top and stores them under its key.
    private void GrantLevels(EX_GameManager gm, int levels)
    {
        gm.SetLevel(levels);
        Runtime.Store.SetInt(SettingsKeys.TopLevel(gm.CurrentGyrotopSelection, gm.CurrentGyrotopId), gm.playerLevel);
    }

    private static void Punch(GameObject? target)
    {
        if (target == null)
        {
            return;
        }

        var t = target.Transform;
        t.CompleteAnimations();
        t.ScaleBy(0.1f, 0.15f).SetLoops(2, LoopType.Yoyo);
    }

    private static void PunchTopModel(EX_GameManager gm)
    {
        var pb = gm.player != null ? gm.player.GetComponent<Runner.PlayerB>() : null;
        var record = pb?.Record(gm.CurrentGyrotopSelection, gm.CurrentGyrotopId);
        if (record is null || (uint)gm.gyrotopLevel >= (uint)record.GyrotopList.Count)
        {
            return;
        }

        Punch(record.GyrotopList[gm.gyrotopLevel]);
    }

    // The shop (or the boss selection screen while it is open) and these buttons show the new values.
    private void RefreshScreen(EX_GameManager gm, bool hideUp100 = false)
    {
        if (gm.inBossFightSelectionScene && gm.BossFightSelectionSc is { } bosses)
        {
            bosses.CheckUnlockBoss();
            bosses.SetButtons();
            bosses.CheckForGyrotopUpgrade();
        }
        else
        {
            gm.GyrotopSelectionSc?.SetButtons();
        }

        if (hideUp100 && gm.Up100LvlButton != null && gm.Up100LvlButton.Transform.ChildCount > 0)
        {
            gm.Up100LvlButton.Transform.GetChild(0).GameObject.SetActive(false);
        }

        SetButtons();
        gm.SetArenaNoticeImage();
    }

    /// <summary>A text that is rewritten only when its number changes, so the per-frame redraw allocates nothing.</summary>
    private sealed class CachedText
    {
        private float shown = float.NaN;
        private UiText? target;

        public void Set(UiText? text, int value)
        {
            if (text == null || (ReferenceEquals(text, target) && shown == value))
            {
                return;
            }

            target = text;
            shown = value;
            text.Text = value.ToString(CultureInfo.InvariantCulture);
        }

        public void SetMoney(UiText? text, float value)
        {
            if (text == null || (ReferenceEquals(text, target) && shown.Equals(value)))
            {
                return;
            }

            target = text;
            shown = value;
            text.Text = EX_GameManager.ReturnMoneyText(value);
        }
    }
}
