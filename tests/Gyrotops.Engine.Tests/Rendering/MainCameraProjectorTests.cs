/*
 * Checks the IScreenProjector that MainCameraProjector.Register adds to a runtime's services,
 * against a 540 × 960 screen. The tests with a camera load a scene, make a host, add the camera,
 * register the projector and then ask the services for it. TryWorldToScreen and DepthOf give the
 * reference values for TryProject, which is tried alone and between BeginProjections and
 * EndProjections. Camera changes made after a first projection must show in the next result, and
 * without a camera projecting must fail quietly.
 */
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
        // The host is made for what its constructor does to the runtime, so the reference itself
        // is dropped.
        _ = new HeadlessHost(rt);
        new GameObject("cam").AddComponent<Camera>();
        MainCameraProjector.Register(rt);

        var projector = rt.Services.Require<IScreenProjector>();
        Assert.Equal(visible, projector.TryWorldToScreen(new Vector3(x, y, z), out var p));
        // A point behind the camera has no screen place to compare; the zeros in its row are
        // fillers.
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
            // The view angle is vertical, so half the visible width at depth z is z * tan *
            // 540/960. For x = 3, z = 25 and 60 degrees that is about 8.12, which gives 270 + 270
            // * 3 / 8.12, about 370; at 30 degrees it is about 485.
            Assert.Equal(270f + (270f * x / (z * tan * (540f / 960f))), pixels.X, 0.5f);
        }
    }

    [Fact]
    public void Points_projected_in_a_row_land_where_they_do_one_by_one_and_a_later_move_is_seen()
    {
        using var rt = new Runtime();
        rt.Scenes.Register("s", _ => { });
        rt.Scenes.LoadSceneNow(0);
        _ = new HeadlessHost(rt);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1, 2, -3);
        cam.Transform.EulerAngles = new Vector3(20, 10, 0);
        MainCameraProjector.Register(rt);
        var projector = rt.Services.Require<IScreenProjector>();
        // The last point lies behind the camera, so a failed projection is compared within the row
        // too.
        Vector3[] points = [new(0, 0, 10), new(4, -1, 30), new(-2, 5, 7), new(0, 0, -20)];
        var one = points.Select(p => (projector.TryProject(p, out var px, out var d), px, d)).ToArray();

        projector.BeginProjections();
        // ToArray runs the projections here, between begin and end; a lazy query would run them
        // after EndProjections.
        var row = points.Select(p => (projector.TryProject(p, out var px, out var d), px, d)).ToArray();
        projector.EndProjections();
        Assert.Equal(one, row);

        // Moved between two rows, so a view kept from the first row would give the old pixels.
        cam.Transform.Position = new Vector3(5, 2, -3);
        projector.BeginProjections();
        Assert.True(projector.TryProject(points[0], out var moved, out _));
        projector.EndProjections();
        Assert.True(projector.TryWorldToScreen(points[0], out var expected));
        Assert.Equal(expected, moved);
        // Shows that the move does shift this point on screen, so the match above could not come
        // from stale values.
        Assert.NotEqual(one[0].px, moved);
    }

    [Fact]
    public void Without_a_camera_nothing_projects()
    {
        using var rt = new Runtime();
        MainCameraProjector.Register(rt);
        var projector = rt.Services.Require<IScreenProjector>();
        Assert.False(projector.TryWorldToScreen(Vector3.UnitZ, out _));
        // Beginning and ending a row must also work when there is no camera to prepare.
        projector.BeginProjections();
        Assert.False(projector.TryProject(Vector3.UnitZ, out _, out _));
        projector.EndProjections();
    }
}
