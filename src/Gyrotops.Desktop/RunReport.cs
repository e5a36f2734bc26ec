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

    /// <summary>The levels an autoplay run played, in order.</summary>
    public IReadOnlyList<AutoplayLevel> Levels { get; init; } = [];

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
                w.WriteNumber("multiplier", Math.Round(l.Multiplier, 3));
                w.WriteNumber("gemsCollected", Math.Round(l.GemsCollected, 3));
                w.WriteNumber("gemsAfter", Math.Round(l.GemsAfter, 3));
                w.WriteNumber("startPlayerLevel", l.StartPlayerLevel);
                w.WriteNumber("endPlayerLevel", l.EndPlayerLevel);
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
            w.WriteString("mode", Mode);
            w.WriteNumber("seed", Seed);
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
