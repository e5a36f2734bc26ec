using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Content;

namespace Gyrotops.Game.Tests.Visuals;

/// <summary>Sample looks and checks shared by the visuals tests.</summary>
internal static class VisualsFixture
{
    private static readonly CapShape[] Caps = [CapShape.Flat, CapShape.Dome, CapShape.Spike, CapShape.Horn, CapShape.Crown, CapShape.Orb];

    /// <summary>A look like the shipped ones: six evolutions growing in every way.</summary>
    public static EvolutionLook Look(int evolution, CapShape? cap = null) => new(
        Radius: 0.5f + (0.03f * evolution),
        Height: 0.35f + (0.02f * evolution),
        Cone: 0.55f + (0.05f * evolution),
        Rings: (evolution + 1) / 2 + (evolution == 5 ? 1 : 0),
        Spikes: evolution * 2,
        SpikeLength: evolution == 0 ? 0f : 0.18f + (0.08f * evolution),
        Cap: cap ?? Caps[evolution],
        Palette: new TopPalette(new Color(0.6f, 0.2f + (0.05f * evolution), 0.1f), new Color(1f, 0.8f, 0.4f), new Color(1f, 0.6f, 0.2f), new Color(0.5f, 0.1f, 0.1f)),
        Scale: 1f + (0.1f * evolution),
        Emissive: new Color(1f, 0.75f, 0.25f),
        EmissiveStrength: 0.3f * evolution);

    public static CreatureLook Creature { get; } = new("Test Beast",
    [
        new CreaturePart(PrimitiveShape.Capsule, new Vector3(0, 0.6f, 0), new Vector3(0.7f, 1.2f, 0.5f), Vector3.Zero, new Color(0.9f, 0.3f, 0.2f), false),
        new CreaturePart(PrimitiveShape.Sphere, new Vector3(0, 1.4f, 0.2f), new Vector3(0.5f, 0.5f, 0.5f), Vector3.Zero, new Color(0.9f, 0.4f, 0.2f), false),
        new CreaturePart(PrimitiveShape.Cone, new Vector3(0, 0.6f, -0.6f), new Vector3(0.2f, 0.6f, 0.2f), new Vector3(-70, 0, 0), new Color(1f, 0.8f, 0.2f), true),
    ]);

    public static TopDefinition Top { get; } = new(
        0,
        "Tester",
        SkillKind.FireBall,
        [6f, 5.5f, 5f, 4.5f, 4f, 3.5f],
        Color.Red,
        Color.Black,
        Color.Yellow,
        [Look(0), Look(1), Look(2), Look(3), Look(4), Look(5)],
        new ParticleLook(ParticleStyle.Flames, new Color(1f, 0.7f, 0.2f), new Color(0.9f, 0.2f, 0.1f), 60f, 0.22f, 3.5f),
        Creature);

    /// <summary>
    /// Checks what every mesh must hold: triangles, finite unit normals, and front faces that
    /// wind clockwise seen from the side the normals point to (so none are culled away).
    /// </summary>
    public static void AssertWellFormed(Mesh mesh)
    {
        Assert.True(mesh.TriangleCount > 0, $"{mesh.Name} has no triangles");
        var v = mesh.Vertices;
        var n = mesh.Normals;
        for (var i = 0; i < v.Length; i++)
        {
            Assert.True(float.IsFinite(v[i].X) && float.IsFinite(v[i].Y) && float.IsFinite(v[i].Z), $"{mesh.Name}: vertex {i} is {v[i]}");
            Assert.True(MathF.Abs(n[i].Length() - 1f) < 1e-3f, $"{mesh.Name}: normal {i} has length {n[i].Length()}");
        }

        var idx = mesh.Indices;
        var against = 0;
        var faces = 0;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var a = v[idx[t]];
            var face = Vector3.Cross(v[idx[t + 1]] - a, v[idx[t + 2]] - a);
            if (face.LengthSquared() < 1e-12f)
            {
                continue;
            }

            faces++;
            var avg = n[idx[t]] + n[idx[t + 1]] + n[idx[t + 2]];
            if (Vector3.Dot(face, avg) <= 0f)
            {
                against++;
            }
        }

        Assert.True(faces > 0, $"{mesh.Name}: every triangle is degenerate");
        Assert.True(against == 0, $"{mesh.Name}: {against} of {faces} triangles wind against their normals");
    }

    public static Vector3 Size(Mesh m) => m.BoundsMax - m.BoundsMin;

    /// <summary>The size of a whole top model, body and glow together.</summary>
    public static Vector3 Size(Gyrotops.Game.Visuals.TopModel m) =>
        m.Glow is null
            ? Size(m.Body)
            : Vector3.Max(m.Body.BoundsMax, m.Glow.BoundsMax) - Vector3.Min(m.Body.BoundsMin, m.Glow.BoundsMin);
}
