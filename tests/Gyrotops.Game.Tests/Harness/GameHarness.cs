using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Services;

namespace Gyrotops.Game.Tests.Harness;

/// <summary>Records the attribution events tracked.</summary>
internal sealed class RecordingAttribution : IAttribution
{
    public List<string> Tracked { get; } = [];

    public void TrackEvent(string eventToken) => Tracked.Add(eventToken);
}

/// <summary>Keeps the log lines of a run.</summary>
internal sealed class LogLines : ILogSink
{
    public List<(LogLevel Level, string Text)> All { get; } = [];

    public void Write(LogLevel level, string message) => All.Add((level, message));

    public bool Has(LogLevel level, string part) => All.Any(l => l.Level == level && l.Text.Contains(part, StringComparison.Ordinal));
}

/// <summary>Which ports a harness registers besides audio, haptics and attribution.</summary>
internal sealed record HarnessPorts
{
    /// <summary>Register the scripted publisher (off: the game runs as with no publisher SDK).</summary>
    public bool Publisher { get; init; } = true;

    /// <summary>Register the scripted ad layer.</summary>
    public bool AdLayer { get; init; } = true;

    /// <summary>Whether the ad layer has rewarded videos to show.</summary>
    public bool RewardedAds { get; init; } = true;

    /// <summary>Whether the ad layer starts itself on the first frame.</summary>
    public bool AdsInitializeThemselves { get; init; } = true;

    /// <summary>A social app-events port to register, or none.</summary>
    public ISocialAppEvents? Social { get; init; }

    /// <summary>An analytics SDK port to register, or none.</summary>
    public IAnalyticsSdk? Analytics { get; init; }

    /// <summary>A listener told of the analytics consent, or none.</summary>
    public IAnalyticsConsentListener? Consent { get; init; }

    public static HarnessPorts Default { get; } = new();

    public static HarnessPorts NoAds { get; } = new() { AdLayer = false };
}

/// <summary>
/// The one test harness for the game: a runtime on a memory store with headless ports (scripted
/// publisher and ad layer, silent audio, recorded haptics and attribution, a log recorder), the
/// shipped content loaded once per process, a <see cref="HeadlessHost"/> and scripted pointer
/// helpers that go through the real UI input path. Launch the real game with
/// <see cref="LaunchFromStartup"/> or <see cref="LoadGameScene"/>; a fixture that tests a partial
/// scene registers its own builder with <see cref="UseScenes"/>, composed from the game's builders.
/// </summary>
internal class GameHarness : IDisposable
{
    private static readonly Lazy<GameContent> Shipped = new(() => GameContent.Load(new Log()));

    public GameHarness(MemorySettingsStore? store = null, int seed = 11, float frameSeconds = 1f / 60f, HarnessPorts? ports = null)
    {
        var p = ports ?? HarnessPorts.Default;
        Store = store ?? new MemorySettingsStore();
        Runtime = new Runtime(Store, seed);
        Runtime.Log.AddSink(Lines);
        Sdk = new ScriptedPublisherSdk(Runtime.Log);
        Runtime.Services.Register<IAudioPort>(Audio);
        Runtime.Services.Register<IHaptics>(Haptics);
        Runtime.Services.Register<IAttribution>(Attribution);
        if (p.Publisher)
        {
            Runtime.Services.Register<IPublisherSdk>(Sdk);
        }

        if (p.AdLayer)
        {
            Ads.Available = p.RewardedAds;
            Ads.InitializesItself = p.AdsInitializeThemselves;
            Runtime.Services.Register<IAdLayer>(Ads.Attach(Runtime));
        }

        if (p.Social is not null)
        {
            Runtime.Services.Register(p.Social);
        }

        if (p.Analytics is not null)
        {
            Runtime.Services.Register(p.Analytics);
        }

        if (p.Consent is not null)
        {
            Runtime.Services.Register(p.Consent);
        }

        Runtime.Scenes.SceneLoaded += s =>
        {
            if (registeredGame && s.BuildIndex == GameScenes.GameIndex)
            {
                GameLoads++;
            }
        };
        Host = new HeadlessHost(Runtime, frameSeconds);
    }

    private bool registeredGame;

    /// <summary>The shipped content, loaded once per test process.</summary>
    public static GameContent Content => Shipped.Value;

    public MemorySettingsStore Store { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public ScriptedInput Input => Host.Input;

    public LogLines Lines { get; } = new();

    public HeadlessAudio Audio { get; } = new();

    public HeadlessHaptics Haptics { get; } = new();

    public ScriptedPublisherSdk Sdk { get; }

    public ScriptedAdLayer Ads { get; } = new();

    public RecordingAttribution Attribution { get; } = new();

    /// <summary>How many times the game scene was loaded.</summary>
    public int GameLoads { get; private set; }

    public bool InGame => Runtime.Scenes.ActiveScene.BuildIndex == GameScenes.GameIndex;

    /// <summary>What the game's composer built in the latest load of the game scene.</summary>
    public GameParts Parts => GameParts.Latest(Runtime) ?? throw new InvalidOperationException("the game scene was not built");

    public EX_GameManager Gm => Runtime.FindObjectOfType<EX_GameManager>()!;

    public EX_UIManager Ui => Runtime.FindObjectOfType<EX_UIManager>()!;

    public PlayerB Player => Runtime.FindObjectOfType<PlayerB>()!;

    // ---- launching ----

    /// <summary>Registers the game's two scenes with the shipped content (or <paramref name="content"/>).</summary>
    public GameHarness RegisterGame(GameContent? content = null)
    {
        GameScenes.Register(Runtime, content ?? Content);
        registeredGame = true;
        return this;
    }

    /// <summary>Registers a test's own scenes in build order (for partial scenes built from the game's builders).</summary>
    public GameHarness UseScenes(params Action<Scene>[] builders)
    {
        foreach (var build in builders)
        {
            Runtime.Scenes.Register("scene" + Runtime.Scenes.SceneCount, build);
        }

        return this;
    }

    /// <summary>Loads the start-up scene without running a frame.</summary>
    public GameHarness LoadStartup()
    {
        if (!registeredGame)
        {
            RegisterGame();
        }

        Runtime.Scenes.LoadSceneNow(GameScenes.StartupIndex);
        return this;
    }

    /// <summary>Launches as the game does: the start-up scene, its ad manager, then the game scene and one frame in it.</summary>
    public GameHarness LaunchFromStartup(float seconds = 8f)
    {
        LoadStartup();
        WaitUntil("the game scene is loaded", () => InGame, seconds);
        Host.Step();
        return this;
    }

    /// <summary>Loads the game scene straight away (no start-up scene, no ad manager), then runs <paramref name="frames"/> frames.</summary>
    public GameHarness LoadGameScene(int frames = 1)
    {
        if (!registeredGame)
        {
            RegisterGame();
        }

        Runtime.Scenes.LoadSceneNow(GameScenes.GameIndex);
        Host.Step(frames);
        return this;
    }

    /// <summary>Loads the registered scene at <paramref name="index"/> at once.</summary>
    public GameHarness LoadNow(int index = 0)
    {
        Runtime.Scenes.LoadSceneNow(index);
        return this;
    }

    // ---- time ----

    public void Step(int frames = 1) => Host.Step(frames);

    public void Seconds(float s) => Host.StepSeconds(s);

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, failing with <paramref name="description"/>
    /// when <paramref name="seconds"/> of frame time pass first.
    /// </summary>
    public void WaitUntil(string description, Func<bool> condition, float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / Host.FrameSeconds);
        if (!Host.StepUntil(condition, frames))
        {
            Assert.Fail($"waited {seconds:0.##} s for: {description}");
        }
    }

    /// <summary>Steps until the unscaled clock reads <paramref name="seconds"/>.</summary>
    public void Until(double seconds)
    {
        while (Runtime.Clock.UnscaledTime < seconds)
        {
            Host.Step();
        }
    }

    // ---- pointer ----

    /// <summary>A tap at a screen fraction (down one frame, up the next).</summary>
    public void Tap(float x, float y) => Host.Tap(x, y);

    /// <summary>The tap on the start screen (high over the road, away from the buttons), then one frame.</summary>
    public void TapToStart()
    {
        Host.Tap(0.5f, 0.7f);
        Host.Step();
    }

    /// <summary>Presses the pointer at a screen fraction and runs the frame.</summary>
    public void PointerDown(float x, float y = 0.4f)
    {
        Input.MoveToViewport(x, y);
        Input.Down = true;
        Host.Step();
    }

    /// <summary>Moves the (held) pointer to a screen fraction over the next frame.</summary>
    public void PointerMove(float x, float y = 0.4f)
    {
        Input.MoveToViewport(x, y);
        Host.Step();
    }

    /// <summary>Releases the pointer and runs the frame.</summary>
    public void PointerUp()
    {
        Input.Down = false;
        Host.Step();
    }

    /// <summary>A drag: down at <paramref name="from"/>, moved evenly to <paramref name="to"/> over <paramref name="seconds"/>, then up.</summary>
    public void Drag(Vector2 from, Vector2 to, float seconds = 0.3f)
    {
        PointerDown(from.X, from.Y);
        var frames = Math.Max(1, (int)MathF.Ceiling(seconds / Host.FrameSeconds));
        for (var i = 1; i <= frames; i++)
        {
            var at = Vector2.Lerp(from, to, (float)i / frames);
            PointerMove(at.X, at.Y);
        }

        PointerUp();
    }

    public GameObject Named(string name) => Runtime.FindByName(name) ?? throw new InvalidOperationException("no object " + name);

    /// <summary>Presses and releases the pointer over the middle of a shown UI element, as a player does.</summary>
    public void Press(GameObject target)
    {
        Assert.True(target.ActiveInHierarchy, target.Name + " is not shown");
        Assert.True(UiSystem.TrySpaceOf(target.Transform, Input.ScreenWidth, Input.ScreenHeight, out var space), target.Name + " has no place on screen");
        var centre = (space.Min + space.Max) / 2f;
        Host.Tap(centre.X / Input.ScreenWidth, centre.Y / Input.ScreenHeight);
        Host.Step();
    }

    /// <summary>Presses the shown object with this name (see <see cref="Press(GameObject)"/>).</summary>
    public void Press(string name) => Press(Named(name));

    /// <summary>Presses a button (see <see cref="Press(GameObject)"/>).</summary>
    public void Press(UiButton button) => Press(button.GameObject);

    /// <summary>Clicks the middle of a UI element's screen rectangle: down one frame, up the next.</summary>
    public void Click(GameObject target)
    {
        var rect = target.GetComponent<UiRect>() ?? throw new InvalidOperationException(target.Name + " is no UI element");
        Assert.True(rect.TryGetScreenRect(out var min, out var max), target.Name + " has no place on screen");
        Input.Pointer = (min + max) * 0.5f;
        Input.Down = true;
        Host.Step();
        Input.Down = false;
        Host.Step();
    }

    /// <summary>Clicks the object with this name (see <see cref="Click(GameObject)"/>).</summary>
    public void Click(string name) => Click(Named(name));

    // ---- records ----

    /// <summary>Publisher calls of this kind.</summary>
    public int Calls(PublisherCallKind kind) => Sdk.Calls.Count(c => c.Kind == kind);

    /// <summary>Analytics events sent with this name.</summary>
    public int Events(string name) => Sdk.Calls.Count(c => c.Kind == PublisherCallKind.Event && c.Name == name);

    public void Dispose()
    {
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }
}
