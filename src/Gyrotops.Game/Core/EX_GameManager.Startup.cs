using System.Globalization;
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Core;

// Start-up, saved values, settings toggles, tutorials and the start-screen offers.
public sealed partial class EX_GameManager
{
    /// <summary>Analytics event of a first launch.</summary>
    public const string FirstOpenEvent = "FirstOpen";

    private DPManager? dp;

    /// <summary>The controller talks to the game's UI manager.</summary>
    protected override IUIManager? UI => Singleton<EX_UIManager>.Instance;

    /// <summary>The level manager's number of the level being played.</summary>
    protected override int LevelNumber => Singleton<EX_LevelManager>.Instance?.currentLevelNumber ?? base.LevelNumber;

    /// <summary>The 1-based level players and analytics see.</summary>
    public int LevelNumber1Based => LevelNumber + 1;

    /// <summary>The tunable parameters as read now.</summary>
    private TuningReader Tuning
    {
        get
        {
            if (dp == null)
            {
                dp = Singleton<DPManager>.Instance ?? new DPManager();
            }

            return new TuningReader(Runtime.Store, dp);
        }
    }

    private IPublisherSdk? Sdk => Runtime.Services.Get<IPublisherSdk>();

    private IHaptics? Haptics => Runtime.Services.Get<IHaptics>();

    /// <summary>The game scene runs its controller from the start.</summary>
    protected override void Awake() => state = STATE.Play;

    /// <summary>Start-up: the level labels, the first-launch event, saved values, settings, counters, tutorials and offers.</summary>
    protected override void Start()
    {
        base.Start();
        PrepareEffects();
        var store = Runtime.Store;
        if (store.GetInt(SettingsKeys.FirstOpen, 0) == 0)
        {
            Sdk?.LogEvent(FirstOpenEvent, LevelNumber1Based);
            store.SetInt(SettingsKeys.FirstOpen, 1);
            Runtime.Log.Info(FirstOpenEvent);
        }

        SetSavedValues();
        SetSoundUI();
        SetHapticUI();
        SetGem();
        SetLevel(0);
        WriteLevelLabel();
        SetArenaNoticeImage();
        SetTutorials();
        ShowLevelOffer();
        SetLevelOfferTexts();
        if (Tuning.ShowBannerImage == 0)
        {
            SetShown(bannerImage, false);
        }
    }

    /// <summary>Reads the current top, its level, the currencies and the income multiplier; common top 0 is always owned.</summary>
    public void SetSavedValues()
    {
        var store = Runtime.Store;
        store.SetInt(SettingsKeys.Unlocked(0, 0), 1);
        CurrentGyrotopSelection = store.GetInt(SettingsKeys.GtSelection, 0);
        CurrentGyrotopId = store.GetInt(SettingsKeys.CurrentId(CurrentGyrotopSelection), 0);
        playerLevel = store.GetInt(SettingsKeys.TopLevel(CurrentGyrotopSelection, CurrentGyrotopId), 0);
        incomeMultiplier = store.GetFloat(SettingsKeys.IncomeM, 1f);
        gemCount = store.GetFloat(SettingsKeys.GemCount, 0f);
        ticketCount = store.GetInt(SettingsKeys.TicketCount, 0);
        SetGyrotop();
        SetTicket();
    }

    /// <summary>Shows the sound switch as stored and sets the volume (0.15 on, 0 off).</summary>
    public void SetSoundUI()
    {
        var on = Runtime.Store.GetInt(SettingsKeys.SoundOn, 1) == 1;
        ShowOnOff(SoundButton, on);
        if (audioSource != null)
        {
            audioSource.Volume = on ? SoundOnVolume : 0f;
        }
    }

    /// <summary>Shows the haptics switch as stored and switches the haptics on or off.</summary>
    public void SetHapticUI()
    {
        var on = Runtime.Store.GetInt(SettingsKeys.HapticOn, 1) == 1;
        ShowOnOff(HapticButton, on);
        if (Haptics is { } haptics)
        {
            haptics.Enabled = on;
        }
    }

    /// <summary>The sound button: reports the switch, toggles it and shows it.</summary>
    public void SoundBtn()
    {
        var store = Runtime.Store;
        var wasOn = store.GetInt(SettingsKeys.SoundOn, 1) == 1;
        Sdk?.LogEvent(wasOn ? "btn_SndOffBtn" : "btn_SndOnBtn", LevelNumber1Based);
        store.SetInt(SettingsKeys.SoundOn, wasOn ? 0 : 1);
        SetSoundUI();
    }

    /// <summary>The haptics button: reports the switch, toggles it and shows it.</summary>
    public void HapticBtn()
    {
        var store = Runtime.Store;
        var wasOn = store.GetInt(SettingsKeys.HapticOn, 1) == 1;
        Sdk?.LogEvent(wasOn ? "btn_HpcOffBtn" : "btn_HpcOnBtn", LevelNumber1Based);
        store.SetInt(SettingsKeys.HapticOn, wasOn ? 0 : 1);
        SetHapticUI();
    }

    /// <summary>Shows the gem balance with a little bump and saves it.</summary>
    public void SetGem()
    {
        Bump(gemTextParent);
        if (gemText != null)
        {
            gemText.Text = ReturnMoneyText(gemCount);
        }

        Runtime.Store.SetFloat(SettingsKeys.GemCount, gemCount);
    }

    /// <summary>Shows "x" and the tickets with a little bump and saves them.</summary>
    public void SetTicket()
    {
        Bump(ticketTextParent);
        if (ticketText != null)
        {
            ticketText.Text = "x" + ReturnMoneyText(ticketCount);
        }

        Runtime.Store.SetInt(SettingsKeys.TicketCount, ticketCount);
    }

    /// <summary>Shows the arena notice when a boss fight is open to the player (not while the tap-to-start tutorial waits).</summary>
    public void SetArenaNoticeImage()
    {
        var store = Runtime.Store;
        if (Tuning.ShowTapToStartTutorial == 1 && store.GetInt(SettingsKeys.TapToStartTutorial, 0) == 0)
        {
            return;
        }

        SetShown(ArenaNotice, false);
        if (BossFightSelectionSc == null)
        {
            return;
        }

        var bosses = BossFightSelectionSc.BossGyrotopsList;
        var level1 = LevelNumber1Based;
        for (var b = 0; b < bosses.Count; b++)
        {
            var boss = bosses[b];
            if (boss is null || store.GetInt(SettingsKeys.BossDefeated(b), 0) == 1 || playerLevel < boss.ReqLevel)
            {
                continue;
            }

            if (level1 >= boss.ReqStage)
            {
                SetShown(ArenaNotice, true);
                return;
            }
        }
    }

    /// <summary>The five tutorials: each on by its parameter, not yet done, and on its level.</summary>
    public void SetTutorials()
    {
        var store = Runtime.Store;
        var tuning = Tuning;
        var level = LevelNumber;

        if (tuning.ShowTapToStartTutorial == 1 && store.GetInt(SettingsKeys.TapToStartTutorial, 0) == 0)
        {
            foreach (var ui in TapToStartTutorialClosedUI)
            {
                SetShown(ui, false);
            }

            SetShown(TapToStartText, true);
        }

        if (tuning.ShowIncrementalTutorial == 1 && store.GetInt(SettingsKeys.IncrementalTutorial, 0) == 0 && level == 1)
        {
            gemCount += 320f;
            SetGem();
            SetShown(IncrementalTutorialUI, true);
        }

        if (tuning.ShowShopTutorial == 1 && store.GetInt(SettingsKeys.ShopTutorial, 0) == 0 && level == 3)
        {
            gemCount += 1500f;
            SetGem();
            SetShown(Shop_NextTutorialUI, true);
        }

        if (tuning.ShowBossFightTutorial == 1 && store.GetInt(SettingsKeys.BossFightTutorial, 0) == 0 && level == 4)
        {
            GrantBossFightTutorial(tuning);
        }

        if (tuning.ShowArenaTutorial == 1 && store.GetInt(SettingsKeys.ArenaTutorial, 0) == 0 && level == 5)
        {
            SetShown(ArenaTutorialUI, true);
        }
    }

    /// <summary>May show the level offer: on the levels its first level and gap pick; its decline button after the no-thanks delay.</summary>
    public void ShowLevelOffer()
    {
        var tuning = Tuning;
        if (!tuning.IsLevelOfferLevel(LevelNumber1Based))
        {
            return;
        }

        SetShown(LevelOfferPopUp, true);
        SetShown(LevelOfferPopUpClaimBtn, true);
        After(tuning.NoThanksInterval, static o => ((EX_GameManager)o).ShowLevelOfferNoThanks());
    }

    /// <summary>How long the no-video notice stays up before it shrinks away (growing in included).</summary>
    public const float NoAdsNoticeSeconds = 2f;

    /// <summary>Shows the no-ads notice: a short buzz, the notice grows in, stays two seconds and shrinks away. Nothing while it shows.</summary>
    public void ShowNoAdsLoadedText()
    {
        var notice = NoAdsLoadedText;
        if (notice == null || notice.ActiveSelf)
        {
            return;
        }

        Haptics?.PlayContinuous(0.5f, 0.25f, 0.5f);
        var t = notice.Transform;
        t.KillAnimations();
        t.LocalScale = new Vector3(0.01f);
        t.ScaleTo(1f, 0.25f);
        notice.SetActive(true);
        After(NoAdsNoticeSeconds, static o => ((EX_GameManager)o).HideNoAdsLoadedText());
    }

    /// <summary>True when the pointer is over a UI element.</summary>
    public bool IsPointerOverUIElement() => UiSystem.For(Runtime).IsPointerOverUi;

    private void SetLevelOfferTexts()
    {
        var inc = Tuning.LvOfferBubbleLevelInc.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < LevelOfferTexts.Count; i++)
        {
            var text = LevelOfferTexts[i];
            if (text != null)
            {
                text.Text = "+" + inc + (i == 0 ? " Levels" : " Lv");
            }
        }
    }

    // The boss-fight tutorial: one ticket, the current top at level 100, and the upgrade
    // counter and price raised once for every ten levels granted.
    private void GrantBossFightTutorial(TuningReader tuning)
    {
        var store = Runtime.Store;
        ticketCount = 1;
        SetTicket();
        var d = 100 - playerLevel;
        SetLevel(d);
        Runtime.Log.Info((d / 10).ToString(CultureInfo.InvariantCulture));
        var s = CurrentGyrotopSelection;
        var n = CurrentGyrotopId;
        store.SetInt(SettingsKeys.TopLevel(s, n), playerLevel);
        if (d > 9 && IncrementalsSc != null)
        {
            var factor = tuning.LevelUpCostFactor;
            for (var i = 0; i < d / 10; i++)
            {
                IncrementalsSc.LevelUplvl += 1;
                store.SetInt(SettingsKeys.StartLevelCurrentLevel(s, n), IncrementalsSc.LevelUplvl);
                IncrementalsSc.LevelUpCost = Math.Clamp(IncrementalsSc.LevelUpCost * factor, 20f, 50000f);
                store.SetFloat(SettingsKeys.StartLevelCost(s, n), IncrementalsSc.LevelUpCost);
            }
        }
        else if (d > 9)
        {
            Runtime.Log.Error("The boss-fight tutorial needs the upgrades (IncrementalsSc) to raise the start-level counter");
        }

        if (GyrotopSelectionSc != null)
        {
            GyrotopSelectionSc.SetButtons();
        }

        SetShown(BossFightTutorialUI, true);
    }

    private void ShowLevelOfferNoThanks() => SetShown(LevelOfferPopUpNoThanksBtn, true);

    private void HideNoAdsLoadedText()
    {
        var notice = NoAdsLoadedText;
        if (notice == null)
        {
            return;
        }

        notice.Transform.ScaleTo(0.01f, 0.25f).OnComplete(static o => ((EX_GameManager)o).HideNoAdsNow(), this);
    }

    private void HideNoAdsNow() => SetShown(NoAdsLoadedText, false);

    /// <summary>A delayed call of game time that dies with this controller.</summary>
    // The controller's own delayed steps: a static callback handed the controller, so none makes a delegate in play.
    private void After(float seconds, Action<object> action) => Runtime.Timers.After(seconds, action, this, owner: this);

    private static void Bump(GameObject? counter)
    {
        if (counter == null)
        {
            return;
        }

        var t = counter.Transform;
        t.CompleteAnimations();
        t.ScaleTo(0.1f, 0.15f).SetLoops(2, LoopType.Yoyo);
    }

    private static void ShowOnOff(GameObject? button, bool on)
    {
        if (button == null)
        {
            return;
        }

        var t = button.Transform;
        if (t.ChildCount > 0)
        {
            t.GetChild(0).GameObject.SetActive(on);
        }

        if (t.ChildCount > 1)
        {
            t.GetChild(1).GameObject.SetActive(!on);
        }
    }
}
