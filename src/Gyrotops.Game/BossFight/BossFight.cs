using Gyrotops.Engine;

namespace Gyrotops.Game.BossFight;

/// <summary>The boss fight flow; the fight itself is still to come.</summary>
public sealed partial class BossFightManager : Component
{
    /// <summary>A fight has started; the game controller then skips its own per-frame work.</summary>
    public bool FightStarted;
}
