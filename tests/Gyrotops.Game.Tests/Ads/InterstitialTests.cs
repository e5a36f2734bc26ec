using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Core;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Ads;

public sealed class InterstitialTests
{
    // stored level (0-based), interstitial ready → interReady, interNotReady, interstitials shown
    [Theory]
    [InlineData(0, true, 0, 0, 0)]
    [InlineData(1, true, 1, 0, 1)]
    [InlineData(1, false, 0, 1, 0)]
    public void The_next_level_button_shows_an_interstitial_from_level_2_when_one_is_ready(int level, bool ready, int readyEvents, int notReadyEvents, int shown)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, level);
        using var game = new AdsGame(store).Launched();
        game.Ads.InterstitialReady = ready;
        Assert.True(game.Timer.canShowAD);
        var loads = game.GameLoads;

        game.Ui.NextLevelButton();
        game.Host.Step(2);

        Assert.Equal(readyEvents, game.Events("interReady"));
        Assert.Equal(notReadyEvents, game.Events("interNotReady"));
        Assert.Equal(shown, game.Ads.InterstitialsShown);
        Assert.Equal(loads + 1, game.GameLoads);
        Assert.Equal(shown == 0, game.Timer.canShowAD);
        if (readyEvents == 1)
        {
            Assert.Contains(new PublisherCall(PublisherCallKind.Event, "interReady", 2), game.Sdk.Calls);
        }
    }

    [Fact]
    public void A_rewarded_ad_finished_at_second_10_blocks_interstitials_until_second_45()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, 1);
        using var game = new AdsGame(store).Launched();
        game.Until(10);
        game.Ui.Up100LvRWButton();
        game.Ads.Complete(RewardedResult.Finished);
        Assert.False(game.Timer.canShowAD);

        game.Until(44.9);
        Assert.False(game.Timer.canShowAD);
        game.Ui.NextLevelButton();
        game.Host.Step(2);
        Assert.Equal(0, game.Events("interReady") + game.Events("interNotReady"));

        game.Until(45.1);
        Assert.True(game.Timer.canShowAD);
        game.Ui.NextLevelButton();
        game.Host.Step(2);
        Assert.Equal(1, game.Events("interReady"));
    }

    [Fact]
    public void A_skipped_rewarded_ad_does_not_postpone_the_next_interstitial()
    {
        using var game = new AdsGame().Launched();
        game.Ui.Up100LvRWButton();
        game.Ads.Complete(RewardedResult.Skipped);
        Assert.True(game.Timer.canShowAD);
    }
}
