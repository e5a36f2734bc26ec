using System.Globalization;
using System.Text.Json;

namespace Gyrotops.Desktop.Analytics;

/// <summary>
/// The funnel a developer reads from the local event log: sessions, the highest level reached,
/// levels started/completed/failed per level, rewarded requests and results per kind, button
/// presses and the other events, as plain text tables. Lines that are not whole records (a line
/// cut short by a kill) are counted and skipped.
/// </summary>
public sealed class AnalyticsSummary
{
    private readonly HashSet<string> sessions = new(StringComparer.Ordinal);
    private readonly SortedDictionary<int, int[]> levels = [];
    private readonly SortedDictionary<string, int[]> rewarded = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, int> buttons = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, int> others = new(StringComparer.Ordinal);

    /// <summary>Whole records read.</summary>
    public int Events { get; private set; }

    /// <summary>Lines skipped because they were not whole records.</summary>
    public int Skipped { get; private set; }

    /// <summary>Files read.</summary>
    public int Files { get; private set; }

    public int Sessions => sessions.Count;

    /// <summary>The highest level of any level call, or 0.</summary>
    public int HighestLevel { get; private set; }

    /// <summary>Started, completed and failed counts of <paramref name="level"/>.</summary>
    public (int Started, int Completed, int Failed) Level(int level) =>
        levels.TryGetValue(level, out var c) ? (c[0], c[1], c[2]) : (0, 0, 0);

    /// <summary>The log folder of a data folder: its "analytics" folder when there is one, else the folder itself.</summary>
    public static string LogFolder(string dir)
    {
        var nested = Path.Combine(dir, AnalyticsSetup.FolderName);
        return Directory.Exists(nested) ? nested : dir;
    }

    /// <summary>Reads every log file of <paramref name="folder"/>.</summary>
    public static AnalyticsSummary Read(string folder)
    {
        var summary = new AnalyticsSummary();
        foreach (var path in LocalEventLog.Files(folder))
        {
            summary.Files++;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            while (reader.ReadLine() is { } line)
            {
                if (line.Length > 0)
                {
                    summary.Add(line);
                }
            }
        }

        return summary;
    }

    /// <summary>The command: prints the summary of <paramref name="dir"/>; "no events" when there are none.</summary>
    public static int Run(string dir, TextWriter stdout, TextWriter stderr)
    {
        var folder = LogFolder(dir);
        AnalyticsSummary summary;
        try
        {
            summary = Read(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Gyrotops: cannot read the event log in {folder}: {e.Message}");
            return 1;
        }

        if (summary.Events == 0)
        {
            stdout.WriteLine($"no events in {folder}");
            return 0;
        }

        summary.Print(stdout, folder);
        return 0;
    }

    /// <summary>Adds one line of the log (skipped when it is not a whole record).</summary>
    public void Add(string line)
    {
        string service, name, session;
        int? level = null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("service", out var s) || s.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("session", out var id) || id.ValueKind != JsonValueKind.String)
            {
                Skipped++;
                return;
            }

            service = s.GetString()!;
            name = n.GetString()!;
            session = id.GetString()!;
            if (root.TryGetProperty("params", out var ps) && ps.ValueKind == JsonValueKind.Object
                && ps.TryGetProperty(PublisherEventBridge.LevelParameter, out var lv) && lv.ValueKind == JsonValueKind.Number && lv.TryGetInt32(out var l))
            {
                level = l;
            }
        }
        catch (JsonException)
        {
            Skipped++;
            return;
        }

        Events++;
        sessions.Add(session);
        if (service == AnalyticsRecord.Publisher && level is { } lvl)
        {
            var column = name switch
            {
                PublisherEventBridge.LevelStarted => 0,
                PublisherEventBridge.LevelCompleted => 1,
                PublisherEventBridge.LevelFailed => 2,
                _ => -1,
            };
            if (column >= 0)
            {
                if (!levels.TryGetValue(lvl, out var counts))
                {
                    levels[lvl] = counts = new int[3];
                }

                counts[column]++;
                HighestLevel = Math.Max(HighestLevel, lvl);
                return;
            }
        }

        if (service == AnalyticsRecord.Publisher && TryRewarded(name, out var kind, out var column2))
        {
            if (!rewarded.TryGetValue(kind, out var counts))
            {
                rewarded[kind] = counts = new int[4];
            }

            counts[column2]++;
            return;
        }

        if (service == AnalyticsRecord.Publisher && name.StartsWith("btn_", StringComparison.Ordinal))
        {
            buttons[name] = buttons.GetValueOrDefault(name) + 1;
            return;
        }

        var key = service + ": " + name;
        others[key] = others.GetValueOrDefault(key) + 1;
    }

    public void Print(TextWriter o, string folder)
    {
        o.WriteLine($"Analytics summary of {folder}");
        o.WriteLine($"  files {Files}, events {Events}, sessions {Sessions}, highest level reached {HighestLevel}" +
            (Skipped > 0 ? $", {Skipped} incomplete line(s) skipped" : string.Empty));
        o.WriteLine();

        var rows = new List<string[]>();
        foreach (var (level, c) in levels)
        {
            rows.Add([Num(level), Num(c[0]), Num(c[1]), Num(c[2])]);
        }

        Table(o, "Levels", ["level", "started", "completed", "failed"], rows);

        rows = [];
        foreach (var (kind, c) in rewarded)
        {
            rows.Add([kind, Num(c[0]), Num(c[1]), Num(c[2]), Num(c[3])]);
        }

        Table(o, "Rewarded ads", ["kind", "requests", "complete", "skipped", "failed"], rows);

        rows = [];
        foreach (var (name, n) in buttons)
        {
            rows.Add([name, Num(n)]);
        }

        Table(o, "Buttons", ["button", "presses"], rows);

        rows = [];
        foreach (var (name, n) in others)
        {
            rows.Add([name, Num(n)]);
        }

        Table(o, "Other events", ["event", "count"], rows);
    }

    // "rw_<kind>_impression" / "_complete" / "_skipped" / "_failed" (the request-wide "rw_ad_impression" counts as kind "(any)").
    private static bool TryRewarded(string name, out string kind, out int column)
    {
        kind = string.Empty;
        column = -1;
        if (!name.StartsWith("rw_", StringComparison.Ordinal))
        {
            return false;
        }

        ReadOnlySpan<(string Suffix, int Column)> suffixes = [("_impression", 0), ("_complete", 1), ("_skipped", 2), ("_failed", 3)];
        foreach (var (suffix, c) in suffixes)
        {
            if (name.EndsWith(suffix, StringComparison.Ordinal) && name.Length > 3 + suffix.Length)
            {
                kind = name[3..^suffix.Length];
                if (kind == "ad")
                {
                    kind = "(any)";
                }

                column = c;
                return true;
            }
        }

        return false;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void Table(TextWriter o, string title, string[] header, List<string[]> rows)
    {
        o.WriteLine(title);
        if (rows.Count == 0)
        {
            o.WriteLine("  (none)");
            o.WriteLine();
            return;
        }

        var widths = new int[header.Length];
        for (var c = 0; c < header.Length; c++)
        {
            widths[c] = header[c].Length;
            foreach (var r in rows)
            {
                widths[c] = Math.Max(widths[c], r[c].Length);
            }
        }

        Row(o, header, widths);
        var rule = new string[header.Length];
        for (var c = 0; c < header.Length; c++)
        {
            rule[c] = new string('-', widths[c]);
        }

        Row(o, rule, widths);
        foreach (var r in rows)
        {
            Row(o, r, widths);
        }

        o.WriteLine();
    }

    // The first column left-aligned, numbers right-aligned.
    private static void Row(TextWriter o, string[] cells, int[] widths)
    {
        o.Write("  ");
        for (var c = 0; c < cells.Length; c++)
        {
            o.Write(c == 0 ? cells[c].PadRight(widths[c]) : cells[c].PadLeft(widths[c]));
            o.Write(c + 1 < cells.Length ? "  " : string.Empty);
        }

        o.WriteLine();
    }
}
