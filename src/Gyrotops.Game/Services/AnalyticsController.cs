using System.Globalization;
using Gyrotops.Engine;
using Gyrotops.Engine.Services;

namespace Gyrotops.Game.Services;

/// <summary>
/// Starts the analytics SDK and reports every paid ad impression to it as "ad_impression" and
/// "custom_ad_impression" with six parameters. One per game, kept through scene loads; a later
/// copy destroys itself. The SDK's dependency check finishes on another thread: its completion
/// only records the outcome, and the next frame switches collection on from the main thread.
/// </summary>
public sealed class AnalyticsController : Component
{
    public const string ImpressionEvent = "ad_impression";
    public const string CustomImpressionEvent = "custom_ad_impression";
    public const string Currency = "USD";

    private const int Pending = -1;

    private IAnalyticsSdk? sdk;
    private IAdLayer? ads;
    private Action<AdImpression>? onImpression;
    private int checkedStatus = Pending;
    private string platform = AnalyticsSettings.DefaultAdPlatform;

    /// <summary>The one controller of the running game, or null.</summary>
    public static AnalyticsController? Instance
    {
        get
        {
            var state = Runtime.Current?.StateFor<Slot>();
            return state is null || (EngineObject?)state.Instance == null ? null : state.Instance;
        }
    }

    /// <summary>True once the dependency check has come back and its outcome was applied.</summary>
    public bool DependenciesChecked { get; private set; }

    /// <summary>The outcome of the dependency check, once it has come back.</summary>
    public DependencyStatus? Status { get; private set; }

    /// <summary>The ad layer's impression event: both impression events with the same six parameters.</summary>
    public void OnImpressionTrackedEvent(AdImpression impression)
    {
        KeyValuePair<string, object>[] parameters =
        [
            new("ad_platform", platform),
            new("ad_source", impression.AdNetwork ?? string.Empty),
            new("ad_unit_name", impression.InstanceName ?? string.Empty),
            new("ad_format", impression.AdUnit ?? string.Empty),
            new("value", impression.Revenue),
            new("currency", Currency),
        ];
        var line = string.Create(
            CultureInfo.InvariantCulture,
            $"{{ad_platform: {platform}, ad_source: {impression.AdNetwork}, ad_unit_name: {impression.InstanceName}, ad_format: {impression.AdUnit}, value: {impression.Revenue}, currency: {Currency}}}");
        sdk?.LogEvent(ImpressionEvent, parameters);
        Runtime.Log.Info(ImpressionEvent + " " + line);
        sdk?.LogEvent(CustomImpressionEvent, parameters);
        Runtime.Log.Info(CustomImpressionEvent + " " + line);
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        var state = Runtime.StateFor<Slot>();
        if ((EngineObject?)state.Instance != null && state.Instance != this)
        {
            // A second copy (a reloaded start-up scene) must not check or subscribe again, or every
            // impression would be reported twice.
            GameObject.SetActive(false);
            GameObject.Destroy(GameObject);
            return;
        }

        state.Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        platform = AnalyticsSettings.AdPlatform(Runtime.Store);

        sdk = Runtime.Services.Get<IAnalyticsSdk>();
        if (sdk is not null)
        {
            StartDependencyCheck(sdk);
        }

        ads = Runtime.Services.Get<IAdLayer>();
        if (ads is not null)
        {
            onImpression = OnImpressionTrackedEvent;
            ads.ImpressionTracked += onImpression;
        }
    }

    /// <summary>Applies the dependency check's outcome on the main thread once it has come back.</summary>
    protected override void Update()
    {
        if (DependenciesChecked)
        {
            return;
        }

        var status = Volatile.Read(ref checkedStatus);
        if (status == Pending || sdk is null)
        {
            return;
        }

        DependenciesChecked = true;
        Status = (DependencyStatus)status;
        sdk.SetAnalyticsCollectionEnabled(true);
        if (Status == DependencyStatus.Available)
        {
            sdk.UseDefaultInstance();
        }
        else
        {
            Runtime.Log.Error("Could not resolve all analytics dependencies: " + Status.Value.ToString());
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (ads is not null && onImpression is not null)
        {
            ads.ImpressionTracked -= onImpression;
        }
    }

    // The completion may run on any thread: it stores the outcome and touches nothing else.
    private void StartDependencyCheck(IAnalyticsSdk analytics)
    {
        Task<DependencyStatus> check;
        try
        {
            check = analytics.CheckAndFixDependenciesAsync();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Volatile.Write(ref checkedStatus, (int)DependencyStatus.UnavailableOther);
            return;
        }

        check.ContinueWith(
            static (t, self) =>
            {
                var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
                Volatile.Write(ref ((AnalyticsController)self!).checkedStatus, (int)status);
            },
            this,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private sealed class Slot
    {
        public AnalyticsController? Instance;
    }
}
