using System.Text.Json;
using Gyrotops.Game.Automation;

namespace Gyrotops.Desktop;

/// <summary>
/// Frame times of a windowed run, kept in a growing buffer of milliseconds, each marked as a play
/// frame or a load frame (one that built a scene or first drew a freshly built one).
/// </summary>
internal sealed class FrameTimes
{
    private double[] samples;
    private bool[] loads;
    private string?[] steps;

    public FrameTimes(int capacity = 4096)
    {
        samples = new double[Math.Max(16, capacity)];
        loads = new bool[samples.Length];
        steps = new string?[samples.Length];
    }

    public int Count { get; private set; }

    /// <summary>How many of the frames were load frames.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Adds a frame; a load frame may say what it did (<paramref name="step"/>), for the report's slowest load frame.</summary>
    public void Add(double milliseconds, bool load = false, string? step = null)
    {
        if (Count == samples.Length)
        {
            Array.Resize(ref samples, samples.Length * 2);
            Array.Resize(ref loads, samples.Length);
            Array.Resize(ref steps, samples.Length);
        }

        loads[Count] = load;
        steps[Count] = load ? step : null;
        samples[Count++] = milliseconds;
        if (load)
        {
            LoadCount++;
        }
    }

    /// <summary>The statistics of the play frames (load: false) or the load frames (load: true) only, leaving out the first frames.</summary>
    public FrameTimeStats Summarise(bool load, int skipFirst = 0)
    {
        skipFirst = Math.Clamp(skipFirst, 0, Count);
        var picked = new List<double>(Count - skipFirst);
        var slowest = -1;
        for (var i = skipFirst; i < Count; i++)
        {
            if (loads[i] == load)
            {
                picked.Add(samples[i]);
                if (slowest < 0 || samples[i] > samples[slowest])
                {
                    slowest = i;
                }
            }
        }

        var stats = Stats(picked.ToArray());
        return slowest >= 0 ? stats with { Slowest = steps[slowest] } : stats;
    }

    /// <summary>Median, 95th and 99th percentile (nearest rank) and maximum, leaving out the first frames; zeros when empty.</summary>
    public FrameTimeStats Summarise(int skipFirst = 0)
    {
        skipFirst = Math.Clamp(skipFirst, 0, Count);
        if (Count - skipFirst == 0)
        {
            return default;
        }

        return Stats(samples.AsSpan(skipFirst, Count - skipFirst).ToArray());
    }

    private static FrameTimeStats Stats(double[] values)
    {
        if (values.Length == 0)
        {
            return default;
        }

        Array.Sort(values);
        return new FrameTimeStats(Percentile(values, 50), Percentile(values, 95), Percentile(values, 99), values[^1], values.Length);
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

/// <summary>
/// Frame-time statistics in milliseconds, over <see cref="Frames"/> frames; for load frames,
/// <see cref="Slowest"/> says what the slowest one did (a build step's name, "starts", ...) when it was told.
/// </summary>
internal readonly record struct FrameTimeStats(double Median, double P95, double P99, double Max, int Frames = 0, string? Slowest = null);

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

    /// <summary>The play frames' share of <see cref="FrameTimeMs"/>.</summary>
    public FrameTimeStats? PlayFrameTimeMs { get; init; }

    /// <summary>The load frames' share of <see cref="FrameTimeMs"/> (a scene built, or first drawn).</summary>
    public FrameTimeStats? LoadFrameTimeMs { get; init; }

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
                WriteStats(w, f);
                if (PlayFrameTimeMs is { } play)
                {
                    w.WriteStartObject("play");
                    w.WriteNumber("frames", play.Frames);
                    WriteStats(w, play);
                    w.WriteEndObject();
                }

                if (LoadFrameTimeMs is { } load)
                {
                    w.WriteStartObject("load");
                    w.WriteNumber("frames", load.Frames);
                    WriteStats(w, load);
                    if (load.Slowest is { } slowest)
                    {
                        w.WriteString("slowest", slowest);
                    }

                    w.WriteEndObject();
                }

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
                if (l.GlobalSkill is { } skill)
                {
                    w.WriteNumber("globalSkill", skill);
                }
                else
                {
                    w.WriteNull("globalSkill");
                }

                w.WriteString("portal", l.Portal);
                if (l.OfferTopKept is { } kept)
                {
                    w.WriteBoolean("offerTopKept", kept);
                }
                else
                {
                    w.WriteNull("offerTopKept");
                }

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

    private static void WriteStats(Utf8JsonWriter w, FrameTimeStats f)
    {
        Finite(w, "median", f.Median);
        Finite(w, "p95", f.P95);
        Finite(w, "p99", f.P99);
        Finite(w, "max", f.Max);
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
