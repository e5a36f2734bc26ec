using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Services;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Tuning;

public sealed class PrivacySettingsTests
{
    [Fact]
    public void Consent_defaults_to_yes_and_a_refusal_stops_analytics_and_persists()
    {
        var store = new MemorySettingsStore();
        var sdk = new ScriptedPublisherSdk();
        using (var privacy = new PrivacySettings(store, sdk))
        {
            Assert.True(privacy.AnalyticsConsent);
            sdk.LogEvent("btn_SndOffBtn", 3);

            privacy.SetAnalyticsConsent(false);
            sdk.LogEvent("btn_SndOnBtn", 3);
            sdk.LevelStarted(3);
        }

        Assert.Equal(new[] { new PublisherCall(PublisherCallKind.Event, "btn_SndOffBtn", 3) }, sdk.Calls);
        Assert.Equal(0, store.GetInt(SettingsKeys.AnalyticsConsent, -1));

        // The next launch applies the stored refusal to its SDK at once.
        var nextSdk = new ScriptedPublisherSdk();
        using var next = new PrivacySettings(store, nextSdk);
        Assert.False(nextSdk.AnalyticsConsent);
        next.ToggleAnalyticsConsent();
        nextSdk.LevelCompleted(4);
        Assert.Equal(new[] { new PublisherCall(PublisherCallKind.LevelCompleted, string.Empty, 4) }, nextSdk.Calls);
    }

    [Fact]
    public void Asking_the_sdk_for_its_settings_view_opens_the_model()
    {
        var sdk = new ScriptedPublisherSdk();
        using var privacy = new PrivacySettings(new MemorySettingsStore(), sdk);
        var changes = 0;
        privacy.Changed += () => changes++;

        sdk.OpenSettingsView();
        sdk.OpenSettingsView();
        Assert.True(privacy.IsOpen);
        privacy.Close();

        Assert.False(privacy.IsOpen);
        Assert.Equal(2, changes);
    }
}
