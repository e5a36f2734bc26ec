using Gyrotops.Engine;

namespace Gyrotops.Game.BossFight;

/// <summary>The boss selection scene; opening it, paging and starting a fight are still to come.</summary>
public sealed partial class BossFightSelection : Component
{
    /// <summary>The five bosses, indexed by boss id.</summary>
    public List<BossGyrotops> BossGyrotopsList = [];

    /// <summary>One boss as the selection scene shows it.</summary>
    public sealed class BossGyrotops
    {
        public int BossId;

        /// <summary>Refreshed from the store when the boss is shown.</summary>
        public bool Defeated;

        public GameObject? Gyrotop;

        public GameObject? MaxLvlSpinParticle;

        public GameObject? Monster;

        /// <summary>The level number (1-based) the player must have reached.</summary>
        public int ReqStage;

        /// <summary>The stored level the shown top must have.</summary>
        public int ReqLevel;
    }
}

/// <summary>The boss fight flow; the fight itself is still to come.</summary>
public sealed class BossFightManager : Component
{
    /// <summary>A fight has started; the game controller then skips its own per-frame work.</summary>
    public bool FightStarted;

    // Rewarded boss claim: the boss fight issue fills this in.
    public void GemRewardedComplete()
    {
    }

    // Rewarded boss claim: the boss fight issue fills this in.
    public void GemNoThanks()
    {
    }

    // Rewarded boss claim: the boss fight issue fills this in.
    public void BossClaimRewardedComplete()
    {
    }

    // Rewarded boss claim: the boss fight issue fills this in.
    public void BossClaimNothanks()
    {
    }

    // Rewarded boss claim: the boss fight issue fills this in.
    public void TryAgainRWCompleted()
    {
    }

    // Rewarded boss claim: the boss fight issue fills this in.
    public void TryAgainRWNothanks()
    {
    }
}
