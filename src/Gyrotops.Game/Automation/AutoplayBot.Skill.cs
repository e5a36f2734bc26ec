namespace Gyrotops.Game.Automation;

/// <summary>
/// How well the bot plays. At skill 1 it steers for the best lane every frame; lower, it plays
/// like a weaker player: it reacts late (it keeps the lane it chose for a while before looking
/// again, so it dodges late or not at all) and its hand wanders off the line it means.
/// </summary>
public sealed partial class AutoplayBot
{
    // At skill 0: a look at the road only every this many frames, and a hand this far off (units).
    private const int SlowestReactionFrames = 30;
    private const float WidestWander = 3f;

    private float heldTarget;
    private bool hasTarget;
    private int framesToNextLook;
    private float wander;
    private int framesToNextWander;
    private uint skillState = 0x9E3779B9u;

    /// <summary>The bot's skill, 0 … 1 (1, the default, plays as well as it can).</summary>
    public float Skill
    {
        get;
        init => field = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    } = 1f;

    /// <summary>Frames between two looks at the road at this skill (0 at full skill).</summary>
    public int ReactionFrames => (int)MathF.Round((1f - Skill) * SlowestReactionFrames);

    /// <summary>The seed of the bot's own wander (never the game's random numbers, which it must not disturb).</summary>
    public uint SkillSeed
    {
        init => skillState = value == 0u ? 0x9E3779B9u : value;
    }

    // The lane the bot's hand really heads for, given the one it would choose now.
    private float SkilledTarget(float best)
    {
        if (Skill >= 1f)
        {
            return best;
        }

        if (!hasTarget || --framesToNextLook <= 0)
        {
            heldTarget = best;
            hasTarget = true;
            framesToNextLook = Math.Max(1, ReactionFrames);
        }

        if (--framesToNextWander <= 0)
        {
            wander = ((NextUnit() * 2f) - 1f) * (1f - Skill) * WidestWander;
            framesToNextWander = 15 + (int)(NextUnit() * 30f);
        }

        return heldTarget + wander;
    }

    // xorshift32: the bot's own repeatable numbers in [0, 1).
    private float NextUnit()
    {
        var x = skillState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        skillState = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
