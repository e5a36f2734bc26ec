using Gyrotops.Engine.Storage;

namespace Gyrotops.Desktop;

/// <summary>Makes the settings store for a run.</summary>
internal static class SettingsStoreFactory
{
    /// <summary>
    /// The store for these options. For now an in-memory store; the durable file store
    /// (resolved from --data-dir or the platform's data folder) plugs in here.
    /// </summary>
    public static ISettingsStore Create(Options options)
    {
        _ = options.DataDir;
        return new MemorySettingsStore();
    }
}
