using Gyrotops.Engine;
using Gyrotops.Game.Automation;
using Gyrotops.Game.Content;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tests.Harness;

namespace Gyrotops.Game.Tests.Automation;

/// <summary>The autoplay bot against deadly traps, on a small gauntlet level of its own.</summary>
public sealed class BotTrapTests
{
    // Deadly traps across the middle of the road, each with a line of gems through its reach to
    // tempt the bot in, each at a different moment of its cycle: posts sliding from side to side,
    // or hammers swinging over the lane.
    private static string Gauntlet(string shape)
    {
        var pieces = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            var z = 50 + (i * 45);
            var delay = (i * 0.37f).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
            var trap = shape == "pillar"
                ? $$"""
                    { "type": "trap", "z": {{z}}, "x": -3, "tag": "Fall", "shape": "pillar", "size": [1.5, 2, 1.5], "startDelay": {{delay}},
                      "phases": [
                        { "mode": "move", "vector": [6, 0, 0], "time": 0.7, "easeType": "inOutSine", "delay": 0.1 },
                        { "mode": "move", "vector": [-6, 0, 0], "time": 0.7, "easeType": "inOutSine", "delay": 0.1 }
                      ] }
                    """
                : $$"""
                    { "type": "trap", "z": {{z}}, "x": 0, "tag": "Fall", "shape": "hammer", "size": [1, 4, 1], "startDelay": {{delay}},
                      "phases": [
                        { "mode": "rotate", "vector": [0, 0, 120], "time": 0.8, "easeType": "inOutSine", "delay": 0.2 },
                        { "mode": "rotate", "vector": [0, 0, -120], "time": 0.8, "easeType": "inOutSine", "delay": 0.2 }
                      ] }
                    """;
            pieces.Add($$"""{ "type": "gemLine", "z": {{z - 20}}, "x": {{(shape == "pillar" ? "0" : "1.8")}}, "count": 10, "spacing": 2.5 }""");
            pieces.Add(trap);
        }

        return $$"""
            {
              "stageCount": 1,
              "expectedStartLevel": 0,
              "road": { "width": 12, "segments": [{ "length": 360 }] },
              "pieces": [ {{string.Join(",\n", pieces)}} ],
              "finish": { "blocks": 3, "firstEnemyLevel": 1, "enemyLevelStep": 1 }
            }
            """;
    }

    private static GameContent GauntletContent(string shape)
    {
        var root = Directory.CreateTempSubdirectory("gyrotops-gauntlet-").FullName;
        try
        {
            foreach (var file in new[] { "tops.json", "bosses.json", "themes.json" })
            {
                File.Copy(Path.Combine(ContentPaths.Root, file), Path.Combine(root, file));
            }

            Directory.CreateDirectory(Path.Combine(root, "levels"));
            File.WriteAllText(Path.Combine(root, "levels", "1.json"), Gauntlet(shape));
            var content = GameContent.Load(new Log(), root);
            Assert.NotNull(content.Levels.Get("1"));
            return content;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("pillar", 1)]
    [InlineData("pillar", 2)]
    [InlineData("pillar", 3)]
    [InlineData("hammer", 1)]
    [InlineData("hammer", 2)]
    [InlineData("hammer", 3)]
    public void The_bot_keeps_out_of_the_reach_of_deadly_traps_and_reaches_the_finish(string shape, int seed)
    {
        using var game = new GameHarness(seed: seed, ports: HarnessPorts.NoAds);
        game.RegisterGame(GauntletContent(shape)).LoadGameScene();
        var bot = new AutoplayBot(game.Runtime, game.Input, levels: 1);
        for (var frame = 0; frame < 60 * 40 && !bot.Done; frame++)
        {
            bot.BeforeFrame();
            game.Step();
        }

        var played = Assert.Single(bot.Levels);
        Assert.Equal("won", played.Outcome);
    }
}
