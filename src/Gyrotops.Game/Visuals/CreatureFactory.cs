using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Content;

namespace Gyrotops.Game.Visuals;

/// <summary>
/// A creature figure as meshes: the lit parts, the glowing parts (null when none glow) and a
/// pale copy of the whole figure for the see-through hologram, which its tint colours; the same
/// figure cut into the movable segments of its rig; and the animator controller of its idle and
/// attack clips.
/// </summary>
public sealed record CreatureModel(Mesh Body, Mesh? Glow, Mesh Hologram, IReadOnlyList<CreatureSegment> Segments, AnimatorController Controller);

/// <summary>The movable pieces of a creature figure's rig.</summary>
public enum CreatureBone
{
    /// <summary>The trunk, on the rig's root: it lunges, leans and squashes.</summary>
    Body,

    /// <summary>Head (and what sits on it): it nods and bites, turning at the neck.</summary>
    Head,

    /// <summary>The arm, wing or claw on the figure's left (−x), turning at its shoulder.</summary>
    LimbLeft,

    /// <summary>The one on the right (+x).</summary>
    LimbRight,

    /// <summary>A tail behind the figure, turning where it meets the body.</summary>
    Tail,
}

/// <summary>
/// One segment of a creature's rig: its meshes are built around <see cref="Pivot"/> (its joint,
/// in the figure's space), so the segment object stands at the pivot and turns about it. A mesh
/// is null when the segment has no such parts.
/// </summary>
public sealed record CreatureSegment(CreatureBone Bone, Vector3 Pivot, Mesh? Body, Mesh? Glow, Mesh? Hologram)
{
    /// <summary>Path of the segment's object below the figure ("Rig", "Rig/Head" …).</summary>
    public string Path => CreatureFactory.PathOf(Bone);
}

/// <summary>
/// Builds the creature figures of the tops (the shop figure and the hologram of the holo
/// attack) from their primitive parts. Each part's size is its full extent along x, y and z
/// before its rotation; the figure's meshes are built once per look. A figure is rigged: its parts
/// are sorted into a body, a head, left and right limbs and a tail by where they sit, and an
/// <see cref="Animator"/> plays a looping idle and, on the "Attack" trigger, a strike.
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

    /// <summary>Name of the rig's root object below a figure.</summary>
    public const string RigName = "Rig";

    /// <summary>The trigger that plays a figure's strike.</summary>
    public const string AttackTrigger = "Attack";

    /// <summary>
    /// A figure object under <paramref name="parent"/> (or a template when the parent is null):
    /// the rig ("Rig" with the body, and "Head", "LimbL", "LimbR", "Tail" below it where the figure
    /// has them), each segment with a renderer for its lit parts and a child "Glow" for the glowing
    /// ones, and an animator on the figure. A hologram draws see-through and tinted, with its own
    /// material. The figure's own transform is left to its owner (the holo attack scales it).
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

        var material = hologram ? new Material(HologramTint, "Hologram") : new Material(Color.White, name);
        var rig = new GameObject(RigName, go.Scene);
        rig.Transform.SetParent(go.Transform, false);
        foreach (var segment in model.Segments)
        {
            var node = rig;
            if (segment.Bone != CreatureBone.Body)
            {
                node = new GameObject(NodeName(segment.Bone), go.Scene);
                node.Transform.SetParent(rig.Transform, false);
                node.Transform.LocalPosition = segment.Pivot;
            }

            if (hologram)
            {
                if (segment.Hologram is not null)
                {
                    node.AddComponent(new MeshRenderer(segment.Hologram, material));
                }

                continue;
            }

            if (segment.Body is not null)
            {
                node.AddComponent(new MeshRenderer(segment.Body, material));
            }

            if (segment.Glow is not null)
            {
                var glow = new GameObject("Glow", go.Scene);
                glow.Transform.SetParent(node.Transform, false);
                glow.AddComponent(new MeshRenderer(segment.Glow, TopModelFactory.GlowMaterial));
            }
        }

        go.AddComponent<Animator>().Controller = model.Controller;
        return go;
    }

    /// <summary>
    /// Gives every lit part of a figure <paramref name="material"/> (a shop figure's locked or
    /// unlocked look); the glowing parts keep theirs.
    /// </summary>
    public static void SetMaterial(GameObject figure, Material material)
    {
        ArgumentNullException.ThrowIfNull(figure);
        var renderers = scratchRenderers ??= new List<MeshRenderer>(16);
        renderers.Clear();
        figure.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            if (!ReferenceEquals(r.Material, TopModelFactory.GlowMaterial))
            {
                r.Material = material;
            }
        }

        renderers.Clear();
    }

    // A figure's renderers while its material is set (filled and emptied within one call).
    [ThreadStatic]
    private static List<MeshRenderer>? scratchRenderers;

    /// <summary>Path of a bone's object below the figure.</summary>
    public static string PathOf(CreatureBone bone) => bone switch
    {
        CreatureBone.Body => RigName,
        CreatureBone.Head => RigName + "/Head",
        CreatureBone.LimbLeft => RigName + "/LimbL",
        CreatureBone.LimbRight => RigName + "/LimbR",
        _ => RigName + "/Tail",
    };

    /// <summary>
    /// The bone a part belongs to in a figure <paramref name="height"/> tall whose biggest part is
    /// <paramref name="trunk"/>: parts well behind are the tail, parts far to a side are limbs, parts
    /// in the top 40 % are the head, the rest (and the trunk itself) the body.
    /// </summary>
    public static CreatureBone BoneOf(CreaturePart part, CreaturePart trunk, float height)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (ReferenceEquals(part, trunk))
        {
            return CreatureBone.Body;
        }

        if (part.Position.Z <= -TailDepth)
        {
            return CreatureBone.Tail;
        }

        if (MathF.Abs(part.Position.X) >= LimbReach)
        {
            return part.Position.X < 0f ? CreatureBone.LimbLeft : CreatureBone.LimbRight;
        }

        return part.Position.Y >= HeadLine * height ? CreatureBone.Head : CreatureBone.Body;
    }

    private const float TailDepth = 0.5f;
    private const float LimbReach = 0.4f;
    private const float HeadLine = 0.6f;

    private static string NodeName(CreatureBone bone) => bone switch
    {
        CreatureBone.Head => "Head",
        CreatureBone.LimbLeft => "LimbL",
        CreatureBone.LimbRight => "LimbR",
        CreatureBone.Tail => "Tail",
        _ => RigName,
    };

    private static CreatureModel Build(CreatureLook look)
    {
        var body = new MeshBuilder(2048, 8192);
        var glow = new MeshBuilder(256, 1024);
        var holo = new MeshBuilder(2048, 8192);
        foreach (var part in look.Parts)
        {
            AddPart(part.Glow ? glow : body, part);
            AddPart(holo, HologramPart(part));
        }

        var name = look.Name.Length > 0 ? look.Name : "Creature";
        var parts = look.Parts;
        if (body.VertexCount == 0)
        {
            // A figure needs something to draw; a small grey ball stands in for an empty one.
            body.AddSphere(new Vector3(0, 0.5f, 0), 0.3f, 12, 8, Color.Gray);
            holo.AddSphere(new Vector3(0, 0.5f, 0), 0.3f, 12, 8, Color.White);
            parts = [.. parts, new CreaturePart(PrimitiveShape.Sphere, new Vector3(0, 0.5f, 0), new Vector3(0.6f), Vector3.Zero, Color.Gray, false)];
        }

        var height = 0f;
        CreaturePart? trunk = null;
        var biggest = -1f;
        foreach (var part in parts)
        {
            height = MathF.Max(height, part.Position.Y + HalfExtents(part).Y);
            var volume = part.Size.X * part.Size.Y * part.Size.Z;
            if (volume > biggest)
            {
                biggest = volume;
                trunk = part;
            }
        }

        var segments = new List<CreatureSegment>(5);
        foreach (var bone in Enum.GetValues<CreatureBone>())
        {
            var mine = new List<CreaturePart>();
            foreach (var part in parts)
            {
                if (BoneOf(part, trunk!, height) == bone)
                {
                    mine.Add(part);
                }
            }

            if (mine.Count > 0)
            {
                segments.Add(Segment(bone, mine, name));
            }
        }

        var controller = CreatureClips.Controller(name, segments, MathF.Max(height, 0.5f));
        return new CreatureModel(body.ToMesh(name), glow.VertexCount > 0 ? glow.ToMesh(name + " glow") : null, holo.ToMesh(name + " hologram"), segments, controller);
    }

    // The hologram keeps a hint of each part's colour; glowing parts come out white.
    private static CreaturePart HologramPart(CreaturePart part) => part with { Color = part.Glow ? Color.White : Shapes.Shade(part.Color, 0.65f) };

    private static CreatureSegment Segment(CreatureBone bone, List<CreaturePart> parts, string name)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in parts)
        {
            var e = HalfExtents(p);
            min = Vector3.Min(min, p.Position - e);
            max = Vector3.Max(max, p.Position + e);
        }

        var centre = (min + max) * 0.5f;
        var pivot = bone switch
        {
            CreatureBone.Head => new Vector3(centre.X, min.Y, centre.Z),       // the neck
            CreatureBone.LimbLeft => new Vector3(max.X, max.Y, centre.Z),      // the shoulder, inner top
            CreatureBone.LimbRight => new Vector3(min.X, max.Y, centre.Z),
            CreatureBone.Tail => new Vector3(centre.X, centre.Y, max.Z),       // where it meets the body
            _ => Vector3.Zero,                                                 // the figure's feet
        };

        var body = new MeshBuilder(1024, 4096);
        var glow = new MeshBuilder(128, 512);
        var holo = new MeshBuilder(1024, 4096);
        foreach (var p in parts)
        {
            var local = p with { Position = p.Position - pivot };
            AddPart(p.Glow ? glow : body, local);
            AddPart(holo, HologramPart(local));
        }

        var label = $"{name} {bone}";
        return new CreatureSegment(
            bone,
            pivot,
            body.VertexCount > 0 ? body.ToMesh(label) : null,
            glow.VertexCount > 0 ? glow.ToMesh(label + " glow") : null,
            holo.VertexCount > 0 ? holo.ToMesh(label + " hologram") : null);
    }

    // Half the extents of a part's box once turned (the box of its size, not the exact shape).
    private static Vector3 HalfExtents(CreaturePart part)
    {
        var m = Matrix4x4.CreateFromQuaternion(Mathx.Euler(part.Rotation));
        var h = part.Size * 0.5f;
        return new Vector3(
            (MathF.Abs(m.M11) * h.X) + (MathF.Abs(m.M21) * h.Y) + (MathF.Abs(m.M31) * h.Z),
            (MathF.Abs(m.M12) * h.X) + (MathF.Abs(m.M22) * h.Y) + (MathF.Abs(m.M32) * h.Z),
            (MathF.Abs(m.M13) * h.X) + (MathF.Abs(m.M23) * h.Y) + (MathF.Abs(m.M33) * h.Z));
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
