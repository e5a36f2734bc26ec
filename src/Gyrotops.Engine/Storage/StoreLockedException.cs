namespace Gyrotops.Engine.Storage;

/// <summary>
/// Thrown when a data folder is already in use by another running copy of the game. The
/// message is meant for the player: the host shows it and exits.
/// </summary>
public sealed class StoreLockedException : IOException
{
    public StoreLockedException(string directory, Exception? inner = null)
        : base(
            $"Another copy of Gyrotops is already running and using the data folder '{directory}'. "
            + "Close it and start again, or give this copy its own folder with --data-dir.",
            inner)
    {
        Directory = directory;
    }

    /// <summary>The data folder that is locked.</summary>
    public string Directory { get; }
}
