using Gyrotops.Engine;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Pieces;

/// <summary>
/// Where the pieces read the 0-based number of the level being played. Until a level manager
/// sets <see cref="Source"/>, it is the stored "level" value (default 0).
/// </summary>
public static class CurrentLevel
{
    /// <summary>The level manager's number for a runtime; null reads the settings store.</summary>
    public static Func<Runtime, int>? Source { get; set; }

    /// <summary>The 0-based level number of <paramref name="runtime"/>.</summary>
    public static int Number(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Source is { } source ? source(runtime) : runtime.Store.GetInt(SettingsKeys.Level, 0);
    }
}
