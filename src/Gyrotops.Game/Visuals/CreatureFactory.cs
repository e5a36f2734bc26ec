using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Content;

namespace Gyrotops.Game.Visuals;

/// <summary>
/// A creature figure as meshes: the lit parts, the glowing parts (null when none glow) and a
/// pale copy of the whole figure for the see-through hologram, which its tint colours.
/// </summary>
public sealed record CreatureModel(Mesh Body, Mesh? Glow, Mesh Hologram);

/// <summary>
/// Builds the creature figures of the tops (the shop figure and the hologram of the holo
/// attack) from their primitive parts. Each part's size is its full extent along x, y and z
/// before its rotation; the figure's meshes are built once per look.
/// </summary>
public static class CreatureFactory
{
    private static readonly object Gate = new();
    private static readonly Dictionary<CreatureLook, CreatureModel> Cache = new(ReferenceEqualityComparer.Instance);
    private static Mesh? torus;

    /// <summary>The see-through tint of hologram figures.</summary>
    public static Color HologramTint { get; } = new(0.45f, 0.9f, 1f, 0.55f);

    /// <summary>The meshes of a creature look, built on first use.</summary>
    public static CreatureModel Get(CreatureLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        lock (Gate)
        {
            if (!Cache.TryGetValue(look, out var model))
            {
                model = Build(look);
                Cache[look] = model;
            }

            return model;
        }
    }

    /// <summary>
    /// A figure object under <paramref name="parent"/> (or a template when the parent is null):
    /// a renderer for the lit parts and a child "Glow" for the glowing ones. A hologram draws
    /// see-through and tinted, with its own materials.
    /// </summary>
    public static GameObject Build(CreatureLook look, Transform? parent, bool hologram = false)
    {
        var model = Get(look);
        var name = look.Name.Length > 0 ? look.Name : "Creature";
        var go = new GameObject(name, parent?.GameObject.Scene);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        if (hologram)
        {
            go.AddComponent(new MeshRenderer(model.Hologram, new Material(HologramTint, "Hologram")));
            return go;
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

    private static CreatureModel Build(CreatureLook look)
    {
        var body = new MeshBuilder(2048, 8192);
        var glow = new MeshBuilder(256, 1024);
        var holo = new MeshBuilder(2048, 8192);
        foreach (var part in look.Parts)
        {
            AddPart(part.Glow ? glow : body, part);

            // The hologram keeps a hint of each part's colour; glowing parts come out white.
            AddPart(holo, part with { Color = part.Glow ? Color.White : Shapes.Shade(part.Color, 0.65f) });
        }

        var name = look.Name.Length > 0 ? look.Name : "Creature";
        if (body.VertexCount == 0)
        {
            // A figure needs something to draw; a small grey ball stands in for an empty one.
            body.AddSphere(new Vector3(0, 0.5f, 0), 0.3f, 12, 8, Color.Gray);
            holo.AddSphere(new Vector3(0, 0.5f, 0), 0.3f, 12, 8, Color.White);
        }

        return new CreatureModel(body.ToMesh(name), glow.VertexCount > 0 ? glow.ToMesh(name + " glow") : null, holo.ToMesh(name + " hologram"));
    }

    /// <summary>Adds one part, sized by its extents, turned by its Euler angles and placed at its position.</summary>
    internal static void AddPart(MeshBuilder b, CreaturePart part)
    {
        var size = Vector3.Max(part.Size, new Vector3(0.001f));
        var place = Matrix4x4.CreateFromQuaternion(Mathx.Euler(part.Rotation)) * Matrix4x4.CreateTranslation(part.Position);
        switch (part.Shape)
        {
            case PrimitiveShape.Sphere:
                b.Append(Shapes.UnitSphere(16), Matrix4x4.CreateScale(size * 0.5f) * place, part.Color);
                break;
            case PrimitiveShape.Box:
                b.Append(Shapes.UnitCube, Matrix4x4.CreateScale(size) * place, part.Color);
                break;
            case PrimitiveShape.Cone:
                b.Append(Shapes.UnitCone(16), Matrix4x4.CreateScale(size.X * 0.5f, size.Y, size.Z * 0.5f) * Matrix4x4.CreateTranslation(0, -size.Y * 0.5f, 0) * place, part.Color);
                break;
            case PrimitiveShape.Cylinder:
                b.Append(Shapes.UnitCylinder(16), Matrix4x4.CreateScale(size.X * 0.5f, size.Y, size.Z * 0.5f) * Matrix4x4.CreateTranslation(0, -size.Y * 0.5f, 0) * place, part.Color);
                break;
            case PrimitiveShape.Capsule:
                {
                    // Round ends as deep as the capsule is wide (or half its length when shorter).
                    var rx = size.X * 0.5f;
                    var rz = size.Z * 0.5f;
                    var cap = MathF.Min(size.Y * 0.5f, MathF.Max(rx, rz));
                    var half = (size.Y * 0.5f) - cap;
                    if (half > 1e-4f)
                    {
                        b.Append(Shapes.UnitCylinder(16), Matrix4x4.CreateScale(rx, half * 2f, rz) * Matrix4x4.CreateTranslation(0, -half, 0) * place, part.Color);
                    }

                    b.Append(Shapes.UnitSphere(16), Matrix4x4.CreateScale(rx, cap, rz) * Matrix4x4.CreateTranslation(0, half, 0) * place, part.Color);
                    b.Append(Shapes.UnitSphere(16), Matrix4x4.CreateScale(rx, cap, rz) * Matrix4x4.CreateTranslation(0, -half, 0) * place, part.Color);
                    break;
                }
            default:
                // A torus's size is its outer width and depth and its tube thickness in y.
                b.Append(UnitTorus(), Matrix4x4.CreateScale(size.X, size.Y * 4f, size.Z) * place, part.Color);
                break;
        }
    }

    // Outer extents 1 × 0.25 × 1.
    private static Mesh UnitTorus()
    {
        lock (Gate)
        {
            torus ??= Mesh.Torus(0.375f, 0.125f, 24, 10, "torus");
            return torus;
        }
    }
}
