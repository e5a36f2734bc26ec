namespace Gyrotops.Bench;

/// <summary>
/// Benchmark runner: <c>dotnet run --project bench/Gyrotops.Bench -c Release -- &lt;name&gt; [options]</c>.
/// Each benchmark lives in its own file; add it to <see cref="Benchmarks"/> with one line.
/// </summary>
public static class Program
{
    private static readonly IBenchmark[] Benchmarks =
    [
        new FrameBenchmark(),
        new GameBenchmark(),
        new AnimatorBenchmark(),
        new BossFightBenchmark(),
        new CommandBenchmark("physics", "A road of 2,000 static colliders, 60 moving bodies and 40 triggers: time and allocations per physics step", PhysicsBench.Run),
        new CommandBenchmark("render", "The game in a 540x960 window, the bot playing, against the same draw list redrawn bare in alternate frames (--level N, --top S:N, --frames, --warmup, --census; needs a display or Xvfb)", RenderBench.Run),
        new CommandBenchmark("analytics", "Analytics events into the local log, and with an unreachable collector: main-thread time, bytes, queues", AnalyticsBench.Run),
    ];

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            PrintHelp();
            return args.Length == 0 ? 1 : 0;
        }

        foreach (var b in Benchmarks)
        {
            if (string.Equals(b.Name, args[0], StringComparison.OrdinalIgnoreCase))
            {
                return b.Run(args[1..]);
            }
        }

        Console.Error.WriteLine($"Unknown benchmark '{args[0]}'.");
        PrintHelp();
        return 2;
    }

    private static void PrintHelp()
    {
        Console.WriteLine("Usage: Gyrotops.Bench <benchmark> [options]");
        Console.WriteLine();
        Console.WriteLine("Benchmarks:");
        foreach (var b in Benchmarks)
        {
            Console.WriteLine($"  {b.Name,-12} {b.Description}");
        }
    }
}

/// <summary>One benchmark command.</summary>
public interface IBenchmark
{
    /// <summary>The command name (first argument).</summary>
    string Name { get; }

    /// <summary>One line for the help list.</summary>
    string Description { get; }

    /// <summary>Runs with the remaining arguments; returns the process exit code.</summary>
    int Run(string[] args);
}

/// <summary>Reads "--name value" options.</summary>
public static class BenchArgs
{
    public static int Int(string[] args, string name, int fallback)
    {
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == name && int.TryParse(args[i + 1], out var v) && v >= 0)
            {
                return v;
            }
        }

        return fallback;
    }
}

/// <summary>A benchmark that is just a static entry point.</summary>
public sealed class CommandBenchmark(string name, string description, Func<string[], int> run) : IBenchmark
{
    public string Name { get; } = name;

    public string Description { get; } = description;

    public int Run(string[] args) => run(args);
}
