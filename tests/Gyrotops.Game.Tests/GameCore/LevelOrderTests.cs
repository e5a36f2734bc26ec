using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Core;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.GameCore;

public sealed class LevelOrderTests
{
    private static string Played(MemorySettingsStore store, int stored)
    {
        store.SetInt(SettingsKeys.Level, stored);
        using var game = new CoreGame(store);
        return game.BuiltLevel!;
    }

    [Fact]
    public void With_the_default_list_stored_levels_0_to_59_play_assets_1_to_20_three_times()
    {
        var store = new MemorySettingsStore();
        for (var stored = 0; stored < 60; stored++)
        {
            Assert.Equal(((stored % 20) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Played(store, stored));
        }

        Assert.False(store.HasKey(SettingsKeys.FailIndex));
    }

    [Fact]
    public void Each_load_builds_the_level_template_and_sets_time_scale_and_physics_step()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, 6);
        using var game = new CoreGame(store);
        game.Runtime.Clock.TimeScale = 0.3f;
        game.Runtime.Clock.FixedDeltaTime = 0.006f;
        game.Reload();

        Assert.Equal(1f, game.Runtime.Clock.TimeScale);
        Assert.Equal(0.02f, game.Runtime.Clock.FixedDeltaTime);
        Assert.Equal(60, game.Lm.levelCount);
        Assert.Equal(6, game.Lm.currentLevelNumber);
        var level = game.Lm.CurrentLevel()!;
        var built = level.Built!;
        Assert.Equal("Level 7", built.Name);
        Assert.Same(game.Runtime.Scenes.ActiveScene, built.Scene);
        Assert.Equal(level.LevelTemplate!.Transform.Position, built.Transform.Position);
        Assert.Equal(level.LevelTemplate.Transform.Rotation, built.Transform.Rotation);
    }

    [Fact]
    public void Past_the_list_a_win_draws_a_new_level_and_a_retry_keeps_the_drawn_one()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, 75);
        using var game = new CoreGame(store, seed: 3);
        var drawn = store.GetInt(SettingsKeys.FailIndex, -1);
        Assert.InRange(drawn, 0, 59);
        Assert.Equal(drawn, game.Lm.levelnumber);
        Assert.Equal(((drawn % 20) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), game.BuiltLevel);

        // Lost and retried, several times: the same drawn level, and the retry flag is consumed.
        for (var retry = 0; retry < 5; retry++)
        {
            store.SetInt(SettingsKeys.IsFail, 1);
            game.Reload();
            Assert.Equal(drawn, game.Lm.levelnumber);
            Assert.Equal(0, store.GetInt(SettingsKeys.IsFail));
        }

        // Loads that are not retries draw anew each time; over a few draws the index changes.
        var draws = new HashSet<int>();
        for (var load = 0; load < 8; load++)
        {
            store.SetInt(SettingsKeys.Level, 76 + load);
            game.Reload();
            draws.Add(game.Lm.levelnumber);
            Assert.Equal(store.GetInt(SettingsKeys.FailIndex), game.Lm.levelnumber);
        }

        Assert.True(draws.Count > 1, "a new level is drawn for each non-retry load");
    }

    [Fact]
    public void A_retry_without_a_stored_draw_still_plays_a_level_of_the_list()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.IsFail, 1);
        store.SetInt(SettingsKeys.Level, 60);
        using var game = new CoreGame(store);
        Assert.InRange(game.Lm.levelnumber, 0, 59);
        Assert.NotNull(game.BuiltLevel);
        Assert.False(store.HasKey(SettingsKeys.FailIndex));
    }

    [Fact]
    public void A_remote_list_of_three_plays_them_in_order_then_random_ones_of_the_three()
    {
        var store = new MemorySettingsStore();
        store.SetString(SettingsKeys.Levels, "3,1,2");
        Assert.Equal(["3", "1", "2"], Enumerable.Range(0, 3).Select(stored => Played(store, stored)));
        for (var stored = 3; stored < 12; stored++)
        {
            Assert.Contains(Played(store, stored), new[] { "1", "2", "3" });
            Assert.InRange(store.GetInt(SettingsKeys.FailIndex), 0, 2);
        }
    }

    [Fact]
    public void A_stored_draw_past_a_shorter_list_is_drawn_again_within_it()
    {
        var store = new MemorySettingsStore();
        store.SetString(SettingsKeys.Levels, "3,1,2");
        store.SetInt(SettingsKeys.FailIndex, 40);
        store.SetInt(SettingsKeys.IsFail, 1);
        Assert.Contains(Played(store, 10), new[] { "1", "2", "3" });
        Assert.InRange(store.GetInt(SettingsKeys.FailIndex), 0, 2);
    }

    [Theory]
    [InlineData("4,,5", 1)]      // an empty entry
    [InlineData("4,99,5", 1)]    // a name without an asset
    [InlineData("99,4,5", 0)]
    public void An_entry_that_names_no_level_falls_back_to_the_first_that_loads_with_an_error(string list, int stored)
    {
        var store = new MemorySettingsStore();
        store.SetString(SettingsKeys.Levels, list);
        store.SetInt(SettingsKeys.Level, stored);
        using var game = new CoreGame(store);
        var entry = list.Split(',')[stored];
        Assert.Equal("4", game.BuiltLevel);
        Assert.Contains(game.Runtime.Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("'levels/" + entry + "' not found", StringComparison.Ordinal));
        Assert.NotNull(game.Lm.CurrentLevel()!.Built);
    }

    [Theory]
    [InlineData("x,y")]
    [InlineData("")]
    [InlineData(",,,")]
    [InlineData("0")]
    [InlineData("21")]
    [InlineData("-1")]
    [InlineData("abc")]
    [InlineData("../tops")]
    public void A_list_naming_no_level_at_all_is_refused_with_one_warning_and_the_built_in_order_is_played(string list)
    {
        var store = new MemorySettingsStore();
        store.SetString(SettingsKeys.Levels, list);
        using var game = new CoreGame(store);
        Assert.Equal("1", game.BuiltLevel);
        Assert.Equal(60, game.Lm.Names.Count);
        Assert.Equal(STATE.Play, game.Gm.state);

        game.Reload();
        Assert.Equal("1", game.BuiltLevel);
        var warning = Assert.Single(game.Runtime.Log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("\"levels\"", StringComparison.Ordinal));
        Assert.Contains("built-in order", warning.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(9, "lvl10m")]
    [InlineData(19, "lvl20m")]
    [InlineData(49, "lvl50m")]
    public void Milestone_levels_are_tracked_at_every_load_retries_included(int stored, string token)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, stored);
        using var game = new CoreGame(store);
        store.SetInt(SettingsKeys.IsFail, 1);
        game.Reload();
        Assert.Equal([token, token], game.Attribution.Tracked);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(59)]
    public void Other_levels_track_no_milestone(int stored)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, stored);
        using var game = new CoreGame(store);
        Assert.Empty(game.Attribution.Tracked);
    }
}
