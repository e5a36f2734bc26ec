using Gyrotops.Engine.Ui;
using Gyrotops.Game.Pieces;

namespace Gyrotops.Game.Tests.FinishTests;

/// <summary>The stage bar on the start screen of the real game scene.</summary>
public sealed class StageBarTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 2)]
    [InlineData(10, 3)]
    [InlineData(15, 4)]
    public void The_bar_shows_one_numbered_indicator_per_stage_of_the_level_and_none_for_a_single_stage(int level, int stages)
    {
        using var g = new FinishScene(level);
        var bar = g.Runtime.FindObjectOfType<StageUIManager>(includeInactive: true)!;
        Assert.Equal(stages, g.Gm.stageCount);

        if (stages == 1)
        {
            Assert.False(bar.GameObject.ActiveSelf);
            Assert.Empty(bar.stageInds);
            return;
        }

        Assert.True(bar.GameObject.ActiveInHierarchy);
        Assert.Equal(stages, bar.stageInds.Count);
        Assert.Equal(Enumerable.Range(0, stages).Select(i => 30f * i), bar.stageInds.Select(i => UiRect.Of(i).AnchoredPosition.X));
        Assert.Equal(Enumerable.Range(1, stages).Select(i => i.ToString()), bar.stageInds.Select(i => i.GetComponentInChildren<UiText>()!.Text));
        Assert.Equal(-((stages * 15f) - 15f), UiRect.Of(bar.GameObject).AnchoredPosition.X);

        // Centred: the middle of the row sits on the bar's holder's centre line.
        var first = UiRect.Of(bar.stageInds[0]).ScreenPosition.X;
        var last = UiRect.Of(bar.stageInds[^1]).ScreenPosition.X;
        Assert.Equal(g.Runtime.Input.ScreenWidth / 2f, (first + last) / 2f, 1);
    }

    [Fact]
    public void Stages_move_on_from_current_to_completed_and_the_finish_completes_the_last()
    {
        using var g = new FinishScene(10);
        var bar = g.Runtime.FindObjectOfType<StageUIManager>()!;
        var looks = bar.stageInds.Select(i => i.GetComponent<UiImage>()!).ToArray();
        var idle = looks[1].Color;
        Assert.Equal(bar.currentSprite!.Color, looks[0].Color);

        bar.NextStage();
        Assert.Equal([bar.completedSprite!.Color, bar.currentSprite.Color, idle], looks.Select(l => l.Color));
        Assert.Equal(1, bar.stageNumber);

        bar.NextStage();
        bar.Finish();
        Assert.All(looks, l => Assert.Equal(bar.completedSprite.Color, l.Color));

        // One step too many finds no next indicator and changes nothing.
        bar.NextStage();
        Assert.All(looks, l => Assert.Equal(bar.completedSprite.Color, l.Color));
    }

    [Fact]
    public void The_bar_moves_on_as_the_running_top_passes_the_end_of_the_first_stage()
    {
        // Level 10 (index 9): two stages over 970 units of road, so the first ends at 485.
        using var g = new FinishScene(9);
        var bar = g.Runtime.FindObjectOfType<StageUIManager>()!;
        var looks = bar.stageInds.Select(i => i.GetComponent<UiImage>()!).ToArray();
        var roadLength = g.Runtime.FindObjectOfType<Gyrotops.Game.Level.LevelRoot>()!.RoadLength;
        g.Seconds(2.1f);
        g.Press("LevelOfferPopUpNoThanksBtn");
        g.TapToStart();
        Assert.True(g.Gm.LevelStarted);

        // Nobody steers here, so the top is held in a lane clear of the sliding wall, as a player would keep it
        // (a top knocked off the road falls and the level is lost before the stage ends).
        var top = g.Player.Transform;
        g.WaitUntil("the top reaches the first stage's end", () => InTheLane(top).Z >= (roadLength / 2f) - 20f, 40f);
        Assert.Equal(0, g.Gm.currentStageIndex);
        Assert.Equal(bar.currentSprite!.Color, looks[0].Color);

        g.WaitUntil("the bar moves on to stage 2", () => InTheLane(top) is { } _ && g.Gm.currentStageIndex == 1, 3f);
        Assert.InRange(top.Position.Z, roadLength / 2f, (roadLength / 2f) + 2f);
        Assert.Equal([bar.completedSprite!.Color, bar.currentSprite.Color], looks.Select(l => l.Color));
        Assert.Equal(Gyrotops.Game.Core.STATE.Play, g.Gm.state);
    }

    // Right of the first stage's deadly sliding wall (it sweeps x = -4.5 … 1.5 at z = 392).
    private const float Lane = 3.5f;

    private static System.Numerics.Vector3 InTheLane(Gyrotops.Engine.Transform top)
    {
        var p = top.Position;
        top.Position = p with { X = Lane };
        return top.Position;
    }
}
