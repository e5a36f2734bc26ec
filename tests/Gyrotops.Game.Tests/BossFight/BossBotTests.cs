using Gyrotops.Engine.Services;
using Gyrotops.Game.Automation;
using Gyrotops.Game.BossFight;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.BossFight;

public sealed class BossBotTests
{
    [Theory]
    [InlineData(false, 5000f, false)]
    [InlineData(true, 15000f, true)]
    public void The_bot_goes_into_an_open_boss_fight_takes_or_declines_the_offers_and_comes_back(bool ads, float gems, bool claimed)
    {
        using var game = new BossScene();
        game.EnsureFighters();
        game.Ads.AutoResult = RewardedResult.Finished;
        var bot = new AutoplayBot(game.Runtime, game.Input) { AcceptRewardedOffers = ads };
        Run(game, bot, "the bot starts the fight", () => game.Fight.FightStarted, 10f);
        Assert.Equal(0, game.Gm.ticketCount);
        Assert.Equal(0, game.Fight.CurrentBossID);

        // The boss's health reaching 0 ends the fight.
        game.Fight.Boss!.GetComponent<BossB>()!.BossHealth = 0;
        game.Fight.CompleteFight();
        var loads = game.Loads;
        Run(game, bot, "the bot is back on the start screen", () => !game.Fight.FightStarted && game.Loads == loads + (claimed ? 0 : 1) && game.Gm.Tutorial!.ActiveInHierarchy, 20f);

        Assert.Equal(1, game.Store.GetInt(SettingsKeys.BossDefeated(0), 0));
        Assert.Equal(gems, game.Store.GetFloat(SettingsKeys.GemCount, 0f));
        Assert.Equal(claimed ? 1 : 0, game.Store.GetInt(SettingsKeys.GtSelection, 0));
        var fight = Assert.Single(bot.BossFightReport());
        Assert.Equal(0, fight.BossId);
        Assert.Equal(GameHarnessContent.CommonTopName(0), fight.Top);
        Assert.Equal("won", fight.Outcome);
        Assert.Equal(gems, fight.GemsPaid);
        Assert.Equal(claimed, fight.TopClaimed);
        Assert.Equal(250, fight.DamageDealt);
    }

    [Theory]
    [InlineData(true, "second-attempt-lost")]
    [InlineData(false, "lost")]
    public void The_bot_takes_the_second_attempt_only_with_ads_and_a_lost_fight_ends_on_the_start_screen(bool ads, string outcome)
    {
        using var game = new BossScene();
        game.EnsureFighters();
        game.Ads.AutoResult = RewardedResult.Finished;
        var bot = new AutoplayBot(game.Runtime, game.Input) { AcceptRewardedOffers = ads };
        Run(game, bot, "the bot starts the fight", () => game.Fight.FightStarted, 10f);
        var loads = game.Loads;
        game.Fight.ShowTryAgainUI();
        if (ads)
        {
            Run(game, bot, "the second attempt starts", () => game.Fight.FightTryAgain && !game.Fight.FightFailed, 10f);
            game.Fight.ShowFailedUI();
        }

        Run(game, bot, "the bot is back on the start screen", () => game.Loads == loads + 1 && game.Gm.Tutorial!.ActiveInHierarchy, 20f);
        Assert.Equal(0, game.Store.GetInt(SettingsKeys.BossDefeated(0), 0));
        var fight = Assert.Single(bot.BossFightReport());
        Assert.Equal(outcome, fight.Outcome);
        Assert.Equal(0f, fight.GemsPaid);
        Assert.False(fight.TopClaimed);
    }

    [Theory]
    [InlineData(5, 100, 0)]
    [InlineData(4, 100, 1)]
    [InlineData(5, 99, 1)]
    public void Without_a_ticket_or_an_open_boss_the_bot_plays_the_runner_instead(int stage, int topLevel, int tickets)
    {
        using var game = new BossScene(stage, topLevel, tickets);
        var bot = new AutoplayBot(game.Runtime, game.Input);
        Run(game, bot, "the run starts (an arena visit may come first)", () => game.Gm.LevelStarted, 90f);
        Assert.False(game.Fight.FightStarted);
        Assert.Equal(0, game.Events("btn_BossFightBtn"));
        Assert.Empty(bot.BossFightReport());
    }

    private static void Run(BossScene game, AutoplayBot bot, string what, Func<bool> done, float seconds)
    {
        var frames = (int)(seconds * 50f);
        for (var i = 0; i < frames && !done(); i++)
        {
            bot.BeforeFrame();
            game.Step();
        }

        Assert.True(done(), "waited " + seconds + " s for: " + what);
    }

    private static class GameHarnessContent
    {
        public static string CommonTopName(int id) => Harness.GameHarness.Content.Tops.Common[id].Name;
    }
}
