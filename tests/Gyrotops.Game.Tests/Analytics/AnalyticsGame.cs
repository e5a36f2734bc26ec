using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Services;

namespace Gyrotops.Game.Tests.Analytics;

/// <summary>
/// A launch of the real game from the start-up scene, headless at 50 frames a second, with every
/// analytics port scripted: the publisher SDK, attribution, the social app-events SDK, the
/// analytics SDK (whose dependency check waits for the test) and the consent transport.
/// </summary>
internal sealed class AnalyticsGame : IDisposable
{
    private static readonly Lazy<GameContent> Content = new(() => GameContent.Load(new Log()));

    public AnalyticsGame(MemorySettingsStore? store = null, ScriptedSocialAppEvents? social = null, bool launch = true)
    {
        Store = store ?? new MemorySettingsStore();
        Social = social ?? new ScriptedSocialAppEvents();
        Runtime = new Runtime(Store, 5);
        Runtime.Services.Register<IAudioPort>(new HeadlessAudio());
        Runtime.Services.Register<IHaptics>(new HeadlessHaptics());
        Runtime.Services.Register<IPublisherSdk>(Sdk);
        Runtime.Services.Register<IAdLayer>(Ads.Attach(Runtime));
        Runtime.Services.Register<IAttribution>(Attribution);
        Runtime.Services.Register<ISocialAppEvents>(Social);
        Runtime.Services.Register<IAnalyticsSdk>(Analytics);
        Runtime.Services.Register<IAnalyticsConsentListener>(Consent);
        GameScenes.Register(Runtime, Content.Value);
        Runtime.Scenes.LoadSceneNow(GameScenes.StartupIndex);
        Host = new HeadlessHost(Runtime, 1f / 50f);
        if (launch)
        {
            Launched();
        }
    }

    public MemorySettingsStore Store { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public ScriptedPublisherSdk Sdk { get; } = new();

    public ScriptedAdLayer Ads { get; } = new();

    public ScriptedAttribution Attribution { get; } = new();

    public ScriptedSocialAppEvents Social { get; }

    public ScriptedAnalyticsSdk Analytics { get; } = new();

    public ConsentTransport Consent { get; } = new();

    public EX_GameManager Gm => Runtime.FindObjectOfType<EX_GameManager>()!;

    public EX_UIManager Ui => Runtime.FindObjectOfType<EX_UIManager>()!;

    public bool InGame => Runtime.Scenes.ActiveScene.BuildIndex == GameScenes.GameIndex;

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

    public AnalyticsGame Launched()
    {
        for (var i = 0; i < 400 && !InGame; i++)
        {
            Host.Step();
        }

        Host.Step();
        Assert.True(InGame);
        return this;
    }

    /// <summary>Presses and releases the pointer over the middle of a shown button, as a player does.</summary>
    public void Press(string buttonName)
    {
        var button = Runtime.FindByName(buttonName) ?? throw new InvalidOperationException("no object " + buttonName);
        Assert.True(button.ActiveInHierarchy, buttonName + " is not shown");
        var input = Runtime.Input;
        Assert.True(UiSystem.TrySpaceOf(button.Transform, input.ScreenWidth, input.ScreenHeight, out var space));
        var centre = (space.Min + space.Max) / 2f;
        Host.Tap(centre.X / input.ScreenWidth, centre.Y / input.ScreenHeight);
        Host.Step();
    }

    public void Dispose() => Runtime.Dispose();

    internal sealed class ConsentTransport : IAnalyticsConsentListener
    {
        public List<AnalyticsConsentState> Heard { get; } = [];

        public void OnAnalyticsConsent(AnalyticsConsentState state) => Heard.Add(state);
    }
}
