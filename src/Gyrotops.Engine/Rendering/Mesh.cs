using System.Numerics;

namespace Gyrotops.Engine.Rendering;

/// <summary>
/// Triangle mesh data: positions, normals, optional per-vertex colours and an index list.
/// Meshes are shared, read-only data: many renderers may draw the same mesh, and the host
/// uploads each mesh to the GPU once. Front faces wind clockwise when seen from the front,
/// so a face's outward normal is cross(b − a, c − a).
/// </summary>
public sealed class Mesh
{
    private readonly Vector3[] vertices;
    private readonly Vector3[] normals;
    private readonly Color[]? colors;
    private readonly int[] indices;

    /// <summary>Builds a mesh; the arrays are kept (not copied) and must not change afterwards.</summary>
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != vertices.Length)
        {
            throw new ArgumentException($"Mesh '{name}': {normals.Length} normals for {vertices.Length} vertices.", nameof(normals));
        }

        if (colors is not null && colors.Length != vertices.Length)
        {
            throw new ArgumentException($"Mesh '{name}': {colors.Length} colours for {vertices.Length} vertices.", nameof(colors));
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{name}': {indices.Length} indices is not a whole number of triangles.", nameof(indices));
        }

        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Mesh '{name}': index {indices[i]} at {i} is outside 0..{vertices.Length - 1}.", nameof(indices));
            }
        }

        Name = name;
        this.vertices = vertices;
        this.normals = normals;
        this.indices = indices;
        this.colors = colors;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        if (vertices.Length == 0)
        {
            min = max = Vector3.Zero;
        }

        BoundsMin = min;
        BoundsMax = max;
        var centre = (min + max) * 0.5f;
        var r2 = 0f;
        foreach (var v in vertices)
        {
            r2 = MathF.Max(r2, Vector3.DistanceSquared(v, centre));
        }

        BoundsCentre = centre;
        BoundsRadius = MathF.Sqrt(r2);
    }

    public string Name { get; }

    /// <summary>
    /// A lighter version of the mesh with the same size and outline, drawn instead where the mesh
    /// covers only a few pixels on screen (built on first use); null when there is none.
    /// </summary>
    public Lazy<Mesh>? Distant { get; set; }

    public ReadOnlySpan<Vector3> Vertices => vertices;

    public ReadOnlySpan<Vector3> Normals => normals;

    /// <summary>Per-vertex colours (multiplied with the material colour), or empty when the mesh has none.</summary>
    public ReadOnlySpan<Color> Colors => colors;

    public bool HasColors => colors is not null;

    /// <summary>Three indices per triangle, clockwise seen from the front.</summary>
    public ReadOnlySpan<int> Indices => indices;

    public int VertexCount => vertices.Length;

    public int TriangleCount => indices.Length / 3;

    /// <summary>Axis-aligned bounds in mesh space.</summary>
    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    /// <summary>Centre and radius of a sphere around every vertex (used for view culling).</summary>
    public Vector3 BoundsCentre { get; }

    public float BoundsRadius { get; }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";

    /// <summary>An axis-aligned box centred on the origin.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new MeshBuilder(24, 36);
        b.AddBox(Vector3.Zero, size, Color.White);
        return b.ToMesh(name);
    }

    /// <summary>A unit cube (side 1) centred on the origin.</summary>
    public static Mesh Cube(string name = "Cube") => Box(Vector3.One, name);

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16, string name = "Sphere")
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, radius, segments, rings, Color.White);
        return b.ToMesh(name);
    }

    /// <summary>A capped cylinder along y, centred on the origin (y from −height/2 to +height/2).</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24, string name = "Cylinder")
    {
        var b = new MeshBuilder();
        b.AddFrustum(new Vector3(0, -height / 2f, 0), radius, radius, height, segments, Color.White);
        return b.ToMesh(name);
    }

    /// <summary>A cone along y: base disc at y = −height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24, string name = "Cone")
    {
        var b = new MeshBuilder();
        b.AddFrustum(new Vector3(0, -height / 2f, 0), radius, 0f, height, segments, Color.White);
        return b.ToMesh(name);
    }

    /// <summary>A torus lying in the xz plane around the y axis.</summary>
    public static Mesh Torus(float radius = 0.5f, float tubeRadius = 0.15f, int segments = 32, int sides = 12, string name = "Torus")
    {
        var b = new MeshBuilder();
        b.AddTorus(Vector3.Zero, radius, tubeRadius, segments, sides, Color.White);
        return b.ToMesh(name);
    }

    /// <summary>A flat rectangle in the xz plane facing +y, centred on the origin.</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f, string name = "Plane")
    {
        var b = new MeshBuilder(4, 6);
        b.AddQuad(
            new Vector3(-width / 2f, 0, -depth / 2f),
            new Vector3(-width / 2f, 0, depth / 2f),
            new Vector3(width / 2f, 0, depth / 2f),
            new Vector3(width / 2f, 0, -depth / 2f),
            Vector3.UnitY,
            Color.White);
        return b.ToMesh(name);
    }
}
