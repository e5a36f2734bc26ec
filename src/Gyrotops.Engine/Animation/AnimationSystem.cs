using System.Numerics;

namespace Gyrotops.Engine.Animation;

/// <summary>
/// The value animations of one runtime (<c>runtime.Animations</c>): creates them, advances them
/// once a frame after the per-frame updates, and finds them by id or target to kill, complete or ask
/// about. Scaled animations follow the frame's scaled time, real-time ones ignore the time scale.
/// </summary>
/// <remarks>
/// Ids may be strings, ints or objects (a transform, say); a lookup by an object also matches
/// animations whose target is that object, and a game object matches its transform. Animations
/// inside a sequence are reached through the sequence. Callbacks may create and kill animations
/// freely; new ones are first advanced in the next frame. An animation whose target is a destroyed
/// engine object stops silently. Finished animations are reused, so the frame loop makes no garbage.
/// </remarks>
public sealed class AnimationSystem
{
    private readonly Clock clock;
    private readonly Runtime? runtime;
    /// <summary>
    /// Finished animations of each kind kept ready from the start, so the pools and the active
    /// list never grow in play: a busy level (a claim's flying icons, a burst of gems taken at
    /// once) runs well under this many of one kind at a time.
    /// </summary>
    internal const int MadeAhead = 128;

    private readonly List<Tween> active = new(MadeAhead * 8);
    private readonly Dictionary<Type, Stack<Tween>> pools = [];
    private bool dirty;

    internal AnimationSystem(Clock clock, Runtime? runtime = null)
    {
        this.clock = clock;
        this.runtime = runtime;
        Reserve<FloatTween>(MadeAhead);
        Reserve<Vector2Tween>(MadeAhead);
        Reserve<Vector3Tween>(MadeAhead);
        Reserve<ColorTween>(MadeAhead);
        Reserve<QuaternionTween>(MadeAhead);
        Reserve<RotationTween>(MadeAhead);
        Reserve<JumpTween>(MadeAhead);
        Reserve<OffsetPathTween>(MadeAhead / 4);
        Reserve<Sequence>(MadeAhead / 4);
    }

    /// <summary>Animations that have not yet completed or been killed (sequence members not counted).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < active.Count; i++)
            {
                var t = active[i];
                if (!t.finished && t.Parent is null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Whether finished animations are kept for reuse (on by default).</summary>
    public bool RecycleTweens { get; set; } = true;

    /// <summary>
    /// The animation system for an object: that of the runtime running its scene, else
    /// <see cref="Runtime.Current"/>. Throws when there is no runtime at all.
    /// </summary>
    public static AnimationSystem For(GameObject? gameObject) =>
        (gameObject?.Runtime ?? Runtime.Current)?.Animations
        ?? throw new InvalidOperationException("Animations need a running runtime; none is current on this thread.");

    /// <inheritdoc cref="For(GameObject?)"/>
    public static AnimationSystem For(Component component) => For(component.GameObject);

    // ----- Creation -----

    /// <summary>Animates a float from its current value to <paramref name="end"/>.</summary>
    public ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Value<FloatTween, float>(getter, setter, end, duration);

    /// <summary>Animates a 2D vector from its current value to <paramref name="end"/>.</summary>
    public ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Value<Vector2Tween, Vector2>(getter, setter, end, duration);

    /// <summary>Animates a vector from its current value to <paramref name="end"/>.</summary>
    public ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Value<Vector3Tween, Vector3>(getter, setter, end, duration);

    /// <summary>Animates a rotation along the shorter arc to <paramref name="end"/>.</summary>
    public ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Value<QuaternionTween, Quaternion>(getter, setter, end, duration);

    /// <summary>Animates a colour (per component) to <paramref name="end"/>.</summary>
    public ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Value<ColorTween, Color>(getter, setter, end, duration);

    /// <summary>
    /// Animates a float of <paramref name="target"/> through static accessors (no closure, no garbage);
    /// the target becomes the animation's target, so it can be found by it and stops when it is destroyed.
    /// </summary>
    public ValueTween<float> To(object target, Func<object, float> getter, Action<object, float> setter, float end, float duration) =>
        Value<FloatTween, float>(target, getter, setter, end, duration);

    /// <inheritdoc cref="To(object, Func{object, float}, Action{object, float}, float, float)"/>
    public ValueTween<Vector2> To(object target, Func<object, Vector2> getter, Action<object, Vector2> setter, Vector2 end, float duration) =>
        Value<Vector2Tween, Vector2>(target, getter, setter, end, duration);

    /// <inheritdoc cref="To(object, Func{object, float}, Action{object, float}, float, float)"/>
    public ValueTween<Vector3> To(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 end, float duration) =>
        Value<Vector3Tween, Vector3>(target, getter, setter, end, duration);

    /// <inheritdoc cref="To(object, Func{object, float}, Action{object, float}, float, float)"/>
    public ValueTween<Quaternion> To(object target, Func<object, Quaternion> getter, Action<object, Quaternion> setter, Quaternion end, float duration) =>
        Value<QuaternionTween, Quaternion>(target, getter, setter, end, duration);

    /// <inheritdoc cref="To(object, Func{object, float}, Action{object, float}, float, float)"/>
    public ValueTween<Color> To(object target, Func<object, Color> getter, Action<object, Color> setter, Color end, float duration) =>
        Value<ColorTween, Color>(target, getter, setter, end, duration);

    /// <summary>An empty sequence to append animations to (linear unless an ease is set).</summary>
    public Sequence Sequence() => Rent<Sequence>();

    /// <summary>Runs <paramref name="callback"/> after <paramref name="seconds"/>, as an animation (so it has ids, real time, kill and complete).</summary>
    public Tween DelayedCall(float seconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = Rent<Sequence>();
        s.AppendInterval(seconds);
        s.onComplete = callback;
        return s;
    }

    // ----- Lookups -----

    /// <summary>Kills every animation with this string id; with <paramref name="complete"/> they first jump to their end. Returns how many.</summary>
    public int Kill(string id, bool complete = false) => KillMatching(Key.Of(id), complete);

    /// <summary>Kills every animation with this number id. Returns how many.</summary>
    public int Kill(int id, bool complete = false) => KillMatching(Key.Of(id), complete);

    /// <summary>Kills every animation with this id or target (string, number or object). Returns how many.</summary>
    public int Kill(object idOrTarget, bool complete = false) => KillMatching(Key.Of(idOrTarget), complete);

    /// <summary>Completes every finite animation with this string id: end values, completion callbacks. Returns how many.</summary>
    public int Complete(string id) => CompleteMatching(Key.Of(id));

    public int Complete(int id) => CompleteMatching(Key.Of(id));

    /// <summary>Completes every finite animation with this id or target. Endless ones keep running. Returns how many.</summary>
    public int Complete(object idOrTarget) => CompleteMatching(Key.Of(idOrTarget));

    /// <summary>True if any animation with this string id is running (not paused, not finished).</summary>
    public bool IsPlaying(string id) => AnyPlaying(Key.Of(id));

    public bool IsPlaying(int id) => AnyPlaying(Key.Of(id));

    /// <summary>True if any animation with this id or target is running.</summary>
    public bool IsPlaying(object idOrTarget) => AnyPlaying(Key.Of(idOrTarget));

    /// <summary>Pauses the animations with this id or target. Returns how many.</summary>
    public int Pause(object idOrTarget) => ForEachMatching(Key.Of(idOrTarget), Op.Pause);

    /// <summary>Resumes the paused animations with this id or target. Returns how many.</summary>
    public int Play(object idOrTarget) => ForEachMatching(Key.Of(idOrTarget), Op.Play);

    /// <summary>Rewinds and replays the animations with this id or target. Returns how many.</summary>
    public int Restart(object idOrTarget) => ForEachMatching(Key.Of(idOrTarget), Op.Restart);

    /// <summary>Kills every animation (optionally completing the finite ones first). Returns how many.</summary>
    public int KillAll(bool complete = false) => KillMatching(Key.All, complete);

    // ----- Frame -----

    internal void Update()
    {
        var scaled = clock.FrameDeltaTime;
        var real = clock.UnscaledDeltaTime;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = active[i];
            if (t.Parent is not null || t.finished)
            {
                continue;
            }

            t.Advance(t.realTime ? real : scaled);
        }

        if (dirty)
        {
            Compact();
        }
    }

    internal void MarkDirty() => dirty = true;

    internal void Warn(string message) => runtime?.Log.Warning(message);

    internal Random Random => runtime?.Random ?? Shared;

    private static readonly Random Shared = new(0);

    internal T Rent<T>()
        where T : Tween, new()
    {
        T t;
        if (pools.TryGetValue(typeof(T), out var stack) && stack.Count > 0)
        {
            t = (T)stack.Pop();
            t.finished = false;
            t.pooled = false;
        }
        else
        {
            t = new T();
        }

        t.System = this;
        active.Add(t);
        return t;
    }

    /// <summary>
    /// Makes finished animations of this kind ahead until at least <paramref name="count"/> wait in
    /// its pool, the pool sized for twice that, so renting them later allocates nothing.
    /// </summary>
    internal void Reserve<T>(int count)
        where T : Tween, new()
    {
        var stack = PoolOf(typeof(T), count * 2);
        stack.EnsureCapacity(count * 2);
        while (stack.Count < count)
        {
            var t = new T();
            t.ResetForReuse();
            t.finished = true;
            t.pooled = true;
            stack.Push(t);
        }
    }

    private Stack<Tween> PoolOf(Type type, int capacity)
    {
        if (!pools.TryGetValue(type, out var stack))
        {
            stack = new Stack<Tween>(capacity);
            pools[type] = stack;
        }

        return stack;
    }

    internal void ReturnToPool(Tween t)
    {
        if (t.pooled)
        {
            return;
        }

        if (!RecycleTweens || !t.recyclable)
        {
            // Leave it finished and detached; the caller may still hold it.
            t.finished = true;
            t.Parent = null;
            return;
        }

        var stack = PoolOf(t.GetType(), 64);
        t.ResetForReuse();
        t.finished = true;
        t.pooled = true;
        stack.Push(t);
    }

    private ValueTween<T> Value<TTween, T>(Func<T> getter, Action<T> setter, T end, float duration)
        where TTween : ValueTween<T>, new()
        where T : struct
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Rent<TTween>();
        t.Setup(getter, setter, end, Seconds(duration));
        return t;
    }

    private ValueTween<T> Value<TTween, T>(object target, Func<object, T> getter, Action<object, T> setter, T end, float duration)
        where TTween : ValueTween<T>, new()
        where T : struct
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Rent<TTween>();
        t.Setup(target, getter, setter, end, Seconds(duration));
        t.target = target;
        t.engineTarget = target as EngineObject;
        return t;
    }

    internal static float Seconds(float duration) => float.IsNaN(duration) || duration < 0f ? 0f : duration;

    private void Compact()
    {
        dirty = false;
        var w = 0;
        for (var r = 0; r < active.Count; r++)
        {
            var t = active[r];
            if (t.Parent is not null)
            {
                continue; // now driven by its sequence
            }

            if (t.finished)
            {
                ReturnToPool(t);
                continue;
            }

            active[w++] = t;
        }

        active.RemoveRange(w, active.Count - w);
    }

    private int KillMatching(Key key, bool complete)
    {
        var n = 0;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = active[i];
            if (t.finished || t.Parent is not null || !key.Matches(t))
            {
                continue;
            }

            t.Kill(complete);
            n++;
        }

        return n;
    }

    private int CompleteMatching(Key key)
    {
        var n = 0;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = active[i];
            if (t.finished || t.Parent is not null || !key.Matches(t))
            {
                continue;
            }

            if (t.Complete())
            {
                n++;
            }
        }

        return n;
    }

    private bool AnyPlaying(Key key)
    {
        for (var i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.finished && !t.paused && t.Parent is null && key.Matches(t))
            {
                return true;
            }
        }

        return false;
    }

    private enum Op
    {
        Pause,
        Play,
        Restart,
    }

    private int ForEachMatching(Key key, Op op)
    {
        var n = 0;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = active[i];
            if (t.finished || t.Parent is not null || !key.Matches(t))
            {
                continue;
            }

            switch (op)
            {
                case Op.Pause:
                    t.Pause();
                    break;
                case Op.Play:
                    t.Play();
                    break;
                default:
                    t.Restart();
                    break;
            }

            n++;
        }

        return n;
    }

    // What a lookup matches: a string id, a number id, or an object (id or target).
    private readonly struct Key
    {
        private readonly string? text;
        private readonly int number;
        private readonly bool isNumber;
        private readonly object? obj;
        private readonly bool all;

        private Key(string? text, int number, bool isNumber, object? obj, bool all)
        {
            this.text = text;
            this.number = number;
            this.isNumber = isNumber;
            this.obj = obj;
            this.all = all;
        }

        public static Key All => new(null, 0, false, null, true);

        public static Key Of(string id) => new(id, 0, false, null, false);

        public static Key Of(int id) => new(null, id, true, null, false);

        public static Key Of(object? o) => o switch
        {
            string s => Of(s),
            int i => Of(i),
            _ => new Key(null, 0, false, o, false),
        };

        public bool Matches(Tween t)
        {
            if (all)
            {
                return true;
            }

            if (text is not null)
            {
                return string.Equals(t.stringId, text, StringComparison.Ordinal);
            }

            if (isNumber)
            {
                return t.hasIntId && t.intId == number;
            }

            if (obj is null)
            {
                return false;
            }

            if (ReferenceEquals(t.target, obj) || ReferenceEquals(t.objectId, obj))
            {
                return true;
            }

            if (obj is GameObject go && (ReferenceEquals(t.target, go.Transform) || ReferenceEquals(t.objectId, go.Transform)))
            {
                return true;
            }

            return t.objectId is not null && t.objectId is not EngineObject && t.objectId.Equals(obj);
        }
    }
}
