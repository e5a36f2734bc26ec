using Gyrotops.Desktop.Analytics;
using Gyrotops.Game.Services;

namespace Gyrotops.Desktop.Tests.Analytics;

public sealed class EventPipelineTests
{
    private sealed class Sink : IEventSink
    {
        public List<AnalyticsRecord> Got { get; } = [];

        public int Drops { get; private set; }

        public void Enqueue(AnalyticsRecord record) => Got.Add(record);

        public void DropQueued() => Drops++;

        public void Dispose()
        {
        }
    }

    [Fact]
    public void Before_the_answer_nothing_goes_out_then_allowed_sends_what_waited_in_order_with_rising_sequence_numbers()
    {
        var clock = new DateTime(2026, 5, 1, 8, 0, 0, DateTimeKind.Utc);
        var pipeline = new EventPipeline(AnalyticsConsentState.Undecided, null, () => clock = clock.AddSeconds(1), "run-1");
        var sink = new Sink();
        pipeline.AddSink(sink);
        pipeline.Record(AnalyticsRecord.Social, "app_activated", []);
        pipeline.Record(AnalyticsRecord.Publisher, "FirstOpen", [new("level", 1)]);
        Assert.Empty(sink.Got);
        Assert.Equal(2, pipeline.Held);

        pipeline.OnAnalyticsConsent(AnalyticsConsentState.Allowed);
        pipeline.Record(AnalyticsRecord.Publisher, "level_started", [new("level", 1)]);
        Assert.Equal(["app_activated", "FirstOpen", "level_started"], sink.Got.Select(r => r.Name));
        Assert.Equal([1L, 2L, 3L], sink.Got.Select(r => r.Sequence));
        Assert.All(sink.Got, r => Assert.Equal("run-1", r.Session));

        // Held events keep the time they happened at.
        Assert.Equal(new DateTime(2026, 5, 1, 8, 0, 1, DateTimeKind.Utc), sink.Got[0].TimeUtc);
        Assert.Equal(0, pipeline.Held);
    }

    [Fact]
    public void Denied_drops_what_waited_and_every_sinks_queue_and_refuses_what_comes_after()
    {
        var pipeline = new EventPipeline(AnalyticsConsentState.Undecided, null);
        var sink = new Sink();
        pipeline.AddSink(sink);
        pipeline.Record(AnalyticsRecord.Publisher, "FirstOpen", []);
        pipeline.OnAnalyticsConsent(AnalyticsConsentState.Denied);
        pipeline.Record(AnalyticsRecord.Publisher, "btn_SndOffBtn", []);
        pipeline.OnAnalyticsConsent(AnalyticsConsentState.Allowed);
        pipeline.Record(AnalyticsRecord.Publisher, "btn_SndOnBtn", []);
        pipeline.OnAnalyticsConsent(AnalyticsConsentState.Denied);

        Assert.Equal(["btn_SndOnBtn"], sink.Got.Select(r => r.Name));
        Assert.Equal(2, sink.Drops);
        Assert.Equal(2, pipeline.Refused);
    }

    [Fact]
    public void The_wait_for_an_answer_is_bounded()
    {
        var pipeline = new EventPipeline(AnalyticsConsentState.Undecided, null);
        for (var i = 0; i < 10_000; i++)
        {
            pipeline.Record(AnalyticsRecord.Publisher, "btn_SndOffBtn", []);
        }

        Assert.Equal(EventPipeline.HeldCapacity, pipeline.Held);
        Assert.Equal(10_000 - EventPipeline.HeldCapacity, pipeline.Refused);
    }
}
