using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Services;

/// <summary>
/// Bridges the publisher SDK and the tunable parameters: once active it listens to the SDK,
/// logs "Quokka SDK Initialized" when it starts, and copies the remote configuration into the
/// settings store each time the SDK reports it loaded (while this component is alive).
/// </summary>
public sealed class QuokkaSdk : Component
{
    private IPublisherSdk? sdk;

    /// <summary>The SDK to listen to; when unset, the runtime's registered <see cref="IPublisherSdk"/>.</summary>
    public IPublisherSdk? Sdk { get; set; }

    /// <summary>The parameters' defaults; when unset, the scene's <see cref="DPManager"/>.</summary>
    public DPManager? DP { get; set; }

    /// <summary>How many copies this component has made.</summary>
    public int Copies { get; private set; }

    /// <summary>Logs the SDK's start.</summary>
    public void OnInitialized() => Runtime.Log.Info("Quokka SDK Initialized");

    /// <summary>Copies every remote parameter into the settings store and resets "BannerActive".</summary>
    public void OnRemoteConfigLoaded()
    {
        var source = sdk ?? Sdk ?? Runtime.Services.Get<IPublisherSdk>();
        if (source is null)
        {
            return;
        }

        RemoteConfigCopy.Copy(source, Runtime.Store, ResolveDP());
        Copies++;
    }

    protected override void Start()
    {
        sdk = Sdk ?? Runtime.Services.Get<IPublisherSdk>();
        if (sdk is null)
        {
            return;
        }

        sdk.Initialized += OnInitialized;
        sdk.RemoteConfigLoaded += OnRemoteConfigLoaded;
    }

    protected override void OnDestroy()
    {
        if (sdk is null)
        {
            return;
        }

        sdk.Initialized -= OnInitialized;
        sdk.RemoteConfigLoaded -= OnRemoteConfigLoaded;
        sdk = null;
    }

    private DPManager ResolveDP()
    {
        // TODO(merge): Singleton<DPManager>.Instance (finds the scene's manager or creates one).
        if (DP != null)
        {
            return DP;
        }

        var found = Runtime.FindObjectOfType<DPManager>();
        if (found != null)
        {
            DP = found;
            return found;
        }

        DP = new GameObject(nameof(DPManager), Runtime.Scenes.ActiveScene).AddComponent<DPManager>();
        return DP;
    }
}
