using Gyrotops.Engine;

namespace Gyrotops.Game.Arena;

/// <summary>The arena scene and its matches; still to come.</summary>
public sealed partial class ArenaManager : Component
{
    // Rewarded arena claim: the arena issue fills this in.
    public void GemClaimCompleted()
    {
    }

    // Rewarded arena claim: the arena issue fills this in.
    public void GemClaimNoThanks()
    {
    }
}
