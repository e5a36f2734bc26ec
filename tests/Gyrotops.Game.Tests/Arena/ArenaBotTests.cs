using Gyrotops.Engine.Services;
using Gyrotops.Game.Automation;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Arena;

public sealed class ArenaBotTests
{
    [Theory]
    [InlineData(true, 450f)]
    [InlineData(false, 150f)]
    public void On_a_due_level_the_bot_plays_one_arena_match_claims_by_its_ad_mode_and_then_plays_the_level(bool acceptRewarded, float paid)
    {
        var store = ArenaFixture.StoreWith(level: 50);
        store.SetInt(SettingsKeys.Level, 3); // the fourth level: due for a visit
        using var game = new ArenaFixture(store);
        game.Ads.AutoResult = RewardedResult.Finished;
        var bot = new AutoplayBot(game.Runtime, game.Input, levels: 1) { AcceptRewardedOffers = acceptRewarded };

        var frames = 0;
        while (bot.ArenaMatches.Count == 0 || !game.Gm.LevelStarted)
        {
            bot.BeforeFrame();
            game.Step();
            Assert.True(++frames < 60 * 90, "the bot plays the match and starts the level");
        }

        var m = Assert.Single(bot.ArenaMatches);
        Assert.Equal((4, 0, 50, 15, "won"), (m.Level, m.Tier, m.PlayerLevel, m.OpponentLevel, m.Outcome));
        Assert.InRange(m.Knocks, 4, 6);
        Assert.Equal(0, m.ScoreBefore);
        Assert.Equal(game.Store.GetInt(SettingsKeys.PlayerArenaScore, 0), m.ScoreAfter);
        Assert.InRange(m.ScoreAfter, 25, 34);
        Assert.Equal(paid, m.GemsPaid);
        Assert.Equal(acceptRewarded ? 1 : 0, game.Ads.Requests.Count(r => r == (int)Gyrotops.Game.Core.Buttons.arenaGemClaimRw));
        Assert.False(game.Gm.inArenaScene);
        Assert.Single(bot.ArenaReport());
    }
}
