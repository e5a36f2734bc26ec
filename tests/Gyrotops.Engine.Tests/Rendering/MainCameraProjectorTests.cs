using System.Numerics;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Ui;

namespace Gyrotops.Engine.Tests.Rendering;

public sealed class MainCameraProjectorTests
{
    [Theory]
    [InlineData(0f, 0f, 10f, true, 270f, 480f)]   // straight ahead: the centre of a 540 × 960 screen
    [InlineData(0f, 0f, -10f, false, 0f, 0f)]     // behind the camera
    public void Projects_through_the_main_camera(float x, float y, float z, bool visible, float px, float py)
    {
        using var rt = new Runtime();
        rt.Scenes.Register("s", _ => { });
        rt.Scenes.LoadSceneNow(0);
        _ = new HeadlessHost(rt);
        new GameObject("cam").AddComponent<Camera>();
        MainCameraProjector.Register(rt);

        var projector = rt.Services.Require<IScreenProjector>();
        Assert.Equal(visible, projector.TryWorldToScreen(new Vector3(x, y, z), out var p));
        if (visible)
        {
            Assert.Equal(px, p.X, 1f);
            Assert.Equal(py, p.Y, 1f);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 60f)]
    [InlineData(3f, -2f, 25f, 60f)]
    [InlineData(3f, -2f, 25f, 30f)]     // a narrower view spreads the same point further from the centre
    [InlineData(1f, 1f, -4f, 60f)]      // behind the camera
    [InlineData(0.5f, 0f, 0f, 60f)]     // beside it, in its plane
    public void One_projection_gives_the_screen_point_and_the_depth_as_the_two_calls_do(float x, float y, float z, float fov)
    {
        using var rt = new Runtime();
        rt.Scenes.Register("s", _ => { });
        rt.Scenes.LoadSceneNow(0);
        _ = new HeadlessHost(rt);
        var cam = new GameObject("cam").AddComponent<Camera>();
        MainCameraProjector.Register(rt);
        var projector = rt.Services.Require<IScreenProjector>();
        var world = new Vector3(x, y, z);

        // Projected once at the default view first, so a view angle set afterwards must be taken up.
        projector.TryProject(world, out _, out _);
        cam.FieldOfView = fov;
        var front = projector.TryWorldToScreen(world, out var expected);
        Assert.Equal(front, projector.TryProject(world, out var pixels, out var depth));
        if (front)
        {
            Assert.Equal(expected, pixels);
            Assert.Equal(projector.DepthOf(world), depth);
            var tan = MathF.Tan(fov * 0.5f * MathF.PI / 180f);
            Assert.Equal(270f + (270f * x / (z * tan * (540f / 960f))), pixels.X, 0.5f);
        }
    }

    [Fact]
    public void Without_a_camera_nothing_projects()
    {
        using var rt = new Runtime();
        MainCameraProjector.Register(rt);
        Assert.False(rt.Services.Require<IScreenProjector>().TryWorldToScreen(Vector3.UnitZ, out _));
    }
}
