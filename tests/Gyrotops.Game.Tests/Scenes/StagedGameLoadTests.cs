using Gyrotops.Engine.Hosting;
using Gyrotops.Game.Automation;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tests.Harness;

namespace Gyrotops.Game.Tests.Scenes;

/// <summary>
/// The window builds the game scene a step a frame; headless runs build it at once. The game
/// played through launch and level reloads must end in the same state either way.
/// </summary>
public sealed class StagedGameLoadTests
{
    private static (ulong Hash, long GameFrames, int Loads, int BuildFrames) Play(bool staged)
    {
        using var game = new GameHarness(seed: 5);
        game.Runtime.Scenes.StagedLoads = staged;
        var bot = new AutoplayBot(game.Runtime, game.Host.Input, levels: 2);
        game.LoadStartup();
        var buildFrames = 0;
        for (var guard = 0; !bot.Done && guard < 20000; guard++)
        {
            if (game.Runtime.Scenes.IsBuilding)
            {
                buildFrames++;
            }

            bot.BeforeFrame();
            game.Host.Step();
        }

        Assert.True(bot.Done, "the bot did not finish its two levels");
        Assert.NotNull(GameParts.Latest(game.Runtime));
        return (StateHash.Of(game.Runtime), game.Runtime.Clock.FrameCount, game.Runtime.Scenes.LoadCount, buildFrames);
    }

    [Fact]
    public void Two_levels_from_launch_end_the_same_built_in_steps_or_at_once()
    {
        var atOnce = Play(staged: false);
        var staged = Play(staged: true);

        Assert.Equal(0, atOnce.BuildFrames);
        Assert.True(staged.BuildFrames > 2 * staged.Loads, $"{staged.BuildFrames} build frames over {staged.Loads} loads");
        Assert.Equal((atOnce.Hash, atOnce.GameFrames, atOnce.Loads), (staged.Hash, staged.GameFrames, staged.Loads));
    }
}
