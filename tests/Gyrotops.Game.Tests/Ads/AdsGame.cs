using Gyrotops.Engine.Storage;
using Gyrotops.Game.Services;
using Gyrotops.Game.Tests.Harness;

namespace Gyrotops.Game.Tests.Ads;

/// <summary>
/// A launch of the real game from the start-up scene, headless at 50 frames a second, with a
/// scripted ad layer (which starts itself on the first frame unless told otherwise).
/// </summary>
internal sealed class AdsGame : GameHarness
{
    public AdsGame(MemorySettingsStore? store = null, bool initializes = true)
        : base(store, seed: 5, 1f / 50f, HarnessPorts.Default with { AdsInitializeThemselves = initializes }) => LoadStartup();

    public ADManager Ad => ADManager.Instance!;

    public AdTimerManager Timer => AdTimerManager.Instance!;

    /// <summary>Steps until the launch reaches the game scene.</summary>
    public AdsGame Launched()
    {
        WaitUntil("the game scene is loaded", () => InGame, 400 * Host.FrameSeconds);
        Host.Step();
        return this;
    }
}
