using Gyrotops.Engine.Services;
using Gyrotops.Game.Services;

namespace Gyrotops.Desktop.Analytics;

/// <summary>The publisher SDK's accepted analytics calls, into the pipeline: named events, and the three level calls as "level_started", "level_completed" and "level_failed", each with its level.</summary>
public sealed class PublisherEventBridge : IDisposable
{
    public const string LevelStarted = "level_started";
    public const string LevelCompleted = "level_completed";
    public const string LevelFailed = "level_failed";
    public const string LevelParameter = "level";

    private readonly IPublisherSdk sdk;
    private readonly EventPipeline pipeline;

    public PublisherEventBridge(IPublisherSdk sdk, EventPipeline pipeline)
    {
        this.sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        this.pipeline = pipeline ?? throw new ArgumentNullException(nameof(pipeline));
        sdk.Sent += OnSent;
    }

    public void Dispose() => sdk.Sent -= OnSent;

    private void OnSent(PublisherCall call)
    {
        var name = call.Kind switch
        {
            PublisherCallKind.LevelStarted => LevelStarted,
            PublisherCallKind.LevelCompleted => LevelCompleted,
            PublisherCallKind.LevelFailed => LevelFailed,
            _ => call.Name,
        };
        pipeline.Record(AnalyticsRecord.Publisher, name, [new(LevelParameter, call.Level)]);
    }
}

/// <summary>The attribution service on the desktop: each tracked token is an event of that name, with no parameters.</summary>
public sealed class PipelineAttribution(EventPipeline pipeline) : IAttribution
{
    public void TrackEvent(string eventToken) => pipeline.Record(AnalyticsRecord.Attribution, eventToken, []);
}

/// <summary>The social app-events SDK on the desktop: starts at once; an activation is the event "app_activated".</summary>
public sealed class PipelineSocialAppEvents(EventPipeline pipeline) : ISocialAppEvents
{
    public const string ActivationEvent = "app_activated";

    public bool IsInitialized { get; private set; }

    public void Initialize(Action onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        IsInitialized = true;
        onInitialized();
    }

    public void ActivateApp() => pipeline.Record(AnalyticsRecord.Social, ActivationEvent, []);

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
        pipeline.Record(AnalyticsRecord.Social, name, parameters);
}

/// <summary>
/// The analytics SDK on the desktop: it needs nothing beyond the pipeline, so its dependency
/// check reports success from a worker thread; events logged before collection is switched on are dropped.
/// </summary>
public sealed class PipelineAnalyticsSdk(EventPipeline pipeline) : IAnalyticsSdk
{
    private volatile bool collecting;

    public bool CollectionEnabled => collecting;

    public bool DefaultInstanceTaken { get; private set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(static () => DependencyStatus.Available);

    public void SetAnalyticsCollectionEnabled(bool enabled) => collecting = enabled;

    public void UseDefaultInstance() => DefaultInstanceTaken = true;

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        if (collecting)
        {
            pipeline.Record(AnalyticsRecord.AnalyticsSdk, name, parameters);
        }
    }
}
