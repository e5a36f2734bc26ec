using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Content;

namespace Gyrotops.Game.Visuals;

/// <summary>
/// The visuals of one top, as the player top's per-top record holds them: the parent of all
/// of them, one model per evolution level 0 … 5, the level-5 spin particles and the hologram
/// creature of the holo attack.
/// </summary>
public sealed record GyrotopVisuals(
    GameObject GyrotopParent,
    IReadOnlyList<GameObject> GyrotopList,
    GameObject MaxLvlSpinParticle,
    GameObject HoloMonster);

/// <summary>Builds the object tree of a top from its catalogue entry.</summary>
public static class TopVisuals
{
    /// <summary>
    /// Degrees the hologram creature is turned from the road's heading: a three-quarter view from
    /// the camera behind the top, so its rear, lunge and bite read as a side profile.
    /// </summary>
    public const float HologramTurn = 35f;

    /// <summary>Where the hologram stands, in the top's non-spinning frame: to the side, up and ahead, clear of the top.</summary>
    public static readonly Vector3 HologramPlace = new(1.8f, 0.6f, 2.6f);

    /// <summary>
    /// Builds a top under <paramref name="parent"/>: "GyrotopParent" named after the top, holding
    /// six model children (only evolution 0 active), the spin particles (inactive) and the
    /// hologram creature (inactive).
    /// </summary>
    public static GyrotopVisuals Build(TopDefinition top, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(top);
        ArgumentNullException.ThrowIfNull(parent);
        var scene = parent.GameObject.Scene;
        var root = new GameObject(top.Name, scene);
        root.Transform.SetParent(parent, false);

        var models = new List<GameObject>(TopCatalog.EvolutionCount);
        for (var i = 0; i < TopCatalog.EvolutionCount; i++)
        {
            var model = BuildModel(top.Look(i), root.Transform, $"{top.Name} {i}");
            model.SetActive(i == 0);
            models.Add(model);
        }

        var last = top.Look(TopCatalog.EvolutionCount - 1);
        var particle = new GameObject("MaxLvlSpinParticle", scene);
        particle.Transform.SetParent(root.Transform, false);
        particle.Transform.LocalPosition = new Vector3(0, last.Scale * 0.35f, 0);
        EffectFactory.ConfigureSpin(particle.AddComponent<ParticleEmitter>(), top.MaxLevelParticle, last.Scale * 0.5f);
        particle.SetActive(false);

        // The hologram rides on the spinning frame but keeps facing down the road (turned a little for the camera).
        var holo = CreatureFactory.Build(top.Creature, root.Transform, hologram: true);
        holo.Name = "HoloMonster";
        var heading = holo.AddComponent<HoldHeading>();
        heading.Frame = parent.Parent ?? parent;
        heading.Offset = Mathx.Euler(new Vector3(0f, HologramTurn, 0f));

        // It strikes from beside and ahead of the top, never standing over it.
        heading.Place = HologramPlace;
        holo.SetActive(false);
        return new GyrotopVisuals(root, models, particle, holo);
    }

    /// <summary>
    /// One model object: the lit body with its own white material (so a caller may tint one
    /// model alone) and, when the look glows, a child "Glow" drawn unlit.
    /// </summary>
    public static GameObject BuildModel(EvolutionLook look, Transform? parent, string name)
    {
        var model = TopModelFactory.Get(look);
        var go = new GameObject(name, parent?.GameObject.Scene);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        go.AddComponent(new MeshRenderer(model.Body, new Material(Color.White, name)));
        if (model.Glow is not null)
        {
            var glow = new GameObject("Glow", go.Scene);
            glow.Transform.SetParent(go.Transform, false);
            glow.AddComponent(new MeshRenderer(model.Glow, TopModelFactory.GlowMaterial));
        }

        return go;
    }
}
