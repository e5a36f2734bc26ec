namespace Gyrotops.Engine.Animation;

/// <summary>
/// Fluent setters for animations; each returns the same animation with its own type, so calls chain:
/// <c>t.MoveTo(p, 0.5f).SetEase(Ease.OutBack).SetId("Up").OnComplete(Done)</c>.
/// Set them in the frame the animation is created: timing settings made after it has started are ignored.
/// </summary>
public static class TweenSettings
{
    /// <summary>The easing curve; <paramref name="overshoot"/> is used by the back eases.</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot = Easing.DefaultOvershoot)
        where T : Tween
    {
        tween.ease = ease;
        tween.overshoot = overshoot;
        tween.easeFunction = null;
        tween.easeCurve = null;
        return tween;
    }

    /// <summary>A custom ease: time fraction 0..1 to progress (0 at the start, 1 at the end).</summary>
    public static T SetEase<T>(this T tween, Func<float, float> ease)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(ease);
        tween.easeFunction = ease;
        tween.easeCurve = null;
        return tween;
    }

    /// <summary>A keyframed ease; the curve's key range is read as time 0..1.</summary>
    public static T SetEase<T>(this T tween, Curve curve)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.easeCurve = curve;
        tween.easeFunction = null;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> once before the first cycle.</summary>
    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        if (!tween.begun)
        {
            tween.delay = AnimationSystem.Seconds(seconds);
            tween.Parent?.RefreshLength();
        }

        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> cycles (−1 or any negative: endless; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart)
        where T : Tween
    {
        tween.loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.loopType = loopType;
        tween.Parent?.RefreshLength();
        return tween;
    }

    /// <summary>A string id for kill, complete and is-playing lookups.</summary>
    public static T SetId<T>(this T tween, string id)
        where T : Tween
    {
        tween.stringId = id;
        return tween;
    }

    /// <summary>A number id (an instance id, say).</summary>
    public static T SetId<T>(this T tween, int id)
        where T : Tween
    {
        tween.intId = id;
        tween.hasIntId = true;
        return tween;
    }

    /// <summary>An id of any kind: strings and ints become those ids, anything else an object id.</summary>
    public static T SetId<T>(this T tween, object id)
        where T : Tween
    {
        switch (id)
        {
            case string s:
                return tween.SetId(s);
            case int i:
                return tween.SetId(i);
            default:
                tween.objectId = id;
                return tween;
        }
    }

    /// <summary>The object the animation belongs to: lookups by it match, and a destroyed engine object stops it.</summary>
    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        tween.target = target;
        tween.engineTarget = target as EngineObject;
        return tween;
    }

    /// <summary>The end value is an offset from the value at the start.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true)
        where T : Tween
    {
        if (!tween.begun)
        {
            tween.relative = relative;
        }

        return tween;
    }

    /// <summary>With <paramref name="realTime"/> the animation runs on real time, ignoring the time scale.</summary>
    public static T SetUpdate<T>(this T tween, bool realTime)
        where T : Tween
    {
        tween.realTime = realTime;
        return tween;
    }

    /// <summary>False keeps this animation out of reuse, so a handle to it stays valid after it ends.</summary>
    public static T SetRecyclable<T>(this T tween, bool recyclable)
        where T : Tween
    {
        tween.recyclable = recyclable;
        return tween;
    }

    /// <summary>Rounds written values to whole units (vectors and floats).</summary>
    public static ValueTween<TValue> SetSnapping<TValue>(this ValueTween<TValue> tween, bool snapping = true)
        where TValue : struct
    {
        tween.snapping = snapping;
        return tween;
    }

    /// <summary>Runs when the animation starts, after its delay.</summary>
    public static T OnStart<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.onStart = callback;
        return tween;
    }

    /// <summary>Runs after every frame's new value is written.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.onUpdate = callback;
        return tween;
    }

    /// <summary>Runs at the end of every cycle.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.onStepComplete = callback;
        return tween;
    }

    /// <summary>Runs once at the end of the last cycle (or on Complete); never for endless or killed animations.</summary>
    public static T OnComplete<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.onComplete = callback;
        tween.onCompleteWithState = null;
        tween.completeState = null;
        return tween;
    }

    /// <summary>
    /// Runs once at the end of the last cycle with <paramref name="state"/>, as
    /// <see cref="OnComplete{T}(T, Action?)"/> does (and in its place): a static callback needs no
    /// closure, so setting it in play allocates nothing.
    /// </summary>
    public static T OnComplete<T>(this T tween, Action<object> callback, object state)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(state);
        tween.onComplete = null;
        tween.onCompleteWithState = callback;
        tween.completeState = state;
        return tween;
    }
}
