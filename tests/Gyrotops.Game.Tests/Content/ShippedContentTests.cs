using Gyrotops.Game.Content;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Content;

/// <summary>The content files the game ships: all load, pass their checks and make a playable ramp.</summary>
public sealed class ShippedContentTests
{
    private static readonly string[] DefaultNames = new DPManager().levels.Split(',').Distinct().ToArray();

    public static TheoryData<string> LevelNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in DefaultNames)
        {
            data.Add(n);
        }

        return data;
    }

    private static List<LevelDefinition> ListedLevels()
    {
        var list = new List<LevelDefinition>();
        foreach (var n in DefaultNames)
        {
            var result = LevelLoader.Load(Path.Combine(ContentPaths.Levels, n + ".json"));
            Assert.True(result.Ok, result.Report);
            list.Add(result.Value!);
        }

        return list;
    }

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void Every_listed_level_loads_and_a_good_run_clears_its_finish(string name)
    {
        var result = LevelLoader.Load(Path.Combine(ContentPaths.Levels, name + ".json"));
        Assert.True(result.Ok, result.Report);
        var level = result.Value!;
        Assert.Equal(name, level.Name);

        var run = RunEstimate.Estimate(level);
        Assert.True(run.ClearsFinish, $"level {name}: a good run from {run.StartLevel} reaches the finish at {run.LevelAtFinish} and clears {run.BlocksCleared} of {run.Blocks} blocks");

        // The finish is a climb: a top that skipped the road's enemies stops before the end.
        var lazy = RunEstimate.Estimate(level with { Pieces = [] });
        Assert.False(lazy.ClearsFinish, $"level {name}: the finish is cleared without fighting anything");
    }

    [Fact]
    public void The_folder_holds_exactly_the_listed_levels_and_none_is_broken()
    {
        var log = new Engine.Log();
        var catalog = LevelCatalog.LoadFolder(ContentPaths.Levels, log);
        Assert.Empty(catalog.Errors);
        Assert.Equal(DefaultNames.OrderBy(int.Parse), catalog.Names);
        Assert.Empty(log.Recent);
    }

    [Fact]
    public void Difficulty_rises_along_the_list()
    {
        var levels = ListedLevels();
        var lastFinish = levels.ConvertAll(l => l.Finish.EnemyLevel(l.Finish.Blocks - 1));
        var firstFinish = levels.ConvertAll(l => l.Finish.FirstEnemyLevel);
        var roadMedian = levels.ConvertAll(l => Median(l.PiecesOf<EnemyPiece>().Select(e => e.Level)));
        var length = levels.ConvertAll(l => l.Road.Length);
        var start = levels.ConvertAll(l => l.ExpectedStartLevel);
        for (var i = 1; i < levels.Count; i++)
        {
            Assert.True(lastFinish[i] >= lastFinish[i - 1], $"level {i + 1}'s last finish enemy ({lastFinish[i]}) is weaker than level {i}'s ({lastFinish[i - 1]})");
            Assert.True(firstFinish[i] >= firstFinish[i - 1], $"level {i + 1}'s first finish enemy is weaker than level {i}'s");
            Assert.True(start[i] >= start[i - 1], $"level {i + 1} expects a lower start level than level {i}");
        }

        // Road enemies and road length grow from each block of five levels to the next.
        for (var block = 1; block < 4; block++)
        {
            Assert.True(roadMedian.Skip(block * 5).Take(5).Average() > roadMedian.Skip((block - 1) * 5).Take(5).Average(), $"road enemies of levels {(block * 5) + 1}…{(block * 5) + 5} are not stronger");
            Assert.True(length.Skip(block * 5).Take(5).Average() > length.Skip((block - 1) * 5).Take(5).Average(), $"levels {(block * 5) + 1}…{(block * 5) + 5} are not longer");
        }

        // The first level is gentle: a new player at level 0 clears it.
        Assert.Equal(0, start[0]);
        Assert.True(RunEstimate.Estimate(levels[0], 0).ClearsFinish);
    }

    [Fact]
    public void Each_course_feature_appears_in_at_least_seven_levels()
    {
        var levels = ListedLevels();
        var counts = new Dictionary<string, int>
        {
            ["jump ramps"] = levels.Count(l => l.PiecesOf<JumpRampPiece>().Any()),
            ["rails"] = levels.Count(l => l.PiecesOf<RailPiece>().Any()),
            ["dash pads"] = levels.Count(l => l.PiecesOf<DashPadPiece>().Any()),
            ["traps"] = levels.Count(l => l.PiecesOf<TrapPiece>().Any()),
            ["portals"] = levels.Count(l => l.PiecesOf<PortalPiece>().Any()),
        };
        foreach (var (kind, count) in counts)
        {
            Assert.True(count >= 7, $"{kind} appear in {count} levels");
        }

        // Every level has something to pick up on ticket and offer levels (shown by the game's rules).
        Assert.All(levels, l => Assert.Single(l.PiecesOf<TicketPiece>()));
        Assert.All(levels.Skip(1), l => Assert.Single(l.PiecesOf<OfferTopPiece>()));
    }

    [Fact]
    public void Catalogues_load_and_cover_every_top_boss_and_theme()
    {
        var tops = TopCatalog.Load(ContentPaths.Tops);
        Assert.True(tops.Ok, tops.Report);
        Assert.Equal(5, tops.Value!.Common.Count);
        Assert.Equal(5, tops.Value.Boss.Count);
        Assert.All(tops.Value.Common.Concat(tops.Value.Boss), t =>
        {
            Assert.Equal(6, t.Evolutions.Count);
            Assert.True(t.Creature.Parts.Count >= 3);
        });

        var bosses = BossCatalog.Load(ContentPaths.Bosses);
        Assert.True(bosses.Ok, bosses.Report);
        Assert.Equal(5, bosses.Value!.Bosses.Count);

        var themes = ThemeCatalog.Load(ContentPaths.Themes);
        Assert.True(themes.Ok, themes.Report);
        Assert.True(themes.Value!.Themes.Count >= 5);
        Assert.Equal(themes.Value.Themes[4], themes.Value.ForLevel(14));
        Assert.Equal(themes.Value.Themes[0], themes.Value.ForLevel(15));
    }

    private static double Median(IEnumerable<int> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }
}
