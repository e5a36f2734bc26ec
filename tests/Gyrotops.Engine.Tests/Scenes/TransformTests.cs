/*
 * Checks how a transform turns angles, parents and moves into world poses, and that poses and
 * version numbers stay right when they are worked out late. Every object is made with a null
 * scene, so no runtime or host is needed. The later tests share Chain, a line of three transforms,
 * and differ in what they read between the moves, since a read is what brings a pose up to date
 * and could hide a change that was not passed down.
 */
using System.Numerics;
using Gyrotops.Engine;

namespace Gyrotops.Engine.Tests.Scenes;

public sealed class TransformTests
{
    /// <summary>
    /// Compares by distance, because rotations through sines and cosines rarely land on exact
    /// values.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // turning right about y points forward along +x
    [InlineData(-90, 0, 0, 0, 1, 0)]   // pitching up points forward along +y
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_rotations_turn_forward_the_expected_way(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject("t", null).Transform;
        // Angles are in degrees, and an unturned object faces +z: a half turn about y gives (0, 0,
        // -1).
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
        // InRange accepts its upper bound, so this rules out 360 itself, which must read back as
        // 0.
        Assert.True(e.X < 360f && e.Y < 360f && e.Z < 360f);
        var q1 = Mathx.Euler(x, y, z);
        var q2 = Mathx.Euler(e);
        // Different angles can describe one rotation, so the rotations are compared and not the
        // numbers. A quaternion and its negative are also the same rotation, hence the absolute
        // value.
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
        // The local pose has to change to make up for the parent's offset, turn and scale, so that
        // the world position stays put.
        kept.SetParent(parent, keepWorldPose: true);
        Near(new Vector3(1, 2, 3), kept.Position);

        var moved = new GameObject("m", null).Transform;
        moved.LocalPosition = new Vector3(0, 0, 1);
        // Here the local position is kept and read anew under the parent: (0, 0, 1) scales to (0,
        // 0, 2), turns to (2, 0, 0) and shifts by 10.
        moved.SetParent(parent, keepWorldPose: false);
        Near(new Vector3(12, 0, 0), moved.Position); // forward of the parent is +x, scaled by 2
        Assert.Same(moved, parent.GetChild(1));
    }

    [Fact]
    public void Setting_up_axis_tilts_the_object()
    {
        var t = new GameObject("t", null).Transform;
        t.Up = new Vector3(1, 1, 0);
        // The axis was set with a vector longer than 1 but reads back at unit length.
        Near(Vector3.Normalize(new Vector3(1, 1, 0)), t.Up);
    }

    // A chain root → mid → leaf, built and read so every pose is up to date.
    private static (Transform Root, Transform Mid, Transform Leaf) Chain()
    {
        var root = new GameObject("root", null).Transform;
        var mid = new GameObject("mid", null).Transform;
        var leaf = new GameObject("leaf", null).Transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        mid.LocalPosition = new Vector3(0, 1, 0);
        leaf.LocalPosition = new Vector3(0, 0, 1);
        _ = leaf.Position;
        return (root, mid, leaf);
    }

    [Theory]
    [InlineData("watched before the moves")]
    [InlineData("watched while already out of date")]
    [InlineData("watched, then moved under another parent")]
    [InlineData("watched in a subtree moved under another parent")]
    public void A_watched_version_moves_with_every_change_above_it_even_when_nothing_was_read_between(string how)
    {
        var (root, mid, leaf) = Chain();
        var mover = root;
        // Where the leaf sits relative to the mover: mid adds (0, 1, 0) and leaf adds (0, 0, 1).
        // When the leaf alone moves under the holder, mid's part drops out and (0, 0, 1) is left.
        var offset = new Vector3(0, 1, 1);
        switch (how)
        {
            case "watched before the moves":
                _ = leaf.Version;
                break;
            case "watched while already out of date":
                // The moves below overwrite this position, so it doesn't show in the final pose.
                root.LocalPosition = new Vector3(5, 0, 0);   // the whole chain out of date, no version read yet
                _ = leaf.Version;
                break;
            case "watched, then moved under another parent":
                _ = leaf.Version;
                mover = new GameObject("other", null).Transform;
                leaf.SetParent(Holder(mover), false);
                offset = new Vector3(0, 0, 1);
                break;
            default:
                _ = leaf.Version;
                mover = new GameObject("other", null).Transform;
                mid.SetParent(Holder(mover), false);
                break;
        }

        // Moves with no pose read between them: the leaf's version must see each one.
        var seen = new List<int> { leaf.Version };
        for (var i = 1; i <= 3; i++)
        {
            mover.LocalPosition = new Vector3(i * 10, 0, 0);
            seen.Add(leaf.Version);
        }

        // One version from before the moves and one after each of the three must give four
        // different numbers, though no pose was read to refresh the chain.
        Assert.Equal(seen.Count, seen.Distinct().Count());

        // (an object between the mover and what moves in, out of date when the moves come)
        static Transform Holder(Transform under)
        {
            var holder = new GameObject("holder", null).Transform;
            holder.SetParent(under, false);
            return holder;
        }

        Near(new Vector3(30, 0, 0) + offset, leaf.Position);
        // The matrix is checked apart from Position: carrying the origin through it must give the
        // same point.
        Near(new Vector3(30, 0, 0) + offset, Vector3.Transform(Vector3.Zero, leaf.LocalToWorldMatrix));
    }

    [Fact]
    public void Poses_below_an_out_of_date_transform_follow_every_change_above_it()
    {
        var (root, mid, leaf) = Chain();
        root.LocalPosition = new Vector3(1, 0, 0);
        _ = mid.Position;   // the middle is read, the leaf is not
        root.LocalPosition = new Vector3(2, 0, 0);
        root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        mid.LocalPosition = new Vector3(0, 2, 0);
        Near(new Vector3(2, 2, 0), mid.Position);
        // The quarter turn takes the leaf's (0, 0, 1) to (1, 0, 0), and with root at (2, 0, 0) and
        // mid at (0, 2, 0) that sums to (3, 2, 0).
        Near(new Vector3(3, 2, 0), leaf.Position);
    }
}
