using System.Numerics;
using Gyrotops.Engine.Ui;
using Raylib_cs;

namespace Gyrotops.Desktop.Tests;

public sealed class UiShapeTests
{
    // A part-filled shape is its outline cut to the fill's box: the area left must be the part of
    // the shape inside the box, whichever sides the box cuts.
    [Theory]
    [InlineData(ImageShape.Diamond, 0f, 0f, 50f, 100f, 2500f)]          // left half of a 100 x 100 diamond
    [InlineData(ImageShape.Diamond, 0f, 0f, 100f, 50f, 2500f)]          // top half
    [InlineData(ImageShape.Diamond, 25f, 0f, 50f, 100f, 3750f)]         // the middle band
    [InlineData(ImageShape.Diamond, -10f, -10f, 200f, 200f, 5000f)]     // a box round it all: the whole
    [InlineData(ImageShape.Diamond, 120f, 0f, 30f, 100f, 0f)]           // a box beside it: nothing
    [InlineData(ImageShape.Rounded, 0f, 0f, 50f, 100f, 4828.3f)]        // left half of a rounded square, radius 20
    [InlineData(ImageShape.Rounded, 30f, 0f, 40f, 100f, 4000f)]         // a band clear of the corners
    [InlineData(ImageShape.Circle, 0f, 0f, 50f, 100f, 3926.99f)]        // half a circle of radius 50
    public void Clipping_a_convex_shape_to_a_box_keeps_the_part_inside(ImageShape shape, float x, float y, float w, float h, float area)
    {
        var rect = new Rectangle(0, 0, 100, 100);
        var points = new Vector2[128];
        var into = new Vector2[128];
        var n = UiRenderer.OutlineOf(shape, rect, 20f, points);
        n = UiRenderer.ClipToBox(points, n, new Rectangle(x, y, w, h), into);
        var twice = 0f;
        for (var i = 0; i < n; i++)
        {
            var p = into[i];
            var q = into[(i + 1) % n];
            twice += (p.X * q.Y) - (q.X * p.Y);
            Assert.InRange(p.X, x - 1e-3f, x + w + 1e-3f);
            Assert.InRange(p.Y, y - 1e-3f, y + h + 1e-3f);
        }

        // Polygon outlines stand for the arcs: within a percent for the round shapes.
        Assert.Equal(area, MathF.Abs(twice) * 0.5f, area * 0.01f + 0.01f);
    }

    [Fact]
    public void A_star_is_not_cut_as_a_convex_shape()
    {
        Assert.Equal(-1, UiRenderer.OutlineOf(ImageShape.Star, new Rectangle(0, 0, 10, 10), 0f, new Vector2[128]));
    }

    // Corner steps: chords within a fifth of a pixel of the arc, never more steps than asked.
    [Theory]
    [InlineData(0.5f, 12)]
    [InlineData(4f, 12)]
    [InlineData(20f, 12)]
    [InlineData(60f, 12)]
    [InlineData(400f, 12)]
    [InlineData(60f, 8)]
    public void Rounded_corners_take_the_steps_their_size_on_screen_needs(float radius, int most)
    {
        var r = new Rectangle(0, 0, 1000, 1000);
        var steps = UiRenderer.CornerSegments(r, radius, most);
        Assert.InRange(steps, 1, most);
        var sag = radius * (1f - MathF.Cos(MathF.PI / 4f / steps));
        Assert.True(steps == most || sag <= 0.2f, $"{steps} steps leave {sag} px");
        if (steps > 4)
        {
            // One step fewer would not do.
            Assert.True(radius * (1f - MathF.Cos(MathF.PI / 4f / (steps - 1))) > 0.2f);
        }
    }
}
