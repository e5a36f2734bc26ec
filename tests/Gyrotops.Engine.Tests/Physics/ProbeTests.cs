using System.Numerics;
using Gyrotops.Engine.Physics;

namespace Gyrotops.Engine.Tests.Physics;

/// <summary>The stage marks of the physics step, as a benchmark's probe sees them.</summary>
public sealed class ProbeTests
{
    [Fact]
    public void ProbeSeesEveryStageOfEveryStepInOrderAndNothingOnceTakenAway()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        f.Ball("ball", new Vector3(0f, 0.6f, 0f)).GameObject.AddComponent<ContactLog>();
        var probe = new Recorder();
        f.Host.Step(2);

        f.World.Probe = probe;
        f.Host.Step(2);
        f.World.Probe = null;
        f.Host.Step(2);

        string[] step = ["start", "Push", "Sync", "Simulate", "Pull", "Pairs", "Callbacks"];
        Assert.Equal([.. step, .. step], probe.Seen);
    }

    [Fact]
    public void ProbeAttachedFromACallbackStartsWithTheNextStep()
    {
        using var f = new PhysicsFixture();
        var gate = f.Box("gate", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var log = gate.AddComponent<ContactLog>();
        var probe = new Recorder();
        log.OnEnter = _ => f.World.Probe = probe;
        f.Ball("ball", new Vector3(0f, 0.5f, 0f), gravity: false);

        f.Host.Step(1);
        Assert.Empty(probe.Seen);
        f.Host.Step(1);

        Assert.Equal(["start", "Push", "Sync", "Simulate", "Pull", "Pairs", "Callbacks"], probe.Seen);
    }

    private sealed class Recorder : IPhysicsProbe
    {
        public readonly List<string> Seen = [];

        public void StepStarting() => Seen.Add("start");

        public void StageDone(PhysicsStage stage) => Seen.Add(stage.ToString());
    }
}
