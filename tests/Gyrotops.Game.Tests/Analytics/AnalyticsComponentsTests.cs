using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Services;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Analytics;

/// <summary>The two analytics components of the start-up scene, and the first-launch consent question.</summary>
public sealed class AnalyticsComponentsTests
{
    [Fact]
    public void The_dependency_check_completes_off_the_main_thread_and_collection_starts_on_it()
    {
        using var game = new AnalyticsGame();
        var main = Environment.CurrentManagedThreadId;
        var controller = AnalyticsController.Instance!;
        Assert.Equal(1, game.Analytics.ChecksStarted);
        Assert.False(game.Analytics.CollectionEnabled);

        // The completion runs on a worker thread and changes nothing the game sees.
        var worker = new Thread(() => game.Analytics.CompleteCheck(DependencyStatus.Available));
        worker.Start();
        worker.Join();
        Thread.Sleep(50); // the continuation runs on the thread pool
        Assert.False(game.Analytics.CollectionEnabled);
        Assert.False(controller.DependenciesChecked);

        // A later frame applies it: collection on from the main thread, the default instance taken.
        Assert.True(UntilChecked(game));
        Assert.True(game.Analytics.CollectionEnabled);
        Assert.Equal(main, game.Analytics.CollectionEnabledOnThread);
        Assert.True(game.Analytics.DefaultInstanceTaken);
        Assert.DoesNotContain(game.Runtime.Log.Recent, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_failed_dependency_check_still_enables_collection_and_logs_the_status()
    {
        using var game = new AnalyticsGame();
        game.Analytics.CompleteCheck(DependencyStatus.UnavailableMissing);
        Assert.True(UntilChecked(game));
        Assert.True(game.Analytics.CollectionEnabled);
        Assert.False(game.Analytics.DefaultInstanceTaken);
        Assert.Contains(game.Runtime.Log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("UnavailableMissing", StringComparison.Ordinal));
    }

    [Fact]
    public void An_impression_sends_both_events_with_the_six_parameters_once_even_after_the_start_up_scene_reloads()
    {
        var store = new MemorySettingsStore();
        store.SetString(AnalyticsSettings.AdPlatformSetting, "MediationX");
        using var game = new AnalyticsGame(store);
        game.Analytics.CompleteCheck(DependencyStatus.Available);
        Assert.True(UntilChecked(game));
        var first = AnalyticsController.Instance;

        // A second start-up scene brings copies of both components; they go, the first ones stay.
        game.Runtime.Scenes.LoadSceneNow(GameScenes.StartupIndex);
        game.Host.Step(2);
        Assert.Same(first, AnalyticsController.Instance);
        Assert.Single(FindAll<AnalyticsController>(game.Runtime));
        Assert.Single(FindAll<SocialAppEventsManager>(game.Runtime));
        Assert.Equal(1, game.Analytics.ChecksStarted);

        game.Ads.RaiseImpression(new AdImpression("network-a", "rewarded-main", "rewarded_video", 0.0125));
        Assert.Equal(["ad_impression", "custom_ad_impression"], game.Analytics.Events.Select(e => e.Name));
        foreach (var e in game.Analytics.Events)
        {
            Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], e.Parameters.Select(p => p.Key));
            Assert.Equal("MediationX", e["ad_platform"]);
            Assert.Equal("network-a", e["ad_source"]);
            Assert.Equal("rewarded-main", e["ad_unit_name"]);
            Assert.Equal("rewarded_video", e["ad_format"]);
            Assert.Equal(0.0125, e["value"]);
            Assert.Equal("USD", e["currency"]);
        }

        Assert.Contains(game.Runtime.Log.Recent, l => l.Message.StartsWith("custom_ad_impression", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, true, 1, 1)]
    [InlineData(false, false, 1, 0)]
    [InlineData(true, true, 0, 1)]
    public void The_social_sdk_reports_one_activation_per_launch(bool alreadyStarted, bool completes, int initializeCalls, int activations)
    {
        var social = new ScriptedSocialAppEvents { IsInitialized = alreadyStarted, InitializesAtOnce = completes };
        using var game = new AnalyticsGame(social: social);
        game.Runtime.Scenes.LoadSceneNow(GameScenes.StartupIndex);
        game.Host.Step(2);
        Assert.Equal(initializeCalls, social.InitializeCalls);
        Assert.Equal(activations, social.Activations);
        if (!completes)
        {
            social.CompleteInitialize();
            Assert.Equal(1, social.Activations);
        }
    }

    [Fact]
    public void The_three_social_operations_send_their_parameters()
    {
        using var game = new AnalyticsGame();
        var m = SocialAppEventsManager.Instance!;
        m.LogAchievedLevelEvent("12", "runner", 340);
        m.LogRevivePanel("12", "runner", 340, 77, 41.5f, "spike");
        m.LogGameOver("12", "runner", 340, 77, 41.5f, "spike");
        var e = game.Social.Events;
        Assert.Equal([SocialEventNames.LevelAchieved, "Level_End", "Game_Over"], e.Select(x => x.Name));
        Assert.Equal("level=12 content_type=runner virtual_currency=340", Line(e[0]));
        Assert.Equal("level=12 content_type=runner obstacle=spike", Line(e[1]));
        Assert.Equal("level=12 content_type=runner virtual_currency=340 score=77 time_spent=41.5 obstacle=spike", Line(e[2]));
    }

    [Fact]
    public void The_first_launch_asks_and_allow_pressed_for_real_stores_yes_and_tells_the_transport()
    {
        var store = new MemorySettingsStore();
        using (var game = new AnalyticsGame(store))
        {
            var panel = game.Runtime.FindByName("ConsentPanel")!;
            Assert.True(panel.ActiveInHierarchy);
            Assert.Equal(AnalyticsConsentState.Undecided, game.Consent.Heard[^1]);

            game.Press(ConsentPanel.AllowButtonName);
            Assert.False(panel.ActiveSelf);
            Assert.Equal(1, store.GetInt(SettingsKeys.AnalyticsConsent, 0));
            Assert.Equal(AnalyticsConsentState.Allowed, game.Consent.Heard[^1]);
            Assert.True(game.Sdk.AnalyticsConsent);
        }

        using var again = new AnalyticsGame(store);
        Assert.False(again.Runtime.FindByName("ConsentPanel", includeInactive: true)!.ActiveSelf);
        Assert.Equal([AnalyticsConsentState.Allowed], again.Consent.Heard);
    }

    [Fact]
    public void Not_now_keeps_analytics_off_and_the_privacy_switch_can_allow_it_later()
    {
        var store = new MemorySettingsStore();
        using var game = new AnalyticsGame(store);
        game.Press(ConsentPanel.NotNowButtonName);
        Assert.False(game.Runtime.FindByName("ConsentPanel", includeInactive: true)!.ActiveSelf);
        Assert.Equal(0, store.GetInt(SettingsKeys.AnalyticsConsent, 1));
        Assert.Equal(AnalyticsConsentState.Denied, game.Consent.Heard[^1]);
        Assert.False(game.Sdk.AnalyticsConsent);

        game.Sdk.ClearCalls();
        game.Press("SoundButton");
        Assert.Empty(game.Sdk.Calls);

        game.Press("QuokkaSettingsBtn");
        game.Press("AnalyticsSwitch");
        Assert.Equal(AnalyticsConsentState.Allowed, game.Consent.Heard[^1]);
        game.Press("Close");
        game.Press("SoundButton");
        Assert.Equal(["btn_SndOnBtn 1"], game.Named());
    }

    [Fact]
    public void The_question_does_not_swallow_the_tap_that_starts_a_run()
    {
        using var game = new AnalyticsGame();
        Assert.True(game.Runtime.FindByName("ConsentPanel")!.ActiveInHierarchy);
        game.Host.Tap(0.5f, 0.7f);
        game.Host.Step(3);
        Assert.True(game.Gm.LevelStarted);
    }

    // The check's completion comes on a worker thread whenever the pool runs it: frames go on until a frame has applied it.
    private static bool UntilChecked(AnalyticsGame game)
    {
        var until = Environment.TickCount64 + 10_000;
        while (!AnalyticsController.Instance!.DependenciesChecked && Environment.TickCount64 < until)
        {
            game.Host.Step();
            Thread.Sleep(1);
        }

        return AnalyticsController.Instance.DependenciesChecked;
    }

    private static string Line(RecordedEvent e) =>
        string.Join(' ', e.Parameters.Select(p => p.Key + "=" + Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture)));

    private static List<T> FindAll<T>(Runtime runtime)
        where T : Component
    {
        var found = new List<T>();
        runtime.FindObjectsOfType(found);
        return found;
    }
}
