using System.Numerics;

namespace Gyrotops.Engine.Animation;

/// <summary>
/// An animation of one value of type <typeparamref name="T"/> from its current value (or
/// <see cref="From"/>) to an end value, read and written through a getter and a setter.
/// </summary>
public abstract class ValueTween<T> : Tween
    where T : struct
{
    private Func<T>? getter;
    private Action<T>? setter;
    private object? owner;
    private Func<object, T>? ownerGetter;
    private Action<object, T>? ownerSetter;
    private T startValue;
    private T endValue;
    private T change;
    private T fromValue;
    private bool hasFrom;
    internal bool snapping;

    /// <summary>The value at the start (known once the animation has started).</summary>
    public T StartValue => startValue;

    /// <summary>The end value of the first cycle (absolute once the animation has started).</summary>
    public T EndValue => endValue;

    /// <summary>Starts from <paramref name="value"/> instead of the current value (written at the start).</summary>
    public ValueTween<T> From(T value)
    {
        if (!begun)
        {
            fromValue = value;
            hasFrom = true;
        }

        return this;
    }

    internal void Setup(Func<T> get, Action<T> set, T end, float seconds)
    {
        getter = get;
        setter = set;
        endValue = end;
        duration = seconds;
    }

    internal void Setup(object target, Func<object, T> get, Action<object, T> set, T end, float seconds)
    {
        owner = target;
        ownerGetter = get;
        ownerSetter = set;
        endValue = end;
        duration = seconds;
    }

    internal override void OnBegin()
    {
        startValue = hasFrom ? fromValue : Read();
        if (relative)
        {
            endValue = Add(startValue, endValue);
        }

        change = Difference(startValue, endValue);
    }

    internal override void ApplyEased(float eased, int increments)
    {
        T value;
        if (increments == 0)
        {
            value = eased == 0f ? startValue : eased == 1f ? endValue : Lerp(startValue, endValue, eased);
        }
        else
        {
            var a = Add(startValue, Repeat(change, increments));
            value = eased == 0f ? a : Lerp(a, Add(a, change), eased);
        }

        Write(snapping ? Snap(value) : value);
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        getter = null;
        setter = null;
        owner = null;
        ownerGetter = null;
        ownerSetter = null;
        startValue = default;
        endValue = default;
        change = default;
        fromValue = default;
        hasFrom = false;
        snapping = false;
    }

    /// <summary>Unclamped interpolation (eases may overshoot).</summary>
    protected abstract T Lerp(T a, T b, float t);

    protected abstract T Add(T value, T offset);

    protected abstract T Difference(T from, T to);

    protected abstract T Repeat(T offset, int times);

    protected virtual T Snap(T value) => value;

    private T Read() => getter is not null ? getter() : ownerGetter!(owner!);

    private void Write(T value)
    {
        if (setter is not null)
        {
            setter(value);
        }
        else
        {
            ownerSetter!(owner!, value);
        }
    }
}

internal sealed class FloatTween : ValueTween<float>
{
    protected override float Lerp(float a, float b, float t) => a + ((b - a) * t);

    protected override float Add(float value, float offset) => value + offset;

    protected override float Difference(float from, float to) => to - from;

    protected override float Repeat(float offset, int times) => offset * times;

    protected override float Snap(float value) => MathF.Round(value);
}

internal sealed class Vector2Tween : ValueTween<Vector2>
{
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + ((b - a) * t);

    protected override Vector2 Add(Vector2 value, Vector2 offset) => value + offset;

    protected override Vector2 Difference(Vector2 from, Vector2 to) => to - from;

    protected override Vector2 Repeat(Vector2 offset, int times) => offset * times;

    protected override Vector2 Snap(Vector2 value) => new(MathF.Round(value.X), MathF.Round(value.Y));
}

internal sealed class Vector3Tween : ValueTween<Vector3>
{
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + ((b - a) * t);

    protected override Vector3 Add(Vector3 value, Vector3 offset) => value + offset;

    protected override Vector3 Difference(Vector3 from, Vector3 to) => to - from;

    protected override Vector3 Repeat(Vector3 offset, int times) => offset * times;

    protected override Vector3 Snap(Vector3 value) => new(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
}

internal sealed class ColorTween : ValueTween<Color>
{
    protected override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);

    protected override Color Add(Color value, Color offset) =>
        new(value.R + offset.R, value.G + offset.G, value.B + offset.B, value.A + offset.A);

    protected override Color Difference(Color from, Color to) =>
        new(to.R - from.R, to.G - from.G, to.B - from.B, to.A - from.A);

    protected override Color Repeat(Color offset, int times) =>
        new(offset.R * times, offset.G * times, offset.B * times, offset.A * times);
}

/// <summary>Rotations along the shorter arc; a relative end is applied in the start's own frame.</summary>
internal sealed class QuaternionTween : ValueTween<Quaternion>
{
    protected override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));

    protected override Quaternion Add(Quaternion value, Quaternion offset) => Quaternion.Normalize(value * offset);

    protected override Quaternion Difference(Quaternion from, Quaternion to) => Quaternion.Normalize(Quaternion.Inverse(from) * to);

    protected override Quaternion Repeat(Quaternion offset, int times)
    {
        var r = Quaternion.Identity;
        for (var i = 0; i < times; i++)
        {
            r *= offset;
        }

        return Quaternion.Normalize(r);
    }
}
