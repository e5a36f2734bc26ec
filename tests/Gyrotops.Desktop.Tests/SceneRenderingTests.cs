using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Rendering;

namespace Gyrotops.Desktop.Tests;

public sealed class CameraTests : IDisposable
{
    private readonly Runtime runtime = new();

    public void Dispose() => runtime.Dispose();

    private Camera MakeCamera(Vector3 position, Vector3 euler, string tag = Camera.MainCameraTag, float fov = 60f)
    {
        var go = new GameObject("cam", runtime.Scenes.ActiveScene) { Tag = tag };
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = new Camera { FieldOfView = fov };
        go.AddComponent(cam);
        return cam;
    }

    [Theory]
    [InlineData(0, 0, 10, 270, 480)]           // straight ahead: screen centre
    [InlineData(1, 0, 10, 353.14, 480)]        // right is +x on screen
    [InlineData(0, 5, 10, 270, 480 + 415.7)]   // up is +y (origin bottom-left)
    [InlineData(-5, -5, 20, 62.15, 272.2)]
    public void World_points_land_where_a_60_degree_portrait_view_puts_them(float x, float y, float z, float sx, float sy)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, s.X, 0.5f);
        Assert.Equal(sy, s.Y, 0.5f);
        Assert.Equal(z, s.Z, 4);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, 900f)]
    [InlineData(539f, 1f)]
    [InlineData(270f, 700f)]
    public void A_ray_through_a_screen_point_passes_through_the_world_points_that_project_there(float px, float py)
    {
        var cam = MakeCamera(new Vector3(1, 6, -9), new Vector3(30, 20, 0));
        var ray = cam.ScreenPointToRay(new Vector2(px, py));
        Assert.Equal(1f, ray.Direction.Length(), 4);
        var far = ray.GetPoint(25f);
        var back = cam.WorldToScreenPoint(far);
        Assert.Equal(px, back.X, 0.05f);
        Assert.Equal(py, back.Y, 0.05f);
        // The ray starts on the near plane.
        Assert.Equal(cam.NearClipPlane, Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward), 3);
        var world = cam.ScreenToWorldPoint(new Vector3(px, py, 12f));
        Assert.Equal(12f, cam.WorldToScreenPoint(world).Z, 3);
        Assert.Equal(px, cam.WorldToScreenPoint(world).X, 0.05f);
    }

    [Fact]
    public void Projection_follows_the_screen_size_and_the_camera_turn()
    {
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0));   // turned to look along +x
        var ahead = cam.WorldToScreenPoint(new Vector3(10, 0, 0));
        Assert.Equal(270f, ahead.X, 0.01f);
        Assert.True(ahead.Z > 0);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, 10)).Z < 1e-4f);  // now to its left side
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 0, -3)).X > 270f);   // -z is to its right

        var host = new HeadlessHost(runtime);
        host.Input.ScreenWidth = 1000;
        host.Input.ScreenHeight = 500;
        host.Step();
        Assert.Equal(500f, cam.WorldToScreenPoint(new Vector3(10, 0, 0)).X, 0.01f);
        Assert.Equal(2f, cam.Aspect, 4);
    }

    [Fact]
    public void Main_camera_is_the_tagged_live_one_and_falls_back_to_any_live_camera()
    {
        var other = MakeCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        var main = MakeCamera(Vector3.One, Vector3.Zero);
        Assert.Same(main, Camera.MainOf(runtime));
        main.GameObject.SetActive(false);
        Assert.Same(other, Camera.MainOf(runtime));
        GameObject.Destroy(other.GameObject);
        Assert.Null(Camera.MainOf(runtime));
        main.GameObject.SetActive(true);
        Assert.Same(main, Camera.Main);
    }
}

public sealed class RenderWorldTests : IDisposable
{
    private readonly Runtime runtime = new();

    public void Dispose() => runtime.Dispose();

    [Fact]
    public void Only_live_renderers_are_listed_through_hide_show_disable_destroy_and_reload()
    {
        var world = RenderWorld.For(runtime);
        var mesh = Mesh.Cube();
        var material = new Material(Color.Red);
        var index = runtime.Scenes.Register("s", scene =>
        {
            var parent = new GameObject("parent", scene);
            for (var i = 0; i < 3; i++)
            {
                var child = new GameObject($"c{i}", scene);
                child.Transform.SetParent(parent.Transform, false);
                child.AddComponent(new MeshRenderer(mesh, material));
            }
        });
        runtime.Scenes.LoadSceneNow(index);
        Assert.Equal(3, world.Renderers.Count);

        var parent = runtime.FindByName("parent")!;
        parent.SetActive(false);
        Assert.Equal(0, world.Renderers.Count);
        parent.SetActive(true);
        Assert.Equal(3, world.Renderers.Count);

        var first = parent.Transform.GetChild(0).GetComponent<MeshRenderer>()!;
        first.Enabled = false;
        Assert.Equal(2, world.Renderers.Count);
        GameObject.Destroy(parent.Transform.GetChild(1).GameObject);
        Assert.Equal(1, world.Renderers.Count);
        first.Enabled = true;
        Assert.Equal(2, world.Renderers.Count);

        var template = new GameObject("template", null);
        template.AddComponent(new MeshRenderer(mesh, material));
        var a = GameObject.Instantiate(template);
        var b = GameObject.Instantiate(template);
        Assert.Equal(4, world.Renderers.Count);
        Assert.Same(material, b.GetComponent<MeshRenderer>()!.Material);   // shared, as the road's colours need
        GameObject.Destroy(a);
        Assert.Equal(3, world.Renderers.Count);

        runtime.Scenes.LoadSceneNow(index);
        Assert.Equal(3, world.Renderers.Count);
        for (var i = 0; i < world.Renderers.Count; i++)
        {
            Assert.False(world.Renderers[i].IsDestroyed);
        }
    }

    [Theory]
    [InlineData(false, 0, 100, 500f, 1f)]
    [InlineData(true, 10, 50, 5f, 1f)]
    [InlineData(true, 10, 50, 10f, 1f)]
    [InlineData(true, 10, 50, 30f, 0.5f)]
    [InlineData(true, 10, 50, 50f, 0f)]
    [InlineData(true, 10, 50, 80f, 0f)]
    [InlineData(true, 40, 40, 39f, 1f)]
    [InlineData(true, 40, 40, 41f, 0f)]
    public void Fog_is_linear_between_start_and_end(bool on, float start, float end, float distance, float expected)
    {
        var s = new RenderSettings { Fog = on, FogStartDistance = start, FogEndDistance = end, FogColor = Color.White };
        Assert.Equal(expected, s.FogFactor(distance), 4);
        var fogged = s.ApplyFog(new Color(0, 0, 0, 0.5f), distance);
        Assert.Equal(1f - expected, fogged.R, 4);
        Assert.Equal(0.5f, fogged.A);
    }
}

public sealed class EffectTests : IDisposable
{
    private readonly Runtime runtime = new(seed: 7);
    private readonly HeadlessHost host;

    public EffectTests() => host = new HeadlessHost(runtime);

    public void Dispose() => runtime.Dispose();

    private ParticleEmitter MakeEmitter(Action<ParticleEmitter> setup)
    {
        var go = new GameObject("fx", runtime.Scenes.ActiveScene);
        var e = new ParticleEmitter();
        setup(e);
        go.AddComponent(e);
        return e;
    }

    [Fact]
    public void Emission_follows_the_rate_is_capped_by_the_pool_and_particles_expire()
    {
        var e = MakeEmitter(p =>
        {
            p.MaxParticles = 20;
            p.RateOverTime = 60f;
            p.StartLifetime = 1f;
        });
        host.Step(15);   // a quarter second at 60 per second
        Assert.InRange(e.ParticleCount, 14, 15);
        host.Step(60);
        Assert.Equal(20, e.ParticleCount);   // the pool is full, never more
        e.Stop();
        host.Step(61);
        Assert.Equal(0, e.ParticleCount);    // everyone outlived one second
        e.Emit(50);
        Assert.Equal(20, e.ParticleCount);
        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void World_space_particles_stay_behind_and_fall_under_gravity()
    {
        var e = MakeEmitter(p =>
        {
            p.Emitting = false;
            p.StartSpeed = 0f;
            p.StartLifetime = 5f;
            p.Gravity = new Vector3(0, -10f, 0);
            p.StartSize = 1f;
            p.EndSize = 0f;
            p.SizeVariation = 0f;
        });
        e.Emit(1);
        e.Transform.Position = new Vector3(100, 0, 0);
        host.Step(60);
        var p = e.Particles[0];
        Assert.Equal(0f, p.Position.X, 3);
        Assert.InRange(p.Position.Y, -5.3f, -4.7f);   // ½ g t² after one second
        Assert.Equal(0.8f, e.SizeOf(p), 2);            // a fifth of its five-second life gone
    }

    [Fact]
    public void A_copied_emitter_has_its_own_pool()
    {
        var template = new GameObject("fx", null);
        template.AddComponent(new ParticleEmitter { Emitting = false, MaxParticles = 8 });
        var a = GameObject.Instantiate(template).GetComponent<ParticleEmitter>()!;
        var b = GameObject.Instantiate(template).GetComponent<ParticleEmitter>()!;
        a.Emit(5);
        Assert.Equal(5, a.ParticleCount);
        Assert.Equal(0, b.ParticleCount);
        Assert.Equal(2, RenderWorld.For(runtime).ParticleEmitters.Count);
    }

    [Fact]
    public void Trail_keeps_recent_spaced_points_and_lets_them_age_out()
    {
        var go = new GameObject("trail", runtime.Scenes.ActiveScene);
        var trail = new TrailRenderer { Lifetime = 0.5f, MinVertexDistance = 0.5f, MaxPoints = 10 };
        go.AddComponent(trail);
        for (var i = 0; i < 6; i++)
        {
            go.Transform.Position = new Vector3(0, 0, i * 0.2f);
            host.Step();
        }

        Assert.Equal(2, trail.PointCount);   // 0 and 0.6: closer steps are skipped
        Assert.Equal(Vector3.Zero, trail.GetPosition(0));
        Assert.Equal(new Vector3(0, 0, 0.6f), trail.GetPosition(1));
        Assert.True(trail.GetAge(0) > trail.GetAge(1));

        for (var i = 0; i < 20; i++)
        {
            go.Transform.Position = new Vector3(0, 0, 2 + i);
            host.Step();
        }

        Assert.Equal(10, trail.PointCount);   // capped; the oldest went first
        Assert.Equal(new Vector3(0, 0, 21), trail.GetPosition(9));

        trail.Emitting = false;
        host.Step(31);
        Assert.Equal(0, trail.PointCount);
    }
}
