using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Runner;

namespace Gyrotops.Game.Progression;

/// <summary>The start-level and income upgrades; prices, buttons and purchases are still to come.</summary>
public sealed class Incrementals : Component
{
    /// <summary>Start-level upgrade count of the current top.</summary>
    public int LevelUplvl = 1;

    /// <summary>Price of the next start-level upgrade, in gems.</summary>
    public float LevelUpCost = 20f;

    /// <summary>How many large level jumps were granted.</summary>
    public int Up100Grants { get; private set; }

    /// <summary>The large level jump paid by an ad (still to come: the levels, counters and prices).</summary>
    public void Up100LwRewarded() => Up100Grants++;

    // Rewarded upgrade: the upgrades issue fills this in.
    public void StartLevelRewarded()
    {
    }

    // Rewarded upgrade: the upgrades issue fills this in.
    public void IncomeRewarded()
    {
    }

    public void SetSavedValues() { } // filled in by the shop
}
