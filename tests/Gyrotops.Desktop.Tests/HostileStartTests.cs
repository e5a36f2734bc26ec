using System.Diagnostics;
using System.Text.Json;

namespace Gyrotops.Desktop.Tests;

/// <summary>Starts of the real program with what a player or an accident can leave behind.</summary>
public sealed class HostileStartTests
{
    public static TheoryData<string, int> HostileSettings() => new()
    {
        // the "values" of settings.json, the level number (1-based) the run must start at
        { "\"level\": {\"int\": -5}, \"GemCount\": {\"float\": \"1e39\"}, \"PlayerSens\": {\"float\": \"1e30\"}", 1 },
        { "\"level\": {\"int\": 2147483646}, \"noThanksInterval\": {\"int\": 2147483647}", 1_000_000 },
        { "\"level\": {\"string\": \"7\"}, \"GemCount\": {\"float\": \"NaN\"}, \"levels\": {\"string\": \",,,\"}", 8 },
        { "\"levels\": {\"string\": \"../tops\"}, \"GT_Selection\": {\"int\": 9}, \"0Gt_CurrentId\": {\"int\": 77}", 1 },
        { "\"level\": {\"int\": \"7\"}, \"ChestRewards\": {\"string\": \"-2000\"}, \"IncomeM\": {\"float\": -4}", 1 },
    };

    [Theory]
    [MemberData(nameof(HostileSettings))]
    public void A_hostile_settings_file_still_plays_a_level_and_reports_finite_numbers(string values, int firstLevel)
    {
        var dir = Directory.CreateTempSubdirectory("gyrotops-hostile-").FullName;
        var report = Path.Combine(dir, "report.json");
        try
        {
            File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"format\": 1, \"values\": {" + values + "}}");
            var (code, _, stderr) = OptionsTests.RunProgram("--headless", "--autoplay", "--levels", "1", "--frames", "20000", "--data-dir", dir, "--report", report);
            Assert.True(code == 0, stderr);

            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var level = Assert.Single(doc.RootElement.GetProperty("levels").EnumerateArray().ToList());
            Assert.Equal(firstLevel, level.GetProperty("level").GetInt32());
            Assert.Contains(level.GetProperty("outcome").GetString(), new[] { "won", "lost" });
            Assert.True(double.IsFinite(level.GetProperty("gemsAfter").GetDouble()));
            Assert.True(level.GetProperty("gemsAfter").GetDouble() >= 0);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_report_with_a_non_finite_number_is_still_valid_json()
    {
        var report = new RunReport
        {
            Levels = [new Game.Automation.AutoplayLevel(1, "1", "won", float.NaN, float.PositiveInfinity, 3f, 0, 1, 10)],
        };

        using var doc = JsonDocument.Parse(report.ToJson());
        var level = doc.RootElement.GetProperty("levels")[0];
        Assert.Equal(JsonValueKind.Null, level.GetProperty("multiplier").ValueKind);
        Assert.Equal(JsonValueKind.Null, level.GetProperty("gemsCollected").ValueKind);
        Assert.Equal(3, level.GetProperty("gemsAfter").GetDouble());
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public async Task Without_a_reachable_display_the_window_mode_says_so_and_exits_1(string? display)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var dataDir = Directory.CreateTempSubdirectory("gyrotops-nodisplay-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Gyrotops.dll"));
            foreach (var a in new[] { "--frames", "1", "--data-dir", dataDir })
            {
                psi.ArgumentList.Add(a);
            }

            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display is not null)
            {
                psi.Environment["DISPLAY"] = display;
            }

            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            _ = await p.StandardOutput.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(limit.Token);
            Assert.Equal(1, p.ExitCode);
            Assert.Contains("Could not open a window (is there a display?)", await stderr, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":987", "cannot be reached")]
    public void The_display_check_names_what_is_missing(string? display, string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Assert.False(DisplayCheck.CanOpenWindow(name => name == "DISPLAY" ? display : null, out var why));
        Assert.Contains(reason, why, StringComparison.Ordinal);
    }
}
