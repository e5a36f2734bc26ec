using Gyrotops.Engine;
using Gyrotops.Game.Content;

namespace Gyrotops.Game.Tests.Content;

/// <summary>A folder of level files with broken ones among them; the catalogue always gives a road.</summary>
public sealed class LevelCatalogTests : IDisposable
{
    private const string Valid = "{ \"stageCount\": 1, \"road\": { \"segments\": [{ \"length\": LEN }] }, \"pieces\": [], \"finish\": { \"blocks\": 3, \"firstEnemyLevel\": 1, \"enemyLevelStep\": 1 } }";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gyrotops-levels-" + Guid.NewGuid().ToString("N"));

    public LevelCatalogTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(folder, name + ".json"), text);

    [Fact]
    public void Broken_files_are_logged_and_skipped_and_resolving_them_falls_back_to_the_first_valid_level()
    {
        Write("10", Valid.Replace("LEN", "300", StringComparison.Ordinal));
        Write("2", Valid.Replace("LEN", "200", StringComparison.Ordinal));
        Write("1", "{ \"stageCount\": 1, \"road\": ");
        Write("3", Valid.Replace("LEN", "100", StringComparison.Ordinal).Replace("\"pieces\": []", "\"pieces\": [{ \"type\": \"rocket\", \"z\": 4 }]", StringComparison.Ordinal));
        var log = new Log();

        var catalog = LevelCatalog.LoadFolder(folder, log);

        Assert.Equal(["2", "10"], catalog.Names);
        var shown = Path.GetFileName(folder);
        Assert.Equal([shown + "/1.json", shown + "/3.json"], catalog.Errors.Select(e => e.File).Distinct());
        Assert.Equal(2, log.Recent.Count(l => l.Level == LogLevel.Error));
        Assert.Contains(log.Recent, l => l.Message.Contains("3.json:1:", StringComparison.Ordinal) && l.Message.Contains("unknown piece type 'rocket'", StringComparison.Ordinal));

        var found = catalog.Resolve("levels/10");
        Assert.False(found.FellBack);
        Assert.Equal(300, found.Level.Road.Length);

        var broken = catalog.Resolve("3", log);
        Assert.True(broken.FellBack);
        Assert.Equal("2", broken.Level.Name);
        Assert.Equal("Level \"3\" is broken; playing level \"2\" instead", broken.Message);
        Assert.Contains(log.Recent, l => l.Level == LogLevel.Warning && l.Message == broken.Message);

        var missing = catalog.Resolve("7");
        Assert.Equal("2", missing.Level.Name);
        Assert.Equal("Level \"7\" does not exist; playing level \"2\" instead", missing.Message);

        Assert.True(catalog.Resolve(string.Empty).FellBack);
        Assert.True(catalog.Resolve(null).FellBack);
    }

    [Fact]
    public void With_no_valid_level_the_built_in_road_is_played()
    {
        Write("1", "not json at all");
        var catalog = LevelCatalog.LoadFolder(folder);

        var r = catalog.Resolve("1");
        Assert.True(r.FellBack);
        Assert.Same(LevelCatalog.BuiltInLevel, r.Level);
        Assert.Contains("built-in road", r.Message, StringComparison.Ordinal);
        Assert.True(RunEstimate.Estimate(r.Level, 0).ClearsFinish);

        var gone = LevelCatalog.LoadFolder(Path.Combine(folder, "nothing-here"));
        Assert.Contains("does not exist", Assert.Single(gone.Errors).Message, StringComparison.Ordinal);
        Assert.Same(LevelCatalog.BuiltInLevel, gone.Resolve("1").Level);
    }

    [Fact]
    public void The_content_folder_is_found_beside_the_executable_first_then_above_the_current_directory()
    {
        var exe = Directory.CreateDirectory(Path.Combine(folder, "bin"));
        var repo = Directory.CreateDirectory(Path.Combine(folder, "repo"));
        var deep = Directory.CreateDirectory(Path.Combine(repo.FullName, "src", "Game", "bin"));
        Directory.CreateDirectory(Path.Combine(repo.FullName, "content", "levels"));

        Assert.Equal(Path.Combine(repo.FullName, "content"), ContentPaths.Find(exe.FullName, deep.FullName));

        Directory.CreateDirectory(Path.Combine(exe.FullName, "content", "levels"));
        Assert.Equal(Path.Combine(exe.FullName, "content"), ContentPaths.Find(exe.FullName, deep.FullName));

        // A "content" folder without levels is not the game's content.
        var other = Directory.CreateDirectory(Path.Combine(folder, "other"));
        Directory.CreateDirectory(Path.Combine(other.FullName, "content"));
        Assert.Null(ContentPaths.Find(other.FullName, other.FullName));
    }
}
