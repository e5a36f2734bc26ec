namespace Gyrotops.Game.Content;

/// <summary>
/// Easing curves of trap phases by index: 0 unset, 1 linear, then in / out / in-out of sine,
/// quad, cubic, quart, quint, expo, circ, elastic, back and bounce (2 … 31), then the four
/// flash variants (32 … 35). Level files may give the index or the name.
/// </summary>
public static class EaseTypes
{
    /// <summary>Names by index.</summary>
    public static readonly IReadOnlyList<string> Names = Build();

    /// <summary>The largest valid index.</summary>
    public static int Max => Names.Count - 1;

    /// <summary>The index of a name, or −1.</summary>
    public static int IndexOf(string name)
    {
        for (var i = 0; i < Names.Count; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private static List<string> Build()
    {
        var list = new List<string> { "unset", "linear" };
        foreach (var family in new[] { "Sine", "Quad", "Cubic", "Quart", "Quint", "Expo", "Circ", "Elastic", "Back", "Bounce" })
        {
            list.Add("in" + family);
            list.Add("out" + family);
            list.Add("inOut" + family);
        }

        list.AddRange(["flash", "inFlash", "outFlash", "inOutFlash"]);
        return list;
    }
}
