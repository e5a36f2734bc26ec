using System.Numerics;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Tests.Harness;

namespace Gyrotops.Game.Tests.Run;

/// <summary>
/// The real game launched through the start-up scene, driven headless at 50 frames a second, with
/// a scripted ad layer (with or without rewarded videos).
/// </summary>
internal sealed class RunScene : GameHarness
{
    public RunScene(MemorySettingsStore? store = null, bool rewardedAds = true, int seed = 11)
        : base(store, seed, 1f / 50f, HarnessPorts.Default with { RewardedAds = rewardedAds }) => LaunchFromStartup();

    /// <summary>Runs the frames of a scene reload.</summary>
    public void AfterReload() => Host.Step(2);

    public static Vector3 Somewhere => new(0f, 1f, 10f);
}
