namespace Gyrotops.Engine.Physics;

/// <summary>The physics world of a runtime. Stepped on the clock's fixed step.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Runtime runtime)
    {
        Runtime = runtime;
    }

    public Runtime Runtime { get; }

    /// <summary>Advances the simulation one fixed step and then runs contact callbacks.</summary>
    internal void Step(float dt)
    {
        _ = dt;
    }
}
