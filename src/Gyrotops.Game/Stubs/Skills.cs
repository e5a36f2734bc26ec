using Gyrotops.Engine;

namespace Gyrotops.Game.Runner;

/// <summary>The player's skill controller; the skills, cooldowns and effects are still to come.</summary>
public sealed partial class Skills : Component
{
    /// <summary>Extra scale of the player top grown by the dragon skill; 0 at level start.</summary>
    public float DragonSize;

    /// <summary>The void skill's area and its effect (common top 4).</summary>
    public GameObject? VoidArea;

    public GameObject? VoidAreaParticle;

    /// <summary>The magica skill's area and its effect (boss top 0).</summary>
    public GameObject? MagicaArea;

    public GameObject? MagicaAreaParticle;

    /// <summary>The turret skill's area (boss top 4).</summary>
    public GameObject? EnemyArea;

    /// <summary>Starts the skill cooldowns at run start (still to come: the cooldowns).</summary>
    public void ActivateCD()
    {
    }

    /// <summary>Closes the skill icon (still to come: the icon).</summary>
    public void CloseSkillIcon()
    {
    }

    /// <summary>Shows the turret that matches the evolution level (still to come: the turrets).</summary>
    public void FindCurrentTurrent()
    {
    }
}
