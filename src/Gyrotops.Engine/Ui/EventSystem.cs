using System.Numerics;

namespace Gyrotops.Engine.Ui;

/// <summary>
/// The scene's UI input dispatcher. While one is live (its object shown and the component
/// enabled), presses reach buttons and sliders once per frame; with none live, no UI element
/// receives input and a press in progress is dropped. Hiding its object switches UI input off.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>The tag the game gives its dispatcher object.</summary>
    public const string TagName = "EventSystem";

    private Runtime? registeredWith;

    protected internal override void OnEnable()
    {
        registeredWith = Runtime;
        UiSystem.For(registeredWith).AddEventSystem(this);
    }

    protected internal override void OnDisable()
    {
        if (registeredWith is not null)
        {
            UiSystem.For(registeredWith).RemoveEventSystem(this);
            registeredWith = null;
        }
    }

    protected internal override void Update() => UiSystem.For(Runtime).Process();
}

/// <summary>The camera's projection, supplied by whoever owns the camera (the renderer or a camera component).</summary>
public interface IScreenProjector
{
    /// <summary>World point to screen pixels (origin bottom-left); false when the point is behind the camera.</summary>
    bool TryWorldToScreen(Vector3 world, out Vector2 pixels);

    /// <summary>How far in front of the viewer a world point is (0 when the projector cannot tell).</summary>
    float DepthOf(Vector3 world) => 0f;

    /// <summary>
    /// <see cref="TryWorldToScreen"/> and, when the point is in front, <see cref="DepthOf"/> in
    /// one call (a projector that finds both from one projection says so here).
    /// </summary>
    /// <summary>
    /// Many points follow, with no game code between them (the camera stays put): a projector may
    /// take the camera's projection once, until <see cref="EndProjections"/>.
    /// </summary>
    void BeginProjections()
    {
    }

    /// <summary>The end of the points that <see cref="BeginProjections"/> announced.</summary>
    void EndProjections()
    {
    }

    bool TryProject(Vector3 world, out Vector2 pixels, out float depth)
    {
        if (!TryWorldToScreen(world, out pixels))
        {
            depth = 0f;
            return false;
        }

        depth = DepthOf(world);
        return true;
    }
}

/// <summary>
/// Keeps an element over a 3D point: each frame before input and drawing, the element's pivot is
/// put at the screen point of <see cref="Target"/> (default: the object the element's canvas hangs
/// under) plus <see cref="WorldOffset"/>, then moved by <see cref="CanvasOffset"/>. Needs an
/// <see cref="IScreenProjector"/> in the runtime's services; without one the element stays put.
/// Behind the camera it is neither drawn nor hit.
/// </summary>
public sealed class UiWorldAnchor : Component
{
    private Runtime? registeredWith;

    /// <summary>The 3D object to follow; null follows the parent of the element's canvas.</summary>
    public Transform? Target { get; set; }

    public Vector3 WorldOffset { get; set; }

    /// <summary>Offset on screen in canvas units, after projection.</summary>
    public Vector2 CanvasOffset { get; set; }

    /// <summary>True when the last projection fell behind the camera (or past <see cref="MaxDistance"/>).</summary>
    public bool IsBehindCamera { get; private set; }

    /// <summary>Beyond this depth from the camera the element is hidden, like a label too far to read.</summary>
    public float MaxDistance { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// When above 0, the element shrinks and grows with depth as a label in the world would:
    /// full size at this depth, scaled by it ÷ depth (kept within 0.3 … 1.6).
    /// </summary>
    public float ReferenceDistance { get; set; }

    /// <summary>The size factor from depth applied when drawing and hit testing (1 without <see cref="ReferenceDistance"/>).</summary>
    public float ScreenScale { get; private set; } = 1f;

    // The element and the canvas it hangs under, kept between frames: the element until it is
    // gone, the canvas until it is gone or any parent or canvas changes anywhere.
    private UiRect? rect;
    private Canvas? canvas;
    private int canvasEpoch;

    internal void Follow(IScreenProjector projector)
    {
        if (rect == null)
        {
            rect = GetComponent<UiRect>();
        }

        var target = Target;
        if (target == null)
        {
            if (canvas == null || canvasEpoch != Transform.AncestryEpoch)
            {
                canvas = GetComponentInParent<Canvas>();
                canvasEpoch = Transform.AncestryEpoch;
            }

            target = canvas?.Transform.Parent;
        }

        if (rect == null || target == null)
        {
            return;
        }

        var world = target.Position + WorldOffset;
        if (!projector.TryProject(world, out var px, out var depth))
        {
            IsBehindCamera = true;
            return;
        }

        if (depth > MaxDistance)
        {
            IsBehindCamera = true;
            return;
        }

        IsBehindCamera = false;
        ScreenScale = ReferenceDistance > 0f && depth > 0f ? Math.Clamp(ReferenceDistance / depth, 0.3f, 1.6f) : 1f;
        rect.SetScreenPosition(px);
        if (CanvasOffset != Vector2.Zero)
        {
            rect.AnchoredPosition += CanvasOffset * ScreenScale;
        }
    }

    // A copy looks its element and canvas up for itself.
    protected internal override void OnCloned(Component original)
    {
        rect = null;
        canvas = null;
    }

    protected internal override void OnEnable()
    {
        registeredWith = Runtime;
        UiSystem.For(registeredWith).AddAnchor(this);
    }

    protected internal override void OnDisable()
    {
        if (registeredWith is not null)
        {
            UiSystem.For(registeredWith).RemoveAnchor(this);
            registeredWith = null;
        }
    }
}
