using System.Text;
using Gyrotops.Desktop.Analytics;

namespace Gyrotops.Desktop.Tests.Analytics;

public sealed class OtlpExportTests
{
    [Theory]
    [InlineData("http://127.0.0.1:4318", "http://127.0.0.1:4318/v1/logs")]
    [InlineData("http://collector.local:4318/", "http://collector.local:4318/v1/logs")]
    [InlineData("https://otel.example/ingest/v1/logs", "https://otel.example/ingest/v1/logs")]
    public void The_logs_path_is_added_unless_given(string given, string expected) =>
        Assert.Equal(expected, OtlpEventExporter.LogsEndpoint(new Uri(given)).ToString());

    [Theory]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("127.0.0.1:4318", false)]
    [InlineData("http://user:secret@127.0.0.1:4318", false)]
    [InlineData("http://127.0.0.1:4318", true)]
    public void Only_plain_http_or_https_urls_are_taken(string text, bool ok) =>
        Assert.Equal(ok, OtlpEventExporter.TryParseEndpoint(text, out _, out _));

    [Fact]
    public void Events_reach_a_collector_as_otlp_log_records_on_v1_logs()
    {
        using var collector = new CollectorStandIn();
        using (var exporter = new OtlpEventExporter(new Uri(collector.Url), "session-7", exportDelayMilliseconds: 100))
        {
            exporter.Enqueue(LogLines.Record(1, "btn_SndOffBtn"));
            exporter.Enqueue(LogLines.Record(2, "rw_finishMult_impression"));
            Assert.True(exporter.Flush(10_000));
        }

        var posts = collector.Requests.ToList();
        Assert.NotEmpty(posts);
        Assert.All(posts, p => Assert.Equal(("POST", "/v1/logs"), (p.Method, p.Path)));
        Assert.Contains("application/x-protobuf", posts[0].ContentType, StringComparison.Ordinal);
        var body = Encoding.UTF8.GetString([.. posts.SelectMany(p => p.Body)]);
        Assert.Contains("btn_SndOffBtn", body, StringComparison.Ordinal);
        Assert.Contains("rw_finishMult_impression", body, StringComparison.Ordinal);
        Assert.Contains("session-7", body, StringComparison.Ordinal);
        Assert.Contains(OtlpEventExporter.ServiceName, body, StringComparison.Ordinal);
    }
}

// The process's whole heap is measured here, so nothing else may run beside it: another test's
// scene or window alive at the second reading would count as the exporter's.
[CollectionDefinition(nameof(ProcessMemory), DisableParallelization = true)]
public sealed class ProcessMemory;

[Collection(nameof(ProcessMemory))]
public sealed class OtlpExportMemoryTests
{
    [Fact]
    public void An_unreachable_collector_keeps_the_queue_bounded_and_memory_flat_over_ten_thousand_events()
    {
        var closedPort = RemoteConfig.LocalServer.FreePort();
        using var exporter = new OtlpEventExporter(new Uri($"http://127.0.0.1:{closedPort}"), "s", capacity: 256, exportDelayMilliseconds: 50);
        for (var i = 0; i < 500; i++)
        {
            exporter.Enqueue(LogLines.Record(i));
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = GC.GetTotalMemory(true);
        var most = 0;
        for (var i = 0; i < 10_000; i++)
        {
            exporter.Enqueue(LogLines.Record(i));
            most = Math.Max(most, exporter.Queued);
        }

        Assert.True(most <= exporter.Capacity, $"queue reached {most}");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var after = GC.GetTotalMemory(true);

        // Both queues are bounded (ours and the batch processor's), so what is kept stays small.
        Assert.True(after - before < 8 * 1024 * 1024, $"memory grew by {(after - before) / 1024} KiB");
    }
}
