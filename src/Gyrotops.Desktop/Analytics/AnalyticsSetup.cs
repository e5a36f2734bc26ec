using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Services;

namespace Gyrotops.Desktop.Analytics;

/// <summary>
/// Plugs the desktop's analytics into a runtime: the pipeline with the local log in
/// <c>&lt;data dir&gt;/analytics</c>, the collector when one is named, and the four service ports.
/// </summary>
public sealed class AnalyticsSetup : IDisposable
{
    /// <summary>The environment variable that names a collector when the command line does not.</summary>
    public const string EndpointVariable = "GYROTOPS_ANALYTICS_ENDPOINT";

    /// <summary>The log's folder under the data folder.</summary>
    public const string FolderName = "analytics";

    private readonly PublisherEventBridge? bridge;
    private readonly Runtime runtime;

    private AnalyticsSetup(Runtime runtime, EventPipeline pipeline, LocalEventLog log, OtlpEventExporter? collector, PublisherEventBridge? bridge)
    {
        this.runtime = runtime;
        Pipeline = pipeline;
        LocalLog = log;
        Collector = collector;
        this.bridge = bridge;
    }

    public EventPipeline Pipeline { get; }

    public LocalEventLog LocalLog { get; }

    public OtlpEventExporter? Collector { get; }

    /// <summary>The collector URL: the option, else the environment variable, else none.</summary>
    public static string? ChooseEndpoint(string? option, Func<string, string?> getEnvironment)
    {
        ArgumentNullException.ThrowIfNull(getEnvironment);
        if (!string.IsNullOrWhiteSpace(option))
        {
            return option;
        }

        var env = getEnvironment(EndpointVariable);
        return string.IsNullOrWhiteSpace(env) ? null : env.Trim();
    }

    /// <summary>
    /// Installs the pipeline for <paramref name="runtime"/> with its data folder
    /// <paramref name="dataDir"/>; <paramref name="endpoint"/> adds the collector. The player's
    /// stored answer applies from the first event on.
    /// </summary>
    public static AnalyticsSetup Install(Runtime runtime, string dataDir, Uri? endpoint, LocalLogLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(dataDir);
        var pipeline = new EventPipeline(AnalyticsConsentStore.Read(runtime.Store), runtime.Log);
        var log = new LocalEventLog(Path.Combine(dataDir, FolderName), pipeline.Warn, limits);
        pipeline.AddSink(log);
        OtlpEventExporter? collector = null;
        if (endpoint is not null)
        {
            collector = new OtlpEventExporter(endpoint, pipeline.Session);
            pipeline.AddSink(collector);
            runtime.Log.Info("Analytics: also sending events to " + collector.Endpoint);
        }

        var sdk = runtime.Services.Get<IPublisherSdk>();
        var bridge = sdk is null ? null : new PublisherEventBridge(sdk, pipeline);
        if (sdk is not null)
        {
            sdk.AnalyticsConsent = pipeline.Consent != AnalyticsConsentState.Denied;
        }

        runtime.Services.Register<IAnalyticsConsentListener>(pipeline);
        runtime.Services.Register<IAttribution>(new PipelineAttribution(pipeline));
        runtime.Services.Register<ISocialAppEvents>(new PipelineSocialAppEvents(pipeline));
        runtime.Services.Register<IAnalyticsSdk>(new PipelineAnalyticsSdk(pipeline));
        var setup = new AnalyticsSetup(runtime, pipeline, log, collector, bridge);
        runtime.AfterLateUpdate += pipeline.Pump;
        return setup;
    }

    public void Dispose()
    {
        runtime.AfterLateUpdate -= Pipeline.Pump;
        bridge?.Dispose();
        Pipeline.Dispose();
    }
}
