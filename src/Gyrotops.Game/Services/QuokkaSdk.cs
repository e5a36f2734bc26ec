using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Core;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Services;

/// <summary>
/// Bridges the publisher SDK and the tunable parameters: from its first activation it listens to the SDK,
/// logs "Quokka SDK Initialized" when it starts, and copies the remote configuration into the
/// settings store each time the SDK reports it loaded (while this component is alive). An SDK that
/// started or loaded its configuration before any bridge listened (while the start-up scene was
/// up) is caught up with when the first bridge of the launch wakes: the line is logged and the copy
/// made once, so the copy is never missed and a reload of the game scene does not repeat it.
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
    public void OnInitialized()
    {
        Runtime.StateFor<CaughtUp>().Logged = sdk ?? Sdk ?? Runtime.Services.Get<IPublisherSdk>();
        Runtime.Log.Info("Quokka SDK Initialized");
    }

    /// <summary>Copies every remote parameter into the settings store and resets "BannerActive".</summary>
    public void OnRemoteConfigLoaded()
    {
        var source = sdk ?? Sdk ?? Runtime.Services.Get<IPublisherSdk>();
        if (source is null)
        {
            return;
        }

        RemoteConfigCopy.Copy(source, Runtime.Store, ResolveDP());
        Runtime.StateFor<CaughtUp>().Copied = source;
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
            CatchUpWith(sdk);
        }
    }

    // The events this launch has not yet seen a bridge answer: an SDK that is already started or
    // loaded raises nothing more, so its state is taken as reported now.
    private void CatchUpWith(IPublisherSdk source)
    {
        var seen = Runtime.StateFor<CaughtUp>();
        if (source.IsInitialized && !ReferenceEquals(seen.Logged, source))
        {
            OnInitialized();
        }

        if (source.IsRemoteConfigLoaded && !ReferenceEquals(seen.Copied, source))
        {
            OnRemoteConfigLoaded();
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

    // Which SDK this launch has logged as started and copied from (kept per runtime, across loads).
    private sealed class CaughtUp
    {
        public IPublisherSdk? Logged;
        public IPublisherSdk? Copied;
    }
}
