using System.Globalization;

namespace Gyrotops.Desktop;

/// <summary>How the ad layer behaves in a run (for tests and automation).</summary>
internal enum AdsMode
{
    Ready,
    None,
    Fail,
    Skip,
}

/// <summary>The parsed command line. Options without a consumer yet are kept for the game.</summary>
internal sealed record Options
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public const string Usage =
        "Usage: Gyrotops [--headless] [--autoplay] [--levels N] [--frames N] [--seed N]\n" +
        "                [--data-dir DIR] [--remote-config FILE|URL] [--ads ready|none|fail|skip]\n" +
        "                [--screenshot FILE] [--report FILE] [--width W] [--height H] [--fullscreen]\n" +
        "                [--analytics-endpoint URL] [--analytics-summary [DIR]]\n" +
        "                [--content DIR] [--record FILE] [--replay FILE]\n" +
        "\n" +
        "  --headless            run the game loop without a window or audio (fixed 1/60 s frames)\n" +
        "  --autoplay            a bot plays the game\n" +
        "  --levels N            stop after N levels\n" +
        "  --autoplay-skill S    how well the bot plays, 0 ... 1 (default 1)\n" +
        "  --frames N            stop after N frames\n" +
        "  --seed N              seed of the game's random numbers (default 0)\n" +
        "  --data-dir DIR        where the settings are saved\n" +
        "  --remote-config SRC   remote configuration from a file or URL\n" +
        "  --ads MODE            ad layer behaviour: ready, none, fail or skip\n" +
        "  --screenshot FILE     write a PNG of the final frame\n" +
        "  --report FILE         write a JSON summary of the run\n" +
        "  --width W, --height H window size in pixels (default 540 x 960)\n" +
        "  --fullscreen          start full screen (F11 toggles)\n" +
        "  --analytics-endpoint URL  also send analytics events to an OpenTelemetry collector (OTLP/HTTP)\n" +
        "  --analytics-summary [DIR] print the analytics funnel of the local event log (of DIR or the data folder) and exit\n" +
        "  --content DIR         levels and catalogues from DIR (default: the built-in copy)\n" +
        "  --record FILE         record the run (seed, content, settings, every frame's input)\n" +
        "  --replay FILE         play a recording back (headless with --headless) and check it\n" +
        "  --help                show this text";

    public bool Headless { get; init; }

    public bool Autoplay { get; init; }

    public int? Levels { get; init; }

    /// <summary>How well the bot plays (0 … 1).</summary>
    public float AutoplaySkill { get; init; } = 1f;

    public int? Frames { get; init; }

    public int Seed { get; init; }

    public string? DataDir { get; init; }

    public string? RemoteConfig { get; init; }

    public AdsMode? Ads { get; init; }

    public string? Screenshot { get; init; }

    public string? Report { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    public bool Fullscreen { get; init; }

    public bool Help { get; init; }

    /// <summary>The OpenTelemetry collector to send analytics to (checked http/https URL), or null.</summary>
    public string? AnalyticsEndpoint { get; init; }

    /// <summary>Print the analytics summary and exit.</summary>
    public bool AnalyticsSummary { get; init; }

    /// <summary>The folder whose event log the summary reads (default: the data folder).</summary>
    public string? AnalyticsSummaryDir { get; init; }

    /// <summary>The folder levels and catalogues are read from; null for the built-in copy.</summary>
    public string? Content { get; init; }

    /// <summary>Where the run is recorded, if it is.</summary>
    public string? Record { get; init; }

    /// <summary>The recording to play back, if any.</summary>
    public string? Replay { get; init; }

    /// <summary>Parses the arguments; on failure <paramref name="error"/> is a one-line message.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out Options options, out string error)
    {
        options = new Options();
        error = string.Empty;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                error = $"unexpected argument '{a}'";
                return false;
            }

            if (!seen.Add(a))
            {
                error = $"option {a} given twice";
                return false;
            }

            switch (a)
            {
                case "--help":
                    options = options with { Help = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--autoplay":
                    options = options with { Autoplay = true };
                    break;
                case "--fullscreen":
                    options = options with { Fullscreen = true };
                    break;
                case "--levels":
                case "--frames":
                case "--width":
                case "--height":
                case "--seed":
                    {
                        if (!TryValue(args, ref i, a, out var text, out error))
                        {
                            return false;
                        }

                        var min = a == "--seed" ? 0 : 1;
                        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min)
                        {
                            error = a == "--seed"
                                ? $"option --seed needs a whole number of 0 or more, not '{text}'"
                                : $"option {a} needs a positive whole number, not '{text}'";
                            return false;
                        }

                        if ((a == "--width" || a == "--height") && n > 16384)
                        {
                            error = $"option {a} is at most 16384, not {n}";
                            return false;
                        }

                        options = a switch
                        {
                            "--levels" => options with { Levels = n },
                            "--frames" => options with { Frames = n },
                            "--width" => options with { Width = n },
                            "--height" => options with { Height = n },
                            _ => options with { Seed = n },
                        };
                        break;
                    }

                case "--data-dir":
                case "--remote-config":
                case "--screenshot":
                case "--report":
                case "--content":
                case "--record":
                case "--replay":
                    {
                        if (!TryValue(args, ref i, a, out var text, out error))
                        {
                            return false;
                        }

                        options = a switch
                        {
                            "--data-dir" => options with { DataDir = text },
                            "--remote-config" => options with { RemoteConfig = text },
                            "--screenshot" => options with { Screenshot = text },
                            "--content" => options with { Content = text },
                            "--record" => options with { Record = text },
                            "--replay" => options with { Replay = text },
                            _ => options with { Report = text },
                        };
                        break;
                    }

                case "--autoplay-skill":
                    {
                        if (!TryValue(args, ref i, a, out var text, out error))
                        {
                            return false;
                        }

                        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var skill) || !float.IsFinite(skill) || skill < 0f || skill > 1f)
                        {
                            error = $"option --autoplay-skill needs a number from 0 to 1, not '{text}'";
                            return false;
                        }

                        options = options with { AutoplaySkill = skill };
                        break;
                    }

                case "--ads":
                    {
                        if (!TryValue(args, ref i, a, out var text, out error))
                        {
                            return false;
                        }

                        AdsMode? mode = text switch
                        {
                            "ready" => AdsMode.Ready,
                            "none" => AdsMode.None,
                            "fail" => AdsMode.Fail,
                            "skip" => AdsMode.Skip,
                            _ => null,
                        };
                        if (mode is null)
                        {
                            error = $"option --ads takes ready, none, fail or skip, not '{text}'";
                            return false;
                        }

                        options = options with { Ads = mode };
                        break;
                    }

                // Analytics: the collector and the summary of the local event log.
                case "--analytics-endpoint":
                    {
                        if (!TryValue(args, ref i, a, out var text, out error))
                        {
                            return false;
                        }

                        if (!Analytics.OtlpEventExporter.TryParseEndpoint(text, out _, out var why))
                        {
                            error = $"option --analytics-endpoint: {why}";
                            return false;
                        }

                        options = options with { AnalyticsEndpoint = text };
                        break;
                    }

                case "--analytics-summary":
                    {
                        string? dir = null;
                        if (i + 1 < args.Count && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        {
                            dir = args[++i];
                        }

                        options = options with { AnalyticsSummary = true, AnalyticsSummaryDir = dir };
                        break;
                    }

                default:
                    error = $"unknown option '{a}'";
                    return false;
            }
        }

        if (options.Headless && options.Screenshot is not null)
        {
            error = "option --screenshot needs a window and cannot be used with --headless";
            return false;
        }

        if (options.Replay is not null)
        {
            foreach (var fromRecording in (string[])["--record", "--autoplay", "--levels", "--seed", "--ads", "--remote-config", "--frames"])
            {
                if (seen.Contains(fromRecording))
                {
                    error = fromRecording == "--record"
                        ? "options --record and --replay cannot be used together"
                        : $"option {fromRecording} cannot be used with --replay: the recording holds what the run used";
                    return false;
                }
            }
        }

        return true;
    }

    private static bool TryValue(IReadOnlyList<string> args, ref int i, string name, out string value, out string error)
    {
        error = string.Empty;
        value = string.Empty;
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            error = $"option {name} needs a value";
            return false;
        }

        value = args[++i];
        return true;
    }
}
