using System.Text;
using Gyrotops.Desktop.Ads;
using Gyrotops.Desktop.Analytics;
using Gyrotops.Desktop.RemoteConfig;
using Gyrotops.Desktop.Replay;
using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Automation;
using Gyrotops.Game.Content;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;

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

        if (options.AnalyticsSummary)
        {
            return AnalyticsSummary.Run(options.AnalyticsSummaryDir ?? SettingsLocation.Resolve(options.DataDir), stdout, stderr);
        }

        var contentRoot = options.Content is null ? null : Path.GetFullPath(options.Content);
        if (contentRoot is not null && !Directory.Exists(contentRoot))
        {
            stderr.WriteLine($"Gyrotops: option --content names '{options.Content}', which is not a folder");
            stderr.WriteLine(Options.Usage);
            return 2;
        }

        Recording? recording = null;
        if (options.Replay is not null)
        {
            recording = RecordingFile.TryRead(options.Replay, out var readError);
            if (recording is null)
            {
                stderr.WriteLine($"Gyrotops: {readError}");
                return 1;
            }
        }

        ISettingsStore store;
        try
        {
            // A replay starts from the settings the recorded run started from, in memory only:
            // the player's own saves are neither read nor touched.
            store = recording is not null ? ReplayStore(recording.Header) : SettingsStoreFactory.Create(options);
        }
        catch (IOException e)
        {
            stderr.WriteLine($"Gyrotops: {e.Message}");
            return 1;
        }

        var run = new RunSetup(options, recording, contentRoot ?? ContentPaths.Root);
        using var runtime = new Runtime(store, recording?.Header.Seed ?? options.Seed);
        runtime.Log.AddSink(new ConsoleLogSink());
        if (store is FileSettingsStore file)
        {
            file.Warning = runtime.Log.Warning;
        }

        using var remoteConfig = recording is not null
            ? recording.Header.RemoteConfig is { } text ? RemoteConfigSource.FromText(text, runtime.Log) : RemoteConfigSource.FromOption(null, runtime.Log, _ => null)
            : RemoteConfigSource.FromOption(options.RemoteConfig, runtime.Log);
        if (options.Record is not null)
        {
            // The document must be in before the first frame, so that it arrives at the same frame when replayed.
            remoteConfig.WaitForFetch(RemoteConfigSource.DefaultTimeout + TimeSpan.FromSeconds(1));
        }

        runtime.Services.Register<IPublisherSdk>(remoteConfig);
        runtime.AfterLateUpdate += remoteConfig.Pump;

        // A replay plays from memory and writes no events into the player's folder.
        using var analytics = store is FileSettingsStore files ? InstallAnalytics(runtime, files.Directory, options.AnalyticsEndpoint) : null;

        // The ad layer is a visible stand-in; headless and under a bot its panels close themselves.
        runtime.Services.Register<IAdLayer>(new StandInAdLayer(runtime, run.Ads, autoClose: run.AdsCloseThemselves));
        if (options.Record is not null)
        {
            run.Header = new RecordingHeader
            {
                Seed = options.Seed,
                ContentHash = ContentHash.Of(run.ContentRoot),
                Mode = options.Headless ? "headless" : "window",
                Autoplay = options.Autoplay,
                Levels = options.Levels,
                Ads = run.Ads,
                AdsCloseThemselves = run.AdsCloseThemselves,
                BotTakesRewarded = run.AcceptsRewarded,
                Width = options.Width,
                Height = options.Height,
                RemoteConfig = remoteConfig.DocumentText,
                Settings = FileSettingsStore.ToJson(((MemorySettingsStore)store).Entries),
                HashEvery = 1,
            };
        }

        var headless = options.Headless;
        return headless ? RunHeadless(runtime, run, stdout, stderr) : RunWindow(runtime, run, stdout, stderr);
    }

    // The local event log always; the collector when the option or the environment names one.
    private static AnalyticsSetup InstallAnalytics(Runtime runtime, string dataDir, string? endpointOption)
    {
        Uri? endpoint = null;
        if (AnalyticsSetup.ChooseEndpoint(endpointOption, Environment.GetEnvironmentVariable) is { } text)
        {
            if (OtlpEventExporter.TryParseEndpoint(text, out var uri, out var error))
            {
                endpoint = uri;
            }
            else
            {
                runtime.Log.Warning($"{AnalyticsSetup.EndpointVariable}: {error}; events stay local");
            }
        }

        return AnalyticsSetup.Install(runtime, dataDir, endpoint);
    }

    private static MemorySettingsStore ReplayStore(RecordingHeader header)
    {
        var store = new MemorySettingsStore();
        var entries = FileSettingsStore.Parse(Encoding.UTF8.GetBytes(header.Settings), [], out _) ?? [];
        foreach (var (key, v) in entries)
        {
            switch (v.Kind)
            {
                case StoredKind.Int:
                    store.SetInt(key, v.Int);
                    break;
                case StoredKind.Float:
                    store.SetFloat(key, v.Float);
                    break;
                default:
                    store.SetString(key, v.String!);
                    break;
            }
        }

        store.Flush();
        return store;
    }

    private static int RunHeadless(Runtime runtime, RunSetup run, TextWriter stdout, TextWriter stderr)
    {
        // Every level and screen brings code the run has not called yet: compiled on a thread
        // of its own meanwhile, the game's thread finds more of it ready.
        JitWarmer.Start(typeof(GameScenes).Assembly, typeof(Runtime).Assembly, typeof(Jitter2.World).Assembly);
        var options = run.Options;
        var runner = new HeadlessRunner(runtime);
        AutoplayBot? watcher = null;
        if (run.Recording is { } recording)
        {
            watcher = recording.Header.Autoplay ? new AutoplayBot(runtime, new ScriptedInput(), recording.Header.Levels) { AcceptRewardedOffers = run.AcceptsRewarded } : null;
        }
        else if (options.Autoplay)
        {
            runner.UseAutoplay(options.Levels, run.AcceptsRewarded, options.AutoplaySkill);
        }

        LoadFirstScene(runtime, run);
        using var recorder = StartRecording(runtime, run);
        var check = run.Recording is { } r ? new ReplayCheck(runtime, r) : null;
        ConsoleCancelEventHandler stop = (_, e) =>
        {
            e.Cancel = true;
            runner.StopRequested = true;
        };
        Console.CancelKeyPress += stop;
        try
        {
            if (check is not null)
            {
                runner.RunReplay(check.Source, watcher is null ? null : () => Watch(watcher, check.Source));
            }
            else
            {
                runner.Run(options.Frames);
            }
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
            Seed = run.Seed,
            StateHash = StateHash.Text(StateHash.Of(runtime)),
            Levels = (watcher ?? runner.Bot)?.Report() ?? [],
            ArenaMatches = (watcher ?? runner.Bot)?.ArenaReport() ?? [],
            BossFights = (watcher ?? runner.Bot)?.BossFightReport() ?? [],
        };
        return Finish(runtime, run, recorder, check, report, stdout, stderr);
    }

    private static int RunWindow(Runtime runtime, RunSetup run, TextWriter stdout, TextWriter stderr)
    {
        var options = run.Options;

        // Without a display the window library would crash the process before we could say why.
        if (!DisplayCheck.CanOpenWindow(out var noDisplay))
        {
            stderr.WriteLine($"Gyrotops: Could not open a window (is there a display?): {noDisplay}.");
            return 1;
        }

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

        // The loading screen's frames (and the scene build spread over them) hide the JIT's work.
        JitWarmer.Start(typeof(GameScenes).Assembly, typeof(Runtime).Assembly, typeof(Jitter2.World).Assembly);
        AutoplayBot? bot = null;
        ReplayCheck? check = null;
        if (run.Recording is { } recording)
        {
            var watcher = recording.Header.Autoplay ? new AutoplayBot(runtime, new ScriptedInput(), recording.Header.Levels) { AcceptRewardedOffers = run.AcceptsRewarded } : null;
            bot = watcher;
            LoadFirstScene(runtime, run);
            check = new ReplayCheck(runtime, recording);
            runtime.Input.Source = check.Source;
            host.FrameDelta = () => check.Source.NextDelta;
            host.BeforeFrame = (h, _) =>
            {
                if (check.Source.Finished)
                {
                    h.StopRequested = true;
                    return;
                }

                if (watcher is not null)
                {
                    Watch(watcher, check.Source);
                }
            };
        }
        else
        {
            bot = options.Autoplay ? UseAutoplay(runtime, host, options.Levels, run.AcceptsRewarded, options.AutoplaySkill) : null;
            LoadFirstScene(runtime, run);
        }

        using var recorder = StartRecording(runtime, run);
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
            Frames = host.GameFrames,
            SimulatedSeconds = runtime.Clock.UnscaledTime,
            WallSeconds = host.WallSeconds,
            FrameTimeMs = host.FrameTimes.Summarise(),
            PlayFrameTimeMs = host.FrameTimes.Summarise(load: false),
            LoadFrameTimeMs = host.FrameTimes.Summarise(load: true),
            Mode = "window",
            Seed = run.Seed,
            Width = options.Width,
            Height = options.Height,
            Audio = host.AudioAvailable,
            StateHash = StateHash.Text(StateHash.Of(runtime)),
            Levels = bot?.Report() ?? [],
            ArenaMatches = bot?.ArenaReport() ?? [],
            BossFights = bot?.BossFightReport() ?? [],
        };
        return Finish(runtime, run, recorder, check, report, stdout, stderr) == 0 && ok ? 0 : 1;
    }

    // The recorded run's bot, steering nothing, sees every frame as it did: its pointer is told the recorded screen.
    private static void Watch(AutoplayBot watcher, ReplayInputSource source)
    {
        watcher.Input.ScreenWidth = source.NextScreenWidth;
        watcher.Input.ScreenHeight = source.NextScreenHeight;
        watcher.BeforeFrame();
    }

    private static Recorder? StartRecording(Runtime runtime, RunSetup run)
    {
        if (run.Options.Record is not { } path || run.Header is not { } header)
        {
            return null;
        }

        var recorder = new Recorder(runtime, path, header);
        recorder.Attach();
        return recorder;
    }

    private static int Finish(Runtime runtime, RunSetup run, Recorder? recorder, ReplayCheck? check, RunReport report, TextWriter stdout, TextWriter stderr)
    {
        var code = 0;
        if (recorder is not null)
        {
            try
            {
                var final = recorder.Finish();
                stdout.WriteLine($"Gyrotops: recorded {recorder.Frames} frames to '{run.Options.Record}' (state hash {StateHash.Text(final)}).");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"Gyrotops: the recording could not be written to '{run.Options.Record}': {e.Message}");
                code = 1;
            }
        }

        if (check is not null && run.Recording is { } recording)
        {
            check.Finish();
            var sameContent = recording.Header.ContentHash == ContentHash.Of(run.ContentRoot);
            var recordedFinal = recording.FinalHash is { } f ? StateHash.Text(f) : "none (the recording was cut short)";
            report = new RunReport
            {
                Frames = report.Frames,
                SimulatedSeconds = report.SimulatedSeconds,
                WallSeconds = report.WallSeconds,
                FrameTimeMs = report.FrameTimeMs,
                Mode = report.Mode,
                Seed = report.Seed,
                Width = report.Width,
                Height = report.Height,
                Audio = report.Audio,
                StateHash = StateHash.Text(check.FinalHash),
                Levels = report.Levels,
                Replay = new ReplayOutcome(check.Matches, recording.Frames.Count, recordedFinal, check.DivergedAt, check.LastMatch, sameContent),
            };
            if (!sameContent)
            {
                runtime.Log.Warning("The content differs from the one the recording was made with; the replay may not match.");
            }

            if (check.Matches)
            {
                stdout.WriteLine($"Gyrotops: the replay of {recording.Frames.Count} frames matches its recording (state hash {StateHash.Text(check.FinalHash)}).");
            }
            else
            {
                var where = check.DivergedAt is { } at
                    ? $"at frame {at} (state hash {StateHash.Text(check.ActualAtDivergence!.Value)}, recorded {StateHash.Text(check.ExpectedAtDivergence!.Value)}; frame {check.LastMatch} was the last to match)"
                    : $"at the end (state hash {StateHash.Text(check.FinalHash)}, recorded {recordedFinal})";
                stderr.WriteLine($"Gyrotops: the replay diverged from its recording {where}.");
                code = 1;
            }
        }

        return WriteReport(report, run.Options, stderr) ? code : 1;
    }

    // The bot's pointer replaces the mouse; it follows the window's size and stops the run after its levels.
    private static AutoplayBot UseAutoplay(Runtime runtime, RaylibHost host, int? levels, bool acceptRewarded, float skill)
    {
        var pointer = new ScriptedInput();
        var bot = new AutoplayBot(runtime, pointer, levels) { AcceptRewardedOffers = acceptRewarded, Skill = skill, SkillSeed = 0x51ED270Bu };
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

    // The game: content loaded once, the stored numbers held to their ranges, then the
    // start-up scene, which moves on to the game scene.
    private static void LoadFirstScene(Runtime runtime, RunSetup run)
    {
        var content = GameContent.Load(runtime.Log, run.ContentRoot);
        StoredRanges.Check(runtime.Store, runtime.Log, content.Tops.Common.Count, content.Tops.Boss.Count);
        GameScenes.Register(runtime, content);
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

    /// <summary>What a run is made of: the options, or the recording being replayed, and the content it plays.</summary>
    private sealed class RunSetup(Options options, Recording? recording, string contentRoot)
    {
        public Options Options { get; } = options;

        public Recording? Recording { get; } = recording;

        public string ContentRoot { get; } = contentRoot;

        public RecordingHeader? Header { get; set; }

        public int Seed => Recording?.Header.Seed ?? Options.Seed;

        public AdsMode Ads => Recording?.Header.Ads ?? Options.Ads ?? AdsMode.Ready;

        public bool AdsCloseThemselves => Recording?.Header.AdsCloseThemselves ?? (Options.Headless || Options.Autoplay);

        // Told "--ads ready" (videos always there), the bot takes every rewarded offer; otherwise it declines them.
        public bool AcceptsRewarded => Recording?.Header.BotTakesRewarded ?? Options.Ads == AdsMode.Ready;
    }
}
