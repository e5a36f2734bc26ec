using System.Numerics;
using Gyrotops.Engine;

namespace Gyrotops.Engine.Tests.Scenes;

public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // turning right about y points forward along +x
    [InlineData(-90, 0, 0, 0, 1, 0)]   // pitching up points forward along +y
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_rotations_turn_forward_the_expected_way(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject("t", null).Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-35, 0, 0)]
    [InlineData(0, -90, 5)]
    [InlineData(350, 720, -10)]
    [InlineData(80, 45, 170)]
    public void Euler_angles_read_back_wrapped_into_0_360(float x, float y, float z)
    {
        var t = new GameObject("t", null).Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var e = t.LocalEulerAngles;
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
        Assert.True(e.X < 360f && e.Y < 360f && e.Z < 360f);
        var q1 = Mathx.Euler(x, y, z);
        var q2 = Mathx.Euler(e);
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{e} is not the same rotation as ({x},{y},{z})");
    }

    [Fact]
    public void Parenting_keeps_or_resets_world_pose()
    {
        var parent = new GameObject("p", null).Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var kept = new GameObject("k", null).Transform;
        kept.Position = new Vector3(1, 2, 3);
        kept.SetParent(parent, keepWorldPose: true);
        Near(new Vector3(1, 2, 3), kept.Position);

        var moved = new GameObject("m", null).Transform;
        moved.LocalPosition = new Vector3(0, 0, 1);
        moved.SetParent(parent, keepWorldPose: false);
        Near(new Vector3(12, 0, 0), moved.Position); // forward of the parent is +x, scaled by 2
        Assert.Same(moved, parent.GetChild(1));
    }

    [Fact]
    public void Setting_up_axis_tilts_the_object()
    {
        var t = new GameObject("t", null).Transform;
        t.Up = new Vector3(1, 1, 0);
        Near(Vector3.Normalize(new Vector3(1, 1, 0)), t.Up);
    }
}
