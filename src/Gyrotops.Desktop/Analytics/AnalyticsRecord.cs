using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Gyrotops.Desktop.Analytics;

/// <summary>
/// One analytics event as the transports carry it: when it happened (UTC), which service it is
/// for, its name and parameters, the run's session id and its place in the session (1, 2, 3 …).
/// </summary>
public sealed record AnalyticsRecord(
    DateTime TimeUtc,
    string Service,
    string Name,
    IReadOnlyList<KeyValuePair<string, object>> Parameters,
    string Session,
    long Sequence)
{
    /// <summary>The services, as they are named in the log.</summary>
    public const string Publisher = "publisher";
    public const string Attribution = "attribution";
    public const string Social = "social";
    public const string AnalyticsSdk = "analytics";

    /// <summary>Writes the record as one JSON object (no line break) to <paramref name="buffer"/>.</summary>
    public void WriteJson(IBufferWriter<byte> buffer)
    {
        using var w = new Utf8JsonWriter(buffer);
        w.WriteStartObject();
        w.WriteString("time", TimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        w.WriteString("service", Service);
        w.WriteString("name", Name);
        w.WriteStartObject("params");
        foreach (var (key, value) in Parameters)
        {
            switch (value)
            {
                case string s:
                    w.WriteString(key, s);
                    break;
                case int i:
                    w.WriteNumber(key, i);
                    break;
                case long l:
                    w.WriteNumber(key, l);
                    break;
                case float f when float.IsFinite(f):
                    w.WriteNumber(key, f);
                    break;
                case double d when double.IsFinite(d):
                    w.WriteNumber(key, d);
                    break;
                case bool b:
                    w.WriteBoolean(key, b);
                    break;
                default:
                    w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                    break;
            }
        }

        w.WriteEndObject();
        w.WriteString("session", Session);
        w.WriteNumber("seq", Sequence);
        w.WriteEndObject();
    }
}

/// <summary>Where the event pipeline hands accepted records: each queues them without blocking and writes them elsewhere.</summary>
public interface IEventSink : IDisposable
{
    /// <summary>Queues the record; never blocks, never throws (a full queue drops it).</summary>
    void Enqueue(AnalyticsRecord record);

    /// <summary>Forgets every record queued and not yet written or sent.</summary>
    void DropQueued();
}
