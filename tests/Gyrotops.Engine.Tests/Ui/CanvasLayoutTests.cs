/*
 * Checks how anchors, pivots, sizes and scales in canvas units become window pixels, and in what
 * order and with what alpha elements are drawn. A test picks a window size, builds elements on the
 * fixture's canvas and compares their screen rectangle with numbers worked out by hand. Pixels
 * have their origin at the bottom left, and the reference size is 1080 × 1920 units, so the
 * default 540 × 960 window has a factor of 0.5.
 */
using System.Numerics;
using Gyrotops.Engine.Ui;

namespace Gyrotops.Engine.Tests.Ui;

public sealed class CanvasLayoutTests
{
    /// <summary>
    /// Fit takes the smaller of width / 1080 and height / 1920: for 1280 × 720 these are 1.185 and
    /// 0.375, so 0.375. The other two modes use one ratio whatever the other side is.
    /// </summary>
    [Theory]
    [InlineData(540, 960, CanvasScaleMode.Fit, 0.5f)]
    [InlineData(1280, 720, CanvasScaleMode.Fit, 0.375f)]       // landscape: height limits
    [InlineData(1080, 2340, CanvasScaleMode.Fit, 1f)]          // tall phone: width limits
    [InlineData(1280, 720, CanvasScaleMode.MatchWidth, 1280f / 1080f)]
    [InlineData(1080, 2340, CanvasScaleMode.MatchHeight, 2340f / 1920f)]
    public void Scale_factor_follows_mode(int w, int h, CanvasScaleMode mode, float expected)
    {
        var ui = new UiFixture(w, h);
        ui.Canvas.ScaleMode = mode;
        Assert.Equal(expected, ui.Canvas.ScaleFactorFor(w, h), 4);
        // Size and factor must stay inverse to each other: the canvas size times the factor gives
        // the window back.
        var size = ui.Canvas.SizeFor(w, h);
        Assert.Equal(w, size.X * expected, 2);
        Assert.Equal(h, size.Y * expected, 2);
    }

    /// <summary>
    /// A minimised window can report 0 × 0. The factor falls back to 1, since a factor of 0 could
    /// not be divided by to get a canvas size.
    /// </summary>
    [Fact]
    public void Scale_factor_survives_a_zero_sized_window()
    {
        var ui = new UiFixture();
        Assert.Equal(1f, ui.Canvas.ScaleFactorFor(0, 0));
    }

    public static TheoryData<int, int, float[], float[]> CornerCases => new()
    {
        // Portrait reference window: factor 0.5, canvas 1080 × 1920.
        { 540, 960, [540 - 25 - 100, 960 - 25 - 50], [540 - 25, 960 - 25] },
        // Landscape window: factor 0.375, canvas 3413.3 × 1920; the corner stays 50 units from the edge.
        { 1280, 720, [1280 - 18.75f - 75, 720 - 18.75f - 37.5f], [1280 - 18.75f, 720 - 18.75f] },
    };

    /// <summary>
    /// The element's own top right corner sits at the offset from the anchor, as Place uses the
    /// anchor for the pivot too. At factor 0.5 the 50 units become 25 pixels and 200 × 100 becomes
    /// 100 × 50, so the rectangle runs from (415, 885) to (515, 935).
    /// </summary>
    [Theory]
    [MemberData(nameof(CornerCases))]
    public void Corner_anchored_element_keeps_its_margin_at_any_size(int w, int h, float[] min, float[] max)
    {
        var ui = new UiFixture(w, h);
        var rect = UiFixture.Box(ui.Canvas, "corner", new Vector2(1, 1), new Vector2(-50, -50), new Vector2(200, 100));
        Assert.True(rect.TryGetScreenRect(out var a, out var b));
        AssertNear(new Vector2(min[0], min[1]), a);
        AssertNear(new Vector2(max[0], max[1]), b);
    }

    /// <summary>
    /// Where the anchors differ, Size is added to the span between them; where they are equal, it
    /// is the plain length. So -40 means 40 units narrower than the canvas, split evenly by the
    /// pivot at 0.5, and 120 is the height.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Stretched_element_with_insets_tracks_the_window(int w, int h)
    {
        var ui = new UiFixture(w, h);
        var bar = UiFixture.Box(ui.Canvas, "bar", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.Size = new Vector2(-40, 120);  // 20 units in from each side, 120 tall, hanging from the top
        var f = ui.Canvas.ScaleFactorFor(w, h);
        Assert.True(bar.TryGetScreenRect(out var a, out var b));
        AssertNear(new Vector2(20 * f, h - (120 * f)), a);
        AssertNear(new Vector2(w - (20 * f), h), b);
    }

    /// <summary>
    /// The parent is 400 units × scale 2 × factor 0.5 = 400 pixels wide about the centre (270,
    /// 480). The child hangs from the parent's top right corner, (470, 680), and inherits the
    /// scale, so its 100 units are 100 pixels.
    /// </summary>
    [Fact]
    public void Local_scale_scales_an_element_and_its_children_about_the_pivot()
    {
        var ui = new UiFixture();                       // factor 0.5
        var parent = UiFixture.Box(ui.Canvas, "parent", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        var child = UiFixture.Box(parent, "child", new Vector2(1, 1), Vector2.Zero, new Vector2(100, 100));
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalPosition = new Vector3(999, 999, 0);  // ignored by the UI

        Assert.True(parent.TryGetScreenRect(out var pa, out var pb));
        AssertNear(new Vector2(270 - 200, 480 - 200), pa);
        AssertNear(new Vector2(270 + 200, 480 + 200), pb);
        Assert.True(child.TryGetScreenRect(out var ca, out var cb));
        AssertNear(new Vector2(470 - 100, 680 - 100), ca);
        AssertNear(new Vector2(470, 680), cb);
    }

    /// <summary>
    /// SetScreenPosition has to undo the window factor, the parent's offset and its uneven scale to
    /// find the anchored position. With the pivot in the middle, the centre of the rectangle must
    /// also be the target.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Screen_position_round_trips_under_a_scaled_offset_parent(int w, int h)
    {
        var ui = new UiFixture(w, h);
        var parent = UiFixture.Box(ui.Canvas, "parent", new Vector2(0.2f, 0.7f), new Vector2(30, -40), new Vector2(300, 300));
        parent.Scale = new Vector2(1.5f, 0.5f);
        var icon = UiFixture.Box(parent, "icon", new Vector2(0, 0), new Vector2(10, 10), new Vector2(80, 80));
        icon.Pivot = new Vector2(0.5f, 0.5f);

        var target = new Vector2(w * 0.8f, h * 0.25f);
        icon.SetScreenPosition(target);
        AssertNear(target, icon.ScreenPosition);
        Assert.True(icon.TryGetScreenRect(out var a, out var b));
        AssertNear(target, (a + b) / 2f);
    }

    [Fact]
    public void Elements_outside_a_canvas_have_no_screen_rect()
    {
        var ui = new UiFixture();
        var loose = new GameObject("loose").AddComponent<UiRect>();
        Assert.False(loose.TryGetScreenRect(out _, out _));
        loose.SetScreenPosition(new Vector2(5, 5));   // no effect, no throw
        Assert.Equal(Vector2.Zero, loose.AnchoredPosition);
        _ = ui;
    }

    /// <summary>
    /// A parent comes before its children and siblings follow in the order made; the canvas with
    /// sort order 5 comes last although its element was made first. The group's alpha multiplies
    /// that of its own object and of those below it: 1 × 0.5 for a, 0.5 × 0.5 for a1.
    /// </summary>
    [Fact]
    public void Draw_list_is_in_hierarchy_order_with_canvases_by_sort_order_and_group_alpha()
    {
        var ui = new UiFixture();
        var top = ui.NewCanvas("top", 5);
        var onTop = UiFixture.Box(top, "onTop", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        var a = UiFixture.Box(ui.Canvas, "a", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        var a1 = UiFixture.Box(a, "a1", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        var b = UiFixture.Box(ui.Canvas, "b", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        var hidden = UiFixture.Box(ui.Canvas, "hidden", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        hidden.GameObject.SetActive(false);
        var group = a.GameObject.AddComponent<UiGroup>();
        group.Alpha = 0.5f;
        a1.GetComponent<UiImage>()!.Alpha = 0.5f;
        ui.Host.Step();

        var items = ui.Ui.BuildDrawList(540, 960);
        var names = new List<string>();
        foreach (var item in items)
        {
            names.Add(item.Graphic.Name);
        }

        Assert.Equal(["a", "a1", "b", "onTop"], names);
        Assert.Equal(0.5f, items[0].Color.A, 4);
        Assert.Equal(0.25f, items[1].Color.A, 4);
        Assert.Equal(1f, items[2].Color.A, 4);
        _ = onTop;
        _ = b;
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
    }
}
