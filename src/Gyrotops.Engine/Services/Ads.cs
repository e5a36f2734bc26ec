using Gyrotops.Engine.Storage;

namespace Gyrotops.Engine.Services;

/// <summary>One paid ad impression, as the ad layer reports it for revenue tracking.</summary>
public readonly record struct AdImpression(string AdNetwork, string InstanceName, string AdUnit, double Revenue);

/// <summary>Where the ad layer's application key comes from: a setting, with one default.</summary>
public static class AdLayerSettings
{
    /// <summary>The settings key that holds the ad layer's application key.</summary>
    public const string AppKeySetting = "adAppKey";

    /// <summary>The application key used when the settings hold none.</summary>
    public const string DefaultAppKey = "1d3c5a7e9";

    /// <summary>The application key from <paramref name="store"/>, or <see cref="DefaultAppKey"/>.</summary>
    public static string AppKey(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var key = store.GetString(AppKeySetting, DefaultAppKey);
        return string.IsNullOrWhiteSpace(key) ? DefaultAppKey : key;
    }
}

/// <summary>
/// The publisher's ad layer: started once with an application key, it reports when it is ready,
/// shows rewarded videos (the result comes back once, on the main thread, on a later frame),
/// interstitials and a banner, and reports each paid impression. The rewarded side is also
/// reachable as <see cref="IRewardedAds"/>.
/// </summary>
public interface IAdLayer : IRewardedAds
{
    /// <summary>Raised once on the main thread when the layer has finished starting.</summary>
    event Action? Initialized;

    /// <summary>Raised for every paid impression.</summary>
    event Action<AdImpression>? ImpressionTracked;

    /// <summary>True once <see cref="Initialized"/> has been raised.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the layer; later calls are ignored.</summary>
    void Initialize(string appKey);

    /// <summary>True when an interstitial is loaded and can be shown now.</summary>
    bool IsInterstitialReady { get; }

    /// <summary>Shows an interstitial (nothing when none is ready).</summary>
    void ShowInterstitial();

    /// <summary>Loads and shows the banner at the bottom of the screen.</summary>
    void LoadBanner();
}

/// <summary>
/// An ad layer for tests and bots. It starts on the first <see cref="Pump"/> after
/// <see cref="Initialize"/> when <see cref="InitializesItself"/> is set, or when a test calls
/// <see cref="RaiseInitialized"/>; a shown rewarded video ends at once with
/// <see cref="AutoResult"/> or waits for <see cref="Complete"/>. Everything asked is recorded.
/// </summary>
public sealed class ScriptedAdLayer : IAdLayer
{
    private readonly List<int> requests = [];
    private Action<RewardedResult>? pending;
    private bool initializeCalled;

    /// <inheritdoc/>
    public event Action? Initialized;

    /// <inheritdoc/>
    public event Action<AdImpression>? ImpressionTracked;

    /// <summary>Start on the first frame after <see cref="Initialize"/> (off: only <see cref="RaiseInitialized"/> starts it).</summary>
    public bool InitializesItself { get; set; } = true;

    /// <summary>Whether a rewarded video is ready.</summary>
    public bool Available { get; set; } = true;

    /// <summary>Whether an interstitial is ready.</summary>
    public bool InterstitialReady { get; set; } = true;

    /// <summary>The result delivered at once when a video is shown; null leaves it open until <see cref="Complete"/>.</summary>
    public RewardedResult? AutoResult { get; set; }

    /// <summary>The key given to <see cref="Initialize"/>, or null before.</summary>
    public string? AppKey { get; private set; }

    /// <summary>Every rewarded kind shown, in order.</summary>
    public IReadOnlyList<int> Requests => requests;

    /// <summary>How many interstitials were shown.</summary>
    public int InterstitialsShown { get; private set; }

    /// <summary>How many times the banner was asked for.</summary>
    public int BannerLoads { get; private set; }

    /// <summary>A rewarded video is showing and waits for its result.</summary>
    public bool IsShowing => pending is not null;

    /// <inheritdoc/>
    public bool IsInitialized { get; private set; }

    /// <inheritdoc/>
    public bool IsRewardedAvailable => Available;

    /// <inheritdoc/>
    public bool IsInterstitialReady => InterstitialReady;

    /// <summary>Lets <paramref name="runtime"/>'s frames deliver the start (see <see cref="Pump"/>).</summary>
    public ScriptedAdLayer Attach(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.AfterLateUpdate += Pump;
        return this;
    }

    /// <inheritdoc/>
    public void Initialize(string appKey)
    {
        if (initializeCalled)
        {
            return;
        }

        initializeCalled = true;
        AppKey = appKey;
    }

    /// <summary>Once a frame: a layer that starts itself reports ready on the first frame after <see cref="Initialize"/>.</summary>
    public void Pump()
    {
        if (initializeCalled && InitializesItself && !IsInitialized)
        {
            RaiseInitialized();
        }
    }

    /// <summary>Reports the layer ready now (once).</summary>
    public void RaiseInitialized()
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        Initialized?.Invoke();
    }

    /// <inheritdoc/>
    public void ShowRewarded(int kind, Action<RewardedResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        requests.Add(kind);
        pending = done;
        if (AutoResult is { } r)
        {
            Complete(r);
        }
    }

    /// <summary>Ends the showing video with this result; false when none is showing.</summary>
    public bool Complete(RewardedResult result)
    {
        var done = pending;
        if (done is null)
        {
            return false;
        }

        pending = null;
        done(result);
        return true;
    }

    /// <inheritdoc/>
    public void ShowInterstitial()
    {
        if (InterstitialReady)
        {
            InterstitialsShown++;
        }
    }

    /// <inheritdoc/>
    public void LoadBanner() => BannerLoads++;

    /// <summary>Reports a paid impression.</summary>
    public void RaiseImpression(AdImpression impression) => ImpressionTracked?.Invoke(impression);
}
