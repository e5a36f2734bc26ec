using Gyrotops.Desktop.Demo;
using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Raylib_cs;
using Gyrotops.Game.Audio;

namespace Gyrotops.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    private readonly DisplayFixture display;

    public WindowTests(DisplayFixture display) => this.display = display;

    [WindowFact]
    public void Demo_scene_draws_and_a_real_click_reaches_its_button()
    {
        Assert.True(display.Available, display.Reason);
        var shot = Path.Combine(Path.GetTempPath(), $"gyrotops-window-{Guid.NewGuid():N}.png");
        var buttonCentre = System.Numerics.Vector2.Zero;
        using var runtime = new Runtime();
        var host = new RaylibHost(runtime, new HostSettings { Width = 360, Height = 640, MaxFrames = 200, TargetFps = 0, Audio = false, Screenshot = shot });
        try
        {
            host.Open();
            runtime.Scenes.LoadSceneNow(DemoScene.Register(runtime));
            var ui = runtime.StateFor<DemoUiSlot>().Current!;
            using var pointer = XPointer.Open();
            long pressedAt = -1;
            var released = false;
            host.BeforeFrame = (_, frame) =>
            {
                if (frame == 10)
                {
                    var win = Raylib.GetWindowPosition();
                    var centre = ui.ButtonCentrePixels();
                    buttonCentre = centre;
                    pointer.MoveTo((int)win.X + (int)centre.X, (int)win.Y + Raylib.GetScreenHeight() - (int)centre.Y);
                    pointer.Button(down: true);
                    pressedAt = frame;
                }
                else if (pressedAt >= 0 && !released && (runtime.Input.PointerHeld || frame > pressedAt + 100))
                {
                    pointer.Button(down: false);
                    released = true;
                }
            };
            host.Run();

            Assert.True(released);
            Assert.Equal(1, ui.Clicks);
            Assert.Equal(1, runtime.Log.Count(DemoUi.ClickedLog));
            Assert.Equal(1, ((HeadlessAudio)runtime.Services.Require<IAudioPort>()).Count(GameSounds.Of(AudioClipId.ButtonSounds)));
            Assert.True(host.Renderer.DrawnMeshes > 50, $"only {host.Renderer.DrawnMeshes} meshes drawn");
            Assert.Null(host.ScreenshotError);
        }
        finally
        {
            host.Dispose();
        }

        try
        {
            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((360, 640), (image.Width, image.Height));
                var colours = new HashSet<(byte, byte, byte)>();
                for (var y = 0; y < image.Height; y += 16)
                {
                    for (var x = 0; x < image.Width; x += 16)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        colours.Add((c.R, c.G, c.B));
                    }
                }

                Assert.True(colours.Count > 40, $"the screenshot looks blank ({colours.Count} colours)");
                // The button (green) is drawn over the scene where the click landed.
                // Sample the button beside its label, so the text does not hide its colour.
                var button = Raylib.GetImageColor(image, (int)buttonCentre.X - 75, 640 - (int)buttonCentre.Y);
                Assert.True(button.G > button.R + 60 && button.G > button.B + 60, $"no button at the bottom: {button}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [WindowFact]
    public void A_click_shorter_than_a_frame_reaches_the_button_once()
    {
        Assert.True(display.Available, display.Reason);
        using var runtime = new Runtime();
        var host = new RaylibHost(runtime, new HostSettings { Width = 360, Height = 640, MaxFrames = 60, TargetFps = 60, Audio = false });
        Thread? clicker = null;
        try
        {
            host.Open();
            runtime.Scenes.LoadSceneNow(DemoScene.Register(runtime));
            var ui = runtime.StateFor<DemoUiSlot>().Current!;
            using var pointer = XPointer.Open();
            var pressesSeen = 0;
            host.BeforeFrame = (_, _) => pressesSeen += runtime.Input.PointerPressed ? 1 : 0;
            host.AfterFrame = (_, frame) =>
            {
                if (frame != 10)
                {
                    return;
                }

                // Press and release 4 ms apart while the host waits for the next frame: both fall
                // between two frames of the game.
                var win = Raylib.GetWindowPosition();
                var centre = ui.ButtonCentrePixels();
                var (x, y) = ((int)win.X + (int)centre.X, (int)win.Y + Raylib.GetScreenHeight() - (int)centre.Y);
                clicker = new Thread(() =>
                {
                    pointer.MoveTo(x, y);
                    pointer.Button(down: true);
                    Thread.Sleep(4);
                    pointer.Button(down: false);
                });
                clicker.Start();
            };
            host.Run();
            clicker?.Join();

            Assert.Equal(1, ui.Clicks);
            Assert.Equal(1, runtime.Log.Count(DemoUi.ClickedLog));
            Assert.Equal(1, pressesSeen);
        }
        finally
        {
            host.Dispose();
        }
    }

    [WindowFact]
    public void Command_line_opens_a_window_of_the_asked_size_and_writes_screenshot_and_report()
    {
        Assert.True(display.Available, display.Reason);
        var dir = Path.Combine(Path.GetTempPath(), $"gyrotops-cli-{Guid.NewGuid():N}");
        var shot = Path.Combine(dir, "shots", "final.png");
        var report = Path.Combine(dir, "report.json");
        try
        {
            var (code, _, stderr) = OptionsTests.RunProgram("--frames", "30", "--width", "300", "--height", "500", "--screenshot", shot, "--report", report);
            Assert.True(code == 0, stderr);
            var image = Raylib.LoadImage(shot);
            Assert.Equal((300, 500), (image.Width, image.Height));
            Raylib.UnloadImage(image);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
            var root = doc.RootElement;
            Assert.Equal(30, root.GetProperty("frames").GetInt32());
            var ft = root.GetProperty("frameTimeMs");
            Assert.True(ft.GetProperty("median").GetDouble() > 0);
            Assert.True(ft.GetProperty("max").GetDouble() >= ft.GetProperty("p99").GetDouble());
            Assert.True(ft.GetProperty("p99").GetDouble() >= ft.GetProperty("p95").GetDouble());
            Assert.True(ft.GetProperty("p95").GetDouble() >= ft.GetProperty("median").GetDouble());
            var play = ft.GetProperty("play");
            var load = ft.GetProperty("load");
            Assert.True(load.GetProperty("frames").GetInt32() >= 1);   // the first frame, the start-up scene's handover
            // Every window frame is one or the other; the frames that build a scene a step at a
            // time come on top of the 30 game frames.
            Assert.True(play.GetProperty("frames").GetInt32() + load.GetProperty("frames").GetInt32() > 30);
            Assert.True(play.GetProperty("max").GetDouble() <= ft.GetProperty("max").GetDouble());
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
