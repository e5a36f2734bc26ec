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

    [Fact]
    public void Without_a_camera_nothing_projects()
    {
        using var rt = new Runtime();
        MainCameraProjector.Register(rt);
        Assert.False(rt.Services.Require<IScreenProjector>().TryWorldToScreen(Vector3.UnitZ, out _));
    }
}
