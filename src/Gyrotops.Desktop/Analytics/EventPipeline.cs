using System.Collections.Concurrent;
using Gyrotops.Engine;
using Gyrotops.Game.Services;

namespace Gyrotops.Desktop.Analytics;

/// <summary>
/// The desktop's analytics pipeline, behind all four service ports: every event is stamped with
/// the wall-clock time, the session id and the next sequence number and handed to the sinks
/// (the local log, and the collector when one is named). The player's answer gates everything:
/// allowed, events go out; not asked yet, they wait in a small bounded buffer (nothing is written
/// or sent) until the answer; denied, nothing goes out and what waited or was queued is dropped.
/// All calls but <see cref="Warn"/> come from the main thread; the sinks' warnings are written to
/// the game log by <see cref="Pump"/>.
/// </summary>
public sealed class EventPipeline : IAnalyticsConsentListener, IDisposable
{
    /// <summary>How many events may wait for the player's answer.</summary>
    public const int HeldCapacity = 256;

    private readonly List<IEventSink> sinks = [];
    private readonly Queue<AnalyticsRecord> held = new();
    private readonly ConcurrentQueue<string> warnings = new();
    private readonly Func<DateTime> utcNow;
    private readonly Log? log;
    private long sequence;
    private bool disposed;

    public EventPipeline(AnalyticsConsentState consent, Log? log, Func<DateTime>? utcNow = null, string? session = null)
    {
        Consent = consent;
        this.log = log;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        Session = session ?? Guid.NewGuid().ToString("N");
    }

    /// <summary>This run's id, in every record.</summary>
    public string Session { get; }

    /// <summary>The player's answer as last heard.</summary>
    public AnalyticsConsentState Consent { get; private set; }

    /// <summary>Events waiting for the player's answer.</summary>
    public int Held => held.Count;

    /// <summary>Events handed to the sinks so far.</summary>
    public long Accepted { get; private set; }

    /// <summary>Events dropped because the player said no or the wait buffer was full.</summary>
    public long Refused { get; private set; }

    /// <summary>The sinks, in the order they were added.</summary>
    public IReadOnlyList<IEventSink> Sinks => sinks;

    public void AddSink(IEventSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        sinks.Add(sink);
    }

    /// <summary>One event for <paramref name="service"/>.</summary>
    public void Record(string service, string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        if (disposed || Consent == AnalyticsConsentState.Denied)
        {
            Refused++;
            return;
        }

        var record = new AnalyticsRecord(utcNow(), service, name, parameters, Session, 0);
        if (Consent == AnalyticsConsentState.Undecided)
        {
            if (held.Count >= HeldCapacity)
            {
                Refused++;
                return;
            }

            held.Enqueue(record);
            return;
        }

        Send(record);
    }

    /// <summary>The player's answer: allowed sends what waited; denied drops it and every sink's queue.</summary>
    public void OnAnalyticsConsent(AnalyticsConsentState state)
    {
        if (state == Consent)
        {
            return;
        }

        Consent = state;
        switch (state)
        {
            case AnalyticsConsentState.Allowed:
                while (held.Count > 0)
                {
                    Send(held.Dequeue());
                }

                break;
            case AnalyticsConsentState.Denied:
                Refused += held.Count;
                held.Clear();
                foreach (var sink in sinks)
                {
                    sink.DropQueued();
                }

                break;
            default:
                break;
        }
    }

    /// <summary>Queues a warning for the game log (any thread).</summary>
    public void Warn(string message) => warnings.Enqueue(message);

    /// <summary>Once a frame on the main thread: writes the sinks' warnings to the game log.</summary>
    public void Pump()
    {
        while (warnings.TryDequeue(out var message))
        {
            log?.Warning(message);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var sink in sinks)
        {
            sink.Dispose();
        }

        Pump();
    }

    private void Send(AnalyticsRecord record)
    {
        var stamped = record with { Sequence = ++sequence };
        Accepted++;
        foreach (var sink in sinks)
        {
            sink.Enqueue(stamped);
        }
    }
}
