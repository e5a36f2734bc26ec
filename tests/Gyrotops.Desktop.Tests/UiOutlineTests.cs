using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Ui;
using Raylib_cs;
using EngineColor = Gyrotops.Engine.Color;

namespace Gyrotops.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class UiOutlineTests
{
    private const int Width = 540;
    private const int Height = 960;
    private readonly DisplayFixture display;

    public UiOutlineTests(DisplayFixture display) => this.display = display;

    // Labels of several sizes, outline widths and alphas, on and under panels: the outline
    // shader's picture must match the eight outline copies drawn in list order, so a label the
    // shader holds back must still go under the panel drawn after it.
    [WindowFact]
    public void Shader_outlines_draw_the_picture_of_eight_outline_copies_in_list_order()
    {
        WithLabels((runtime, ui) =>
        {
            var shader = Render(ui, shaderOutlines: true);
            var copies = Render(ui, shaderOutlines: false);

            var worst = 0;
            var off = 0;
            var red = 0;
            for (var i = 0; i < shader.Length; i++)
            {
                var d = Math.Max(Math.Abs(shader[i].R - copies[i].R), Math.Max(Math.Abs(shader[i].G - copies[i].G), Math.Abs(shader[i].B - copies[i].B)));
                worst = Math.Max(worst, d);
                off += d > 12 ? 1 : 0;
                red += copies[i] is { R: > 200, G: < 40, B: < 40 } ? 1 : 0;
            }

            // The scene has outlines to compare (red is only ever an outline here). The shader also
            // keeps the filtered half texel at a glyph's box edge that the copies cut off: a faint
            // fringe on a few outline pixels. A missing or miscoloured outline, or a label drawn
            // over the panel after it, would differ by far more, on far more pixels.
            Assert.True(red > 2000, $"only {red} outline pixels");
            Assert.True(worst <= 150, $"a pixel differs by {worst}");
            Assert.True(off < red / 20, $"{off} pixels differ by more than 12 (of {red} outline pixels)");
        });
    }

    // Opaque outlines come from atlases baked per width as labels first show their glyphs; the
    // picture must be the outline shader's, also for glyphs first shown after the first bake (a
    // glyph drawn from its atlas before it is baked would lose its outline), while see-through
    // outlines still take the shader.
    [WindowFact]
    public void Baked_outlines_draw_the_outline_shaders_picture_as_new_glyphs_show()
    {
        WithLabels((runtime, ui) =>
        {
            foreach (var text in new[] { null, "QUICK 789 JUMPS" })
            {
                if (text is not null)
                {
                    runtime.FindByName("ON TOP 42")!.GetComponent<UiText>()!.Text = text;
                    runtime.Frame(1f / 60f);
                }

                // A frame bakes what its time allows and leaves the rest of its labels on the
                // shader: each frame on the way must show the shader's picture.
                var shader = Render(ui, shaderOutlines: true, baked: false);
                var frames = 0;
                do
                {
                    var fromAtlas = Render(ui, shaderOutlines: true, baked: true);
                    frames++;
                    var worst = 0;
                    var off = 0;
                    var red = 0;
                    var big = 0;
                    for (var i = 0; i < shader.Length; i++)
                    {
                        var d = Math.Max(Math.Abs(shader[i].R - fromAtlas[i].R), Math.Max(Math.Abs(shader[i].G - fromAtlas[i].G), Math.Abs(shader[i].B - fromAtlas[i].B)));
                        worst = Math.Max(worst, d);
                        off += d > 24 ? 1 : 0;
                        big += d > 48 ? 1 : 0;
                        red += shader[i] is { R: > 200, G: < 40, B: < 40 } ? 1 : 0;
                    }

                    // The atlas holds the shader's value at its texel centres, filtered between
                    // them: at outline edges and in gaps narrower than a texel of a label drawn
                    // larger than the glyph atlas, some pixels differ by a few levels. A missing
                    // outline, one of the wrong width or place, or a glyph drawn from another
                    // glyph's room would differ by far more, on far more pixels.
                    Assert.True(red > 2000, $"only {red} outline pixels");
                    Assert.True(worst <= 150, $"'{text}', frame {frames}: a pixel differs by {worst}");
                    Assert.True(off < red / 20, $"'{text}', frame {frames}: {off} pixels differ by more than 24 (of {red} outline pixels)");
                    Assert.True(big < red / 100, $"'{text}', frame {frames}: {big} pixels differ by more than 48 (of {red} outline pixels)");
                }
                while (ui.BakesWaiting > 0 && frames < 500);

                Assert.Equal(0, ui.BakesWaiting);
                Assert.True(ui.BakedWidths >= 4, $"{ui.BakedWidths} outline widths baked");
            }
        });
    }

    // A window with the labels fixture loaded and a frame run, and a UI renderer over it.
    private void WithLabels(Action<Runtime, UiRenderer> body)
    {
        Assert.True(display.Available, display.Reason);
        using var runtime = new Runtime();
        var host = new RaylibHost(runtime, new HostSettings { Width = Width, Height = Height, TargetFps = 0, Audio = false });
        try
        {
            host.Open();
            runtime.Scenes.LoadSceneNow(runtime.Scenes.Register("labels", _ => BuildLabels()));
            runtime.Frame(1f / 60f);

            using var ui = new UiRenderer(runtime);
            body(runtime, ui);
        }
        finally
        {
            host.Dispose();
        }
    }

    private static Raylib_cs.Color[] Render(UiRenderer ui, bool shaderOutlines, bool baked = false)
    {
        ui.ShaderOutlines = shaderOutlines;
        ui.BakedOutlines = baked;
        var target = Raylib.LoadRenderTexture(Width, Height);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color((byte)90, (byte)140, (byte)200, (byte)255));
            ui.Draw(Width, Height);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                var pixels = new Raylib_cs.Color[Width * Height];
                for (var y = 0; y < Height; y++)
                {
                    for (var x = 0; x < Width; x++)
                    {
                        pixels[(y * Width) + x] = Raylib.GetImageColor(image, x, y);
                    }
                }

                return pixels;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private static void BuildLabels()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        Panel(canvas, new Vector2(0, 500), new Vector2(900, 300), new EngineColor(0.1f, 0.1f, 0.2f, 1f));
        Label(canvas, "UNDER THE PANEL", new Vector2(0, 520), 90, 8, new EngineColor(1f, 0f, 0f, 1f), 1f);
        Panel(canvas, new Vector2(-250, 520), new Vector2(300, 200), new EngineColor(0.2f, 0.7f, 0.3f, 1f));
        Label(canvas, "ON TOP 42", new Vector2(-250, 420), 70, 6, new EngineColor(1f, 0f, 0f, 1f), 1f);
        Label(canvas, "Thin", new Vector2(0, 150), 40, 1.5f, new EngineColor(1f, 0f, 0f, 1f), 1f);
        Label(canvas, "Faint outline", new Vector2(0, 0), 64, 5, new EngineColor(1f, 0f, 0f, 0.5f), 1f);
        Label(canvas, "Two lines\nfaded", new Vector2(0, -250), 80, 7, new EngineColor(1f, 0f, 0f, 1f), 0.6f);
        Label(canvas, "Wide", new Vector2(0, -600), 48, 14, new EngineColor(1f, 0f, 0f, 1f), 1f);
    }

    private static void Panel(Canvas canvas, Vector2 position, Vector2 size, EngineColor color)
    {
        var go = new GameObject("panel");
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<UiImage>().Color = color;
        go.AddComponent<UiRect>().Place(new Vector2(0.5f), position, size);
    }

    private static void Label(Canvas canvas, string text, Vector2 position, float size, float outline, EngineColor outlineColor, float alpha)
    {
        var go = new GameObject(text);
        go.Transform.SetParent(canvas.Transform, false);
        var t = go.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.OutlineWidth = outline;
        t.OutlineColor = outlineColor;
        t.Color = new EngineColor(1f, 0.95f, 0.3f, alpha);
        go.AddComponent<UiRect>().Place(new Vector2(0.5f), position, new Vector2(1000, 200));
    }
}
