using System.Globalization;

namespace Gyrotops.Game.Core;

/// <summary>
/// The texts of the whole numbers the labels show most (0 to 999), plain and as "Lv n", made once
/// when the game starts, so a counter or label that changes in play writes a ready-made text.
/// </summary>
public static class NumberTexts
{
    /// <summary>How many numbers have ready-made texts: 0 up to one less than this.</summary>
    public const int Count = 1000;

    private static readonly string[] Plain = Make(string.Empty);
    private static readonly string[] Levels = Make("Lv ");

    /// <summary>Makes the texts now (a scene load calls it), if not made yet.</summary>
    public static void Prepare() => _ = Plain.Length + Levels.Length;

    /// <summary>The invariant digits of <paramref name="n"/>, ready-made below <see cref="Count"/>.</summary>
    public static string Of(long n) => n >= 0 && n < Count ? Plain[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"Lv " and <paramref name="n"/>, ready-made below <see cref="Count"/>.</summary>
    public static string Level(int n) => n >= 0 && n < Count ? Levels[n] : "Lv " + n.ToString(CultureInfo.InvariantCulture);

    private static string[] Make(string prefix)
    {
        var texts = new string[Count];
        for (var i = 0; i < Count; i++)
        {
            texts[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        }

        return texts;
    }
}
