using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Services;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Tuning;

public sealed class PrivacySettingsTests
{
    private sealed class Transport : IAnalyticsConsentListener
    {
        public List<AnalyticsConsentState> Heard { get; } = [];

        public void OnAnalyticsConsent(AnalyticsConsentState state) => Heard.Add(state);
    }

    [Fact]
    public void Consent_starts_unasked_and_off_then_follows_the_answer_and_persists()
    {
        var store = new MemorySettingsStore();
        var sdk = new ScriptedPublisherSdk();
        var transport = new Transport();
        using (var privacy = new PrivacySettings(store, sdk, transport))
        {
            // Not asked: off for the game, and the transport (which holds events until the answer) is told so.
            Assert.False(privacy.AnalyticsConsent);
            Assert.False(privacy.Asked);
            Assert.False(store.HasKey(SettingsKeys.AnalyticsConsent));
            Assert.Equal([AnalyticsConsentState.Undecided], transport.Heard);
            sdk.LogEvent("btn_SndOffBtn", 3);

            privacy.SetAnalyticsConsent(true);
            Assert.True(privacy.AnalyticsConsent);
            sdk.LogEvent("btn_SndOnBtn", 3);

            privacy.SetAnalyticsConsent(false);
            sdk.LogEvent("btn_SndOffBtn", 3);
            sdk.LevelStarted(3);
            Assert.Equal([AnalyticsConsentState.Undecided, AnalyticsConsentState.Allowed, AnalyticsConsentState.Denied], transport.Heard);
        }

        Assert.Equal(
            new[] { new PublisherCall(PublisherCallKind.Event, "btn_SndOffBtn", 3), new PublisherCall(PublisherCallKind.Event, "btn_SndOnBtn", 3) },
            sdk.Calls);
        Assert.Equal(0, store.GetInt(SettingsKeys.AnalyticsConsent, -1));

        // The next launch applies the stored refusal at once, and the question is not asked again.
        var nextSdk = new ScriptedPublisherSdk();
        var nextTransport = new Transport();
        using var next = new PrivacySettings(store, nextSdk, nextTransport);
        Assert.True(next.Asked);
        Assert.False(nextSdk.AnalyticsConsent);
        Assert.Equal([AnalyticsConsentState.Denied], nextTransport.Heard);
        next.ToggleAnalyticsConsent();
        nextSdk.LevelCompleted(4);
        Assert.Equal(new[] { new PublisherCall(PublisherCallKind.LevelCompleted, string.Empty, 4) }, nextSdk.Calls);
    }

    [Theory]
    [InlineData(null, AnalyticsConsentState.Undecided)]
    [InlineData(0, AnalyticsConsentState.Denied)]
    [InlineData(1, AnalyticsConsentState.Allowed)]
    [InlineData(7, AnalyticsConsentState.Allowed)]
    public void The_stored_answer_reads_as_a_state(int? stored, AnalyticsConsentState expected)
    {
        var store = new MemorySettingsStore();
        if (stored is { } v)
        {
            store.SetInt(SettingsKeys.AnalyticsConsent, v);
        }

        Assert.Equal(expected, AnalyticsConsentStore.Read(store));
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
