/*
 * Steps a headless host at a fixed frame length and checks on which frame, and in what order,
 * delayed calls and routines run. xUnit makes a new instance of the class for each test, so the
 * constructor gives each its own runtime, with an empty scene and the frame count at 0. Callbacks
 * note the frame number or a name while they run, since a step of several frames has moved the
 * clock on by the time it returns. The small components let a test start work from inside Update
 * or Awake, and serve as owners whose end must stop that work.
 */
using System.Collections;
using Gyrotops.Engine.Hosting;

namespace Gyrotops.Engine.Tests.Timing;

public sealed class TimersTests
{
    // A frame of 1/64 s is exact in binary, so "after 0.5 s" lands on frame 32 without rounding luck.
    private const float Frame = 1f / 64f;

    private readonly Runtime rt;
    private readonly HeadlessHost host;

    public TimersTests()
    {
        rt = new Runtime();
        rt.Scenes.Register("test", _ => { });
        rt.Scenes.LoadSceneNow(0);
        host = new HeadlessHost(rt, Frame);
    }

    private Timers Timers => rt.Timers;

    /// <summary>
    /// At 64 frames a second 0.1 s is 6.4 frames, so a single step leaves the four calls pending
    /// when the id is cancelled. Both calls under the id go at once, hence the 2. The second that
    /// follows is long enough for a surviving call to show up.
    /// </summary>
    [Fact]
    public void Cancel_by_id_removes_every_pending_call_with_that_id_and_nothing_else()
    {
        var fired = new List<string>();
        Timers.After(0.1f, () => fired.Add("a1"), "noThanksInterval");
        Timers.After(0.2f, () => fired.Add("a2"), "noThanksInterval");
        Timers.After(0.1f, () => fired.Add("b"), "other");
        Timers.After(0.1f, () => fired.Add("plain"));
        host.Step();

        Assert.True(Timers.IsPending("noThanksInterval"));
        Assert.Equal(2, Timers.Cancel("noThanksInterval"));
        Assert.False(Timers.IsPending("noThanksInterval"));
        Assert.Equal(0, Timers.Cancel("noThanksInterval"));
        Assert.Equal(0, Timers.Cancel("NOTHANKSINTERVAL"));

        host.StepSeconds(1f);
        Assert.Equal(["b", "plain"], fired);
        Assert.Equal(0, Timers.PendingCount);
    }

    /// <summary>
    /// The three calls fall due on the same frame, the seventh. They run in the order made, so the
    /// first can still cancel the second after that frame's work has begun. The third is cancelled
    /// through its handle, which answers true once and false after that.
    /// </summary>
    [Fact]
    public void A_call_cancelled_by_an_earlier_call_in_the_same_frame_does_not_run()
    {
        var fired = new List<string>();
        Timers.After(0.1f, () =>
        {
            fired.Add("first");
            Timers.Cancel("later");
        });
        Timers.After(0.1f, () => fired.Add("later"), "later");
        var handle = Timers.After(0.1f, () => fired.Add("handled"));
        Assert.True(handle.Cancel());
        Assert.False(handle.Cancel());

        host.StepSeconds(0.5f);
        Assert.Equal(["first"], fired);
    }

    /// <summary>
    /// The first call runs on frame 1 and is finished when the second is made after frame 2. A
    /// handle that named just a storage place, not the particular call, could cancel the second one
    /// here.
    /// </summary>
    [Fact]
    public void A_handle_kept_after_its_call_ran_cancels_nothing_when_the_call_is_reused()
    {
        var fired = new List<string>();
        var stale = Timers.After(Frame, () => fired.Add("first"));
        host.Step(2);

        // Finished calls are reused: the next one may take the first one's place.
        Timers.After(Frame, () => fired.Add("second"));
        Assert.False(stale.Cancel());
        host.Step(2);
        Assert.Equal(["first", "second"], fired);
    }

    [Fact]
    public void A_call_made_by_a_call_waits_its_own_full_delay()
    {
        var firedAt = new List<long>();
        Timers.After(4 * Frame, () =>
        {
            firedAt.Add(rt.Clock.FrameCount);
            Timers.After(4 * Frame, () => firedAt.Add(rt.Clock.FrameCount));
        });
        host.Step(20);
        Assert.Equal([4L, 8L], firedAt);
    }

    /// <summary>
    /// A result of -1 means that the call did not run. 400 frames are 6.25 s of real time and 1.875
    /// s at scale 0.3, enough for a 0.5 s delay in both. The 106.7 frames become 107 because a call
    /// runs on the first frame that reaches its delay.
    /// </summary>
    [Theory]
    [InlineData(1f, 32, 32)]     // no slow motion: both after 0.5 s
    [InlineData(0.3f, 107, 32)]  // slow motion: 0.5 / (0.3 / 64) = 106.7 frames of scaled time
    [InlineData(0f, -1, 32)]     // paused: only the real-time call runs
    public void Scaled_calls_follow_the_time_scale_and_real_time_calls_do_not(float scale, int scaledFrames, int realFrames)
    {
        rt.Clock.TimeScale = scale;
        long scaledAt = -1;
        long realAt = -1;
        Timers.After(0.5f, () => scaledAt = rt.Clock.FrameCount);
        Timers.After(0.5f, () => realAt = rt.Clock.FrameCount, realTime: true);
        host.Step(400);
        Assert.Equal(scaledFrames, scaledAt);
        Assert.Equal(realFrames, realAt);
    }

    /// <summary>
    /// Runs a delegate once, from its first Update, so that a test can act in mid-frame. Without a
    /// delegate it is a plain owner.
    /// </summary>
    private sealed class Scheduler : Component
    {
        public Action<Scheduler>? OnFirstUpdate;
        private bool done;

        protected internal override void Update()
        {
            if (!done)
            {
                // Set before the delegate runs, so an exception in it does not lead to a second
                // try.
                done = true;
                OnFirstUpdate?.Invoke(this);
            }
        }
    }

    /// <summary>
    /// The expected frame is counted from madeAt: a call made during frame 1 is due on frame 4, as
    /// the frame under way does not use up delay.
    /// </summary>
    [Fact]
    public void A_call_made_during_a_frame_counts_its_delay_from_that_frame()
    {
        long madeAt = -1;
        long firedAt = -1;
        var s = new GameObject("s").AddComponent<Scheduler>();
        s.OnFirstUpdate = _ =>
        {
            madeAt = rt.Clock.FrameCount;
            Timers.After(3 * Frame, () => firedAt = rt.Clock.FrameCount);
        };
        host.Step(10);
        Assert.Equal(madeAt + 3, firedAt);
    }

    private IEnumerator Recorder(List<string> log, object wait, string name)
    {
        log.Add($"{name} start {rt.Clock.FrameCount}");
        yield return wait;
        log.Add($"{name} resumed {rt.Clock.FrameCount}");
    }

    /// <summary>
    /// StartRoutine runs a routine up to its first yield before it returns, so both start lines are
    /// logged before a step is made. The resume frames match those of delayed calls of 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 32, 32)]
    [InlineData(0.3f, 107, 32)]
    public void Routine_waits_in_scaled_and_real_time(float scale, int scaledFrames, int realFrames)
    {
        rt.Clock.TimeScale = scale;
        var log = new List<string>();
        var scaled = Timers.StartRoutine(Recorder(log, new WaitForSeconds(0.5f), "scaled"));
        var real = Timers.StartRoutine(Recorder(log, new WaitForSecondsRealtime(0.5f), "real"));
        Assert.Equal(["scaled start 0", "real start 0"], log);

        host.Step(200);
        Assert.Contains($"scaled resumed {scaledFrames}", log);
        Assert.Contains($"real resumed {realFrames}", log);
        Assert.False(scaled.IsRunning);
        Assert.False(real.IsRunning);
        Assert.Equal(0, Timers.RoutineCount);
    }

    [Fact]
    public void A_routine_started_during_a_frame_resumes_from_a_null_yield_on_the_next_frame()
    {
        var log = new List<string>();
        var s = new GameObject("s").AddComponent<Scheduler>();
        s.OnFirstUpdate = _ => Timers.StartRoutine(Recorder(log, null!, "r"));
        host.Step(3);
        Assert.Equal(["r start 1", "r resumed 2"], log);
    }

    [Fact]
    public void A_routine_started_by_a_delayed_call_resumes_on_a_later_frame()
    {
        var log = new List<string>();
        Timers.After(2 * Frame, () => Timers.StartRoutine(Recorder(log, new WaitForSeconds(2 * Frame), "r")));
        host.Step(10);
        Assert.Equal(["r start 2", "r resumed 4"], log);
    }

    private static IEnumerator Inner(List<string> log, Runtime rt)
    {
        log.Add("inner 1 @" + rt.Clock.FrameCount);
        yield return null;
        log.Add("inner 2 @" + rt.Clock.FrameCount);
        yield return new WaitForSeconds(2 * Frame);
        log.Add("inner 3 @" + rt.Clock.FrameCount);
    }

    /// <summary>
    /// Yielding an enumerator directly, without StartRoutine, makes the outer routine wait until
    /// that enumerator has run to its end.
    /// </summary>
    private static IEnumerator Outer(List<string> log, Runtime rt)
    {
        log.Add("outer 1 @" + rt.Clock.FrameCount);
        yield return Inner(log, rt);
        log.Add("outer 2 @" + rt.Clock.FrameCount);
        yield return Inner(log, rt);
        log.Add("outer 3 @" + rt.Clock.FrameCount);
    }

    /// <summary>
    /// Entering and leaving a nested routine costs no frame. The first inner run ends on frame 3,
    /// and on that same frame the outer one resumes and starts the second, which ends on frame 6.
    /// </summary>
    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_one_goes_on()
    {
        var log = new List<string>();
        var r = Timers.StartRoutine(Outer(log, rt));
        host.Step(20);
        Assert.Equal(
            ["outer 1 @0", "inner 1 @0", "inner 2 @1", "inner 3 @3", "outer 2 @3", "inner 1 @3", "inner 2 @4", "inner 3 @6", "outer 3 @6"],
            log);
        Assert.False(r.IsRunning);
    }

    /// <summary>
    /// The other routine ends on frame 3 and the waiter goes on in that same frame. The flag is set
    /// between steps, after frame 10, so the condition is first found true on frame 11.
    /// </summary>
    [Fact]
    public void A_routine_can_wait_for_another_routine_and_for_a_condition()
    {
        var log = new List<string>();
        var flag = false;
        var other = Timers.StartRoutine(Recorder(log, new WaitForSeconds(3 * Frame), "other"));
        Timers.StartRoutine(Waiter());
        host.Step(10);
        Assert.Contains("waiter saw other end at 3", log);
        flag = true;
        host.Step(2);
        Assert.Contains("waiter saw flag at 11", log);

        IEnumerator Waiter()
        {
            yield return other;
            log.Add("waiter saw other end at " + rt.Clock.FrameCount);
            yield return new WaitUntil(() => flag);
            log.Add("waiter saw flag at " + rt.Clock.FrameCount);
        }
    }

    private IEnumerator Ticker(List<long> ticks)
    {
        while (true)
        {
            ticks.Add(rt.Clock.FrameCount);
            yield return null;
        }
    }

    /// <summary>
    /// Three steps give four ticks, as the first comes at frame 0 from StartRoutine itself. However
    /// the owner goes, the list must stay at those four.
    /// </summary>
    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    [InlineData("deactivate object")]
    [InlineData("stop routines of owner")]
    public void A_routine_stops_for_good_when_its_owner_goes(string how)
    {
        var go = new GameObject("owner");
        var owner = go.AddComponent<Scheduler>();
        var ticks = new List<long>();
        var r = Timers.StartRoutine(Ticker(ticks), owner);
        host.Step(3);
        Assert.Equal([0L, 1L, 2L, 3L], ticks);

        switch (how)
        {
            case "destroy object":
                GameObject.Destroy(go);
                break;
            case "destroy component":
                GameObject.Destroy(owner);
                break;
            case "deactivate object":
                go.SetActive(false);
                break;
            default:
                Timers.StopRoutines(owner);
                break;
        }

        host.Step(3);
        // Stopping is final: showing the object again must not bring the routine back.
        if (how == "deactivate object")
        {
            go.SetActive(true);
            host.Step(2);
        }

        Assert.Equal([0L, 1L, 2L, 3L], ticks);
        Assert.False(r.IsRunning);
        Assert.Equal(0, Timers.RoutineCount);
    }

    private sealed class AwakeStarter : Component
    {
        public readonly List<long> Ticks = [];

        protected internal override void Awake() => Runtime.Timers.StartRoutine(Tick(), this);

        private IEnumerator Tick()
        {
            while (true)
            {
                Ticks.Add(Runtime.Clock.FrameCount);
                yield return null;
            }
        }
    }

    /// <summary>
    /// The tick at frame 0 shows that Awake has run, and started the routine, before a step is
    /// made.
    /// </summary>
    [Fact]
    public void A_routine_started_in_awake_runs()
    {
        var starter = new GameObject("holder").AddComponent<AwakeStarter>();
        host.Step(2);
        Assert.Equal([0L, 1L, 2L], starter.Ticks);
    }

    /// <summary>
    /// The first owned call is due on frame 2, but its owner is destroyed before a step is made.
    /// The third is due on frame 10, and its owner goes with the old scene when the load is asked
    /// for after frame 4. The steps run on to frame 24, so a kept call would show.
    /// </summary>
    [Fact]
    public void Calls_of_a_destroyed_owner_are_dropped_also_across_a_scene_load()
    {
        var fired = new List<string>();
        var owner = new GameObject("owner").AddComponent<Scheduler>();
        Timers.After(2 * Frame, () => fired.Add("owned"), owner: owner);
        Timers.After(2 * Frame, () => fired.Add("free"));
        var other = new GameObject("other").AddComponent<Scheduler>();
        Timers.After(10 * Frame, () => fired.Add("owned by scene object"), owner: other);
        GameObject.Destroy(owner.GameObject);
        host.Step(4);
        rt.Scenes.LoadScene(0);
        host.Step(20);
        Assert.Equal(["free"], fired);
    }

    /// <summary>
    /// StartRoutine takes the routine to its null yield, and the exception comes out of the next
    /// Step to the caller. That ends the routine, so the three further steps pass quietly.
    /// </summary>
    [Fact]
    public void A_throwing_routine_is_stopped_and_does_not_throw_again()
    {
        var r = Timers.StartRoutine(Thrower());
        Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.False(r.IsRunning);
        host.Step(3);

        static IEnumerator Thrower()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }
}
