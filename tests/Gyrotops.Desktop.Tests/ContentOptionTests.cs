using System.Text.Json;

namespace Gyrotops.Desktop.Tests;

/// <summary>--content DIR: levels and catalogues from a designer's folder, without a rebuild.</summary>
public sealed class ContentOptionTests : IDisposable
{
    private const string ShortLevel =
        "{ \"stageCount\": 1, \"road\": { \"segments\": [{ \"length\": 60 }] }, \"pieces\": [{ \"type\": \"gem\", \"z\": 10 }], " +
        "\"finish\": { \"blocks\": 2, \"firstEnemyLevel\": 1, \"enemyLevelStep\": 1 } }";

    private readonly string dir = Directory.CreateTempSubdirectory("gyrotops-contentopt-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static int FirstLevelFrames(string report)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return doc.RootElement.GetProperty("levels")[0].GetProperty("frames").GetInt32();
    }

    [Fact]
    public void An_edited_level_in_the_content_folder_is_what_the_game_plays()
    {
        var content = Path.Combine(dir, "content");
        ReplayTests.CopyFolder(Game.Content.ContentPaths.Root, content);
        File.WriteAllText(Path.Combine(content, "levels", "1.json"), ShortLevel);
        string[] run = ["--headless", "--autoplay", "--levels", "1", "--frames", "20000"];

        var (a, _, ea) = OptionsTests.RunProgram([.. run, "--report", Path.Combine(dir, "builtin.json")]);
        var (b, _, eb) = OptionsTests.RunProgram([.. run, "--content", content, "--report", Path.Combine(dir, "edited.json")]);

        Assert.True(a == 0 && b == 0, ea + eb);
        var builtin = FirstLevelFrames(Path.Combine(dir, "builtin.json"));
        var edited = FirstLevelFrames(Path.Combine(dir, "edited.json"));
        Assert.True(edited < builtin / 2, $"the 60 m road took {edited} frames, the built-in level 1 {builtin}");
    }

    [Fact]
    public void With_every_level_file_broken_the_game_plays_its_built_in_road()
    {
        var content = Path.Combine(dir, "broken");
        ReplayTests.CopyFolder(Game.Content.ContentPaths.Root, content);
        foreach (var level in Directory.GetFiles(Path.Combine(content, "levels"), "*.json"))
        {
            File.WriteAllText(level, "{ not json");
        }

        var report = Path.Combine(dir, "broken.json");
        var (code, _, stderr) = OptionsTests.RunProgram("--headless", "--autoplay", "--levels", "2", "--frames", "20000", "--content", content, "--report", report);

        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var levels = doc.RootElement.GetProperty("levels");
        Assert.Equal(2, levels.GetArrayLength());
        foreach (var l in levels.EnumerateArray())
        {
            Assert.Contains(l.GetProperty("outcome").GetString(), new[] { "won", "lost" });
        }
    }

    [Fact]
    public void A_content_folder_that_does_not_exist_is_a_usage_error()
    {
        var (code, _, stderr) = OptionsTests.RunProgram("--headless", "--frames", "1", "--content", Path.Combine(dir, "nope"));
        Assert.Equal(2, code);
        Assert.Contains("--content", stderr, StringComparison.Ordinal);
        Assert.Contains("not a folder", stderr, StringComparison.Ordinal);
    }
}
