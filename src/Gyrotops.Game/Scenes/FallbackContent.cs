using Gyrotops.Game.Content;

namespace Gyrotops.Game.Scenes;

/// <summary>
/// The catalogues as they were built into the game, used when a file in the content folder is
/// missing or damaged.
/// </summary>
internal static class FallbackContent
{
    private static readonly Lazy<TopCatalog> TopsLazy = new(() => Load("tops.json", TopCatalog.Parse));
    private static readonly Lazy<ThemeCatalog> ThemesLazy = new(() => Load("themes.json", ThemeCatalog.Parse));
    private static readonly Lazy<ArenaCatalog> ArenaLazy = new(() => Load("arena.json", ArenaCatalog.Parse));

    public static TopCatalog Tops => TopsLazy.Value;

    public static ThemeCatalog Themes => ThemesLazy.Value;

    public static ArenaCatalog Arena => ArenaLazy.Value;

    private static T Load<T>(string name, Func<string, string, ContentResult<T>> parse)
        where T : class
    {
        var resource = "Gyrotops.Content." + name;
        using var stream = typeof(FallbackContent).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"The built-in {name} is missing from the game.");
        using var reader = new StreamReader(stream);
        var result = parse("(built-in) " + name, reader.ReadToEnd());
        return result.Value ?? throw new InvalidOperationException($"The built-in {name} does not load: {result.Errors[0]}");
    }
}
