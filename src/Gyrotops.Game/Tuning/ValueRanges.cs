using System.Globalization;
using System.Reflection;

namespace Gyrotops.Game.Tuning;

/// <summary>
/// The sane range of a number: a tunable's (written beside its default in <see cref="DPManager"/>)
/// or a stored value's (<see cref="StoredRanges"/>). Values outside it are clamped into it.
/// </summary>
public readonly record struct ValueRange(double Min, double Max)
{
    public bool Contains(double value) => double.IsFinite(value) && value >= Min && value <= Max;

    public int Clamp(int value) => (int)Math.Clamp(value, Min, Max);

    public float Clamp(float value) => float.IsFinite(value) ? (float)Math.Clamp(value, Min, Max) : (float)Min;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Format(Min)} … {Format(Max)}");

    internal static string Format(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>The range of a tunable number; on a field of <see cref="DPManager"/>, beside its default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TunableRangeAttribute(double min, double max) : Attribute
{
    public ValueRange Range { get; } = new(min, max);
}

/// <summary>
/// On a comma-separated list of numbers: the range of every entry. A list with an entry that
/// is a number outside the range is refused as a whole (its default is used); entries that are
/// not numbers are left to the list's reader, which reports them.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TunableEntryRangeAttribute(double min, double max) : Attribute
{
    public ValueRange Range { get; } = new(min, max);
}

/// <summary>The ranges of the tunables, read once from the attributes on <see cref="DPManager"/>'s fields.</summary>
public static class TuningRanges
{
    private static readonly Dictionary<string, ValueRange> Numbers = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ValueRange> Entries = new(StringComparer.Ordinal);

    static TuningRanges()
    {
        foreach (var f in typeof(DPManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.GetCustomAttribute<TunableRangeAttribute>() is { } r)
            {
                Numbers[f.Name] = r.Range;
            }

            if (f.GetCustomAttribute<TunableEntryRangeAttribute>() is { } e)
            {
                Entries[f.Name] = e.Range;
            }
        }

        NoThanksInterval = Of(nameof(DPManager.noThanksInterval));
        TicketFirstLevel = Of(nameof(DPManager.ticketFirstLevel));
        TicketLevelGap = Of(nameof(DPManager.ticketLevelGap));
        GtOfferFirstLevel = Of(nameof(DPManager.GtOfferFirstLevel));
        GtOfferLevelGap = Of(nameof(DPManager.GtOfferLevelGap));
        LevelOfferFirstLevel = Of(nameof(DPManager.levelOfferFirstLevel));
        LevelOfferLevelGap = Of(nameof(DPManager.levelOfferLevelGap));
        IncRwShowUp = Of(nameof(DPManager.IncRwShowUp));
        LevelUpCostFactor = Of(nameof(DPManager.LevelUpCostFactor));
        IncomeUpCostFactor = Of(nameof(DPManager.IncomeUpCostFactor));
        IncomeFactor = Of(nameof(DPManager.IncomeFactor));
        GlobalIncLevelGap = Of(nameof(DPManager.GlobalIncLevelGap));
        GlobalSkillIncFactor = Of(nameof(DPManager.GlobalSkillIncFactor));
        GlobalBossFightTime = Of(nameof(DPManager.GlobalBossFightTime));
        GlobalBossFightDamageFactor = Of(nameof(DPManager.GlobalBossFightDamageFactor));
        GlobalGemFactor = Of(nameof(DPManager.GlobalGemFactor));
        GlobalEnemyMinorLevelFactor = Of(nameof(DPManager.GlobalEnemyMinorLevelFactor));
        FinishClaimAB = Of(nameof(DPManager.FinishClaimAB));
        Banner = Of(nameof(DPManager.banner));
        ShowBannerImage = Of(nameof(DPManager.showBannerImage));
        FirstInterstitialLevel = Of(nameof(DPManager.firstInterstitialLevel));
        InterstitialInterval = Of(nameof(DPManager.interstitialInterval));
        Flag = new ValueRange(0, 1);
        LvOfferBubbleLevelInc = Of(nameof(DPManager.lvOffer_BubbleLevelInc));
        GodModeShowSec = Of(nameof(DPManager.godModeShowSec));
        GodModeFirstLevel = Of(nameof(DPManager.godModeFirstLevel));
        GodModeLevelGap = Of(nameof(DPManager.godModeLevelGap));
        GtUnlockCostEntry = EntryOf(nameof(DPManager.GtUnlockCosts));
        ChestRewardEntry = EntryOf(nameof(DPManager.ChestRewards));
    }

    public static ValueRange NoThanksInterval { get; }

    public static ValueRange TicketFirstLevel { get; }

    public static ValueRange TicketLevelGap { get; }

    public static ValueRange GtOfferFirstLevel { get; }

    public static ValueRange GtOfferLevelGap { get; }

    public static ValueRange LevelOfferFirstLevel { get; }

    public static ValueRange LevelOfferLevelGap { get; }

    public static ValueRange IncRwShowUp { get; }

    public static ValueRange LevelUpCostFactor { get; }

    public static ValueRange IncomeUpCostFactor { get; }

    public static ValueRange IncomeFactor { get; }

    public static ValueRange GlobalIncLevelGap { get; }

    public static ValueRange GlobalSkillIncFactor { get; }

    public static ValueRange GlobalBossFightTime { get; }

    public static ValueRange GlobalBossFightDamageFactor { get; }

    public static ValueRange GlobalGemFactor { get; }

    public static ValueRange GlobalEnemyMinorLevelFactor { get; }

    public static ValueRange FinishClaimAB { get; }

    public static ValueRange Banner { get; }

    public static ValueRange ShowBannerImage { get; }

    public static ValueRange FirstInterstitialLevel { get; }

    public static ValueRange InterstitialInterval { get; }

    /// <summary>0 or 1: the tutorial switches.</summary>
    public static ValueRange Flag { get; }

    public static ValueRange LvOfferBubbleLevelInc { get; }

    public static ValueRange GodModeShowSec { get; }

    public static ValueRange GodModeFirstLevel { get; }

    public static ValueRange GodModeLevelGap { get; }

    public static ValueRange GtUnlockCostEntry { get; }

    public static ValueRange ChestRewardEntry { get; }

    /// <summary>The range of the numeric field <paramref name="field"/>, or null when it has none.</summary>
    public static ValueRange? ForField(string field) => Numbers.TryGetValue(field, out var r) ? r : null;

    /// <summary>The entry range of the list field <paramref name="field"/>, or null when it has none.</summary>
    public static ValueRange? ForListField(string field) => Entries.TryGetValue(field, out var r) ? r : null;

    /// <summary>
    /// Whether every entry of a comma-separated list that is a number lies in <paramref name="range"/>.
    /// Reads the text in place, without allocating. <paramref name="bad"/> is the first entry outside.
    /// </summary>
    public static bool ListInRange(string? list, ValueRange range, out double bad)
    {
        bad = 0;
        var rest = (list ?? string.Empty).AsSpan();
        while (true)
        {
            var comma = rest.IndexOf(',');
            var entry = (comma < 0 ? rest : rest[..comma]).Trim();
            if (double.TryParse(entry, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && !range.Contains(v))
            {
                bad = v;
                return false;
            }

            if (comma < 0)
            {
                return true;
            }

            rest = rest[(comma + 1)..];
        }
    }

    private static ValueRange Of(string field) =>
        ForField(field) ?? throw new InvalidOperationException($"DPManager.{field} has no range.");

    private static ValueRange EntryOf(string field) =>
        ForListField(field) ?? throw new InvalidOperationException($"DPManager.{field} has no entry range.");
}
