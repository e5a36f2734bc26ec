namespace Gyrotops.Game.Tuning;

/// <summary>Level-number rules shared by the offers and pick-ups that recur every few levels.</summary>
public static class LevelRules
{
    /// <summary>
    /// The first-level-and-gap rule: a feature with first level <paramref name="first"/> and
    /// gap <paramref name="gap"/> is on for the 1-based level L when L ≥ first and (L − first)
    /// is a multiple of the gap. A gap of 0 has no multiples but 0, so the feature is on at the
    /// first level only; a negative gap has the same multiples as its magnitude.
    /// </summary>
    public static bool IsOn(int level1Based, int first, int gap)
    {
        if (level1Based < first)
        {
            return false;
        }

        // In 64 bits: no overflow for extreme values, and no int.MinValue % -1 trap.
        var distance = (long)level1Based - first;
        return gap == 0 ? distance == 0 : distance % gap == 0;
    }
}
