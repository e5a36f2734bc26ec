using Gyrotops.Engine;

namespace Gyrotops.Game.Content;

/// <summary>The look of a road theme: road, its lines, the start cylinder, fog and sky.</summary>
public sealed record ThemeDefinition(
    string Name,
    Color Road,
    Color RoadLine,
    Color StartCylinder,
    Color Fog,
    float FogStart,
    float FogEnd,
    Color SkyTop,
    Color SkyBottom);

/// <summary>The road themes, at least five; a level's theme is picked by its number.</summary>
public sealed record ThemeCatalog(IReadOnlyList<ThemeDefinition> Themes)
{
    /// <summary>The fewest themes the game needs.</summary>
    public const int MinThemes = 5;

    /// <summary>The theme of a stored (0-based) level number: three levels per theme, five themes in turn.</summary>
    public ThemeDefinition ForLevel(int storedLevel) => Themes[(Math.Max(storedLevel, 0) / 3) % MinThemes];

    /// <summary>Loads and checks a themes file.</summary>
    public static ContentResult<ThemeCatalog> Load(string path) => ContentFile.Load(path, Read);

    /// <summary>Parses themes text; <paramref name="file"/> names it in errors.</summary>
    public static ContentResult<ThemeCatalog> Parse(string file, string json) =>
        ContentFile.Parse(file, System.Text.Encoding.UTF8.GetBytes(json), Read);

    private static ThemeCatalog? Read(ContentReader r, JNode node)
    {
        var root = r.Object(node);
        if (root is null)
        {
            return null;
        }

        var list = new List<ThemeDefinition>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in root.List("themes", true, MinThemes) ?? [])
        {
            var t = r.Object(n);
            if (t is null)
            {
                continue;
            }

            var name = t.String("name");
            if (!names.Add(name))
            {
                r.Error(n, $"theme name '{name}' is used twice");
            }

            var road = t.Color("road");
            var line = t.Color("roadLine");
            var cylinder = t.Color("startCylinder", road);
            var fog = t.Color("fog");
            var fogStart = t.Float("fogStart", 0, 5000);
            var fogEnd = t.Float("fogEnd", 1, 10000);
            if (fogEnd <= fogStart)
            {
                r.Error(n, $"fogEnd ({ContentReader.Num(fogEnd)}) must be past fogStart ({ContentReader.Num(fogStart)})");
            }

            var sky = t.Object("sky", true);
            var top = Color.White;
            var bottom = Color.White;
            if (sky is not null)
            {
                top = sky.Color("top");
                bottom = sky.Color("bottom");
                sky.Done();
            }

            t.Done();
            list.Add(new ThemeDefinition(name, road, line, cylinder, fog, fogStart, fogEnd, top, bottom));
        }

        root.Done();
        return new ThemeCatalog(list);
    }
}
