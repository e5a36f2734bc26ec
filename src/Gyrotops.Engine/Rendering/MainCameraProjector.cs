using System.Numerics;
using Gyrotops.Engine.Ui;

namespace Gyrotops.Engine.Rendering;

/// <summary>
/// Projects world points through the runtime's main camera, so UI labels can float over 3D
/// objects. Register one per runtime: <c>MainCameraProjector.Register(runtime)</c>.
/// </summary>
public sealed class MainCameraProjector : IScreenProjector
{
    private readonly Runtime runtime;

    public MainCameraProjector(Runtime runtime) => this.runtime = runtime;

    /// <summary>Registers a projector in the runtime's services unless one is there.</summary>
    public static void Register(Runtime runtime)
    {
        if (!runtime.Services.Has<IScreenProjector>())
        {
            runtime.Services.Register<IScreenProjector>(new MainCameraProjector(runtime));
        }
    }

    public float DepthOf(Vector3 world) => Camera.MainOf(runtime) is { } cam ? cam.WorldToScreenPoint(world).Z : 0f;

    // The main camera's projection between BeginProjections and EndProjections.
    private bool inPass;
    private bool passHasCamera;
    private ScreenProjection pass;

    public void BeginProjections()
    {
        var cam = Camera.MainOf(runtime);
        passHasCamera = cam != null;
        pass = cam != null ? new ScreenProjection(cam) : default;
        inPass = true;
    }

    public void EndProjections() => inPass = false;

    public bool TryProject(Vector3 world, out Vector2 pixels, out float depth)
    {
        Vector3 p;
        if (inPass && passHasCamera)
        {
            p = pass.ToScreen(world);
        }
        else
        {
            var cam = inPass ? null : Camera.MainOf(runtime);
            if (cam == null)
            {
                pixels = default;
                depth = 0f;
                return false;
            }

            p = cam.WorldToScreenPoint(world);
        }

        pixels = new Vector2(p.X, p.Y);
        depth = p.Z > 0f ? p.Z : 0f;
        return p.Z > 0f;
    }

    public bool TryWorldToScreen(Vector3 world, out Vector2 pixels)
    {
        var cam = Camera.MainOf(runtime);
        if (cam == null)
        {
            pixels = default;
            return false;
        }

        var p = cam.WorldToScreenPoint(world);
        pixels = new Vector2(p.X, p.Y);
        return p.Z > 0f;
    }
}
