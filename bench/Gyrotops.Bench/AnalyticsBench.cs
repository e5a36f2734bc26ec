using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Gyrotops.Desktop.Analytics;
using Gyrotops.Game.Services;

namespace Gyrotops.Bench;

/// <summary>
/// What analytics cost the game loop: events recorded in bursts (as a frame with a few events
/// would), into the local log alone and into the log plus a collector that does not answer
/// (a closed port on 127.0.0.1). Reports the main-thread time and bytes per event, the slowest
/// burst, what the queues hold at the end and how the managed heap grew.
/// </summary>
public static class AnalyticsBench
{
    public static int Run(string[] args)
    {
        var events = BenchArgs.Int(args, "--events", 10_000);
        var burst = Math.Max(1, BenchArgs.Int(args, "--burst", 20));
        Console.WriteLine($"analytics: {events:N0} events in bursts of {burst}");
        Console.WriteLine("| sinks | µs per event | slowest burst µs | bursts over 1 ms | GCs | B per event (main thread) | queued at end | dropped | heap growth KiB |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|");
        Measure("local log", events, burst, collector: false);
        Measure("local log + unreachable collector", events, burst, collector: true);
        return 0;
    }

    private static void Measure(string label, int events, int burst, bool collector)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"gyrotops-bench-analytics-{Guid.NewGuid():N}");
        try
        {
            var pipeline = new EventPipeline(AnalyticsConsentState.Allowed, null);
            var log = new LocalEventLog(dir, _ => { });
            pipeline.AddSink(log);
            OtlpEventExporter? otlp = null;
            if (collector)
            {
                otlp = new OtlpEventExporter(new Uri($"http://127.0.0.1:{ClosedPort()}"), pipeline.Session, exportDelayMilliseconds: 50);
                pipeline.AddSink(otlp);
            }

            KeyValuePair<string, object>[] parameters = [new("level", 7)];
            // Past the JIT's tier-up (a one-off stall of some ms around ten thousand calls), then a drained log.
            for (var i = 0; i < 15_000; i++)
            {
                pipeline.Record(AnalyticsRecord.Publisher, "warm_up", parameters);
            }

            log.WaitIdle(TimeSpan.FromSeconds(10));
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var heapBefore = GC.GetTotalMemory(true);
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var slowest = 0.0;
            var slow = 0;
            var gcBefore = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
            var total = Stopwatch.StartNew();
            var sw = new Stopwatch();
            for (var done = 0; done < events; done += burst)
            {
                sw.Restart();
                for (var k = 0; k < burst && done + k < events; k++)
                {
                    pipeline.Record(AnalyticsRecord.Publisher, "btn_SndOffBtn", parameters);
                }

                slowest = Math.Max(slowest, sw.Elapsed.TotalMicroseconds);
                slow += sw.Elapsed.TotalMicroseconds > 1000 ? 1 : 0;
            }

            var perEvent = total.Elapsed.TotalMicroseconds / events;
            var gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcBefore;
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (double)events;
            var queued = log.Queued + (otlp?.Queued ?? 0);
            var dropped = log.Dropped + (otlp?.Dropped ?? 0);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var growth = (GC.GetTotalMemory(true) - heapBefore) / 1024.0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {label} | {perEvent:0.00} | {slowest:0} | {slow} | {gcs} | {bytes:0} | {queued} | {dropped} | {growth:0} |"));
            pipeline.Dispose();
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    private static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
