using System.Numerics;
using Gyrotops.Engine.Animation;

namespace Gyrotops.Engine.Tests.Animation;

/// <summary>
/// The runtime's animations and delayed calls come from records made with it: a burst in play far
/// above anything run before (a claim's flying icons, gems taken at once) allocates nothing.
/// </summary>
public sealed class MadeAheadTests
{
    private static readonly Action<object> Ignore = static _ => { };

    private static int completed;
    private static readonly Action CountCompleted = static () => completed++;

    private static void Burst(AnimationFixture f, Transform[] objects, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var t = objects[i];
            t.MoveTo(new Vector3(i, 1, 0), 0.25f).OnComplete(CountCompleted);
            t.RotateTo(new Vector3(0, 90, 0), 0.25f);
            t.JumpTo(new Vector3(i, 0, 3), 1f, 1, 0.25f);
            t.LocalMoveYTo(3f, 0.25f);
            f.Runtime.Timers.After(0.1f, Ignore, t);
        }
    }

    [Theory]
    [InlineData(100)]
    [InlineData(AnimationSystem.MadeAhead)]
    public void A_burst_above_every_earlier_peak_allocates_nothing(int count)
    {
        var f = new AnimationFixture();
        using var _ = f.Runtime;
        var objects = new Transform[count];
        for (var i = 0; i < count; i++)
        {
            objects[i] = f.NewObject("o" + i);
        }

        // A small burst first, run to its end, so the first call's own costs are paid.
        completed = 0;
        Burst(f, objects, 2);
        f.Seconds(0.5f);
        Assert.Equal(2, completed);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Burst(f, objects, count);
        f.Seconds(0.5f);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(2 + count, completed);
        Assert.Equal(0, f.Animations.ActiveCount);
        Assert.Equal(0, f.Runtime.Timers.PendingCount);
        Assert.Equal(0, bytes);
    }

    private static readonly List<object> CompletedWith = [];
    private static readonly Action<object> Record = static o => CompletedWith.Add(o);

    [Fact]
    public void A_completion_with_state_runs_once_with_its_state_and_leaves_nothing_on_a_reused_animation()
    {
        var f = new AnimationFixture();
        using var _ = f.Runtime;
        CompletedWith.Clear();
        CompletedWith.Capacity = 8;
        var a = f.NewObject("a");
        var b = f.NewObject("b");
        var c = f.NewObject("c");

        // Warm: the first call's own costs paid.
        a.MoveTo(Vector3.One, 0.1f).OnComplete(Record, a);
        f.Seconds(0.25f);
        Assert.Equal([a], CompletedWith);

        // Set in play, it allocates nothing; a later plain completion takes its place, and a
        // killed animation completes with neither.
        var before = GC.GetAllocatedBytesForCurrentThread();
        b.JumpTo(new Vector3(0, 0, 2), 1f, 1, 0.1f).OnComplete(Record, b);
        var replaced = c.MoveTo(Vector3.One, 0.1f).OnComplete(Record, c).OnComplete(CountCompleted);
        var killed = a.MoveTo(Vector3.Zero, 0.1f).OnComplete(Record, a);
        killed.Kill();
        completed = 0;
        f.Seconds(0.25f);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal([a, b], CompletedWith);
        Assert.Equal(1, completed);
        Assert.Equal(0, bytes);

        // The records come back for the next animations without the old state or callback.
        CompletedWith.Clear();
        for (var i = 0; i < 4; i++)
        {
            f.NewObject("d" + i).MoveTo(Vector3.One, 0.1f);
        }

        f.Seconds(0.25f);
        Assert.Empty(CompletedWith);
        Assert.Equal(1, completed);
    }
}
