namespace Gyrotops.Engine.Animation;

/// <summary>
/// Animations and callbacks laid out on one timeline and played as one animation. Its own ease
/// (linear unless set) warps the whole timeline; each member keeps its own ease. Members are
/// driven by the sequence: their ids, loops-for-ever and real-time flags are not used.
/// Build it before it starts (in the frame it is created).
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> entries = new(8);
    private float lastStart;
    private float intervalEnd;
    private float position;
    private int renderedCycle = -1;

    /// <summary>Number of members (animations, intervals and callbacks).</summary>
    public int Count => entries.Count;

    /// <summary>Adds <paramref name="tween"/> after everything added so far.</summary>
    public Sequence Append(Tween tween) => Insert(duration, tween);

    /// <summary>Adds <paramref name="tween"/> at the start time of the last added member, so both play together.</summary>
    public Sequence Join(Tween tween) => Insert(lastStart, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atSeconds"/> on the timeline.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanAdd(tween))
        {
            return this;
        }

        if (tween.loops < 0)
        {
            System?.Warn("An endless animation cannot be part of a sequence; it plays once.");
            tween.loops = 1;
        }

        tween.Parent = this;
        System?.MarkDirty();
        AddEntry(new Entry { Tween = tween, Start = MathF.Max(0f, atSeconds), Length = tween.SpanInSequence });
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanChange())
        {
            return this;
        }

        var start = duration;
        duration += MathF.Max(0f, seconds);
        intervalEnd = duration;
        lastStart = start;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches <paramref name="atSeconds"/>.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanChange())
        {
            return this;
        }

        AddEntry(new Entry { Callback = callback, Start = MathF.Max(0f, atSeconds) });
        return this;
    }

    internal override Ease DefaultEase => Ease.Linear;

    internal override void OnBegin()
    {
        position = 0f;
        renderedCycle = -1;
    }

    internal override void ApplyEased(float eased, int increments)
    {
        // Sequences render through ApplyAt.
    }

    internal override void ApplyAt(int cycle, float u)
    {
        var backwards = loopType == LoopType.Yoyo && (cycle & 1) == 1;
        var e = EvaluateEase(backwards ? 1f - u : u);
        var time = duration * Math.Clamp(e, 0f, 1f);
        if (cycle != renderedCycle)
        {
            if (renderedCycle < 0)
            {
                position = -1f;
            }
            else
            {
                var wasBackwards = loopType == LoopType.Yoyo && (renderedCycle & 1) == 1;
                MoveTo(wasBackwards ? 0f : duration);
                if (loopType != LoopType.Yoyo)
                {
                    Rewind();
                }
            }

            renderedCycle = cycle;
        }

        MoveTo(time);
    }

    internal override void OnFinished()
    {
        // Members end with their sequence.
        foreach (var e in entries)
        {
            e.Tween?.Finish();
        }
    }

    internal override void ResetForReuse()
    {
        foreach (var e in entries)
        {
            if (e.Tween is { } t)
            {
                System?.ReturnToPool(t);
            }
        }

        entries.Clear();
        lastStart = 0f;
        intervalEnd = 0f;
        position = 0f;
        renderedCycle = -1;
        base.ResetForReuse();
    }

    private bool CanChange()
    {
        if (begun || finished)
        {
            System?.Warn("A sequence cannot change once it has started.");
            return false;
        }

        return true;
    }

    private bool CanAdd(Tween tween)
    {
        if (!CanChange())
        {
            return false;
        }

        if (ReferenceEquals(tween, this) || tween.Parent is not null || tween.begun || tween.finished || !ReferenceEquals(tween.System, System))
        {
            System?.Warn("Only a new, unstarted animation of the same runtime can join a sequence.");
            return false;
        }

        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, tween))
            {
                System?.Warn("A sequence cannot contain itself.");
                return false;
            }
        }

        return true;
    }

    // A member's timing changed after it was added: its span and the sequence's length follow.
    internal void RefreshLength()
    {
        if (begun)
        {
            return;
        }

        var length = 0f;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Tween is { } t)
            {
                e.Length = t.SpanInSequence;
                entries[i] = e;
            }

            length = MathF.Max(length, e.Start + e.Length);
        }

        duration = MathF.Max(length, intervalEnd);
    }

    private void AddEntry(Entry entry)
    {
        entries.Add(entry);
        lastStart = entry.Start;
        duration = MathF.Max(duration, entry.Start + entry.Length);
    }

    // Plays the timeline from the current position to `time`, rendering every member the stretch touches.
    private void MoveTo(float time)
    {
        var from = position;
        position = time;
        if (time >= from)
        {
            for (var i = 0; i < entries.Count && !finished; i++)
            {
                var e = entries[i];
                var end = e.Start + e.Length;
                if (e.Start > time || end <= from)
                {
                    continue;
                }

                if (e.Tween is { } t)
                {
                    t.RenderInSequence(time - e.Start, forward: true);
                }
                else if (e.Start > from || (from < 0f && e.Start >= 0f))
                {
                    e.Callback!.Invoke();
                }
            }
        }
        else
        {
            for (var i = entries.Count - 1; i >= 0 && !finished; i--)
            {
                var e = entries[i];
                if (e.Tween is not { } t || e.Start >= from || e.Start + e.Length < time)
                {
                    continue;
                }

                t.RenderInSequence(MathF.Max(0f, time - e.Start), forward: false);
            }
        }
    }

    // Back to the start for the next restart cycle: members are set to their start values, last first.
    private void Rewind()
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].Tween is { } t && t.begun && !t.finished && !t.TargetGone)
            {
                t.ApplyAt(0, 0f);
                t.completeFiredInParent = false;
                if (t is Sequence s)
                {
                    s.RewindNested();
                }
            }
        }

        position = -1f;
    }

    private void RewindNested()
    {
        Rewind();
        renderedCycle = -1;
    }

    private struct Entry
    {
        public Tween? Tween;
        public Action? Callback;
        public float Start;
        public float Length;
    }
}
