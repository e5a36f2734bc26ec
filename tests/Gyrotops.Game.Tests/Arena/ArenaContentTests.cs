using Gyrotops.Engine;
using Gyrotops.Game.Content;
using Gyrotops.Game.Scenes;

namespace Gyrotops.Game.Tests.Arena;

public sealed class ArenaContentTests
{
    private const string Good = """
        { "tiers": [ { "name": "A", "score": 0, "level": 10, "reward": 100 }, { "name": "B", "score": 30, "level": 40, "reward": 300 } ], "botVisitEvery": 3 }
        """;

    [Fact]
    public void The_tiers_and_the_bots_visit_gap_are_read_in_order()
    {
        var r = ArenaCatalog.Parse("arena.json", Good);
        Assert.True(r.Ok, r.Report);
        Assert.Equal([new ArenaTier("A", 0, 10, 100), new ArenaTier("B", 30, 40, 300)], r.Value!.Tiers);
        Assert.Equal(3, r.Value.BotVisitEvery);
    }

    public static TheoryData<string, string, string> Broken => new()
    {
        { """{ "tiers": [] }""", "$.tiers", "at least 1 entries" },
        { """{ "tiers": [ { "name": "A", "score": 30, "level": 1, "reward": 1 }, { "name": "B", "score": 30, "level": 2, "reward": 2 } ] }""", "$.tiers[1].score", "scores must rise" },
        { """{ "tiers": [ { "name": "A", "score": -1, "level": 1, "reward": 1 } ] }""", "$.tiers[0].score", "at least 0" },
        { """{ "tiers": [ { "name": "A", "score": 0, "reward": 1 } ] }""", "$.tiers[0].level", "missing field" },
        { """{ "tiers": [ { "name": "A", "score": 0, "level": 1, "reward": 1, "colour": 3 } ] }""", "$.tiers[0].colour", "unknown field" },
        { """{ "tiers": [ { "name": "A", "score": 0, "level": 1, "reward": 1 } ], "botVisitEvery": 0 }""", "$.botVisitEvery", "at least 1" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_arena_file_names_the_place(string json, string path, string message)
    {
        var r = ArenaCatalog.Parse("content/arena.json", json);
        Assert.Null(r.Value);
        var error = Assert.Single(r.Errors, e => e.JsonPath == path);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Equal("content/arena.json", error.File);
    }

    [Fact]
    public void A_damaged_arena_file_is_reported_and_the_built_in_tiers_are_used()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gyrotops-arena-" + Guid.NewGuid().ToString("N"));
        try
        {
            Copy(ContentPaths.Root, dir);
            File.WriteAllText(Path.Combine(dir, "arena.json"), """{ "tiers": [ { "name": "A", "score": "zero" } ] }""");
            var log = new Log();
            var lines = new Harness.LogLines();
            log.AddSink(lines);

            var content = GameContent.Load(log, dir);

            Assert.Equal(FallbackContent.Arena.Tiers, content.Arena.Tiers);
            Assert.True(lines.Has(LogLevel.Error, "arena.json"), string.Join("\n", lines.All));
            Assert.True(lines.Has(LogLevel.Warning, "built-in arena"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_built_in_tiers_are_the_shipped_file()
    {
        var shipped = ArenaCatalog.Load(Path.Combine(ContentPaths.Root, "arena.json"));
        Assert.True(shipped.Ok, shipped.Report);
        Assert.Equal(shipped.Value!.Tiers, FallbackContent.Arena.Tiers);
        Assert.Equal(0, shipped.Value.Tiers[0].Score);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }

        foreach (var d in Directory.GetDirectories(from))
        {
            Copy(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }
}
