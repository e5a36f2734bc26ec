using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using OpenTelemetry;
using OpenTelemetry.Exporter;
using OpenTelemetry.Logs;
using OpenTelemetry.Resources;

namespace Gyrotops.Desktop.Analytics;

/// <summary>
/// Sends the same records to an OpenTelemetry collector as log records over OTLP/HTTP
/// (protobuf, to <c>&lt;endpoint&gt;/v1/logs</c>): the event name is the record's event name and
/// body, the service, session, sequence and parameters its attributes, the game its resource. A
/// frame only puts the record in a bounded queue; a background pump takes what has gathered
/// every export interval (at most one batch), hands it to OpenTelemetry's batch processor and
/// has it exported at once, with the exporter's retry of transient failures. Records wait only in
/// the bounded queue, so withdrawn consent can drop them all, and an unreachable collector costs
/// dropped records, never memory or frame time.
/// </summary>
public sealed class OtlpEventExporter : IEventSink
{
    public const int DefaultCapacity = 1024;
    public const int BatchSize = 256;
    public const string ServiceName = "Gyrotops";

    private const string RetryVariable = "OTEL_DOTNET_EXPERIMENTAL_OTLP_RETRY";

    private readonly Channel<AnalyticsRecord> queue;
    private readonly ILoggerFactory factory;
    private readonly ILogger logger;
    private readonly BatchLogRecordExportProcessor processor;
    private readonly CancellationTokenSource stop = new();
    private readonly int exportDelay;
    private readonly Task pump;
    private long dropped;
    private long handed;
    private int busy;

    public OtlpEventExporter(Uri endpoint, string session, int capacity = DefaultCapacity, int exportDelayMilliseconds = 1000)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        Endpoint = LogsEndpoint(endpoint);
        Capacity = capacity;
        exportDelay = exportDelayMilliseconds;

        // The exporter's own retry of transient failures (connection refused, 429, 503 …).
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(RetryVariable)))
        {
            Environment.SetEnvironmentVariable(RetryVariable, "in_memory");
        }

        var options = new OtlpExporterOptions
        {
            Endpoint = Endpoint,
            Protocol = OtlpExportProtocol.HttpProtobuf,
            TimeoutMilliseconds = 5000,
        };

        // The pump asks for every export itself; the processor's own timer is only a backstop.
        processor = new BatchLogRecordExportProcessor(
            new OtlpLogExporter(options),
            maxQueueSize: 2 * BatchSize,
            scheduledDelayMilliseconds: 60_000,
            exporterTimeoutMilliseconds: 10_000,
            maxExportBatchSize: BatchSize);
        factory = LoggerFactory.Create(b => b.AddOpenTelemetry(o =>
        {
            o.SetResourceBuilder(ResourceBuilder.CreateEmpty().AddService(ServiceName, serviceInstanceId: session));
            o.IncludeFormattedMessage = false;
            o.AddProcessor(processor);
        }));
        logger = factory.CreateLogger("Gyrotops.Analytics");
        queue = Channel.CreateBounded<AnalyticsRecord>(new BoundedChannelOptions(capacity)
        {
            FullMode = BoundedChannelFullMode.Wait, // TryWrite then fails at once when full (DropWrite would report success)
            SingleReader = false,
            SingleWriter = true,
        });
        pump = Task.Run(PumpAsync);
    }

    /// <summary>Where log records are posted.</summary>
    public Uri Endpoint { get; }

    /// <summary>How many records may wait for the pump.</summary>
    public int Capacity { get; }

    /// <summary>Records waiting for the pump (never more than <see cref="Capacity"/>).</summary>
    public int Queued => queue.Reader.Count;

    /// <summary>Records dropped because the queue was full.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Records handed to OpenTelemetry for export.</summary>
    public long Handed => Interlocked.Read(ref handed);

    /// <summary>The collector URL for logs: <paramref name="endpoint"/> itself when it already ends in /v1/logs, else with it appended.</summary>
    public static Uri LogsEndpoint(Uri endpoint)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        var text = endpoint.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return text.EndsWith("/v1/logs", StringComparison.Ordinal) ? new Uri(text) : new Uri(text + "/v1/logs");
    }

    /// <summary>Checks a collector URL from the command line or the environment; false with a message when it is not http(s).</summary>
    public static bool TryParseEndpoint(string text, out Uri? endpoint, out string error)
    {
        endpoint = null;
        error = string.Empty;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            error = $"the analytics endpoint must be an http:// or https:// URL, not '{text}'";
            return false;
        }

        if (uri.UserInfo.Length > 0)
        {
            error = "the analytics endpoint must not carry a user name or password";
            return false;
        }

        endpoint = uri;
        return true;
    }

    public void Enqueue(AnalyticsRecord record)
    {
        if (!queue.Writer.TryWrite(record))
        {
            Interlocked.Increment(ref dropped);
        }
    }

    /// <summary>Drops every record still waiting (a batch already on its way goes on).</summary>
    public void DropQueued()
    {
        while (queue.Reader.TryRead(out _))
        {
        }
    }

    /// <summary>Waits until everything queued has been exported (for tests and shutdown); false when the time ran out.</summary>
    public bool Flush(int timeoutMilliseconds)
    {
        var until = Environment.TickCount64 + timeoutMilliseconds;
        while ((queue.Reader.Count > 0 || Volatile.Read(ref busy) != 0) && Environment.TickCount64 < until)
        {
            Thread.Sleep(5);
        }

        return queue.Reader.Count == 0 && Volatile.Read(ref busy) == 0;
    }

    public void Dispose()
    {
        // What is queued gets one short last try: quitting never waits long for a collector.
        queue.Writer.TryComplete();
        stop.Cancel();
        try
        {
            pump.Wait(TimeSpan.FromSeconds(3));
        }
        catch (AggregateException)
        {
        }

        Task.Run(factory.Dispose).Wait(TimeSpan.FromSeconds(2));
    }

    private async Task PumpAsync()
    {
        var reader = queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            Volatile.Write(ref busy, 1);
            if (!reader.Completion.IsCompleted && exportDelay > 0)
            {
                try
                {
                    await Task.Delay(exportDelay, stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                }
            }

            var n = 0;
            while (n < BatchSize && reader.TryRead(out var record))
            {
                Emit(record);
                n++;
            }

            if (n > 0)
            {
                processor.ForceFlush(15_000);
            }

            Volatile.Write(ref busy, 0);
        }
    }

    private void Emit(AnalyticsRecord record)
    {
        var attributes = new List<KeyValuePair<string, object?>>(record.Parameters.Count + 4)
        {
            new("gyrotops.service", record.Service),
            new("gyrotops.session", record.Session),
            new("gyrotops.seq", record.Sequence),
            new("gyrotops.time", record.TimeUtc.ToString("O", System.Globalization.CultureInfo.InvariantCulture)),
        };
        foreach (var (key, value) in record.Parameters)
        {
            attributes.Add(new(key, value));
        }

        logger.Log(LogLevel.Information, new EventId(0, record.Name), attributes, null, (_, _) => record.Name);
        Interlocked.Increment(ref handed);
    }
}
