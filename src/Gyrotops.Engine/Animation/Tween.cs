namespace Gyrotops.Engine.Animation;

/// <summary>
/// One running value animation (or a <see cref="Sequence"/> of them). Created by
/// <see cref="AnimationSystem"/> and the extension methods; configured with the fluent
/// setters of <see cref="TweenSettings"/> right after creation.
/// </summary>
/// <remarks>
/// Timing: an optional delay (once, before the first cycle), then <see cref="Loops"/> cycles of
/// <see cref="Duration"/> seconds. Start values are taken when the animation starts, after the delay.
/// A finished animation is given back to its system and may be reused for a later one, so do not
/// keep a handle past its end unless you call <see cref="TweenSettings.SetRecyclable{T}"/> with false;
/// ids and targets are the safe way to reach running animations.
/// </remarks>
public abstract class Tween
{
    internal AnimationSystem? System;
    internal Sequence? Parent;

    // Settings.
    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal float overshoot = Easing.DefaultOvershoot;
    internal Func<float, float>? easeFunction;
    internal Curve? easeCurve;
    internal bool relative;
    internal bool realTime;
    internal bool recyclable = true;

    // Ids and target.
    internal string? stringId;
    internal int intId;
    internal bool hasIntId;
    internal object? objectId;
    internal object? target;
    internal EngineObject? engineTarget;

    // Callbacks.
    internal Action? onStart;
    internal Action? onUpdate;
    internal Action? onStepComplete;
    internal Action? onComplete;
    internal Action<object>? onCompleteWithState;
    internal object? completeState;

    // State.
    internal bool begun;
    internal bool finished;
    internal bool paused;
    internal float delayElapsed;
    internal int completedCycles;
    internal float cycleTime;
    internal bool completeFiredInParent;
    internal bool pooled;

    /// <summary>Seconds of one cycle.</summary>
    public float Duration => duration;

    /// <summary>Seconds waited once before the first cycle.</summary>
    public float Delay => delay;

    /// <summary>Number of cycles; −1 is endless.</summary>
    public int Loops => loops;

    public LoopType LoopType => loopType;

    /// <summary>The ease set on this animation (<see cref="Ease.Unset"/> means the default).</summary>
    public Ease Ease => ease;

    /// <summary>Seconds played since the start (after the delay), over all cycles.</summary>
    public float Elapsed => begun ? (completedCycles * duration) + cycleTime : 0f;

    /// <summary>Cycles played to their end.</summary>
    public int CompletedLoops => completedCycles;

    /// <summary>Seconds of all cycles (without the delay); infinity when endless.</summary>
    public float FullDuration => loops < 0 ? float.PositiveInfinity : duration * loops;

    /// <summary>The id given with SetId: a string, a boxed int or an object; null when none.</summary>
    public object? Id => stringId ?? (hasIntId ? intId : objectId);

    /// <summary>The object this animation changes (a transform for the transform animations).</summary>
    public object? Target => target;

    /// <summary>True until the animation has completed or been killed.</summary>
    public bool IsActive => !finished;

    /// <summary>True while active and not paused (waiting out its delay counts as playing).</summary>
    public bool IsPlaying => !finished && !paused && (Parent is null || Parent.IsPlaying);

    /// <summary>True once the start values are taken (the delay is over).</summary>
    public bool HasStarted => begun;

    /// <summary>Whether this animation runs in real time, ignoring the time scale.</summary>
    public bool IsRealTime => realTime;

    /// <summary>Inside a sequence the sequence drives this animation; its own id and timing are not used for lookups.</summary>
    public bool IsInSequence => Parent is not null;

    /// <summary>
    /// Stops the animation where it is. With <paramref name="complete"/> it first jumps to its end
    /// and runs its completion (endless animations are just stopped).
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (finished)
        {
            return;
        }

        if (complete)
        {
            Complete();
        }

        Finish();
    }

    /// <summary>
    /// Jumps to the end value of the last cycle and runs the completion callback once. Endless
    /// animations cannot be completed; returns false for them and for finished ones.
    /// </summary>
    public bool Complete()
    {
        if (finished || loops < 0 || Parent is not null)
        {
            return false;
        }

        if (!Begin())
        {
            return false;
        }

        completedCycles = loops;
        cycleTime = 0f;
        ApplyAt(loops - 1, 1f);
        if (finished)
        {
            return true;
        }

        Finish();
        RaiseComplete();
        return true;
    }

    private void RaiseComplete()
    {
        if (onCompleteWithState is { } withState)
        {
            withState(completeState!);
        }
        else
        {
            onComplete?.Invoke();
        }
    }

    /// <summary>Pauses; <see cref="Play"/> resumes.</summary>
    public void Pause() => paused = true;

    public void Play() => paused = false;

    /// <summary>Rewinds to the start values of the first cycle and plays again (the delay is not repeated).</summary>
    public void Restart()
    {
        if (finished || Parent is not null)
        {
            return;
        }

        paused = false;
        completedCycles = 0;
        cycleTime = 0f;
        if (begun)
        {
            ApplyAt(0, 0f);
        }
    }

    /// <summary>The ease applied when none is set.</summary>
    internal virtual Ease DefaultEase => Ease.OutQuad;

    /// <summary>Takes the start values (and turns a relative end into an absolute one).</summary>
    internal abstract void OnBegin();

    /// <summary>Writes the value at eased progress <paramref name="eased"/> of a cycle; <paramref name="increments"/> is how many whole changes incremental loops have added.</summary>
    internal abstract void ApplyEased(float eased, int increments);

    /// <summary>Clears everything for reuse; subclasses drop their references.</summary>
    internal virtual void ResetForReuse()
    {
        System = null;
        Parent = null;
        duration = 0f;
        delay = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        ease = Ease.Unset;
        overshoot = Easing.DefaultOvershoot;
        easeFunction = null;
        easeCurve = null;
        relative = false;
        realTime = false;
        recyclable = true;
        stringId = null;
        intId = 0;
        hasIntId = false;
        objectId = null;
        target = null;
        engineTarget = null;
        onStart = null;
        onUpdate = null;
        onStepComplete = null;
        onComplete = null;
        onCompleteWithState = null;
        completeState = null;
        begun = false;
        finished = false;
        paused = false;
        delayElapsed = 0f;
        completedCycles = 0;
        cycleTime = 0f;
        completeFiredInParent = false;
    }

    internal float EvaluateEase(float t)
    {
        if (easeFunction is not null)
        {
            return easeFunction(t);
        }

        if (easeCurve is not null)
        {
            return easeCurve.EvaluateNormalized(t);
        }

        return Easing.Evaluate(ease == Ease.Unset ? DefaultEase : ease, t, overshoot);
    }

    /// <summary>Renders cycle <paramref name="cycle"/> at time fraction <paramref name="u"/>.</summary>
    internal virtual void ApplyAt(int cycle, float u)
    {
        var backwards = loopType == LoopType.Yoyo && (cycle & 1) == 1;
        var e = EvaluateEase(backwards ? 1f - u : u);
        ApplyEased(e, loopType == LoopType.Incremental ? cycle : 0);
    }

    internal bool TargetGone => engineTarget is not null && engineTarget.IsDestroyed;

    /// <summary>Starts the animation if it has not started; false if it stopped meanwhile.</summary>
    internal bool Begin()
    {
        if (begun)
        {
            return !finished;
        }

        if (TargetGone)
        {
            Finish();
            return false;
        }

        begun = true;
        OnBegin();
        onStart?.Invoke();
        return !finished;
    }

    internal void Finish()
    {
        if (finished)
        {
            return;
        }

        finished = true;
        System?.MarkDirty();
        OnFinished();
    }

    /// <summary>Called once when the animation completes or is killed.</summary>
    internal virtual void OnFinished()
    {
    }

    /// <summary>One frame of a top-level animation.</summary>
    internal void Advance(float dt)
    {
        if (finished || paused)
        {
            return;
        }

        if (TargetGone)
        {
            Finish();
            return;
        }

        if (!begun)
        {
            delayElapsed += dt;
            if (delayElapsed < delay)
            {
                return;
            }

            dt = delayElapsed - delay;
            if (!Begin())
            {
                return;
            }
        }

        if (duration <= 0f)
        {
            // A zero-length animation jumps to its end; an endless one stays there.
            var cycle = loops < 0 ? completedCycles : loops - 1;
            ApplyAt(cycle, 1f);
            if (loops < 0)
            {
                completedCycles++;
                onUpdate?.Invoke();
                return;
            }

            completedCycles = loops;
            EndOfLastCycle();
            return;
        }

        cycleTime += dt;
        var steps = 0;
        while (cycleTime >= duration)
        {
            if (loops >= 0 && completedCycles + 1 >= loops)
            {
                completedCycles = loops;
                cycleTime = 0f;
                ApplyAt(loops - 1, 1f);
                if (finished)
                {
                    return;
                }

                for (var i = 0; i < steps && !finished; i++)
                {
                    onStepComplete?.Invoke();
                }

                EndOfLastCycle();
                return;
            }

            cycleTime -= duration;
            completedCycles++;
            steps++;
        }

        ApplyAt(completedCycles, cycleTime / duration);
        if (finished)
        {
            return;
        }

        onUpdate?.Invoke();
        for (var i = 0; i < steps && !finished; i++)
        {
            onStepComplete?.Invoke();
        }
    }

    private void EndOfLastCycle()
    {
        if (finished)
        {
            return;
        }

        onUpdate?.Invoke();
        if (finished)
        {
            return;
        }

        onStepComplete?.Invoke();
        if (finished)
        {
            return;
        }

        Finish();
        RaiseComplete();
    }

    /// <summary>
    /// Renders this animation inside a sequence at <paramref name="local"/> seconds of its own timeline
    /// (its delay included). Runs its start, update and completion callbacks as the sequence passes.
    /// </summary>
    internal void RenderInSequence(float local, bool forward)
    {
        if (finished || TargetGone)
        {
            return;
        }

        var t = local - delay;
        if (t < 0f)
        {
            if (!begun)
            {
                return;
            }

            t = 0f;
        }

        if (!begun)
        {
            begun = true;
            OnBegin();
            onStart?.Invoke();
        }

        var n = loops < 1 ? 1 : loops;
        var full = duration * n;
        if (duration <= 0f || t >= full)
        {
            ApplyAt(n - 1, 1f);
            onUpdate?.Invoke();
            if (forward && !completeFiredInParent)
            {
                completeFiredInParent = true;
                RaiseComplete();
            }

            return;
        }

        var cycle = (int)(t / duration);
        if (cycle >= n)
        {
            cycle = n - 1;
        }

        ApplyAt(cycle, (t - (cycle * duration)) / duration);
        onUpdate?.Invoke();
    }

    /// <summary>Seconds this animation takes inside a sequence: delay plus all cycles.</summary>
    internal float SpanInSequence => delay + (duration * (loops < 1 ? 1 : loops));
}
