using Gyrotops.Engine;

namespace Gyrotops.Game.Runner;

/// <summary>The player's skill controller; the skills, cooldowns and effects are still to come.</summary>
public sealed partial class Skills : Component
{
    /// <summary>Extra scale of the player top grown by the dragon skill; 0 at level start.</summary>
    public float DragonSize;

    /// <summary>Shows the turret that matches the evolution level (still to come: the turrets).</summary>
    public void FindCurrentTurrent()
    {
    }
}
