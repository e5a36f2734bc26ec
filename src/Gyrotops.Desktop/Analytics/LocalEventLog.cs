using System.Buffers;
using System.Globalization;
using System.Threading.Channels;

namespace Gyrotops.Desktop.Analytics;

/// <summary>Size limits of the local event log.</summary>
public sealed record LocalLogLimits
{
    /// <summary>A file that reaches this size is closed and the next one started.</summary>
    public long MaxFileBytes { get; init; } = 1024 * 1024;

    /// <summary>The oldest files are deleted while all of them together are larger.</summary>
    public long MaxTotalBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Records that may wait for the writer; more are dropped.</summary>
    public int QueueCapacity { get; init; } = 4096;

    /// <summary>After a failed write, how long the writer drops records before it tries again.</summary>
    public TimeSpan RetryAfter { get; init; } = TimeSpan.FromSeconds(30);
}

/// <summary>
/// The local event log: each record one JSON line appended to <c>events-&lt;date&gt;.jsonl</c> in its
/// folder (the data folder's <c>analytics</c>), written by a background writer from a bounded
/// queue, so a frame never waits for the disk. A file that reaches the size limit is followed by
/// <c>events-&lt;date&gt;.1.jsonl</c>, <c>.2</c> …; the oldest files go when all together pass the total
/// limit. A folder or disk that cannot be written drops records, with one warning, and is tried
/// again later. Every line is written whole and flushed, so a killed process leaves at most its
/// last line cut short; the next run starts on a fresh line.
/// </summary>
public sealed class LocalEventLog : IEventSink
{
    public const string FilePrefix = "events-";
    public const string FileExtension = ".jsonl";

    private static readonly byte[] NewLine = [(byte)'\n'];

    private readonly Channel<AnalyticsRecord> queue;
    private readonly Action<string> warn;
    private readonly Task writer;
    private readonly ArrayBufferWriter<byte> line = new(512);
    private FileStream? file;
    private string? fileDate;
    private int fileIndex;
    private bool warned;
    private DateTime retryAt;
    private long dropped;
    private long written;
    private int busy;

    public LocalEventLog(string folder, Action<string> warn, LocalLogLimits? limits = null)
    {
        Folder = folder ?? throw new ArgumentNullException(nameof(folder));
        this.warn = warn ?? throw new ArgumentNullException(nameof(warn));
        Limits = limits ?? new LocalLogLimits();
        queue = Channel.CreateBounded<AnalyticsRecord>(new BoundedChannelOptions(Limits.QueueCapacity)
        {
            FullMode = BoundedChannelFullMode.Wait, // TryWrite then fails at once when full (DropWrite would report success)
            SingleReader = false,
            SingleWriter = true,
        });
        writer = Task.Run(WriteLoopAsync);
    }

    public string Folder { get; }

    public LocalLogLimits Limits { get; }

    /// <summary>Records waiting for the writer.</summary>
    public int Queued => queue.Reader.Count;

    /// <summary>Records dropped (queue full or not writable).</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Lines written so far.</summary>
    public long Written => Interlocked.Read(ref written);

    /// <summary>The file name of <paramref name="date"/>'s part <paramref name="index"/>.</summary>
    public static string FileName(string date, int index) =>
        FilePrefix + date + (index == 0 ? string.Empty : "." + index.ToString(CultureInfo.InvariantCulture)) + FileExtension;

    /// <summary>The log files in <paramref name="folder"/>, oldest first (by date, then part).</summary>
    public static List<string> Files(string folder)
    {
        var found = new List<(string Date, int Index, string Path)>();
        if (!Directory.Exists(folder))
        {
            return [];
        }

        foreach (var path in Directory.EnumerateFiles(folder, FilePrefix + "*" + FileExtension))
        {
            if (TryParseName(Path.GetFileName(path), out var date, out var index))
            {
                found.Add((date, index, path));
            }
        }

        found.Sort((a, b) =>
        {
            var c = string.CompareOrdinal(a.Date, b.Date);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        var paths = new List<string>(found.Count);
        foreach (var f in found)
        {
            paths.Add(f.Path);
        }

        return paths;
    }

    public void Enqueue(AnalyticsRecord record)
    {
        if (!queue.Writer.TryWrite(record))
        {
            Interlocked.Increment(ref dropped);
        }
    }

    public void DropQueued()
    {
        while (queue.Reader.TryRead(out _))
        {
        }
    }

    /// <summary>Waits until every queued record is written (or <paramref name="timeout"/> passes); for tests and shutdown.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (Environment.TickCount64 < until)
        {
            if (queue.Reader.Count == 0 && Volatile.Read(ref busy) == 0)
            {
                return true;
            }

            Thread.Sleep(5);
        }

        return false;
    }

    public void Dispose()
    {
        queue.Writer.TryComplete();
        try
        {
            writer.Wait(TimeSpan.FromSeconds(3));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task WriteLoopAsync()
    {
        var reader = queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            Volatile.Write(ref busy, 1);
            while (reader.TryRead(out var record))
            {
                Write(record);
            }

            try
            {
                file?.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(e);
            }

            Volatile.Write(ref busy, 0);
        }

        Close();
    }

    private void Write(AnalyticsRecord record)
    {
        if (file is null && DateTime.UtcNow < retryAt)
        {
            Interlocked.Increment(ref dropped);
            return;
        }

        try
        {
            line.ResetWrittenCount();
            record.WriteJson(line);
            var date = record.TimeUtc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            if (file is null || fileDate != date || file.Length + line.WrittenCount + 1 > Limits.MaxFileBytes)
            {
                Open(date);
            }

            // One write of the whole line and its break: a kill cuts at most this line short.
            var bytes = line.WrittenSpan;
            var whole = ArrayPool<byte>.Shared.Rent(bytes.Length + 1);
            try
            {
                bytes.CopyTo(whole);
                whole[bytes.Length] = NewLine[0];
                file!.Write(whole, 0, bytes.Length + 1);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(whole);
            }

            Interlocked.Increment(ref written);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Interlocked.Increment(ref dropped);
            Fail(e);
        }
    }

    // Opens (or continues) the right file for the date: the last part while it has room, else the next.
    private void Open(string date)
    {
        var continuing = fileDate == date && file is not null;
        Close();
        Directory.CreateDirectory(Folder);
        int index;
        if (continuing)
        {
            index = fileIndex + 1;
        }
        else
        {
            index = 0;
            while (File.Exists(Path.Combine(Folder, FileName(date, index + 1))))
            {
                index++;
            }

            var existing = Path.Combine(Folder, FileName(date, index));
            if (File.Exists(existing) && new FileInfo(existing).Length >= Limits.MaxFileBytes)
            {
                index++;
            }
        }

        var path = Path.Combine(Folder, FileName(date, index));
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0);
        try
        {
            // A line cut short by a kill gets its break, so the next line stands on its own.
            if (stream.Length > 0 && LastByte(path) != (byte)'\n')
            {
                stream.Write(NewLine, 0, 1);
            }
        }
        catch
        {
            stream.Dispose();
            throw;
        }

        file = stream;
        fileDate = date;
        fileIndex = index;
        try
        {
            Trim(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An old file that cannot go now is tried again with the next file.
        }
    }

    // Deletes the oldest files while all of them together are over the total limit (never the open one).
    private void Trim(string current)
    {
        var files = Files(Folder);
        long total = 0;
        var sizes = new long[files.Count];
        for (var i = 0; i < files.Count; i++)
        {
            sizes[i] = new FileInfo(files[i]).Length;
            total += sizes[i];
        }

        for (var i = 0; i < files.Count && total > Limits.MaxTotalBytes; i++)
        {
            if (string.Equals(files[i], current, StringComparison.Ordinal))
            {
                continue;
            }

            File.Delete(files[i]);
            total -= sizes[i];
        }
    }

    private void Fail(Exception e)
    {
        Close();
        retryAt = DateTime.UtcNow + Limits.RetryAfter;
        if (!warned)
        {
            warned = true;
            warn($"Analytics: cannot write the event log in {Folder} ({e.Message}); events are dropped until it can be written");
        }
    }

    private void Close()
    {
        var f = file;
        file = null;
        if (f is null)
        {
            return;
        }

        try
        {
            f.Dispose();
        }
        catch (IOException)
        {
        }
    }

    private static int LastByte(string path)
    {
        using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (read.Length == 0)
        {
            return '\n';
        }

        read.Seek(-1, SeekOrigin.End);
        return read.ReadByte();
    }

    private static bool TryParseName(string name, out string date, out int index)
    {
        date = string.Empty;
        index = 0;
        if (!name.StartsWith(FilePrefix, StringComparison.Ordinal) || !name.EndsWith(FileExtension, StringComparison.Ordinal))
        {
            return false;
        }

        var middle = name[FilePrefix.Length..^FileExtension.Length];
        var dot = middle.IndexOf('.', StringComparison.Ordinal);
        var datePart = dot < 0 ? middle : middle[..dot];
        if (!DateTime.TryParseExact(datePart, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
        {
            return false;
        }

        if (dot >= 0 && (!int.TryParse(middle[(dot + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out index) || index < 1))
        {
            return false;
        }

        date = datePart;
        return true;
    }
}
