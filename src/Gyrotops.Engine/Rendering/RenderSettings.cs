using System.Numerics;

namespace Gyrotops.Engine.Rendering;

/// <summary>
/// The look of the world for one runtime: linear fog (on/off, colour, start and end distance
/// from the camera), the sky and the ambient light. Themes and portal areas change these.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>Whether distant surfaces fade into <see cref="FogColor"/>.</summary>
    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.75f, 0.8f, 0.9f);

    /// <summary>Distance at which fog starts.</summary>
    public float FogStartDistance { get; set; }

    /// <summary>Distance at which surfaces are fully fog-coloured.</summary>
    public float FogEndDistance { get; set; } = 300f;

    /// <summary>The sky drawn behind the scene when the camera clears to the sky.</summary>
    public SkyMaterial Skybox { get; set; } = new(new Color(0.36f, 0.6f, 0.92f), new Color(0.8f, 0.88f, 0.97f), "Default sky");

    /// <summary>Light that reaches every surface regardless of the sun.</summary>
    public Color AmbientLight { get; set; } = new(0.42f, 0.42f, 0.46f);

    /// <summary>The render settings of a runtime.</summary>
    public static RenderSettings For(Runtime runtime) => runtime.StateFor<RenderSettings>();

    /// <summary>The render settings of the current runtime.</summary>
    public static RenderSettings Current =>
        Runtime.Current is { } rt ? For(rt) : throw new InvalidOperationException("No runtime is current.");

    /// <summary>
    /// How much of a surface's own colour survives the fog at a distance: 1 before the start,
    /// 0 past the end, linear between (1 everywhere when fog is off).
    /// </summary>
    public float FogFactor(float distance)
    {
        if (!Fog)
        {
            return 1f;
        }

        if (FogEndDistance <= FogStartDistance)
        {
            return distance < FogStartDistance ? 1f : 0f;
        }

        return Math.Clamp((FogEndDistance - distance) / (FogEndDistance - FogStartDistance), 0f, 1f);
    }

    /// <summary>Fogged colour of a surface at a distance (what the shader computes).</summary>
    public Color ApplyFog(Color surface, float distance)
    {
        var f = FogFactor(distance);
        var c = Color.LerpUnclamped(FogColor, surface, f);
        return c with { A = surface.A };
    }

    /// <summary>Fog distance between a camera and a point.</summary>
    public static float Distance(Vector3 camera, Vector3 point) => Vector3.Distance(camera, point);
}
