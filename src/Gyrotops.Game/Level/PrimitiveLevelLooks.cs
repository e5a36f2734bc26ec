using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Content;

namespace Gyrotops.Game.Level;

/// <summary>
/// Level looks made from the engine's primitive shapes: soft bright colours, white vertex colours
/// where a material carries the colour. Meshes are built once per shape and size.
/// </summary>
public sealed class PrimitiveLevelLooks : ILevelLooks
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, Mesh> meshes = new(StringComparer.Ordinal);
    private readonly Dictionary<PieceLook, Material> pieceMaterials = [];
    private readonly Dictionary<Color, Material> decorationMaterials = [];
    private OfferTopLook[]? offerTops;

    public Material RoadMaterial { get; } = new(new Color(0.36f, 0.42f, 0.55f), "Road");

    public Material RoadLineMaterial { get; } = new(new Color(0.95f, 0.95f, 1f), "RoadLine");

    public Material StartCylinderMaterial { get; } = new(new Color(0.36f, 0.42f, 0.55f), "StartCylinder");

    public Material TrapMaterial { get; } = new(new Color(0.9f, 0.3f, 0.32f), "Trap");

    public Material DeadlyTrapMaterial { get; } = new(Color.White, "DeadlyTrap");

    /// <summary>The bright band of a deadly trap's warning stripes.</summary>
    public static readonly Color WarningYellow = new(1f, 0.82f, 0.08f);

    /// <summary>The dark band of a deadly trap's warning stripes.</summary>
    public static readonly Color WarningBlack = new(0.08f, 0.08f, 0.09f);

    // Width of one warning band along the part it paints.
    private const float BandWidth = 0.34f;

    public Mesh RoadSegment(float length, float width, float thickness) =>
        Cached($"road:{length}:{width}:{thickness}", () =>
        {
            var b = new MeshBuilder(24, 36);
            b.AddBox(new Vector3(0, -thickness / 2, length / 2), new Vector3(width, thickness, length), Color.White);
            return b.ToMesh("Road");
        });

    public Mesh RoadLine(float length) =>
        Cached($"line:{length}", () =>
        {
            var b = new MeshBuilder(24, 36);
            b.AddBox(new Vector3(0, 0.015f, length / 2), new Vector3(0.3f, 0.03f, length), Color.White);
            return b.ToMesh("RoadLine");
        });

    public Mesh StartCylinder(float radius, float thickness) =>
        Cached($"start:{radius}:{thickness}", () =>
        {
            var b = new MeshBuilder();
            b.AddFrustum(new Vector3(0, -thickness, 0), radius, radius, thickness, 40, Color.White);
            return b.ToMesh("StartCylinder");
        });

    public Mesh Ramp(float length, float width, float height) =>
        Cached($"ramp:{length}:{width}:{height}", () => Wedge(length, width, height));

    public Mesh Rail(IReadOnlyList<Vector3> points)
    {
        var b = new MeshBuilder();
        for (var i = 1; i < points.Count; i++)
        {
            AddBar(b, points[i - 1], points[i], 0.12f, new Color(0.85f, 0.88f, 0.95f));
        }

        return b.ToMesh("Rail");
    }

    public Mesh Trap(TrapShape shape, Vector3 size) =>
        Cached($"trap:{shape}:{size.X}:{size.Y}:{size.Z}", () =>
        {
            var b = new MeshBuilder();
            var dark = new Color(0.45f, 0.45f, 0.5f);
            switch (shape)
            {
                case TrapShape.Hammer:
                    // Hangs from its pivot: handle down to the head at −size.y.
                    b.AddBox(new Vector3(0, -size.Y / 2, 0), new Vector3(size.X * 0.25f, size.Y, size.Z * 0.25f), dark);
                    b.AddBox(new Vector3(0, -size.Y + (size.X * 0.5f), 0), new Vector3(size.X * 2f, size.X, size.Z), Color.White);
                    b.AddSphere(Vector3.Zero, size.X * 0.3f, 12, 8, dark);
                    break;
                case TrapShape.Saw:
                    b.AddFrustum(Vector3.Zero, size.X / 2, size.X / 2, size.Y, 16, Color.White);
                    for (var i = 0; i < 8; i++)
                    {
                        var a = i * MathF.PI / 4;
                        var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                        b.AddBox((dir * size.X * 0.5f) + new Vector3(0, size.Y / 2, 0), new Vector3(size.X * 0.12f, size.Y * 0.8f, size.X * 0.12f), dark);
                    }

                    break;
                case TrapShape.Blade:
                    b.AddBox(new Vector3(0, size.Y / 2, 0), new Vector3(size.X, size.Y, size.Z * 0.3f), Color.White);
                    b.AddFrustum(Vector3.Zero, size.Z * 0.3f, size.Z * 0.3f, size.Y * 1.2f, 10, dark);
                    break;
                case TrapShape.Pillar:
                    b.AddFrustum(Vector3.Zero, size.X / 2, size.X / 2, size.Y, 16, Color.White);
                    break;
                default:
                    b.AddBox(new Vector3(0, size.Y / 2, 0), size, Color.White);
                    b.AddBox(new Vector3(0, size.Y + 0.05f, 0), new Vector3(size.X, 0.1f, size.Z * 1.05f), dark);
                    break;
            }

            return b.ToMesh("Trap " + shape);
        });

    public Mesh DeadlyTrap(TrapShape shape, Vector3 size) =>
        Cached($"deadly:{shape}:{size.X}:{size.Y}:{size.Z}", () =>
        {
            var b = new MeshBuilder();
            switch (shape)
            {
                case TrapShape.Hammer:
                    StripedBox(b, new Vector3(0, -size.Y / 2, 0), new Vector3(size.X * 0.25f, size.Y, size.Z * 0.25f));
                    StripedBox(b, new Vector3(0, -size.Y + (size.X * 0.5f), 0), new Vector3(size.X * 2f, size.X, size.Z));
                    b.AddSphere(Vector3.Zero, size.X * 0.3f, 12, 8, WarningBlack);
                    break;
                case TrapShape.Saw:
                    StripedFrustum(b, size.X / 2, size.Y);
                    for (var i = 0; i < 8; i++)
                    {
                        var a = i * MathF.PI / 4;
                        var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                        b.AddBox((dir * size.X * 0.5f) + new Vector3(0, size.Y / 2, 0), new Vector3(size.X * 0.12f, size.Y * 0.8f, size.X * 0.12f), WarningBlack);
                    }

                    break;
                case TrapShape.Blade:
                    StripedBox(b, new Vector3(0, size.Y / 2, 0), new Vector3(size.X, size.Y, size.Z * 0.3f));
                    b.AddFrustum(Vector3.Zero, size.Z * 0.3f, size.Z * 0.3f, size.Y * 1.2f, 10, WarningBlack);
                    break;
                case TrapShape.Pillar:
                    StripedFrustum(b, size.X / 2, size.Y);
                    break;
                default:
                    StripedBox(b, new Vector3(0, size.Y / 2, 0), size);
                    break;
            }

            return b.ToMesh("Deadly trap " + shape);
        });

    // A box in alternating yellow and black bands across its longest side.
    private static void StripedBox(MeshBuilder b, Vector3 centre, Vector3 size)
    {
        var axis = size.X >= size.Y ? (size.X >= size.Z ? 0 : 2) : (size.Y >= size.Z ? 1 : 2);
        var length = axis == 0 ? size.X : axis == 1 ? size.Y : size.Z;
        var bands = Math.Max(3, (int)MathF.Round(length / BandWidth));
        var step = length / bands;
        for (var i = 0; i < bands; i++)
        {
            var offset = (-length / 2) + (step * (i + 0.5f));
            var at = centre + (axis == 0 ? new Vector3(offset, 0, 0) : axis == 1 ? new Vector3(0, offset, 0) : new Vector3(0, 0, offset));
            var part = axis == 0 ? size with { X = step } : axis == 1 ? size with { Y = step } : size with { Z = step };
            b.AddBox(at, part, i % 2 == 0 ? WarningYellow : WarningBlack);
        }
    }

    // A round post in alternating yellow and black rings up its height.
    private static void StripedFrustum(MeshBuilder b, float radius, float height)
    {
        var bands = Math.Max(3, (int)MathF.Round(height / BandWidth));
        var step = height / bands;
        for (var i = 0; i < bands; i++)
        {
            b.AddFrustum(new Vector3(0, step * i, 0), radius, radius, step, 16, i % 2 == 0 ? WarningYellow : WarningBlack);
        }
    }

    public Mesh Decoration(DecorationShape shape) =>
        Cached($"deco:{shape}", () =>
        {
            var b = new MeshBuilder();
            var pole = new Color(0.92f, 0.92f, 0.95f);
            switch (shape)
            {
                case DecorationShape.Windmill:
                    // The sails only, hub at the origin; the builder stands them on a post.
                    b.AddSphere(Vector3.Zero, 0.35f, 12, 8, pole);
                    for (var i = 0; i < 4; i++)
                    {
                        var a = i * MathF.PI / 2;
                        var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                        b.AddBox(new Vector3(0, 0, -0.2f) + (dir * 1.4f), RotatedSize(dir, 2.6f, 0.45f, 0.08f), Color.White);
                    }

                    break;
                case DecorationShape.Ring:
                    b.Append(Mesh.Torus(1.2f, 0.22f, 32, 10), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 2f, 0), Color.White);
                    break;
                case DecorationShape.Pillar:
                    b.AddFrustum(Vector3.Zero, 0.7f, 0.55f, 4f, 16, Color.White);
                    b.AddBox(new Vector3(0, 4.1f, 0), new Vector3(1.6f, 0.2f, 1.6f), pole);
                    break;
                case DecorationShape.Crystal:
                    b.AddFrustum(new Vector3(0, 0, 0), 0.05f, 0.8f, 1.2f, 6, Color.White);
                    b.AddFrustum(new Vector3(0, 1.2f, 0), 0.8f, 0f, 1.6f, 6, Color.White);
                    break;
                default:
                    b.AddFrustum(Vector3.Zero, 0.08f, 0.08f, 4f, 8, pole);
                    b.AddBox(new Vector3(0.8f, 3.4f, 0), new Vector3(1.5f, 1f, 0.05f), Color.White);
                    break;
            }

            return b.ToMesh("Decoration " + shape);
        });

    public Mesh RingSlice(float inner, float outer, float degrees, float bottom, float top, float originRadius) =>
        Cached($"slice:{inner}:{outer}:{degrees}:{bottom}:{top}:{originRadius}", () =>
        {
            // Flat-shaded facets along the arc, so the outer edge reads as a curve from the camera.
            var steps = Math.Max(2, (int)MathF.Ceiling(degrees / 6f));
            var half = degrees * MathF.PI / 360f;
            var b = new MeshBuilder(steps * 24, steps * 36);
            var centre = new Vector3(0, (bottom + top) / 2, ((inner + outer) / 2) - originRadius);
            Vector3 At(float r, float a, float y) => new(r * MathF.Sin(a), y, (r * MathF.Cos(a)) - originRadius);
            for (var i = 0; i < steps; i++)
            {
                var a0 = -half + (2 * half * i / steps);
                var a1 = -half + (2 * half * (i + 1) / steps);
                Visuals.Shapes.FacetQuad(b, At(inner, a0, top), At(outer, a0, top), At(outer, a1, top), At(inner, a1, top), centre, Color.White);
                Visuals.Shapes.FacetQuad(b, At(inner, a0, bottom), At(outer, a0, bottom), At(outer, a1, bottom), At(inner, a1, bottom), centre, Color.White);
                Visuals.Shapes.FacetQuad(b, At(outer, a0, bottom), At(outer, a1, bottom), At(outer, a1, top), At(outer, a0, top), centre, Color.White);
                Visuals.Shapes.FacetQuad(b, At(inner, a0, bottom), At(inner, a1, bottom), At(inner, a1, top), At(inner, a0, top), centre, Color.White);
            }

            Visuals.Shapes.FacetQuad(b, At(inner, -half, bottom), At(outer, -half, bottom), At(outer, -half, top), At(inner, -half, top), centre, Color.White);
            Visuals.Shapes.FacetQuad(b, At(inner, half, bottom), At(outer, half, bottom), At(outer, half, top), At(inner, half, top), centre, Color.White);
            return b.ToMesh("RingSlice");
        });

    public Mesh Piece(PieceLook look) =>
        Cached("piece:" + look, () =>
        {
            var b = new MeshBuilder();
            var dark = new Color(0.3f, 0.3f, 0.36f);
            switch (look)
            {
                case PieceLook.Gem:
                    b.AddFrustum(new Vector3(0, -0.35f, 0), 0f, 0.32f, 0.35f, 6, Color.White);
                    b.AddFrustum(Vector3.Zero, 0.32f, 0.12f, 0.2f, 6, Color.White);
                    break;
                case PieceLook.GemShard:
                    b.AddFrustum(new Vector3(0, -0.08f, 0), 0.09f, 0f, 0.16f, 4, Color.White);
                    break;
                case PieceLook.GateFrameSize:
                case PieceLook.GateFrameSpeed:
                case PieceLook.GateFrameBlade:
                    // A unit-wide panel 3 high with posts; scaled in x to the gate's width.
                    b.AddBox(new Vector3(0, 1.5f, 0), new Vector3(1f, 3f, 0.06f), Color.White);
                    break;
                case PieceLook.SizeIcon:
                    b.AddBox(new Vector3(0, -0.15f, 0), new Vector3(0.25f, 0.5f, 0.1f), Color.White);
                    b.AddFrustum(new Vector3(0, 0.1f, 0), 0.4f, 0f, 0.4f, 4, Color.White);
                    break;
                case PieceLook.SpeedIcon:
                    b.Append(Mesh.Cone(0.35f, 0.7f, 3), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 0.2f), Color.White);
                    b.Append(Mesh.Cone(0.35f, 0.7f, 3), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, -0.2f), Color.White);
                    break;
                case PieceLook.BladeIcon:
                    b.AddFrustum(new Vector3(0, -0.05f, 0), 0.5f, 0.5f, 0.1f, 4, Color.White);
                    b.AddFrustum(new Vector3(0, -0.06f, 0), 0.12f, 0.12f, 0.12f, 10, dark);
                    break;
                case PieceLook.Bump:
                    // Unit wide, scaled in x to the bump's width.
                    b.AddBox(new Vector3(0, 0.25f, 0), new Vector3(1f, 0.5f, 0.8f), Color.White);
                    b.AddBox(new Vector3(0, 0.55f, 0), new Vector3(0.9f, 0.1f, 0.6f), dark);
                    break;
                case PieceLook.ThrowIcon:
                    for (var i = 0; i < 4; i++)
                    {
                        var a = i * MathF.PI / 2;
                        var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                        b.AddBox(dir * 0.3f, RotatedSize(dir, 0.6f, 0.18f, 0.06f), Color.White);
                    }

                    break;
                case PieceLook.WaveIcon:
                    b.AddTorus(Vector3.Zero, 0.45f, 0.08f, 24, 8, Color.White);
                    b.AddTorus(Vector3.Zero, 0.25f, 0.06f, 20, 8, Color.White);
                    break;
                case PieceLook.OfferStand:
                    // A low golden plinth with a ring around it: the offer should read as a prize.
                    b.AddFrustum(Vector3.Zero, 1.1f, 1f, 0.18f, 28, Color.White);
                    b.AddTorus(new Vector3(0, 0.1f, 0), 1.25f, 0.07f, 32, 8, Color.White);
                    break;
                case PieceLook.AttackBase:
                    b.AddFrustum(new Vector3(0, -0.25f, 0), 0.9f, 0.75f, 0.25f, 20, Color.White);
                    break;
                case PieceLook.Ticket:
                    b.AddBox(Vector3.Zero, new Vector3(1f, 0.55f, 0.08f), Color.White);
                    b.AddBox(new Vector3(0, 0, -0.05f), new Vector3(0.7f, 0.3f, 0.02f), dark);
                    break;
                case PieceLook.OfferTop:
                case PieceLook.EnemyTop:
                case PieceLook.MiniBossTop:
                case PieceLook.FinEnemyTop:
                    AddTop(b, dark);
                    break;
                case PieceLook.RampFlap:
                    b.AddBox(new Vector3(0, 0.1f, 0), new Vector3(1f, 0.2f, 0.6f), Color.White);
                    break;
                case PieceLook.DashPad:
                    b.AddBox(new Vector3(0, 0.02f, 0), new Vector3(2.4f, 0.04f, 3f), Color.White);
                    b.Append(Mesh.Cone(0.7f, 1f, 3), Matrix4x4.CreateScale(1, 1, 0.1f) * Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.06f, 0.3f), dark);
                    break;
                case PieceLook.RailEntry:
                    b.AddBox(new Vector3(0, 0.05f, 0), new Vector3(1f, 0.1f, 0.5f), Color.White);
                    break;
                case PieceLook.PortalFrame:
                    b.Append(Mesh.Torus(1.8f, 0.25f, 40, 10), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 2f, 0), Color.White);
                    b.AddBox(new Vector3(0, 2f, 0), new Vector3(3f, 3f, 0.05f), new Color(1f, 1f, 1f, 0.5f));
                    break;
                case PieceLook.PortalExit:
                    b.AddBox(new Vector3(0, 1.5f, 0), new Vector3(1f, 3f, 0.1f), Color.White);
                    break;
                case PieceLook.FinishLine:
                    for (var i = 0; i < 10; i++)
                    {
                        b.AddBox(new Vector3(-0.45f + (i * 0.1f), 0.02f, (i % 2) * 0.5f), new Vector3(0.1f, 0.04f, 0.5f), i % 2 == 0 ? Color.White : dark);
                        b.AddBox(new Vector3(-0.45f + (i * 0.1f), 0.02f, ((i + 1) % 2) * 0.5f), new Vector3(0.1f, 0.04f, 0.5f), i % 2 == 0 ? dark : Color.White);
                    }

                    break;
                case PieceLook.Block:
                    // Solid down to below the rise's start, so a rising block grows out of the road.
                    b.AddBox(new Vector3(0, -2.2f, 0), new Vector3(1f, 4.4f, 1f), Color.White);
                    break;
                case PieceLook.TrophyBase:
                    b.AddFrustum(Vector3.Zero, 2.2f, 1.9f, 1f, 28, Color.White);
                    break;
                case PieceLook.Trophy:
                    b.AddFrustum(Vector3.Zero, 0.5f, 0.3f, 0.3f, 16, Color.White);
                    b.AddFrustum(new Vector3(0, 0.3f, 0), 0.12f, 0.12f, 0.6f, 10, Color.White);
                    b.AddFrustum(new Vector3(0, 0.9f, 0), 0.3f, 0.8f, 1f, 20, Color.White);
                    b.AddTorus(new Vector3(0, 1.5f, 0), 0.95f, 0.08f, 20, 6, Color.White);
                    break;
                case PieceLook.ChestBody:
                    b.AddBox(new Vector3(0, 0.6f, 0), new Vector3(2.4f, 1.2f, 1.6f), Color.White);
                    b.AddBox(new Vector3(0, 0.6f, -0.82f), new Vector3(0.4f, 0.5f, 0.06f), new Color(1f, 0.85f, 0.3f));
                    break;
                case PieceLook.ChestLid:
                    // Hinged at the back edge: the lid's origin is the hinge.
                    b.AddBox(new Vector3(0, 0.25f, -0.8f), new Vector3(2.5f, 0.5f, 1.65f), Color.White);
                    break;
                case PieceLook.ChestShine:
                    b.AddSphere(Vector3.Zero, 0.8f, 16, 10, Color.White);
                    break;
                case PieceLook.WindmillPost:
                    b.AddFrustum(Vector3.Zero, 0.6f, 0.35f, 4f, 12, Color.White);
                    break;
                case PieceLook.ClaimSegment:
                    // Unit-sized slab: scaled per segment.
                    b.AddBox(new Vector3(0, -0.15f, 0), new Vector3(1f, 0.3f, 1f), Color.White);
                    break;
                default:
                    b.AddSphere(Vector3.Zero, 0.3f, 12, 8, Color.White);
                    break;
            }

            return b.ToMesh(look.ToString());
        });

    /// <summary>The offer top in four colours, standing for common tops 1 to 4.</summary>
    public IReadOnlyList<OfferTopLook> OfferTops
    {
        get
        {
            lock (gate)
            {
                if (offerTops is null)
                {
                    var mesh = Piece(PieceLook.OfferTop);
                    offerTops =
                    [
                        new OfferTopLook(mesh, new Material(new Color(0.35f, 0.8f, 0.4f), "OfferTop1")),
                        new OfferTopLook(mesh, new Material(new Color(0.95f, 0.85f, 0.3f), "OfferTop2")),
                        new OfferTopLook(mesh, new Material(new Color(0.4f, 0.6f, 1f), "OfferTop3")),
                        new OfferTopLook(mesh, new Material(new Color(0.75f, 0.4f, 0.95f), "OfferTop4")),
                    ];
                }

                return offerTops;
            }
        }
    }

    public Material PieceMaterial(PieceLook look)
    {
        lock (gate)
        {
            if (!pieceMaterials.TryGetValue(look, out var m))
            {
                m = new Material(PieceColor(look), look.ToString());
                pieceMaterials[look] = m;
            }

            return m;
        }
    }

    public Material DecorationMaterial(Color? color)
    {
        var c = color ?? new Color(0.98f, 0.78f, 0.45f);
        lock (gate)
        {
            if (!decorationMaterials.TryGetValue(c, out var m))
            {
                m = new Material(c, "Decoration");
                decorationMaterials[c] = m;
            }

            return m;
        }
    }

    private static Color PieceColor(PieceLook look) => look switch
    {
        PieceLook.Gem or PieceLook.GemShard => new Color(0.35f, 0.9f, 0.95f),
        PieceLook.GateFrameSize => new Color(0.3f, 0.85f, 0.45f, 0.45f),
        PieceLook.GateFrameSpeed => new Color(0.3f, 0.6f, 1f, 0.45f),
        PieceLook.GateFrameBlade => new Color(0.95f, 0.45f, 0.3f, 0.45f),
        PieceLook.SizeIcon => new Color(0.45f, 1f, 0.55f),
        PieceLook.SpeedIcon => new Color(0.5f, 0.75f, 1f),
        PieceLook.BladeIcon => new Color(1f, 0.6f, 0.45f),
        PieceLook.Bump => new Color(1f, 0.62f, 0.2f),
        PieceLook.ThrowIcon => new Color(0.95f, 0.95f, 1f),
        PieceLook.WaveIcon => new Color(0.6f, 0.8f, 1f),
        PieceLook.AttackBase => new Color(0.55f, 0.35f, 0.9f),
        PieceLook.OfferStand => new Color(1f, 0.8f, 0.25f),
        PieceLook.Ticket => new Color(1f, 0.82f, 0.25f),
        PieceLook.OfferTop => new Color(1f, 0.95f, 0.6f),
        PieceLook.EnemyTop => new Color(0.9f, 0.35f, 0.4f),
        PieceLook.MiniBossTop => new Color(0.6f, 0.25f, 0.75f),
        PieceLook.FinEnemyTop => new Color(0.95f, 0.5f, 0.25f),
        PieceLook.RampFlap => new Color(1f, 0.85f, 0.3f),
        PieceLook.DashPad => new Color(0.3f, 0.95f, 1f),
        PieceLook.RailEntry => new Color(0.85f, 0.88f, 0.95f),
        PieceLook.PortalFrame => new Color(0.7f, 0.45f, 1f),
        PieceLook.PortalExit => new Color(0.45f, 1f, 0.8f, 0.6f),
        PieceLook.FinishLine => Color.White,
        PieceLook.TrophyBase or PieceLook.WindmillPost => new Color(0.95f, 0.95f, 0.98f),
        PieceLook.Trophy => new Color(1f, 0.8f, 0.1f),
        PieceLook.ChestBody or PieceLook.ChestLid => new Color(0.85f, 0.55f, 0.2f),
        PieceLook.ChestShine => new Color(1f, 0.95f, 0.6f, 0.7f),
        PieceLook.ClaimSegment => new Color(0.4f, 0.5f, 0.9f),
        _ => new Color(0.9f, 0.9f, 0.9f),
    };

    private Mesh Cached(string key, Func<Mesh> make)
    {
        lock (gate)
        {
            if (!meshes.TryGetValue(key, out var mesh))
            {
                mesh = make();
                meshes[key] = mesh;
            }

            return mesh;
        }
    }

    private static void AddTop(MeshBuilder b, Color dark)
    {
        // A spinning top standing on its tip at y = 0.
        b.AddFrustum(Vector3.Zero, 0f, 0.75f, 0.55f, 20, Color.White);
        b.AddFrustum(new Vector3(0, 0.55f, 0), 0.75f, 0.6f, 0.2f, 20, Color.White);
        b.AddFrustum(new Vector3(0, 0.75f, 0), 0.12f, 0.08f, 0.4f, 10, dark);
    }

    // Size of a bar lying along a direction in the xy plane (only the axis directions are used).
    private static Vector3 RotatedSize(Vector3 dir, float length, float width, float depth) =>
        MathF.Abs(dir.X) > MathF.Abs(dir.Y) ? new Vector3(length, width, depth) : new Vector3(width, length, depth);

    private static void AddBar(MeshBuilder b, Vector3 from, Vector3 to, float radius, Color color)
    {
        var d = to - from;
        var len = d.Length();
        if (len < 1e-4f)
        {
            return;
        }

        var dir = d / len;
        var rot = FromTo(Vector3.UnitY, dir);
        var m = Matrix4x4.CreateScale(1, len, 1) * Matrix4x4.CreateTranslation(0, len / 2, 0) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(from);
        b.Append(Mesh.Cylinder(radius, 1f, 8), m, color);
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var dot = Vector3.Dot(a, b);
        if (dot > 0.99999f)
        {
            return Quaternion.Identity;
        }

        if (dot < -0.99999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }

        var axis = Vector3.Normalize(Vector3.Cross(a, b));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }

    private static Mesh Wedge(float length, float width, float height)
    {
        var b = new MeshBuilder(24, 36);
        var w = width / 2;
        var a0 = new Vector3(-w, 0, 0);
        var b0 = new Vector3(w, 0, 0);
        var a1 = new Vector3(-w, 0, length);
        var b1 = new Vector3(w, 0, length);
        var a2 = new Vector3(-w, height, length);
        var b2 = new Vector3(w, height, length);
        var slope = Vector3.Normalize(new Vector3(0, length, -height));
        b.AddQuad(a0, a2, b2, b0, slope, Color.White);
        b.AddQuad(b1, b2, a2, a1, Vector3.UnitZ, Color.White);
        b.AddQuad(a0, b0, b1, a1, -Vector3.UnitY, Color.White);
        var l = b.AddVertex(a0, -Vector3.UnitX, Color.White);
        b.AddVertex(a1, -Vector3.UnitX, Color.White);
        b.AddVertex(a2, -Vector3.UnitX, Color.White);
        b.AddTriangle(l, l + 1, l + 2);
        var r = b.AddVertex(b0, Vector3.UnitX, Color.White);
        b.AddVertex(b2, Vector3.UnitX, Color.White);
        b.AddVertex(b1, Vector3.UnitX, Color.White);
        b.AddTriangle(r, r + 1, r + 2);
        return b.ToMesh("Ramp");
    }
}
