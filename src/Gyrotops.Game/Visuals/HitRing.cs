using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;

namespace Gyrotops.Game.Visuals;

/// <summary>
/// The flash ring of a hit: lies flat round the contact, grows from a small ring to
/// <see cref="EndRadius"/> and fades out over <see cref="Seconds"/>, starting over each time its
/// object is shown (a pooled effect copy). Each copy fades its own material.
/// </summary>
public sealed class HitRing : Component
{
    /// <summary>The ring's colour at full strength.</summary>
    public static readonly Color Colour = new(1f, 0.93f, 0.55f);

    /// <summary>A thin unit ring (radius 1), flat on the x–z plane.</summary>
    public static readonly Mesh RingMesh = Mesh.Torus(1f, 0.06f, 40, 6, "Hit ring");

    private Material? material;
    private MeshRenderer? meshRenderer;
    private float age;

    /// <summary>How long the ring lasts.</summary>
    public float Seconds { get; set; } = 0.3f;

    /// <summary>The ring's radius when it appears.</summary>
    public float StartRadius { get; set; } = 0.25f;

    /// <summary>The ring's radius when it has faded.</summary>
    public float EndRadius { get; set; } = 1.3f;

    /// <summary>How far through its flash the ring is (0 … 1).</summary>
    public float Progress => Seconds > 0f ? Math.Clamp(age / Seconds, 0f, 1f) : 1f;

    // A copy gets its own material as it is made (an effect made ahead while the level loads),
    // not when first shown in play.
    protected override void OnCloned(Component original)
    {
        meshRenderer = GetComponent<MeshRenderer>();
        material = null;
        if (meshRenderer?.Material != null)
        {
            material = meshRenderer.Material.Clone();
            meshRenderer.Material = material;
        }
    }

    protected override void OnEnable()
    {
        meshRenderer ??= GetComponent<MeshRenderer>();
        if (material == null && meshRenderer?.Material != null)
        {
            material = meshRenderer.Material.Clone();
            meshRenderer.Material = material;
        }

        age = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (age >= Seconds)
        {
            return;
        }

        age += Runtime.Clock.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        var t = Progress;
        var eased = 1f - ((1f - t) * (1f - t));
        var r = Mathx.Lerp(StartRadius, EndRadius, eased);
        Transform.LocalScale = new Vector3(r, 1f, r);
        if (meshRenderer != null)
        {
            meshRenderer.Visible = t < 1f;
        }

        if (material != null)
        {
            material.Color = Colour.WithAlpha(1f - t);
        }
    }
}
