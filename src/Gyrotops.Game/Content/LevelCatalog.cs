using System.Globalization;
using Gyrotops.Engine;

namespace Gyrotops.Game.Content;

/// <summary>The outcome of resolving a level name.</summary>
/// <param name="Level">The level to build; never null.</param>
/// <param name="FellBack">True when the named level was missing or broken and another was given.</param>
/// <param name="Message">Why the fallback was taken; null when the named level was found.</param>
public sealed record LevelResolution(LevelDefinition Level, bool FellBack, string? Message);

/// <summary>
/// Every level file of a folder, loaded and checked. A broken file is reported and left out;
/// <see cref="Resolve"/> always gives a level to build, so the game never runs without a road.
/// </summary>
public sealed class LevelCatalog
{
    private readonly Dictionary<string, LevelDefinition> levels = new(StringComparer.Ordinal);
    private readonly List<string> order = [];
    private readonly List<ContentError> errors = [];

    private LevelCatalog()
    {
    }

    /// <summary>Names of the valid levels, in natural order ("2" before "10").</summary>
    public IReadOnlyList<string> Names => order;

    /// <summary>Problems of the files that were left out.</summary>
    public IReadOnlyList<ContentError> Errors => errors;

    /// <summary>The valid level of that name, or null.</summary>
    public LevelDefinition? Get(string name) => levels.GetValueOrDefault(name);

    /// <summary>
    /// Loads every "*.json" file of <paramref name="folder"/>. Each broken file is written to
    /// <paramref name="log"/> as an error (one line per problem) and skipped.
    /// </summary>
    public static LevelCatalog LoadFolder(string folder, Log? log = null)
    {
        var catalog = new LevelCatalog();
        if (!Directory.Exists(folder))
        {
            catalog.Report(new ContentError(LevelLoader.DisplayName(folder), "$", 0, 0, "the level folder does not exist"), log);
            return catalog;
        }

        // A folder named like a level file is reported as what it is, not as a missing level.
        string[] files;
        try
        {
            files = [.. Directory.GetFiles(folder, "*.json"), .. Directory.GetDirectories(folder, "*.json")];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            catalog.Report(new ContentError(LevelLoader.DisplayName(folder), "$", 0, 0, "the level folder cannot be read: " + ex.Message), log);
            return catalog;
        }

        Array.Sort(files, (a, b) => NaturalCompare(Path.GetFileNameWithoutExtension(a), Path.GetFileNameWithoutExtension(b)));
        foreach (var file in files)
        {
            var result = LevelLoader.Load(file);
            if (result.Value is { } level)
            {
                catalog.levels[level.Name] = level;
                catalog.order.Add(level.Name);
                continue;
            }

            foreach (var e in result.Errors)
            {
                catalog.Report(e, log);
            }
        }

        if (catalog.order.Count == 0)
        {
            log?.Warning($"No level file in '{LevelLoader.DisplayName(folder)}' can be used; the game plays its built-in road.");
        }

        return catalog;
    }

    /// <summary>A catalogue of given levels (for tools and tests).</summary>
    public static LevelCatalog FromLevels(IEnumerable<LevelDefinition> list)
    {
        var catalog = new LevelCatalog();
        foreach (var level in list)
        {
            if (catalog.levels.TryAdd(level.Name, level))
            {
                catalog.order.Add(level.Name);
            }
        }

        return catalog;
    }

    /// <summary>
    /// The level named <paramref name="name"/> (a "levels/" prefix is allowed); when it is missing or was broken, the first valid
    /// level (natural order) with a message saying so; with no valid level at all, a built-in
    /// straight road. The message is also logged as a warning.
    /// </summary>
    public LevelResolution Resolve(string? name, Log? log = null)
    {
        var key = name?.Trim() ?? string.Empty;
        if (key.StartsWith("levels/", StringComparison.Ordinal))
        {
            key = key["levels/".Length..];
        }

        if (levels.TryGetValue(key, out var found))
        {
            return new LevelResolution(found, false, null);
        }

        var why = errors.Exists(e => Path.GetFileNameWithoutExtension(e.File) == key) ? "is broken" : "does not exist";
        string message;
        LevelDefinition level;
        if (order.Count > 0)
        {
            level = levels[order[0]];
            message = $"Level \"{key}\" {why}; playing level \"{level.Name}\" instead";
        }
        else
        {
            level = BuiltInLevel;
            message = $"Level \"{key}\" {why} and no level file is valid; playing the built-in road";
        }

        log?.Warning(message);
        return new LevelResolution(level, true, message);
    }

    /// <summary>A plain straight road with a few gems and a short finish: the last resort.</summary>
    public static LevelDefinition BuiltInLevel { get; } = new(
        "builtin",
        1,
        0,
        new RoadDefinition(10, [new RoadSegment(0, 200, 10, 0, false)]),
        [new GemLinePiece(30, 0, 10, 3, 0, 0.5f), new EnemyPiece(80, 0, 1), new GemLinePiece(120, -2, 10, 3, 2, 0.5f)],
        new FinishDefinition(5, 1, 1, 5, new Color(0.85f, 0.55f, 0.2f), new Color(1f, 0.8f, 0.1f)));

    private void Report(ContentError e, Log? log)
    {
        errors.Add(e);
        log?.Error(e.ToString());
    }

    /// <summary>Numbers compare by value, other names by text.</summary>
    internal static int NaturalCompare(string a, string b)
    {
        var an = int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var ai);
        var bn = int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var bi);
        return (an, bn) switch
        {
            (true, true) => ai.CompareTo(bi),
            (true, false) => -1,
            (false, true) => 1,
            _ => string.CompareOrdinal(a, b),
        };
    }
}
