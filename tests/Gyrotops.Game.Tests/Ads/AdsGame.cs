using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Core;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Services;

namespace Gyrotops.Game.Tests.Ads;

/// <summary>
/// A launch of the real game from the start-up scene, headless at 50 frames a second, with a
/// scripted ad layer (which starts itself on the first frame unless told otherwise).
/// </summary>
internal sealed class AdsGame : IDisposable
{
    private static readonly Lazy<GameContent> Content = new(() => GameContent.Load(new Log()));

    public AdsGame(MemorySettingsStore? store = null, bool initializes = true)
    {
        Store = store ?? new MemorySettingsStore();
        Runtime = new Runtime(Store, 5);
        Runtime.Services.Register<IAudioPort>(new HeadlessAudio());
        Runtime.Services.Register<IHaptics>(new HeadlessHaptics());
        Runtime.Services.Register<IPublisherSdk>(Sdk);
        Ads.InitializesItself = initializes;
        Runtime.Services.Register<IAdLayer>(Ads.Attach(Runtime));
        GameScenes.Register(Runtime, Content.Value);
        Runtime.Scenes.SceneLoaded += s =>
        {
            if (s.BuildIndex == GameScenes.GameIndex)
            {
                GameLoads++;
            }
        };
        Runtime.Scenes.LoadSceneNow(GameScenes.StartupIndex);
        Host = new HeadlessHost(Runtime, 1f / 50f);
    }

    public MemorySettingsStore Store { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public ScriptedPublisherSdk Sdk { get; } = new();

    public ScriptedAdLayer Ads { get; } = new();

    /// <summary>How many times the game scene was loaded.</summary>
    public int GameLoads { get; private set; }

    public bool InGame => Runtime.Scenes.ActiveScene.BuildIndex == GameScenes.GameIndex;

    public EX_GameManager Gm => Runtime.FindObjectOfType<EX_GameManager>()!;

    public EX_UIManager Ui => Runtime.FindObjectOfType<EX_UIManager>()!;

    public ADManager Ad => ADManager.Instance!;

    public AdTimerManager Timer => AdTimerManager.Instance!;

    /// <summary>Steps until the launch reaches the game scene.</summary>
    public AdsGame Launched()
    {
        for (var i = 0; i < 400 && !InGame; i++)
        {
            Host.Step();
        }

        Host.Step();
        Assert.True(InGame);
        return this;
    }

    /// <summary>Steps until the unscaled clock reads <paramref name="seconds"/>.</summary>
    public void Until(double seconds)
    {
        while (Runtime.Clock.UnscaledTime < seconds)
        {
            Host.Step();
        }
    }

    public int Events(string name) => Sdk.Calls.Count(c => c.Kind == PublisherCallKind.Event && c.Name == name);

    public void Dispose() => Runtime.Dispose();
}
