using System.Text.Json;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Desktop.Tests;

/// <summary>Runs alone: it listens to the process-wide console for the game's warnings and errors.</summary>
[CollectionDefinition(nameof(ConsoleCapture), DisableParallelization = true)]
public sealed class ConsoleCapture
{
}

/// <summary>The headless bot plays the shipped levels with every top of both selections as the current top.</summary>
[Collection(nameof(ConsoleCapture))]
public sealed class AllTopsAutoplayTests
{
    private const int Levels = 20;

    // A generous cap: a level the bot cannot finish shows as "unfinished" instead of hanging the run.
    // It also covers the bot's arena visits (one every few levels, about 1000 frames each) and the
    // global skill offer every second level, which the bot declines after its delay.
    private const int FrameCap = 100_000;

    public static TheoryData<int, int> Tops()
    {
        var data = new TheoryData<int, int>();
        for (var s = 0; s < 2; s++)
        {
            for (var n = 0; n < 5; n++)
            {
                data.Add(s, n);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Tops))]
    public void Autoplay_plays_every_level_with_the_top_to_its_end_without_errors(int selection, int top)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"gyrotops-alltops-{Guid.NewGuid():N}");
        var report = Path.Combine(dir, "report.json");
        try
        {
            using (var store = new FileSettingsStore(dir))
            {
                store.SetInt(SettingsKeys.GtSelection, selection);
                store.SetInt(SettingsKeys.CurrentId(selection), top);
                store.SetInt(SettingsKeys.Unlocked(selection, top), 1);
                store.Flush();
            }

            var console = new StringWriter();
            var before = Console.Error;
            Console.SetError(console);
            int code;
            string stderr;
            try
            {
                (code, _, stderr) = OptionsTests.RunProgram(
                    "--headless", "--autoplay", "--levels", Levels.ToString(), "--frames", FrameCap.ToString(),
                    "--report", report, "--data-dir", dir);
            }
            finally
            {
                Console.SetError(before);
            }

            Assert.True(code == 0, stderr);
            var warnings = console.ToString();
            Assert.True(warnings.Length == 0, $"warnings or errors logged:\n{warnings}");

            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var levels = doc.RootElement.GetProperty("levels").EnumerateArray().ToList();
            var summary = string.Join(", ", levels.Select(l => $"{l.GetProperty("level").GetInt32()}:{l.GetProperty("outcome").GetString()}"));
            Assert.True(levels.Count == Levels, $"{levels.Count} level entries: {summary}");
            Assert.All(levels, l => Assert.Contains(l.GetProperty("outcome").GetString(), new[] { "won", "lost" }));

            using var after = new FileSettingsStore(dir);
            Assert.Equal(selection, after.GetInt(SettingsKeys.GtSelection, -1));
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
