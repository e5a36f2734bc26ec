using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Raylib_cs;
using EngineColor = Gyrotops.Engine.Color;

namespace Gyrotops.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class SkyRenderingTests
{
    private const int Width = 180;
    private const int Height = 320;
    private readonly DisplayFixture display;

    public SkyRenderingTests(DisplayFixture display) => this.display = display;

    // The sky is the only thing in view: its gradient runs from the top colour at the top of the
    // screen to the bottom colour at the bottom, in the colours given (the sky's shader must pass
    // its vertex colours through unchanged, and cover the whole screen).
    [WindowFact]
    public void Sky_gradient_runs_from_its_top_colour_to_its_bottom_colour_over_the_whole_screen()
    {
        Assert.True(display.Available, display.Reason);
        using var runtime = new Runtime();
        var host = new RaylibHost(runtime, new HostSettings { Width = Width, Height = Height, TargetFps = 0, Audio = false });
        try
        {
            host.Open();
            runtime.Scenes.LoadSceneNow(runtime.Scenes.Register("sky", _ =>
            {
                var go = new GameObject("cam") { Tag = Camera.MainCameraTag };
                go.Transform.Position = Vector3.Zero;
                go.AddComponent(new Camera { FieldOfView = 60f });
            }));
            RenderSettings.For(runtime).Skybox = new SkyMaterial(new EngineColor(1f, 0f, 0f), new EngineColor(0f, 0.2f, 1f));
            runtime.Frame(1f / 60f);

            Raylib.BeginDrawing();
            host.Renderer.Draw(runtime, Width, Height);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                var cases = new (int Y, int R, int G, int B)[]
                {
                    (0, 255, 0, 0),
                    (Height / 2, 128, 26, 128),
                    (Height - 1, 0, 51, 255),
                };
                foreach (var (y, r, g, b) in cases)
                {
                    foreach (var x in new[] { 0, Width / 2, Width - 1 })
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        var near = Math.Abs(c.R - r) <= 12 && Math.Abs(c.G - g) <= 12 && Math.Abs(c.B - b) <= 12;
                        Assert.True(near, $"({x}, {y}) is {c}, expected about ({r}, {g}, {b})");
                    }
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            host.Dispose();
        }
    }
}
