using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Runner;

namespace Gyrotops.Game.Progression;

/// <summary>The global skill roulette; still to come.</summary>
public sealed class GlobalSkillsManager : Component
{
    // Rewarded skill pick: the global skills issue fills this in.
    public void GlobalIncRWComplete()
    {
    }

    // Rewarded skill pick: the global skills issue fills this in.
    public void GlobalIncRWNothanks()
    {
    }
}
