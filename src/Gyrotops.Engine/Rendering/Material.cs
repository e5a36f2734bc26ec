namespace Gyrotops.Engine.Rendering;

/// <summary>
/// Surface look of a renderer: a colour with alpha (below 1 draws it see-through) and
/// whether the light shades it. Materials are shared: recolouring one recolours every
/// renderer that uses it (the road's material, for example).
/// </summary>
public sealed class Material
{
    public Material(Color color, string name = "Material")
    {
        Color = color;
        Name = name;
    }

    public Material()
        : this(Color.White)
    {
    }

    public string Name { get; set; }

    /// <summary>Base colour, multiplied with the mesh's vertex colours.</summary>
    public Color Color { get; set; }

    /// <summary>Unlit surfaces show their colour as is (still fogged).</summary>
    public bool Unlit { get; set; }

    /// <summary>True when the colour's alpha makes the surface see-through.</summary>
    public bool IsTransparent => Color.A < 0.999f;

    /// <summary>A copy with its own colour, for a renderer that must not recolour the shared one.</summary>
    public Material Clone()
    {
        var copy = new Material();
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>Takes every setting of <paramref name="other"/> (a spare copy made like new).</summary>
    public void CopyFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Name = other.Name;
        Color = other.Color;
        Unlit = other.Unlit;
    }

    public override string ToString() => $"Material '{Name}' {Color.ToHex()}";
}

/// <summary>The sky behind everything: a vertical gradient from top to bottom, or one colour.</summary>
public sealed class SkyMaterial
{
    public SkyMaterial(Color top, Color bottom, string name = "Sky")
    {
        Top = top;
        Bottom = bottom;
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Colour at the top of the screen.</summary>
    public Color Top { get; set; }

    /// <summary>Colour at the bottom of the screen (the horizon side).</summary>
    public Color Bottom { get; set; }

    /// <summary>A sky of one colour.</summary>
    public static SkyMaterial Solid(Color color, string name = "Sky") => new(color, color, name);

    public override string ToString() => $"Sky '{Name}' {Top.ToHex()} → {Bottom.ToHex()}";
}
