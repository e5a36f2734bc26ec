using Gyrotops.Engine;
using Gyrotops.Game.Content;
using Gyrotops.Game.Core;
using Gyrotops.Game.Level;

namespace Gyrotops.Game.Scenes;

/// <summary>
/// Everything the game scene is built from, loaded once per game: the level files, the top,
/// boss, theme and arena catalogues, and the level templates built from the levels. A broken file is
/// reported with its place and replaced by a working fallback, so the game always has a road,
/// tops and themes.
/// </summary>
public sealed class GameContent
{
    private GameContent(LevelCatalog levels, TopCatalog tops, BossCatalog? bosses, ThemeCatalog themes, ArenaCatalog arena)
    {
        Levels = levels;
        Tops = tops;
        Bosses = bosses;
        Themes = themes;
        Arena = arena;
        LevelLooks = new GameLevelLooks(tops);
        LevelAssets = Level.LevelAssets.FromCatalog(levels, LevelLooks);
    }

    public LevelCatalog Levels { get; }

    public TopCatalog Tops { get; }

    /// <summary>The bosses, or null when the file could not be used.</summary>
    public BossCatalog? Bosses { get; }

    public ThemeCatalog Themes { get; }

    /// <summary>The arena's opponent tiers.</summary>
    public ArenaCatalog Arena { get; }

    /// <summary>Meshes and the shared road materials every level is built with (the theme recolours them).</summary>
    public ILevelLooks LevelLooks { get; }

    /// <summary>Level assets by resource name ("levels/7"); null for a name with no level.</summary>
    public Func<string, EX_Level?> LevelAssets { get; }

    /// <summary>Loads the content folder (<see cref="ContentPaths.Root"/> unless given), logging every problem.</summary>
    public static GameContent Load(Log log, string? root = null)
    {
        root ??= ContentPaths.Root;
        var levels = LevelCatalog.LoadFolder(Path.Combine(root, "levels"), log);
        var tops = Report(TopCatalog.Load(Path.Combine(root, "tops.json")), log, "tops");
        var bosses = Report(BossCatalog.Load(Path.Combine(root, "bosses.json")), log, "bosses");
        var themes = Report(ThemeCatalog.Load(Path.Combine(root, "themes.json")), log, "themes");
        var arena = Report(ArenaCatalog.Load(Path.Combine(root, "arena.json")), log, "arena");
        return new GameContent(levels, tops ?? FallbackContent.Tops, bosses, themes ?? FallbackContent.Themes, arena ?? FallbackContent.Arena);
    }

    private static T? Report<T>(ContentResult<T> result, Log log, string what)
        where T : class
    {
        foreach (var e in result.Errors)
        {
            log.Error(e.ToString());
        }

        if (result.Value is null)
        {
            log.Warning($"The {what} file could not be used; the game uses its built-in {what}.");
        }

        return result.Value;
    }
}
