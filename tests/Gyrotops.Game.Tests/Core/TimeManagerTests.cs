using Gyrotops.Engine;
using Gyrotops.Game.Core;

namespace Gyrotops.Game.Tests.Core;

public sealed class TimeManagerTests
{
    [Fact]
    public void Creation_sets_the_target_frame_rate_to_60()
    {
        using var game = new CoreHarness();
        Assert.Equal(-1, game.Runtime.Clock.TargetFrameRate);
        _ = EX_TimeManager.Instance;
        Assert.Equal(60, game.Runtime.Clock.TargetFrameRate);
    }

    [Theory]
    [InlineData(1f, 32)]
    [InlineData(0.5f, 64)]
    public void A_delayed_call_runs_after_its_seconds_of_scaled_time(float scale, int frames)
    {
        using var game = new CoreHarness();
        game.Runtime.Clock.TimeScale = scale;
        long firedAt = -1;
        EX_TimeManager.Instance!.DelayedCall(0.5f, () => firedAt = game.Runtime.Clock.FrameCount);
        game.Host.Step(100);
        Assert.Equal(frames, firedAt);
    }

    [Fact]
    public void Cancel_removes_every_pending_call_with_the_id()
    {
        using var game = new CoreHarness();
        var tm = EX_TimeManager.Instance!;
        var fired = new List<string>();
        tm.DelayedCall(0.2f, () => fired.Add("a"), "noThanksInterval");
        tm.DelayedCall(0.4f, () => fired.Add("b"), "noThanksInterval");
        tm.DelayedCall(0.2f, () => fired.Add("c"));
        Assert.Equal(2, tm.Cancel("noThanksInterval"));
        game.Host.Step(60);
        Assert.Equal(["c"], fired);
    }

    [Fact]
    public void Calls_of_a_scene_time_manager_end_with_its_scene()
    {
        using var game = new CoreHarness(_ => new GameObject("Time").AddComponent<EX_TimeManager>(), _ => { });
        var fired = 0;
        EX_TimeManager.Instance!.DelayedCall(0.5f, () => fired++);
        game.Load(1);
        game.Host.Step(60);
        Assert.Equal(0, fired);
    }
}
