using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Scenes;

namespace Gyrotops.Game.Tests.Run;

/// <summary>
/// The real game scene, composed by the game's own composer from the shipped content, driven
/// headless at 50 frames a second with a scripted pointer, silent audio, recorded haptics, a
/// scripted publisher and a scripted ad layer (with or without rewarded videos).
/// </summary>
internal sealed class RunScene : IDisposable
{
    private static readonly Lazy<GameContent> Content = new(() => GameContent.Load(new Log()));

    public RunScene(MemorySettingsStore? store = null, bool rewardedAds = true, int seed = 11)
    {
        Store = store ?? new MemorySettingsStore();
        Runtime = new Runtime(Store, seed);
        Runtime.Log.AddSink(Lines);
        Runtime.Services.Register<IAudioPort>(Audio);
        Runtime.Services.Register<IHaptics>(Haptics);
        Runtime.Services.Register<IPublisherSdk>(Sdk);
        Ads.Available = rewardedAds;
        Runtime.Services.Register<IAdLayer>(Ads.Attach(Runtime));

        // Through the start-up scene, as a launch goes: the ad layer starts, then the game scene loads.
        GameScenes.Register(Runtime, Content.Value);
        Runtime.Scenes.LoadSceneNow(GameScenes.StartupIndex);
        Host = new HeadlessHost(Runtime, 1f / 50f);
        for (var i = 0; i < 10 && Runtime.Scenes.ActiveScene.BuildIndex != GameScenes.GameIndex; i++)
        {
            Host.Step();
        }

        Host.Step();
    }

    public MemorySettingsStore Store { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public LogLines Lines { get; } = new();

    public HeadlessAudio Audio { get; } = new();

    public HeadlessHaptics Haptics { get; } = new();

    public ScriptedPublisherSdk Sdk { get; } = new();

    public ScriptedAdLayer Ads { get; } = new();

    public EX_GameManager Gm => Singleton<EX_GameManager>.Instance!;

    public EX_UIManager Ui => Singleton<EX_UIManager>.Instance!;

    public GameObject Named(string name) => Runtime.FindByName(name) ?? throw new InvalidOperationException("no object " + name);

    /// <summary>Presses and releases the pointer over the middle of a shown button, as a player does.</summary>
    public void Press(string buttonName)
    {
        var button = Named(buttonName);
        Assert.True(button.ActiveInHierarchy, buttonName + " is not shown");
        var input = Runtime.Input;
        Assert.True(UiSystem.TrySpaceOf(button.Transform, input.ScreenWidth, input.ScreenHeight, out var space));
        var centre = (space.Min + space.Max) / 2f;
        Host.Tap(centre.X / input.ScreenWidth, centre.Y / input.ScreenHeight);
        Host.Step();
    }

    /// <summary>The tap on the start screen (high over the road, away from the buttons).</summary>
    public void TapToStart()
    {
        Host.Tap(0.5f, 0.7f);
        Host.Step();
    }

    public void Seconds(float s) => Host.StepSeconds(s);

    /// <summary>Runs the frames of a scene reload.</summary>
    public void AfterReload() => Host.Step(2);

    public int Calls(PublisherCallKind kind) => Sdk.Calls.Count(c => c.Kind == kind);

    public static Vector3 Somewhere => new(0f, 1f, 10f);

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Keeps the log lines of a run.</summary>
internal sealed class LogLines : ILogSink
{
    public List<(LogLevel Level, string Text)> All { get; } = [];

    public void Write(LogLevel level, string message) => All.Add((level, message));

    public bool Has(LogLevel level, string part) => All.Any(l => l.Level == level && l.Text.Contains(part, StringComparison.Ordinal));
}
