using Gyrotops.Engine.Animation;

namespace Gyrotops.Engine.Tests.Animation;

public sealed class EasingTests
{
    [Theory]
    [InlineData(0, "Unset")]
    [InlineData(1, "Linear")]
    [InlineData(2, "InSine")]
    [InlineData(6, "OutQuad")]
    [InlineData(10, "InOutCubic")]
    [InlineData(17, "InExpo")]
    [InlineData(23, "InElastic")]
    [InlineData(27, "OutBack")]
    [InlineData(31, "InOutBounce")]
    [InlineData(32, "Flash")]
    [InlineData(35, "InOutFlash")]
    public void Stored_ease_indices_map_to_their_curves(int index, string name)
    {
        Assert.True(Easing.TryFromIndex(index, out var ease));
        Assert.Equal(name, ease.ToString());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(36)]
    public void Unknown_ease_index_is_reported_and_falls_back_to_default(int index)
    {
        Assert.False(Easing.TryFromIndex(index, out var ease));
        Assert.Equal(Ease.Unset, ease);
        Assert.Equal(0.75f, Easing.Evaluate((Ease)index, 0.5f), 5);
    }

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f), 5); // clamped
    }

    [Theory]
    [InlineData(Ease.Unset, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]      // first touch-down
    [InlineData(Ease.OutBounce, 2f / 2.75f, 1f)]      // second touch-down
    [InlineData(Ease.InBounce, 1f - (1f / 2.75f), 0f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.Flash, 1f / 3f, 1f)]             // reaches the end value …
    [InlineData(Ease.Flash, 2f / 3f, 0f)]             // … blinks back to the start …
    [InlineData(Ease.Flash, 0.5f, 0.5f)]
    [InlineData(Ease.InOutFlash, 0.5f, 0.5f)]
    public void Spot_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.OutBack, 1.0998f)]   // the 1.70158 overshoot goes ~10 % past the end
    [InlineData(Ease.InBack, -0.0998f)]   // and ~10 % behind the start
    public void Back_overshoots_by_ten_percent(Ease ease, float extreme)
    {
        var best = ease == Ease.OutBack ? float.MinValue : float.MaxValue;
        for (var i = 0; i <= 1000; i++)
        {
            var v = Easing.Evaluate(ease, i / 1000f);
            best = ease == Ease.OutBack ? MathF.Max(best, v) : MathF.Min(best, v);
        }

        Assert.Equal(extreme, best, 3);
        Assert.True(Easing.Evaluate(ease, 0.5f, overshoot: 0f) is > 0f and < 1f, "no overshoot without the back factor");
    }

    [Fact]
    public void Elastic_overshoots_and_settles()
    {
        var max = 0f;
        for (var i = 0; i <= 100; i++)
        {
            max = MathF.Max(max, Easing.Evaluate(Ease.OutElastic, i / 100f));
        }

        Assert.InRange(max, 1.05f, 1.5f);
        Assert.Equal(1f, Easing.Evaluate(Ease.OutElastic, 0.99f), 1);
    }

    [Fact]
    public void Curves_interpolate_between_keys_and_hold_outside()
    {
        var line = Curve.Linear(0f, 0f, 1f, 2f);
        Assert.Equal(1f, line.Evaluate(0.5f), 5);
        Assert.Equal(2f, line.Evaluate(3f), 5);
        Assert.Equal(0f, line.Evaluate(-1f), 5);

        var s = Curve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, s.Evaluate(0.5f), 5);
        Assert.True(s.Evaluate(0.1f) < 0.1f, "flat start");

        // A hump that overshoots, as a jump's easing curve might.
        var hump = Curve.Smooth((0f, 0f), (0.5f, 1.2f), (1f, 1f));
        Assert.Equal(1.2f, hump.Evaluate(0.5f), 5);
        Assert.Equal(0f, new Curve().Evaluate(0.3f));
    }
}
