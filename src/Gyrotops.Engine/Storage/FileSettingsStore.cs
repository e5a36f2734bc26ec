using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Gyrotops.Engine.Storage;

/// <summary>Which copy a <see cref="FileSettingsStore"/> started from.</summary>
public enum StoreSource
{
    /// <summary>No readable file: every key reads as its reader's default.</summary>
    Defaults,

    /// <summary>The settings file.</summary>
    Main,

    /// <summary>The backup of the previous save (the settings file was missing or unreadable).</summary>
    Backup,
}

/// <summary>
/// The settings store kept in a JSON file in the game's data folder. Reads and writes work on
/// memory (see <see cref="MemorySettingsStore"/>); <see cref="Flush"/> saves when something
/// changed. A save writes a temporary file next to the real one, forces it to disk, then swaps
/// it in one step keeping the previous file as a backup, so a crash or a kill at any moment
/// leaves either the old or the new file whole. On open the settings file is read, else the
/// backup, else the store starts empty; an unreadable file is moved aside under a dated name
/// and reported with one warning. The folder is locked while the store is open, so a second
/// copy of the game cannot write over the first one's saves.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore, IDisposable
{
    /// <summary>The version written into every file; files of a later version are not read.</summary>
    public const int FormatVersion = 1;

    public const string FileName = "settings.json";
    public const string BackupFileName = "settings.json.bak";
    public const string TempFileName = "settings.json.tmp";
    public const string LockFileName = "settings.lock";

    /// <summary>Marks files moved aside because they could not be read: <c>settings.json.corrupt-yyyyMMdd-HHmmss</c>.</summary>
    public const string CorruptMarker = ".corrupt-";

    // After a failed save, later flushes are skipped this many times before the next try,
    // so a full disk does not cost a failed write every frame.
    private const int RetryAfterFlushes = 30;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    private readonly Func<DateTime>? utcNow;
    private readonly string tempPath;
    private FileStream? lockStream;
    private bool saveFailing;
    private int skipFlushes;
    private bool disposed;

    /// <summary>
    /// Opens (creating if needed) the store in <paramref name="directory"/> and locks the folder.
    /// </summary>
    /// <param name="directory">The data folder, for example from <see cref="SettingsLocation.Resolve(string?)"/>.</param>
    /// <param name="warning">Where warnings go (a recovered file, a failed save); the trace listeners if null (the host passes its own).</param>
    /// <param name="utcNow">The date used to name a file moved aside; the bad file's own last-write time if null.</param>
    /// <exception cref="StoreLockedException">Another process (or another open store) holds the folder.</exception>
    /// <exception cref="IOException">The folder cannot be created or used.</exception>
    public FileSettingsStore(string directory, Action<string>? warning = null, Func<DateTime>? utcNow = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        BackupPath = Path.Combine(Directory, BackupFileName);
        tempPath = Path.Combine(Directory, TempFileName);
        Warning = warning ?? (static m => System.Diagnostics.Trace.TraceWarning(m));
        this.utcNow = utcNow;

        try
        {
            System.IO.Directory.CreateDirectory(Directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The data folder '{Directory}' cannot be created: {ex.Message}", ex);
        }

        lockStream = AcquireLock(Directory);
        try
        {
            // We hold the lock, so a temporary file here is what a killed save left behind.
            TryDelete(tempPath);
            Load();
        }
        catch
        {
            lockStream.Dispose();
            lockStream = null;
            throw;
        }
    }

    /// <summary>The data folder (full path).</summary>
    public string Directory { get; }

    /// <summary>The settings file.</summary>
    public string FilePath { get; }

    /// <summary>The copy of the previous save.</summary>
    public string BackupPath { get; }

    /// <summary>Which copy the store was loaded from.</summary>
    public StoreSource LoadedFrom { get; private set; }

    /// <summary>Where warnings go; a host may point it at the runtime's log once that exists.</summary>
    public Action<string> Warning { get; set; }

    /// <summary>How many saves have been written since the store was opened.</summary>
    public int SaveCount { get; private set; }

    /// <summary>
    /// Saves the store when something changed since the last save. A failed save keeps the
    /// values in memory, warns once, and is tried again a little later.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The store was closed with unsaved changes.</exception>
    public override void Flush()
    {
        if (!IsDirty)
        {
            return;
        }

        ObjectDisposedException.ThrowIf(disposed, this);
        if (skipFlushes > 0)
        {
            skipFlushes--;
            return;
        }

        try
        {
            Save();
            IsDirty = false;
            saveFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(tempPath);
            skipFlushes = RetryAfterFlushes;
            if (!saveFailing)
            {
                saveFailing = true;
                Warning($"The settings could not be saved to '{FilePath}' ({ex.Message}); they are kept in memory and saving will be tried again.");
            }
        }
    }

    /// <summary>Saves what is unsaved and releases the folder.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        skipFlushes = 0;
        Flush();
        disposed = true;
        lockStream?.Dispose();
        lockStream = null;
    }

    private static FileStream AcquireLock(string directory)
    {
        var path = Path.Combine(directory, LockFileName);
        try
        {
            // FileShare.None is an exclusive lock: a second open fails until this stream is closed,
            // also when the holder dies, since the system drops its locks with it.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new IOException($"The data folder '{directory}' cannot be used: {ex.Message}", ex);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            throw new StoreLockedException(directory, ex);
        }
        catch (IOException ex)
        {
            throw new IOException($"The data folder '{directory}' cannot be used: {ex.Message}", ex);
        }
    }

    // A lock held by someone else: EWOULDBLOCK from flock (11 on Linux, 35 on macOS and the BSDs),
    // or a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException ex)
    {
        if (OperatingSystem.IsWindows())
        {
            var code = ex.HResult & 0xFFFF;
            return code is 32 or 33;
        }

        return ex.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    private void Load()
    {
        var main = TryRead(FilePath, out var mainError);
        if (main is not null)
        {
            Fill(main);
            LoadedFrom = StoreSource.Main;
            return;
        }

        string? mainAside = null;
        if (mainError is not null)
        {
            mainAside = MoveAside(FilePath);
        }

        var backup = TryRead(BackupPath, out var backupError);
        string? backupAside = null;
        if (backup is not null)
        {
            Fill(backup);
            LoadedFrom = StoreSource.Backup;
            // Write the recovered state back as the settings file at the next flush.
            IsDirty = true;
        }
        else
        {
            LoadedFrom = StoreSource.Defaults;
            if (backupError is not null)
            {
                backupAside = MoveAside(BackupPath);
            }
        }

        if (mainError is null && backupError is null && backup is null)
        {
            return; // first launch: nothing to report
        }

        var text = mainError is not null
            ? $"The settings file '{FilePath}' could not be read ({mainError}); {Moved(mainAside)}"
            : $"The settings file '{FilePath}' was missing; ";
        if (backup is not null)
        {
            text += "the backup of the previous save was loaded.";
        }
        else if (backupError is not null)
        {
            text += $"its backup could not be read either ({backupError}; {Moved(backupAside)}); starting from defaults.";
        }
        else
        {
            text += "there is no backup; starting from defaults.";
        }

        Warning(text);
    }

    private static string Moved(string? aside) => aside is null ? "it could not be moved aside; " : $"it was moved to '{Path.GetFileName(aside)}'; ";

    private void Fill(List<KeyValuePair<string, StoredValue>> entries)
    {
        Values.Clear();
        foreach (var (k, v) in entries)
        {
            Values[k] = v;
        }

        IsDirty = false;
    }

    // The entries of a file, or null with the reason when it is missing (reason null) or unreadable.
    private static List<KeyValuePair<string, StoredValue>>? TryRead(string path, out string? error)
    {
        error = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }

        try
        {
            return Parse(bytes);
        }
        catch (JsonException ex)
        {
            error = "not valid JSON: " + ex.Message;
        }
        catch (FormatException ex)
        {
            error = ex.Message;
        }

        return null;
    }

    private static List<KeyValuePair<string, StoredValue>> Parse(byte[] bytes)
    {
        if (bytes.Length == 0)
        {
            throw new FormatException("the file is empty");
        }

        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the file does not hold a JSON object");
        }

        if (!root.TryGetProperty("format", out var format) || !format.TryGetInt32(out var version))
        {
            throw new FormatException("the format version is missing");
        }

        if (version > FormatVersion)
        {
            throw new FormatException($"it was written by a newer version of the game (format {version}, this one reads {FormatVersion})");
        }

        if (version < 1)
        {
            throw new FormatException($"unknown format version {version}");
        }

        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the \"values\" object is missing");
        }

        var list = new List<KeyValuePair<string, StoredValue>>();
        foreach (var entry in values.EnumerateObject())
        {
            list.Add(new(entry.Name, ParseValue(entry)));
        }

        return list;
    }

    private static StoredValue ParseValue(JsonProperty entry)
    {
        var v = entry.Value;
        if (v.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"key \"{entry.Name}\" has no typed value");
        }

        StoredValue? result = null;
        foreach (var typed in v.EnumerateObject())
        {
            if (result is not null)
            {
                throw new FormatException($"key \"{entry.Name}\" has more than one value");
            }

            result = typed.Name switch
            {
                "int" when typed.Value.TryGetInt32(out var i) => StoredValue.Of(i),
                "float" when typed.Value.ValueKind == JsonValueKind.String
                    && float.TryParse(typed.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => StoredValue.Of(f),
                "float" when typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetSingle(out var f) => StoredValue.Of(f),
                "string" when typed.Value.ValueKind == JsonValueKind.String => StoredValue.Of(typed.Value.GetString()!),
                _ => throw new FormatException($"key \"{entry.Name}\" has a bad value"),
            };
        }

        return result ?? throw new FormatException($"key \"{entry.Name}\" has no value");
    }

    private void Save()
    {
        var keys = new string[Values.Count];
        Values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        using (var fs = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        {
            using (var w = new Utf8JsonWriter(fs, WriterOptions))
            {
                w.WriteStartObject();
                w.WriteNumber("format", FormatVersion);
                w.WriteStartObject("values");
                foreach (var key in keys)
                {
                    var v = Values[key];
                    w.WriteStartObject(key);
                    switch (v.Kind)
                    {
                        case StoredKind.Int:
                            w.WriteNumber("int", v.Int);
                            break;
                        case StoredKind.Float:
                            // "R" gives the shortest text that parses back to the same float.
                            w.WriteString("float", v.Float.ToString("R", CultureInfo.InvariantCulture));
                            break;
                        default:
                            w.WriteString("string", v.String);
                            break;
                    }

                    w.WriteEndObject();
                }

                w.WriteEndObject();
                w.WriteEndObject();
            }

            fs.Flush(flushToDisk: true);
        }

        if (File.Exists(FilePath))
        {
            // One step: the settings file is the old or the new one at every moment; the old one
            // stays as the backup.
            File.Replace(tempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
        }
        else
        {
            File.Move(tempPath, FilePath);
        }

        SyncDirectory(Directory);
        SaveCount++;
    }

    // Makes the rename itself durable. Only POSIX systems can open a folder for fsync; on
    // Windows the replace is already written through.
    private static void SyncDirectory(string directory)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()))
        {
            return;
        }

        try
        {
            var fd = Posix.open(directory, 0 /* O_RDONLY */);
            if (fd < 0)
            {
                return;
            }

            _ = Posix.fsync(fd);
            _ = Posix.close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to call: the rename is still atomic, only less certain to survive a power cut.
        }
    }

    private string? MoveAside(string path)
    {
        try
        {
            var when = utcNow?.Invoke() ?? File.GetLastWriteTimeUtc(path);
            var stem = path + CorruptMarker + when.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var target = stem;
            for (var n = 2; File.Exists(target); n++)
            {
                target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            }

            File.Move(path, target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover we cannot remove is harmless: it is never read and the next save overwrites it.
        }
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        internal static extern int open(string path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);
    }
}
