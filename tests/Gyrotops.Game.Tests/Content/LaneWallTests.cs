using Gyrotops.Game.Content;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Content;

/// <summary>
/// No shipped level can trap a weak top: a row of tops it cannot beat always leaves it a lane.
/// A strong top only knocks the player back, so a row with no way past would hold a weak top
/// in front of it for ever, with the level neither won nor lost.
/// </summary>
public sealed class LaneWallTests
{
    // Tops within this distance along the road stand in one row: the knock-back throws the
    // player about this far back, so it meets the same row again.
    private const float RowDepth = 8f;

    // The enemy's contact sphere, and the room the player's centre needs to slip past.
    private const float EnemyRadius = 0.85f;
    private const float MinOpening = 1f;

    public static TheoryData<string> LevelNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in new DPManager().levels.Split(',').Distinct())
        {
            data.Add(n);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void Every_row_of_strong_tops_leaves_a_weak_top_a_lane(string name)
    {
        var result = LevelLoader.Load(Path.Combine(ContentPaths.Levels, name + ".json"));
        Assert.True(result.Ok, result.Report);
        var walls = Walls(result.Value!, playerLevel: 0);
        Assert.True(walls.Count == 0, $"level {name}: no way past the tops at z = {string.Join(", ", walls)}");
    }

    [Fact]
    public void A_full_row_of_strong_tops_is_found_and_one_weak_top_opens_it()
    {
        LevelDefinition Row(params (float X, int Level)[] tops) => RowOn(10f, tops);
        LevelDefinition RowOn(float width, params (float X, int Level)[] tops) =>
            new("t", 1, 0, new RoadDefinition(width, [new RoadSegment(0f, 200f, width, 0f, false)]),
                [.. tops.Select(t => (LevelPiece)new EnemyPiece(100f, t.X, t.Level))], new FinishDefinition(4, 10, 10, 10f, Engine.Color.White, Engine.Color.White));

        (string Case, LevelDefinition Level, bool Wall)[] cases =
        [
            ("three strong across", Row((-3, 50), (0, 60), (3, 70)), true),
            ("one of them level 1", Row((-3, 50), (0, 1), (3, 70)), false),
            ("one of them beatable", Row((-3, 50), (0, 12), (3, 70)), false),
            ("two strong, an open side", Row((-3, 50), (0, 60)), false),
            ("two strong across a narrow road", RowOn(6f, (-1.2f, 50), (1.2f, 60)), true),
            ("the same two a row apart", RowOn(6f, (-1.2f, 50), (1.2f, 60)) with { Pieces = [new EnemyPiece(100f, -1.2f, 50), new EnemyPiece(120f, 1.2f, 60)] }, false),
        ];
        foreach (var (what, level, wall) in cases)
        {
            Assert.True(wall == (Walls(level, 0).Count > 0), what);
        }
    }

    /// <summary>The z of every row that a top of <paramref name="playerLevel"/> can neither beat nor pass.</summary>
    internal static List<float> Walls(LevelDefinition level, int playerLevel)
    {
        var strong = level.PiecesOf<EnemyPiece>()
            .Where(e => LevelBands.Of(playerLevel, e.Level) == LevelBand.Strong)
            .OrderBy(e => e.Z)
            .ToList();
        var walls = new List<float>();
        foreach (var first in strong)
        {
            var row = strong.Where(e => e.Z >= first.Z && e.Z <= first.Z + RowDepth).ToList();
            var half = (level.Road.WidthAt(first.Z) / 2f) - GameScenes.PlayerRadius;
            var blocked = row
                .Select(e => (Lo: e.X - EnemyRadius - GameScenes.PlayerRadius, Hi: e.X + EnemyRadius + GameScenes.PlayerRadius))
                .OrderBy(b => b.Lo)
                .ToList();
            var at = -half;
            var open = false;
            foreach (var (lo, hi) in blocked)
            {
                open |= lo - at >= MinOpening;
                at = MathF.Max(at, hi);
            }

            open |= half - at >= MinOpening;
            if (!open && !walls.Contains(row[0].Z))
            {
                walls.Add(row[0].Z);
            }
        }

        return walls;
    }
}
