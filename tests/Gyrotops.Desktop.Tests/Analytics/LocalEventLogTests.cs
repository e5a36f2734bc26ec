using Gyrotops.Desktop.Analytics;

namespace Gyrotops.Desktop.Tests.Analytics;

public sealed class LocalEventLogTests
{
    [Fact]
    public void Each_record_is_one_json_line_with_time_service_name_parameters_session_and_sequence()
    {
        using var dir = new TempDir();
        var warnings = new List<string>();
        using (var log = new LocalEventLog(dir.Analytics, warnings.Add))
        {
            log.Enqueue(LogLines.Record(1));
            log.Enqueue(new AnalyticsRecord(new DateTime(2026, 5, 1, 10, 0, 1, 250, DateTimeKind.Utc), AnalyticsRecord.AnalyticsSdk, "ad_impression", [new("ad_source", "net \"a\""), new("value", 0.5)], "s1", 2));
            Assert.True(log.WaitIdle(TimeSpan.FromSeconds(5)));
        }

        var file = Path.Combine(dir.Analytics, "events-2026-05-01.jsonl");
        Assert.Equal(
            [
                "{\"time\":\"2026-05-01T10:00:00.000Z\",\"service\":\"publisher\",\"name\":\"btn_SndOffBtn\",\"params\":{\"level\":3},\"session\":\"s1\",\"seq\":1}",
                "{\"time\":\"2026-05-01T10:00:01.250Z\",\"service\":\"analytics\",\"name\":\"ad_impression\",\"params\":{\"ad_source\":\"net \\u0022a\\u0022\",\"value\":0.5},\"session\":\"s1\",\"seq\":2}",
            ],
            File.ReadAllLines(file));
        Assert.Empty(warnings);
    }

    [Fact]
    public void Files_roll_over_by_size_and_the_oldest_go_when_the_total_is_over_its_cap()
    {
        using var dir = new TempDir();
        var limits = new LocalLogLimits { MaxFileBytes = 2000, MaxTotalBytes = 6500 };
        using (var log = new LocalEventLog(dir.Analytics, _ => { }, limits))
        {
            for (var i = 1; i <= 200; i++)
            {
                log.Enqueue(LogLines.Record(i));
            }

            Assert.True(log.WaitIdle(TimeSpan.FromSeconds(5)));
        }

        var files = LocalEventLog.Files(dir.Analytics);
        Assert.True(files.Count >= 3, string.Join(", ", files));
        Assert.All(files, f => Assert.True(new FileInfo(f).Length <= limits.MaxFileBytes, f));
        Assert.True(files.Sum(f => new FileInfo(f).Length) <= limits.MaxTotalBytes + limits.MaxFileBytes);

        // The newest lines survive, in order, and the file parts are numbered after the first.
        var seqs = LogLines.All(dir.Analytics).Select(l => LogLines.Parse(l)!.Value.GetProperty("seq").GetInt64()).ToList();
        Assert.Equal(200, seqs[^1]);
        Assert.Equal(Enumerable.Range((int)seqs[0], seqs.Count).Select(i => (long)i), seqs);
        Assert.EndsWith(".jsonl", files[^1], StringComparison.Ordinal);
        Assert.Matches(@"events-2026-05-01\.\d+\.jsonl$", files[^1]);
    }

    [Fact]
    public void A_line_cut_short_by_a_kill_is_ended_before_the_next_run_appends()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Analytics);
        var file = Path.Combine(dir.Analytics, "events-2026-05-01.jsonl");
        File.WriteAllText(file, "{\"time\":\"2026-05-01T09:59:59.000Z\",\"service\":\"publisher\",\"name\":\"a\",\"params\":{},\"session\":\"s0\",\"seq\":1}\n{\"time\":\"2026-05-01T");
        using (var log = new LocalEventLog(dir.Analytics, _ => { }))
        {
            log.Enqueue(LogLines.Record(1));
            Assert.True(log.WaitIdle(TimeSpan.FromSeconds(5)));
        }

        var lines = File.ReadAllLines(file);
        Assert.Equal(3, lines.Length);
        Assert.NotNull(LogLines.Parse(lines[0]));
        Assert.Null(LogLines.Parse(lines[1]));
        Assert.Equal("s1", LogLines.Parse(lines[2])!.Value.GetProperty("session").GetString());

        var summary = AnalyticsSummary.Read(dir.Analytics);
        Assert.Equal(2, summary.Events);
        Assert.Equal(1, summary.Skipped);
    }

    public static TheoryData<string> Unwritable => OperatingSystem.IsLinux() && File.Exists("/dev/full")
        ? new TheoryData<string> { "folder is a file", "disk full" }
        : new TheoryData<string> { "folder is a file" };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_folder_that_cannot_be_written_drops_events_with_one_warning(string how)
    {
        using var dir = new TempDir();
        if (how == "folder is a file")
        {
            File.WriteAllText(dir.Analytics, "in the way");
        }
        else
        {
            Directory.CreateDirectory(dir.Analytics);
            File.CreateSymbolicLink(Path.Combine(dir.Analytics, "events-2026-05-01.jsonl"), "/dev/full");
        }

        var warnings = new List<string>();
        using (var log = new LocalEventLog(dir.Analytics, w => { lock (warnings) { warnings.Add(w); } }))
        {
            for (var i = 1; i <= 100; i++)
            {
                log.Enqueue(LogLines.Record(i));
            }

            Assert.True(log.WaitIdle(TimeSpan.FromSeconds(5)));
            Assert.True(log.Dropped >= 99, $"dropped {log.Dropped}");
        }

        var warning = Assert.Single(warnings);
        Assert.StartsWith("Analytics: cannot write the event log in " + dir.Analytics, warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_queue_drops_instead_of_waiting()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.Analytics, "in the way");
        using var log = new LocalEventLog(dir.Analytics, _ => { }, new LocalLogLimits { QueueCapacity = 8 });
        for (var i = 0; i < 10_000; i++)
        {
            log.Enqueue(LogLines.Record(i));
            Assert.True(log.Queued <= 8);
        }
    }
}
