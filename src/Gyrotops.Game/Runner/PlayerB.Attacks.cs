using System.Numerics;
using Gyrotops.Engine;

namespace Gyrotops.Game.Runner;

// PLACEHOLDERS — the top change, the attacks and the runner skills come with their own
// features; until then the contacts call these by their final names and they do (almost) nothing.
public sealed partial class PlayerB
{
    private const float HoloSeconds = 1.75f;

    /// <summary>The hologram creature strikes (placeholder: only marks the attack as showing for 1.75 s, so skills wait for it).</summary>
    public void HoloAttack()
    {
        if (holoActive)
        {
            return;
        }

        holoActive = true;
        Runtime.Timers.After(HoloSeconds, EndHolo, owner: this);
    }

    /// <summary>The throw attack: a slow-motion hop that hurls a blade (placeholder: nothing).</summary>
    public void ThrowSkill()
    {
    }

    /// <summary>The wave attack: a high hop ending in a ground slam (placeholder: nothing).</summary>
    public void WaveSkill()
    {
    }

    /// <summary>Turns the top into the offered common top for this level (placeholder: nothing).</summary>
    public void ChangeGyrotop(int offerID)
    {
    }

    /// <summary>Takes the top into the bonus area of <see cref="CurrentPortal"/> (placeholder: nothing, the top rolls on).</summary>
    public void EnterCurrentPortal()
    {
    }

    private void EndHolo() => holoActive = false;
}

// PLACEHOLDERS of the runner skills that beaten enemies, gems and bumps feed.
public sealed partial class Skills
{
    /// <summary>Lights one gem of the skill charge (placeholder: nothing).</summary>
    public void LightSkillGem()
    {
    }

    /// <summary>Grows the dragon skill's size bonus (placeholder: nothing).</summary>
    public void DragonSizeUp()
    {
    }

    /// <summary>Spawns poison souls at a beaten enemy (placeholder: nothing).</summary>
    public void PoisonSkillSoul(Vector3 position, int count)
    {
    }

    /// <summary>Resets the flower skill's cooldown (placeholder: nothing).</summary>
    public void FlowerCDReset()
    {
    }
}
