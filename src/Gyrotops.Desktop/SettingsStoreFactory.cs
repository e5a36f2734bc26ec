using Gyrotops.Engine.Storage;

namespace Gyrotops.Desktop;

/// <summary>Makes the settings store for a run.</summary>
internal static class SettingsStoreFactory
{
    /// <summary>
    /// The durable store in the data folder: <c>--data-dir</c>, else <c>GYROTOPS_DATA_DIR</c>,
    /// else the platform's per-user data folder. Throws <see cref="StoreLockedException"/>
    /// when another game process holds the folder, or <see cref="IOException"/> when the folder
    /// cannot be used; both carry a message meant for the player.
    /// </summary>
    public static FileSettingsStore Create(Options options) =>
        new(SettingsLocation.Resolve(options.DataDir), Console.Error.WriteLine);
}
