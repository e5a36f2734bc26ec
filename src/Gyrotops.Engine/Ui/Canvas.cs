using System.Numerics;

namespace Gyrotops.Engine.Ui;

/// <summary>
/// The root of a piece of screen UI. Everything below it with a <see cref="UiRect"/> is laid
/// out in canvas units: the reference resolution (1080 × 1920 portrait) is turned into a
/// scale factor for the window by <see cref="ScaleMode"/> (default <see cref="CanvasScaleMode.Fit"/>).
/// Canvas space has its origin at the bottom-left of the screen and +y up, like the pointer.
/// </summary>
/// <remarks>
/// A canvas always covers the whole screen, wherever its object sits in the hierarchy: a canvas
/// may be a child of a 3D object (a floating enemy label) and is shown and hidden with it.
/// Canvases are drawn in ascending <see cref="SortOrder"/> (equal orders in the order they were
/// enabled). A canvas below another canvas is only a container of the outer one.
/// </remarks>
public sealed class Canvas : Component
{
    /// <summary>The design size of the UI in canvas units.</summary>
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    private Runtime? registeredWith;

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Fit;

    /// <summary>Higher orders draw on top and are hit first.</summary>
    public int SortOrder { get; set; }

    internal int EnableSerial;

    /// <summary>Pixels per canvas unit for a window of the given size.</summary>
    public float ScaleFactorFor(int screenWidth, int screenHeight)
    {
        var rw = ReferenceResolution.X > 0 ? screenWidth / ReferenceResolution.X : 1f;
        var rh = ReferenceResolution.Y > 0 ? screenHeight / ReferenceResolution.Y : 1f;
        var f = ScaleMode switch
        {
            CanvasScaleMode.MatchWidth => rw,
            CanvasScaleMode.MatchHeight => rh,
            _ => MathF.Min(rw, rh),
        };
        return f > 1e-6f && float.IsFinite(f) ? f : 1f;
    }

    /// <summary>The canvas size in canvas units for a window of the given size.</summary>
    public Vector2 SizeFor(int screenWidth, int screenHeight)
    {
        var f = ScaleFactorFor(screenWidth, screenHeight);
        return new Vector2(screenWidth / f, screenHeight / f);
    }

    /// <summary>Pixels per canvas unit for the current window.</summary>
    public float ScaleFactor
    {
        get
        {
            var input = Runtime.Input;
            return ScaleFactorFor(input.ScreenWidth, input.ScreenHeight);
        }
    }

    protected internal override void OnEnable()
    {
        registeredWith = Runtime;
        UiSystem.For(registeredWith).AddCanvas(this);
    }

    protected internal override void OnDisable()
    {
        if (registeredWith is not null)
        {
            UiSystem.For(registeredWith).RemoveCanvas(this);
            registeredWith = null;
        }
    }
}
