namespace Gyrotops.Engine.Animation;

/// <summary>Runs the value animations of a runtime once a frame.</summary>
public sealed class AnimationSystem
{
    private readonly Clock clock;

    internal AnimationSystem(Clock clock) => this.clock = clock;

    internal void Update()
    {
        _ = clock;
    }
}
