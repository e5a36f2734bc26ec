using Gyrotops.Game.Content;

namespace Gyrotops.Game.Tests.Content;

/// <summary>Broken level files: each problem is named with its file, JSON path, line and cause.</summary>
public sealed class LevelLoaderTests
{
    // Line 1 "{", 2 stageCount, 3 road, 4 pieces opener, 5 the first piece, 6 the second, 7 "]", 8 finish.
    private static string Level(string piece1 = "{ \"type\": \"gem\", \"z\": 10 }", string piece2 = "{ \"type\": \"enemy\", \"z\": 20, \"level\": 3 }", string road = "{ \"segments\": [{ \"length\": 100 }] }", string finish = "\"finish\": { \"blocks\": 4, \"firstEnemyLevel\": 2, \"enemyLevelStep\": 2 }") =>
        "{\n" +
        "  \"stageCount\": 1,\n" +
        $"  \"road\": {road},\n" +
        "  \"pieces\": [\n" +
        $"    {piece1},\n" +
        $"    {piece2}\n" +
        "  ],\n" +
        $"  {finish}\n" +
        "}\n";

    private const string GapRoad = "{ \"segments\": [{ \"length\": 50 }, { \"length\": 20, \"gap\": true }, { \"length\": 50, \"rise\": 3 }] }";

    public static TheoryData<string, string, string, int, string> Broken() => new()
    {
        // name, text, JSON path, line, what the message says
        { "bad JSON", Level().Replace("\"z\": 20,", "\"z\": 20 oops,", StringComparison.Ordinal), "$", 6, "not valid JSON" },
        { "unknown piece", Level(piece2: "{ \"type\": \"laser\", \"z\": 20 }"), "$.pieces[1].type", 6, "unknown piece type 'laser'" },
        { "missing type", Level(piece2: "{ \"z\": 20 }"), "$.pieces[1]", 6, "missing field 'type'" },
        { "missing finish", Level(finish: "\"finishh\": {}"), "$.finish", 1, "missing field 'finish'" },
        { "typo in a field", Level(finish: "\"finish\": { \"blocks\": 4, \"firstEnemyLevel\": 2, \"enemyLevelStep\": 2, \"chests\": {} }"), "$.finish.chests", 8, "unknown field 'chests'" },
        { "piece past the end", Level(piece2: "{ \"type\": \"enemy\", \"z\": 140, \"level\": 3 }"), "$.pieces[1]", 6, "past the road end (100)" },
        { "gem line running past the end", Level(piece1: "{ \"type\": \"gemLine\", \"z\": 90, \"count\": 6, \"spacing\": 2.5 }"), "$.pieces[0]", 5, "reaches z 102.5, past the road end" },
        { "negative count", Level(piece1: "{ \"type\": \"gemLine\", \"z\": 10, \"count\": -3 }"), "$.pieces[0].count", 5, "'count' must be at least 2 (was -3)" },
        { "negative finish blocks", Level(finish: "\"finish\": { \"blocks\": -1, \"firstEnemyLevel\": 2, \"enemyLevelStep\": 2 }"), "$.finish.blocks", 8, "'blocks' must be at least 1" },
        { "enemy level 0", Level(piece2: "{ \"type\": \"enemy\", \"z\": 20, \"level\": 0 }"), "$.pieces[1].level", 6, "must be at least 1" },
        { "fractional level", Level(piece2: "{ \"type\": \"enemy\", \"z\": 20, \"level\": 2.5 }"), "$.pieces[1].level", 6, "must be a whole number" },
        { "text for a number", Level(piece2: "{ \"type\": \"enemy\", \"z\": \"far\", \"level\": 2 }"), "$.pieces[1].z", 6, "must be a number (was a text)" },
        { "off the road", Level(piece2: "{ \"type\": \"enemy\", \"z\": 20, \"x\": 6, \"level\": 2 }"), "$.pieces[1]", 6, "off the road (half width 5" },
        { "gate sticking out", Level(piece2: "{ \"type\": \"gates\", \"z\": 20, \"gates\": [{ \"x\": -2.5, \"kind\": \"size\" }, { \"x\": 4.5, \"kind\": \"speed\" }] }"), "$.pieces[1]", 6, "sticks out of the road" },
        { "unknown gate kind", Level(piece2: "{ \"type\": \"gates\", \"z\": 20, \"gates\": [{ \"x\": -2.5, \"kind\": \"size\" }, { \"x\": 2.5, \"kind\": \"gold\" }] }"), "$.pieces[1].gates[1].kind", 6, "unknown kind 'gold'" },
        { "two offer tops", Level(piece1: "{ \"type\": \"offerTop\", \"z\": 10 }", piece2: "{ \"type\": \"offerTop\", \"z\": 20 }"), "$.pieces[1]", 6, "at most one road offer top" },
        { "gap nobody crosses", Level(road: GapRoad), "$.road.segments[1]", 3, "the gap at z 50 is crossed by no jump ramp or rail" },
        { "road ending in a gap", Level(road: "{ \"segments\": [{ \"length\": 100 }, { \"length\": 20, \"gap\": true }] }"), "$.road.segments[1]", 3, "cannot start or end with a gap" },
        { "enemy over a gap", Level(road: GapRoad, piece1: "{ \"type\": \"jumpRamp\", \"z\": 46, \"landZ\": 78, \"jumpY\": 3 }", piece2: "{ \"type\": \"enemy\", \"z\": 60, \"level\": 2 }"), "$.pieces[1]", 6, "an enemy at z 60 stands over a gap" },
        { "jump height not matching the road", Level(road: GapRoad, piece1: "{ \"type\": \"jumpRamp\", \"z\": 46, \"landZ\": 78, \"jumpY\": 2 }"), "$.pieces[0]", 5, "jumpY 2 does not match the road's height step of 3" },
        { "jump landing in the gap", Level(road: GapRoad, piece1: "{ \"type\": \"jumpRamp\", \"z\": 46, \"landZ\": 60, \"jumpY\": 3 }"), "$.pieces[0]", 5, "lands over a gap at z 60" },
        { "jump too long", Level(piece1: "{ \"type\": \"jumpRamp\", \"z\": 10, \"landZ\": 80, \"jumpY\": 3 }"), "$.pieces[0]", 5, "at most 40 further" },
        { "rail ending in the gap", Level(road: GapRoad, piece1: "{ \"type\": \"rail\", \"z\": 45, \"points\": [[0, 2, 10], [0, 1, 15]] }"), "$.pieces[0]", 5, "the rail ends over a gap" },
        { "rail ending in the air", Level(road: "{ \"segments\": [{ \"length\": 50 }, { \"length\": 20, \"gap\": true }, { \"length\": 50 }] }", piece1: "{ \"type\": \"rail\", \"z\": 45, \"points\": [[0, 2, 10], [0, 2, 35]] }"), "$.pieces[0]", 5, "must end on the road" },
        { "rail going back", Level(piece1: "{ \"type\": \"rail\", \"z\": 10, \"points\": [[0, 2, 10], [0, 0, 5]] }"), "$.pieces[0].points[1]", 5, "rail points must go forward" },
        { "trap drifting", Level(piece1: "{ \"type\": \"trap\", \"z\": 30, \"tag\": \"Bump\", \"phases\": [{ \"mode\": \"move\", \"vector\": [2, 0, 0], \"time\": 1 }] }"), "$.pieces[0].phases", 5, "add up to [2, 0, 0]" },
        { "trap with an unknown ease", Level(piece1: "{ \"type\": \"trap\", \"z\": 30, \"tag\": \"Bump\", \"phases\": [{ \"mode\": \"rotate\", \"vector\": [0, 90, 0], \"time\": 1, \"easeType\": \"wobbly\" }] }"), "$.pieces[0].phases[0].easeType", 5, "unknown easeType 'wobbly'" },
        { "trap ease out of range", Level(piece1: "{ \"type\": \"trap\", \"z\": 30, \"tag\": \"Bump\", \"phases\": [{ \"mode\": \"rotate\", \"vector\": [0, 90, 0], \"time\": 1, \"easeType\": 99 }] }"), "$.pieces[0].phases[0].easeType", 5, "must be at most 35" },
        { "trap with a bad tag", Level(piece1: "{ \"type\": \"trap\", \"z\": 30, \"tag\": \"Gem\", \"phases\": [] }"), "$.pieces[0].tag", 5, "unknown tag 'Gem'" },
        { "vector of two numbers", Level(piece1: "{ \"type\": \"trap\", \"z\": 30, \"tag\": \"Bump\", \"phases\": [{ \"mode\": \"rotate\", \"vector\": [0, 90], \"time\": 1 }] }"), "$.pieces[0].phases[0].vector", 5, "three numbers" },
        { "portal with a bad fog", Level(piece1: "{ \"type\": \"portal\", \"z\": 30, \"portalLevel\": 5, \"area\": { \"length\": 60, \"fog\": \"blue\", \"sky\": { \"top\": \"#000000\", \"bottom\": \"#FFFFFF\" }, \"claim\": \"gems\", \"layouts\": [{ \"pieces\": [{ \"type\": \"gem\", \"z\": 5 }] }] } }"), "$.pieces[0].area.fog", 5, "must be a colour" },
        { "portal without layouts", Level(piece1: "{ \"type\": \"portal\", \"z\": 30, \"portalLevel\": 5, \"area\": { \"length\": 60, \"fog\": \"#112233\", \"sky\": { \"top\": \"#000000\", \"bottom\": \"#FFFFFF\" }, \"claim\": \"gems\", \"layouts\": [] } }"), "$.pieces[0].area.layouts", 5, "needs at least 1 entries" },
        { "dash pad in a bonus area", Level(piece1: "{ \"type\": \"portal\", \"z\": 30, \"portalLevel\": 5, \"area\": { \"length\": 60, \"fog\": \"#112233\", \"sky\": { \"top\": \"#000000\", \"bottom\": \"#FFFFFF\" }, \"claim\": \"tickets\", \"layouts\": [{ \"pieces\": [{ \"type\": \"dash\", \"z\": 5 }] }] } }"), "$.pieces[0].area.layouts[0].pieces[0].type", 5, "unknown piece type 'dash' in a bonus area" },
        { "bonus piece outside its area", Level(piece1: "{ \"type\": \"portal\", \"z\": 30, \"portalLevel\": 5, \"area\": { \"length\": 60, \"fog\": \"#112233\", \"sky\": { \"top\": \"#000000\", \"bottom\": \"#FFFFFF\" }, \"claim\": \"gems\", \"layouts\": [{ \"pieces\": [{ \"type\": \"gem\", \"z\": 75 }] }] } }"), "$.pieces[0].area.layouts[0].pieces[0]", 5, "outside its bonus area" },
        { "duplicate field", Level(piece2: "{ \"type\": \"enemy\", \"z\": 20, \"z\": 30, \"level\": 2 }"), "$.pieces[1].z", 6, "appears twice" },
        { "not an object", "[1, 2]", "$", 1, "must be an object (was a list)" },
        { "empty file", string.Empty, "$", 1, "empty" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_level_names_file_place_and_cause(string name, string json, string path, int line, string message)
    {
        var result = LevelLoader.Parse("7", "levels/7.json", json);

        Assert.False(result.Ok, name);
        Assert.Null(result.Value);
        var error = Assert.Single(result.Errors, e => e.JsonPath == path && e.Message.Contains(message, StringComparison.Ordinal));
        Assert.Equal("levels/7.json", error.File);
        Assert.Equal(line, error.Line);
        Assert.StartsWith($"levels/7.json:{line}:", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_reference_fixture_is_valid_and_comments_and_trailing_commas_are_allowed()
    {
        var json = "// a designer's note\n" + Level().Replace("\"level\": 3 }", "\"level\": 3, }", StringComparison.Ordinal);
        var result = LevelLoader.Parse("7", "levels/7.json", json);
        Assert.True(result.Ok, result.Report);
        Assert.Equal(100, result.Value!.Road.Length);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_in_one_pass()
    {
        var json = Level(piece1: "{ \"type\": \"laser\", \"z\": 10 }", piece2: "{ \"type\": \"enemy\", \"z\": 500, \"level\": -1 }", finish: "\"finish\": { \"blocks\": 0, \"firstEnemyLevel\": 2, \"enemyLevelStep\": 2 }");
        var result = LevelLoader.Parse("7", "levels/7.json", json);
        Assert.Equal(["$.pieces[0].type", "$.pieces[1].level", "$.finish.blocks", "$.pieces[1]"], result.Errors.Select(e => e.JsonPath));
    }

    [Fact]
    public void A_crossed_gap_with_a_rising_landing_reads_heights_and_fall_volumes()
    {
        var json = Level(road: GapRoad, piece1: "{ \"type\": \"jumpRamp\", \"z\": 46, \"landZ\": 78, \"jumpY\": 3 }", piece2: "{ \"type\": \"gemArc\", \"z\": 46, \"count\": 5, \"length\": 30, \"height\": 5 }");
        var result = LevelLoader.Parse("7", "levels/7.json", json);
        Assert.True(result.Ok, result.Report);
        var road = result.Value!.Road;
        Assert.Equal(0, road.HeightAt(40));
        Assert.Equal(3, road.HeightAt(80));
        Assert.True(road.IsGapAt(60));
        Assert.False(road.IsGapAt(50));

        var falls = road.FallVolumes();
        // Two edge strips per solid segment and one box under the gap, below its lower side.
        Assert.Equal(5, falls.Count);
        var pit = Assert.Single(falls, f => f.StartZ == 50 && f.EndZ == 70);
        Assert.True(pit.TopY < 0);
        Assert.All(falls.Where(f => f.StartZ == 70), f => Assert.True(f.TopY < 3 && MathF.Abs(f.CenterX) > 5));
    }

    [Fact]
    public void Ease_names_and_indices_are_the_same_curves()
    {
        Assert.Equal(1, EaseTypes.IndexOf("linear"));
        Assert.Equal(4, EaseTypes.IndexOf("inOutSine"));
        Assert.Equal(27, EaseTypes.IndexOf("outBack"));
        Assert.Equal(31, EaseTypes.IndexOf("inOutBounce"));
        Assert.Equal(35, EaseTypes.Max);

        var json = Level(piece1: "{ \"type\": \"trap\", \"z\": 30, \"tag\": \"Bump\", \"phases\": [{ \"mode\": \"rotate\", \"vector\": [0, 90, 0], \"time\": 1, \"easeType\": \"outBack\" }, { \"mode\": \"rotate\", \"vector\": [0, -90, 0], \"time\": 1, \"easeType\": 27 }] }");
        var trap = Assert.IsType<TrapPiece>(LevelLoader.Parse("7", "levels/7.json", json).Value!.Pieces[0]);
        Assert.All(trap.Phases, p => Assert.Equal(27, p.EaseType));
    }

    [Fact]
    public void A_missing_file_is_an_error_not_a_crash()
    {
        var result = LevelLoader.Load(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N"), "3.json"));
        var error = Assert.Single(result.Errors);
        Assert.EndsWith("3.json", error.File, StringComparison.Ordinal);
        Assert.Contains("cannot be read", error.Message, StringComparison.Ordinal);
    }
}
