namespace Gyrotops.Engine.Animation;

/// <summary>The easing functions: map a time fraction 0..1 to a progress fraction (0 at 0, 1 at 1).</summary>
public static class Easing
{
    /// <summary>The overshoot of the back eases.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Number of half-waves of the flash eases (odd, so they end on the end value).</summary>
    public const int FlashHalfWaves = 3;

    private const float HalfPi = MathF.PI / 2f;
    private const float ElasticPeriod = 0.3f;
    private const float ElasticInOutPeriod = 0.45f;

    /// <summary>True if <paramref name="index"/> is a stored ease index (0..35).</summary>
    public static bool IsDefined(int index) => index >= (int)Ease.Unset && index <= (int)Ease.InOutFlash;

    /// <summary>
    /// The ease at a stored index; an unknown index gives <see cref="Ease.Unset"/> (the default ease)
    /// and returns false so the caller can report it.
    /// </summary>
    public static bool TryFromIndex(int index, out Ease ease)
    {
        ease = IsDefined(index) ? (Ease)index : Ease.Unset;
        return IsDefined(index);
    }

    /// <summary>
    /// Progress at time fraction <paramref name="t"/> (clamped to 0..1). <see cref="Ease.Unset"/>
    /// and unknown values evaluate as out-quad, the default of a single animation.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        t = t <= 0f ? 0f : t >= 1f ? 1f : t;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine:
                return MathF.Sin(t * HalfPi);
            case Ease.InOutSine:
                return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad:
                return t * t;
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - (2f * (1f - t) * (1f - t));
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - (4f * Pow(1f - t, 3));
            case Ease.InQuart:
                return Pow(t, 4);
            case Ease.OutQuart:
                return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart:
                return t < 0.5f ? 8f * Pow(t, 4) : 1f - (8f * Pow(1f - t, 4));
            case Ease.InQuint:
                return Pow(t, 5);
            case Ease.OutQuint:
                return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint:
                return t < 0.5f ? 16f * Pow(t, 5) : 1f - (16f * Pow(1f - t, 5));
            case Ease.InExpo:
                return t == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo:
                return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f || t == 1f)
                {
                    return t;
                }

                return t < 0.5f ? 0.5f * MathF.Pow(2f, (20f * t) - 10f) : 1f - (0.5f * MathF.Pow(2f, (-20f * t) + 10f));
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - (t * t));
            case Ease.OutCirc:
                return MathF.Sqrt(1f - ((t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - (4f * t * t)))
                    : 0.5f * (MathF.Sqrt(1f - (((2f * t) - 2f) * ((2f * t) - 2f))) + 1f);
            case Ease.InElastic:
                return InElastic(t, ElasticPeriod);
            case Ease.OutElastic:
                return 1f - InElastic(1f - t, ElasticPeriod);
            case Ease.InOutElastic:
                return t < 0.5f
                    ? 0.5f * InElastic(2f * t, ElasticInOutPeriod)
                    : 1f - (0.5f * InElastic(2f - (2f * t), ElasticInOutPeriod));
            case Ease.InBack:
                return InBack(t, overshoot);
            case Ease.OutBack:
                return 1f - InBack(1f - t, overshoot);
            case Ease.InOutBack:
            {
                var s = overshoot * 1.525f;
                return t < 0.5f ? 0.5f * InBack(2f * t, s) : 1f - (0.5f * InBack(2f - (2f * t), s));
            }

            case Ease.InBounce:
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? 0.5f * (1f - OutBounce(1f - (2f * t))) : 0.5f + (0.5f * OutBounce((2f * t) - 1f));
            case Ease.Flash:
                return Flashes(t);
            case Ease.InFlash:
                return Flashes(t * t);
            case Ease.OutFlash:
                return Flashes(1f - ((1f - t) * (1f - t)));
            case Ease.InOutFlash:
                return Flashes(Evaluate(Ease.InOutQuad, t));
            default:
                // Unset, OutQuad and anything unknown.
                return 1f - ((1f - t) * (1f - t));
        }
    }

    private static float Pow(float v, int n)
    {
        var r = v;
        for (var i = 1; i < n; i++)
        {
            r *= v;
        }

        return r;
    }

    private static float InBack(float t, float s) => t * t * (((s + 1f) * t) - s);

    private static float InElastic(float t, float period)
    {
        if (t <= 0f || t >= 1f)
        {
            return t <= 0f ? 0f : 1f;
        }

        var shift = period / 4f;
        return -(MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1f - shift) * (2f * MathF.PI) / period));
    }

    private static float OutBounce(float t)
    {
        const float K = 7.5625f;
        const float D = 2.75f;
        if (t < 1f / D)
        {
            return K * t * t;
        }

        if (t < 2f / D)
        {
            t -= 1.5f / D;
            return (K * t * t) + 0.75f;
        }

        if (t < 2.5f / D)
        {
            t -= 2.25f / D;
            return (K * t * t) + 0.9375f;
        }

        t -= 2.625f / D;
        return (K * t * t) + 0.984375f;
    }

    // A triangle wave over FlashHalfWaves half-waves: 0 → 1 → 0 → 1 (it blinks between the two ends).
    private static float Flashes(float t)
    {
        var x = t * FlashHalfWaves;
        if (x >= FlashHalfWaves)
        {
            return (FlashHalfWaves & 1) == 1 ? 1f : 0f;
        }

        var k = (int)MathF.Floor(x);
        var frac = x - k;
        return (k & 1) == 0 ? frac : 1f - frac;
    }
}
