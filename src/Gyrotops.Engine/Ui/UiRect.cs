using System.Numerics;

namespace Gyrotops.Engine.Ui;

/// <summary>
/// Where a UI element sits inside its parent's rect, in canvas units (origin bottom-left, +y up).
/// </summary>
/// <remarks>
/// <para>The rule: the element's size is <c>(AnchorMax − AnchorMin) × parent size + Size</c>;
/// its pivot lies at the anchor point <c>lerp(AnchorMin, AnchorMax, Pivot)</c> of the parent's rect
/// plus <see cref="AnchoredPosition"/>. The object's <see cref="Transform.LocalScale"/> (x and y)
/// scales the element and all its children about the pivot, so scale animations (punches, pops)
/// work on UI as on 3D objects. The transform's position and rotation are not used by the UI:
/// move an element with <see cref="AnchoredPosition"/> or <see cref="ScreenPosition"/>.</para>
/// <para>An object below a canvas without a <see cref="UiRect"/> is a plain group: its children
/// lay out in its parent's rect and its own transform is ignored.</para>
/// </remarks>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rect (0..1 of its size) that the anchored position places; also the scaling centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the anchors' span, in canvas units (the whole size when both anchors meet).</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>The object's local scale as a 2D value (x, y); setting it keeps z.</summary>
    public Vector2 Scale
    {
        get
        {
            var s = Transform.LocalScale;
            return new Vector2(s.X, s.Y);
        }
        set => Transform.LocalScale = new Vector3(value.X, value.Y, Transform.LocalScale.Z);
    }

    /// <summary>
    /// The pivot's position on screen in pixels (origin bottom-left), for the current window size.
    /// Setting it changes <see cref="AnchoredPosition"/> so the pivot lands there, which places
    /// floating labels and flying icons at a screen point. Does nothing outside a canvas.
    /// </summary>
    public Vector2 ScreenPosition
    {
        get
        {
            if (!TryGetParentSpace(out var parent))
            {
                return Vector2.Zero;
            }

            return parent.Origin + (parent.Scale * PivotInParent(parent.Size));
        }
        set => SetScreenPosition(value);
    }

    /// <summary>Gets the existing rect of an object or adds one.</summary>
    public static UiRect Of(GameObject go) => go.GetComponent<UiRect>() ?? go.AddComponent<UiRect>();

    /// <summary>Places the pivot at a screen point in pixels (origin bottom-left).</summary>
    public void SetScreenPosition(Vector2 pixels)
    {
        if (!TryGetParentSpace(out var parent))
        {
            return;
        }

        var local = new Vector2(Div(pixels.X - parent.Origin.X, parent.Scale.X), Div(pixels.Y - parent.Origin.Y, parent.Scale.Y));
        AnchoredPosition = local - AnchorPoint(parent.Size);
    }

    /// <summary>Fills the parent: anchors at the corners, no size offset, no position offset.</summary>
    public UiRect Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors to one point of the parent (0..1 each way), with the pivot at the same point of the element.</summary>
    public UiRect Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = anchoredPosition;
        Size = size;
        return this;
    }

    /// <summary>The element's rect on screen in pixels (origin bottom-left); false outside a visible canvas.</summary>
    public bool TryGetScreenRect(out Vector2 min, out Vector2 max)
    {
        min = max = Vector2.Zero;
        if (!TryGetParentSpace(out var parent))
        {
            return false;
        }

        var own = Apply(parent, Vector2.One);
        var a = own.Origin;
        var b = own.Origin + (own.Scale * own.Size);
        min = Vector2.Min(a, b);
        max = Vector2.Max(a, b);
        return true;
    }

    /// <summary>The size of the rect in canvas units before scaling, for the current window.</summary>
    public Vector2 RectSize => TryGetParentSpace(out var parent) ? SizeIn(parent.Size) : Size;

    internal Vector2 SizeIn(Vector2 parentSize) => ((AnchorMax - AnchorMin) * parentSize) + Size;

    internal Vector2 AnchorPoint(Vector2 parentSize) => (AnchorMin + ((AnchorMax - AnchorMin) * Pivot)) * parentSize;

    internal Vector2 PivotInParent(Vector2 parentSize) => AnchorPoint(parentSize) + AnchoredPosition;

    /// <summary>This element's space inside its parent's space, with an extra visual scale (button press).</summary>
    internal UiSpace Apply(in UiSpace parent, Vector2 extraScale)
    {
        var size = SizeIn(parent.Size);
        var pivotLocal = PivotInParent(parent.Size);
        var ls = Transform.LocalScale;
        var s = new Vector2(ls.X, ls.Y) * extraScale;
        var originLocal = pivotLocal - (s * Pivot * size);
        return new UiSpace(parent.Origin + (parent.Scale * originLocal), parent.Scale * s, size);
    }

    private bool TryGetParentSpace(out UiSpace space)
    {
        var go = GameObject;
        var rt = go.Runtime;
        var p = Transform.Parent;
        if (rt is null || p is null)
        {
            space = default;
            return false;
        }

        return UiSystem.TrySpaceOf(p, rt.Input.ScreenWidth, rt.Input.ScreenHeight, out space);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? 0f : a / b;
}

/// <summary>
/// A laid-out element: <see cref="Origin"/> is the screen position (pixels) of its unscaled rect's
/// min corner, <see cref="Scale"/> the pixels per local canvas unit, <see cref="Size"/> the rect in
/// local canvas units. A point p of the rect (0..Size) is at Origin + Scale × p on screen.
/// </summary>
public readonly record struct UiSpace(Vector2 Origin, Vector2 Scale, Vector2 Size)
{
    /// <summary>Screen rect min corner in pixels.</summary>
    public Vector2 Min => Vector2.Min(Origin, Origin + (Scale * Size));

    /// <summary>Screen rect max corner in pixels.</summary>
    public Vector2 Max => Vector2.Max(Origin, Origin + (Scale * Size));
}
