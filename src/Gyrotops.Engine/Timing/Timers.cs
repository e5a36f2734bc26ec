using System.Collections;

namespace Gyrotops.Engine;

/// <summary>
/// One-shot delayed calls in scaled (or real) time, with optional string ids for cancelling,
/// and routines: iterators that resume on later frames. A routine may yield null (next frame),
/// a <see cref="WaitForSeconds"/>, a <see cref="WaitForSecondsRealtime"/>, a <see cref="WaitUntil"/>
/// or another <see cref="IEnumerator"/> (run to its end first).
/// </summary>
/// <remarks>
/// Delays count from the moment they are made: a call or a wait made during a frame (in an
/// update, a delayed call or a routine) does not count that frame's time, which had passed
/// before it was made. A routine started during a frame therefore resumes from
/// <c>yield return null</c> on the next frame, never in the same one.
/// </remarks>
public sealed class Timers
{
    private readonly Clock clock;
    /// <summary>
    /// Delayed-call records kept ready from the start, so the pending list and the free stack never
    /// grow in play (a level's busiest moment, gems taken at once, has well under this many pending).
    /// </summary>
    internal const int CallsMadeAhead = 256;

    private readonly List<DelayedCall> calls = new(CallsMadeAhead);
    private readonly List<Routine> routines = new(32);
    private readonly Stack<DelayedCall> free = new(CallsMadeAhead);
    private int updating;

    internal Timers(Clock clock)
    {
        this.clock = clock;
        for (var i = 0; i < CallsMadeAhead; i++)
        {
            free.Push(new DelayedCall());
        }
    }

    public int PendingCount => calls.Count;

    public int RoutineCount => routines.Count;

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of scaled time (or real time).</summary>
    public DelayedCallHandle After(float seconds, Action action, string? id = null, bool realTime = false, EngineObject? owner = null)
    {
        var call = Rent(seconds, id, realTime, owner);
        call.Action = action;
        calls.Add(call);
        return new DelayedCallHandle(this, call.Serial);
    }

    /// <summary>
    /// Runs <paramref name="action"/> with <paramref name="state"/> after <paramref name="seconds"/>
    /// of scaled time: a static callback needs no closure, so a call in play allocates nothing.
    /// </summary>
    public DelayedCallHandle After(float seconds, Action<object> action, object state, EngineObject? owner = null) =>
        AfterWithState(seconds, action, state, owner);

    /// <summary>
    /// Runs <paramref name="action"/> with <paramref name="state"/> after <paramref name="seconds"/>
    /// of scaled time (or real time), under <paramref name="id"/> for cancelling: a static callback
    /// needs no closure, so a call in play allocates nothing.
    /// </summary>
    public DelayedCallHandle After(float seconds, Action<object> action, object state, string? id, bool realTime = false, EngineObject? owner = null) =>
        AfterWithState(seconds, action, state, owner, id, realTime);

    /// <summary>
    /// Like <see cref="After(float, Action, string?, bool, EngineObject?)"/>, but hands
    /// <paramref name="state"/> to the call, so a static callback needs no closure.
    /// </summary>
    internal DelayedCallHandle AfterWithState(float seconds, Action<object> action, object state, EngineObject? owner = null, string? id = null, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(state);
        var call = Rent(seconds, id, realTime, owner);
        call.StateAction = action;
        call.State = state;
        calls.Add(call);
        return new DelayedCallHandle(this, call.Serial);
    }

    // Finished calls are kept for reuse (handles find calls by serial, never by reference).
    private DelayedCall Rent(float seconds, string? id, bool realTime, EngineObject? owner)
    {
        var call = free.Count > 0 ? free.Pop() : new DelayedCall();
        call.Remaining = seconds;
        call.Id = id;
        call.RealTime = realTime;
        call.Owner = owner;
        call.Done = false;
        call.Serial = ++serial;
        call.Frame = clock.FrameCount;
        return call;
    }

    private long serial;

    /// <summary>Cancels every pending delayed call with this id. Returns how many were removed.</summary>
    public int Cancel(string id)
    {
        var n = 0;
        for (var i = calls.Count - 1; i >= 0; i--)
        {
            if (calls[i].Id == id && !calls[i].Done)
            {
                calls[i].Done = true;
                n++;
            }
        }

        return n;
    }

    public bool IsPending(string id)
    {
        foreach (var c in calls)
        {
            if (!c.Done && c.Id == id)
            {
                return true;
            }
        }

        return false;
    }

    internal bool Cancel(long callSerial)
    {
        foreach (var c in calls)
        {
            if (c.Serial == callSerial && !c.Done)
            {
                c.Done = true;
                return true;
            }
        }

        return false;
    }

    /// <summary>Starts a routine: it runs at once up to its first yield, then resumes on later frames.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine, EngineObject? owner = null)
    {
        var r = new Routine { Owner = owner, HasOwner = owner is not null };
        r.Stack.Push(routine);
        routines.Add(r);
        r.Frame = clock.FrameCount;
        Step(r, 0f, 0f);
        return new RoutineHandle(r);
    }

    public void StopRoutine(RoutineHandle handle) => handle.Stop();

    /// <summary>Stops every routine started with this owner.</summary>
    public void StopRoutines(EngineObject owner)
    {
        foreach (var r in routines)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.Stopped = true;
            }
        }
    }

    /// <summary>Drops everything that belongs to destroyed owners; called on scene loads.</summary>
    internal void DropDeadOwners()
    {
        foreach (var c in calls)
        {
            if (c.Owner is not null && c.Owner.IsDestroyed)
            {
                c.Done = true;
            }
        }

        foreach (var r in routines)
        {
            if (r.HasOwner && (r.Owner is null || r.Owner.IsDestroyed))
            {
                r.Stopped = true;
            }
        }
    }

    internal void Update()
    {
        updating++;
        try
        {
            var scaled = clock.FrameDeltaTime;
            var real = clock.UnscaledDeltaTime;
            var frame = clock.FrameCount;
            var count = calls.Count;
            for (var i = 0; i < count; i++)
            {
                var c = calls[i];
                if (c.Done)
                {
                    continue;
                }

                if (c.Owner is not null && c.Owner.IsDestroyed)
                {
                    c.Done = true;
                    continue;
                }

                // Made earlier in this frame: this frame's time passed before the call existed.
                if (c.Frame != frame)
                {
                    c.Remaining -= c.RealTime ? real : scaled;
                }

                if (c.Remaining <= 0f)
                {
                    c.Done = true;
                    if (c.StateAction is { } withState)
                    {
                        withState(c.State!);
                    }
                    else
                    {
                        c.Action!.Invoke();
                    }
                }
            }

            RemoveDoneCalls();

            count = routines.Count;
            for (var i = 0; i < count; i++)
            {
                var r = routines[i];
                if (r.Frame == frame)
                {
                    continue; // started (and already run to its first yield) in this frame
                }

                r.Frame = frame;
                Step(r, scaled, real);
            }

            routines.RemoveAll(static r => r.Stopped);
        }
        finally
        {
            updating--;
        }
    }

    private void RemoveDoneCalls()
    {
        var kept = 0;
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.Done)
            {
                calls[kept++] = c;
                continue;
            }

            c.Action = null;
            c.StateAction = null;
            c.State = null;
            c.Owner = null;
            c.Id = null;
            free.Push(c);
        }

        calls.RemoveRange(kept, calls.Count - kept);
    }

    private static void Step(Routine r, float scaled, float real)
    {
        if (r.Stopped)
        {
            return;
        }

        if (r.HasOwner && !OwnerAlive(r.Owner))
        {
            r.Stopped = true;
            return;
        }

        switch (r.Waiting)
        {
            case WaitForSeconds w:
                r.WaitLeft -= scaled;
                if (r.WaitLeft > 0f)
                {
                    return;
                }

                _ = w;
                break;
            case WaitForSecondsRealtime:
                r.WaitLeft -= real;
                if (r.WaitLeft > 0f)
                {
                    return;
                }

                break;
            case WaitUntil until:
                if (!until.Condition())
                {
                    return;
                }

                break;
            default:
                break;
        }

        r.Waiting = null;
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch
            {
                r.Stopped = true; // a broken routine ends; it must not throw again every frame
                throw;
            }

            if (r.Stopped)
            {
                return; // it stopped itself
            }

            if (!more)
            {
                r.Stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    r.Waiting = w;
                    r.WaitLeft = w.Seconds;
                    if (r.WaitLeft <= 0f)
                    {
                        r.Waiting = null;
                        return;
                    }

                    return;
                case WaitForSecondsRealtime w:
                    r.Waiting = w;
                    r.WaitLeft = w.Seconds;
                    return;
                case WaitUntil u:
                    if (u.Condition())
                    {
                        return;
                    }

                    r.Waiting = u;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case RoutineHandle other:
                    r.Waiting = new WaitUntil(() => !other.IsRunning);
                    return;
                default:
                    return;
            }
        }

        r.Stopped = true;
    }

    // A routine lives while its owner exists and is active in its scene (deactivating the
    // owner's object ends it for good; disabling only the component does not).
    private static bool OwnerAlive(EngineObject? owner) => owner switch
    {
        null => false,
        _ when owner.IsDestroyed => false,
        Component c => c.GameObject.ActiveInHierarchy,
        GameObject go => go.ActiveInHierarchy,
        _ => true,
    };

    private sealed class DelayedCall
    {
        public float Remaining;
        public Action? Action;
        public Action<object>? StateAction;
        public object? State;
        public string? Id;
        public bool RealTime;
        public bool Done;
        public EngineObject? Owner;
        public long Serial;
        public long Frame;
    }

    internal sealed class Routine
    {
        public readonly Stack<IEnumerator> Stack = new(2);
        public object? Waiting;
        public float WaitLeft;
        public bool Stopped;
        public EngineObject? Owner;
        public bool HasOwner;
        public long Frame;
    }
}

/// <summary>A pending delayed call; cancel it or forget it.</summary>
public readonly struct DelayedCallHandle
{
    private readonly Timers? timers;
    private readonly long serial;

    internal DelayedCallHandle(Timers timers, long serial)
    {
        this.timers = timers;
        this.serial = serial;
    }

    public bool Cancel() => timers?.Cancel(serial) ?? false;
}

/// <summary>A running routine.</summary>
public sealed class RoutineHandle
{
    private readonly Timers.Routine routine;

    internal RoutineHandle(Timers.Routine routine) => this.routine = routine;

    public bool IsRunning => !routine.Stopped;

    public void Stop() => routine.Stopped = true;
}

/// <summary>Yield from a routine to wait this many scaled seconds. Reusable.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a routine to wait this many real seconds, whatever the time scale. Reusable.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a routine to wait until the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
