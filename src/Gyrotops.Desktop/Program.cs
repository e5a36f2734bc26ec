using Gyrotops.Desktop.Ads;
using Gyrotops.Desktop.RemoteConfig;
using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Automation;
using Gyrotops.Game.Scenes;

namespace Gyrotops.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole program: 0 when the run went well, 1 when it failed, 2 for bad options.</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (!Options.TryParse(args, out var options, out var error))
        {
            stderr.WriteLine($"Gyrotops: {error}");
            stderr.WriteLine(Options.Usage);
            return 2;
        }

        if (options.Help)
        {
            stdout.WriteLine(Options.Usage);
            return 0;
        }

        FileSettingsStore store;
        try
        {
            store = SettingsStoreFactory.Create(options);
        }
        catch (IOException e)
        {
            stderr.WriteLine($"Gyrotops: {e.Message}");
            return 1;
        }

        using var runtime = new Runtime(store, options.Seed);
        runtime.Log.AddSink(new ConsoleLogSink());
        store.Warning = runtime.Log.Warning;
        using var remoteConfig = RemoteConfigSource.FromOption(options.RemoteConfig, runtime.Log);
        runtime.Services.Register<IPublisherSdk>(remoteConfig);
        runtime.AfterLateUpdate += remoteConfig.Pump;

        // The ad layer is a visible stand-in; headless and under a bot its panels close themselves.
        runtime.Services.Register<IAdLayer>(new StandInAdLayer(runtime, options.Ads ?? AdsMode.Ready, autoClose: options.Headless || options.Autoplay));
        return options.Headless ? RunHeadless(runtime, options, stderr) : RunWindow(runtime, options, stderr);
    }

    private static int RunHeadless(Runtime runtime, Options options, TextWriter stderr)
    {
        var runner = new HeadlessRunner(runtime);
        if (options.Autoplay)
        {
            runner.UseAutoplay(options.Levels, AcceptsRewarded(options));
        }

        LoadFirstScene(runtime);
        ConsoleCancelEventHandler stop = (_, e) =>
        {
            e.Cancel = true;
            runner.StopRequested = true;
        };
        Console.CancelKeyPress += stop;
        try
        {
            runner.Run(options.Frames);
        }
        finally
        {
            Console.CancelKeyPress -= stop;
        }

        var report = new RunReport
        {
            Frames = runner.Host.Frames,
            SimulatedSeconds = runtime.Clock.UnscaledTime,
            WallSeconds = runner.WallSeconds,
            Mode = "headless",
            Seed = options.Seed,
            Levels = runner.Bot?.Report() ?? [],
        };
        return WriteReport(report, options, stderr) ? 0 : 1;
    }

    private static int RunWindow(Runtime runtime, Options options, TextWriter stderr)
    {
        var settings = new HostSettings
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            MaxFrames = options.Frames,
            Screenshot = options.Screenshot,
        };
        using var host = new RaylibHost(runtime, settings);
        try
        {
            host.Open();
        }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine($"Gyrotops: {e.Message}");
            return 1;
        }

        var bot = options.Autoplay ? UseAutoplay(runtime, host, options.Levels, AcceptsRewarded(options)) : null;
        LoadFirstScene(runtime);
        ConsoleCancelEventHandler stop = (_, e) =>
        {
            e.Cancel = true;
            host.StopRequested = true;
        };
        Console.CancelKeyPress += stop;
        try
        {
            host.Run();
        }
        finally
        {
            Console.CancelKeyPress -= stop;
        }

        var ok = true;
        if (host.ScreenshotError is { } shotError)
        {
            stderr.WriteLine($"Gyrotops: {shotError}");
            ok = false;
        }

        var report = new RunReport
        {
            Frames = host.Frames,
            SimulatedSeconds = runtime.Clock.UnscaledTime,
            WallSeconds = host.WallSeconds,
            FrameTimeMs = host.FrameTimes.Summarise(),
            PlayFrameTimeMs = host.FrameTimes.Summarise(load: false),
            LoadFrameTimeMs = host.FrameTimes.Summarise(load: true),
            Mode = "window",
            Seed = options.Seed,
            Width = options.Width,
            Height = options.Height,
            Audio = host.AudioAvailable,
            Levels = bot?.Report() ?? [],
        };
        ok &= WriteReport(report, options, stderr);
        return ok ? 0 : 1;
    }

    // The bot's pointer replaces the mouse; it follows the window's size and stops the run after its levels.
    private static AutoplayBot UseAutoplay(Runtime runtime, RaylibHost host, int? levels, bool acceptRewarded)
    {
        var pointer = new ScriptedInput();
        var bot = new AutoplayBot(runtime, pointer, levels) { AcceptRewardedOffers = acceptRewarded };
        runtime.Input.Source = pointer;
        host.BeforeFrame = (h, _) =>
        {
            pointer.ScreenWidth = Raylib_cs.Raylib.GetScreenWidth();
            pointer.ScreenHeight = Raylib_cs.Raylib.GetScreenHeight();
            if (bot.Done)
            {
                h.StopRequested = true;
                return;
            }

            bot.BeforeFrame();
        };
        return bot;
    }

    // Told "--ads ready" (videos always there), the bot takes every rewarded offer; otherwise it declines them.
    private static bool AcceptsRewarded(Options options) => options.Ads == AdsMode.Ready;

    // The game: content loaded once, then the start-up scene, which moves on to the game scene.
    private static void LoadFirstScene(Runtime runtime)
    {
        GameScenes.Register(runtime, GameContent.Load(runtime.Log));
        runtime.Scenes.LoadSceneNow(GameScenes.StartupIndex);
    }

    private static bool WriteReport(RunReport report, Options options, TextWriter stderr)
    {
        if (options.Report is null)
        {
            return true;
        }

        var error = report.TryWrite(options.Report);
        if (error is not null)
        {
            stderr.WriteLine($"Gyrotops: {error}");
            return false;
        }

        return true;
    }
}
