using Gyrotops.Engine;

namespace Gyrotops.Engine.Animation;

/// <summary>
/// Stand-in for a creature figure's animation controller: remembers the triggers it was given.
/// The clips that the triggers play are still to come.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);

    /// <summary>The last trigger set, or null.</summary>
    public string? LastTrigger { get; private set; }

    /// <summary>How many triggers were set.</summary>
    public int TriggerCount { get; private set; }

    /// <summary>Fires the named transition.</summary>
    public void SetTrigger(string name)
    {
        LastTrigger = name;
        TriggerCount++;
    }

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) => bools[name] = value;

    /// <summary>A bool parameter; false when it was never set.</summary>
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
}
