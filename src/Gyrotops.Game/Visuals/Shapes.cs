using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;

namespace Gyrotops.Game.Visuals;

/// <summary>
/// Placement helpers on top of <see cref="MeshBuilder"/>: primitives along any axis, squashed
/// spheres, flat-shaded facets that face away from a point inside, and colour shading. Unit
/// primitives are built once and appended with a transform.
/// </summary>
internal static class Shapes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<(int Kind, int Segments), Mesh> Units = [];

    /// <summary>A cone or frustum from <paramref name="basePos"/> along <paramref name="axis"/>.</summary>
    public static void Frustum(MeshBuilder b, Vector3 basePos, Vector3 axis, float bottomRadius, float topRadius, float length, int segments, Color color)
    {
        var rot = RotationFromUp(axis);
        if (bottomRadius <= 0f && topRadius <= 0f)
        {
            return;
        }

        // Build in place around the y axis, then turn and move it.
        var local = new MeshBuilder(segments * 4, segments * 12);
        local.AddFrustum(Vector3.Zero, bottomRadius, topRadius, length, segments, Color.White);
        b.Append(local.ToMesh("part"), Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(basePos), color);
    }

    /// <summary>A cone with its base at <paramref name="basePos"/> and its point <paramref name="length"/> along <paramref name="axis"/>.</summary>
    public static void Cone(MeshBuilder b, Vector3 basePos, Vector3 axis, float radius, float length, int segments, Color color) =>
        b.Append(Unit(0, segments), Matrix4x4.CreateScale(radius, length, radius) * Matrix4x4.CreateFromQuaternion(RotationFromUp(axis)) * Matrix4x4.CreateTranslation(basePos), color);

    /// <summary>A capped cylinder from <paramref name="basePos"/> along <paramref name="axis"/>.</summary>
    public static void Cylinder(MeshBuilder b, Vector3 basePos, Vector3 axis, float radius, float length, int segments, Color color) =>
        b.Append(Unit(1, segments), Matrix4x4.CreateScale(radius, length, radius) * Matrix4x4.CreateFromQuaternion(RotationFromUp(axis)) * Matrix4x4.CreateTranslation(basePos), color);

    /// <summary>A sphere squashed or stretched to the three radii.</summary>
    public static void Ellipsoid(MeshBuilder b, Vector3 centre, Vector3 radii, int segments, Color color) =>
        b.Append(Unit(2, segments), Matrix4x4.CreateScale(radii) * Matrix4x4.CreateTranslation(centre), color);

    /// <summary>Any unit shape placed by a matrix (row-vector convention).</summary>
    public static void Placed(MeshBuilder b, Mesh unit, Matrix4x4 transform, Color color) => b.Append(unit, transform, color);

    /// <summary>
    /// A flat-shaded triangle turned so that it faces away from <paramref name="inside"/>
    /// (clockwise seen from outside).
    /// </summary>
    public static void Facet(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 inside, Color color)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-14f)
        {
            return;
        }

        var centre = (p0 + p1 + p2) / 3f;
        if (Vector3.Dot(n, centre - inside) < 0f)
        {
            (p1, p2) = (p2, p1);
            n = -n;
        }

        n = Vector3.Normalize(n);
        var i = b.AddVertex(p0, n, color);
        b.AddVertex(p1, n, color);
        b.AddVertex(p2, n, color);
        b.AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>A flat quad (two facets) facing away from <paramref name="inside"/>.</summary>
    public static void FacetQuad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 inside, Color color)
    {
        Facet(b, p0, p1, p2, inside, color);
        Facet(b, p0, p2, p3, inside, color);
    }

    /// <summary>
    /// A closed prism: a convex outline in the yz plane (counter-clockwise or clockwise) pushed
    /// along x from <paramref name="x0"/> to <paramref name="x1"/>.
    /// </summary>
    public static void ExtrudeX(MeshBuilder b, ReadOnlySpan<Vector2> outlineYz, float x0, float x1, Color side, Color cap)
    {
        var centre = Vector2.Zero;
        foreach (var p in outlineYz)
        {
            centre += p;
        }

        centre /= outlineYz.Length;
        var inside = new Vector3((x0 + x1) * 0.5f, centre.X, centre.Y);
        for (var i = 0; i < outlineYz.Length; i++)
        {
            var a = outlineYz[i];
            var c = outlineYz[(i + 1) % outlineYz.Length];
            FacetQuad(b, new Vector3(x0, a.X, a.Y), new Vector3(x1, a.X, a.Y), new Vector3(x1, c.X, c.Y), new Vector3(x0, c.X, c.Y), inside, side);
        }

        for (var i = 1; i + 1 < outlineYz.Length; i++)
        {
            var a = outlineYz[0];
            var p = outlineYz[i];
            var q = outlineYz[i + 1];
            Facet(b, new Vector3(x0, a.X, a.Y), new Vector3(x0, p.X, p.Y), new Vector3(x0, q.X, q.Y), inside, cap);
            Facet(b, new Vector3(x1, a.X, a.Y), new Vector3(x1, p.X, p.Y), new Vector3(x1, q.X, q.Y), inside, cap);
        }
    }

    /// <summary>A box turned about y by <paramref name="yawDegrees"/>.</summary>
    public static void Box(MeshBuilder b, Vector3 centre, Vector3 size, float yawDegrees, Color color)
    {
        if (yawDegrees == 0f)
        {
            b.AddBox(centre, size, color);
            return;
        }

        b.Append(UnitCube, Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(centre), color);
    }

    /// <summary>The rotation that turns +y onto <paramref name="axis"/>.</summary>
    public static Quaternion RotationFromUp(Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        axis = Vector3.Normalize(axis);
        var d = Vector3.Dot(Vector3.UnitY, axis);
        if (d > 0.99999f)
        {
            return Quaternion.Identity;
        }

        if (d < -0.99999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }

        var c = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, axis));
        return Quaternion.CreateFromAxisAngle(c, MathF.Acos(d));
    }

    /// <summary>A colour moved towards white by <paramref name="t"/> (negative darkens towards black).</summary>
    public static Color Shade(Color c, float t) =>
        t >= 0f
            ? new Color(c.R + ((1f - c.R) * t), c.G + ((1f - c.G) * t), c.B + ((1f - c.B) * t), c.A)
            : new Color(c.R * (1f + t), c.G * (1f + t), c.B * (1f + t), c.A);

    /// <summary>Linear blend of two colours, keeping the first one's alpha.</summary>
    public static Color Mix(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A);
    }

    /// <summary>A unit cube (side 1) around the origin.</summary>
    public static Mesh UnitCube => Unit(3, 0);

    /// <summary>A sphere of radius 1 around the origin.</summary>
    public static Mesh UnitSphere(int segments) => Unit(2, segments);

    /// <summary>A cone of radius 1 from y = 0 to its point at y = 1.</summary>
    public static Mesh UnitCone(int segments) => Unit(0, segments);

    /// <summary>A cylinder of radius 1 from y = 0 to y = 1.</summary>
    public static Mesh UnitCylinder(int segments) => Unit(1, segments);

    private static Mesh Unit(int kind, int segments)
    {
        lock (Gate)
        {
            if (Units.TryGetValue((kind, segments), out var mesh))
            {
                return mesh;
            }

            var b = new MeshBuilder();
            switch (kind)
            {
                case 0:
                    b.AddFrustum(Vector3.Zero, 1f, 0f, 1f, segments, Color.White);
                    break;
                case 1:
                    b.AddFrustum(Vector3.Zero, 1f, 1f, 1f, segments, Color.White);
                    break;
                case 2:
                    b.AddSphere(Vector3.Zero, 1f, segments, Math.Max(4, (segments * 2) / 3), Color.White);
                    break;
                default:
                    b.AddBox(Vector3.Zero, Vector3.One, Color.White);
                    break;
            }

            mesh = b.ToMesh("unit");
            Units[(kind, segments)] = mesh;
            return mesh;
        }
    }
}
