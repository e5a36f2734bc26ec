using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;

namespace Gyrotops.Game.Tuning;

/// <summary>The value type of a tunable parameter, in the remote configuration and in the store.</summary>
public enum TunableKind
{
    String,
    Float,
    Int,
}

/// <summary>One remotely tunable parameter: its type, remote key, store key and its default field.</summary>
public sealed class TunableParameter
{
    private readonly Func<DPManager, string>? stringField;
    private readonly Func<DPManager, float>? floatField;
    private readonly Func<DPManager, int>? intField;

    private TunableParameter(string field, TunableKind kind, string remoteKey, string storeKey,
        Func<DPManager, string>? s, Func<DPManager, float>? f, Func<DPManager, int>? i)
    {
        Field = field;
        Kind = kind;
        RemoteKey = remoteKey;
        StoreKey = storeKey;
        stringField = s;
        floatField = f;
        intField = i;
    }

    /// <summary>The <see cref="DPManager"/> field that holds the default.</summary>
    public string Field { get; }

    public TunableKind Kind { get; }

    public string RemoteKey { get; }

    public string StoreKey { get; }

    /// <summary>The sane range of a number, or of each entry of a number list; null for the level list.</summary>
    public ValueRange? Range => Kind == TunableKind.String ? TuningRanges.ForListField(Field) : TuningRanges.ForField(Field);

    public static TunableParameter Str(string field, string key, Func<DPManager, string> get) =>
        new(field, TunableKind.String, key, key, get, null, null);

    public static TunableParameter Float(string field, string key, Func<DPManager, float> get) =>
        new(field, TunableKind.Float, key, key, null, get, null);

    public static TunableParameter Int(string field, string remoteKey, string storeKey, Func<DPManager, int> get) =>
        new(field, TunableKind.Int, remoteKey, storeKey, null, null, get);

    public static TunableParameter Int(string field, string key, Func<DPManager, int> get) => Int(field, key, key, get);

    public string DefaultString(DPManager dp) => stringField!(dp);

    public float DefaultFloat(DPManager dp) => floatField!(dp);

    public int DefaultInt(DPManager dp) => intField!(dp);
}

/// <summary>
/// The copy of the remote configuration into the settings store: each parameter is read from
/// the publisher SDK with its <see cref="DPManager"/> field as default, then stored under its
/// store key with its own type (strings, then floats, then ints), and "BannerActive" is reset
/// to 0 so that the banner is requested again once in this launch.
/// </summary>
public static class RemoteConfigCopy
{
    /// <summary>The remote key of the level-offer gap (capitalised, unlike its store key).</summary>
    public const string RemoteLevelOfferLevelGap = "LevelOfferLevelGap";

    /// <summary>Every remotely tunable parameter, in the order of the copy.</summary>
    public static readonly IReadOnlyList<TunableParameter> Parameters =
    [
        TunableParameter.Str(nameof(DPManager.levels), SettingsKeys.Levels, d => d.levels),
        TunableParameter.Str(nameof(DPManager.GtUnlockCosts), SettingsKeys.GtUnlockCosts, d => d.GtUnlockCosts),
        TunableParameter.Str(nameof(DPManager.ChestRewards), SettingsKeys.ChestRewards, d => d.ChestRewards),
        TunableParameter.Float(nameof(DPManager.LevelUpCostFactor), SettingsKeys.LevelUpCostFactor, d => d.LevelUpCostFactor),
        TunableParameter.Float(nameof(DPManager.IncomeUpCostFactor), SettingsKeys.IncomeUpCostFactor, d => d.IncomeUpCostFactor),
        TunableParameter.Float(nameof(DPManager.IncomeFactor), SettingsKeys.IncomeFactor, d => d.IncomeFactor),
        TunableParameter.Float(nameof(DPManager.godModeShowSec), SettingsKeys.GodModeShowSec, d => d.godModeShowSec),
        TunableParameter.Int(nameof(DPManager.banner), SettingsKeys.IsBannerActive, d => d.banner),
        TunableParameter.Int(nameof(DPManager.firstInterstitialLevel), SettingsKeys.FirstInterstitialLevel, d => d.firstInterstitialLevel),
        TunableParameter.Int(nameof(DPManager.noThanksInterval), SettingsKeys.NoThanksInterval, d => d.noThanksInterval),
        TunableParameter.Int(nameof(DPManager.interstitialInterval), SettingsKeys.InterstitialInterval, d => d.interstitialInterval),
        TunableParameter.Int(nameof(DPManager.ticketFirstLevel), SettingsKeys.TicketFirstLevel, d => d.ticketFirstLevel),
        TunableParameter.Int(nameof(DPManager.ticketLevelGap), SettingsKeys.TicketLevelGap, d => d.ticketLevelGap),
        TunableParameter.Int(nameof(DPManager.IncRwShowUp), SettingsKeys.IncRwShowUp, d => d.IncRwShowUp),
        TunableParameter.Int(nameof(DPManager.GlobalIncLevelGap), SettingsKeys.GlobalIncLevelGap, d => d.GlobalIncLevelGap),
        TunableParameter.Int(nameof(DPManager.FinishClaimAB), SettingsKeys.FinishClaimAB, d => d.FinishClaimAB),
        TunableParameter.Int(nameof(DPManager.GtOfferFirstLevel), SettingsKeys.GtOfferFirstLevel, d => d.GtOfferFirstLevel),
        TunableParameter.Int(nameof(DPManager.GtOfferLevelGap), SettingsKeys.GtOfferLevelGap, d => d.GtOfferLevelGap),
        TunableParameter.Int(nameof(DPManager.showTapToStartTutorial), SettingsKeys.ShowTapToStartTutorial, d => d.showTapToStartTutorial),
        TunableParameter.Int(nameof(DPManager.showIncrementalTutorial), SettingsKeys.ShowIncrementalTutorial, d => d.showIncrementalTutorial),
        TunableParameter.Int(nameof(DPManager.showShopTutorial), SettingsKeys.ShowShopTutorial, d => d.showShopTutorial),
        TunableParameter.Int(nameof(DPManager.showBossFightTutorial), SettingsKeys.ShowBossFightTutorial, d => d.showBossFightTutorial),
        TunableParameter.Int(nameof(DPManager.showArenaTutorial), SettingsKeys.ShowArenaTutorial, d => d.showArenaTutorial),
        TunableParameter.Int(nameof(DPManager.levelOfferFirstLevel), SettingsKeys.LevelOfferFirstLevel, d => d.levelOfferFirstLevel),
        TunableParameter.Int(nameof(DPManager.levelOfferLevelGap), RemoteLevelOfferLevelGap, SettingsKeys.LevelOfferLevelGap, d => d.levelOfferLevelGap),
        TunableParameter.Int(nameof(DPManager.lvOffer_BubbleLevelInc), SettingsKeys.LvOfferBubbleLevelInc, d => d.lvOffer_BubbleLevelInc),
        TunableParameter.Int(nameof(DPManager.godModeFirstLevel), SettingsKeys.GodModeFirstLevel, d => d.godModeFirstLevel),
        TunableParameter.Int(nameof(DPManager.godModeLevelGap), SettingsKeys.GodModeLevelGap, d => d.godModeLevelGap),
        TunableParameter.Int(nameof(DPManager.showBannerImage), SettingsKeys.ShowBannerImage, d => d.showBannerImage),
    ];

    /// <summary>
    /// Reads every parameter from <paramref name="sdk"/>, then writes them all and resets "BannerActive".
    /// A number outside its range is clamped into it, and a price or reward list with an entry
    /// outside the range is replaced by its default, each with one warning naming the key (to
    /// <paramref name="log"/>, else the current runtime's log).
    /// </summary>
    public static void Copy(IPublisherSdk sdk, ISettingsStore store, DPManager dp, Log? log = null)
    {
        log ??= Runtime.Current?.Log;
        ArgumentNullException.ThrowIfNull(sdk);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(dp);

        var count = Parameters.Count;
        var strings = new string[count];
        var floats = new float[count];
        var ints = new int[count];
        for (var i = 0; i < count; i++)
        {
            var p = Parameters[i];
            switch (p.Kind)
            {
                case TunableKind.String:
                    strings[i] = sdk.Get(p.RemoteKey, p.DefaultString(dp));
                    if (p.Range is { } entries && !TuningRanges.ListInRange(strings[i], entries, out var bad))
                    {
                        log?.Warning($"Remote config key \"{p.RemoteKey}\" has the entry {ValueRange.Format(bad)}, outside {entries}; the default \"{p.DefaultString(dp)}\" is used");
                        strings[i] = p.DefaultString(dp);
                    }

                    break;
                case TunableKind.Float:
                    floats[i] = sdk.GetFloat(p.RemoteKey, p.DefaultFloat(dp));
                    if (p.Range is { } fr && !fr.Contains(floats[i]))
                    {
                        var clamped = fr.Clamp(floats[i]);
                        log?.Warning($"Remote config key \"{p.RemoteKey}\" is {ValueRange.Format(floats[i])}, outside {fr}; {ValueRange.Format(clamped)} is used");
                        floats[i] = clamped;
                    }

                    break;
                default:
                    ints[i] = sdk.GetInt(p.RemoteKey, p.DefaultInt(dp));
                    if (p.Range is { } ir && !ir.Contains(ints[i]))
                    {
                        var clamped = ir.Clamp(ints[i]);
                        log?.Warning($"Remote config key \"{p.RemoteKey}\" is {ints[i]}, outside {ir}; {clamped} is used");
                        ints[i] = clamped;
                    }

                    break;
            }
        }

        for (var i = 0; i < count; i++)
        {
            var p = Parameters[i];
            switch (p.Kind)
            {
                case TunableKind.String:
                    store.SetString(p.StoreKey, strings[i] ?? p.DefaultString(dp));
                    break;
                case TunableKind.Float:
                    store.SetFloat(p.StoreKey, floats[i]);
                    break;
                default:
                    store.SetInt(p.StoreKey, ints[i]);
                    break;
            }
        }

        store.SetInt(SettingsKeys.BannerActive, 0);
    }
}
