using Gyrotops.Engine.Storage;

namespace Gyrotops.Game.Tuning;

/// <summary>
/// Reads every tunable parameter the way the whole game does: the settings-store value under
/// the parameter's store key when the key holds a value of the parameter's type, otherwise the
/// fallback. The fallback is the <see cref="DPManager"/> field, except for the three cost and
/// income factors (the literals 1.1, 1.125 and 0.4) and "showShopTutorial" (the field
/// <see cref="DPManager.showIncrementalTutorial"/>). Every number is clamped into its range
/// (<see cref="TuningRanges"/>), so no reader sees a value that could stall or break the game
/// whatever the store holds. Each property reads the store afresh and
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

    public int TicketFirstLevel => TuningRanges.TicketFirstLevel.Clamp(store.GetInt(SettingsKeys.TicketFirstLevel, dp.ticketFirstLevel));

    public int TicketLevelGap => TuningRanges.TicketLevelGap.Clamp(store.GetInt(SettingsKeys.TicketLevelGap, dp.ticketLevelGap));

    public int GtOfferFirstLevel => TuningRanges.GtOfferFirstLevel.Clamp(store.GetInt(SettingsKeys.GtOfferFirstLevel, dp.GtOfferFirstLevel));

    public int GtOfferLevelGap => TuningRanges.GtOfferLevelGap.Clamp(store.GetInt(SettingsKeys.GtOfferLevelGap, dp.GtOfferLevelGap));

    public int LevelOfferFirstLevel => TuningRanges.LevelOfferFirstLevel.Clamp(store.GetInt(SettingsKeys.LevelOfferFirstLevel, dp.levelOfferFirstLevel));

    public int LevelOfferLevelGap => TuningRanges.LevelOfferLevelGap.Clamp(store.GetInt(SettingsKeys.LevelOfferLevelGap, dp.levelOfferLevelGap));

    public int IncRwShowUp => TuningRanges.IncRwShowUp.Clamp(store.GetInt(SettingsKeys.IncRwShowUp, dp.IncRwShowUp));

    public float LevelUpCostFactor => TuningRanges.LevelUpCostFactor.Clamp(store.GetFloat(SettingsKeys.LevelUpCostFactor, LevelUpCostFactorFallback));

    public float IncomeUpCostFactor => TuningRanges.IncomeUpCostFactor.Clamp(store.GetFloat(SettingsKeys.IncomeUpCostFactor, IncomeUpCostFactorFallback));

    public float IncomeFactor => TuningRanges.IncomeFactor.Clamp(store.GetFloat(SettingsKeys.IncomeFactor, IncomeFactorFallback));

    public int GlobalIncLevelGap => TuningRanges.GlobalIncLevelGap.Clamp(store.GetInt(SettingsKeys.GlobalIncLevelGap, dp.GlobalIncLevelGap));

    public float GlobalSkillIncFactor => TuningRanges.GlobalSkillIncFactor.Clamp(store.GetFloat(SettingsKeys.GlobalSkillIncFactor, dp.GlobalSkillIncFactor));

    public float GlobalBossFightTime => TuningRanges.GlobalBossFightTime.Clamp(store.GetFloat(SettingsKeys.GlobalBossFightTime, dp.GlobalBossFightTime));

    public float GlobalBossFightDamageFactor => TuningRanges.GlobalBossFightDamageFactor.Clamp(store.GetFloat(SettingsKeys.GlobalBossFightDamageFactor, dp.GlobalBossFightDamageFactor));

    public int GlobalGemFactor => TuningRanges.GlobalGemFactor.Clamp(store.GetInt(SettingsKeys.GlobalGemFactor, dp.GlobalGemFactor));

    public int GlobalEnemyMinorLevelFactor => TuningRanges.GlobalEnemyMinorLevelFactor.Clamp(store.GetInt(SettingsKeys.GlobalEnemyMinorLevelFactor, dp.GlobalEnemyMinorLevelFactor));

    /// <summary>The stored list, or the field's when an entry of the stored one is a price outside its range.</summary>
    public string GtUnlockCosts => InRange(store.GetString(SettingsKeys.GtUnlockCosts, dp.GtUnlockCosts), TuningRanges.GtUnlockCostEntry, dp.GtUnlockCosts);

    /// <summary>The stored list, or the field's when an entry of the stored one is a reward outside its range.</summary>
    public string ChestRewards => InRange(store.GetString(SettingsKeys.ChestRewards, dp.ChestRewards), TuningRanges.ChestRewardEntry, dp.ChestRewards);

    public int FinishClaimAB => TuningRanges.FinishClaimAB.Clamp(store.GetInt(SettingsKeys.FinishClaimAB, dp.FinishClaimAB));

    /// <summary>The field <see cref="DPManager.banner"/>, stored under "isBannerActive".</summary>
    public int Banner => TuningRanges.Banner.Clamp(store.GetInt(SettingsKeys.IsBannerActive, dp.banner));

    public int ShowBannerImage => TuningRanges.ShowBannerImage.Clamp(store.GetInt(SettingsKeys.ShowBannerImage, dp.showBannerImage));

    public int FirstInterstitialLevel => TuningRanges.FirstInterstitialLevel.Clamp(store.GetInt(SettingsKeys.FirstInterstitialLevel, dp.firstInterstitialLevel));

    public int InterstitialInterval => TuningRanges.InterstitialInterval.Clamp(store.GetInt(SettingsKeys.InterstitialInterval, dp.interstitialInterval));

    public int NoThanksInterval => TuningRanges.NoThanksInterval.Clamp(store.GetInt(SettingsKeys.NoThanksInterval, dp.noThanksInterval));

    public int ShowTapToStartTutorial => TuningRanges.Flag.Clamp(store.GetInt(SettingsKeys.ShowTapToStartTutorial, dp.showTapToStartTutorial));

    public int ShowIncrementalTutorial => TuningRanges.Flag.Clamp(store.GetInt(SettingsKeys.ShowIncrementalTutorial, dp.showIncrementalTutorial));

    /// <summary>Falls back to <see cref="DPManager.showIncrementalTutorial"/>, as every reader of it does.</summary>
    public int ShowShopTutorial => TuningRanges.Flag.Clamp(store.GetInt(SettingsKeys.ShowShopTutorial, dp.showIncrementalTutorial));

    public int ShowBossFightTutorial => TuningRanges.Flag.Clamp(store.GetInt(SettingsKeys.ShowBossFightTutorial, dp.showBossFightTutorial));

    public int ShowArenaTutorial => TuningRanges.Flag.Clamp(store.GetInt(SettingsKeys.ShowArenaTutorial, dp.showArenaTutorial));

    public int LvOfferBubbleLevelInc => TuningRanges.LvOfferBubbleLevelInc.Clamp(store.GetInt(SettingsKeys.LvOfferBubbleLevelInc, dp.lvOffer_BubbleLevelInc));

    public float GodModeShowSec => TuningRanges.GodModeShowSec.Clamp(store.GetFloat(SettingsKeys.GodModeShowSec, dp.godModeShowSec));

    public int GodModeFirstLevel => TuningRanges.GodModeFirstLevel.Clamp(store.GetInt(SettingsKeys.GodModeFirstLevel, dp.godModeFirstLevel));

    public int GodModeLevelGap => TuningRanges.GodModeLevelGap.Clamp(store.GetInt(SettingsKeys.GodModeLevelGap, dp.godModeLevelGap));

    private static string InRange(string list, ValueRange entry, string fallback) =>
        TuningRanges.ListInRange(list, entry, out _) ? list : fallback;

    /// <summary>Whether the 1-based level places a ticket pick-up.</summary>
    public bool IsTicketLevel(int level1Based) => LevelRules.IsOn(level1Based, TicketFirstLevel, TicketLevelGap);

    /// <summary>Whether the 1-based level shows the top offer.</summary>
    public bool IsTopOfferLevel(int level1Based) => LevelRules.IsOn(level1Based, GtOfferFirstLevel, GtOfferLevelGap);

    /// <summary>Whether the 1-based level shows the level offer.</summary>
    public bool IsLevelOfferLevel(int level1Based) => LevelRules.IsOn(level1Based, LevelOfferFirstLevel, LevelOfferLevelGap);

    /// <summary>Whether the 1-based level shows the god-mode offer.</summary>
    public bool IsGodModeLevel(int level1Based) => LevelRules.IsOn(level1Based, GodModeFirstLevel, GodModeLevelGap);
}
