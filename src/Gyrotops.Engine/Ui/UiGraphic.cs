namespace Gyrotops.Engine.Ui;

/// <summary>
/// Something a canvas draws: a colour with alpha and whether the pointer can hit it. The
/// element's rect comes from the <see cref="UiRect"/> on the same object.
/// </summary>
public abstract class UiGraphic : Component
{
    /// <summary>The colour (multiplied by any <see cref="UiGroup.Alpha"/> above and a button's tint).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The colour's alpha alone, for fades.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : Color.A };
    }

    /// <summary>Whether the pointer can hit this element; a hit element swallows the press even without a button.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The rect on the same object, if there is one.</summary>
    public UiRect? Rect => GetComponent<UiRect>();
}

/// <summary>
/// A flat shape (rectangle, rounded rectangle, circle, diamond, star) in one colour, optionally
/// bordered, optionally partly filled for bars, cooldowns and count-downs.
/// </summary>
public class UiImage : UiGraphic
{
    private float fillAmount = 1f;

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius in canvas units for <see cref="ImageShape.Rounded"/>.</summary>
    public float CornerRadius { get; set; } = 24f;

    /// <summary>Border colour; drawn when <see cref="BorderWidth"/> is above 0.</summary>
    public Color BorderColor { get; set; } = Color.Black;

    /// <summary>Border width in canvas units (0 = none).</summary>
    public float BorderWidth { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>Where the fill starts; see <see cref="Ui.FillMethod"/> for the meaning per method.</summary>
    public int FillOrigin { get; set; }

    /// <summary>For radial fills: grow clockwise (default) or counter-clockwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Part shown, 0..1 (values outside are clamped, NaN counts as 0).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A background image that holds other elements; a rounded, translucent dark box by default.</summary>
public sealed class UiPanel : UiImage
{
    public UiPanel()
    {
        Shape = ImageShape.Rounded;
        Color = new Color(0.08f, 0.09f, 0.14f, 0.85f);
    }
}

/// <summary>
/// A text label: size in canvas units, colour, alignment inside the rect and an outline so it
/// reads on any background. Lines break only at '\n'; text does not wrap or clip.
/// </summary>
public sealed class UiText : UiGraphic
{
    private string text = string.Empty;
    private float fontSize = 48f;

    public UiText() => RaycastTarget = false;

    public string Text
    {
        get => text;
        set
        {
            value ??= string.Empty;
            if (!ReferenceEquals(value, text) && value != text)
            {
                text = value;
                Version++;
            }
        }
    }

    /// <summary>Letter height in canvas units.</summary>
    public float FontSize
    {
        get => fontSize;
        set
        {
            var v = float.IsFinite(value) ? Math.Max(0f, value) : fontSize;
            if (v != fontSize)
            {
                fontSize = v;
                Version++;
            }
        }
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness in canvas units (0 = none).</summary>
    public float OutlineWidth { get; set; } = 4f;

    /// <summary>Extra space between letters, as a fraction of the font size.</summary>
    public float LetterSpacing { get; set; } = 0.1f;

    /// <summary>Bumps whenever the text or size changes; renderers cache their measurements by it.</summary>
    public int Version { get; private set; }
}
