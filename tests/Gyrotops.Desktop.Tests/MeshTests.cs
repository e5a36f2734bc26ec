using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;

namespace Gyrotops.Desktop.Tests;

public sealed class MeshTests
{
    public static TheoryData<string> Shapes => ["box", "sphere", "cylinder", "cone", "torus", "plane", "top", "mirrored"];

    private static Mesh Make(string shape) => shape switch
    {
        "box" => Mesh.Box(new Vector3(2, 1, 3)),
        "sphere" => Mesh.Sphere(0.5f, 12, 8),
        "cylinder" => Mesh.Cylinder(0.5f, 2f, 12),
        "cone" => Mesh.Cone(0.5f, 1f, 12),
        "torus" => Mesh.Torus(0.5f, 0.15f, 16, 8),
        "plane" => Mesh.Plane(2, 3),
        "top" => Demo.DemoScene.BuildTopMesh(Color.Red, Color.White),
        _ => Mirrored(),
    };

    // A cone placed with a mirroring transform must still face outwards.
    private static Mesh Mirrored()
    {
        var b = new MeshBuilder();
        b.Append(Mesh.Cone(), Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(3, 0, 0), Color.Green);
        return b.ToMesh("mirrored");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_winds_clockwise_seen_from_its_normal_side(string shape)
    {
        var mesh = Make(shape);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        Assert.True(mesh.TriangleCount > 0);
        for (var t = 0; t < idx.Length; t += 3)
        {
            var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            if (face.LengthSquared() < 1e-12f)
            {
                continue;   // the point of a cone or pole of a sphere
            }

            var normal = n[idx[t]] + n[idx[t + 1]] + n[idx[t + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{shape}: triangle {t / 3} faces inwards");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Normals_are_unit_length_and_bounds_hold_every_vertex(string shape)
    {
        var mesh = Make(shape);
        foreach (var nrm in mesh.Normals)
        {
            Assert.Equal(1f, nrm.Length(), 3);
        }

        foreach (var p in mesh.Vertices)
        {
            Assert.True(Vector3.Distance(p, mesh.BoundsCentre) <= mesh.BoundsRadius + 1e-4f);
            Assert.Equal(p, Vector3.Clamp(p, mesh.BoundsMin, mesh.BoundsMax));
        }
    }

    [Fact]
    public void Box_has_the_asked_size_and_its_outward_normals()
    {
        var box = Mesh.Box(new Vector3(2, 1, 3));
        Assert.Equal(new Vector3(-1, -0.5f, -1.5f), box.BoundsMin);
        Assert.Equal(new Vector3(1, 0.5f, 1.5f), box.BoundsMax);
        Assert.Equal(24, box.VertexCount);
        Assert.Equal(12, box.TriangleCount);
        var v = box.Vertices;
        var n = box.Normals;
        for (var i = 0; i < v.Length; i++)
        {
            // On a face, the coordinate along the normal is at the half-size.
            Assert.Equal(0.5f, Vector3.Dot(v[i], n[i]) / Vector3.Dot(Vector3.Abs(n[i]), new Vector3(2, 1, 3)), 4);
        }
    }

    [Fact]
    public void Builder_keeps_part_colours_and_tints_appended_meshes()
    {
        var top = Demo.DemoScene.BuildTopMesh(Color.Red, Color.Blue);
        Assert.True(top.HasColors);
        Assert.Contains(Color.Red, top.Colors.ToArray());
        Assert.Contains(Color.Blue, top.Colors.ToArray());

        var b = new MeshBuilder();
        b.Append(top, Matrix4x4.Identity, new Color(0.5f, 1, 1));
        var tinted = b.ToMesh("tinted");
        Assert.Contains(new Color(0.5f, 0, 0), tinted.Colors.ToArray());
        Assert.Equal(top.TriangleCount, tinted.TriangleCount);
    }

    public static TheoryData<string, Func<Mesh>> BadMeshes => new()
    {
        { "2 normals for 3 vertices", () => new Mesh("m", new Vector3[3], new Vector3[2], [0, 1, 2]) },
        { "1 colours for 3 vertices", () => new Mesh("m", new Vector3[3], new Vector3[3], [0, 1, 2], new Color[1]) },
        { "4 indices is not a whole number of triangles", () => new Mesh("m", new Vector3[3], new Vector3[3], [0, 1, 2, 0]) },
        { "index 3 at 2 is outside 0..2", () => new Mesh("m", new Vector3[3], new Vector3[3], [0, 1, 3]) },
        { "index -1 at 0 is outside 0..2", () => new Mesh("m", new Vector3[3], new Vector3[3], [-1, 1, 2]) },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void Inconsistent_mesh_data_is_refused_with_the_reason(string reason, Func<Mesh> make)
    {
        var e = Assert.Throws<ArgumentException>(make);
        Assert.Contains(reason, e.Message);
    }
}
