using System.Diagnostics;
using System.Globalization;
using Gyrotops.Desktop;
using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Automation;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;
using Raylib_cs;

namespace Gyrotops.Bench;

/// <summary>
/// The real game in a 540 × 960 window, the bot playing a chosen level (and the ones after it),
/// against its floor measured in the same run: every other frame redraws the draw list of the
/// game frame before it bare (the same meshes, matrices, colours, camera and shader; no sky,
/// effects, UI, culling or update). Both are reported for play frames and load frames apart,
/// with the ratio of the play medians and where the game frame's time goes. Fixed 1/60 s game
/// frames, unpaced. --census lists what is in view at the first measured frame. Uses the current X
/// display or starts Xvfb.
/// </summary>
public static class RenderBench
{
    private const string Usage = "usage: render [--level N] [--top S:N] [--frames N] [--warmup N] [--census]";

    public static int Run(string[] args)
    {
        var level = 7;
        var frames = 3000;
        var warmup = 240;
        var selection = 0;
        var top = 0;
        var census = false;
        for (var i = 0; i < args.Length; i++)
        {
            var ok = i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0;
            switch (args[i])
            {
                case "--level" when ok:
                    level = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--frames" when ok:
                    frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--warmup" when ok:
                    warmup = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--census":
                    census = true;
                    break;
                case "--top" when i + 1 < args.Length && GameBenchmark.TryParseTop(args[i + 1], out selection, out top):
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"render: bad argument '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        using var display = XvfbDisplay.Acquire(out var reason);
        if (display is null)
        {
            Console.Error.WriteLine($"render: skipped, {reason}");
            return 1;
        }

        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, level - 1);
        store.SetInt(SettingsKeys.GtSelection, selection);
        store.SetInt(SettingsKeys.CurrentId(selection), top);
        store.SetInt(SettingsKeys.Unlocked(selection, top), 1);
        using var runtime = new Runtime(store, seed: 1);
        runtime.Services.Register<IPublisherSdk>(new ScriptedPublisherSdk());
        var host = new RaylibHost(runtime, new HostSettings { Width = 540, Height = 960, TargetFps = 0, Audio = false });
        try
        {
            host.Open();
            var pointer = new ScriptedInput { ScreenWidth = 540, ScreenHeight = 960 };
            runtime.Input.Source = pointer;
            var bot = new AutoplayBot(runtime, pointer, null);
            GameScenes.Register(runtime, GameContent.Load(runtime.Log));
            runtime.Scenes.LoadSceneNow(GameScenes.GameIndex);
            host.Renderer.RecordDraws = true;
            var world = RenderWorld.For(runtime);
            var settings = RenderSettings.For(runtime);

            var game = new FrameTimes(frames);
            var floor = new FrameTimes(frames);
            var stages = new double[8];
            var playStages = new List<FrameStages>(frames);
            double floorSubmit = 0;
            double uiList = 0;
            double floorPresent = 0;
            long draws = 0;
            long culled = 0;
            var playPairs = 0;
            var effects = new long[5];
            var sw = Stopwatch.StartNew();
            for (var n = 0; n < warmup + frames; n++)
            {
                bot.BeforeFrame();
                var start = sw.Elapsed.TotalMilliseconds;
                host.Frame(1f / 60f);
                var gameMs = sw.Elapsed.TotalMilliseconds - start;
                var load = host.LastFrameLoaded;
                var s = host.LastStages;
                var drawn = host.Renderer.DrawnMeshes;
                var culledNow = host.Renderer.CulledMeshes;

                start = sw.Elapsed.TotalMilliseconds;
                Raylib.BeginDrawing();
                host.Renderer.DrawRecorded(world, settings);
                var submitted = sw.Elapsed.TotalMilliseconds;
                Raylib.EndDrawing();
                var end = sw.Elapsed.TotalMilliseconds;
                if (census && n == warmup)
                {
                    PrintCensus(world);
                    PrintUiCensus(runtime);
                }

                if (n < warmup)
                {
                    continue;
                }

                game.Add(gameMs, load);
                floor.Add(end - start, load);
                if (!load)
                {
                    playPairs++;
                    stages[0] += s.Update;
                    stages[1] += s.Scene;
                    stages[2] += s.Ui;
                    stages[3] += s.Present;
                    playStages.Add(s);
                    var r = host.Renderer.LastStages;
                    stages[4] += r.Sky;
                    stages[5] += r.Opaque;
                    stages[6] += r.Transparent;
                    stages[7] += r.Effects;
                    uiList += host.Ui.LastListMs;
                    floorSubmit += submitted - start;
                    floorPresent += end - submitted;
                    draws += drawn;
                    culled += culledNow;
                    CountEffects(world, effects);
                }
            }

            var gp = game.Summarise(load: false);
            var fp = floor.Summarise(load: false);
            var gl = game.Summarise(load: true);
            var fl = floor.Summarise(load: true);
            var ratio = fp.Median > 0 ? gp.Median / fp.Median : double.NaN;
            var per = Math.Max(1, playPairs);
            Console.WriteLine($"render: level {level} (and on), top {selection}:{top}, played by the bot at 540x960, {frames} frame pairs after {warmup} warm-up (display {display.Display}{(display.Started ? ", own Xvfb" : string.Empty)})");
            Console.WriteLine($"  play frames: {gp.Frames}, load frames: {gl.Frames}; mesh draws per play frame {(double)draws / per:F1}, culled {(double)culled / per:F1}");
            Line("game, play frames", gp);
            Line("floor, play frames", fp);
            Line("game, load frames", gl);
            Line("floor, load frames", fl);
            Console.WriteLine($"  ratio game / floor (play medians)  {ratio:F2}");
            Console.WriteLine($"  effects per play frame: emitters with particles {(double)effects[0] / per:F1} (additive {(double)effects[1] / per:F1}), particles {(double)effects[2] / per:F1}, trails {(double)effects[3] / per:F1} with {(double)effects[4] / per:F1} points");
            Console.WriteLine($"  game play frame, mean ms: update {stages[0] / per:F3}, scene {stages[1] / per:F3}, ui {stages[2] / per:F3}, present {stages[3] / per:F3}");
            Console.WriteLine($"  game scene, mean ms: sky {stages[4] / per:F3}, opaque {stages[5] / per:F3}, see-through {stages[6] / per:F3}, particles and trails {stages[7] / per:F3}");
            Console.WriteLine($"  game ui, mean ms: draw list (layout) {uiList / per:F3}, drawing {(stages[2] - uiList) / per:F3}");
            PrintTail(playStages, gp.P99);
            Console.WriteLine($"  floor play frame, mean ms: submit {floorSubmit / per:F3}, present {floorPresent / per:F3}");
            return 0;
        }
        finally
        {
            host.Dispose();
        }
    }

    private static void CountEffects(RenderWorld world, long[] counts)
    {
        for (var i = 0; i < world.ParticleEmitters.Count; i++)
        {
            var em = world.ParticleEmitters[i];
            if (em.ParticleCount > 0)
            {
                counts[0]++;
                counts[1] += em.Additive ? 1 : 0;
                counts[2] += em.ParticleCount;
            }
        }

        for (var i = 0; i < world.Trails.Count; i++)
        {
            if (world.Trails[i].PointCount > 0)
            {
                counts[3]++;
                counts[4] += world.Trails[i].PointCount;
            }
        }
    }

    // What the first measured frame has in view, by object path and mesh, most drawn first.
    private static void PrintCensus(RenderWorld world)
    {
        var cam = world.MainCamera;
        if (cam is null)
        {
            return;
        }

        var counts = new Dictionary<string, int>();
        for (var i = 0; i < world.Renderers.Count; i++)
        {
            var r = world.Renderers[i];
            if (!Gyrotops.Desktop.Renderer.InView(cam, r, 540f / 960f))
            {
                continue;
            }

            var path = r.GameObject.Name;
            for (var t = r.Transform.Parent; t is not null; t = t.Parent)
            {
                path = t.GameObject.Name + "/" + path;
            }

            var key = $"{path} [{r.Mesh!.Name}, {r.Mesh.VertexCount} vertices]";
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        Console.WriteLine("  in view at the first measured frame:");
        foreach (var (key, count) in counts.OrderByDescending(kv => kv.Value))
        {
            Console.WriteLine($"  {count,5}  {key}");
        }
    }

    // The UI's draw list at the first measured frame, by kind: items and their area on screen.
    private static void PrintUiCensus(Runtime runtime)
    {
        var items = Gyrotops.Engine.Ui.UiSystem.For(runtime).BuildDrawList(540, 960);
        var kinds = new Dictionary<string, (int Count, double Area)>();
        foreach (var item in items)
        {
            if (item.Color.A <= 0.002f && item.Graphic is not Gyrotops.Engine.Ui.UiSlider)
            {
                continue;
            }

            var kind = item.Graphic switch
            {
                Gyrotops.Engine.Ui.UiText t when t.Text.Length == 0 => null,
                Gyrotops.Engine.Ui.UiText t => t.OutlineWidth > 0f && t.OutlineColor.A > 0f ? "outlined text" : "text",
                Gyrotops.Engine.Ui.UiImage i => $"image {i.Shape}{(i.FillMethod != Gyrotops.Engine.Ui.FillMethod.None && i.FillAmount < 1f ? " part-filled" : string.Empty)}{(i.BorderWidth > 0f ? " bordered" : string.Empty)}",
                Gyrotops.Engine.Ui.UiSlider => "slider",
                _ => null,
            };
            if (kind is null)
            {
                continue;
            }

            var size = item.Space.Max - item.Space.Min;
            var (count, area) = kinds.GetValueOrDefault(kind);
            kinds[kind] = (count + 1, area + Math.Abs(size.X * size.Y));
        }

        Console.WriteLine("  UI draw list at the first measured frame (items, screen area in pixels):");
        foreach (var (kind, (count, area)) in kinds.OrderByDescending(kv => kv.Value.Count))
        {
            Console.WriteLine($"  {count,5}  {kind} ({area:F0} px)");
        }
    }

    // The play frames at or over the p99: which stage their time went to.
    private static void PrintTail(List<FrameStages> play, double p99)
    {
        var n = 0;
        double update = 0, scene = 0, ui = 0, present = 0;
        foreach (var s in play)
        {
            if (s.Total >= p99)
            {
                n++;
                update += s.Update;
                scene += s.Scene;
                ui += s.Ui;
                present += s.Present;
            }
        }

        if (n > 0)
        {
            Console.WriteLine($"  game play frames at or over the p99 ({n}), mean ms: update {update / n:F3}, scene {scene / n:F3}, ui {ui / n:F3}, present {present / n:F3}");
        }
    }

    private static void Line(string label, FrameTimeStats s) =>
        Console.WriteLine($"  {label,-20} median {s.Median,7:F3} ms  p95 {s.P95,7:F3}  p99 {s.P99,7:F3}  max {s.Max,8:F3}");
}
