using System.Numerics;

namespace Gyrotops.Engine.Rendering;

/// <summary>What a camera fills the screen with before drawing the scene.</summary>
public enum CameraClearFlags
{
    /// <summary>The render settings' sky.</summary>
    Skybox,

    /// <summary>The camera's <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
}

/// <summary>
/// A perspective camera looking along its object's forward axis (+z). The screen is the
/// runtime's input screen size, in pixels with the origin at the bottom-left, so game code
/// can project points and cast rays from the pointer without a window.
/// </summary>
public sealed class Camera : Component, IRenderWorldMember
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private int slot = -1;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>The main camera of the current runtime (tagged "MainCamera", else the first live one).</summary>
    public static Camera? Main => Runtime.Current is { } rt ? RenderWorld.For(rt).MainCamera : null;

    /// <summary>The main camera of a given runtime.</summary>
    public static Camera? MainOf(Runtime runtime) => RenderWorld.For(runtime).MainCamera;

    public int PixelWidth => Math.Max(1, Runtime.Input.ScreenWidth);

    public int PixelHeight => Math.Max(1, Runtime.Input.ScreenHeight);

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => (float)PixelWidth / PixelHeight;

    int IRenderWorldMember.SlotIndex
    {
        get => slot;
        set => slot = value;
    }

    /// <summary>
    /// Screen position of a world point: x and y in pixels from the bottom-left, z the distance
    /// in front of the camera along its forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => new ScreenProjection(this).ToScreen(world);

    /// <summary>Like <see cref="WorldToScreenPoint"/> with x and y as screen fractions (0..1 on screen).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => new ScreenProjection(this).ToViewport(world);

    // The tangent of half the view angle, worked out again only when the angle changes (labels
    // project through it many times a frame).
    private float tanFov = float.NaN;
    private float halfFovTan;

    internal float HalfFovTan()
    {
        var fov = FieldOfView;
        if (fov != tanFov)
        {
            halfFovTan = MathF.Tan(fov * 0.5f * Mathx.Deg2Rad);
            tanFov = fov;
        }

        return halfFovTan;
    }

    /// <summary>A ray from the near plane through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    /// <summary>A ray from the near plane through a viewport point (0..1, origin bottom-left).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var tan = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
        var local = new Vector3(((viewport.X * 2f) - 1f) * tan * Aspect, ((viewport.Y * 2f) - 1f) * tan, 1f);
        var rot = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(local * NearClipPlane, rot);
        return new Ray(origin, Vector3.Normalize(Vector3.Transform(local, rot)));
    }

    /// <summary>The world point at a screen position (pixels) and a distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var tan = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
        var vx = (screen.X / PixelWidth * 2f) - 1f;
        var vy = (screen.Y / PixelHeight * 2f) - 1f;
        var local = new Vector3(vx * tan * Aspect * screen.Z, vy * tan * screen.Z, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    protected internal override void OnEnable() => RenderWorld.For(Runtime).Cameras.Add(this);

    protected internal override void OnDisable() => RenderWorld.For(Runtime).Cameras.Remove(this);

    protected internal override void OnCloned(Component original) => slot = -1;
}

/// <summary>
/// A camera's projection as it stands (pose, view angle, screen size), taken once to project many
/// points in a row; the same arithmetic as <see cref="Camera.WorldToScreenPoint"/>, which uses it.
/// </summary>
internal readonly struct ScreenProjection
{
    private readonly Vector3 position;
    private readonly Quaternion inverse;
    private readonly float tan;
    private readonly float aspect;
    private readonly int width;
    private readonly int height;

    public ScreenProjection(Camera camera)
    {
        position = camera.Transform.Position;
        inverse = Quaternion.Inverse(camera.Transform.Rotation);
        tan = camera.HalfFovTan();
        width = camera.PixelWidth;
        height = camera.PixelHeight;
        aspect = (float)width / height;
    }

    public Vector3 ToViewport(Vector3 world)
    {
        var local = Vector3.Transform(world - position, inverse);
        var z = local.Z;
        var d = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        var nx = local.X / (d * tan * aspect);
        var ny = local.Y / (d * tan);
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, z);
    }

    public Vector3 ToScreen(Vector3 world)
    {
        var v = ToViewport(world);
        return new Vector3(v.X * width, v.Y * height, v.Z);
    }
}
