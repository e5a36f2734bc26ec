using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Services;
using Gyrotops.Game.Tests.Harness;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Tuning;

/// <summary>
/// One launch of the game for these tests: a game scene holding only the game's first objects
/// (tuning manager, time manager, SDK bridge, event system) from the game's own core builder,
/// with or without the scripted publisher SDK.
/// </summary>
internal sealed class TuningScene : GameHarness
{
    public TuningScene(MemorySettingsStore? store = null, Action<DPManager>? configure = null, bool registerSdk = true)
        : base(store, seed: 0, ports: HarnessPorts.NoAds with { Publisher = registerSdk })
    {
        UseScenes(scene =>
        {
            var core = CoreBuilder.Build(scene);
            configure?.Invoke(core.Tuning);
        }).LoadNow();
        Host.Step();
    }

    public DPManager DP => Runtime.FindObjectOfType<DPManager>()!;

    public QuokkaSdk Quokka => Runtime.FindObjectOfType<QuokkaSdk>()!;

    public TuningReader Tuning => DP.Effective;

    /// <summary>The publisher reports its remote configuration, then one frame runs.</summary>
    public void LoadRemoteConfig()
    {
        Sdk.LoadRemoteConfig();
        Host.Step();
    }

    public int Warnings(string containing)
    {
        var n = 0;
        foreach (var (level, message) in Runtime.Log.Recent)
        {
            if (level == LogLevel.Warning && message.Contains(containing, StringComparison.Ordinal))
            {
                n++;
            }
        }

        return n;
    }
}
