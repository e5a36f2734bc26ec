using Gyrotops.Game.Content;

namespace Gyrotops.Game.Tests.Content;

/// <summary>The paper run follows the level bands, the row rule and the finish rule.</summary>
public sealed class RunEstimateTests
{
    private static LevelDefinition Level(FinishDefinition? finish = null, params LevelPiece[] pieces) =>
        LevelCatalog.BuiltInLevel with
        {
            Pieces = pieces,
            Finish = finish ?? LevelCatalog.BuiltInLevel.Finish,
        };

    [Theory]
    [InlineData(50, 69, 119)] // L + 19: an even fight, taken
    [InlineData(50, 70, 50)] // L + 20: strong, steered around
    [InlineData(50, 29, 79)] // L − 21: weak, beaten at once
    [InlineData(0, 1, 1)] // level 1 is always weak
    [InlineData(0, 19, 19)]
    [InlineData(0, 20, 0)]
    public void One_enemy_by_band(int start, int enemy, int expected) =>
        Assert.Equal(expected, RunEstimate.Estimate(Level(null, new EnemyPiece(50, 0, enemy)), start).LevelAtFinish);

    [Fact]
    public void A_row_gives_only_its_best_beatable_enemy_and_later_rows_add_up()
    {
        var level = Level(
            null,
            new EnemyPiece(50, -3, 8),
            new EnemyPiece(51, 0, 15),
            new EnemyPiece(52, 3, 200),
            new MiniBossPiece(80, 0, 1.6f),
            new EnemyPiece(120, 0, 40));
        var run = RunEstimate.Estimate(level, 10);
        // 10 + 15 (best of the row) = 25; mini boss pays 20 % → 30; then 40 (< 30 + 20) → 70.
        Assert.Equal(70, run.LevelAtFinish);
        Assert.Equal(3, run.EnemiesBeaten);
        Assert.Equal(1, run.StrongAvoided);
    }

    [Fact]
    public void Level_one_enemies_pay_the_minor_level_factor()
    {
        var level = Level(null, new EnemyPiece(50, 0, 1), new EnemyPiece(90, 0, 1));
        Assert.Equal(2, RunEstimate.Estimate(level, 0).LevelAtFinish);
        Assert.Equal(6, RunEstimate.Estimate(level, 0, minorLevelFactor: 3).LevelAtFinish);
    }

    [Fact]
    public void The_finish_is_fought_block_by_block_and_scaled_by_the_finish_count()
    {
        var finish = LevelCatalog.BuiltInLevel.Finish with { Blocks = 4, FirstEnemyLevel = 10, EnemyLevelStep = 5 };
        var level = Level(finish);

        // Each beaten finish enemy adds one level; ties go to the top.
        Assert.Equal(2, RunEstimate.Estimate(level, 15).BlocksCleared); // 15 ≥ 10, 16 ≥ 15, 17 < 20
        Assert.True(RunEstimate.Estimate(level, 25).ClearsFinish);
        Assert.Equal(0, RunEstimate.Estimate(level, 9).BlocksCleared);
        Assert.Equal(1, RunEstimate.Estimate(level, 25, finishCount: 2).BlocksCleared); // 20, 30, …
    }

    [Fact]
    public void Portals_count_their_poorest_layout_and_only_when_entered_freely()
    {
        var area = new PortalArea(60, 12, Engine.Color.White, new SkyColors(Engine.Color.White, Engine.Color.White), PortalClaimKind.Gems,
        [
            new PortalLayout([new EnemyPiece(10, 0, 12), new EnemyPiece(30, 0, 20)]),
            new PortalLayout([new EnemyPiece(10, 0, 5)]),
        ]);
        Assert.Equal(25, RunEstimate.Estimate(Level(null, new PortalPiece(40, 0, 10, area)), 20).LevelAtFinish);
        Assert.Equal(9, RunEstimate.Estimate(Level(null, new PortalPiece(40, 0, 10, area)), 9).LevelAtFinish);
    }
}
