using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Services;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Tuning;

/// <summary>
/// One launch of the game for these tests: a runtime on the given store with a scripted
/// publisher SDK, and a game scene holding the tuning manager and the SDK bridge.
/// </summary>
internal sealed class TuningScene : IDisposable
{
    public TuningScene(MemorySettingsStore? store = null, Action<DPManager>? configure = null, bool registerSdk = true)
    {
        Store = store ?? new MemorySettingsStore();
        Runtime = new Runtime(Store);
        Sdk = new ScriptedPublisherSdk(Runtime.Log);
        if (registerSdk)
        {
            Runtime.Services.Register<IPublisherSdk>(Sdk);
        }

        Runtime.Scenes.Register("game", scene =>
        {
            var dp = new GameObject("DPManager", scene).AddComponent<DPManager>();
            configure?.Invoke(dp);
            new GameObject("QuokkaSdk", scene).AddComponent<QuokkaSdk>();
        });
        Runtime.Scenes.LoadSceneNow(0);
        Host = new HeadlessHost(Runtime);
        Host.Step();
    }

    public MemorySettingsStore Store { get; }

    public Runtime Runtime { get; }

    public ScriptedPublisherSdk Sdk { get; }

    public HeadlessHost Host { get; }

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

    public void Dispose() => Runtime.Dispose();
}
