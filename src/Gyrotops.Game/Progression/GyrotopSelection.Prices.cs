using System.Globalization;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Progression;

// The gem prices of the common tops, from the comma-separated "GtUnlockCosts" list.
public sealed partial class GyrotopSelection
{
    /// <summary>
    /// The prices of common tops 1 … <paramref name="count"/>: entry i − 1 of the comma-separated
    /// list for top i, each a whole number of gems, 0 or more. A top whose entry is missing or is
    /// no such number gets <see cref="PlayerB.MissingUnlockCost"/>, which nobody can pay, and
    /// <paramref name="problem"/> names the key and what is wrong (null when every top is priced).
    /// </summary>
    public static float[] ParseUnlockCosts(string? list, int count, out string? problem)
    {
        var costs = new float[Math.Max(count, 0)];
        Array.Fill(costs, PlayerB.MissingUnlockCost);
        problem = null;
        list ??= string.Empty;
        var bad = new List<string>();
        var entries = list.Split(',');
        for (var i = 0; i < costs.Length; i++)
        {
            if (i >= entries.Length || (entries.Length == 1 && entries[0].Trim().Length == 0))
            {
                bad.Add("no price for top " + (i + 1).ToString(CultureInfo.InvariantCulture));
                continue;
            }

            var entry = entries[i];
            if (int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out var cost) && cost >= 0)
            {
                costs[i] = cost;
            }
            else
            {
                bad.Add("'" + entry.Trim() + "' is no price (top " + (i + 1).ToString(CultureInfo.InvariantCulture) + ")");
            }
        }

        if (bad.Count > 0)
        {
            problem = SettingsKeys.GtUnlockCosts + " '" + list + "': " + string.Join("; ", bad) + "; those tops cannot be bought";
        }

        return costs;
    }
}
