using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Services;
using Gyrotops.Game.Tests.Harness;

namespace Gyrotops.Game.Tests.Analytics;

/// <summary>
/// A launch of the real game from the start-up scene, headless at 50 frames a second, with every
/// analytics port scripted: the publisher SDK, attribution, the social app-events SDK, the
/// analytics SDK (whose dependency check waits for the test) and the consent transport.
/// </summary>
internal sealed class AnalyticsGame : GameHarness
{
    public AnalyticsGame(MemorySettingsStore? store = null, ScriptedSocialAppEvents? social = null, bool launch = true)
        : this(store, social ?? new ScriptedSocialAppEvents(), new ScriptedAnalyticsSdk(), new ConsentTransport())
    {
        if (launch)
        {
            LaunchFromStartup();
        }
        else
        {
            LoadStartup();
        }
    }

    private AnalyticsGame(MemorySettingsStore? store, ScriptedSocialAppEvents social, ScriptedAnalyticsSdk analytics, ConsentTransport consent)
        : base(store, 5, 1f / 50f, HarnessPorts.Default with { Social = social, Analytics = analytics, Consent = consent })
    {
        Social = social;
        Analytics = analytics;
        Consent = consent;
    }

    public ScriptedSocialAppEvents Social { get; }

    public ScriptedAnalyticsSdk Analytics { get; }

    public ConsentTransport Consent { get; }

    /// <summary>The publisher's named events, in order, as "name level".</summary>
    public List<string> Named()
    {
        var names = new List<string>();
        foreach (var c in Sdk.Calls)
        {
            if (c.Kind == PublisherCallKind.Event)
            {
                names.Add(c.Name + " " + c.Level);
            }
        }

        return names;
    }

    internal sealed class ConsentTransport : IAnalyticsConsentListener
    {
        public List<AnalyticsConsentState> Heard { get; } = [];

        public void OnAnalyticsConsent(AnalyticsConsentState state) => Heard.Add(state);
    }
}
