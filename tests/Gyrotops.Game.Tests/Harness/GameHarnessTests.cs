using Gyrotops.Game.Scenes;
using Xunit.Sdk;

namespace Gyrotops.Game.Tests.Harness;

public sealed class GameHarnessTests
{
    [Fact]
    public void A_wait_that_runs_out_fails_with_its_description_after_its_time()
    {
        using var g = new GameHarness(ports: HarnessPorts.NoAds).LoadGameScene();
        var before = g.Runtime.Clock.UnscaledTime;

        var failure = Assert.ThrowsAny<XunitException>(() => g.WaitUntil("claim screen is up", () => false, 0.5f));

        Assert.Contains("claim screen is up", failure.Message, StringComparison.Ordinal);
        Assert.InRange(g.Runtime.Clock.UnscaledTime - before, 0.49, 0.55);
    }

    [Fact]
    public void The_launch_reaches_the_game_scene_whose_parts_are_the_live_objects()
    {
        using var g = new GameHarness().LaunchFromStartup();

        Assert.Equal(GameScenes.GameIndex, g.Runtime.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(1, g.GameLoads);
        Assert.Same(g.Gm, g.Parts.Controller.Game);
        Assert.Same(g.Player, g.Parts.Player.Player);
        Assert.True(g.Parts.Controller.Game.GameObject.ActiveInHierarchy);
    }
}
