using System.Diagnostics;
using System.Globalization;
using Gyrotops.Desktop;
using Gyrotops.Desktop.Demo;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Raylib_cs;

namespace Gyrotops.Bench;

/// <summary>
/// Frame time of the demonstration scene with a given number of visible meshes (1,000 by
/// default) at 540 × 960, next to the floor: Raylib drawing the same GPU meshes with the same
/// shader and matrices and no scene graph, runtime, sky, effects or UI. The ratio of the
/// medians is the figure. Uses the current X display or starts Xvfb.
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        var meshes = 1000;
        var frames = 600;
        var warmup = 60;
        for (var i = 0; i < args.Length; i++)
        {
            var ok = i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0;
            switch (args[i])
            {
                case "--meshes" when ok:
                    meshes = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--frames" when ok:
                    frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--warmup" when ok:
                    warmup = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"render: bad argument '{args[i]}'");
                    Console.Error.WriteLine("usage: render [--meshes N] [--frames N] [--warmup N]");
                    return 2;
            }
        }

        using var display = XvfbDisplay.Acquire(out var reason);
        if (display is null)
        {
            Console.Error.WriteLine($"render: skipped, {reason}");
            return 1;
        }

        // Size the field so that exactly the asked number of meshes is in view.
        var extra = meshes;
        for (var attempt = 0; attempt < 8; attempt++)
        {
            using var probe = new Runtime();
            probe.Scenes.LoadSceneNow(DemoScene.Register(probe, extra));
            var inView = CountInView(probe);
            if (inView == meshes || extra + meshes - inView < 0)
            {
                break;
            }

            extra += meshes - inView;
        }

        using var runtime = new Runtime();
        var host = new RaylibHost(runtime, new HostSettings { Width = 540, Height = 960, TargetFps = 0, Audio = false, MaxFrames = warmup + frames });
        try
        {
            host.Open();
            runtime.Scenes.LoadSceneNow(DemoScene.Register(runtime, extra));
            host.Run();
            var scene = host.FrameTimes.Summarise(warmup);
            var drawn = host.Renderer.DrawnMeshes;
            var (floor, floorCount) = RunFloor(runtime, host.Renderer, warmup, frames);
            var ratio = floor.Median > 0 ? scene.Median / floor.Median : double.NaN;
            Console.WriteLine($"render: {drawn} meshes drawn (floor: {floorCount}) at 540x960, {frames} frames after {warmup} warm-up (display {display.Display}{(display.Started ? ", own Xvfb" : string.Empty)})");
            Console.WriteLine($"  scene graph + renderer   median {scene.Median,7:F3} ms  p95 {scene.P95,7:F3}  p99 {scene.P99,7:F3}  max {scene.Max,7:F3}");
            Console.WriteLine($"  raylib floor (DrawMesh)  median {floor.Median,7:F3} ms  p95 {floor.P95,7:F3}  p99 {floor.P99,7:F3}  max {floor.Max,7:F3}");
            Console.WriteLine($"  ratio (median)           {ratio:F2}");
            return 0;
        }
        finally
        {
            host.Dispose();
        }
    }

    private static int CountInView(Runtime runtime)
    {
        var world = RenderWorld.For(runtime);
        var cam = world.MainCamera!;
        var n = 0;
        for (var i = 0; i < world.Renderers.Count; i++)
        {
            if (Renderer.InView(cam, world.Renderers[i], 540f / 960f))
            {
                n++;
            }
        }

        return n;
    }

    // The same meshes, matrices, colours and shader, drawn straight from a flat array.
    private static (FrameTimeStats Stats, int Count) RunFloor(Runtime runtime, Renderer renderer, int warmup, int frames)
    {
        var world = RenderWorld.For(runtime);
        var cam = world.MainCamera!;
        var list = new List<(Raylib_cs.Mesh Mesh, System.Numerics.Matrix4x4 Matrix, Raylib_cs.Color Color)>();
        for (var i = 0; i < world.Renderers.Count; i++)
        {
            var r = world.Renderers[i];
            if (!Renderer.InView(cam, r, 540f / 960f))
            {
                continue;
            }

            list.Add((renderer.GetGpuMesh(r.Mesh!), Renderer.ToRaylibMatrix(r.Transform.LocalToWorldMatrix), Renderer.ToRl(r.Material!.Color)));
        }

        var items = list.ToArray();
        var p = cam.Transform.Position;
        var f = cam.Transform.Forward;
        var u = cam.Transform.Up;
        var camera = new Camera3D(new(p.X, p.Y, -p.Z), new(p.X + f.X, p.Y + f.Y, -(p.Z + f.Z)), new(u.X, u.Y, -u.Z), cam.FieldOfView, CameraProjection.Perspective);
        var times = new FrameTimes(warmup + frames);
        var sw = Stopwatch.StartNew();
        for (var n = 0; n < warmup + frames; n++)
        {
            var start = sw.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Rlgl.SetClipPlanes(cam.NearClipPlane, cam.FarClipPlane);
            Raylib.BeginMode3D(camera);
            renderer.SetFrameUniforms(world, RenderSettings.For(runtime), p);
            for (var i = 0; i < items.Length; i++)
            {
                renderer.DrawRaw(items[i].Mesh, items[i].Color, items[i].Matrix);
            }

            Raylib.EndMode3D();
            Raylib.EndDrawing();
            times.Add(sw.Elapsed.TotalMilliseconds - start);
        }

        return (times.Summarise(warmup), items.Length);
    }
}
