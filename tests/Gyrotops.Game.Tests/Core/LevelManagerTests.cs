using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Game.Core;

namespace Gyrotops.Game.Tests.Core;

public sealed class LevelManagerTests
{
    private sealed class TestLevels : LevelManager<TestLevels, EX_Level>
    {
        public readonly List<int> Loads = [];

        public override EX_Level? LoadLevel(int index)
        {
            Loads.Add(index);
            return base.LoadLevel(index);
        }
    }

    private static (CoreHarness Game, TestLevels Lm, EX_Level[] Levels) Build(int count = 3)
    {
        var game = new CoreHarness();
        var lm = TestLevels.Instance!;
        var levels = new EX_Level[count];
        for (var i = 0; i < count; i++)
        {
            levels[i] = new EX_Level();
            lm.levels.Add(levels[i]);
        }

        return (game, lm, levels);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void An_index_outside_the_list_gives_null_logs_an_error_and_keeps_the_current_level(int index)
    {
        var (game, lm, levels) = Build();
        using var _ = game;
        lm.LoadLevel(1);
        Assert.Null(lm.LoadLevel(index));
        Assert.Equal(1, game.Runtime.Log.Count("Invalid Level Index", LogLevel.Error));
        Assert.Same(levels[1], lm.CurrentLevel());
        Assert.Equal(1, lm.CurrentLevelIndex());
    }

    [Fact]
    public void NextLevel_walks_the_list_and_after_the_last_warns_and_returns_to_the_first()
    {
        var (game, lm, levels) = Build();
        using var _ = game;
        Assert.Same(levels[0], lm.LoadLevel(0));
        Assert.Same(levels[1], lm.NextLevel());
        Assert.Same(levels[2], lm.NextLevel());
        Assert.Equal(0, game.Runtime.Log.Count("End Of Level Count"));
        Assert.Same(levels[0], lm.NextLevel());
        Assert.Equal(1, game.Runtime.Log.Count("End Of Level Count", LogLevel.Warning));
        Assert.Equal(0, lm.CurrentLevelIndex());
        Assert.Equal([0, 1, 2, 0], lm.Loads); // every load through the overridable slot
    }

    [Fact]
    public void CurrentLevel_before_any_load_logs_an_error_and_gives_null()
    {
        var (game, lm, _) = Build();
        using var __ = game;
        Assert.Null(lm.CurrentLevel());
        Assert.Equal(1, game.Runtime.Log.Count("Level is null", LogLevel.Error));
        Assert.Equal(0, lm.CurrentLevelIndex());
    }

    [Fact]
    public void Restart_and_random_loads_go_through_the_slot_and_stay_in_range()
    {
        var (game, lm, levels) = Build(5);
        using var _ = game;
        lm.LoadLevel(3);
        Assert.Same(levels[3], lm.RestartLevel());
        for (var i = 0; i < 50; i++)
        {
            var got = lm.LoadRandomLevel();
            Assert.Same(levels[lm.CurrentLevelIndex()], got);
        }

        Assert.Equal(52, lm.Loads.Count);
        Assert.True(lm.Loads.Skip(2).Distinct().Count() > 1);
        Assert.Equal(5, lm.LevelCount());
    }

    [Fact]
    public void An_empty_list_makes_every_load_an_invalid_index()
    {
        var (game, lm, _) = Build(0);
        using var __ = game;
        Assert.Null(lm.LoadRandomLevel());
        Assert.Null(lm.NextLevel());
        Assert.Equal(2, game.Runtime.Log.Count("Invalid Level Index"));
        Assert.Equal(1, game.Runtime.Log.Count("End Of Level Count"));
    }

    private sealed class Theming : Component, ILevelTheming
    {
        public int Calls;

        public void SetRoadSkybox() => Calls++;
    }

    [Fact]
    public void Initialising_a_level_themes_the_road_then_places_the_template_at_its_pose()
    {
        using var game = new CoreHarness();
        var theming = new GameObject("controller").AddComponent<Theming>();
        var template = new GameObject("Level 7", null);
        template.Transform.Position = new Vector3(1, 2, 30);
        template.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        var road = new GameObject("Road", null);
        road.Transform.SetParent(template.Transform, false);
        road.Transform.LocalPosition = new Vector3(0, 0, 5);
        var level = new EX_Level { LevelTemplate = template };

        level.InitiliazeLevel();

        Assert.Equal(1, theming.Calls);
        var built = level.Built!;
        Assert.Same(game.Runtime.Scenes.ActiveScene, built.Scene);
        Assert.True(built.ActiveInHierarchy);
        Assert.Equal(template.Transform.Position, built.Transform.Position);
        Assert.Equal(template.Transform.Rotation, built.Transform.Rotation);
        Assert.Equal("Road", built.Transform.GetChild(0).GameObject.Name);
        Assert.True(template.IsTemplate);
    }

    [Fact]
    public void An_explicit_theming_hook_wins_and_a_level_without_a_template_only_themes()
    {
        using var game = new CoreHarness();
        var inScene = new GameObject("controller").AddComponent<Theming>();
        var wired = new GameObject("other").AddComponent<Theming>();
        var level = new EX_Level { Theming = wired };
        level.InitiliazeLevel();
        Assert.Equal(1, wired.Calls);
        Assert.Equal(0, inScene.Calls);
        Assert.Null(level.Built);
    }
}
