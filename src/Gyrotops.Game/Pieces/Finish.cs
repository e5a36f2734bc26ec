using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;

namespace Gyrotops.Game.Pieces;

/// <summary>A colour ramp over 0..1 through evenly spaced keys.</summary>
public sealed record ColorGradient(IReadOnlyList<Color> Keys)
{
    /// <summary>The colour at <paramref name="t"/> (clamped to 0..1).</summary>
    public Color Evaluate(float t)
    {
        if (Keys.Count == 0)
        {
            return Color.White;
        }

        if (Keys.Count == 1)
        {
            return Keys[0];
        }

        t = Math.Clamp(t, 0f, 1f) * (Keys.Count - 1);
        var i = Math.Min((int)t, Keys.Count - 2);
        return Color.Lerp(Keys[i], Keys[i + 1], t - i);
    }
}

/// <summary>
/// The finish strip of a level: the multiplier blocks in road order (each with its label's parent
/// as first child), the finish enemies, the trophy and the chest. Set-up and raising of the blocks
/// come with the finish flow.
/// </summary>
public sealed class Finish : Component
{
    /// <summary>The multiplier blocks; first child of each = the label's parent.</summary>
    public List<GameObject> Multipliers = [];

    /// <summary>The finish enemies, one per block, each with a <see cref="FinEnemyB"/>.</summary>
    public List<GameObject> Enemies = [];

    /// <summary>Where the top lands after the last finish enemy; its parent is the trophy base.</summary>
    public Transform? trophyPos;

    /// <summary>Colours of the blocks, read at (i mod 6) / 6.</summary>
    public ColorGradient M_Colors = new([new Color(0.2f, 0.8f, 0.4f), new Color(0.2f, 0.7f, 0.95f), new Color(0.6f, 0.4f, 0.95f), new Color(0.95f, 0.35f, 0.6f), new Color(1f, 0.6f, 0.2f), new Color(1f, 0.9f, 0.25f)]);

    public int currentGyrotopFinCompleteCount = 1;

    /// <summary>Prepares the strip at run start (still to come with the finish flow).</summary>
    public void setFinish()
    {
    }

    /// <summary>The chest: first child the lid, third child the reward shine (hidden).</summary>
    public GameObject? chest;

    /// <summary>The claim arena (ring of segments on the "ClaimPart" layer), hidden until the claim.</summary>
    public GameObject? ClaimArena;

    /// <summary>The pivot the top hangs from over the claim arena.</summary>
    public Transform? GyrotopRotate;

    /// <summary>The label text of block i for finish count c: "x" + (1 + (i + 1) × c × 0.1) with one decimal.</summary>
    public static string BlockLabel(int index, int count)
    {
        var v = 1.0f;
        for (var i = 0; i <= index; i++)
        {
            v += count * 0.1f;
        }

        return "x" + v.ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>One segment of the claim arena: the factor it pays and its two looks.</summary>
public sealed class ClaimArenaParts : Component
{
    public float Multiplier = 1f;

    /// <summary>Normal look (slots 0 and 1).</summary>
    public List<Material> DefaultMat = [];

    /// <summary>Highlighted look (slots 0 and 1).</summary>
    public List<Material> SelectedColor = [];
}
