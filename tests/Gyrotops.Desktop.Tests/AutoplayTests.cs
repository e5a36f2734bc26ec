using System.Text.Json;

namespace Gyrotops.Desktop.Tests;

public sealed class AutoplayTests
{
    [Fact]
    public void Headless_autoplay_plays_three_levels_to_their_end_and_reports_each()
    {
        var report = Path.Combine(Path.GetTempPath(), $"gyrotops-autoplay-{Guid.NewGuid():N}.json");
        try
        {
            var (code, _, stderr) = OptionsTests.RunProgram("--headless", "--autoplay", "--levels", "3", "--frames", "30000", "--report", report);
            Assert.True(code == 0, stderr);

            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var levels = doc.RootElement.GetProperty("levels").EnumerateArray().ToList();
            Assert.Equal(3, levels.Count);
            var gemsBefore = 0.0;
            foreach (var l in levels)
            {
                var outcome = l.GetProperty("outcome").GetString();
                Assert.Contains(outcome, new[] { "won", "lost" });
                Assert.True(l.GetProperty("frames").GetInt64() > 100);
                Assert.False(string.IsNullOrEmpty(l.GetProperty("asset").GetString()));
                var collected = l.GetProperty("gemsCollected").GetDouble();
                var after = l.GetProperty("gemsAfter").GetDouble();
                var spent = l.GetProperty("gemsSpent").GetDouble();

                // A finished level banks at least what was collected (won: the level's gems; lost: with the
                // income multiplier), after what the start screen's purchases took.
                Assert.True(after >= gemsBefore - spent + collected - 1e-2, $"gems after {after}, before {gemsBefore}, spent {spent}, collected {collected}");
                Assert.True(l.GetProperty("endPlayerLevel").GetInt32() >= 0);
                gemsBefore = after;
            }

            // Wins move on to the next level number; a loss plays the same one again.
            for (var i = 1; i < levels.Count; i++)
            {
                var step = levels[i - 1].GetProperty("outcome").GetString() == "won" ? 1 : 0;
                Assert.Equal(levels[i - 1].GetProperty("level").GetInt32() + step, levels[i].GetProperty("level").GetInt32());
            }
        }
        finally
        {
            File.Delete(report);
        }
    }

    [Fact]
    public void A_frame_limit_before_the_end_of_a_level_reports_it_unfinished()
    {
        var report = Path.Combine(Path.GetTempPath(), $"gyrotops-autoplay-{Guid.NewGuid():N}.json");
        try
        {
            var (code, _, stderr) = OptionsTests.RunProgram("--headless", "--autoplay", "--levels", "3", "--frames", "200", "--report", report);
            Assert.True(code == 0, stderr);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var level = Assert.Single(doc.RootElement.GetProperty("levels").EnumerateArray().ToList());
            Assert.Equal("unfinished", level.GetProperty("outcome").GetString());
            Assert.Equal(1, level.GetProperty("level").GetInt32());
        }
        finally
        {
            File.Delete(report);
        }
    }

    [Fact]
    public void Headless_autoplay_plays_the_twenty_levels_in_order_mostly_won_with_gems_growing()
    {
        var report = Path.Combine(Path.GetTempPath(), $"gyrotops-autoplay-{Guid.NewGuid():N}.json");
        try
        {
            var (code, _, stderr) = OptionsTests.RunProgram("--headless", "--autoplay", "--levels", "20", "--frames", "120000", "--report", report);
            Assert.True(code == 0, stderr);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var levels = doc.RootElement.GetProperty("levels").EnumerateArray().ToList();
            Assert.Equal(20, levels.Count);
            Assert.True(doc.RootElement.GetProperty("simulatedSecondsPerWallSecond").GetDouble() > 1.0);

            // A loss replays the same level, so "in order" means each number is the last one or the next.
            var won = 0;
            var gems = 0.0;
            for (var i = 0; i < levels.Count; i++)
            {
                var l = levels[i];
                if (l.GetProperty("outcome").GetString() == "won")
                {
                    won++;
                }

                var after = l.GetProperty("gemsAfter").GetDouble();
                var spent = l.GetProperty("gemsSpent").GetDouble();
                Assert.True(after + spent >= gems - 1e-2, $"level {i + 1}: gems fell from {gems} to {after} with {spent} spent");
                gems = after;
                if (i > 0)
                {
                    var step = levels[i - 1].GetProperty("outcome").GetString() == "won" ? 1 : 0;
                    Assert.Equal(levels[i - 1].GetProperty("level").GetInt32() + step, l.GetProperty("level").GetInt32());
                }
            }

            Assert.Equal(1, levels[0].GetProperty("level").GetInt32());
            Assert.True(won >= 14, $"only {won} of 20 levels won");
        }
        finally
        {
            File.Delete(report);
        }
    }

    [Fact]
    public void Headless_autoplay_on_a_fresh_folder_spends_its_gems_on_upgrades_and_tops()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"gyrotops-economy-{Guid.NewGuid():N}");
        var report = Path.Combine(dir, "report.json");
        try
        {
            var (code, _, stderr) = OptionsTests.RunProgram("--headless", "--autoplay", "--levels", "8", "--frames", "60000", "--data-dir", dir, "--report", report);
            Assert.True(code == 0, stderr);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var levels = doc.RootElement.GetProperty("levels").EnumerateArray().ToList();
            Assert.Equal(8, levels.Count);
            Assert.True(levels.Sum(l => l.GetProperty("upgradesBought").GetInt32()) > 0);

            // The start level grows while the top is kept; a bought top starts again from its own.
            var bought = levels.Select(l => l.GetProperty("topBought")).Where(t => t.ValueKind == JsonValueKind.String).Select(t => t.GetString()!).ToList();
            Assert.NotEmpty(bought);
            var rises = 0;
            for (var i = 1; i < levels.Count; i++)
            {
                var same = levels[i].GetProperty("currentTop").GetString() == levels[i - 1].GetProperty("currentTop").GetString();
                if (same && levels[i].GetProperty("startPlayerLevel").GetInt32() > levels[i - 1].GetProperty("startPlayerLevel").GetInt32())
                {
                    rises++;
                }
            }

            Assert.True(rises > 0, "the start level never rose");
            var last = bought[^1];
            Assert.Contains(levels, l => l.GetProperty("currentTop").GetString() == last);

            // The settings file holds the bought top's ownership.
            var settings = File.ReadAllText(Path.Combine(dir, "settings.json"));
            Assert.Contains("\"0GT_" + last.Split(':')[1] + "_Unlocked\"", settings, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
