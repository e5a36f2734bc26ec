using Gyrotops.Engine;

namespace Gyrotops.Game.BossFight;

/// <summary>The boss fight's results: the win and loss panels and their rewarded offers.</summary>
public sealed partial class BossFightManager
{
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
