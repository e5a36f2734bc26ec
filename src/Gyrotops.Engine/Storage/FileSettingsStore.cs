using System.Buffers;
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
/// and reported with one warning; a value that cannot be used is dropped with a warning naming
/// its key and the rest of the file is kept. A file that may not be read (permissions) is left
/// in place and the store keeps its changes in memory only, as it does when the folder is
/// read-only. The folder is locked while the store is open, so a second copy of the game cannot
/// write over the first one's saves.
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

    /// <summary>Larger settings files are not read (the game writes a few kilobytes).</summary>
    public const int MaxFileBytes = 8 << 20;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private readonly ArrayBufferWriter<byte> writeBuffer = new(4096);
    private readonly List<string> sortedKeys = [];
    private readonly HashSet<string> refusedKeys = new(StringComparer.Ordinal);
    private Utf8JsonWriter? jsonWriter;

    // The saves at the end of a frame: the text is taken on the game's thread and written by a
    // pool thread, one save at a time, always the latest text (guarded by saveGate).
    private readonly object saveGate = new();
    private byte[] pendingText = new byte[4096];
    private byte[] writingText = new byte[4096];
    private int pendingLength;
    private bool pendingWrite;
    private bool draining;
    private bool outcomeNew;
    private Exception? writeFailure;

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

        lockStream = AcquireLock(Directory, out var folderReadOnly);
        try
        {
            if (folderReadOnly || !CanWrite(tempPath))
            {
                MakeReadOnly();
                Warning($"The data folder '{Directory}' is read-only: the game runs, but progress will not be kept.");
            }
            else
            {
                // We hold the lock, so a temporary file here is what a killed save left behind.
                TryDelete(tempPath);
            }

            Load();
        }
        catch
        {
            lockStream?.Dispose();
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
    /// True when nothing is written in this session: the folder is read-only, or the settings
    /// file exists but may not be read (it is not saved over). Changes are kept in memory.
    /// </summary>
    public bool ReadOnly { get; private set; }

    /// <summary>
    /// Saves the store when something changed since the last save. A failed save keeps the
    /// values in memory, warns once, and is tried again a little later.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The store was closed with unsaved changes.</exception>
    public override void Flush()
    {
        WaitForWrites();
        if (!SaveDue())
        {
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

    /// <summary>
    /// Like <see cref="Flush"/>, but the disk work (the temporary file, forcing it to disk, the
    /// swap) happens on a pool thread after this returns; the text saved is the store as it is
    /// now. Saves asked for while one is being written wait, and only the latest is written.
    /// A failed save is found on a later call: the store is dirty again, warns once and tries
    /// again a little later, as <see cref="Flush"/> does. <see cref="Flush"/> and
    /// <see cref="Dispose"/> wait for the write in progress.
    /// </summary>
    public override void FlushAtFrameEnd()
    {
        if (!SaveDue())
        {
            return;
        }

        var text = WriteText();
        lock (saveGate)
        {
            if (pendingText.Length < text.Length)
            {
                pendingText = new byte[Math.Max(text.Length, pendingText.Length * 2)];
            }

            text.CopyTo(pendingText);
            pendingLength = text.Length;
            pendingWrite = true;
            if (!draining)
            {
                draining = true;
                ThreadPool.UnsafeQueueUserWorkItem(static store => store.DrainWrites(), this, preferLocal: false);
            }
        }

        IsDirty = false;
        SaveCount++;
    }

    // Whether a save should be written now: the last background write's outcome taken in, then
    // dirty, writable, and not waiting out a failed save's pause (counted down here).
    private bool SaveDue()
    {
        TakeWriteOutcome();
        if (!IsDirty)
        {
            return false;
        }

        ObjectDisposedException.ThrowIf(disposed, this);
        if (ReadOnly)
        {
            IsDirty = false;
            return false;
        }

        if (skipFlushes > 0)
        {
            skipFlushes--;
            return false;
        }

        return true;
    }

    // Writes the waiting text until none waits (a pool thread).
    private void DrainWrites()
    {
        while (true)
        {
            int length;
            lock (saveGate)
            {
                if (!pendingWrite)
                {
                    draining = false;
                    Monitor.PulseAll(saveGate);
                    return;
                }

                (writingText, pendingText) = (pendingText, writingText);
                length = pendingLength;
                pendingWrite = false;
            }

            Exception? failure = null;
            try
            {
                WriteFile(writingText.AsSpan(0, length));
            }
            catch (Exception ex)
            {
                TryDelete(tempPath);
                failure = ex;
            }

            lock (saveGate)
            {
                writeFailure = failure;
                outcomeNew = true;
            }
        }
    }

    private void WaitForWrites()
    {
        lock (saveGate)
        {
            while (draining)
            {
                Monitor.Wait(saveGate);
            }
        }
    }

    // How the last background write went, on the game's thread: a failure makes the store dirty
    // again and warns once, a success ends the failing spell.
    private void TakeWriteOutcome()
    {
        Exception? failure;
        lock (saveGate)
        {
            if (!outcomeNew)
            {
                return;
            }

            outcomeNew = false;
            failure = writeFailure;
            writeFailure = null;
        }

        if (failure is null)
        {
            saveFailing = false;
            return;
        }

        IsDirty = true;
        skipFlushes = RetryAfterFlushes;
        if (!saveFailing)
        {
            saveFailing = true;
            Warning($"The settings could not be saved to '{FilePath}' ({failure.Message}); they are kept in memory and saving will be tried again.");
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
        jsonWriter?.Dispose();
        jsonWriter = null;
        lockStream?.Dispose();
        lockStream = null;
    }

    /// <inheritdoc/>
    protected override void RefuseNonFinite(string key, float value)
    {
        if (refusedKeys.Add(key))
        {
            Warning($"Settings key \"{key}\" was not set to {value.ToString(CultureInfo.InvariantCulture)}: only finite numbers are stored; it keeps its value.");
        }
    }

    private void MakeReadOnly()
    {
        ReadOnly = true;
        IsDirty = false;
    }

    // Whether a file can be made in the folder (the temporary file of a save is the one we try).
    private static bool CanWrite(string probe)
    {
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return true;
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException || (ex is IOException io && IsReadOnlyFileSystem(io)))
        {
            return false;
        }
        catch (IOException)
        {
            return true; // some other trouble: the first save will say what it is
        }
    }

    // EROFS (30 on Linux and macOS).
    private static bool IsReadOnlyFileSystem(IOException ex) => !OperatingSystem.IsWindows() && ex.HResult == 30;

    private static FileStream? AcquireLock(string directory, out bool folderReadOnly)
    {
        folderReadOnly = false;
        var path = Path.Combine(directory, LockFileName);
        try
        {
            // FileShare.None is an exclusive lock: a second open fails until this stream is closed,
            // also when the holder dies, since the system drops its locks with it.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException || (ex is IOException io && IsReadOnlyFileSystem(io)))
        {
            // A folder we may read but not write: the game can still start from what is there.
            folderReadOnly = true;
            return TryLockReadOnly(path);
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

    // In a read-only folder an existing lock file can still be locked for reading; without
    // one, a read-only store has nothing to protect.
    private static FileStream? TryLockReadOnly(string path)
    {
        try
        {
            return File.Exists(path) ? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None) : null;
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            throw new StoreLockedException(Path.GetDirectoryName(path)!, ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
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
        var main = TryRead(FilePath, out var mainError, out var mainProblem);
        if (main is not null)
        {
            Fill(main);
            LoadedFrom = StoreSource.Main;
            return;
        }

        // A file we may not read is the player's own business (or a mistake with permissions):
        // it is left where it is, and nothing is saved over it in this session.
        var mainDenied = mainProblem == FileReadProblem.Denied;
        if (mainDenied)
        {
            MakeReadOnly();
        }

        string? mainAside = null;
        if (mainError is not null && !mainDenied)
        {
            mainAside = MoveAside(FilePath);
        }

        var backup = TryRead(BackupPath, out var backupError, out var backupProblem);
        string? backupAside = null;
        if (backup is not null)
        {
            Fill(backup);
            LoadedFrom = StoreSource.Backup;
            // Write the recovered state back as the settings file at the next flush.
            IsDirty = !ReadOnly;
        }
        else
        {
            LoadedFrom = StoreSource.Defaults;
            if (backupError is not null && backupProblem != FileReadProblem.Denied)
            {
                backupAside = MoveAside(BackupPath);
            }
        }

        if (mainError is null && backupError is null && backup is null)
        {
            return; // first launch: nothing to report
        }

        string text;
        if (mainDenied)
        {
            text = $"The settings file '{FilePath}' cannot be read ({mainError}); it was left in place and nothing will be saved over it in this session; ";
        }
        else if (mainError is not null)
        {
            text = $"The settings file '{FilePath}' could not be read ({mainError}); {Moved(mainAside)}";
        }
        else
        {
            text = $"The settings file '{FilePath}' was missing; ";
        }

        if (backup is not null)
        {
            text += "the backup of the previous save was loaded.";
        }
        else if (backupError is not null)
        {
            var where = backupProblem == FileReadProblem.Denied ? "it was left in place" : Moved(backupAside).TrimEnd(' ', ';');
            text += $"its backup could not be read either ({backupError}; {where}); starting from defaults.";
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

    // The entries of a file, or null with the reason when it is missing (reason null) or cannot
    // be used at all. Values that cannot be used are dropped one by one, each with a warning.
    private List<KeyValuePair<string, StoredValue>>? TryRead(string path, out string? error, out FileReadProblem problem)
    {
        error = null;
        problem = BoundedFile.TryRead(path, MaxFileBytes, out var bytes, out var message);
        if (problem == FileReadProblem.Missing)
        {
            return null;
        }

        if (problem != FileReadProblem.None)
        {
            error = message;
            return null;
        }

        var dropped = new List<string>();
        var list = Parse(bytes!, dropped, out error);
        if (list is not null)
        {
            ReportDropped(path, dropped);
        }

        return list;
    }

    private void ReportDropped(string path, List<string> dropped)
    {
        const int MaxLines = 20;
        for (var i = 0; i < dropped.Count && i < MaxLines; i++)
        {
            Warning($"The settings file '{path}': {dropped[i]}.");
        }

        if (dropped.Count > MaxLines)
        {
            Warning($"The settings file '{path}': {dropped.Count - MaxLines} more values could not be used and were dropped.");
        }
    }

    /// <summary>
    /// Parses the text of a settings file into its entries, or null with the reason when the file
    /// as a whole cannot be used (not JSON, no "format" or "values", a newer format). A value that
    /// cannot be used is left out and described in <paramref name="dropped"/>, one line per key;
    /// every other value is kept. A byte-order mark, // and /* */ comments and trailing commas are
    /// accepted, since people edit the file by hand. Never throws.
    /// </summary>
    public static List<KeyValuePair<string, StoredValue>>? Parse(ReadOnlySpan<byte> bytes, List<string> dropped, out string? error)
    {
        ArgumentNullException.ThrowIfNull(dropped);
        error = null;
        if (bytes.StartsWith(Utf8Bom))
        {
            bytes = bytes[Utf8Bom.Length..];
        }

        if (bytes.Trim(" \t\r\n"u8).IsEmpty)
        {
            error = "the file is empty";
            return null;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.ToArray(), ReaderOptions);
        }
        catch (JsonException ex)
        {
            error = "not valid JSON: " + FirstSentence(ex.Message);
            return null;
        }

        using (doc)
        {
            try
            {
                return ParseRoot(doc.RootElement, dropped, out error);
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException)
            {
                // Every value is checked before it is taken; this only catches what the checks missed.
                error = "the file could not be read: " + ex.Message;
                return null;
            }
        }
    }

    private static List<KeyValuePair<string, StoredValue>>? ParseRoot(JsonElement root, List<string> dropped, out string? error)
    {
        error = null;
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "the file does not hold a JSON object";
            return null;
        }

        JsonElement? format = null;
        JsonElement? values = null;
        foreach (var top in root.EnumerateObject())
        {
            if (!TryName(top, out var name))
            {
                continue;
            }

            if (name == "format")
            {
                format = top.Value;
            }
            else if (name == "values")
            {
                values = top.Value;
            }
        }

        if (format is null)
        {
            error = "the format version is missing";
            return null;
        }

        if (!TryVersion(format.Value, out var version))
        {
            error = $"the format version is not a whole number (was {Describe(format.Value)})";
            return null;
        }

        if (format.Value.ValueKind == JsonValueKind.String)
        {
            dropped.Add($"\"format\" is written as a text (\"{version}\"); read as {version}");
        }

        if (version > FormatVersion)
        {
            error = $"it was written by a newer version of the game (format {version}, this one reads {FormatVersion})";
            return null;
        }

        if (version < 1)
        {
            error = $"unknown format version {version}";
            return null;
        }

        if (values is not { ValueKind: JsonValueKind.Object } valuesObject)
        {
            error = "the \"values\" object is missing";
            return null;
        }

        var list = new List<KeyValuePair<string, StoredValue>>();
        foreach (var entry in valuesObject.EnumerateObject())
        {
            if (!TryName(entry, out var key))
            {
                dropped.Add($"a key that is not valid text ({Raw(entry)}) was dropped");
                continue;
            }

            if (TryValue(entry.Value, out var value, out var why))
            {
                list.Add(new(key, value));
            }
            else
            {
                dropped.Add($"key \"{key}\" {why}; dropped");
            }
        }

        return list;
    }

    private static bool TryVersion(JsonElement format, out int version)
    {
        version = 0;
        return format.ValueKind switch
        {
            JsonValueKind.Number => format.TryGetInt32(out version),
            JsonValueKind.String => TryString(format, out var text)
                && int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out version),
            _ => false,
        };
    }

    // One typed value: {"int": n}, {"float": n or "n"} or {"string": "..."}.
    private static bool TryValue(JsonElement v, out StoredValue value, out string why)
    {
        value = default;
        why = string.Empty;
        if (v.ValueKind != JsonValueKind.Object)
        {
            why = $"has no typed value (was {Describe(v)})";
            return false;
        }

        var count = 0;
        JsonProperty typed = default;
        foreach (var member in v.EnumerateObject())
        {
            typed = member;
            count++;
        }

        if (count == 0)
        {
            why = "has no value";
            return false;
        }

        if (count > 1)
        {
            why = "has more than one value";
            return false;
        }

        if (!TryName(typed, out var type))
        {
            why = "has a type that is not valid text";
            return false;
        }

        var x = typed.Value;
        switch (type)
        {
            case "int":
                if (x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out var i))
                {
                    value = StoredValue.Of(i);
                    return true;
                }

                why = x.ValueKind == JsonValueKind.Number
                    ? $"has an int that is not a whole number of 32 bits ({Describe(x)})"
                    : $"has an int that is not a number (was {Describe(x)})";
                return false;
            case "float":
                float f;
                if (x.ValueKind == JsonValueKind.Number && x.TryGetDouble(out var d))
                {
                    f = (float)d;
                }
                else if (x.ValueKind == JsonValueKind.String && TryString(x, out var text)
                    && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed))
                {
                    f = parsed;
                }
                else
                {
                    why = $"has a float that is not a number (was {Describe(x)})";
                    return false;
                }

                if (!float.IsFinite(f))
                {
                    why = $"has a float that is not a finite number ({Describe(x)})";
                    return false;
                }

                value = StoredValue.Of(f);
                return true;
            case "string":
                if (x.ValueKind == JsonValueKind.String && TryString(x, out var s))
                {
                    value = StoredValue.Of(s);
                    return true;
                }

                why = x.ValueKind == JsonValueKind.String
                    ? "has a string that is not valid text (a broken \\u escape)"
                    : $"has a string that is not a text (was {Describe(x)})";
                return false;
            default:
                why = $"has an unknown type \"{type}\" (int, float and string are known)";
                return false;
        }
    }

    // Names and strings with a lone UTF-16 surrogate escape ("\ud800") parse as JSON but have no text.
    private static bool TryName(JsonProperty p, out string name)
    {
        try
        {
            name = p.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = string.Empty;
            return false;
        }
    }

    private static bool TryString(JsonElement e, out string text)
    {
        try
        {
            text = e.GetString() ?? string.Empty;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = string.Empty;
            return false;
        }
    }

    private static string Raw(JsonProperty p)
    {
        var raw = p.ToString();
        var colon = raw.IndexOf(':', StringComparison.Ordinal);
        return Shorten(colon > 0 ? raw[..colon].Trim() : raw);
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.Null => "null",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        _ => Shorten(e.GetRawText()),
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    private void Save()
    {
        WriteFile(WriteText());
        SaveCount++;
    }

    // The file's text, in a buffer kept for the life of the store, so a save allocates only
    // what the file system calls need.
    private ReadOnlySpan<byte> WriteText()
    {
        sortedKeys.Clear();
        foreach (var key in Values.Keys)
        {
            sortedKeys.Add(key);
        }

        sortedKeys.Sort(StringComparer.Ordinal);
        writeBuffer.ResetWrittenCount();
        jsonWriter ??= new Utf8JsonWriter(writeBuffer, WriterOptions);
        jsonWriter.Reset(writeBuffer);
        WriteDocument(jsonWriter, sortedKeys, Values);
        return writeBuffer.WrittenSpan;
    }

    private void WriteFile(ReadOnlySpan<byte> text)
    {
        using (var handle = File.OpenHandle(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            RandomAccess.Write(handle, text, 0);
            RandomAccess.FlushToDisk(handle);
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
    }

    /// <summary>The settings-file text of <paramref name="entries"/> (for tools and recordings).</summary>
    public static string ToJson(IEnumerable<KeyValuePair<string, StoredValue>> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        foreach (var (k, v) in entries)
        {
            values[k] = v;
        }

        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            WriteDocument(w, keys, values);
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteDocument(Utf8JsonWriter w, List<string> sortedKeys, Dictionary<string, StoredValue> values)
    {
        w.WriteStartObject();
        w.WriteNumber("format", FormatVersion);
        w.WriteStartObject("values");
        Span<char> number = stackalloc char[32];
        foreach (var key in sortedKeys)
        {
            var v = values[key];
            w.WriteStartObject(key);
            switch (v.Kind)
            {
                case StoredKind.Int:
                    w.WriteNumber("int", v.Int);
                    break;
                case StoredKind.Float:
                    // "R" gives the shortest text that parses back to the same float.
                    v.Float.TryFormat(number, out var written, "R", CultureInfo.InvariantCulture);
                    w.WriteString("float", number[..written]);
                    break;
                default:
                    w.WriteString("string", v.String);
                    break;
            }

            w.WriteEndObject();
        }

        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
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
