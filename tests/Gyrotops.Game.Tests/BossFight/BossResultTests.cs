using Gyrotops.Engine.Services;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.BossFight;
using Gyrotops.Game.Core;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.BossFight;

public sealed class BossResultTests
{
    public static TheoryData<string, RewardedResult?, float> GemPaths => new()
    {
        { "ad watched", RewardedResult.Finished, 3f },
        { "ad skipped", RewardedResult.Skipped, 1f },
        { "ad failed", RewardedResult.Failed, 1f },
        { "declined", null, 1f },
    };

    [Theory]
    [MemberData(nameof(GemPaths))]
    public void A_won_fight_pays_its_reward_three_times_for_the_ad_once_otherwise_and_then_offers_the_bosses_top(string path, RewardedResult? result, float factor)
    {
        using var game = new BossScene(preset: s => s.SetFloat(SettingsKeys.GemCount, 100f));
        game.StartFightFromSelection();
        var fight = game.Fight;
        fight.CompleteFight();

        // Beaten from the moment its health reached 0, whatever the player takes afterwards.
        Assert.Equal(1, game.Store.GetInt(SettingsKeys.BossDefeated(0), 0));
        Assert.True(fight.FightCompleted);
        Assert.False(fight.GemUI!.ActiveSelf);
        game.Seconds(0.55f);
        Assert.True(fight.GemUI.ActiveSelf);
        Assert.Equal(EX_GameManager.ReturnMoneyText(game.Reward(0)), fight.GemText!.Text);
        Assert.True(fight.GemClaimRWButton!.ActiveSelf);
        Assert.False(fight.BossUI != null && fight.BossUI.ActiveSelf);
        game.Seconds(1.8f);
        Assert.False(fight.GemNothanksButton!.ActiveSelf);
        game.Seconds(0.3f);
        Assert.True(fight.GemNothanksButton.ActiveSelf);

        if (result is { } r)
        {
            game.Press(BossResultsUiNames.GemClaimRWButton);
            Assert.Equal([(int)Buttons.bossGemClaimRw], game.Ads.Requests);
            game.Ads.Complete(r);
        }
        else
        {
            game.Press(BossResultsUiNames.GemNothanksButton);
        }

        Assert.False(fight.GemClaimRWButton.ActiveSelf);
        Assert.False(fight.GemNothanksButton.ActiveSelf);
        Assert.Equal(100f, game.Gm.gemCount);
        game.Seconds(2.05f);
        Assert.True(100f + (game.Reward(0) * factor) == game.Gm.gemCount, path);
        Assert.Equal(game.Gm.gemCount, game.Store.GetFloat(SettingsKeys.GemCount, 0f));

        // A late second result of the same offer pays nothing more.
        fight.GemNoThanks();
        game.Seconds(2.1f);
        Assert.Equal(100f + (game.Reward(0) * factor), game.Gm.gemCount);

        Assert.False(fight.GemUI.ActiveSelf);
        Assert.True(fight.BossClaimUI!.ActiveSelf);
        for (var b = 0; b < fight.BossIconList.Count; b++)
        {
            Assert.Equal(b == 0, fight.BossIconList[b]!.ActiveSelf);
        }
    }

    [Fact]
    public void Beating_a_boss_whose_top_is_owned_pays_and_goes_back_to_the_runner_without_the_offer()
    {
        using var game = new BossScene();
        game.Own(1, 0);
        game.StartFightFromSelection();
        var loads = game.Loads;
        game.Fight.CompleteFight();
        game.Seconds(2.6f);
        game.Press(BossResultsUiNames.GemNothanksButton);
        game.Seconds(1.9f);
        Assert.Equal(loads, game.Loads);
        game.Seconds(0.3f);
        game.Step(2);
        Assert.Equal(loads + 1, game.Loads);
        Assert.Equal(game.Reward(0), game.Store.GetFloat(SettingsKeys.GemCount, 0f));
        Assert.Equal(1, game.Store.GetInt(SettingsKeys.BossDefeated(0), 0));
        Assert.False(game.Fight.FightStarted);
        Assert.False(game.Fight.BossClaimUI!.ActiveSelf);
    }

    [Fact]
    public void Claiming_the_bosses_top_makes_it_current_on_the_main_screen_at_evolution_0_without_a_reload()
    {
        using var game = new BossScene(topLevel: 260);
        game.StartFightFromSelection();
        var loads = game.Loads;
        var fight = game.Fight;
        fight.CompleteFight();
        game.Seconds(0.6f);
        game.Press(BossResultsUiNames.GemClaimRWButton);
        game.Ads.Complete(RewardedResult.Finished);
        game.Seconds(2.1f);
        Assert.True(fight.BossClaimRWButton!.ActiveSelf);
        game.Press(BossResultsUiNames.BossClaimRWButton);
        Assert.Equal([(int)Buttons.bossGemClaimRw, (int)Buttons.bossClaimRw], game.Ads.Requests);
        game.Ads.Complete(RewardedResult.Finished);
        game.Step();

        Assert.Equal(loads, game.Loads);
        Assert.False(fight.FightStarted || fight.FightCompleted || fight.FightFailed || fight.FightTryAgain);
        Assert.Equal((1, 0), (game.Gm.CurrentGyrotopSelection, game.Gm.CurrentGyrotopId));
        Assert.Equal(1, game.Store.GetInt(SettingsKeys.GtSelection, 0));
        Assert.Equal(0, game.Store.GetInt(SettingsKeys.CurrentId(1), -1));
        var rec = game.Player.bossGyrotops[0];
        Assert.True(rec.GyrotopParent!.ActiveSelf);
        Assert.True(rec.GyrotopList[0]!.ActiveSelf);
        Assert.False(fight.BossClaimUI!.ActiveSelf);
        Assert.False(game.Selection.BossFightUI!.ActiveSelf);
        Assert.True(game.Gm.Tutorial!.ActiveSelf);
        Assert.True(game.Gm.gemTextParent!.ActiveSelf);
        Assert.True(game.Parts.Camera.Camera.GameObject.ActiveSelf);
        Assert.True(game.Gm.ClickBlock!.ActiveSelf);
        Assert.Equal(3f * game.Reward(0), game.Gm.gemCount);
    }

    [Fact]
    public void Declining_the_bosses_top_goes_back_to_the_runner()
    {
        using var game = new BossScene();
        game.StartFightFromSelection();
        var loads = game.Loads;
        game.Fight.CompleteFight();
        game.Seconds(2.6f);
        game.Press(BossResultsUiNames.GemNothanksButton);
        game.Seconds(2.1f);
        Assert.False(game.Fight.BossNothanksButton!.ActiveSelf);
        game.Seconds(2.05f);
        game.Press(BossResultsUiNames.BossNothanksButton);
        game.Step(2);
        Assert.Equal(loads + 1, game.Loads);
        Assert.Equal(0, game.Store.GetInt(SettingsKeys.GtSelection, 0));
        Assert.Equal(0, game.Store.GetInt(SettingsKeys.Unlocked(1, 0), 0));
    }

    [Theory]
    [InlineData("time")]
    [InlineData("hearts")]
    public void A_first_loss_offers_a_second_attempt_which_keeps_the_bosses_health_and_a_second_loss_is_final(string how)
    {
        using var game = new BossScene();
        game.StartFightFromSelection();
        var fight = game.Fight;
        var boss = fight.Boss!.GetComponent<BossB>()!;
        boss.BossHealth = 120;
        var fighter = fight.Player!.GetComponent<BossFightPlayer>()!;
        if (how == "hearts")
        {
            fighter.health = 0f;
        }

        fight.ShowTryAgainUI();
        Assert.True(fight.FightFailed);
        game.Seconds(0.55f);
        Assert.True(fight.TryAgainUI!.ActiveSelf);
        Assert.True(fight.TryAgainRWButton!.ActiveSelf);
        Assert.False(fight.TryAgainNothanksButton!.ActiveSelf);
        game.Seconds(2.05f);
        Assert.True(fight.TryAgainNothanksButton.ActiveSelf);

        game.Press(BossResultsUiNames.TryAgainRWButton);
        Assert.Equal([(int)Buttons.bossTryAgainRw], game.Ads.Requests);
        game.Ads.Complete(RewardedResult.Finished);
        game.Step();

        Assert.True(fight.FightTryAgain);
        Assert.True(fight.FightStarted);
        Assert.False(fight.FightFailed);
        Assert.False(fight.TryAgainUI.ActiveSelf);
        Assert.Equal(120, boss.BossHealth);
        foreach (var heart in fight.PlayerHeartList)
        {
            Assert.True(heart!.ActiveSelf);
        }

        // The second loss, whichever way, ends on the final panel; its button goes back to the runner.
        var loads = game.Loads;
        fight.ShowFailedUI();
        game.Seconds(0.55f);
        Assert.True(fight.FailUI!.ActiveSelf);
        Assert.False(fight.TryAgainUI.ActiveSelf);
        game.Press(BossResultsUiNames.FailButton);
        game.Step(2);
        Assert.Equal(loads + 1, game.Loads);
        Assert.Equal(0, game.Store.GetInt(SettingsKeys.BossDefeated(0), 0));
    }

    [Fact]
    public void Declining_the_second_attempt_goes_back_to_the_runner()
    {
        using var game = new BossScene();
        game.StartFightFromSelection();
        var loads = game.Loads;
        game.Fight.ShowTryAgainUI();
        game.Seconds(2.6f);
        game.Press(BossResultsUiNames.TryAgainNothanksButton);
        game.Step(2);
        Assert.Equal(loads + 1, game.Loads);
        Assert.Equal(0, game.Gm.ticketCount);
    }

    [Fact]
    public void A_handler_cancels_the_decline_still_to_come()
    {
        using var game = new BossScene();
        game.StartFightFromSelection();
        var fight = game.Fight;
        fight.ShowTryAgainUI();
        game.Seconds(0.55f);
        fight.TryAgainRWCompleted();
        game.Seconds(3f);
        Assert.False(fight.TryAgainNothanksButton!.ActiveSelf);
        Assert.True(fight.FightStarted);
        Assert.False(fight.FightFailed);
    }
}
