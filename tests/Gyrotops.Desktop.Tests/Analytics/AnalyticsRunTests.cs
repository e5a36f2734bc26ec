using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Gyrotops.Desktop.Analytics;

namespace Gyrotops.Desktop.Tests.Analytics;

/// <summary>The game's runs with their analytics: consent, the collector, the summary, a kill, a folder that cannot be written.</summary>
public sealed partial class AnalyticsRunTests
{
    private static (int Code, string Stdout, string Stderr) Run(params string[] args) => OptionsTests.RunProgram(args);

    private static void StoreConsent(string dataDir, int? answer)
    {
        var values = answer is { } a ? $"\"AnalyticsConsent\":{{\"int\":{a}}}" : string.Empty;
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), "{\"format\":1,\"values\":{" + values + "}}");
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    public void Without_consent_nothing_is_written_or_sent(int? answer)
    {
        using var dir = new TempDir();
        StoreConsent(dir.Path, answer);
        using var collector = new CollectorStandIn();

        // No bot: nobody answers the question, so a first launch stays undecided.
        var (code, _, stderr) = Run("--headless", "--frames", "900", "--data-dir", dir.Path, "--analytics-endpoint", collector.Url);
        Assert.True(code == 0, stderr);
        Assert.Empty(LocalEventLog.Files(dir.Analytics));
        Assert.Empty(collector.Requests);
    }

    [Fact]
    public void With_consent_the_collector_receives_the_same_events()
    {
        using var dir = new TempDir();
        StoreConsent(dir.Path, 1);
        using var collector = new CollectorStandIn();
        var (code, _, stderr) = Run("--headless", "--autoplay", "--levels", "1", "--frames", "20000", "--data-dir", dir.Path, "--analytics-endpoint", collector.Url);
        Assert.True(code == 0, stderr);
        Assert.NotEmpty(LogLines.All(dir.Analytics));
        var body = string.Concat(collector.Requests.Select(r => System.Text.Encoding.UTF8.GetString(r.Body)));
        Assert.Contains("level_started", body, StringComparison.Ordinal);
        Assert.All(collector.Requests, r => Assert.Equal("/v1/logs", r.Path));
    }

    [Fact]
    public void Ten_autoplayed_levels_give_a_summary_whose_level_counts_match_the_report()
    {
        using var dir = new TempDir();
        var report = Path.Combine(dir.Path, "report.json");
        var (code, _, stderr) = Run("--headless", "--autoplay", "--levels", "10", "--frames", "80000", "--data-dir", dir.Path, "--report", report);
        Assert.True(code == 0, stderr);

        var (sumCode, table, sumErr) = Run("--analytics-summary", dir.Path);
        Assert.True(sumCode == 0, sumErr);

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var played = doc.RootElement.GetProperty("levels").EnumerateArray()
            .Select(l => (Level: l.GetProperty("level").GetInt32(), Outcome: l.GetProperty("outcome").GetString()))
            .ToList();
        Assert.Equal(10, played.Count);
        var expected = played.GroupBy(p => p.Level).OrderBy(g => g.Key)
            .Select(g => $"{g.Key} {g.Count()} {g.Count(p => p.Outcome == "won")} {g.Count(p => p.Outcome == "lost")}")
            .ToList();

        var rows = LevelsTable(table);
        Assert.Equal(expected, rows);
        Assert.Contains($"highest level reached {played.Max(p => p.Level)}", table, StringComparison.Ordinal);
        Assert.Contains("sessions 1", table, StringComparison.Ordinal);
        Assert.Contains("publisher: FirstOpen", table, StringComparison.Ordinal);
    }

    [Fact]
    public void The_summary_of_an_empty_folder_says_no_events()
    {
        using var dir = new TempDir();
        var (code, stdout, stderr) = Run("--analytics-summary", dir.Path);
        Assert.Equal(0, code);
        Assert.StartsWith("no events", stdout, StringComparison.Ordinal);
        Assert.Equal(string.Empty, stderr);
    }

    [Fact]
    public async Task A_data_folder_whose_log_cannot_be_written_gives_one_warning_and_the_game_plays_on()
    {
        using var dir = new TempDir();
        StoreConsent(dir.Path, 1);
        File.WriteAllText(dir.Analytics, "a file where the log folder goes");
        var report = Path.Combine(dir.Path, "report.json");
        using var child = Process.Start(GameProcess(dir.Path, "--levels", "2", "--frames", "30000", "--report", report))!;
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = child.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await child.WaitForExitAsync(limit.Token);
        var errors = await stderr;
        await stdout;
        Assert.True(child.ExitCode == 0, errors);
        Assert.Single(Regex.Matches(errors, "Analytics: cannot write the event log"));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(2, doc.RootElement.GetProperty("levels").GetArrayLength());
    }

    [Theory]
    [InlineData(new[] { "--analytics-endpoint", "ftp://127.0.0.1/" }, "option --analytics-endpoint: the analytics endpoint must be an http:// or https:// URL, not 'ftp://127.0.0.1/'")]
    [InlineData(new[] { "--analytics-endpoint" }, "option --analytics-endpoint needs a value")]
    public void A_bad_endpoint_is_refused_with_one_line(string[] args, string message)
    {
        var (code, _, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("Gyrotops: " + message, stderr.Split('\n')[0]);
    }

    [Fact]
    public void Killing_the_game_while_it_writes_leaves_every_complete_line_whole()
    {
        using var dir = new TempDir();
        StoreConsent(dir.Path, 1);

        // Two runs, each killed (SIGKILL) while events are coming in.
        for (var run = 0; run < 2; run++)
        {
            var before = LogLines.All(dir.Analytics).Count;
            using var child = Process.Start(GameProcess(dir.Path))!;
            child.OutputDataReceived += (_, _) => { };
            child.ErrorDataReceived += (_, _) => { };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            try
            {
                var until = Environment.TickCount64 + 90_000;
                while (LogLines.All(dir.Analytics).Count < before + 25 && Environment.TickCount64 < until && !child.HasExited)
                {
                    Thread.Sleep(20);
                }
            }
            finally
            {
                child.Kill();
                child.WaitForExit();
            }

            Assert.True(LogLines.All(dir.Analytics).Count >= before + 25, "the game wrote too little before it was killed");
        }

        var lines = LogLines.All(dir.Analytics);
        var records = new List<JsonElement>();
        for (var i = 0; i < lines.Count; i++)
        {
            if (LogLines.Parse(lines[i]) is { } r)
            {
                records.Add(r);
            }
            else
            {
                // Only a line cut by a kill may be broken, and the next line starts a new run.
                Assert.True(i == lines.Count - 1 || LogLines.Parse(lines[i + 1])!.Value.GetProperty("seq").GetInt64() == 1, $"broken line {i}: {lines[i]}");
            }
        }

        Assert.True(records.Count >= lines.Count - 2);
        var sessions = records.GroupBy(r => r.GetProperty("session").GetString()).ToList();
        Assert.Equal(2, sessions.Count);
        foreach (var s in sessions)
        {
            var seqs = s.Select(r => r.GetProperty("seq").GetInt64()).ToList();
            Assert.Equal(Enumerable.Range(1, seqs.Count).Select(i => (long)i), seqs);
        }
    }

    private static ProcessStartInfo GameProcess(string dataDir, params string[] extra)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Gyrotops.dll");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
        {
            var self = Environment.ProcessPath;
            host = self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }

        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", dll, "--headless", "--autoplay", "--ads", "ready", "--data-dir", dataDir }.Concat(extra))
        {
            info.ArgumentList.Add(a);
        }

        info.Environment.Remove(AnalyticsSetup.EndpointVariable);
        return info;
    }

    // "level started completed failed" per row of the summary's levels table.
    private static List<string> LevelsTable(string table)
    {
        var rows = new List<string>();
        var inTable = false;
        foreach (var line in table.Split('\n'))
        {
            if (line.StartsWith("Levels", StringComparison.Ordinal))
            {
                inTable = true;
                continue;
            }

            if (inTable && line.Trim().Length == 0)
            {
                break;
            }

            if (inTable && LevelRow().Match(line) is { Success: true } m)
            {
                rows.Add($"{m.Groups[1].Value} {m.Groups[2].Value} {m.Groups[3].Value} {m.Groups[4].Value}");
            }
        }

        return rows;
    }

    [GeneratedRegex(@"^\s+(\d+)\s+(\d+)\s+(\d+)\s+(\d+)\s*$")]
    private static partial Regex LevelRow();
}
