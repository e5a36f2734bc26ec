namespace Gyrotops.Engine.Physics;

/// <summary>The stages of one physics step, in the order they run.</summary>
internal enum PhysicsStage
{
    /// <summary>Bodies moved by code pushed into the simulation (kinematic sweeps, drag).</summary>
    Push,

    /// <summary>Colliders whose layer, size, scale or pose changed brought up to date.</summary>
    Sync,

    /// <summary>The simulation's own step (Jitter2's <c>World.Step</c>, the contact filter included).</summary>
    Simulate,

    /// <summary>Dynamic bodies written back into their transforms.</summary>
    Pull,

    /// <summary>Tracked pairs turned into enter, stay and exit events.</summary>
    Pairs,

    /// <summary>The events sent to the components (game code runs here).</summary>
    Callbacks,
}

/// <summary>
/// Told where each physics step is, so a diagnostic tool can split its time and allocations by
/// stage. The step calls it only while one is attached (<see cref="PhysicsWorld.Probe"/>), and
/// never per body or per contact.
/// </summary>
internal interface IPhysicsProbe
{
    /// <summary>A step is about to run its first stage.</summary>
    void StepStarting();

    /// <summary>The stage has just finished; the stages come in the order of <see cref="PhysicsStage"/>.</summary>
    void StageDone(PhysicsStage stage);
}
