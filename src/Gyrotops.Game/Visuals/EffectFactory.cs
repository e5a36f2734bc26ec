using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Content;

namespace Gyrotops.Game.Visuals;

/// <summary>
/// Fires a burst from the emitters of its object (and its children) each time the object
/// becomes active: a copy of an effect template pops as soon as it is placed.
/// </summary>
public sealed class ParticleBurst : Component
{
    /// <summary>Particles per emitter per burst.</summary>
    public int Count { get; set; } = 20;

    protected override void OnEnable() => Burst(GameObject, Count);

    // The emitters of the object and its active children, depth first, each fired as it is met
    // (the order a search into a list would give): a copy waking for the first time fills no list.
    private static void Burst(GameObject go, int count)
    {
        if (!go.ActiveSelf)
        {
            return;
        }

        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ParticleEmitter emitter && !emitter.IsDestroyed)
            {
                emitter.Emit(count);
            }
        }

        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            Burst(t.GetChild(i).GameObject, count);
        }
    }
}

/// <summary>The effect templates the game makes at start-up.</summary>
public sealed record EffectTemplates(
    GameObject HitParticle,
    GameObject GemParticle,
    GameObject DragonSpikeHit,
    GameObject WindParticle,
    GameObject Confetti);

/// <summary>
/// Builds the small particle effects as templates (objects outside any scene, copied into the
/// scene where they play), and sets up a top's level-5 spin particles from its look.
/// </summary>
public static class EffectFactory
{
    /// <summary>All effect templates.</summary>
    public static EffectTemplates CreateAll() =>
        new(CreateHitParticle(), CreateGemParticle(), CreateDragonSpikeHit(), CreateWindParticle(), CreateConfetti());

    /// <summary>
    /// Hit burst: a quick spray of small white-hot sparks turning orange, with a bright ring
    /// flashing out flat round the contact. Sparks are small and short-lived so the tops stay
    /// in sight through the burst.
    /// </summary>
    public static GameObject CreateHitParticle()
    {
        var go = Burst("HitParticle", 22, e =>
        {
            e.StartColor = new Color(1f, 1f, 0.85f);
            e.EndColor = new Color(1f, 0.5f, 0.1f, 0f);
            e.StartSpeed = 9f;
            e.StartLifetime = 0.28f;
            e.StartSize = 0.11f;
            e.EndSize = 0.02f;
            e.SizeVariation = 0.5f;
            e.Spread = 1f;
            e.Gravity = new Vector3(0, -14f, 0);
            e.Additive = true;
        });
        var ring = new GameObject("Ring", null);
        ring.Transform.SetParent(go.Transform, false);
        ring.AddComponent(new MeshRenderer(HitRing.RingMesh, new Material(HitRing.Colour, "Hit ring") { Unlit = true }));
        ring.AddComponent<HitRing>();
        return go;
    }

    /// <summary>Gem burst: pink-violet glints popping upwards.</summary>
    public static GameObject CreateGemParticle() =>
        Burst("GemParticle", 18, e =>
        {
            e.StartColor = new Color(1f, 0.45f, 0.9f);
            e.EndColor = new Color(0.55f, 0.35f, 1f, 0f);
            e.StartSpeed = 3.5f;
            e.StartLifetime = 0.6f;
            e.StartSize = 0.2f;
            e.EndSize = 0.02f;
            e.Spread = 0.7f;
            e.ShapeRadius = 0.15f;
            e.Gravity = new Vector3(0, -4f, 0);
            e.Additive = true;
        });

    /// <summary>Dragon-spike hit: a hot red-orange flash of big embers.</summary>
    public static GameObject CreateDragonSpikeHit() =>
        Burst("DragonSpikeHit", 34, e =>
        {
            e.StartColor = new Color(1f, 0.7f, 0.15f);
            e.EndColor = new Color(0.85f, 0.08f, 0.05f, 0f);
            e.StartSpeed = 7f;
            e.StartLifetime = 0.5f;
            e.StartSize = 0.4f;
            e.EndSize = 0.08f;
            e.Spread = 1f;
            e.ShapeRadius = 0.3f;
            e.Gravity = new Vector3(0, 2f, 0);
            e.Additive = true;
        });

    /// <summary>
    /// Wind: pale streaks streaming backwards (−z) around the top while it speeds; local to
    /// the object so they stay with it.
    /// </summary>
    public static GameObject CreateWindParticle()
    {
        var go = new GameObject("WindParticle", null);
        go.Transform.LocalRotation = Mathx.FromToRotation(Vector3.UnitY, -Vector3.UnitZ);
        var e = go.AddComponent<ParticleEmitter>();
        e.MaxParticles = 48;
        e.RateOverTime = 40f;
        e.StartColor = new Color(0.9f, 0.97f, 1f, 0.55f);
        e.EndColor = new Color(0.75f, 0.9f, 1f, 0f);
        e.StartSpeed = 12f;
        e.StartLifetime = 0.35f;
        e.StartSize = 0.12f;
        e.EndSize = 0.05f;
        e.Spread = 0.04f;
        e.ShapeRadius = 1.6f;
        e.SimulateInWorldSpace = false;
        e.Additive = true;
        return go;
    }

    /// <summary>Confetti: four colours of paper thrown up and fluttering down.</summary>
    public static GameObject CreateConfetti()
    {
        Color[] colours =
        [
            new(1f, 0.84f, 0.2f), new(1f, 0.3f, 0.45f), new(0.25f, 0.7f, 1f), new(0.4f, 0.95f, 0.45f),
        ];
        var root = new GameObject("Confetti", null);
        for (var i = 0; i < colours.Length; i++)
        {
            var host = root;
            if (i > 0)
            {
                host = new GameObject("Confetti " + i, null);
                host.Transform.SetParent(root.Transform, false);
            }

            var e = host.AddComponent<ParticleEmitter>();
            e.MaxParticles = 40;
            e.Emitting = false;
            e.StartColor = colours[i];
            e.EndColor = colours[i].WithAlpha(0f);
            e.StartSpeed = 9f;
            e.StartLifetime = 1.6f;
            e.StartSize = 0.22f;
            e.EndSize = 0.16f;
            e.SizeVariation = 0.4f;
            e.Spread = 0.45f;
            e.ShapeRadius = 0.5f;
            e.Gravity = new Vector3(0, -7f, 0);
        }

        root.AddComponent(new ParticleBurst { Count = 36 });
        return root;
    }

    /// <summary>Sets an emitter up as a top's level-5 spin particles.</summary>
    public static void ConfigureSpin(ParticleEmitter e, ParticleLook look, float radius)
    {
        ArgumentNullException.ThrowIfNull(e);
        ArgumentNullException.ThrowIfNull(look);
        e.StartColor = look.Color;
        e.EndColor = look.EndColor.WithAlpha(0f);
        e.RateOverTime = MathF.Max(1f, look.Rate);
        e.StartSize = MathF.Max(0.01f, look.Size);
        e.StartSpeed = MathF.Max(0f, look.Speed);
        e.ShapeRadius = radius;
        e.SimulateInWorldSpace = true;

        // Style: how they fly, fall and blend.
        (float life, float endSize, float spread, float gravity, bool additive) = look.Style switch
        {
            ParticleStyle.Flames => (0.55f, 0.3f, 0.25f, 3f, true),
            ParticleStyle.Stones => (0.8f, 0.8f, 0.55f, -12f, false),
            ParticleStyle.Leaves => (1.2f, 0.9f, 0.9f, -1.2f, false),
            ParticleStyle.Coins => (0.8f, 0.7f, 0.45f, -8f, true),
            ParticleStyle.Void => (1.1f, 1.8f, 1f, 0.4f, false),
            ParticleStyle.Stars => (0.7f, 0.1f, 1f, 0f, true),
            ParticleStyle.Bubbles => (1.2f, 1.4f, 0.5f, 1.2f, false),
            ParticleStyle.Petals => (1.3f, 0.9f, 1f, -0.8f, false),
            ParticleStyle.Embers => (0.6f, 0.2f, 0.4f, 2f, true),
            ParticleStyle.Bolts => (0.22f, 0.3f, 1f, 0f, true),
            _ => (0.5f, 0.1f, 0.8f, -6f, true),
        };
        e.StartLifetime = life;
        e.EndSize = e.StartSize * endSize;
        e.Spread = spread;
        e.Gravity = new Vector3(0, gravity, 0);
        e.Additive = additive;
        e.MaxParticles = Math.Clamp((int)MathF.Ceiling(e.RateOverTime * life * 1.2f) + 4, 8, 512);
    }

    private static GameObject Burst(string name, int count, Action<ParticleEmitter> setup)
    {
        var go = new GameObject(name, null);
        var e = go.AddComponent<ParticleEmitter>();
        e.MaxParticles = count + 4;
        e.Emitting = false;
        setup(e);
        go.AddComponent(new ParticleBurst { Count = count });
        return go;
    }
}
