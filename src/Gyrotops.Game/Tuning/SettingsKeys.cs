using System.Globalization;

namespace Gyrotops.Game.Tuning;

/// <summary>
/// Every key of the settings store, spelled once. Per-top and per-index keys are built by the
/// methods below from the selection digit S (0 = common tops, 1 = boss tops), the top index N,
/// the boss index B and the global-skill index I, written in decimal without leading zeros.
/// Built keys for small indices are cached, so repeated calls return the same string.
/// </summary>
public static class SettingsKeys
{
    // Progress and currencies
    public const string Level = "level";
    public const string GemCount = "GemCount";
    public const string TicketCount = "TicketCount";
    public const string IncomeM = "IncomeM";
    public const string IncomeCurrentLevel = "IncomeCurrentLevel";
    public const string IncomeCost = "IncomeCost";
    public const string IncrementalFirstBuy = "IncrementalFirstBuy";
    public const string GtSelection = "GT_Selection";
    public const string PlayerArenaScore = "PlayerArenaScore";
    public const string PlayerSens = "PlayerSens";

    // Global-skill values
    public const string GlobalSkillIncFactor = "GlobalSkillIncFactor";
    public const string GlobalBossFightTime = "GlobalBossFightTime";
    public const string GlobalBossFightDamageFactor = "GlobalBossFightDamageFactor";
    public const string GlobalEnemyMinorLevelFactor = "GlobalEnemyMinorLevelFactor";
    public const string GlobalGemFactor = "GlobalGemFactor";

    // Settings, one-time flags and bookkeeping
    public const string SoundOn = "SoundOn";
    public const string HapticOn = "HapticOn";
    public const string FirstOpen = "firstOpen";
    public const string TapToStartTutorial = "tapToStartTutorial";
    public const string IncrementalTutorial = "incrementalTutorial";
    public const string ShopTutorial = "shopTutorial";
    public const string BossFightTutorial = "bossFightTutorial";
    public const string ArenaTutorial = "arenaTutorial";
    public const string IsFail = "isFail";
    public const string FailIndex = "FailIndex";
    public const string AdManagerLoaded = "adManagerLoaded";
    public const string BannerActive = "BannerActive";

    /// <summary>1 (default) = the player allows analytics; set from the privacy settings view.</summary>
    public const string AnalyticsConsent = "AnalyticsConsent";

    // Copies of tunable parameters (written by the remote-configuration copy)
    public const string Levels = "levels";
    public const string GtUnlockCosts = "GtUnlockCosts";
    public const string ChestRewards = "ChestRewards";
    public const string LevelUpCostFactor = "LevelUpCostFactor";
    public const string IncomeUpCostFactor = "IncomeUpCostFactor";
    public const string IncomeFactor = "IncomeFactor";
    public const string GodModeShowSec = "godModeShowSec";
    public const string IsBannerActive = "isBannerActive";
    public const string FirstInterstitialLevel = "firstInterstitialLevel";
    public const string NoThanksInterval = "noThanksInterval";
    public const string InterstitialInterval = "interstitialInterval";
    public const string TicketFirstLevel = "ticketFirstLevel";
    public const string TicketLevelGap = "ticketLevelGap";
    public const string IncRwShowUp = "IncRwShowUp";
    public const string GlobalIncLevelGap = "GlobalIncLevelGap";
    public const string FinishClaimAB = "FinishClaimAB";
    public const string GtOfferFirstLevel = "GtOfferFirstLevel";
    public const string GtOfferLevelGap = "GtOfferLevelGap";
    public const string ShowTapToStartTutorial = "showTapToStartTutorial";
    public const string ShowIncrementalTutorial = "showIncrementalTutorial";
    public const string ShowShopTutorial = "showShopTutorial";
    public const string ShowBossFightTutorial = "showBossFightTutorial";
    public const string ShowArenaTutorial = "showArenaTutorial";
    public const string LevelOfferFirstLevel = "levelOfferFirstLevel";

    /// <summary>Store key of the level-offer gap (lower-case "l"; its remote key is capitalised).</summary>
    public const string LevelOfferLevelGap = "levelOfferLevelGap";
    public const string LvOfferBubbleLevelInc = "lvOffer_BubbleLevelInc";
    public const string GodModeFirstLevel = "godModeFirstLevel";
    public const string GodModeLevelGap = "godModeLevelGap";
    public const string ShowBannerImage = "showBannerImage";

    // The words of the key families
    private const string CurrentIdWord = "Gt_CurrentId";
    private const string TopWord = "Gt_";
    private const string LevelWord = "_Level";
    private const string StartLevelCurrentLevelWord = "_StartLevelCurrentLevel";
    private const string StartLevelCostWord = "_StartLevelCost";
    private const string UnlockedTopWord = "GT_";
    private const string UnlockedWord = "_Unlocked";
    private const string FinCountTopWord = "GT";
    private const string FinCountWord = "_FinCount";
    private const string BossDefeatedWord = "Boss_Defeated";
    private const string SpinnerOfferedWord = "SpinnerOffered";
    private const string GlobalSkillWord = "GlobalSkill";
    private const string StarCountWord = "StarCount";

    private const int CachedSelections = 2;
    private const int CachedIndices = 64;

    private static readonly string?[] CurrentIds = new string?[CachedSelections];
    private static readonly string?[] TopLevels = new string?[CachedSelections * CachedIndices];
    private static readonly string?[] StartLevelCurrentLevels = new string?[CachedSelections * CachedIndices];
    private static readonly string?[] StartLevelCosts = new string?[CachedSelections * CachedIndices];
    private static readonly string?[] Unlockeds = new string?[CachedSelections * CachedIndices];
    private static readonly string?[] FinCounts = new string?[CachedSelections * CachedIndices];
    private static readonly string?[] BossDefeateds = new string?[CachedIndices];
    private static readonly string?[] SpinnerOffereds = new string?[CachedIndices];
    private static readonly string?[] GlobalSkillStarCounts = new string?[CachedIndices];

    private static bool prepared;

    /// <summary>
    /// Makes every kept key now (a scene load calls it), so the first unlock, finish clear or boss
    /// beaten in play writes a ready-made key.
    /// </summary>
    public static void Prepare()
    {
        if (prepared)
        {
            return;
        }

        for (var s = 0; s < CachedSelections; s++)
        {
            _ = CurrentId(s);
            for (var n = 0; n < CachedIndices; n++)
            {
                _ = TopLevel(s, n);
                _ = StartLevelCurrentLevel(s, n);
                _ = StartLevelCost(s, n);
                _ = Unlocked(s, n);
                _ = FinCount(s, n);
            }
        }

        for (var i = 0; i < CachedIndices; i++)
        {
            _ = BossDefeated(i);
            _ = SpinnerOffered(i);
            _ = GlobalSkillStars(i);
        }

        prepared = true;
    }

    /// <summary>S + "Gt_CurrentId": the current top of selection S.</summary>
    public static string CurrentId(int s) =>
        (uint)s < CachedSelections
            ? CurrentIds[s] ??= Num(s) + CurrentIdWord
            : Num(s) + CurrentIdWord;

    /// <summary>S + "Gt_" + N + "_Level": the start level of top N.</summary>
    public static string TopLevel(int s, int n) =>
        Cached(TopLevels, s, n) ?? Store(TopLevels, s, n, Num(s) + TopWord + Num(n) + LevelWord);

    /// <summary>S + "Gt_" + N + "_StartLevelCurrentLevel": the start-level upgrade counter of top N.</summary>
    public static string StartLevelCurrentLevel(int s, int n) =>
        Cached(StartLevelCurrentLevels, s, n) ?? Store(StartLevelCurrentLevels, s, n, Num(s) + TopWord + Num(n) + StartLevelCurrentLevelWord);

    /// <summary>S + "Gt_" + N + "_StartLevelCost": the price of top N's next start-level upgrade.</summary>
    public static string StartLevelCost(int s, int n) =>
        Cached(StartLevelCosts, s, n) ?? Store(StartLevelCosts, s, n, Num(s) + TopWord + Num(n) + StartLevelCostWord);

    /// <summary>S + "GT_" + N + "_Unlocked": 1 when top N of selection S is owned.</summary>
    public static string Unlocked(int s, int n) =>
        Cached(Unlockeds, s, n) ?? Store(Unlockeds, s, n, Num(s) + UnlockedTopWord + Num(n) + UnlockedWord);

    /// <summary>S + "GT" + N + "_FinCount" (no underscore before N): finish clears of top N, plus one.</summary>
    public static string FinCount(int s, int n) =>
        Cached(FinCounts, s, n) ?? Store(FinCounts, s, n, Num(s) + FinCountTopWord + Num(n) + FinCountWord);

    /// <summary>"Boss_Defeated" + B: 1 when boss B was beaten.</summary>
    public static string BossDefeated(int b) => Indexed(BossDefeateds, BossDefeatedWord, b, string.Empty);

    /// <summary>"SpinnerOffered" + N: 1 when the claim-screen offer was declined with common top N.</summary>
    public static string SpinnerOffered(int n) => Indexed(SpinnerOffereds, SpinnerOfferedWord, n, string.Empty);

    /// <summary>"GlobalSkill" + I + "StarCount": the stars of global skill I.</summary>
    public static string GlobalSkillStars(int i) => Indexed(GlobalSkillStarCounts, GlobalSkillWord, i, StarCountWord);

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string? Cached(string?[] cache, int s, int n) =>
        (uint)s < CachedSelections && (uint)n < CachedIndices ? cache[(s * CachedIndices) + n] : null;

    private static string Store(string?[] cache, int s, int n, string key)
    {
        if ((uint)s < CachedSelections && (uint)n < CachedIndices)
        {
            cache[(s * CachedIndices) + n] = key;
        }

        return key;
    }

    private static string Indexed(string?[] cache, string prefix, int i, string suffix)
    {
        if ((uint)i < CachedIndices)
        {
            return cache[i] ??= prefix + Num(i) + suffix;
        }

        return prefix + Num(i) + suffix;
    }
}
