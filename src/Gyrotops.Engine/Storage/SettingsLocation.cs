namespace Gyrotops.Engine.Storage;

/// <summary>Where the game keeps its data folder (the settings file, its backup and its lock).</summary>
public static class SettingsLocation
{
    /// <summary>The environment variable that overrides the per-user data folder.</summary>
    public const string EnvironmentVariable = "GYROTOPS_DATA_DIR";

    /// <summary>The folder name under the platform's per-user data folder.</summary>
    public const string FolderName = "Gyrotops";

    /// <summary>
    /// The data folder as a full path: the <c>--data-dir</c> value when given, else the
    /// <c>GYROTOPS_DATA_DIR</c> environment variable, else the per-user data folder
    /// (<c>$XDG_DATA_HOME/Gyrotops</c> on Linux when that is set, otherwise the platform's
    /// local application data folder + <c>Gyrotops</c>). Blank values count as not given.
    /// </summary>
    public static string Resolve(string? dataDirOption) => Resolve(dataDirOption, Environment.GetEnvironmentVariable);

    /// <summary><see cref="Resolve(string?)"/> with the environment read through <paramref name="getEnvironment"/>.</summary>
    public static string Resolve(string? dataDirOption, Func<string, string?> getEnvironment)
    {
        ArgumentNullException.ThrowIfNull(getEnvironment);
        if (!string.IsNullOrWhiteSpace(dataDirOption))
        {
            return Path.GetFullPath(dataDirOption);
        }

        var fromEnv = getEnvironment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return Path.GetFullPath(fromEnv);
        }

        if (OperatingSystem.IsLinux())
        {
            // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
            var xdg = getEnvironment("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            {
                return Path.Combine(Path.GetFullPath(xdg), FolderName);
            }
        }

        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local))
        {
            // No home folder at all (a bare service account): fall back to the working folder.
            local = Path.Combine(Directory.GetCurrentDirectory(), ".data");
        }

        return Path.Combine(local, FolderName);
    }
}
