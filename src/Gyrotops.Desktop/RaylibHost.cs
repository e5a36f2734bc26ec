using System.Diagnostics;
using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Raylib_cs;

namespace Gyrotops.Desktop;

/// <summary>How the window host runs.</summary>
internal sealed record HostSettings
{
    public int Width { get; init; } = Options.DefaultWidth;

    public int Height { get; init; } = Options.DefaultHeight;

    public bool Fullscreen { get; init; }

    public string Title { get; init; } = Game.GameInfo.Title;

    /// <summary>Frames per second to hold; 0 runs as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Open the audio device and load the clips.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>The clips to synthesise and load: the ones the game registers.</summary>
    public IReadOnlyList<AudioClip> Clips { get; init; } = Game.Audio.GameSounds.All;

    /// <summary>
    /// Stop after this many game frames (null: until the window closes or the game quits); the
    /// frames that only build a scene a step at a time come on top.
    /// </summary>
    public int? MaxFrames { get; init; }

    /// <summary>Write a PNG of the final frame here.</summary>
    public string? Screenshot { get; init; }
}

/// <summary>Where a window frame's time went, in milliseconds.</summary>
/// <param name="Update">The runtime's frame: input, game code, physics, animations, a scene load.</param>
/// <param name="Scene">Submitting the 3D scene (culling, sorting, draw calls).</param>
/// <param name="Ui">Submitting the UI.</param>
/// <param name="Present">Ending the frame: the last batch, the buffer swap (the software rasteriser finishes here) and input polling.</param>
internal readonly record struct FrameStages(double Update, double Scene, double Ui, double Present)
{
    public double Total => Update + Scene + Ui + Present;
}

/// <summary>
/// The window: opens Raylib, feeds the mouse and keyboard to the runtime, steps it once per
/// frame, draws the scene and the UI, holds the frame rate, and on the way
/// out writes the screenshot, quits the runtime (which flushes the store) and closes.
/// </summary>
internal sealed class RaylibHost : IDisposable
{
    // How often the window's events are read while the host waits for the next frame.
    private const double PumpSeconds = 0.001;

    private readonly Runtime runtime;
    private readonly HostSettings settings;
    private Renderer? renderer;
    private UiRenderer? ui;
    private RaylibAudio? audio;
    private bool open;
    private bool screenshotTaken;
    private bool loadedBefore = true;   // the first frame draws the scene loaded before the loop
    private Texture2D? held;
    private long firstGameFrame;
    private RaylibInput? input;

    public RaylibHost(Runtime runtime, HostSettings settings)
    {
        this.runtime = runtime;
        this.settings = settings;
    }

    /// <summary>Called at the start of every frame with the frame's index (tests inject input here).</summary>
    public Action<RaylibHost, long>? BeforeFrame { get; set; }

    /// <summary>When set, gives each frame's time instead of the clock on the wall (a replay repeats the recorded ones).</summary>
    public Func<float>? FrameDelta { get; set; }

    /// <summary>Called after every frame is shown, before the wait for the next, with the frame's index.</summary>
    public Action<RaylibHost, long>? AfterFrame { get; set; }

    /// <summary>Set from outside (Ctrl+C) to end the loop after the current frame.</summary>
    public volatile bool StopRequested;

    /// <summary>Window frames drawn, build frames of a staged load included.</summary>
    public long Frames { get; private set; }

    /// <summary>Frames the game ran (its clock's frames since the window opened); what a recording holds.</summary>
    public long GameFrames => runtime.Clock.FrameCount - firstGameFrame;

    public FrameTimes FrameTimes { get; } = new();

    public double WallSeconds { get; private set; }

    public bool AudioAvailable => audio?.IsAvailable ?? false;

    public Renderer Renderer => renderer ?? throw new InvalidOperationException("The window is not open.");

    internal UiRenderer Ui => ui ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>Error from writing the screenshot, if that failed.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>Opens the window and audio and registers the platform ports with the runtime.</summary>
    public void Open()
    {
        // The window's own code (the renderers, the first picture's) compiles while the window
        // and its GL context are made, not in the loading screen's first frames.
        JitWarmer.Start(typeof(RaylibHost).Assembly);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);

        // A busy X server can turn a new connection away for a moment (seen right after another
        // window on the same display closed): try again briefly before giving up. A display that
        // is not there at all is caught before the window is asked for (DisplayCheck).
        for (var attempt = 0; !Raylib.IsWindowReady() && attempt < 5; attempt++)
        {
            Thread.Sleep(200);
            Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        }

        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("Could not open a window (is there a display?).");
        }

        open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetTargetFPS(0);
        if (settings.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        runtime.Clock.TargetFrameRate = settings.TargetFps > 0 ? settings.TargetFps : -1;
        if (settings.Audio)
        {
            audio = RaylibAudio.Open(runtime.Log, settings.Clips);
            runtime.Services.Register<IAudioPort>(audio);
        }
        else
        {
            runtime.Services.Register<IAudioPort>(new HeadlessAudio());
        }

        runtime.Services.Register<IHaptics>(new DesktopHaptics());
        input = new RaylibInput();
        runtime.Input.Source = input;
        runtime.Input.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        renderer = new Renderer();
        ui = new UiRenderer(runtime);

        // Scene loads build a step a frame so no frame stalls; the last picture stays up meanwhile.
        runtime.Scenes.StagedLoads = true;
        firstGameFrame = runtime.Clock.FrameCount;
    }

    /// <summary>Runs frames until the window closes, the game quits, a stop is asked for or the frame limit is reached.</summary>
    public void Run()
    {
        if (!open)
        {
            Open();
        }

        var clock = Stopwatch.StartNew();

        // The scene loaded before the loop (the loading screen) is drawn before the game's first
        // frame, so the first draw's own cost never shares a frame with the game's work, and
        // spread over three: its 3D part alone (the renderer's first run, the sky), then the
        // UI's font atlas and shader made, then the whole picture (the UI's first run).
        var start = 0.0;
        string[] firstPictures = [LoadingScreen3DStep, LoadingScreenFontStep, LoadingScreenStep];
        for (var picture = 0; picture < firstPictures.Length; picture++)
        {
            Raylib.BeginDrawing();
            renderer!.Draw(runtime, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (picture == 1)
            {
                ui!.Prepare();
            }
            else if (picture == 2)
            {
                ui!.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }

            Raylib.EndDrawing();
            input?.Sample();
            var end = clock.Elapsed.TotalMilliseconds;
            FrameTimes.Add(end - start, load: true, firstPictures[picture]);
            start = end;
        }
        var budget = settings.TargetFps > 0 ? 1.0 / settings.TargetFps : 0.0;
        var frameStart = clock.Elapsed.TotalSeconds;
        var previousStart = frameStart - (budget > 0 ? budget : 1.0 / 60.0);
        while (!Raylib.WindowShouldClose() && !runtime.QuitRequested && !StopRequested)
        {
            if (settings.MaxFrames is { } max && GameFrames >= max)
            {
                break;
            }

            frameStart = clock.Elapsed.TotalSeconds;
            var dt = (float)(frameStart - previousStart);
            previousStart = frameStart;
            BeforeFrame?.Invoke(this, Frames);
            if (StopRequested)
            {
                break;
            }

            if (FrameDelta is { } fixedDelta)
            {
                dt = fixedDelta();
            }

            Frame(dt);
            FrameTimes.Add((clock.Elapsed.TotalSeconds - frameStart) * 1000.0, LastFrameLoaded, LastLoadStep);
            if (budget > 0)
            {
                Pace(clock, frameStart + budget, input);
            }
        }

        WallSeconds = clock.Elapsed.TotalSeconds;
        if (settings.Screenshot is not null && !screenshotTaken)
        {
            // Closed before the last planned frame: draw the final state once more to capture it.
            Raylib.BeginDrawing();
            DrawScene();
            Capture(settings.Screenshot);
            Raylib.EndDrawing();
        }
    }

    /// <summary>
    /// Whether the last frame was a load frame: it built a scene (and drew it first, uploading its
    /// meshes), or it was the next one, where the new scene's components start. The first frame of
    /// a run counts as one too. The run report keeps these apart from play frames.
    /// </summary>
    public bool LastFrameLoaded { get; private set; }

    /// <summary>Where the last frame's time went, in milliseconds.</summary>
    public FrameStages LastStages { get; private set; }

    // What a load frame did, as the run report names its slowest one: the loading screen's three
    // first pictures, the frame that asks for a staged load, its build steps (the builder's names;
    // the final one is the scene manager's "last step"), the frame that draws the new scene out
    // of sight, the one that starts it, and the two frames of a load at once.
    internal const string LoadingScreen3DStep = "loading screen, 3D";
    internal const string LoadingScreenFontStep = "loading screen, font";
    internal const string LoadingScreenStep = "loading screen";
    internal const string AskStep = "asks for the load";
    internal const string OutOfSightStep = "drawn out of sight";
    internal const string StartsStep = "starts";
    internal const string AtOnceStep = "built at once";
    internal const string AfterAtOnceStep = "after a load at once";

    /// <summary>What the last frame did if it was a load frame (see the names above); null for a play frame.</summary>
    public string? LastLoadStep { get; private set; }

    /// <summary>
    /// One frame: steps the runtime by <paramref name="dt"/> seconds, draws the scene and the UI
    /// and presents it. <see cref="Run"/> calls it once per loop; benchmarks drive it directly.
    /// </summary>
    public void Frame(float dt)
    {
        var loads = runtime.Scenes.LoadCount;
        var wasBuilding = runtime.Scenes.IsBuilding;
        var gameFrames = GameFrames;
        var t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        runtime.Frame(dt);
        var t1 = Stopwatch.GetTimestamp();

        // F11 as the game saw it this frame (through the input queue, so a short press counts).
        var toggleFullscreen = runtime.Input.IsKeyPressed(Key.F11);
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var scenes = runtime.Scenes;
        var midLoad = scenes.IsBuilding && !scenes.IsLoadStarting;
        if (midLoad && held is { } picture)
        {
            if (scenes.IsAwaitingStarts)
            {
                // The new scene is whole but not started: its first draw (meshes uploaded, the
                // shaders' first use in each of its states, the UI's labels laid out) happens
                // here, under the held picture, not in the frame that first shows it.
                renderer!.Draw(runtime, w, h);
                ui!.Draw(w, h);
                Rlgl.DrawRenderBatchActive();
            }

            // A scene is being built a step a frame: the last whole picture stays up.
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, picture.Height), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        else
        {
            renderer!.Draw(runtime, w, h);
        }

        var t2 = Stopwatch.GetTimestamp();
        if (!midLoad || held is null)
        {
            ui!.Draw(w, h);
        }

        if (scenes.IsLoadStarting)
        {
            HoldPicture();
        }
        else if (!scenes.IsBuilding)
        {
            ReleasePicture();
        }

        var t3 = Stopwatch.GetTimestamp();
        var last = settings.MaxFrames is { } m && GameFrames == m && gameFrames != m;
        if (last && settings.Screenshot is not null)
        {
            Capture(settings.Screenshot);
        }

        Raylib.EndDrawing();
        var t4 = Stopwatch.GetTimestamp();
        input?.Sample();
        if (toggleFullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        AfterFrame?.Invoke(this, Frames);
        Frames++;
        var loaded = runtime.Scenes.LoadCount != loads;
        LastFrameLoaded = loaded || loadedBefore || wasBuilding || scenes.IsBuilding;
        LastLoadStep = !LastFrameLoaded ? null
            : scenes.IsAwaitingStarts ? OutOfSightStep
            : wasBuilding && !scenes.IsBuilding ? StartsStep
            : wasBuilding ? scenes.LastStep
            : scenes.IsLoadStarting ? AskStep
            : loaded ? AtOnceStep
            : AfterAtOnceStep;
        loadedBefore = loaded;
        LastStages = new FrameStages(Ms(t0, t1), Ms(t1, t2), Ms(t2, t3), Ms(t3, t4));
    }

    /// <summary>Quits the runtime (flushing the store) and closes audio and the window.</summary>
    public void Dispose()
    {
        runtime.Quit();
        if (open)
        {
            ReleasePicture();
        }

        ui?.Dispose();
        ui = null;
        renderer?.Dispose();
        renderer = null;
        audio?.Dispose();
        audio = null;
        if (open)
        {
            open = false;
            Raylib.CloseWindow();
        }
    }

    // The finished picture of the frame that asked for a staged load, kept on screen while the
    // next scene builds.
    private void HoldPicture()
    {
        ReleasePicture();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            held = Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void ReleasePicture()
    {
        if (held is { } picture)
        {
            Raylib.UnloadTexture(picture);
            held = null;
        }
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    private void DrawScene()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        renderer!.Draw(runtime, w, h);
        ui!.Draw(w, h);
    }

    private void Capture(string path)
    {
        screenshotTaken = true;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            if (!Raylib.ExportImage(image, full))
            {
                ScreenshotError = $"could not write the screenshot to '{path}'";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ScreenshotError = $"could not write the screenshot to '{path}': {e.Message}";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // Sleep most of the wait in short naps, reading the window's events after each so that a
    // press and its release a few milliseconds apart are told apart; spin the last bit for an
    // even frame rate.
    private static void Pace(Stopwatch clock, double until, RaylibInput? input)
    {
        while (true)
        {
            var left = until - clock.Elapsed.TotalSeconds;
            if (left <= 0)
            {
                return;
            }

            if (left > 0.002)
            {
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(PumpSeconds, left - 0.0015)));
                input?.Pump();
            }
            else
            {
                Thread.SpinWait(64);
            }
        }
    }
}
