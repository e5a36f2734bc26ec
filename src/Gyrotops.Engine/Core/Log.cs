namespace Gyrotops.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Where log lines go; the host writes them to the console, tests keep them.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The game log: three levels, plain text lines with no prefix of the game's own.
/// Keeps the most recent lines so tests can assert on them.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = [];
    private readonly List<(LogLevel Level, string Message)> recent = [];

    /// <summary>How many recent lines are kept for inspection.</summary>
    public int KeepRecent { get; set; } = 512;

    public IReadOnlyList<(LogLevel Level, string Message)> Recent => recent;

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (recent.Count >= KeepRecent && recent.Count > 0)
        {
            recent.RemoveAt(0);
        }

        recent.Add((level, message));
        foreach (var s in sinks)
        {
            s.Write(level, message);
        }
    }

    /// <summary>How many kept lines have exactly this text (and level, if given).</summary>
    public int Count(string message, LogLevel? level = null)
    {
        var n = 0;
        foreach (var (l, m) in recent)
        {
            if (m == message && (level is null || l == level))
            {
                n++;
            }
        }

        return n;
    }

    public void ClearRecent() => recent.Clear();
}
