using System.Text;
using Gyrotops.Game.Content;

namespace Gyrotops.Game.Tests.Content;

/// <summary>Content files with what JSON allows but text does not, and paths that are not plain files.</summary>
public sealed class OddContentFileTests : IDisposable
{
    private const string GoodLevel =
        "{ \"stageCount\": 1, \"road\": { \"segments\": [{ \"length\": 100 }] }, \"pieces\": [{ \"type\": \"gem\", \"z\": 10 }], " +
        "\"finish\": { \"blocks\": 4, \"firstEnemyLevel\": 2, \"enemyLevelStep\": 2 } }";

    private readonly string dir = Directory.CreateTempSubdirectory("gyrotops-content-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string Shipped(string name) => File.ReadAllText(Path.Combine(ContentPaths.Root, name));

    public static TheoryData<string, string, string> Surrogates() => new()
    {
        // which file, where the lone surrogate goes, what the error says
        { "level", "value", "not valid text" },
        { "level", "key", "a field name is not valid text" },
        { "tops", "value", "not valid text" },
        { "tops", "key", "a field name is not valid text" },
        { "bosses", "value", "not valid text" },
        { "themes", "key", "a field name is not valid text" },
    };

    [Theory]
    [MemberData(nameof(Surrogates))]
    public void A_lone_surrogate_escape_is_the_files_own_error(string which, string where, string expected)
    {
        static string Spoil(string json, string where) => where == "key"
            ? json.Insert(json.IndexOf('{', StringComparison.Ordinal) + 1, "\"\\ud800\": 1, ")
            : json.Insert(json.IndexOf('{', StringComparison.Ordinal) + 1, "\"note\": \"\\udc00\", ");

        string report;
        switch (which)
        {
            case "level":
                var level = LevelLoader.Parse("9", "levels/9.json", Spoil(GoodLevel, where));
                Assert.False(level.Ok);
                report = level.Report;
                break;
            case "tops":
                var tops = TopCatalog.Parse("tops.json", Spoil(Shipped("tops.json"), where));
                Assert.False(tops.Ok);
                report = tops.Report;
                break;
            case "bosses":
                var bosses = BossCatalog.Parse("bosses.json", Spoil(Shipped("bosses.json"), where));
                Assert.False(bosses.Ok);
                report = bosses.Report;
                break;
            default:
                var themes = ThemeCatalog.Parse("themes.json", Spoil(Shipped("themes.json"), where));
                Assert.False(themes.Ok);
                report = themes.Report;
                break;
        }

        Assert.Contains(expected, report, StringComparison.Ordinal);
        Assert.Contains(":1:", report, StringComparison.Ordinal); // the place is named
    }

    [Fact]
    public void A_creature_part_without_a_size_is_reported_not_a_crash()
    {
        // Found by the property tests: one letter of "size" lost.
        var tops = TopCatalog.Parse("tops.json", Shipped("tops.json").Replace("\"size\": [0.6, 0.55, 0.6]", "\"sze\": [0.6, 0.55, 0.6]", StringComparison.Ordinal));
        Assert.False(tops.Ok);
        Assert.Contains("missing field 'size'", tops.Report, StringComparison.Ordinal);
        Assert.Contains("unknown field 'sze'", tops.Report, StringComparison.Ordinal);
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        var bytes = (byte[])[.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(GoodLevel)];
        Assert.True(LevelLoader.Parse("1", "levels/1.json", bytes).Ok);
    }

    [Fact]
    public void A_number_beyond_double_range_is_reported_not_taken()
    {
        var result = LevelLoader.Parse("1", "levels/1.json", GoodLevel.Replace("\"z\": 10", "\"z\": 1e400", StringComparison.Ordinal));
        Assert.False(result.Ok);
        Assert.Contains("must be a finite number", result.Report, StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_file_that_is_a_folder_is_reported_as_a_folder()
    {
        File.WriteAllText(Path.Combine(dir, "1.json"), GoodLevel);
        Directory.CreateDirectory(Path.Combine(dir, "2.json"));

        var catalog = LevelCatalog.LoadFolder(dir);

        Assert.Equal(["1"], catalog.Names);
        var error = Assert.Single(catalog.Errors);
        Assert.Contains("2.json", error.File, StringComparison.Ordinal);
        Assert.Contains("is a folder", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_file_linked_to_a_device_is_refused_without_reading_it()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var path = Path.Combine(dir, "3.json");
        File.CreateSymbolicLink(path, "/dev/zero");

        var result = LevelLoader.Load(path);

        Assert.False(result.Ok);
        Assert.Contains("not a regular file", result.Report, StringComparison.Ordinal);
    }
}
