namespace Gyrotops.Game.Content;

/// <summary>
/// Finds the content folder: "content" next to the executable (the build copies it there), else
/// the first "content" folder with a "levels" folder found walking up from the current directory
/// (running from a source checkout).
/// </summary>
public static class ContentPaths
{
    private static string? cached;

    /// <summary>The content folder; throws <see cref="DirectoryNotFoundException"/> with the places searched when there is none.</summary>
    public static string Root => cached ??= Find(AppContext.BaseDirectory, Directory.GetCurrentDirectory())
        ?? throw new DirectoryNotFoundException(
            $"No content folder found: looked for content/levels next to the executable ({AppContext.BaseDirectory}) and above the current directory ({Directory.GetCurrentDirectory()}).");

    /// <summary>The folder of level files.</summary>
    public static string Levels => Path.Combine(Root, "levels");

    /// <summary>The top catalogue file.</summary>
    public static string Tops => Path.Combine(Root, "tops.json");

    /// <summary>The boss catalogue file.</summary>
    public static string Bosses => Path.Combine(Root, "bosses.json");

    /// <summary>The road themes file.</summary>
    public static string Themes => Path.Combine(Root, "themes.json");

    /// <summary>The search, with both starting places given: null when neither leads to a content folder.</summary>
    public static string? Find(string executableDirectory, string currentDirectory)
    {
        var beside = Path.Combine(executableDirectory, "content");
        if (IsContent(beside))
        {
            return Path.GetFullPath(beside);
        }

        for (var dir = new DirectoryInfo(currentDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (IsContent(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static bool IsContent(string dir) => Directory.Exists(Path.Combine(dir, "levels"));
}
