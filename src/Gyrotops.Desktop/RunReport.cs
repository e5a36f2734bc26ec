using System.Text.Json;
using Gyrotops.Game.Automation;

namespace Gyrotops.Desktop;

/// <summary>Frame times of a windowed run, kept in a growing buffer of milliseconds.</summary>
internal sealed class FrameTimes
{
    private double[] samples;

    public FrameTimes(int capacity = 4096) => samples = new double[Math.Max(16, capacity)];

    public int Count { get; private set; }

    public void Add(double milliseconds)
    {
        if (Count == samples.Length)
        {
            Array.Resize(ref samples, samples.Length * 2);
        }

        samples[Count++] = milliseconds;
    }

    /// <summary>Median, 95th and 99th percentile (nearest rank) and maximum, leaving out the first frames; zeros when empty.</summary>
    public FrameTimeStats Summarise(int skipFirst = 0)
    {
        skipFirst = Math.Clamp(skipFirst, 0, Count);
        if (Count - skipFirst == 0)
        {
            return default;
        }

        var sorted = samples.AsSpan(skipFirst, Count - skipFirst).ToArray();
        Array.Sort(sorted);
        return new FrameTimeStats(Percentile(sorted, 50), Percentile(sorted, 95), Percentile(sorted, 99), sorted[^1]);
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(ReadOnlySpan<double> sorted, double percent)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }

        var rank = (int)Math.Ceiling(percent / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

/// <summary>What a replay found: whether it kept to its recording, and where it left it.</summary>
internal sealed record ReplayOutcome(bool Matches, int RecordedFrames, string RecordedStateHash, int? DivergedAtFrame, int LastMatchingFrame, bool SameContent);

/// <summary>Frame-time statistics in milliseconds.</summary>
internal readonly record struct FrameTimeStats(double Median, double P95, double P99, double Max);

/// <summary>What a run did, written as JSON by --report.</summary>
internal sealed class RunReport
{
    public long Frames { get; init; }

    public double SimulatedSeconds { get; init; }

    public double WallSeconds { get; init; }

    /// <summary>Game seconds run per wall-clock second (0 when no wall time was measured).</summary>
    public double SimulatedSecondsPerWallSecond => WallSeconds > 0 ? Math.Round(SimulatedSeconds / WallSeconds, 2) : 0;

    /// <summary>Present when a window drew the frames.</summary>
    public FrameTimeStats? FrameTimeMs { get; init; }

    public string Mode { get; init; } = "headless";

    public int Seed { get; init; }

    public int Width { get; init; }

    public int Height { get; init; }

    public bool Audio { get; init; }

    /// <summary>The game's state hash at the end of the run (16 hexadecimal digits).</summary>
    public string StateHash { get; init; } = string.Empty;

    /// <summary>How a replay compared with its recording; null when the run was not a replay.</summary>
    public ReplayOutcome? Replay { get; init; }

    /// <summary>The levels an autoplay run played, in order.</summary>
    public IReadOnlyList<AutoplayLevel> Levels { get; init; } = [];

    /// <summary>The arena matches an autoplay run played, in order.</summary>
    public IReadOnlyList<AutoplayArenaMatch> ArenaMatches { get; init; } = [];

    /// <summary>The boss fights an autoplay run played, in order.</summary>
    public IReadOnlyList<AutoplayBossFight> BossFights { get; init; } = [];

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", Frames);
            w.WriteNumber("simulatedSeconds", Math.Round(SimulatedSeconds, 4));
            w.WriteNumber("simulatedSecondsPerWallSecond", SimulatedSecondsPerWallSecond);
            w.WriteNumber("wallSeconds", Math.Round(WallSeconds, 4));
            if (FrameTimeMs is { } f)
            {
                w.WriteStartObject("frameTimeMs");
                w.WriteNumber("median", Math.Round(f.Median, 3));
                w.WriteNumber("p95", Math.Round(f.P95, 3));
                w.WriteNumber("p99", Math.Round(f.P99, 3));
                w.WriteNumber("max", Math.Round(f.Max, 3));
                w.WriteEndObject();
            }

            w.WriteStartArray("levels");
            foreach (var l in Levels)
            {
                w.WriteStartObject();
                w.WriteNumber("level", l.Level);
                w.WriteString("asset", l.Asset);
                w.WriteString("outcome", l.Outcome);
                Finite(w, "multiplier", l.Multiplier);
                Finite(w, "gemsCollected", l.GemsCollected);
                Finite(w, "gemsAfter", l.GemsAfter);
                w.WriteNumber("startPlayerLevel", l.StartPlayerLevel);
                w.WriteNumber("endPlayerLevel", l.EndPlayerLevel);
                w.WriteNumber("upgradesBought", l.UpgradesBought);
                w.WriteNumber("gemsSpent", Math.Round(l.GemsSpent, 3));
                if (l.TopBought is { } bought)
                {
                    w.WriteString("topBought", bought);
                }
                else
                {
                    w.WriteNull("topBought");
                }

                w.WriteString("currentTop", l.CurrentTop);
                w.WriteNumber("frames", l.Frames);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("arenaMatches");
            foreach (var m in ArenaMatches)
            {
                w.WriteStartObject();
                w.WriteNumber("level", m.Level);
                w.WriteNumber("tier", m.Tier);
                w.WriteString("opponent", m.Opponent);
                w.WriteNumber("playerLevel", m.PlayerLevel);
                w.WriteNumber("opponentLevel", m.OpponentLevel);
                w.WriteNumber("knocks", m.Knocks);
                w.WriteString("outcome", m.Outcome);
                w.WriteNumber("scoreBefore", m.ScoreBefore);
                w.WriteNumber("scoreAfter", m.ScoreAfter);
                w.WriteNumber("gemsPaid", Math.Round(m.GemsPaid, 3));
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("bossFights");
            foreach (var fight in BossFights)
            {
                w.WriteStartObject();
                w.WriteNumber("boss", fight.BossId);
                w.WriteString("top", fight.Top);
                w.WriteString("outcome", fight.Outcome);
                w.WriteNumber("seconds", Math.Round(fight.Seconds, 2));
                w.WriteNumber("damageDealt", fight.DamageDealt);
                w.WriteNumber("heartsLeft", fight.HeartsLeft);
                w.WriteNumber("gemsPaid", Math.Round(fight.GemsPaid, 3));
                w.WriteBoolean("topClaimed", fight.TopClaimed);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteString("mode", Mode);
            w.WriteNumber("seed", Seed);
            w.WriteString("stateHash", StateHash);
            if (Replay is { } r)
            {
                w.WriteStartObject("replay");
                w.WriteBoolean("matches", r.Matches);
                w.WriteNumber("recordedFrames", r.RecordedFrames);
                w.WriteString("recordedStateHash", r.RecordedStateHash);
                if (r.DivergedAtFrame is { } at)
                {
                    w.WriteNumber("divergedAtFrame", at);
                }

                w.WriteNumber("lastMatchingFrame", r.LastMatchingFrame);
                w.WriteBoolean("sameContent", r.SameContent);
                w.WriteEndObject();
            }

            if (Mode == "window")
            {
                w.WriteNumber("width", Width);
                w.WriteNumber("height", Height);
                w.WriteBoolean("audio", Audio);
            }

            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    // JSON has no NaN or infinity: such a value is written as null rather than failing the report.
    private static void Finite(Utf8JsonWriter w, string name, double value)
    {
        if (double.IsFinite(value))
        {
            w.WriteNumber(name, Math.Round(value, 3));
        }
        else
        {
            w.WriteNull(name);
        }
    }

    /// <summary>Writes the report; returns an error message on failure.</summary>
    public string? TryWrite(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            File.WriteAllText(full, ToJson() + "\n");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"could not write the report to '{path}': {e.Message}";
        }
    }
}
