using System.Numerics;
using System.Runtime.InteropServices;

namespace Gyrotops.Engine.Ui;

/// <summary>
/// One element to draw, in draw order; rects in screen pixels with the origin bottom-left.
/// <see cref="Color"/> is the graphic's main colour with tint and alpha applied; <see cref="Multiplier"/>
/// is the tint and alpha alone, for the graphic's other colours (outline, border, slider fill).
/// </summary>
public readonly record struct UiDrawItem(UiGraphic Graphic, UiSpace Space, Color Color, Color Multiplier)
{
    /// <summary>A secondary colour of the graphic with the same tint and alpha.</summary>
    public Color Tinted(Color c) => new(c.R * Multiplier.R, c.G * Multiplier.G, c.B * Multiplier.B, c.A * Multiplier.A);
}

/// <summary>
/// The UI of one runtime: the live canvases and event systems, layout, hit testing and the
/// delivery of presses and clicks. Reach it with <see cref="For"/>.
/// </summary>
/// <remarks>
/// Draw order is hierarchy order: canvases by <see cref="Canvas.SortOrder"/>, inside a canvas
/// parents before children and earlier siblings before later ones; later items are on top and
/// hit first. Input is handled once per frame by the first live <see cref="EventSystem"/>'s
/// update; <see cref="IsPointerOverUi"/> may be asked at any time in the frame.
/// </remarks>
public sealed class UiSystem
{
    private readonly Runtime runtime;
    // Sized for the busiest scene from the start: a panel shown in play adds its canvas (and the
    // sorted copy is refilled at the next press), so a list that doubled there allocated in play.
    private readonly List<Canvas> canvases = new(CanvasRoom);
    private readonly List<Canvas> sorted = new(CanvasRoom);
    private readonly List<EventSystem> eventSystems = new(4);
    private readonly List<UiWorldAnchor> anchors = new(CanvasRoom);
    private readonly List<UiDrawItem> drawItems = new(256);
    private readonly List<HitItem> hitItems = new(128);
    private int canvasSerial;

    /// <summary>Canvases (and world anchors) a runtime has room for before its lists grow.</summary>
    internal const int CanvasRoom = 256;

    private long frame = -1;
    private long deliveredFrame = -1;
    private bool overUi;
    private bool hoverStale;
    private bool pressStartedOverUi;
    private GameObject? hovered;
    private Component? pressTarget;
    private UiButton? pendingClick;

    private UiSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>
    /// Told around each click's handlers while set (the game benchmark attaches one to count the
    /// bytes of screens that buttons open). Unset, a click only tests it for null.
    /// </summary>
    internal IUiClickProbe? ClickProbe { get; set; }

    /// <summary>The UI of a runtime (made on first use).</summary>
    public static UiSystem For(Runtime runtime)
    {
        var holder = runtime.StateFor<Holder>();
        return holder.System ??= new UiSystem(runtime);
    }

    /// <summary>True when a live event system exists, so UI input is on.</summary>
    public bool InputEnabled => eventSystems.Count > 0;

    /// <summary>Whether the pointer is over an element that catches it (this frame's pointer). False while UI input is off.</summary>
    public bool IsPointerOverUi
    {
        get
        {
            EnsureFrame();
            EnsureHover();
            return overUi;
        }
    }

    /// <summary>Whether the current press (from its first frame to its release frame) began over UI; game steering ignores such drags.</summary>
    public bool PressStartedOverUi
    {
        get
        {
            EnsureFrame();
            return pressStartedOverUi;
        }
    }

    /// <summary>The top-most element under the pointer this frame, or null.</summary>
    public GameObject? Hovered
    {
        get
        {
            EnsureFrame();
            EnsureHover();
            return hovered;
        }
    }

    /// <summary>Canvases currently live, in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return sorted;
        }
    }

    /// <summary>
    /// Lays out every live canvas for a window of the given size and lists what to draw, in order.
    /// The span is valid until the next call.
    /// </summary>
    public ReadOnlySpan<UiDrawItem> BuildDrawList(int screenWidth, int screenHeight)
    {
        FollowAnchors();
        drawItems.Clear();
        SortCanvases();
        for (var i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            if (IsRootCanvas(c))
            {
                Walk(c.Transform, CanvasSpace(c, screenWidth, screenHeight), 1f, true, forDraw: true);
            }
        }

        return CollectionsMarshal.AsSpan(drawItems);
    }

    /// <summary>The top-most element that catches the pointer at a screen point (pixels, origin bottom-left), ignoring whether UI input is on.</summary>
    public GameObject? Raycast(Vector2 pixels)
    {
        BuildHitList(runtime.Input.ScreenWidth, runtime.Input.ScreenHeight);
        for (var i = hitItems.Count - 1; i >= 0; i--)
        {
            var h = hitItems[i];
            if (h.Contains(pixels))
            {
                return h.Owner;
            }
        }

        return null;
    }

    /// <summary>Handles this frame's pointer: presses, drags and clicks (called by <see cref="EventSystem"/>).</summary>
    public void Process()
    {
        EnsureFrame();
        if (deliveredFrame == frame)
        {
            return;
        }

        deliveredFrame = frame;
        if (pressTarget is UiSlider slider && runtime.Input.PointerHeld)
        {
            DragSlider(slider);
        }

        var click = pendingClick;
        pendingClick = null;
        if (click != null && click.IsActiveAndEnabled && click.IsInteractableInHierarchy)
        {
            var probe = ClickProbe;
            probe?.ClickStarting(click);
            click.Invoke();
            probe?.ClickDone(click);
        }
    }

    /// <summary>The laid-out space of a transform below a canvas (pixels), or false when it is not under one.</summary>
    public static bool TrySpaceOf(Transform t, int screenWidth, int screenHeight, out UiSpace space)
    {
        if (t.Parent is { } p && TrySpaceOf(p, screenWidth, screenHeight, out var parent))
        {
            var rect = t.GameObject.GetComponent<UiRect>();
            space = rect is null ? parent : rect.Apply(parent, Vector2.One);
            return true;
        }

        var canvas = t.GameObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.Enabled)
        {
            space = CanvasSpace(canvas, screenWidth, screenHeight);
            return true;
        }

        space = default;
        return false;
    }

    internal static bool GroupsAllowInteraction(Transform t)
    {
        for (var cur = t; cur is not null; cur = cur.Parent)
        {
            var g = cur.GameObject.GetComponent<UiGroup>();
            if (g is not null && g.Enabled && !g.Interactable)
            {
                return false;
            }
        }

        return true;
    }

    internal void AddCanvas(Canvas c)
    {
        c.EnableSerial = ++canvasSerial;
        canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    internal void AddEventSystem(EventSystem e) => eventSystems.Add(e);

    internal void RemoveEventSystem(EventSystem e)
    {
        eventSystems.Remove(e);
        if (eventSystems.Count == 0)
        {
            CancelPress();
        }
    }

    internal void AddAnchor(UiWorldAnchor a) => anchors.Add(a);

    internal void RemoveAnchor(UiWorldAnchor a) => anchors.Remove(a);

    private static UiSpace CanvasSpace(Canvas c, int w, int h)
    {
        var f = c.ScaleFactorFor(w, h);
        return new UiSpace(Vector2.Zero, new Vector2(f, f), new Vector2(w / f, h / f));
    }

    private static bool IsRootCanvas(Canvas c)
    {
        for (var p = c.Transform.Parent; p is not null; p = p.Parent)
        {
            var outer = p.GameObject.GetComponent<Canvas>();
            if (outer is not null && outer.Enabled)
            {
                return false;
            }
        }

        return true;
    }

    private void EnsureFrame()
    {
        var now = runtime.Clock.FrameCount;
        if (now == frame)
        {
            return;
        }

        frame = now;
        var input = runtime.Input;
        if (!input.PointerHeld && !input.PointerReleased)
        {
            pressStartedOverUi = false;
        }

        if (eventSystems.Count == 0)
        {
            overUi = false;
            hovered = null;
            hoverStale = false;
            CancelPress();
            return;
        }

        FollowAnchors();

        // What is under the pointer matters to a press, a release or a button held down; otherwise
        // the walk over every canvas waits until someone asks.
        if (!input.PointerPressed && !input.PointerReleased && pressTarget is not UiButton)
        {
            hoverStale = true;
            return;
        }

        hoverStale = false;
        hovered = Raycast(input.PointerPosition);
        overUi = hovered is not null;
        var handler = HandlerOf(hovered);

        if (input.PointerPressed)
        {
            ReleasePressVisual();
            pressStartedOverUi = overUi && handler is not UiButton { PassPressToGame: true };
            pressTarget = handler;
            if (handler is UiButton { ClickOnPress: true } onPress)
            {
                pendingClick = onPress;
                pressTarget = null;
            }
        }

        if (pressTarget is UiButton button)
        {
            button.IsPressed = ReferenceEquals(handler, button) && input.PointerHeld;
        }

        if (input.PointerReleased)
        {
            if (pressTarget is UiButton b && ReferenceEquals(handler, b))
            {
                pendingClick = b;
            }

            ReleasePressVisual();
            pressTarget = null;
        }
    }

    private void EnsureHover()
    {
        if (hoverStale)
        {
            hoverStale = false;
            hovered = Raycast(runtime.Input.PointerPosition);
            overUi = hovered is not null;
        }
    }

    // The first button or slider at or above the hit element; an uninteractable one swallows the press.
    private static Component? HandlerOf(GameObject? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            var button = go.GetComponent<UiButton>();
            if (button is not null && button.IsActiveAndEnabled)
            {
                return button.IsInteractableInHierarchy ? button : null;
            }

            var slider = go.GetComponent<UiSlider>();
            if (slider is not null && slider.IsActiveAndEnabled)
            {
                return slider.IsInteractableInHierarchy ? slider : null;
            }

            if (go.GetComponent<Canvas>() is { Enabled: true } && IsRootCanvasObject(go))
            {
                break;
            }
        }

        return null;
    }

    private static bool IsRootCanvasObject(GameObject go) => go.GetComponent<Canvas>() is { } c && IsRootCanvas(c);

    private void DragSlider(UiSlider slider)
    {
        if (slider == null || !slider.IsActiveAndEnabled || !slider.IsInteractableInHierarchy)
        {
            return;
        }

        var input = runtime.Input;
        if (!TrySpaceOf(slider.Transform, input.ScreenWidth, input.ScreenHeight, out var space))
        {
            return;
        }

        var min = space.Min;
        var max = space.Max;
        var p = input.PointerPosition;
        var along = slider.Horizontal
            ? (max.X > min.X ? (p.X - min.X) / (max.X - min.X) : 0f)
            : (max.Y > min.Y ? (p.Y - min.Y) / (max.Y - min.Y) : 0f);
        slider.SetFromPointer(Math.Clamp(along, 0f, 1f));
    }

    private void ReleasePressVisual()
    {
        if (pressTarget is UiButton b)
        {
            b.IsPressed = false;
        }
    }

    private void CancelPress()
    {
        ReleasePressVisual();
        pressTarget = null;
        pendingClick = null;
        pressStartedOverUi = false;
    }

    private void FollowAnchors()
    {
        if (anchors.Count == 0)
        {
            return;
        }

        var projector = runtime.Services.Get<IScreenProjector>();
        if (projector is null)
        {
            return;
        }

        projector.BeginProjections();
        try
        {
            for (var i = 0; i < anchors.Count; i++)
            {
                anchors[i].Follow(projector);
            }
        }
        finally
        {
            projector.EndProjections();
        }
    }

    private void SortCanvases()
    {
        sorted.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = sorted.Count;
            sorted.Add(c);
            while (j > 0 && Before(c, sorted[j - 1]))
            {
                sorted[j] = sorted[j - 1];
                j--;
            }

            sorted[j] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.EnableSerial < b.EnableSerial);

    private void BuildHitList(int w, int h)
    {
        hitItems.Clear();
        SortCanvases();
        for (var i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            if (IsRootCanvas(c))
            {
                Walk(c.Transform, CanvasSpace(c, w, h), 1f, true, forDraw: false);
            }
        }
    }

    private void Walk(Transform t, UiSpace parent, float alpha, bool raycasts, bool forDraw)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf)
        {
            return;
        }

        UiRect? rect = null;
        UiButton? button = null;
        var blocker = false;
        var depthScale = 1f;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiRect r:
                    rect = r;
                    break;
                case UiButton b when b.IsActiveAndEnabled:
                    button = b;
                    break;
                case UiGroup g when g.IsActiveAndEnabled:
                    alpha *= g.Alpha;
                    raycasts &= g.BlocksRaycasts;
                    break;
                case UiClickBlocker k when k.IsActiveAndEnabled:
                    blocker = true;
                    break;
                case UiWorldAnchor a when a.IsActiveAndEnabled:
                    if (a.IsBehindCamera)
                    {
                        return;
                    }

                    depthScale = a.ScreenScale;
                    break;
                default:
                    break;
            }
        }

        var extra = forDraw && button is not null && button.IsPressed ? new Vector2(button.PressedScale * depthScale) : new Vector2(depthScale);
        var space = rect is null ? parent : rect.Apply(parent, extra);

        if (forDraw)
        {
            if (alpha > 0f)
            {
                var tint = button is null ? Color.White
                    : !button.IsInteractableInHierarchy ? button.DisabledTint
                    : button.IsPressed ? button.PressedTint
                    : Color.White;
                var mul = tint with { A = tint.A * alpha };
                for (var i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is UiGraphic g && g.IsActiveAndEnabled)
                    {
                        var c = g.Color;
                        drawItems.Add(new UiDrawItem(g, space, new Color(c.R * mul.R, c.G * mul.G, c.B * mul.B, c.A * mul.A), mul));
                    }
                }
            }
        }
        else if (raycasts)
        {
            if (blocker)
            {
                hitItems.Add(new HitItem(go, space.Min, space.Max, false));
            }

            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is UiGraphic g && g.IsActiveAndEnabled && g.RaycastTarget)
                {
                    hitItems.Add(new HitItem(go, space.Min, space.Max, g is UiImage { Shape: ImageShape.Circle }));
                }
            }
        }

        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], space, alpha, raycasts, forDraw);
        }
    }

    private readonly record struct HitItem(GameObject Owner, Vector2 Min, Vector2 Max, bool Ellipse)
    {
        public bool Contains(Vector2 p)
        {
            if (p.X < Min.X || p.X > Max.X || p.Y < Min.Y || p.Y > Max.Y)
            {
                return false;
            }

            if (!Ellipse)
            {
                return true;
            }

            var half = (Max - Min) * 0.5f;
            if (half.X <= 0f || half.Y <= 0f)
            {
                return false;
            }

            var d = (p - (Min + half)) / half;
            return d.LengthSquared() <= 1f;
        }
    }

    internal sealed class Holder
    {
        public UiSystem? System;
    }
}

/// <summary>Told before and after the handlers of a click the pointer made (not of code clicks).</summary>
internal interface IUiClickProbe
{
    void ClickStarting(UiButton button);

    void ClickDone(UiButton button);
}
