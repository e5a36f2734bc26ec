using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Core;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Services;

/// <summary>
/// Bridges the publisher SDK and the tunable parameters: from its first activation it listens to the SDK,
/// logs "Quokka SDK Initialized" when it starts, and copies the remote configuration into the
/// settings store each time the SDK reports it loaded (while this component is alive).
/// </summary>
public sealed class QuokkaSdk : Component
{
    private IPublisherSdk? sdk;
    private IPublisherSdk? chosen;
    private bool awake;

    /// <summary>The SDK to listen to; when unset, the runtime's registered <see cref="IPublisherSdk"/>.</summary>
    public IPublisherSdk? Sdk
    {
        get => chosen;
        set
        {
            chosen = value;
            if (awake && !IsDestroyed)
            {
                Subscribe(value ?? Runtime.Services.Get<IPublisherSdk>());
            }
        }
    }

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

    // Subscribes as soon as the object is first active, so a load reported in the frame the
    // scene is built is not missed.
    protected override void Awake()
    {
        awake = true;
        Subscribe(chosen ?? Runtime.Services.Get<IPublisherSdk>());
    }

    protected override void OnDestroy() => Subscribe(null);

    private void Subscribe(IPublisherSdk? next)
    {
        if (ReferenceEquals(next, sdk))
        {
            return;
        }

        if (sdk is not null)
        {
            sdk.Initialized -= OnInitialized;
            sdk.RemoteConfigLoaded -= OnRemoteConfigLoaded;
        }

        sdk = next;
        if (sdk is not null)
        {
            sdk.Initialized += OnInitialized;
            sdk.RemoteConfigLoaded += OnRemoteConfigLoaded;
        }
    }

    private DPManager ResolveDP()
    {
        if (DP == null)
        {
            DP = Singleton<DPManager>.Instance
                ?? throw new InvalidOperationException("The tunable parameters are not available while the game shuts down.");
        }

        return DP;
    }
}
