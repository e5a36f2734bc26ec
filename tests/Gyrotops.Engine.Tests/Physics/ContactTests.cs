using System.Numerics;
using Gyrotops.Engine.Physics;

namespace Gyrotops.Engine.Tests.Physics;

public sealed class ContactTests
{
    public enum Motion
    {
        Static,
        Kinematic,
        Dynamic,
    }

    // A trigger box at the origin, held still whatever its body.
    private static GameObject Gate(PhysicsFixture f, Motion motion, int layer = 0)
    {
        var gate = f.Box("gate", Vector3.Zero, new Vector3(1f, 2f, 1f), "SplineEnd", trigger: true, layer: layer);
        if (motion != Motion.Static)
        {
            var rb = gate.AddComponent<Rigidbody>();
            rb.IsKinematic = motion == Motion.Kinematic;
            rb.UseGravity = false;
        }

        return gate;
    }

    // A kinematic top carried through the gate by setting its position every frame.
    private static Rigidbody CarriedTop(PhysicsFixture f, int layer = 0)
    {
        var top = f.Ball("top", new Vector3(-4f, 0f, 0f), kinematic: true, layer: layer);
        var mover = top.GameObject.AddComponent<ScriptedMover>();
        mover.From = new Vector3(-4f, 0f, 0f);
        mover.To = new Vector3(4f, 0f, 0f);
        mover.Seconds = 1f;
        return top;
    }

    [Theory]
    [InlineData(Motion.Static)]
    [InlineData(Motion.Kinematic)]
    [InlineData(Motion.Dynamic)]
    public void KinematicBodyMovedThroughATriggerEntersOnceAndLeavesOnce(Motion gateMotion)
    {
        using var f = new PhysicsFixture(1f / 60f);
        var gateLog = Gate(f, gateMotion).AddComponent<ContactLog>();
        var topLog = CarriedTop(f).GameObject.AddComponent<ContactLog>();

        f.Host.StepSeconds(1.5f);

        Assert.Equal(["trigger-enter gate", "trigger-exit gate"], topLog.Events);
        Assert.Equal(["trigger-enter top", "trigger-exit top"], gateLog.Events);
    }

    [Fact]
    public void DynamicBodyFallingThroughATriggerEntersOnceAndMakesNoContact()
    {
        using var f = new PhysicsFixture();
        var gateLog = Gate(f, Motion.Static).AddComponent<ContactLog>();
        var ball = f.Ball("ball", new Vector3(0f, 3f, 0f));

        f.Host.StepSeconds(1.5f);

        Assert.True(ball.Transform.Position.Y < -3f, "the trigger must not hold the ball");
        Assert.Equal(["trigger-enter ball", "trigger-exit ball"], gateLog.Events);
    }

    public static TheoryData<string> InsideCallback => new() { "disable collider", "deactivate object", "destroy gate" };

    [Theory]
    [MemberData(nameof(InsideCallback))]
    public void ColliderTakenAwayInsideATriggerCallbackRaisesNothingMore(string action)
    {
        using var f = new PhysicsFixture();
        // Two gates on the same spot: the second enter of the same step must not arrive.
        var first = f.Box("gate", Vector3.Zero, new Vector3(1f, 1f, 1f), trigger: true);
        var second = f.Box("gate2", Vector3.Zero, new Vector3(1f, 1f, 1f), trigger: true);
        var firstLog = first.AddComponent<ContactLog>();
        var secondLog = second.AddComponent<ContactLog>();
        var ball = f.Ball("ball", new Vector3(0f, 2f, 0f));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        ballLog.OnEnter = other =>
        {
            switch (action)
            {
                case "disable collider":
                    ball.GetComponent<SphereCollider>()!.Enabled = false;
                    break;
                case "deactivate object":
                    ball.GameObject.SetActive(false);
                    break;
                default:
                    GameObject.Destroy(first);
                    GameObject.Destroy(second);
                    break;
            }
        };

        f.Host.StepSeconds(2f);

        Assert.Equal(1, ballLog.Count("trigger-enter"));
        Assert.Equal(0, ballLog.Count("trigger-exit"));
        Assert.Empty(secondLog.Events);
        Assert.Equal(["trigger-enter ball"], firstLog.Events);
    }

    public static TheoryData<string> TakeFloorAway => new() { "disable collider", "deactivate object", "destroy object" };

    [Theory]
    [MemberData(nameof(TakeFloorAway))]
    public void RemovingTheFloorDropsTheBallAtOnce(string action)
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var ball = f.Ball("ball", new Vector3(0f, 0.5f, 0f));
        var log = ball.GameObject.AddComponent<ContactLog>();
        f.Host.Step(60);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);

        switch (action)
        {
            case "disable collider":
                floor.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case "deactivate object":
                floor.SetActive(false);
                break;
            default:
                GameObject.Destroy(floor);
                break;
        }

        var stays = log.Count("collision-stay");
        f.Host.Step(3);
        Assert.True(ball.Velocity.Y < -0.3f, $"velocity {ball.Velocity}");
        Assert.Equal(stays, log.Count("collision-stay"));
        Assert.Equal(0, log.Count("collision-exit"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LayersSetNotToCollideNeitherCollideNorTrigger(bool kinematic)
    {
        using var f = new PhysicsFixture(1f / 60f);
        f.World.IgnoreLayerCollision(13, 0);
        f.Floor();
        var gateLog = Gate(f, Motion.Static).AddComponent<ContactLog>();
        Rigidbody top;
        if (kinematic)
        {
            top = CarriedTop(f, layer: 13);
        }
        else
        {
            top = f.Ball("top", new Vector3(0f, 3f, 0f), layer: 13);
        }

        var topLog = top.GameObject.AddComponent<ContactLog>();
        f.Host.StepSeconds(1.5f);

        Assert.Empty(topLog.Events);
        Assert.Empty(gateLog.Events);
        Assert.True(f.World.GetIgnoreLayerCollision(0, 13));
        if (!kinematic)
        {
            Assert.True(top.Transform.Position.Y < -2f, "fell through the floor");
        }
    }

    [Fact]
    public void MovingATopToAnIgnoredLayerStopsItTouching()
    {
        using var f = new PhysicsFixture();
        f.World.IgnoreLayerCollision(13, 0);
        f.Floor();
        var beaten = f.Ball("enemy", new Vector3(0f, 0.5f, 0f));
        f.Host.Step(30);
        Assert.InRange(beaten.Transform.Position.Y, 0.45f, 0.52f);

        beaten.GameObject.Layer = 13;
        f.Host.Step(30);

        Assert.True(beaten.Transform.Position.Y < -0.5f, $"still at {beaten.Transform.Position}");
    }

    [Fact]
    public void CallbacksComeInTheSameOrderEveryRun()
    {
        static string Run()
        {
            using var f = new PhysicsFixture();
            var order = new List<string>();
            for (var i = 0; i < 4; i++)
            {
                var gate = f.Box("gate" + i, new Vector3(i * 0.1f, 0f, 0f), new Vector3(3f, 1f, 3f), trigger: true);
                gate.AddComponent<ContactLog>().OnEnter = c => order.Add(gate.Name + ">" + c.GameObject.Name);
            }

            for (var i = 0; i < 3; i++)
            {
                f.Ball("ball" + i, new Vector3(i * 0.7f - 0.7f, 1.4f, 0f));
            }

            f.Host.Step(40);
            return string.Join(",", order);
        }

        var first = Run();
        Assert.Equal(12, first.Split(',').Length);
        Assert.Equal(first, Run());
    }
}
