/*
 * Checks how TrailRenderer fills its point buffer while a HeadlessHost steps frames of 0.02 s. The
 * first test runs past MaxPoints and measures what the thread allocates meanwhile; the second
 * copies an object that has already recorded and checks that the two trails stay apart. Both set a
 * lifetime of 100 s, far longer than the time stepped, so that points do not leave the trail by
 * age.
 */
using System.Numerics;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Rendering;

namespace Gyrotops.Engine.Tests.Rendering;

/// <summary>
/// A trail keeps its points in buffers made with it (built with the scene or copied), so one
/// first shown in play allocates nothing, and a copy never shares its original's points.
/// </summary>
public sealed class TrailRendererTests
{
    private static (Runtime Runtime, HeadlessHost Host) Scene()
    {
        var runtime = new Runtime(seed: 1);
        runtime.Scenes.Register("level", _ => { });
        runtime.Scenes.LoadSceneNow(0);
        return (runtime, new HeadlessHost(runtime, 0.02f));
    }

    [Theory]
    [InlineData(48)]
    [InlineData(10)]
    [InlineData(200)]
    public void A_trail_shown_in_play_records_its_points_without_allocating(int maxPoints)
    {
        var (runtime, host) = Scene();
        using var _ = runtime;

        // Built hidden with the scene, as the game's trails are, then shown and moved in play.
        var quietest = long.MaxValue;
        // Stops at the first round that allocates nothing. One clean round is enough, as one-off
        // costs such as compiling the code can fall into the earlier ones.
        for (var round = 0; round < 4 && quietest > 0; round++)
        {
            var go = new GameObject("top", runtime.Scenes.ActiveScene);
            go.SetActive(false);
            var trail = go.AddComponent<TrailRenderer>();
            trail.MaxPoints = maxPoints;
            trail.Lifetime = 100f;
            // Steps once before measuring, so that work caused by building the object is not
            // counted.
            host.Step();

            var before = GC.GetAllocatedBytesForCurrentThread();
            go.SetActive(true);
            for (var i = 0; i < maxPoints + 5; i++)
            {
                go.Transform.Position = new Vector3(i, 0, 0);
                host.Step();
            }

            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(maxPoints, trail.PointCount);
            // The oldest points give way: with 10 points, 15 places x = 0 to 14 are visited, and
            // the last index must hold x = 14.
            Assert.Equal(new Vector3(maxPoints + 4, 0, 0), trail.GetPosition(maxPoints - 1));
            GameObject.Destroy(go);
            host.Step();
        }

        Assert.Equal(0, quietest);
    }

    [Fact]
    public void A_copy_records_its_own_points_and_leaves_the_originals_alone()
    {
        var (runtime, host) = Scene();
        using var _ = runtime;
        var original = new GameObject("top", runtime.Scenes.ActiveScene);
        var trail = original.AddComponent<TrailRenderer>();
        trail.MaxPoints = 8;
        trail.Lifetime = 100f;
        host.Step();
        var seen = trail.PointCount;

        var copy = GameObject.Instantiate(original, new Vector3(0, 5, 0), Quaternion.Identity);
        var copied = copy.GetComponent<TrailRenderer>()!;
        Assert.Equal(8, copied.MaxPoints);
        for (var i = 1; i <= 5; i++)
        {
            copy.Transform.Position = new Vector3(0, 5, i);
            host.Step();
        }

        // The original stood still while the same steps ran, so a changed count would mean the
        // copy wrote into its points.
        Assert.Equal(seen, trail.PointCount);
        Assert.Equal(Vector3.Zero, trail.GetPosition(0));
        // Five moves give five points, the first at z = 1, so nothing recorded by the original
        // came along with the copy.
        Assert.Equal(5, copied.PointCount);
        Assert.Equal(new Vector3(0, 5, 1), copied.GetPosition(0));
        Assert.Equal(new Vector3(0, 5, 5), copied.GetPosition(4));
    }
}
