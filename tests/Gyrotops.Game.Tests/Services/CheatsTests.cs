using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Core;
using Gyrotops.Game.Services;
using Gyrotops.Game.Tests.Harness;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Services;

/// <summary>The testers' cheats, entered by real taps on the hidden strips of the game scene.</summary>
public sealed class CheatsTests
{
    private static GameHarness Launch(MemorySettingsStore? store = null)
    {
        var game = new GameHarness(store);
        game.LoadGameScene(5);
        return game;
    }

    // Taps the middle of the strip of each letter of the code.
    private static void Type(GameHarness game, string code)
    {
        foreach (var letter in code)
        {
            var area = letter switch
            {
                'L' => Cheats.LeftArea,
                'R' => Cheats.RightArea,
                _ => Cheats.DownArea,
            };
            var mid = (area.Min + area.Max) / 2f;
            game.Tap(mid.X, mid.Y);
        }
    }

    private static Cheats CheatsOf(GameHarness game) => game.Parts.Cheats.Cheats;

    [Fact]
    public void The_money_code_twice_adds_two_trillion_gems_and_the_counter_reads_2_0T()
    {
        using var game = Launch();
        var before = game.Gm.gemCount;
        Type(game, CheatsOf(game).CheatMoney);
        Assert.Equal(before + Cheats.MoneyAmount, game.Gm.gemCount);
        Type(game, CheatsOf(game).CheatMoney);
        game.Step();
        Assert.Equal(before + 2 * Cheats.MoneyAmount, game.Gm.gemCount);
        Assert.Equal("2.0T", game.Gm.gemText!.Text);
    }

    [Theory]
    [InlineData(false, 68)]
    [InlineData(true, 67)]
    public void The_stage_code_on_level_3_reloads_65_levels_on_with_150_tickets(bool won, int shownLevel)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, 2);
        using var game = Launch(store);
        if (won)
        {
            game.Gm.state = STATE.Win;
        }

        var loads = game.Runtime.Scenes.LoadCount;
        Type(game, CheatsOf(game).CheatStage);
        game.WaitUntil("the game scene reloaded", () => game.Runtime.Scenes.LoadCount > loads, 1f);
        game.Step(2);
        Assert.Equal(shownLevel, Singleton<EX_LevelManager>.Instance!.currentLevelNumber + 1);
        Assert.Equal(150, game.Store.GetInt(SettingsKeys.TicketCount, 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_reset_code_erases_the_store_and_never_leaves_a_level_below_the_first(bool won)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, 9);
        store.SetFloat(SettingsKeys.GemCount, 5000f);
        using var game = Launch(store);
        if (won)
        {
            game.Gm.state = STATE.Win;
        }

        var loads = game.Runtime.Scenes.LoadCount;
        Type(game, CheatsOf(game).CheatReset);
        game.WaitUntil("the game scene reloaded", () => game.Runtime.Scenes.LoadCount > loads, 1f);
        game.Step(2);
        Assert.Equal(0, game.Store.GetInt(SettingsKeys.Level, 0));
        Assert.Equal(0, Singleton<EX_LevelManager>.Instance!.currentLevelNumber);
        Assert.Equal(0f, game.Store.GetFloat(SettingsKeys.GemCount, 0f));
    }

    [Fact]
    public void The_max_code_buys_the_shown_locked_top_and_fifty_start_level_upgrades()
    {
        using var game = Launch();
        var shop = game.Gm.GyrotopSelectionSc!;
        shop.SelectNextGyrotop();
        game.Step(30);
        Assert.Equal(1, shop.ShowingGyrotopID);
        Assert.Equal(0, game.Store.GetInt(SettingsKeys.Unlocked(0, 1), 0));

        Type(game, CheatsOf(game).CheatMax);
        game.Seconds(1.5f);

        Assert.Equal(1, game.Store.GetInt(SettingsKeys.Unlocked(0, 1), 0));
        Assert.Equal(1, game.Gm.CurrentGyrotopId);
        Assert.Equal(51, game.Store.GetInt(SettingsKeys.StartLevelCurrentLevel(0, 1), 1));
        Assert.True(game.Gm.gemCount > 1e11f);
    }

    [Fact]
    public void A_wrong_sequence_does_nothing_and_the_history_keeps_the_last_six_letters()
    {
        using var game = Launch();
        var cheats = CheatsOf(game);
        var gems = game.Gm.gemCount;
        Type(game, "LRDLRDLR");
        Assert.Equal(gems, game.Gm.gemCount);
        Assert.Equal(["D", "L", "R", "D", "L", "R"], cheats.CurrentCheatText);
    }

    [Fact]
    public void A_tap_on_a_strip_still_reaches_the_game()
    {
        using var game = Launch();
        Assert.False(game.Gm.LevelStarted);
        var mid = (Cheats.LeftArea.Min + Cheats.LeftArea.Max) / 2f;
        game.Tap(mid.X, mid.Y);
        game.Step(2);
        Assert.Equal(["L"], CheatsOf(game).CurrentCheatText);
        Assert.True(game.Gm.LevelStarted);
    }
}
