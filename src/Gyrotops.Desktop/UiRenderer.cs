using System.Numerics;
using System.Text;
using Gyrotops.Engine.Ui;
using Raylib_cs;
using EngineColor = Gyrotops.Engine.Color;
using Runtime = Gyrotops.Engine.Runtime;

namespace Gyrotops.Desktop;

/// <summary>
/// Draws the runtime's canvases over the 3D view with Raylib: flat shapes, fills, sliders and
/// outlined text, in the UI's draw order. Call <see cref="Draw"/> once per frame inside
/// BeginDrawing/EndDrawing after the 3D pass, and <see cref="Dispose"/> before the window closes.
/// </summary>
/// <remarks>
/// Text uses Raylib's built-in pixel font, enlarged four times once at start-up with an
/// edge-smoothing pixel-art scaler and drawn with bilinear filtering, so labels stay readable
/// at phone sizes. Measurements and UTF-8 copies of each label are cached and rebuilt only
/// when its text or size changes, so a steady frame allocates nothing.
/// </remarks>
public sealed unsafe class UiRenderer : IDisposable
{
    private const int FontUpscale = 4;
    private const float LineHeight = 1.2f;

    // Free texels around each glyph in the atlas: an outline's samples stay inside its own glyph's room.
    private const int AtlasPadding = 16;
    private const int AtlasWidth = 1024;
    private const float MaxChordError = 0.2f;
    private static readonly Vector2[] PolyA = new Vector2[128];
    private static readonly Vector2[] PolyB = new Vector2[128];
    private const float MaxShaderOutlineTexels = AtlasPadding - 2;
    private const int GlyphIndexMask = 0xFFFFFF;
    private const int BlankGlyph = 1 << 24;

    // Baked outlines: texels of the baked atlas per glyph atlas texel along each side (finer than
    // the glyph atlas, so that filtering between them stays close to the shader's exact value on
    // labels drawn larger than the atlas), and its size.
    private const int BakeDetail = 2;
    private const int BakeAtlasSize = 2048;

    // Baked widths are whole 32nds of a texel (the same label's width, worked out from its scaled
    // sizes, moves in its last bits as it scales); at most this many, the rest take the shader.
    private const float BakeWidthSteps = 32f;
    private const int MaxBakedWidths = 16;

    // Time a frame may spend baking outlines (a glyph takes about half a millisecond): a
    // screen full of new labels is baked over a few frames, its labels on the shader meanwhile.
    private const double BakeBudgetMs = 0.5;

    // Frames a width must be asked for before it is baked: a label whose outline is held at one
    // pixel while it scales has a new width in texels every frame, never worth baking.
    private const int StableWidthFrames = 30;

    // Free texels around the copy of the glyph atlas the baking reads, past the farthest read.
    private const int BakeBorder = 32;

    private readonly Runtime runtime;
    private readonly Dictionary<UiText, TextEntry> textCache = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiText> staleTexts = [];
    private Font font;
    private bool fontReady;
    private bool ownFont;
    private Rectangle* ownRecs;
    private GlyphInfo* ownGlyphs;
    private Shader uiShader;
    private bool uiShaderReady;
    private bool outlineShaderOn;
    private PendingLine[] pending = new PendingLine[16];
    private int pendingCount;
    private Rectangle whiteBlock;
    private Texture2D savedShapes;
    private Rectangle savedShapesRect;
    private readonly Dictionary<float, BakedOutline> baked = [];
    private readonly Dictionary<float, (int Frames, int Last)> widthSightings = new(128);
    private byte[] atlasAlpha = [];
    private int atlasHeight;
    private ushort[] bakeScratch = [];
    private Texture2D bakeAtlas;
    private int shelfX;
    private int shelfY;
    private int shelfHeight;
    private bool atlasFull;
    private int[] glyphByCodepoint = [];
    private Dictionary<int, int>? glyphByCodepointAbove;
    private int fallbackGlyph;
    private int frames;
    private bool disposed;

    public UiRenderer(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>
    /// Outlined labels in one pass of the outline shader (the default); off, each is drawn as
    /// eight outline-coloured copies and the label on top, in list order.
    /// </summary>
    internal bool ShaderOutlines { get; set; } = true;

    /// <summary>
    /// Opaque outlines from an atlas of the outline itself, baked once per outline width and glyph
    /// (the default): drawn as plain textured quads, one texture read a pixel and no switch of
    /// shader; off, every outline takes the outline shader's eight reads.
    /// </summary>
    internal bool BakedOutlines { get; set; } = true;

    /// <summary>Outline widths baked so far.</summary>
    internal int BakedWidths => baked.Count;

    /// <summary>Glyph outlines the last frame showed and left for later frames to bake.</summary>
    internal int BakesWaiting { get; private set; }

    /// <summary>Time the last frame spent building the UI's draw list (layout), in milliseconds.</summary>
    internal double LastListMs { get; private set; }

    /// <summary>Makes the font atlas and the UI shader now, which the first <see cref="Draw"/> does otherwise (the window gives that work a frame of its own).</summary>
    internal void Prepare() => EnsureFont();

    /// <summary>Draws every live canvas for a window of the given size.</summary>
    public void Draw(int screenWidth, int screenHeight)
    {
        if (disposed || screenWidth <= 0 || screenHeight <= 0)
        {
            return;
        }

        EnsureFont();
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var items = UiSystem.For(runtime).BuildDrawList(screenWidth, screenHeight);
        LastListMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        BakeOutlines(items);
        BeginUiPass();
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Color.A <= 0.002f && item.Graphic is not UiSlider)
            {
                continue;
            }

            switch (item.Graphic)
            {
                case UiText text:
                    DrawText(text, item, screenHeight);
                    break;
                case UiSlider slider:
                    BeforePlainItem(Grow(ToRaylib(item.Space, screenHeight), 2f));
                    DrawSlider(slider, item, screenHeight);
                    break;
                case UiImage image:
                    BeforePlainItem(Grow(ToRaylib(item.Space, screenHeight), (image.BorderWidth * UnitScale(item.Space)) + 2f));
                    DrawImage(image, item, screenHeight);
                    break;
                default:
                    break;
            }
        }

        DrawPendingLabels();
        EndUiPass();
        if (++frames % 600 == 0)
        {
            PruneTextCache();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        textCache.Clear();
        baked.Clear();
        if (bakeAtlas.Id != 0)
        {
            Raylib.UnloadTexture(bakeAtlas);
            bakeAtlas = default;
        }

        if (uiShaderReady)
        {
            Raylib.UnloadShader(uiShader);
            uiShaderReady = false;
        }

        if (ownFont)
        {
            Raylib.UnloadTexture(font.Texture);
            Raylib.MemFree(ownRecs);
            Raylib.MemFree(ownGlyphs);
            ownFont = false;
        }
    }

    // ---- shapes -------------------------------------------------------------------------

    private static void DrawImage(UiImage image, in UiDrawItem item, int screenHeight)
    {
        var rect = ToRaylib(item.Space, screenHeight);
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var color = ToRaylib(item.Color);
        var unit = UnitScale(item.Space);
        var fill = image.FillMethod == FillMethod.None ? 1f : image.FillAmount;
        if (fill <= 0f)
        {
            DrawBorder(image, item, rect, unit);
            return;
        }

        if (fill >= 1f)
        {
            DrawShape(image.Shape, rect, image.CornerRadius * unit, color);
        }
        else if (image.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(image, rect, fill, color);
        }
        else
        {
            var part = FillRect(rect, image.FillMethod, image.FillOrigin, fill);
            if (image.Shape == ImageShape.Rectangle)
            {
                Raylib.DrawRectangleRec(part, color);
            }
            else
            {
                // The pixel box a scissor would keep; a convex shape is cut to it as geometry, as a
                // scissor ends Raylib's batch twice.
                var box = new Rectangle(MathF.Floor(part.X), MathF.Floor(part.Y), MathF.Ceiling(part.Width), MathF.Ceiling(part.Height));
                if (!DrawClippedConvex(image.Shape, rect, image.CornerRadius * unit, box, color))
                {
                    Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
                    DrawShape(image.Shape, rect, image.CornerRadius * unit, color);
                    Raylib.EndScissorMode();
                }
            }
        }

        DrawBorder(image, item, rect, unit);
    }

    // A rounded rectangle, an ellipse or a diamond, the points Raylib would draw it with, cut to a
    // box and drawn as a fan; false for shapes that are not convex.
    private static bool DrawClippedConvex(ImageShape shape, Rectangle r, float radius, Rectangle box, Color color)
    {
        var n = OutlineOf(shape, r, radius, PolyA);
        if (n < 0)
        {
            return false;
        }

        n = ClipToBox(PolyA, n, box, PolyB);
        if (n < 3)
        {
            return true;
        }

        var tex = Raylib.GetShapesTexture();
        var rect = Raylib.GetShapesTextureRectangle();
        var u = (rect.X + (rect.Width * 0.5f)) / Math.Max(1, tex.Width);
        var v = (rect.Y + (rect.Height * 0.5f)) / Math.Max(1, tex.Height);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 1; i + 1 < n; i++)
        {
            Rlgl.CheckRenderBatchLimit(4);
            var a = PolyB[0];
            var b = PolyB[i];
            var c = PolyB[i + 1];
            if (((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X)) > 0f)
            {
                (b, c) = (c, b);
            }

            // A triangle as a quad with its last corner twice, as Raylib draws triangles.
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(b.X, b.Y);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(c.X, c.Y);
        }

        Rlgl.End();
        return true;
    }

    // The convex outline of a shape into points (in order around it): its point count, or -1.
    internal static int OutlineOf(ImageShape shape, Rectangle r, float radius, Vector2[] points)
    {
        switch (shape)
        {
            case ImageShape.Rounded:
                {
                    var rr = Math.Clamp(Roundness(r, radius), 0f, 1f) * MathF.Min(r.Width, r.Height) * 0.5f;
                    var steps = CornerSegments(r, radius, 12);
                    var n = 0;
                    // Corner centres clockwise on screen from the top left, each arc from its start angle.
                    Span<Vector2> centres = [new(r.X + rr, r.Y + rr), new(r.X + r.Width - rr, r.Y + rr), new(r.X + r.Width - rr, r.Y + r.Height - rr), new(r.X + rr, r.Y + r.Height - rr)];
                    for (var k = 0; k < 4; k++)
                    {
                        var start = 180f + (90f * k);
                        for (var i = 0; i <= steps; i++)
                        {
                            var a = (start + (90f * i / steps)) * MathF.PI / 180f;
                            points[n++] = centres[k] + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr);
                        }
                    }

                    return n;
                }

            case ImageShape.Circle:
                {
                    var c = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
                    for (var i = 0; i < 36; i++)
                    {
                        var a = i * 10f * MathF.PI / 180f;
                        points[i] = c + new Vector2(MathF.Cos(a) * r.Width * 0.5f, MathF.Sin(a) * r.Height * 0.5f);
                    }

                    return 36;
                }

            case ImageShape.Diamond:
                points[0] = new Vector2(r.X + (r.Width * 0.5f), r.Y);
                points[1] = new Vector2(r.X + r.Width, r.Y + (r.Height * 0.5f));
                points[2] = new Vector2(r.X + (r.Width * 0.5f), r.Y + r.Height);
                points[3] = new Vector2(r.X, r.Y + (r.Height * 0.5f));
                return 4;
            default:
                return -1;
        }
    }

    // Cuts a convex polygon to an axis-aligned box, one side at a time.
    internal static int ClipToBox(Vector2[] points, int n, Rectangle box, Vector2[] into)
    {
        var src = points;
        var dst = into;
        for (var side = 0; side < 4 && n > 0; side++)
        {
            var m = 0;
            for (var i = 0; i < n; i++)
            {
                var p = src[i];
                var q = src[(i + 1) % n];
                var dp = Inside(p, box, side);
                var dq = Inside(q, box, side);
                if (dp >= 0f)
                {
                    dst[m++] = p;
                }

                if ((dp >= 0f) != (dq >= 0f))
                {
                    dst[m++] = p + ((q - p) * (dp / (dp - dq)));
                }
            }

            n = m;
            (src, dst) = (dst, src);
        }

        // The last pass wrote into what is now src.
        if (!ReferenceEquals(src, into))
        {
            Array.Copy(src, into, n);
        }

        return n;
    }

    // How far a point is inside one side of a box (negative: outside).
    private static float Inside(Vector2 p, Rectangle box, int side) => side switch
    {
        0 => p.X - box.X,
        1 => box.X + box.Width - p.X,
        2 => p.Y - box.Y,
        _ => box.Y + box.Height - p.Y,
    };

    private static void DrawShape(ImageShape shape, Rectangle r, float radius, Color color)
    {
        switch (shape)
        {
            case ImageShape.Rounded:
                Raylib.DrawRectangleRounded(r, Roundness(r, radius), CornerSegments(r, radius, 12), color);
                break;
            case ImageShape.Circle:
                {
                    var c = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
                    if (MathF.Abs(r.Width - r.Height) < 0.5f)
                    {
                        Raylib.DrawCircleV(c, r.Width * 0.5f, color);
                    }
                    else
                    {
                        Raylib.DrawEllipse((int)c.X, (int)c.Y, r.Width * 0.5f, r.Height * 0.5f, color);
                    }

                    break;
                }

            case ImageShape.Diamond:
                {
                    var top = new Vector2(r.X + (r.Width * 0.5f), r.Y);
                    var bottom = new Vector2(r.X + (r.Width * 0.5f), r.Y + r.Height);
                    var left = new Vector2(r.X, r.Y + (r.Height * 0.5f));
                    var right = new Vector2(r.X + r.Width, r.Y + (r.Height * 0.5f));
                    Triangle(top, left, right, color);
                    Triangle(bottom, right, left, color);
                    break;
                }

            case ImageShape.Star:
                DrawStar(r, color);
                break;
            default:
                Raylib.DrawRectangleRec(r, color);
                break;
        }
    }

    private static void DrawStar(Rectangle r, Color color)
    {
        var c = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.53f));
        var outer = new Vector2(r.Width * 0.5f, r.Height * 0.5f);
        var inner = outer * 0.42f;
        for (var k = 0; k < 5; k++)
        {
            // Points start straight up; screen y grows downwards.
            var a0 = (-90f + (k * 72f)) * MathF.PI / 180f;
            var a1 = a0 + (36f * MathF.PI / 180f);
            var a2 = a0 - (36f * MathF.PI / 180f);
            var tip = c + (new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * outer);
            var right = c + (new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * inner);
            var left = c + (new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * inner);
            Triangle(tip, left, right, color);
            Triangle(c, right, left, color);
        }
    }

    // Raylib culls clockwise triangles; put any three points in the order it draws.
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross < 0f)
        {
            Raylib.DrawTriangle(a, b, c, color);
        }
        else
        {
            Raylib.DrawTriangle(a, c, b, color);
        }
    }

    private static void DrawRadial(UiImage image, Rectangle r, float fill, Color color)
    {
        // Angles in screen space (y down): 0 right, 90 bottom, 180 left, 270 top; growing angles turn clockwise.
        var start = (image.FillOrigin & 3) switch
        {
            1 => 0f,
            2 => 270f,
            3 => 180f,
            _ => 90f,
        };
        var sweep = 360f * fill;
        var end = image.FillClockwise ? start + sweep : start - sweep;
        var centre = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
        var segments = Math.Max(6, (int)(fill * 48));
        if (image.Shape == ImageShape.Circle)
        {
            Raylib.DrawCircleSector(centre, MathF.Min(r.Width, r.Height) * 0.5f, MathF.Min(start, end), MathF.Max(start, end), segments, color);
            return;
        }

        // Other shapes: a sector big enough to cover the rect, clipped to it.
        var radius = MathF.Sqrt((r.Width * r.Width) + (r.Height * r.Height)) * 0.5f + 1f;
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        Raylib.DrawCircleSector(centre, radius, MathF.Min(start, end), MathF.Max(start, end), segments, color);
        Raylib.EndScissorMode();
    }

    private static Rectangle FillRect(Rectangle r, FillMethod method, int origin, float fill)
    {
        if (method == FillMethod.Horizontal)
        {
            var w = r.Width * fill;
            return origin == 1 ? new Rectangle(r.X + r.Width - w, r.Y, w, r.Height) : new Rectangle(r.X, r.Y, w, r.Height);
        }

        // Vertical: origin 0 fills from the bottom (the larger screen y).
        var h = r.Height * fill;
        return origin == 1 ? new Rectangle(r.X, r.Y, r.Width, h) : new Rectangle(r.X, r.Y + r.Height - h, r.Width, h);
    }

    private static void DrawBorder(UiImage image, in UiDrawItem item, Rectangle r, float unit)
    {
        if (image.BorderWidth <= 0f)
        {
            return;
        }

        var w = MathF.Max(1f, image.BorderWidth * unit);
        var color = ToRaylib(item.Tinted(image.BorderColor));
        switch (image.Shape)
        {
            case ImageShape.Rounded:
                Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, image.CornerRadius * unit), CornerSegments(r, image.CornerRadius * unit, 12), w, color);
                break;
            case ImageShape.Circle:
                {
                    var c = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
                    var radius = MathF.Min(r.Width, r.Height) * 0.5f;
                    Raylib.DrawRing(c, MathF.Max(0f, radius - w), radius, 0f, 360f, 48, color);
                    break;
                }

            case ImageShape.Rectangle:
                Raylib.DrawRectangleLinesEx(r, w, color);
                break;
            default:
                break;
        }
    }

    private static void DrawSlider(UiSlider slider, in UiDrawItem item, int screenHeight)
    {
        var r = ToRaylib(item.Space, screenHeight);
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        var radius = slider.CornerRadius * UnitScale(item.Space);
        var back = ToRaylib(item.Color);
        if (back.A > 0)
        {
            DrawBar(r, radius, back);
        }

        var t = slider.NormalizedValue;
        if (t <= 0f)
        {
            return;
        }

        var fill = slider.Direction switch
        {
            SliderDirection.RightToLeft => new Rectangle(r.X + (r.Width * (1f - t)), r.Y, r.Width * t, r.Height),
            SliderDirection.BottomToTop => new Rectangle(r.X, r.Y + (r.Height * (1f - t)), r.Width, r.Height * t),
            SliderDirection.TopToBottom => new Rectangle(r.X, r.Y, r.Width, r.Height * t),
            _ => new Rectangle(r.X, r.Y, r.Width * t, r.Height),
        };
        var fillColor = ToRaylib(item.Tinted(slider.FillColor));
        if (fillColor.A > 0)
        {
            DrawBar(fill, radius, fillColor);
        }
    }

    private static void DrawBar(Rectangle r, float radius, Color color)
    {
        if (radius > 0.5f)
        {
            Raylib.DrawRectangleRounded(r, Roundness(r, radius), CornerSegments(r, radius, 8), color);
        }
        else
        {
            Raylib.DrawRectangleRec(r, color);
        }
    }

    // ---- text ---------------------------------------------------------------------------

    // Outlined lines wait and are drawn together, in one pass of the outline shader and one of
    // their fills, until an item that would cover one of them comes or the list ends: the picture
    // is the same as in list order, as no later item they wait past overlaps them.
    private void DrawText(UiText text, in UiDrawItem item, int screenHeight)
    {
        if (text.Text.Length == 0)
        {
            return;
        }

        var r = ToRaylib(item.Space, screenHeight);
        var size = text.FontSize * MathF.Abs(item.Space.Scale.Y);
        if (size < 1f)
        {
            return;
        }

        var entry = Measure(text, size);
        var look = Look(text, item, size);
        var (ax, ay) = text.Alignment switch
        {
            TextAlignment.UpperLeft => (0f, 0f),
            TextAlignment.UpperCenter => (0.5f, 0f),
            TextAlignment.UpperRight => (1f, 0f),
            TextAlignment.MiddleLeft => (0f, 0.5f),
            TextAlignment.MiddleRight => (1f, 0.5f),
            TextAlignment.LowerLeft => (0f, 1f),
            TextAlignment.LowerCenter => (0.5f, 1f),
            TextAlignment.LowerRight => (1f, 1f),
            _ => (0.5f, 0.5f),
        };
        var lineStep = size * LineHeight;
        var blockHeight = size + (lineStep * (entry.Lines.Length - 1));
        var y = r.Y + ((r.Height - blockHeight) * ay);
        var spacing = text.LetterSpacing * size;
        var color = ToRaylib(item.Color);
        var outline = look.Outline;
        var ow = look.Width;
        var scale = look.Scale;
        var outlineTexels = look.Texels;
        var shaderOutline = look.InShader;
        var bakedOutline = shaderOutline ? BakedFor(look) : null;
        for (var i = 0; i < entry.Lines.Length; i++)
        {
            var x = r.X + ((r.Width - entry.Widths[i]) * ax);
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            var glyphs = entry.Glyphs[i];

            // Glyph quads reach past the measured line by the outline and its sampling room.
            var bounds = Grow(new Rectangle(pos.X, pos.Y, entry.Widths[i], size), ow + (2f * scale) + 2f);
            if (shaderOutline)
            {
                // The line waits for the outline shader's next pass: one draw that reads the glyph
                // atlas at the eight outline offsets around each pixel, then the fill on top.
                // Lines that would overlap go in separate passes, in list order.
                for (var k = 0; k < pendingCount; k++)
                {
                    if (Overlaps(pending[k].Bounds, bounds))
                    {
                        DrawPendingLabels();
                        break;
                    }
                }

                if (pendingCount == pending.Length)
                {
                    Array.Resize(ref pending, pending.Length * 2);
                }

                pending[pendingCount++] = new PendingLine
                {
                    Glyphs = glyphs,
                    Position = pos,
                    Scale = scale,
                    Spacing = spacing,
                    Fill = color,
                    Outline = outline,
                    OutlineTexels = outlineTexels,
                    Bounds = bounds,
                    Baked = bakedOutline is not null && bakedOutline.Has(glyphs) ? bakedOutline : null,
                };
            }
            else
            {
                BeforePlainItem(bounds);
                if (ow > 0f && outline.A > 0)
                {
                    // Eight offset copies make an outline that reads on any background.
                    for (var d = 0; d < 8; d++)
                    {
                        EmitGlyphs(glyphs, pos + (Directions[d] * ow), scale, spacing, outline, 0f, -1);
                    }
                }

                EmitGlyphs(glyphs, pos, scale, spacing, color, 0f, -1);
            }

            y += lineStep;
        }
    }

    // One line's glyph quads into the current batch, laid out as Raylib's DrawTextEx lays them,
    // each grown by <paramref name="pad"/> atlas texels on every side (the outline's room). An
    // outlined glyph's vertices carry the outline's colour (0xRRGGBB) as their z, its width and
    // alpha in the normal's direction (rlgl normalises normals: the shader reads their ratios).
    private void EmitGlyphs(int[] glyphs, Vector2 pos, float scale, float spacing, Color color, float pad, int outlineRgb)
    {
        var z = outlineRgb >= 0 ? outlineRgb : -1f;
        var tex = font.Texture;
        var iw = 1f / tex.Width;
        var ih = 1f / tex.Height;
        var x = pos.X;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var k = 0; k < glyphs.Length; k++)
        {
            var g = glyphs[k];
            var rec = font.Recs[g & GlyphIndexMask];
            ref readonly var info = ref font.Glyphs[g & GlyphIndexMask];
            if ((g & BlankGlyph) == 0)
            {
                Rlgl.CheckRenderBatchLimit(4);
                var x0 = x + ((info.OffsetX - pad) * scale);
                var y0 = pos.Y + ((info.OffsetY - pad) * scale);
                var x1 = x0 + ((rec.Width + (2f * pad)) * scale);
                var y1 = y0 + ((rec.Height + (2f * pad)) * scale);
                var u0 = (rec.X - pad) * iw;
                var v0 = (rec.Y - pad) * ih;
                var u1 = (rec.X + rec.Width + pad) * iw;
                var v1 = (rec.Y + rec.Height + pad) * ih;
                Rlgl.TexCoord2f(u0, v0);
                Rlgl.Vertex3f(x0, y0, z);
                Rlgl.TexCoord2f(u0, v1);
                Rlgl.Vertex3f(x0, y1, z);
                Rlgl.TexCoord2f(u1, v1);
                Rlgl.Vertex3f(x1, y1, z);
                Rlgl.TexCoord2f(u1, v0);
                Rlgl.Vertex3f(x1, y0, z);
            }

            x += ((info.AdvanceX == 0 ? rec.Width : info.AdvanceX) * scale) + spacing;
        }

        Rlgl.End();
    }

    // A plain item (one the outline shader does not draw) covering a waiting label: the labels go first.
    private void BeforePlainItem(Rectangle bounds)
    {
        for (var i = 0; i < pendingCount; i++)
        {
            if (Overlaps(pending[i].Bounds, bounds))
            {
                DrawPendingLabels();
                break;
            }
        }

        UseOutlineShader(false);
    }

    private void DrawPendingLabels()
    {
        if (pendingCount == 0)
        {
            return;
        }

        // Baked outlines first, with the plain shader (the lines of a pass do not overlap, so
        // their outlines may go in any order), then those the outline shader draws.
        var inShader = 0;
        for (var i = 0; i < pendingCount; i++)
        {
            ref readonly var p = ref pending[i];
            if (p.Baked is { } b)
            {
                EmitBakedOutline(b, p.Glyphs, p.Position, p.Scale, p.Spacing, p.Outline, MathF.Ceiling(b.Texels) + 1f);
            }
            else
            {
                inShader++;
            }
        }

        if (inShader > 0)
        {
            UseOutlineShader(true);
            for (var i = 0; i < pendingCount; i++)
            {
                ref readonly var p = ref pending[i];
                if (p.Baked is not null)
                {
                    continue;
                }

                var o = p.Outline;
                Rlgl.Normal3f(p.OutlineTexels, o.A / 255f, 1f);
                EmitGlyphs(p.Glyphs, p.Position, p.Scale, p.Spacing, o, MathF.Ceiling(p.OutlineTexels) + 1f, (o.R << 16) | (o.G << 8) | o.B);
            }

            Rlgl.Normal3f(0f, 0f, 1f);
            UseOutlineShader(false);
        }

        for (var i = 0; i < pendingCount; i++)
        {
            ref var p = ref pending[i];
            EmitGlyphs(p.Glyphs, p.Position, p.Scale, p.Spacing, p.Fill, 0f, -1);
            p = default;
        }

        pendingCount = 0;
    }

    // How a label's outline is drawn at a pixel size: its colour, width in pixels and in atlas
    // texels, the glyph scale, and whether the outline shader (or its baked atlas) can draw it.
    private LabelLook Look(UiText text, in UiDrawItem item, float size)
    {
        var outline = text.OutlineWidth > 0f ? ToRaylib(item.Tinted(text.OutlineColor)) : default;
        var ow = text.OutlineWidth > 0f ? MathF.Max(1f, text.OutlineWidth * MathF.Abs(item.Space.Scale.Y)) : 0f;
        var scale = size / font.BaseSize;
        var texels = ow / scale;
        var inShader = ow > 0f && outline.A > 0 && uiShaderReady && ShaderOutlines && texels <= MaxShaderOutlineTexels;
        return new LabelLook(outline, ow, scale, texels, inShader);
    }

    // Counts the frames a width not baked yet is asked for (once a frame); true once it has been
    // asked for long enough. Widths asked for once and never again are forgotten now and then.
    private bool StableWidth(float width)
    {
        var (count, last) = widthSightings.GetValueOrDefault(width);
        if (last != frames)
        {
            if (widthSightings.Count >= 64 && count == 0)
            {
                widthSightings.Clear();
            }

            count = last == frames - 1 ? count + 1 : 1;
            widthSightings[width] = (count, frames);
        }

        return count >= StableWidthFrames;
    }

    private static float BakedWidth(float texels) => MathF.Max(1f / BakeWidthSteps, MathF.Round(texels * BakeWidthSteps) / BakeWidthSteps);

    // The baked atlas for a label's outline, if it has one: only for an opaque outline (a
    // see-through one does not blend as one read of an opaque one would).
    private BakedOutline? BakedFor(in LabelLook look)
    {
        if (!look.InShader || !BakedOutlines || look.Outline.A != 255 || atlasAlpha.Length == 0)
        {
            return null;
        }

        return baked.TryGetValue(BakedWidth(look.Texels), out var b) ? b : null;
    }

    // Before the frame's first UI draw, bakes the outline of every glyph an opaque outlined label
    // shows and has not been baked at its width (a texture written after a draw that reads it
    // would make the software rasteriser finish the frame so far first).
    private void BakeOutlines(ReadOnlySpan<UiDrawItem> items)
    {
        BakesWaiting = 0;
        if (!BakedOutlines || atlasAlpha.Length == 0 || !uiShaderReady || atlasFull)
        {
            return;
        }

        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Graphic is not UiText text || text.Text.Length == 0 || item.Color.A <= 0.002f || text.OutlineWidth <= 0f)
            {
                continue;
            }

            var size = text.FontSize * MathF.Abs(item.Space.Scale.Y);
            if (size < 1f)
            {
                continue;
            }

            var look = Look(text, item, size);
            if (!look.InShader || look.Outline.A != 255)
            {
                continue;
            }

            var width = BakedWidth(look.Texels);
            if (!baked.TryGetValue(width, out var b))
            {
                if (baked.Count >= MaxBakedWidths)
                {
                    continue;
                }

                if (!StableWidth(width))
                {
                    BakesWaiting++;
                    continue;
                }

                b = new BakedOutline { Texels = width, Glyphs = new bool[font.GlyphCount], Rooms = new Vector2[font.GlyphCount] };
                baked[width] = b;
            }

            var entry = Measure(text, size);
            for (var l = 0; l < entry.Glyphs.Length; l++)
            {
                var glyphs = entry.Glyphs[l];
                for (var k = 0; k < glyphs.Length; k++)
                {
                    var g = glyphs[k];
                    if ((g & BlankGlyph) != 0 || b.Glyphs[g & GlyphIndexMask])
                    {
                        continue;
                    }

                    if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > BakeBudgetMs)
                    {
                        BakesWaiting++;
                    }
                    else if (!BakeGlyph(b, g & GlyphIndexMask))
                    {
                        atlasFull = true;
                        return;
                    }
                }
            }
        }
    }

    // One glyph's outline at a width into a room of its own in the baked atlas: at each of its
    // texel centres what the outline shader gives there (the eight filtered reads of the glyph,
    // offset by the width). False when the atlas is full (the glyph's labels keep the shader).
    private bool BakeGlyph(BakedOutline b, int glyph)
    {
        var rec = font.Recs[glyph];
        var reach = (int)MathF.Ceiling(b.Texels) + 2;
        var x0 = (int)rec.X - reach;
        var y0 = (int)rec.Y - reach;
        var w = ((int)rec.Width + (2 * reach)) * BakeDetail;
        var h = ((int)rec.Height + (2 * reach)) * BakeDetail;
        if (!PlaceBaked(w, h, out var room))
        {
            return false;
        }

        // The room goes up with a clear texel around it (the atlas is not cleared when made), so
        // that filtering at its edge reads only its own texels and clear ones.
        var sw = w + 2;
        var sh = h + 2;
        if (bakeScratch.Length < sw * sh)
        {
            bakeScratch = new ushort[sw * sh];
        }

        bakeScratch.AsSpan(0, sw * sh).Fill(0x00FF);
        BakeRoom(atlasAlpha, AtlasWidth + (2 * BakeBorder), x0 + BakeBorder, y0 + BakeBorder, w, h, b.Texels, bakeScratch.AsSpan(sw + 1), sw);
        fixed (ushort* p = bakeScratch)
        {
            Raylib.UpdateTextureRec(bakeAtlas, new Rectangle(room.X - 1, room.Y - 1, sw, sh), p);
        }

        b.Rooms[glyph] = new Vector2(room.X - (x0 * BakeDetail), room.Y - (y0 * BakeDetail));
        b.Glyphs[glyph] = true;
        return true;
    }

    // A free room in the baked atlas, rows of rooms filled left to right (made on first use).
    private bool PlaceBaked(int w, int h, out Vector2 room)
    {
        room = default;
        if (bakeAtlas.Id == 0)
        {
            // Left unwritten: each room is written whole with its clear edge (writing 8 MB of
            // clear texels first cost a frame several milliseconds).
            var id = Rlgl.LoadTexture(null, BakeAtlasSize, BakeAtlasSize, PixelFormat.UncompressedGrayAlpha, 1);
            bakeAtlas = new Texture2D { Id = id, Width = BakeAtlasSize, Height = BakeAtlasSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            Raylib.SetTextureFilter(bakeAtlas, TextureFilter.Bilinear);
        }

        // Each room with a clear texel on every side.
        if (shelfX + w + 2 > BakeAtlasSize)
        {
            shelfX = 0;
            shelfY += shelfHeight;
            shelfHeight = 0;
        }

        if (w + 2 > BakeAtlasSize || shelfY + h + 2 > BakeAtlasSize)
        {
            return false;
        }

        room = new Vector2(shelfX + 1, shelfY + 1);
        shelfX += w + 2;
        shelfHeight = Math.Max(shelfHeight, h + 2);
        return true;
    }

    // One line's baked outline quads: the glyph quads of the outline shader's pass (the same
    // places and sizes), each reading its glyph's room of the baked atlas.
    private void EmitBakedOutline(BakedOutline b, int[] glyphs, Vector2 pos, float scale, float spacing, Color color, float pad)
    {
        var iw = 1f / BakeAtlasSize;
        var x = pos.X;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(bakeAtlas.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, 255);
        for (var k = 0; k < glyphs.Length; k++)
        {
            var g = glyphs[k] & GlyphIndexMask;
            var rec = font.Recs[g];
            ref readonly var info = ref font.Glyphs[g];
            if ((glyphs[k] & BlankGlyph) == 0)
            {
                Rlgl.CheckRenderBatchLimit(4);
                var x0 = x + ((info.OffsetX - pad) * scale);
                var y0 = pos.Y + ((info.OffsetY - pad) * scale);
                var x1 = x0 + ((rec.Width + (2f * pad)) * scale);
                var y1 = y0 + ((rec.Height + (2f * pad)) * scale);
                var room = b.Rooms[g];
                var u0 = (room.X + ((rec.X - pad) * BakeDetail)) * iw;
                var v0 = (room.Y + ((rec.Y - pad) * BakeDetail)) * iw;
                var u1 = (room.X + ((rec.X + rec.Width + pad) * BakeDetail)) * iw;
                var v1 = (room.Y + ((rec.Y + rec.Height + pad) * BakeDetail)) * iw;
                Rlgl.TexCoord2f(u0, v0);
                Rlgl.Vertex3f(x0, y0, -1f);
                Rlgl.TexCoord2f(u0, v1);
                Rlgl.Vertex3f(x0, y1, -1f);
                Rlgl.TexCoord2f(u1, v1);
                Rlgl.Vertex3f(x1, y1, -1f);
                Rlgl.TexCoord2f(u1, v0);
                Rlgl.Vertex3f(x1, y0, -1f);
            }

            x += ((info.AdvanceX == 0 ? rec.Width : info.AdvanceX) * scale) + spacing;
        }

        Rlgl.End();
    }

    // A room of the baked atlas, BakeDetail texels a glyph atlas texel from (x0, y0) of the glyph
    // atlas: at each texel centre what the outline shader gives for an opaque outline, one minus
    // what eight filtered reads of the glyph, offset by the width, let through. Along a row the
    // reads of one direction step a glyph texel every BakeDetail texels, so their texel and weights
    // are worked out once per direction and phase.
    private static void BakeRoom(byte[] alpha, int stride, int x0, int y0, int w, int h, float texels, Span<ushort> into, int intoStride)
    {
        Span<int> baseX = stackalloc int[8 * BakeDetail];
        Span<float> fracX = stackalloc float[8 * BakeDetail];
        Span<int> baseY = stackalloc int[8 * BakeDetail];
        Span<float> fracY = stackalloc float[8 * BakeDetail];
        for (var i = 0; i < 8; i++)
        {
            for (var phase = 0; phase < BakeDetail; phase++)
            {
                // A read at the texel centre's point, less the offset, less half a texel (filtering
                // weighs the texel centres around it).
                var along = ((phase + 0.5f) / BakeDetail) - 0.5f;
                var sx = x0 + along - (Directions[i].X * texels);
                var sy = y0 + along - (Directions[i].Y * texels);
                var fx = MathF.Floor(sx);
                var fy = MathF.Floor(sy);
                baseX[(i * BakeDetail) + phase] = (int)fx;
                fracX[(i * BakeDetail) + phase] = sx - fx;
                baseY[(i * BakeDetail) + phase] = (int)fy;
                fracY[(i * BakeDetail) + phase] = sy - fy;
            }
        }

        fixed (byte* a = alpha)
        {
            for (var y = 0; y < h; y++)
            {
                var py = y % BakeDetail;
                var my = y / BakeDetail;
                for (var x = 0; x < w; x++)
                {
                    var px = x % BakeDetail;
                    var mx = x / BakeDetail;
                    var through = 1f;
                    for (var i = 0; i < 8; i++)
                    {
                        var kx = (i * BakeDetail) + px;
                        var ky = (i * BakeDetail) + py;
                        var row = a + ((baseY[ky] + my) * stride) + baseX[kx] + mx;
                        var tx = fracX[kx];
                        var top = row[0] + ((row[1] - row[0]) * tx);
                        var bottom = row[stride] + ((row[stride + 1] - row[stride]) * tx);
                        through *= 1f - ((top + ((bottom - top) * fracY[ky])) * (1f / 255f));
                    }

                    into[(y * intoStride) + x] = (ushort)(0xFF | (ToByte(1f - through) << 8));
                }
            }
        }
    }

    private readonly record struct LabelLook(Color Outline, float Width, float Scale, float Texels, bool InShader);

    // The outline of every glyph at one width, baked glyph by glyph as labels first show them:
    // which are baked, and where each glyph's atlas texel (0, 0) falls in the baked atlas.
    private sealed class BakedOutline
    {
        public float Texels;
        public bool[] Glyphs = [];
        public Vector2[] Rooms = [];

        public bool Has(int[] glyphs)
        {
            for (var i = 0; i < glyphs.Length; i++)
            {
                if ((glyphs[i] & BlankGlyph) == 0 && !Glyphs[glyphs[i] & GlyphIndexMask])
                {
                    return false;
                }
            }

            return true;
        }
    }

    private static bool Overlaps(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + (2f * by), r.Height + (2f * by));

    private struct PendingLine
    {
        public int[] Glyphs;
        public Vector2 Position;
        public float Scale;
        public float Spacing;
        public Color Fill;
        public Color Outline;
        public float OutlineTexels;
        public Rectangle Bounds;
        public BakedOutline? Baked;
    }

    // The UI's flat shapes are drawn from a white block of the glyph atlas, so text and panels
    // share one texture and do not break Raylib's batch by switching it.
    private void BeginUiPass()
    {
        outlineShaderOn = false;
        if (whiteBlock.Width > 0f)
        {
            savedShapes = Raylib.GetShapesTexture();
            savedShapesRect = Raylib.GetShapesTextureRectangle();
            Raylib.SetShapesTexture(font.Texture, whiteBlock);
        }

        Rlgl.Normal3f(0f, 0f, 1f);
    }

    private void EndUiPass()
    {
        UseOutlineShader(false);
        if (whiteBlock.Width > 0f)
        {
            Raylib.SetShapesTexture(savedShapes, savedShapesRect);
        }
    }

    // Outlined labels take the outline shader, all else Raylib's plain one: the software
    // rasteriser runs both sides of a shader's branch, so one shader for both would make every
    // panel pixel pay for the outline's eight reads. Labels in a row share one switch.
    private void UseOutlineShader(bool on)
    {
        if (on == outlineShaderOn)
        {
            return;
        }

        outlineShaderOn = on;
        if (on)
        {
            Raylib.BeginShaderMode(uiShader);
        }
        else
        {
            Raylib.EndShaderMode();
        }
    }

    private static readonly Vector2[] Directions =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    private TextEntry Measure(UiText text, float size)
    {
        if (textCache.TryGetValue(text, out var e) && e.Version == text.Version && MathF.Abs(e.Size - size) < 0.01f)
        {
            return e;
        }

        // Rebuilt only when the text or its pixel size changes.
        if (e is null || e.Version != text.Version)
        {
            var parts = text.Text.Split('\n');
            var lines = new byte[parts.Length][];
            for (var i = 0; i < parts.Length; i++)
            {
                var bytes = new byte[Encoding.UTF8.GetByteCount(parts[i]) + 1];
                Encoding.UTF8.GetBytes(parts[i], 0, parts[i].Length, bytes, 0);
                lines[i] = bytes;
            }

            var glyphs = new int[parts.Length][];
            for (var i = 0; i < parts.Length; i++)
            {
                glyphs[i] = GlyphIndices(parts[i]);
            }

            e = new TextEntry { Lines = lines, Glyphs = glyphs, Widths = new float[lines.Length] };
        }

        e.Version = text.Version;
        e.Size = size;
        var spacing = text.LetterSpacing * size;
        for (var i = 0; i < e.Lines.Length; i++)
        {
            fixed (byte* p = e.Lines[i])
            {
                e.Widths[i] = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
            }
        }

        textCache[text] = e;
        return e;
    }

    private void PruneTextCache()
    {
        staleTexts.Clear();
        foreach (var kv in textCache)
        {
            if (kv.Key.IsDestroyed)
            {
                staleTexts.Add(kv.Key);
            }
        }

        for (var i = 0; i < staleTexts.Count; i++)
        {
            textCache.Remove(staleTexts[i]);
        }

        staleTexts.Clear();
    }

    private sealed class TextEntry
    {
        public byte[][] Lines = [];
        public int[][] Glyphs = [];
        public float[] Widths = [];
        public int Version;
        public float Size;
    }

    // ---- font ---------------------------------------------------------------------------

    private void EnsureFont()
    {
        if (fontReady)
        {
            return;
        }

        fontReady = true;
        font = Raylib.GetFontDefault();
        try
        {
            BuildSmoothFont();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            runtime.Log.Warning("UI font: using the plain built-in font (" + e.Message + ")");
            font = Raylib.GetFontDefault();
            whiteBlock = default;
        }

        BuildGlyphLookup();
        if (ownFont)
        {
            // The outline shader needs the padded atlas; without it labels take the eight copies.
            var shader = Raylib.LoadShaderFromMemory(Shaders.UiVertex, Shaders.UiFragment);
            if (Raylib.IsShaderValid(shader))
            {
                uiShader = shader;
                uiShaderReady = true;
            }
            else
            {
                runtime.Log.Warning("UI shader did not compile: outlines drawn as eight copies");
            }
        }
    }

    private void BuildGlyphLookup()
    {
        var n = font.GlyphCount;
        var max = 0;
        for (var i = 0; i < n; i++)
        {
            var cp = font.Glyphs[i].Value;
            if (cp is > 0 and < 1024)
            {
                max = Math.Max(max, cp);
            }

            if (cp == '?')
            {
                fallbackGlyph = i;
            }
        }

        glyphByCodepoint = new int[max + 1];
        Array.Fill(glyphByCodepoint, -1);
        for (var i = 0; i < n; i++)
        {
            var cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp <= max)
            {
                if (glyphByCodepoint[cp] < 0)
                {
                    glyphByCodepoint[cp] = i;
                }
            }
            else if (cp > max)
            {
                glyphByCodepointAbove ??= [];
                glyphByCodepointAbove.TryAdd(cp, i);
            }
        }
    }

    // Glyph indices of a line's code points (the font's '?' for any it lacks), spaces and tabs
    // flagged as blank: they advance the pen but draw nothing, as in Raylib's own text drawing.
    private int[] GlyphIndices(string line)
    {
        var count = 0;
        foreach (var _ in line.EnumerateRunes())
        {
            count++;
        }

        var result = new int[count];
        var k = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            var cp = rune.Value;
            var index = cp < glyphByCodepoint.Length ? glyphByCodepoint[cp] : -1;
            if (index < 0 && (glyphByCodepointAbove is null || !glyphByCodepointAbove.TryGetValue(cp, out index)))
            {
                index = fallbackGlyph;
            }

            result[k++] = index | (cp is ' ' or '\t' ? BlankGlyph : 0);
        }

        return result;
    }

    // Enlarges the built-in font's atlas 4× with two passes of a 2× edge-smoothing scaler
    // (a pixel copies a neighbour where two adjacent neighbours agree), then filters it bilinearly.
    private void BuildSmoothFont()
    {
        var baseFont = Raylib.GetFontDefault();
        if (baseFont.Texture.Id == 0 || baseFont.GlyphCount <= 0)
        {
            return;
        }

        var w = baseFont.Texture.Width;
        var h = baseFont.Texture.Height;
        var alpha = AtlasFromGlyphImages(baseFont, w, h) ?? AtlasFromTexture(baseFont.Texture);

        var big = Scale2X(Scale2X(alpha, w, h), w * 2, h * 2);
        var bw = w * FontUpscale;

        // Each glyph gets a room of its own with AtlasPadding free texels around it, and one
        // room holds a white block for the UI's flat shapes.
        var n = baseFont.GlyphCount;
        var rooms = new Rectangle[n + 1];
        var penX = 0;
        var penY = 0;
        var rowHeight = 0;
        for (var i = 0; i <= n; i++)
        {
            var gw = i < n ? (int)baseFont.Recs[i].Width * FontUpscale : 8;
            var gh = i < n ? (int)baseFont.Recs[i].Height * FontUpscale : 8;
            var roomW = gw + (2 * AtlasPadding);
            var roomH = gh + (2 * AtlasPadding);
            if (penX + roomW > AtlasWidth)
            {
                penX = 0;
                penY += rowHeight;
                rowHeight = 0;
            }

            rooms[i] = new Rectangle(penX + AtlasPadding, penY + AtlasPadding, gw, gh);
            penX += roomW;
            rowHeight = Math.Max(rowHeight, roomH);
        }

        var atlasHeight = penY + rowHeight;
        var alphaCopy = new byte[(AtlasWidth + (2 * BakeBorder)) * (atlasHeight + (2 * BakeBorder))];
        // Grey and alpha, two bytes a texel: white everywhere, clear outside the glyphs.
        var texels = AtlasWidth * atlasHeight;
        var data = (ushort*)Raylib.MemAlloc((uint)(texels * sizeof(ushort)));
        new Span<ushort>(data, texels).Fill(0x00FF);
        for (var i = 0; i <= n; i++)
        {
            var room = rooms[i];
            var sx = i < n ? (int)baseFont.Recs[i].X * FontUpscale : 0;
            var sy = i < n ? (int)baseFont.Recs[i].Y * FontUpscale : 0;
            for (var y = 0; y < (int)room.Height; y++)
            {
                var row = data + ((((int)room.Y + y) * AtlasWidth) + (int)room.X);
                for (var x = 0; x < (int)room.Width; x++)
                {
                    var a = i < n ? big[((sy + y) * bw) + sx + x] : (byte)255;
                    row[x] = (ushort)(0xFF | (a << 8));
                    alphaCopy[((((int)room.Y + y + BakeBorder) * (AtlasWidth + (2 * BakeBorder))) + (int)room.X + BakeBorder) + x] = a;
                }
            }
        }

        var bigImage = new Image { Data = data, Width = AtlasWidth, Height = atlasHeight, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(bigImage);
        Raylib.MemFree(data);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);

        var recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        for (var i = 0; i < n; i++)
        {
            recs[i] = rooms[i];
            var g = baseFont.Glyphs[i];
            g.OffsetX *= FontUpscale;
            g.OffsetY *= FontUpscale;
            g.AdvanceX *= FontUpscale;
            g.Image = default;   // not needed for drawing; the built-in font keeps its own
            glyphs[i] = g;
        }

        // The middle of the white block: bilinear filtering reads only white there.
        var white = rooms[n];
        whiteBlock = new Rectangle(white.X + 2, white.Y + 2, white.Width - 4, white.Height - 4);
        font = baseFont;
        font.BaseSize = baseFont.BaseSize * FontUpscale;
        font.GlyphPadding = 0;
        font.Texture = texture;
        font.Recs = recs;
        font.Glyphs = glyphs;
        ownRecs = recs;
        ownGlyphs = glyphs;
        ownFont = true;
        atlasAlpha = alphaCopy;
        this.atlasHeight = atlasHeight;
    }

    // The built-in font's atlas alpha from the glyph images it keeps in memory (all of its ink is
    // inside the glyph boxes), sparing a read back from the GPU; null if an image is missing.
    private static byte[]? AtlasFromGlyphImages(Font f, int w, int h)
    {
        var alpha = new byte[w * h];
        for (var i = 0; i < f.GlyphCount; i++)
        {
            var img = f.Glyphs[i].Image;
            var rec = f.Recs[i];
            int rx = (int)rec.X, ry = (int)rec.Y;
            if (img.Data == null || img.Width != (int)rec.Width || img.Height != (int)rec.Height || rx < 0 || ry < 0 || rx + img.Width > w || ry + img.Height > h
                || (img.Format != PixelFormat.UncompressedGrayAlpha && img.Format != PixelFormat.UncompressedR8G8B8A8))
            {
                return null;
            }

            var bytesPer = img.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 4;
            var src = (byte*)img.Data;
            for (var y = 0; y < img.Height; y++)
            {
                for (var x = 0; x < img.Width; x++)
                {
                    alpha[((ry + y) * w) + rx + x] = src[(((y * img.Width) + x) * bytesPer) + bytesPer - 1];
                }
            }
        }

        return alpha;
    }

    private static byte[] AtlasFromTexture(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        var colors = Raylib.LoadImageColors(image);
        var alpha = new byte[image.Width * image.Height];
        for (var i = 0; i < alpha.Length; i++)
        {
            alpha[i] = colors[i].A;
        }

        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
        return alpha;
    }

    private static byte[] Scale2X(byte[] src, int w, int h)
    {
        var dst = new byte[w * h * 4];
        var dw = w * 2;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var e = src[(y * w) + x];
                var a = y > 0 ? src[((y - 1) * w) + x] : e;
                var b = x < w - 1 ? src[(y * w) + x + 1] : e;
                var c = x > 0 ? src[(y * w) + x - 1] : e;
                var d = y < h - 1 ? src[((y + 1) * w) + x] : e;
                byte e0 = e, e1 = e, e2 = e, e3 = e;
                if (b != c && a != d)
                {
                    e0 = c == a ? c : e;
                    e1 = a == b ? b : e;
                    e2 = c == d ? c : e;
                    e3 = d == b ? b : e;
                }

                var o = (y * 2 * dw) + (x * 2);
                dst[o] = e0;
                dst[o + 1] = e1;
                dst[o + dw] = e2;
                dst[o + dw + 1] = e3;
            }
        }

        return dst;
    }

    // ---- conversions --------------------------------------------------------------------

    private static Rectangle ToRaylib(in UiSpace space, int screenHeight)
    {
        var min = space.Min;
        var max = space.Max;
        return new Rectangle(min.X, screenHeight - max.Y, max.X - min.X, max.Y - min.Y);
    }

    private static float UnitScale(in UiSpace space) => MathF.Min(MathF.Abs(space.Scale.X), MathF.Abs(space.Scale.Y));

    // Steps for a rounded corner of this radius on screen: enough that the chords stay within a
    // fifth of a pixel of the arc, and no more than the most asked for (a small corner in 12 steps
    // is mostly triangles the rasteriser sets up for no visible change).
    internal static int CornerSegments(Rectangle r, float radius, int most)
    {
        var px = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        if (px <= 1f)
        {
            return Math.Min(4, most);
        }

        var step = 2f * MathF.Acos(1f - (MaxChordError / px));
        return Math.Clamp((int)MathF.Ceiling(MathF.PI * 0.5f / step), 4, most);
    }

    private static float Roundness(Rectangle r, float radius)
    {
        var m = MathF.Min(r.Width, r.Height);
        return m <= 0f ? 0f : Math.Clamp(radius * 2f / m, 0f, 1f);
    }

    private static Color ToRaylib(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float f) => (byte)Math.Clamp((int)((f * 255f) + 0.5f), 0, 255);
}
