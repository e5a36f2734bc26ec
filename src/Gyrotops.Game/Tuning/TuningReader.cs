using Gyrotops.Engine.Storage;

namespace Gyrotops.Game.Tuning;

/// <summary>
/// Reads every tunable parameter the way the whole game does: the settings-store value under
/// the parameter's store key when the key holds a value of the parameter's type, otherwise the
/// fallback. The fallback is the <see cref="DPManager"/> field, except for the three cost and
/// income factors (the literals 1.1, 1.125 and 0.4) and "showShopTutorial" (the field
/// <see cref="DPManager.showIncrementalTutorial"/>). Each property reads the store afresh and
/// allocates nothing; keep a copy where a value must not change under a later remote copy.
/// </summary>
public readonly struct TuningReader
{
    /// <summary>Fallback of "LevelUpCostFactor" for every reader.</summary>
    public const float LevelUpCostFactorFallback = 1.1f;

    /// <summary>Fallback of "IncomeUpCostFactor" for every reader.</summary>
    public const float IncomeUpCostFactorFallback = 1.125f;

    /// <summary>Fallback of "IncomeFactor" for every reader.</summary>
    public const float IncomeFactorFallback = 0.4f;

    private readonly ISettingsStore store;
    private readonly DPManager dp;

    public TuningReader(ISettingsStore store, DPManager dp)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.dp = dp ?? throw new ArgumentNullException(nameof(dp));
    }

    public string Levels => store.GetString(SettingsKeys.Levels, dp.levels);

    public int TicketFirstLevel => store.GetInt(SettingsKeys.TicketFirstLevel, dp.ticketFirstLevel);

    public int TicketLevelGap => store.GetInt(SettingsKeys.TicketLevelGap, dp.ticketLevelGap);

    public int GtOfferFirstLevel => store.GetInt(SettingsKeys.GtOfferFirstLevel, dp.GtOfferFirstLevel);

    public int GtOfferLevelGap => store.GetInt(SettingsKeys.GtOfferLevelGap, dp.GtOfferLevelGap);

    public int LevelOfferFirstLevel => store.GetInt(SettingsKeys.LevelOfferFirstLevel, dp.levelOfferFirstLevel);

    public int LevelOfferLevelGap => store.GetInt(SettingsKeys.LevelOfferLevelGap, dp.levelOfferLevelGap);

    public int IncRwShowUp => store.GetInt(SettingsKeys.IncRwShowUp, dp.IncRwShowUp);

    public float LevelUpCostFactor => store.GetFloat(SettingsKeys.LevelUpCostFactor, LevelUpCostFactorFallback);

    public float IncomeUpCostFactor => store.GetFloat(SettingsKeys.IncomeUpCostFactor, IncomeUpCostFactorFallback);

    public float IncomeFactor => store.GetFloat(SettingsKeys.IncomeFactor, IncomeFactorFallback);

    public int GlobalIncLevelGap => store.GetInt(SettingsKeys.GlobalIncLevelGap, dp.GlobalIncLevelGap);

    public float GlobalSkillIncFactor => store.GetFloat(SettingsKeys.GlobalSkillIncFactor, dp.GlobalSkillIncFactor);

    public float GlobalBossFightTime => store.GetFloat(SettingsKeys.GlobalBossFightTime, dp.GlobalBossFightTime);

    public float GlobalBossFightDamageFactor => store.GetFloat(SettingsKeys.GlobalBossFightDamageFactor, dp.GlobalBossFightDamageFactor);

    public int GlobalGemFactor => store.GetInt(SettingsKeys.GlobalGemFactor, dp.GlobalGemFactor);

    public int GlobalEnemyMinorLevelFactor => store.GetInt(SettingsKeys.GlobalEnemyMinorLevelFactor, dp.GlobalEnemyMinorLevelFactor);

    public string GtUnlockCosts => store.GetString(SettingsKeys.GtUnlockCosts, dp.GtUnlockCosts);

    public string ChestRewards => store.GetString(SettingsKeys.ChestRewards, dp.ChestRewards);

    public int FinishClaimAB => store.GetInt(SettingsKeys.FinishClaimAB, dp.FinishClaimAB);

    /// <summary>The field <see cref="DPManager.banner"/>, stored under "isBannerActive".</summary>
    public int Banner => store.GetInt(SettingsKeys.IsBannerActive, dp.banner);

    public int ShowBannerImage => store.GetInt(SettingsKeys.ShowBannerImage, dp.showBannerImage);

    public int FirstInterstitialLevel => store.GetInt(SettingsKeys.FirstInterstitialLevel, dp.firstInterstitialLevel);

    public int InterstitialInterval => store.GetInt(SettingsKeys.InterstitialInterval, dp.interstitialInterval);

    public int NoThanksInterval => store.GetInt(SettingsKeys.NoThanksInterval, dp.noThanksInterval);

    public int ShowTapToStartTutorial => store.GetInt(SettingsKeys.ShowTapToStartTutorial, dp.showTapToStartTutorial);

    public int ShowIncrementalTutorial => store.GetInt(SettingsKeys.ShowIncrementalTutorial, dp.showIncrementalTutorial);

    /// <summary>Falls back to <see cref="DPManager.showIncrementalTutorial"/>, as every reader of it does.</summary>
    public int ShowShopTutorial => store.GetInt(SettingsKeys.ShowShopTutorial, dp.showIncrementalTutorial);

    public int ShowBossFightTutorial => store.GetInt(SettingsKeys.ShowBossFightTutorial, dp.showBossFightTutorial);

    public int ShowArenaTutorial => store.GetInt(SettingsKeys.ShowArenaTutorial, dp.showArenaTutorial);

    public int LvOfferBubbleLevelInc => store.GetInt(SettingsKeys.LvOfferBubbleLevelInc, dp.lvOffer_BubbleLevelInc);

    public float GodModeShowSec => store.GetFloat(SettingsKeys.GodModeShowSec, dp.godModeShowSec);

    public int GodModeFirstLevel => store.GetInt(SettingsKeys.GodModeFirstLevel, dp.godModeFirstLevel);

    public int GodModeLevelGap => store.GetInt(SettingsKeys.GodModeLevelGap, dp.godModeLevelGap);

    /// <summary>Whether the 1-based level places a ticket pick-up.</summary>
    public bool IsTicketLevel(int level1Based) => LevelRules.IsOn(level1Based, TicketFirstLevel, TicketLevelGap);

    /// <summary>Whether the 1-based level shows the top offer.</summary>
    public bool IsTopOfferLevel(int level1Based) => LevelRules.IsOn(level1Based, GtOfferFirstLevel, GtOfferLevelGap);

    /// <summary>Whether the 1-based level shows the level offer.</summary>
    public bool IsLevelOfferLevel(int level1Based) => LevelRules.IsOn(level1Based, LevelOfferFirstLevel, LevelOfferLevelGap);

    /// <summary>Whether the 1-based level shows the god-mode offer.</summary>
    public bool IsGodModeLevel(int level1Based) => LevelRules.IsOn(level1Based, GodModeFirstLevel, GodModeLevelGap);
}
