using System.Globalization;
using Gyrotops.Engine;
using Gyrotops.Engine.Storage;

namespace Gyrotops.Game.Tuning;

/// <summary>
/// One stored number with the type its readers ask for, its sane range and its default. A value
/// outside the range is clamped into it, or replaced by the default when <paramref name="Reset"/>
/// (a choice such as the top selection, where the nearest value is no better than any other).
/// </summary>
public readonly record struct StoredRange(string Key, StoredKind Kind, ValueRange Range, double Default, bool Reset = false);

/// <summary>
/// The sane range of every number the game keeps in the settings store, and the check that
/// holds a store to them at start-up: a value outside its range is clamped into it, a value of
/// the wrong type that reads as a number (<c>"level": {"string": "7"}</c>) is converted, and a
/// current top that does not exist becomes the first top; each with one warning naming the key.
/// The tunables' copies are held to the ranges written beside their defaults in <see cref="DPManager"/>.
/// </summary>
public static class StoredRanges
{
    /// <summary>The highest stored level number (0-based): far beyond any real play, and a win never overflows it.</summary>
    public const int MaxLevelNumber = 999_999;

    /// <summary>The most gems (and the highest price) the game keeps.</summary>
    public const double MaxGems = 1e15;

    private static readonly ValueRange Flag = new(0, 1);

    /// <summary>The keys with one fixed name, with the range and default of each.</summary>
    public static readonly IReadOnlyList<StoredRange> Fixed =
    [
        Int(SettingsKeys.Level, 0, MaxLevelNumber, 0),
        Float(SettingsKeys.GemCount, 0, MaxGems, 0),
        Int(SettingsKeys.TicketCount, 0, 1_000_000, 0),
        Float(SettingsKeys.IncomeM, 0, 1e6, 1),
        Int(SettingsKeys.IncomeCurrentLevel, 1, 1_000_000, 1),
        Float(SettingsKeys.IncomeCost, 0, MaxGems, 20),
        Int(SettingsKeys.IncrementalFirstBuy, 0, 1, 0),
        new(SettingsKeys.GtSelection, StoredKind.Int, new ValueRange(0, 1), 0, Reset: true),
        Int(SettingsKeys.PlayerArenaScore, -1_000_000, 1_000_000, 0),
        Float(SettingsKeys.PlayerSens, 1, 1000, 90),
        Int(SettingsKeys.SoundOn, 0, 1, 1),
        Int(SettingsKeys.HapticOn, 0, 1, 1),
        Int(SettingsKeys.FirstOpen, 0, 1, 0),
        Int(SettingsKeys.TapToStartTutorial, 0, 1, 0),
        Int(SettingsKeys.IncrementalTutorial, 0, 1, 0),
        Int(SettingsKeys.ShopTutorial, 0, 1, 0),
        Int(SettingsKeys.BossFightTutorial, 0, 1, 0),
        Int(SettingsKeys.ArenaTutorial, 0, 1, 0),
        Int(SettingsKeys.IsFail, 0, 1, 0),
        Int(SettingsKeys.FailIndex, 0, 100_000, 0),
        Int(SettingsKeys.AdManagerLoaded, 0, 1, 0),
        Int(SettingsKeys.BannerActive, 0, 1, 0),
        Int(SettingsKeys.AnalyticsConsent, 0, 1, 1),
        Range(SettingsKeys.GlobalSkillIncFactor, StoredKind.Float, TuningRanges.GlobalSkillIncFactor, 1),
        Range(SettingsKeys.GlobalBossFightTime, StoredKind.Float, TuningRanges.GlobalBossFightTime, 40),
        Range(SettingsKeys.GlobalBossFightDamageFactor, StoredKind.Float, TuningRanges.GlobalBossFightDamageFactor, 1),
        Range(SettingsKeys.GlobalGemFactor, StoredKind.Int, TuningRanges.GlobalGemFactor, 1),
        Range(SettingsKeys.GlobalEnemyMinorLevelFactor, StoredKind.Int, TuningRanges.GlobalEnemyMinorLevelFactor, 1),
    ];

    /// <summary>The keys of top N of selection S.</summary>
    public static IEnumerable<StoredRange> PerTop(int s, int n)
    {
        yield return Int(SettingsKeys.TopLevel(s, n), 0, 12_341_234, 0);
        yield return Int(SettingsKeys.StartLevelCurrentLevel(s, n), 1, 1_000_000, 1);
        yield return Float(SettingsKeys.StartLevelCost(s, n), 0, MaxGems, 20);
        yield return Int(SettingsKeys.Unlocked(s, n), 0, 1, 0);
        yield return Int(SettingsKeys.FinCount(s, n), 1, 1_000_000, 1);
    }

    /// <summary>
    /// Holds <paramref name="store"/> to the ranges, writing the fixed values back and warning
    /// once per key. <paramref name="commonTops"/> and <paramref name="bossTops"/> are how many
    /// tops each selection has. Returns how many keys were fixed.
    /// </summary>
    public static int Check(ISettingsStore store, Log? log, int commonTops, int bossTops, int bosses = 5, int globalSkills = 8)
    {
        ArgumentNullException.ThrowIfNull(store);
        var fixes = 0;
        foreach (var r in Fixed)
        {
            fixes += CheckOne(store, log, r);
        }

        foreach (var p in RemoteConfigCopy.Parameters)
        {
            if (p.Range is not { } range)
            {
                continue;
            }

            var kind = p.Kind switch
            {
                TunableKind.Int => StoredKind.Int,
                TunableKind.Float => StoredKind.Float,
                _ => StoredKind.String,
            };
            if (kind == StoredKind.String)
            {
                fixes += CheckList(store, log, p, range);
                continue;
            }

            // Wrong types are the reader's business here: it falls back to the default.
            if (KindOf(store, p.StoreKey) == kind)
            {
                fixes += CheckOne(store, log, new StoredRange(p.StoreKey, kind, range, double.NaN));
            }
        }

        int[] counts = [Math.Max(1, commonTops), Math.Max(1, bossTops)];
        for (var s = 0; s < 2; s++)
        {
            for (var n = 0; n < counts[s]; n++)
            {
                foreach (var r in PerTop(s, n))
                {
                    fixes += CheckOne(store, log, r);
                }
            }

            var id = Int(SettingsKeys.CurrentId(s), 0, counts[s] - 1, 0);
            if (KindOf(store, id.Key) == StoredKind.Int && !id.Range.Contains(store.GetInt(id.Key)))
            {
                log?.Warning($"Settings key \"{id.Key}\" names top {store.GetInt(id.Key).ToString(CultureInfo.InvariantCulture)}, but there is no such top (0 … {counts[s] - 1}); top 0 is used.");
                store.SetInt(id.Key, 0);
                fixes++;
            }
            else
            {
                fixes += CheckOne(store, log, id);
            }
        }

        for (var b = 0; b < bosses; b++)
        {
            fixes += CheckOne(store, log, new StoredRange(SettingsKeys.BossDefeated(b), StoredKind.Int, Flag, 0));
        }

        for (var n = 0; n < counts[0]; n++)
        {
            fixes += CheckOne(store, log, new StoredRange(SettingsKeys.SpinnerOffered(n), StoredKind.Int, Flag, 0));
        }

        for (var i = 0; i < globalSkills; i++)
        {
            fixes += CheckOne(store, log, Int(SettingsKeys.GlobalSkillStars(i), 0, 1000, 0));
        }

        return fixes;
    }

    // What a key holds, told apart with the typed reads alone: null when it is not there.
    private static StoredKind? KindOf(ISettingsStore store, string key)
    {
        if (!store.HasKey(key))
        {
            return null;
        }

        if (store.GetInt(key, int.MinValue) != int.MinValue || store.GetInt(key, int.MaxValue) != int.MaxValue)
        {
            return StoredKind.Int;
        }

        return float.IsFinite(store.GetFloat(key, float.NaN)) ? StoredKind.Float : StoredKind.String;
    }

    private static int CheckOne(ISettingsStore store, Log? log, StoredRange r)
    {
        var kind = KindOf(store, r.Key);
        if (kind is null)
        {
            return 0;
        }

        double value;
        string? convertedFrom = null;
        if (kind == r.Kind)
        {
            value = r.Kind == StoredKind.Int ? store.GetInt(r.Key) : store.GetFloat(r.Key);
            if (r.Range.Contains(value))
            {
                return 0;
            }
        }
        else
        {
            var text = kind == StoredKind.String
                ? store.GetString(r.Key)
                : kind == StoredKind.Int
                    ? store.GetInt(r.Key).ToString(CultureInfo.InvariantCulture)
                    : store.GetFloat(r.Key).ToString("R", CultureInfo.InvariantCulture);
            var what = kind == StoredKind.String ? "a string" : kind == StoredKind.Int ? "an int" : "a float";
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !double.IsFinite(value)
                || (r.Kind == StoredKind.Int && value != Math.Floor(value)))
            {
                var expected = r.Kind == StoredKind.Int ? "a whole number" : "a number";
                log?.Warning($"Settings key \"{r.Key}\" holds {what} (\"{text}\"), but the game reads {expected} there; its default is used.");
                return 0;
            }

            convertedFrom = $"{what} (\"{text}\")";
        }

        var fixedValue = r.Range.Contains(value) ? value : r.Reset ? r.Default : Math.Clamp(value, r.Range.Min, r.Range.Max);
        if (r.Kind == StoredKind.Int)
        {
            store.SetInt(r.Key, (int)fixedValue);
        }
        else
        {
            store.SetFloat(r.Key, (float)fixedValue);
        }

        var shown = ValueRange.Format(fixedValue);
        log?.Warning(convertedFrom is not null && r.Range.Contains(value)
            ? $"Settings key \"{r.Key}\" holds {convertedFrom}; it is read as {shown}."
            : $"Settings key \"{r.Key}\" is {(convertedFrom ?? ValueRange.Format(value))}, outside {r.Range}; {shown} is used.");
        return 1;
    }

    private static int CheckList(ISettingsStore store, Log? log, TunableParameter p, ValueRange entries)
    {
        if (KindOf(store, p.StoreKey) != StoredKind.String)
        {
            return 0;
        }

        var list = store.GetString(p.StoreKey);
        if (TuningRanges.ListInRange(list, entries, out var bad))
        {
            return 0;
        }

        var fallback = p.DefaultString(new DPManager());
        log?.Warning($"Settings key \"{p.StoreKey}\" has the entry {ValueRange.Format(bad)}, outside {entries}; the default \"{fallback}\" is used.");
        store.SetString(p.StoreKey, fallback);
        return 1;
    }

    private static StoredRange Int(string key, double min, double max, double fallback) => new(key, StoredKind.Int, new ValueRange(min, max), fallback);

    private static StoredRange Float(string key, double min, double max, double fallback) => new(key, StoredKind.Float, new ValueRange(min, max), fallback);

    private static StoredRange Range(string key, StoredKind kind, ValueRange range, double fallback) => new(key, kind, range, fallback);
}
