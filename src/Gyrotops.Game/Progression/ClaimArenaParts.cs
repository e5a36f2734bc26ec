using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Rendering;

namespace Gyrotops.Game.Progression;

/// <summary>
/// One segment of the claim arena (its collider sits on the "ClaimPart" layer): the factor it
/// pays and its two looks. The looks go into the segment's renderers in order (slot 0 the first
/// renderer found in the segment, slot 1 the second); the first child pops up while highlighted.
/// </summary>
public sealed class ClaimArenaParts : Component
{
    /// <summary>Seconds the first child takes to pop up or settle back.</summary>
    public const float PopSeconds = 0.25f;

    /// <summary>Scale of the first child while highlighted, relative to its built scale.</summary>
    public const float SelectedScale = 1.3f;

    /// <summary>Height the first child rises by while highlighted.</summary>
    public const float PopLift = 0.04f;

    /// <summary>The factor this segment pays.</summary>
    public float Multiplier = 1f;

    /// <summary>Normal look (slots 0 and 1).</summary>
    public List<Material> DefaultMat = [];

    /// <summary>Highlighted look (slots 0 and 1).</summary>
    public List<Material> SelectedColor = [];

    private readonly List<MeshRenderer> renderers = [];
    private Vector3 baseScale;
    private Vector3 basePosition;
    private bool hasBasePosition;
    private bool hasBaseScale;

    /// <summary>True while the highlighted look is on.</summary>
    public bool Highlighted { get; private set; }

    /// <summary>Puts on the highlighted look and pops the first child up to 1.3.</summary>
    public void GreenColor() => Apply(SelectedColor, SelectedScale, highlighted: true);

    /// <summary>Puts the normal look back and settles the first child to its own size.</summary>
    public void ResetColor() => Apply(DefaultMat, 1f, highlighted: false);

    private void Apply(List<Material> looks, float scale, bool highlighted)
    {
        Highlighted = highlighted;
        renderers.Clear();
        GameObject.GetComponentsInChildren(renderers, includeInactive: true);
        for (var i = 0; i < looks.Count && i < renderers.Count; i++)
        {
            renderers[i].Material = looks[i];
        }

        if (Transform.ChildCount == 0)
        {
            return;
        }

        // The child's built scale is its "1": a flat, wide segment keeps its shape as it pops.
        var child = Transform.GetChild(0);
        if (!hasBaseScale)
        {
            baseScale = child.LocalScale;
            hasBaseScale = true;
        }

        // A popped segment also lifts a hair so its face never fights with its neighbours'.
        if (!hasBasePosition)
        {
            basePosition = child.LocalPosition;
            hasBasePosition = true;
        }

        child.KillAnimations();
        child.ScaleTo(baseScale * scale, PopSeconds);
        child.LocalPosition = basePosition + new Vector3(0f, highlighted ? PopLift : 0f, 0f);
    }
}
