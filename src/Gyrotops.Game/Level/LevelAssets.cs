using Gyrotops.Engine;
using Gyrotops.Game.Content;
using Gyrotops.Game.Core;

namespace Gyrotops.Game.Level;

/// <summary>Level assets made from level files: each holds the built template of its level.</summary>
public static class LevelAssets
{
    /// <summary>A level asset whose template is built from <paramref name="level"/> (with its own looks unless given).</summary>
    public static EX_Level Create(LevelDefinition level, ILevelLooks? looks = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        return new EX_Level { LevelTemplate = new LevelTemplateBuilder(looks).Build(level) };
    }

    /// <summary>
    /// A lookup from level name ("3" or "levels/3") to a level asset, or null when the catalogue
    /// has no valid level of that name (with no valid level at all, the built-in road for every
    /// name). Each template is built once, on first use, with one set
    /// of looks for the whole catalogue, so every level shares the road materials.
    /// </summary>
    public static Func<string, EX_Level?> FromCatalog(LevelCatalog catalog, ILevelLooks? looks = null)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var builder = new LevelTemplateBuilder(looks);
        var templates = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        var gate = new Lock();
        return name =>
        {
            var key = (name ?? string.Empty).Trim();
            if (key.StartsWith("levels/", StringComparison.Ordinal))
            {
                key = key["levels/".Length..];
            }

            // With no valid level file at all, every name plays the built-in road.
            var level = catalog.Names.Count == 0 ? LevelCatalog.BuiltInLevel : catalog.Get(key);
            if (level is null)
            {
                return null;
            }

            key = level.Name;

            GameObject template;
            lock (gate)
            {
                if (!templates.TryGetValue(key, out template!))
                {
                    template = builder.Build(level);
                    templates[key] = template;
                }
            }

            return new EX_Level { LevelTemplate = template };
        };
    }
}
