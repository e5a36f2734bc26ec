using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Automation;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tests.Harness;

namespace Gyrotops.Game.Tests.Scenes;

/// <summary>
/// The scene builders share what does not change between loads (meshes, level templates, top
/// models) across every runtime in the process. What is shared must carry nothing from one game
/// into the next: a game played after another one has warmed every cache ends exactly as that
/// one did, and draws the very same mesh objects rather than copies.
/// </summary>
public sealed class SharedBuildTests
{
    private static (ulong Hash, long Frames, int Loads, GameParts Parts) Play(int levels)
    {
        using var game = new GameHarness(seed: 9);
        var bot = new AutoplayBot(game.Runtime, game.Host.Input, levels: levels);
        game.LoadStartup();
        for (var guard = 0; !bot.Done && guard < 30000; guard++)
        {
            bot.BeforeFrame();
            game.Host.Step();
        }

        Assert.True(bot.Done, $"the bot did not finish its {levels} levels");
        return (StateHash.Of(game.Runtime), game.Runtime.Clock.FrameCount, game.Runtime.Scenes.LoadCount, GameParts.Latest(game.Runtime)!);
    }

    private static Mesh? MeshOf(GameObject go) => go.GetComponent<MeshRenderer>()?.Mesh;

    // A fire ball of the skill kit's volley template.
    private static Mesh? Volley(GameParts parts) =>
        parts.Player.Skills.FireBallTemplate?.GetComponentInChildren<MeshRenderer>(includeInactive: true)?.Mesh;

    [Fact]
    public void A_game_played_after_another_ends_alike_and_draws_the_same_shared_meshes()
    {
        var first = Play(levels: 3);
        var second = Play(levels: 3);

        Assert.True(first.Loads >= 4, $"{first.Loads} loads: the game scene was not rebuilt after each level");
        Assert.Equal((first.Hash, first.Frames, first.Loads), (second.Hash, second.Frames, second.Loads));

        var a = first.Parts;
        var b = second.Parts;
        Assert.NotSame(a.Arena.Bowl, b.Arena.Bowl);
        Assert.Multiple(
            () => Assert.Same(MeshOf(a.Arena.Bowl.GameObject), MeshOf(b.Arena.Bowl.GameObject)),
            () => Assert.Equal(a.Arena.Bowl.Vertices, b.Arena.Bowl.Vertices),
            () => Assert.Equal(a.Arena.Bowl.Triangles, b.Arena.Bowl.Triangles),
            () => Assert.NotNull(Volley(a)),
            () => Assert.Same(Volley(a), Volley(b)));
    }
}
