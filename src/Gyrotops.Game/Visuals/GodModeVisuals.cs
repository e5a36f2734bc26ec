using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Content;
using Gyrotops.Game.Runner;

namespace Gyrotops.Game.Visuals;

/// <summary>
/// The god-mode top: a big white-and-gold top with a crown, three glowing rings and a ring of
/// long spikes, and a shower of golden stars round it. Both hang beside the player's spin frame
/// (taking the god mode hides that frame with every normal model in it) and turn with it.
/// </summary>
public static class GodModeVisuals
{
    /// <summary>The god-mode top's look: unlike any top of the collection.</summary>
    public static EvolutionLook Look { get; } = new(
        Radius: 0.7f,
        Height: 0.5f,
        Cone: 0.85f,
        Rings: 3,
        Spikes: 12,
        SpikeLength: 0.55f,
        Cap: CapShape.Crown,
        Palette: new TopPalette(new Color(0.96f, 0.95f, 0.9f), new Color(1f, 0.8f, 0.2f), new Color(1f, 0.87f, 0.35f), new Color(1f, 0.75f, 0.1f)),
        Scale: 1.6f,
        Emissive: new Color(1f, 0.85f, 0.3f),
        EmissiveStrength: 2f);

    /// <summary>The golden stars round the god-mode top.</summary>
    public static ParticleLook Particle { get; } = new(ParticleStyle.Stars, new Color(1f, 0.9f, 0.4f), new Color(1f, 1f, 1f), 60f, 0.28f, 2.4f);

    /// <summary>
    /// Builds the model ("GodModeGyrotop") and its particle ("GodModeGyrotopParticle"), both hidden,
    /// beside <see cref="PlayerB.SpinTransform"/>, and gives them to the player top.
    /// </summary>
    public static void Attach(PlayerB player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var spin = player.SpinTransform ?? throw new InvalidOperationException("The player top has no spin frame to put the god-mode top beside.");
        var frame = spin.Parent ?? player.Transform;
        var scene = player.GameObject.Scene;

        var model = TopVisuals.BuildModel(Look, frame, "GodModeGyrotop");
        model.AddComponent<HoldHeading>().Frame = spin;
        model.SetActive(false);

        var particle = new GameObject("GodModeGyrotopParticle", scene);
        particle.Transform.SetParent(frame, false);
        particle.Transform.LocalPosition = new Vector3(0f, Look.Scale * 0.35f, 0f);
        EffectFactory.ConfigureSpin(particle.AddComponent<ParticleEmitter>(), Particle, Look.Scale * 0.6f);
        particle.SetActive(false);

        player.GodModeGyrotop = model;
        player.GodModeGyrotopParticle = particle;
    }
}
