namespace Gyrotops.Engine.Diagnostics;

/// <summary>
/// The high-resolution timestamps behind the step profile (diagnostics only). Game code never
/// reads real time: it takes its time from <see cref="Clock"/>. This is the one place in the
/// engine that may touch the stopwatch.
/// </summary>
internal static class ProfileClock
{
#pragma warning disable RS0030 // Profiling measures real time by nature.
    private static readonly double MillisecondsPerTick = 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>A raw timestamp, to subtract from another one.</summary>
    public static long Timestamp() => System.Diagnostics.Stopwatch.GetTimestamp();
#pragma warning restore RS0030

    /// <summary>Milliseconds between two <see cref="Timestamp"/> values.</summary>
    public static double Milliseconds(long from, long to) => (to - from) * MillisecondsPerTick;
}
