using Gyrotops.Engine;

namespace Gyrotops.Desktop;

/// <summary>Writes info to stdout and warnings and errors to stderr, unadorned.</summary>
internal sealed class ConsoleLogSink : ILogSink
{
    public LogLevel Minimum { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < Minimum)
        {
            return;
        }

        if (level == LogLevel.Info)
        {
            Console.Out.WriteLine(message);
        }
        else
        {
            Console.Error.WriteLine(message);
        }
    }
}
