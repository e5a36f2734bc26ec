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

    // A row of tops whose side lane holds a top far too strong to beat, and a deadly wall a
    // little after it that slides from the middle over the other side and back: the only lane
    // always clear of the wall is the strong top's. A player beats the weak top in the middle and
    // slides out beside the strong one before the wall comes. `side` is where the strong top stands.
    private static string StrongLaneBeforeWall(int side)
    {
        string X(float x) => (x * side).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        return $$"""
            {
              "stageCount": 1,
              "expectedStartLevel": 0,
              "road": { "width": 10, "segments": [{ "length": 200 }] },
              "pieces": [
                { "type": "enemy", "z": 60, "x": {{X(3)}}, "level": 5000 },
                { "type": "enemy", "z": 60, "x": 0, "level": 1 },
                { "type": "enemy", "z": 60, "x": {{X(-3)}}, "level": 1 },
                { "type": "trap", "z": 74.5, "x": 0, "tag": "Fall", "shape": "wall", "size": [3, 2, 0.6], "startDelay": 0.4,
                  "phases": [
                    { "mode": "move", "vector": [{{X(-3)}}, 0, 0], "time": 0.68, "easeType": "inOutSine", "delay": 0.35 },
                    { "mode": "move", "vector": [{{X(3)}}, 0, 0], "time": 0.68, "easeType": "inOutSine", "delay": 0.35 }
                  ] }
              ],
              "finish": { "blocks": 3, "firstEnemyLevel": 1, "enemyLevelStep": 1 }
            }
            """;
    }

    private static GameContent Content(string level)
    {

        var root = Directory.CreateTempSubdirectory("gyrotops-gauntlet-").FullName;
        try
        {
            foreach (var file in new[] { "tops.json", "bosses.json", "themes.json" })
            {
                File.Copy(Path.Combine(ContentPaths.Root, file), Path.Combine(root, file));
            }

            Directory.CreateDirectory(Path.Combine(root, "levels"));
            File.WriteAllText(Path.Combine(root, "levels", "1.json"), level);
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
        game.RegisterGame(Content(Gauntlet(shape))).LoadGameScene();
        var bot = new AutoplayBot(game.Runtime, game.Input, levels: 1);
        for (var frame = 0; frame < 60 * 40 && !bot.Done; frame++)
        {
            bot.BeforeFrame();
            game.Step();
        }

        var played = Assert.Single(bot.Levels);
        Assert.Equal("won", played.Outcome);
    }

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(-1, 2)]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    public void The_bot_slides_out_beside_a_strong_top_before_a_deadly_wall_instead_of_ramming_it(int side, int seed)
    {
        using var game = new GameHarness(seed: seed, ports: HarnessPorts.NoAds);
        game.RegisterGame(Content(StrongLaneBeforeWall(side))).LoadGameScene();
        var bot = new AutoplayBot(game.Runtime, game.Input, levels: 1);
        var knocks = 0;
        var wasKnocked = false;
        for (var frame = 0; frame < 60 * 40 && !bot.Done; frame++)
        {
            bot.BeforeFrame();
            game.Step();
            var knocked = game.Player.hitEnemy;
            knocks += knocked && !wasKnocked ? 1 : 0;
            wasKnocked = knocked;
        }

        Assert.Equal(0, knocks);
        var played = Assert.Single(bot.Levels);
        Assert.Equal("won", played.Outcome);
    }
}
