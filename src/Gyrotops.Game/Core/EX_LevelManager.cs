using System.Globalization;
using Gyrotops.Engine;
using Gyrotops.Game.Services;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Core;

/// <summary>Finds level assets by resource name ("levels/7"); null when there is no such asset.</summary>
public interface ILevelSource
{
    /// <summary>The level asset stored under <paramref name="resourceName"/>, or null.</summary>
    EX_Level? Load(string resourceName);
}

/// <summary>A level source made from a function (handy for tests and simple loaders).</summary>
public sealed class LevelSource(Func<string, EX_Level?> load) : ILevelSource
{
    private readonly Func<string, EX_Level?> load = load ?? throw new ArgumentNullException(nameof(load));

    /// <inheritdoc/>
    public EX_Level? Load(string resourceName) => load(resourceName);
}

/// <summary>
/// Picks the level to play when the game scene loads, builds it, and publishes the level number
/// the whole game uses. The play order is the comma-separated "levels" parameter; once the
/// player is past its end, levels are drawn at random from it (a retry keeps the drawn one).
/// </summary>
/// <remarks>
/// The work happens when the manager is created, so the scene must already hold the game
/// controller (which themes the road) and the level source must be set or registered
/// (<see cref="ILevelSource"/> in the runtime's services) before this object becomes active.
/// </remarks>
public sealed class EX_LevelManager : LevelManager<EX_LevelManager, EX_Level>
{
    /// <summary>The stored levels (0-based) that are milestones for attribution: about to play level 10, 20, 30, 40, 50.</summary>
    public static readonly int[] MilestoneLevels = [9, 19, 29, 39, 49];

    /// <summary>The 0-based number of the level being played ("level" in the store).</summary>
    public int currentLevelNumber;

    /// <summary>The list index drawn once the list is exhausted (set only then).</summary>
    public int levelnumber;

    /// <summary>Resource folder prefix of level assets.</summary>
    public string levelsurl = "levels/";

    /// <summary>How many entries the level list has.</summary>
    public int levelCount;

    /// <summary>The attribution event token of each milestone, in the order of <see cref="MilestoneLevels"/> (from the settings when the level is built).</summary>
    public string[] milestoneTokens = [];

    /// <summary>Where level assets come from; when unset, the runtime's registered <see cref="ILevelSource"/>.</summary>
    public ILevelSource? Source { get; set; }

    /// <summary>Where milestones are tracked; when unset, the runtime's registered <see cref="IAttribution"/>.</summary>
    public IAttribution? Attribution { get; set; }

    /// <summary>The names of the level list, in play order.</summary>
    public IReadOnlyList<string> Names { get; private set; } = [];

    /// <summary>The name of the asset that was built.</summary>
    public string? LoadedName { get; private set; }

    /// <inheritdoc/>
    public override EX_Level? LoadLevel(int index) => base.LoadLevel(index);

    /// <summary>Choose and build the level of this load.</summary>
    protected override void Awake()
    {
        var store = Runtime.Store;
        currentLevelNumber = store.GetInt(SettingsKeys.Level, 0);

        var dp = Singleton<DPManager>.Instance;
        var list = dp is null ? new DPManager().levels : dp.Effective.Levels;
        var names = SplitList(list);
        Names = names;
        levels = [];
        levelCount = names.Length;

        TrackMilestone();

        Runtime.Clock.TimeScale = 1f;
        Runtime.Clock.FixedDeltaTime = 0.02f;

        var index = ChooseIndex(names.Length);
        var level = LoadAsset(names, index, quiet: true);
        if (level is null && (Source ?? Runtime.Services.Get<ILevelSource>()) is not null)
        {
            // A list that names no level would leave the scene without a road, at every launch
            // since the list is stored: it is refused (told once per run) and the built-in order is played.
            if (Runtime.StateFor<RefusedLevelList>().Warned.Add(list ?? string.Empty))
            {
                Runtime.Log.Warning("The level list \"" + SettingsKeys.Levels + "\" (\"" + list + "\") names no level that can be loaded; the built-in order is used");
            }

            names = SplitList(new DPManager().levels);
            Names = names;
            levelCount = names.Length;
            index = ChooseIndex(names.Length);
            level = LoadAsset(names, index, quiet: false);
        }

        if (level is not null)
        {
            levels.Add(level);
        }

        LoadLevel(0)?.InitiliazeLevel();
    }

    private static string[] SplitList(string? list)
    {
        var names = (list ?? string.Empty).Split(',');
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = names[i].Trim();
        }

        return names;
    }

    private void TrackMilestone()
    {
        var m = Array.IndexOf(MilestoneLevels, currentLevelNumber);
        if (m < 0)
        {
            return;
        }

        if (milestoneTokens.Length == 0)
        {
            milestoneTokens = AnalyticsSettings.AttributionTokens(Runtime.Store);
        }

        var port = Attribution ?? Runtime.Services.Get<IAttribution>();
        if (port is not null && m < milestoneTokens.Length)
        {
            port.TrackEvent(milestoneTokens[m]);
        }
    }

    private int ChooseIndex(int count)
    {
        if (currentLevelNumber < count)
        {
            return Math.Max(0, currentLevelNumber);
        }

        var store = Runtime.Store;
        if (store.GetInt(SettingsKeys.IsFail, 0) == 1)
        {
            store.SetInt(SettingsKeys.IsFail, 0);
        }
        else
        {
            store.SetInt(SettingsKeys.FailIndex, Runtime.Random.Next(count));
        }

        var index = store.HasKey(SettingsKeys.FailIndex)
            ? store.GetInt(SettingsKeys.FailIndex, 0)
            : Runtime.Random.Next(count);
        if (index < 0 || index >= count)
        {
            // The list got shorter since the index was drawn: draw again within it.
            index = Runtime.Random.Next(count);
            store.SetInt(SettingsKeys.FailIndex, index);
        }

        levelnumber = index;
        return index;
    }

    // The asset named by the chosen entry; when it names nothing, the first entry that does,
    // so the scene never stays without a road.
    private EX_Level? LoadAsset(string[] names, int index, bool quiet)
    {
        var source = Source ?? Runtime.Services.Get<ILevelSource>();
        if (source is null)
        {
            Runtime.Log.Error("No level source is set: level '" + levelsurl + names[index] + "' cannot be built");
            return null;
        }

        var wanted = levelsurl + names[index];
        var level = TryLoad(source, wanted);
        if (level is not null)
        {
            LoadedName = names[index];
            return level;
        }

        for (var i = 0; i < names.Length; i++)
        {
            if (i == index)
            {
                continue;
            }

            var fallback = TryLoad(source, levelsurl + names[i]);
            if (fallback is not null)
            {
                Runtime.Log.Error("Level asset '" + wanted + "' not found (list entry " + (index + 1).ToString(CultureInfo.InvariantCulture)
                    + "); playing '" + levelsurl + names[i] + "' instead");
                LoadedName = names[i];
                return fallback;
            }
        }

        if (!quiet)
        {
            Runtime.Log.Error("Level asset '" + wanted + "' not found, and no entry of the level list names a level");
        }

        return null;
    }

    private sealed class RefusedLevelList
    {
        public HashSet<string> Warned { get; } = new(StringComparer.Ordinal);
    }

    private EX_Level? TryLoad(ILevelSource source, string name)
    {
        try
        {
            return source.Load(name);
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidDataException or ArgumentException)
        {
            Runtime.Log.Error("Level asset '" + name + "' could not be read: " + e.Message);
            return null;
        }
    }
}
