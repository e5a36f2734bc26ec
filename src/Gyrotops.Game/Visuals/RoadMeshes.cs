using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;

namespace Gyrotops.Game.Visuals;

/// <summary>
/// The meshes of one road segment: the slab with its curbs (drawn with the theme's road
/// material) and the dashed centre line (drawn with the road-line material).
/// </summary>
public sealed record RoadSegmentMeshes(Mesh Slab, Mesh Line);

/// <summary>
/// Shared meshes of the road and its pieces, built once. Vertex colours are light greys or
/// white where a material colours the piece (road, line, start cylinder, gem, gate, finish
/// block) and real colours where the piece has its own (dash pad, chest, trophy). Unless
/// noted, a piece stands on y = 0 and runs along +z.
/// </summary>
public static class RoadMeshes
{
    /// <summary>Thickness of the road slab below its top at y = 0.</summary>
    public const float SlabThickness = 0.6f;

    /// <summary>Width and height of the curbs along both road edges.</summary>
    public const float CurbWidth = 0.3f;

    public const float CurbHeight = 0.22f;

    /// <summary>Dash length and period of the centre line.</summary>
    public const float DashLength = 1.4f;

    public const float DashPeriod = 2.8f;

    /// <summary>Height of a gate's opening.</summary>
    public const float GateHeight = 2.6f;

    private static readonly object Gate = new();
    private static readonly Dictionary<(int, int), RoadSegmentMeshes> Segments = [];
    private static readonly Dictionary<int, Mesh> GateFrames = [];
    private static readonly Lazy<Mesh> StartCylinderMesh = new(BuildStartCylinder);
    private static readonly Lazy<Mesh> GemMesh = new(BuildGem);
    private static readonly Lazy<Mesh> BumpMesh = new(BuildBump);
    private static readonly Lazy<Mesh> RampMesh = new(BuildRamp);
    private static readonly Lazy<Mesh> DashPadMesh = new(BuildDashPad);
    private static readonly Lazy<Mesh> PortalRingMesh = new(BuildPortalRing);
    private static readonly Lazy<Mesh> PortalFillMesh = new(BuildPortalFill);
    private static readonly Lazy<Mesh> FinishBlockMesh = new(BuildFinishBlock);
    private static readonly Lazy<Mesh> ChestMesh = new(BuildChest);
    private static readonly Lazy<Mesh> TrophyMesh = new(BuildTrophy);
    private static readonly Lazy<Mesh> GatePanelMesh = new(() => Mesh.Box(new Vector3(1f, 1f, 0.06f), "Gate panel"));

    /// <summary>The stand the top waits on at the start: radius 1.6, its top face at y = 0 (a thin trim ring stands 0.015 proud).</summary>
    public static Mesh StartCylinder => StartCylinderMesh.Value;

    /// <summary>A faceted gem about 0.5 across, centred on the origin.</summary>
    public static Mesh Gem => GemMesh.Value;

    /// <summary>A rounded bump across the road: 1 wide in x (scale it to the bump's width), 1.6 long, 0.35 high, centred on z = 0.</summary>
    public static Mesh Bump => BumpMesh.Value;

    /// <summary>A wedge 1 × 1 × 1: 1 wide in x, rising from y = 0 at z = 0 to y = 1 at z = 1 (scale it to width, height and length).</summary>
    public static Mesh Ramp => RampMesh.Value;

    /// <summary>A speed pad with three arrows pointing +z: 2.2 wide, 3 long, centred on the origin.</summary>
    public static Mesh DashPad => DashPadMesh.Value;

    /// <summary>A standing ring facing z: outer radius about 1.8, standing on y = 0.</summary>
    public static Mesh PortalRing => PortalRingMesh.Value;

    /// <summary>The disc inside the portal ring, seen from both sides (for a see-through swirl material).</summary>
    public static Mesh PortalFill => PortalFillMesh.Value;

    /// <summary>A finish multiplier block 1 × 1 × 1: x from −0.5 to 0.5, top at y = 0, z from 0 to 1 (scale it).</summary>
    public static Mesh FinishBlock => FinishBlockMesh.Value;

    /// <summary>A treasure chest about 1.2 wide, standing on y = 0.</summary>
    public static Mesh Chest => ChestMesh.Value;

    /// <summary>A trophy cup about 1.7 tall, standing on y = 0.</summary>
    public static Mesh Trophy => TrophyMesh.Value;

    /// <summary>The see-through panel of a gate: 1 × 1 × 0.06 around the origin (scale it to the opening).</summary>
    public static Mesh GatePanel => GatePanelMesh.Value;

    /// <summary>The slab and centre line of a segment <paramref name="width"/> wide and <paramref name="length"/> long (z from 0).</summary>
    public static RoadSegmentMeshes Segment(float width, float length)
    {
        width = Math.Clamp(width, 1f, 200f);
        length = Math.Clamp(length, 0.1f, 2000f);
        var key = ((int)MathF.Round(width * 100f), (int)MathF.Round(length * 100f));
        lock (Gate)
        {
            if (!Segments.TryGetValue(key, out var meshes))
            {
                meshes = new RoadSegmentMeshes(BuildSlab(width, length), BuildLine(length));
                Segments[key] = meshes;
            }

            return meshes;
        }
    }

    /// <summary>The posts and top bar around a gate opening <paramref name="width"/> wide, centred on x = 0.</summary>
    public static Mesh GateFrame(float width)
    {
        width = Math.Clamp(width, 0.5f, 50f);
        var key = (int)MathF.Round(width * 100f);
        lock (Gate)
        {
            if (!GateFrames.TryGetValue(key, out var mesh))
            {
                mesh = BuildGateFrame(width);
                GateFrames[key] = mesh;
            }

            return mesh;
        }
    }

    /// <summary>
    /// A round tube of <paramref name="radius"/> along a polyline (a grind rail), with ball ends.
    /// Not cached: each rail has its own path. Fewer than two distinct points give an empty mesh.
    /// </summary>
    public static Mesh Rail(IReadOnlyList<Vector3> points, float radius = 0.12f, int sides = 10)
    {
        ArgumentNullException.ThrowIfNull(points);
        var pts = new List<Vector3>(points.Count);
        foreach (var p in points)
        {
            if (pts.Count == 0 || Vector3.DistanceSquared(pts[^1], p) > 1e-6f)
            {
                pts.Add(p);
            }
        }

        var b = new MeshBuilder(pts.Count * (sides + 1) + 64, pts.Count * sides * 6 + 256);
        if (pts.Count < 2)
        {
            return b.ToMesh("Rail");
        }

        sides = Math.Max(3, sides);
        radius = MathF.Max(0.01f, radius);
        var color = Color.White;

        // Frames carried along the path so the tube does not twist.
        var t0 = Vector3.Normalize(pts[1] - pts[0]);
        var normal = MathF.Abs(t0.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(t0, Vector3.UnitY)) : Vector3.UnitX;
        var start = b.VertexCount;
        for (var i = 0; i < pts.Count; i++)
        {
            Vector3 t;
            if (i == 0)
            {
                t = t0;
            }
            else if (i == pts.Count - 1)
            {
                t = Vector3.Normalize(pts[i] - pts[i - 1]);
            }
            else
            {
                var sum = Vector3.Normalize(pts[i] - pts[i - 1]) + Vector3.Normalize(pts[i + 1] - pts[i]);
                t = sum.LengthSquared() > 1e-8f ? Vector3.Normalize(sum) : Vector3.Normalize(pts[i] - pts[i - 1]);
            }

            normal = Vector3.Normalize(normal - (Vector3.Dot(normal, t) * t));
            var binormal = Vector3.Cross(t, normal);
            for (var k = 0; k <= sides; k++)
            {
                var a = 2f * MathF.PI * k / sides;
                var n = (normal * MathF.Cos(a)) + (binormal * MathF.Sin(a));
                b.AddVertex(pts[i] + (n * radius), n, color);
            }
        }

        var stride = sides + 1;
        for (var i = 0; i + 1 < pts.Count; i++)
        {
            for (var k = 0; k < sides; k++)
            {
                var a = start + (i * stride) + k;
                var c = a + stride;
                // Ring vertices run round the tangent so that these wind outwards.
                b.AddTriangle(a, a + 1, c);
                b.AddTriangle(a + 1, c + 1, c);
            }
        }

        b.AddSphere(pts[0], radius * 1.3f, sides, Math.Max(4, sides / 2), color);
        b.AddSphere(pts[^1], radius * 1.3f, sides, Math.Max(4, sides / 2), color);
        return b.ToMesh("Rail");
    }

    private static Mesh BuildSlab(float width, float length)
    {
        var b = new MeshBuilder(64, 128);
        var top = new Color(0.86f, 0.86f, 0.88f);
        var side = new Color(0.62f, 0.62f, 0.66f);
        var curb = Color.White;
        var w = width / 2f;

        // Top, sides, ends and bottom of the slab.
        var lo = -SlabThickness;
        var inside = new Vector3(0, lo / 2f, length / 2f);
        Shapes.FacetQuad(b, new(-w, 0, 0), new(-w, 0, length), new(w, 0, length), new(w, 0, 0), inside, top);
        Shapes.FacetQuad(b, new(-w, lo, 0), new(-w, lo, length), new(-w, 0, length), new(-w, 0, 0), inside, side);
        Shapes.FacetQuad(b, new(w, lo, 0), new(w, 0, 0), new(w, 0, length), new(w, lo, length), inside, side);
        Shapes.FacetQuad(b, new(-w, lo, 0), new(-w, 0, 0), new(w, 0, 0), new(w, lo, 0), inside, side);
        Shapes.FacetQuad(b, new(-w, lo, length), new(w, lo, length), new(w, 0, length), new(-w, 0, length), inside, side);
        Shapes.FacetQuad(b, new(-w, lo, 0), new(w, lo, 0), new(w, lo, length), new(-w, lo, length), inside, Shapes.Shade(side, -0.3f));

        // Curbs along both edges, bevelled on the road side.
        for (var s = -1; s <= 1; s += 2)
        {
            var outer = s * w;
            var innerX = s * (w - CurbWidth);
            var bevel = s * (w - (CurbWidth * 0.45f));
            var c = new Vector3((outer + innerX) / 2f, CurbHeight / 2f, length / 2f);
            // Cross-section (x, y): outer foot, outer top, bevel top, inner shoulder, inner foot.
            Vector2[] xs = [new(outer, 0), new(outer, CurbHeight), new(bevel, CurbHeight), new(innerX, CurbHeight * 0.45f), new(innerX, 0)];
            for (var i = 0; i < xs.Length; i++)
            {
                var p = xs[i];
                var q = xs[(i + 1) % xs.Length];
                if (p.Y == 0 && q.Y == 0)
                {
                    continue;
                }

                var shade = i == 1 ? curb : Shapes.Shade(curb, -0.12f);
                Shapes.FacetQuad(b, new(p.X, p.Y, 0), new(p.X, p.Y, length), new(q.X, q.Y, length), new(q.X, q.Y, 0), c, shade);
            }

            for (var i = 1; i + 1 < xs.Length; i++)
            {
                Shapes.Facet(b, new(xs[0].X, xs[0].Y, 0), new(xs[i].X, xs[i].Y, 0), new(xs[i + 1].X, xs[i + 1].Y, 0), c, curb);
                Shapes.Facet(b, new(xs[0].X, xs[0].Y, length), new(xs[i].X, xs[i].Y, length), new(xs[i + 1].X, xs[i + 1].Y, length), c, curb);
            }
        }

        return b.ToMesh($"Road {width:0.##}x{length:0.##}");
    }

    private static Mesh BuildLine(float length)
    {
        var b = new MeshBuilder(64, 96);
        const float HalfWidth = 0.09f;
        const float Lift = 0.012f;
        for (var z = MathF.Min(DashPeriod / 4f, length / 4f); z < length; z += DashPeriod)
        {
            var end = MathF.Min(z + DashLength, length);
            if (end - z < 0.05f)
            {
                continue;
            }

            b.AddQuad(new(-HalfWidth, Lift, z), new(-HalfWidth, Lift, end), new(HalfWidth, Lift, end), new(HalfWidth, Lift, z), Vector3.UnitY, Color.White);
        }

        return b.ToMesh($"Road line {length:0.##}");
    }

    private static Mesh BuildStartCylinder()
    {
        var b = new MeshBuilder();
        const float R = 1.6f;
        const float H = 0.5f;
        b.AddFrustum(new Vector3(0, -H, 0), R * 1.06f, R, H - 0.08f, 40, new Color(0.8f, 0.8f, 0.82f));
        b.AddFrustum(new Vector3(0, -0.08f, 0), R, R * 0.97f, 0.08f, 40, Color.White);
        b.AddTorus(new Vector3(0, -0.02f, 0), R * 0.78f, 0.035f, 40, 6, new Color(0.7f, 0.7f, 0.72f));
        return b.ToMesh("Start cylinder");
    }

    private static Mesh BuildGem()
    {
        var b = new MeshBuilder(128, 192);
        const int N = 8;
        const float Girdle = 0.26f;
        const float Table = 0.13f;
        const float GirdleY = 0.04f;
        const float TableY = 0.17f;
        const float TipY = -0.28f;
        var inside = new Vector3(0, 0, 0);
        var light = Color.White;
        var dark = new Color(0.78f, 0.78f, 0.8f);
        for (var i = 0; i < N; i++)
        {
            var a0 = 2f * MathF.PI * i / N;
            var a1 = 2f * MathF.PI * (i + 1) / N;
            var am = (a0 + a1) / 2f;
            var g0 = new Vector3(MathF.Cos(a0) * Girdle, GirdleY, MathF.Sin(a0) * Girdle);
            var g1 = new Vector3(MathF.Cos(a1) * Girdle, GirdleY, MathF.Sin(a1) * Girdle);
            var t = new Vector3(MathF.Cos(am) * Table, TableY, MathF.Sin(am) * Table);
            var tPrev = new Vector3(MathF.Cos(a0 - (MathF.PI / N)) * Table, TableY, MathF.Sin(a0 - (MathF.PI / N)) * Table);
            var c = i % 2 == 0 ? light : dark;

            // Crown: a kite between two girdle corners and the table corner above, plus the star between tables.
            Shapes.Facet(b, g0, g1, t, inside, c);
            Shapes.Facet(b, g0, t, tPrev, inside, i % 2 == 0 ? dark : light);
            Shapes.Facet(b, new Vector3(0, TableY, 0), t, tPrev, inside, Color.White);

            // Pavilion down to the point.
            Shapes.Facet(b, g0, g1, new Vector3(0, TipY, 0), inside, i % 2 == 0 ? dark : Shapes.Shade(dark, -0.15f));
        }

        return b.ToMesh("Gem");
    }

    private static Mesh BuildGateFrame(float width)
    {
        var b = new MeshBuilder();
        const float Post = 0.22f;
        var color = Color.White;
        var half = width / 2f;
        for (var s = -1; s <= 1; s += 2)
        {
            b.AddBox(new Vector3(s * (half + (Post / 2f)), (GateHeight + Post) / 2f, 0), new Vector3(Post, GateHeight + Post, Post), color);
            b.AddBox(new Vector3(s * (half + (Post / 2f)), 0.06f, 0), new Vector3(Post * 1.6f, 0.12f, Post * 1.6f), Shapes.Shade(color, -0.2f));
        }

        b.AddBox(new Vector3(0, GateHeight + (Post / 2f), 0), new Vector3(width + (Post * 2f), Post, Post), color);
        return b.ToMesh($"Gate frame {width:0.##}");
    }

    private static Mesh BuildBump()
    {
        var b = new MeshBuilder();
        const int Steps = 10;
        const float Length = 1.6f;
        const float Height = 0.35f;
        Span<Vector2> outline = stackalloc Vector2[Steps + 1];
        for (var i = 0; i <= Steps; i++)
        {
            var a = MathF.PI * i / Steps;
            // (y, z): a half-ellipse from the back foot over the top to the front foot.
            outline[i] = new Vector2(MathF.Sin(a) * Height, -MathF.Cos(a) * Length / 2f);
        }

        Shapes.ExtrudeX(b, outline, -0.5f, 0.5f, new Color(0.9f, 0.9f, 0.92f), new Color(0.7f, 0.7f, 0.74f));
        return b.ToMesh("Bump");
    }

    private static Mesh BuildRamp()
    {
        var b = new MeshBuilder();
        Span<Vector2> outline = [new(0, 0), new(1, 1), new(0, 1)];
        Shapes.ExtrudeX(b, outline, -0.5f, 0.5f, new Color(0.92f, 0.92f, 0.95f), new Color(0.65f, 0.65f, 0.7f));

        // Stripes across the slope.
        for (var i = 1; i <= 3; i++)
        {
            var z0 = (i * 0.25f) - 0.05f;
            var z1 = z0 + 0.1f;
            var lift = 0.012f;
            var n = Vector3.Normalize(new Vector3(0, 1, -1));
            b.AddQuad(new(-0.42f, z0 + lift, z0), new(-0.42f, z1 + lift, z1), new(0.42f, z1 + lift, z1), new(0.42f, z0 + lift, z0), n, new Color(1f, 0.82f, 0.2f));
        }

        return b.ToMesh("Ramp");
    }

    private static Mesh BuildDashPad()
    {
        var b = new MeshBuilder();
        const float W = 2.2f;
        const float L = 3f;
        const float T = 0.06f;
        b.AddBox(new Vector3(0, T / 2f, 0), new Vector3(W, T, L), new Color(0.12f, 0.3f, 0.75f));
        b.AddBox(new Vector3(0, T * 0.75f, 0), new Vector3(W * 0.88f, T, L * 0.92f), new Color(0.2f, 0.5f, 1f));
        var arrow = new Color(1f, 0.88f, 0.2f);
        var y = (T * 1.25f) + 0.01f;
        for (var i = 0; i < 3; i++)
        {
            var z = -0.9f + (i * 0.9f);
            // A chevron pointing +z: two slanted bars meeting at the tip.
            for (var s = -1; s <= 1; s += 2)
            {
                var tip = new Vector3(0, y, z + 0.35f);
                var tipBack = new Vector3(0, y, z + 0.05f);
                var wing = new Vector3(s * 0.7f, y, z - 0.3f);
                var wingBack = new Vector3(s * 0.7f, y, z - 0.6f);
                Shapes.FacetQuad(b, tip, wing, wingBack, tipBack, new Vector3(0, y - 1f, z), arrow);
            }
        }

        return b.ToMesh("Dash pad");
    }

    private static Mesh BuildPortalRing()
    {
        var b = new MeshBuilder();
        var stand = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 1.8f, 0);
        b.Append(Mesh.Torus(1.6f, 0.2f, 48, 12), stand, Color.White);
        b.Append(Mesh.Torus(1.33f, 0.06f, 48, 6), stand, new Color(0.85f, 0.85f, 0.9f));
        b.AddBox(new Vector3(0, 0.08f, 0), new Vector3(1.4f, 0.16f, 0.6f), new Color(0.6f, 0.6f, 0.65f));
        return b.ToMesh("Portal ring");
    }

    private static Mesh BuildPortalFill()
    {
        var b = new MeshBuilder();
        const int N = 40;
        const float R = 1.42f;
        var centre = new Vector3(0, 1.8f, 0);
        for (var side = -1; side <= 1; side += 2)
        {
            var n = new Vector3(0, 0, side);
            var c = b.AddVertex(centre, n, Color.White);
            for (var i = 0; i <= N; i++)
            {
                var a = 2f * MathF.PI * i / N;
                b.AddVertex(centre + new Vector3(MathF.Cos(a) * R, MathF.Sin(a) * R, 0), n, new Color(0.75f, 0.75f, 0.85f));
            }

            for (var i = 0; i < N; i++)
            {
                var p = c + 1 + i;
                var q = p + 1;

                // cross(p − c, q − c) points +z for this circle; the −z face runs the other way.
                if (side > 0)
                {
                    b.AddTriangle(c, p, q);
                }
                else
                {
                    b.AddTriangle(c, q, p);
                }
            }
        }

        return b.ToMesh("Portal fill");
    }

    private static Mesh BuildFinishBlock()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, -0.5f, 0.5f), new Vector3(1f, 1f, 1f), new Color(0.85f, 0.85f, 0.88f));
        b.AddBox(new Vector3(0, 0.004f, 0.06f), new Vector3(1f, 0.012f, 0.08f), Color.White);
        b.AddBox(new Vector3(0, 0.004f, 0.94f), new Vector3(1f, 0.012f, 0.08f), Color.White);
        return b.ToMesh("Finish block");
    }

    private static Mesh BuildChest()
    {
        var b = new MeshBuilder();
        var wood = new Color(0.6f, 0.34f, 0.16f);
        var woodDark = new Color(0.45f, 0.24f, 0.1f);
        var gold = new Color(1f, 0.8f, 0.25f);
        const float W = 1.2f;
        const float D = 0.8f;
        const float H = 0.55f;
        b.AddBox(new Vector3(0, H / 2f, 0), new Vector3(W, H, D), wood);
        Shapes.Cylinder(b, new Vector3(-W / 2f, H, 0), Vector3.UnitX, D / 2f, W, 24, woodDark);
        for (var s = -1; s <= 1; s += 2)
        {
            var x = s * W * 0.3f;
            b.AddBox(new Vector3(x, (H / 2f) + 0.005f, 0), new Vector3(0.1f, H + 0.01f, D + 0.02f), gold);
            Shapes.Cylinder(b, new Vector3(x - 0.05f, H, 0), Vector3.UnitX, (D / 2f) + 0.015f, 0.1f, 24, gold);
        }

        b.AddBox(new Vector3(0, H, -(D / 2f) - 0.02f), new Vector3(0.22f, 0.26f, 0.06f), gold);
        b.AddBox(new Vector3(0, H - 0.04f, -(D / 2f) - 0.055f), new Vector3(0.07f, 0.1f, 0.02f), woodDark);
        return b.ToMesh("Chest");
    }

    private static Mesh BuildTrophy()
    {
        var b = new MeshBuilder();
        var gold = new Color(1f, 0.82f, 0.22f);
        var base1 = new Color(0.3f, 0.2f, 0.15f);
        b.AddBox(new Vector3(0, 0.14f, 0), new Vector3(0.8f, 0.28f, 0.8f), base1);
        b.AddFrustum(new Vector3(0, 0.28f, 0), 0.3f, 0.22f, 0.1f, 24, gold);
        b.AddFrustum(new Vector3(0, 0.38f, 0), 0.08f, 0.08f, 0.35f, 16, gold);
        b.AddFrustum(new Vector3(0, 0.73f, 0), 0.09f, 0.42f, 0.6f, 28, gold);
        b.AddFrustum(new Vector3(0, 1.33f, 0), 0.42f, 0.46f, 0.08f, 28, Shapes.Shade(gold, 0.2f));
        b.AddSphere(new Vector3(0, 0.74f, 0), 0.12f, 16, 10, gold);
        var handle = Mesh.Torus(0.2f, 0.045f, 20, 8);
        for (var s = -1; s <= 1; s += 2)
        {
            b.Append(handle, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(s * 0.42f, 1.08f, 0), gold);
        }

        b.AddFrustum(new Vector3(0, 1.41f, 0), 0.1f, 0f, 0.28f, 5, Shapes.Shade(gold, 0.3f));
        return b.ToMesh("Trophy");
    }
}
