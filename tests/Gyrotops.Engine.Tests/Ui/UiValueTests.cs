using Gyrotops.Engine.Ui;

namespace Gyrotops.Engine.Tests.Ui;

public sealed class UiValueTests
{
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_and_alphas_clamp_into_zero_to_one(float input, float expected)
    {
        var image = new UiImage { FillMethod = FillMethod.Radial360, FillAmount = input };
        Assert.Equal(expected, image.FillAmount);
        var group = new UiGroup { Alpha = input };
        Assert.Equal(expected, group.Alpha);
        var bar = new UiImage { FillMethod = FillMethod.Horizontal, FillAmount = input };
        Assert.Equal(expected, bar.FillAmount);
    }

    [Theory]
    [InlineData(0f, 10f, 5f, 5f, 0.5f)]
    [InlineData(0f, 10f, -3f, 0f, 0f)]
    [InlineData(0f, 10f, 42f, 10f, 1f)]
    [InlineData(2f, 2f, 7f, 2f, 0f)]       // empty range
    [InlineData(10f, 0f, 4f, 4f, 0.6f)]    // inverted range still clamps
    public void Slider_value_clamps_into_its_range(float min, float max, float value, float expected, float normalized)
    {
        var s = new UiSlider { MinValue = min, MaxValue = max, Value = value };
        Assert.Equal(expected, s.Value, 4);
        Assert.Equal(normalized, s.NormalizedValue, 4);
        s.Value = float.NaN;
        Assert.Equal(expected, s.Value, 4);
    }

    [Fact]
    public void Slider_moves_its_handle_with_the_value()
    {
        var ui = new UiFixture();
        var go = new GameObject("switch");
        go.Transform.SetParent(ui.Canvas.Transform, false);
        go.AddComponent<UiRect>();
        var slider = go.AddComponent<UiSlider>();
        var handle = UiFixture.Box(slider, "handle", new(0f, 0.5f), default, new(60, 60));
        slider.Handle = handle;
        slider.Value = 1f;
        Assert.Equal(1f, handle.AnchorMin.X);
        Assert.Equal(1f, handle.AnchorMax.X);
        slider.Direction = SliderDirection.RightToLeft;
        slider.Value = 0.25f;
        Assert.Equal(0.75f, handle.AnchorMin.X);
        Assert.Equal(0.5f, handle.AnchorMin.Y);
    }

    [Fact]
    public void Text_version_changes_only_when_text_or_size_changes()
    {
        var t = new UiText { Text = "Lv 1" };
        var v = t.Version;
        t.Text = "Lv " + 1;     // equal content, new string
        t.FontSize = t.FontSize;
        Assert.Equal(v, t.Version);
        t.Text = "Lv 2";
        t.Text = null!;
        Assert.Equal(string.Empty, t.Text);
        Assert.Equal(v + 2, t.Version);
    }

    [Fact]
    public void Pressed_button_tints_its_own_graphic_and_a_throwing_listener_is_logged()
    {
        var ui = new UiFixture();
        var (button, clicks) = UiFixture.Button(ui.Canvas, "b", default, new(300, 300));
        button.OnClick.Insert(0, () => throw new InvalidOperationException("boom"));
        ui.Host.Step();
        ui.Host.Input.Pointer = ui.Centre;
        ui.Host.Input.Down = true;
        ui.Host.Step();
        var item = ui.Ui.BuildDrawList(540, 960)[0];
        Assert.Equal(button.PressedTint.R, item.Color.R, 4);
        Assert.True(item.Space.Size.X * item.Space.Scale.X < 150f, "drawn smaller while pressed");
        ui.Host.Input.Down = false;
        ui.Host.Step();
        Assert.Equal(1, clicks.Count);
        Assert.Equal(1, ui.Runtime.Log.Count("Button 'b' click failed: boom"));
    }

    [Fact]
    public void A_cloned_button_keeps_its_own_listener_list()
    {
        var ui = new UiFixture();
        var (button, clicks) = UiFixture.Button(ui.Canvas, "b", default, new(300, 300));
        var copy = GameObject.Instantiate(button.GameObject, ui.Canvas.Transform).GetComponent<UiButton>()!;
        var copyClicks = 0;
        copy.AddListener(() => copyClicks++);
        button.Click();
        Assert.Equal(1, clicks.Count);
        Assert.Equal(0, copyClicks);
        copy.Click();
        Assert.Equal(2, clicks.Count);
        Assert.Equal(1, copyClicks);
    }
}
