using System.Numerics;

namespace Gyrotops.Engine.Rendering;

/// <summary>
/// Assembles a <see cref="Mesh"/> from vertices and triangles, or from primitive shapes
/// placed and coloured per part (a top built from a cone, a disc and a ring becomes one
/// mesh and one draw call). Triangles wind clockwise seen from the front.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices;
    private readonly List<Vector3> normals;
    private readonly List<Color> colors;
    private readonly List<int> indices;

    public MeshBuilder(int vertexCapacity = 256, int indexCapacity = 768)
    {
        vertices = new List<Vector3>(vertexCapacity);
        normals = new List<Vector3>(vertexCapacity);
        colors = new List<Color>(vertexCapacity);
        indices = new List<int>(indexCapacity);
    }

    public int VertexCount => vertices.Count;

    /// <summary>Adds a vertex; returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Color color)
    {
        vertices.Add(position);
        normals.Add(normal);
        colors.Add(color);
        return vertices.Count - 1;
    }

    /// <summary>Adds a triangle, clockwise seen from the front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A flat quad a-b-c-d, clockwise seen from the side its normal points to.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
    {
        var i = AddVertex(a, normal, color);
        AddVertex(b, normal, color);
        AddVertex(c, normal, color);
        AddVertex(d, normal, color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>An axis-aligned box around <paramref name="centre"/>.</summary>
    public void AddBox(Vector3 centre, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Tangents with cross(v, u) = n, so a-b-c-d below runs clockwise seen from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(u, n);
            var fc = centre + (n * h);
            var su = u * h;
            var sv = v * h;
            AddQuad(fc - su - sv, fc - su + sv, fc + su + sv, fc + su - sv, n, color);
        }
    }

    /// <summary>A UV sphere.</summary>
    public void AddSphere(Vector3 centre, float radius, int segments, int rings, Color color)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var start = vertices.Count;
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;           // 0 at the top
            var y = MathF.Cos(phi);
            var ring = MathF.Sin(phi);
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(ring * MathF.Cos(theta), y, ring * MathF.Sin(theta));
                AddVertex(centre + (n * radius), n, color);
            }
        }

        var stride = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = start + (r * stride) + s;
                var b = a + 1;
                var c = a + stride;
                var d = c + 1;
                if (r != 0)
                {
                    AddTriangle(a, b, c);
                }

                if (r != rings - 1)
                {
                    AddTriangle(b, d, c);
                }
            }
        }
    }

    /// <summary>
    /// A capped frustum along +y from <paramref name="baseCentre"/>: bottom radius, top radius
    /// (0 makes a cone), height. Caps are added for radii above zero.
    /// </summary>
    public void AddFrustum(Vector3 baseCentre, float bottomRadius, float topRadius, float height, int segments, Color color)
    {
        segments = Math.Max(3, segments);
        var slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        var top = baseCentre + new Vector3(0, height, 0);
        var start = vertices.Count;
        for (var s = 0; s <= segments; s++)
        {
            var theta = 2f * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            AddVertex(baseCentre + (dir * bottomRadius), n, color);
            AddVertex(top + (dir * topRadius), n, color);
        }

        for (var s = 0; s < segments; s++)
        {
            var b0 = start + (s * 2);
            var t0 = b0 + 1;
            var b1 = b0 + 2;
            var t1 = b0 + 3;
            AddTriangle(b0, t0, b1);
            if (topRadius > 0f)
            {
                AddTriangle(t0, t1, b1);
            }
        }

        if (bottomRadius > 0f)
        {
            AddDisc(baseCentre, bottomRadius, segments, -Vector3.UnitY, color);
        }

        if (topRadius > 0f)
        {
            AddDisc(top, topRadius, segments, Vector3.UnitY, color);
        }
    }

    /// <summary>A flat disc in the xz plane facing up (+y) or down (−y).</summary>
    public void AddDisc(Vector3 centre, float radius, int segments, Vector3 facing, Color color)
    {
        segments = Math.Max(3, segments);
        var n = facing.Y >= 0 ? Vector3.UnitY : -Vector3.UnitY;
        var c = AddVertex(centre, n, color);
        for (var s = 0; s <= segments; s++)
        {
            var theta = 2f * MathF.PI * s / segments;
            AddVertex(centre + new Vector3(MathF.Cos(theta) * radius, 0, MathF.Sin(theta) * radius), n, color);
        }

        for (var s = 0; s < segments; s++)
        {
            var a = c + 1 + s;
            var b = a + 1;
            if (n.Y > 0)
            {
                AddTriangle(c, b, a);
            }
            else
            {
                AddTriangle(c, a, b);
            }
        }
    }

    /// <summary>A torus around the y axis through <paramref name="centre"/>.</summary>
    public void AddTorus(Vector3 centre, float radius, float tubeRadius, int segments, int sides, Color color)
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        var start = vertices.Count;
        for (var s = 0; s <= segments; s++)
        {
            var theta = 2f * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            for (var k = 0; k <= sides; k++)
            {
                var phi = 2f * MathF.PI * k / sides;
                var n = (dir * MathF.Cos(phi)) + new Vector3(0, MathF.Sin(phi), 0);
                AddVertex(centre + (dir * radius) + (n * tubeRadius), n, color);
            }
        }

        var stride = sides + 1;
        for (var s = 0; s < segments; s++)
        {
            for (var k = 0; k < sides; k++)
            {
                var a = start + (s * stride) + k;
                var b = a + 1;
                var c = a + stride;
                var d = c + 1;
                AddTriangle(a, b, c);
                AddTriangle(b, d, c);
            }
        }
    }

    /// <summary>Appends another mesh transformed by a matrix (row-vector convention) and tinted.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        var start = vertices.Count;
        var hasColors = mesh.HasColors;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var c = mesh.Colors;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var flip = transform.GetDeterminant() < 0f;
        for (var i = 0; i < v.Length; i++)
        {
            var nn = Vector3.TransformNormal(n[i], normalMatrix);
            nn = nn.LengthSquared() > 0f ? Vector3.Normalize(nn) : nn;
            var col = hasColors ? new Color(c[i].R * tint.R, c[i].G * tint.G, c[i].B * tint.B, c[i].A * tint.A) : tint;
            AddVertex(Vector3.Transform(v[i], transform), nn, col);
        }

        var idx = mesh.Indices;
        for (var i = 0; i < idx.Length; i += 3)
        {
            if (flip)
            {
                AddTriangle(start + idx[i], start + idx[i + 2], start + idx[i + 1]);
            }
            else
            {
                AddTriangle(start + idx[i], start + idx[i + 1], start + idx[i + 2]);
            }
        }
    }

    /// <summary>Starts over with no vertices.</summary>
    public void Clear()
    {
        vertices.Clear();
        normals.Clear();
        colors.Clear();
        indices.Clear();
    }

    public Mesh ToMesh(string name) => new(name, [.. vertices], [.. normals], [.. indices], [.. colors]);
}
