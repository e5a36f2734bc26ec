using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gyrotops.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's space (scaled by it).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            MarkShapeDirty();
        }
    }

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var s = size * frame.Scale;
        var box = new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
        into.Add(ColliderShape.Create(this, box, frame, center, Quaternion.Identity));
    }

    internal override bool ResizeShapes(in ShapeFrame frame, List<RigidBodyShape> shapes)
    {
        if (!ColliderShape.TryGetSingle<BoxShape>(shapes, out var placed, out var box))
        {
            return false;
        }

        var s = size * frame.Scale;
        box.Size = new JVector(Positive(s.X), Positive(s.Y), Positive(s.Z));
        placed.Place(frame, center, Quaternion.Identity);
        return true;
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            MarkShapeDirty();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var sphere = new SphereShape(Positive(radius * frame.MaxScale));
        into.Add(ColliderShape.Create(this, sphere, frame, center, Quaternion.Identity));
    }

    internal override bool ResizeShapes(in ShapeFrame frame, List<RigidBodyShape> shapes)
    {
        if (!ColliderShape.TryGetSingle<SphereShape>(shapes, out var placed, out var sphere))
        {
            return false;
        }

        sphere.Radius = Positive(radius * frame.MaxScale);
        placed.Place(frame, center, Quaternion.Identity);
        return true;
    }
}

/// <summary>
/// A capsule of total <see cref="Height"/> (end caps included) and <see cref="Radius"/> along the
/// axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z) around <see cref="Center"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            MarkShapeDirty();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            MarkShapeDirty();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            MarkShapeDirty();
        }
    }

    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z. Other values are read as y.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            direction = value is >= 0 and <= 2 ? value : 1;
            MarkShapeDirty();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        Dimensions(frame, out var r, out var length, out var turn);
        into.Add(ColliderShape.Create(this, new CapsuleShape(r, length), frame, center, turn));
    }

    internal override bool ResizeShapes(in ShapeFrame frame, List<RigidBodyShape> shapes)
    {
        if (!ColliderShape.TryGetSingle<CapsuleShape>(shapes, out var placed, out var capsule))
        {
            return false;
        }

        Dimensions(frame, out var r, out var length, out var turn);
        capsule.Radius = r;
        capsule.Length = length;
        placed.Place(frame, center, turn);
        return true;
    }

    private void Dimensions(in ShapeFrame frame, out float r, out float length, out Quaternion turn)
    {
        var sc = frame.Scale;
        float axisScale, sideScale;
        switch (direction)
        {
            case 0:
                axisScale = sc.X;
                sideScale = MathF.Max(sc.Y, sc.Z);
                turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                break;
            case 2:
                axisScale = sc.Z;
                sideScale = MathF.Max(sc.X, sc.Y);
                turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                axisScale = sc.Y;
                sideScale = MathF.Max(sc.X, sc.Z);
                turn = Quaternion.Identity;
                break;
        }

        r = Positive(radius * sideScale);
        length = Positive((height * axisScale) - (2f * r));
    }
}

/// <summary>
/// A triangle mesh (the arena bowl, ramps): vertices in the object's space and three indices
/// per triangle. Meant for static or kinematic objects. Degenerate triangles are skipped.
/// </summary>
public sealed class MeshCollider : Collider
{
    // Replaced, never edited, so a clone may share them with its original.
    private Vector3[] vertices = [];
    private int[] triangles = [];

    public IReadOnlyList<Vector3> Vertices => vertices;

    public IReadOnlyList<int> Triangles => triangles;

    /// <summary>
    /// Sets the mesh (both arrays are copied). Indices must come in threes and point into the
    /// vertices; a bad mesh is refused with an error in the log and the old mesh is kept.
    /// </summary>
    public bool SetMesh(Vector3[] meshVertices, int[] meshTriangles)
    {
        ArgumentNullException.ThrowIfNull(meshVertices);
        ArgumentNullException.ThrowIfNull(meshTriangles);
        var error = Validate(meshVertices, meshTriangles);
        if (error is not null)
        {
            (GameObject.Runtime?.Log ?? Runtime.Current?.Log)?.Error($"MeshCollider on '{GameObject.Name}': {error}");
            return false;
        }

        vertices = (Vector3[])meshVertices.Clone();
        triangles = (int[])meshTriangles.Clone();
        MarkShapeDirty();
        return true;
    }

    private static string? Validate(Vector3[] v, int[] t)
    {
        if (t.Length % 3 != 0)
        {
            return $"{t.Length} triangle indices is not a multiple of three.";
        }

        for (var i = 0; i < t.Length; i++)
        {
            if ((uint)t[i] >= (uint)v.Length)
            {
                return $"triangle index {t[i]} at {i} is outside the {v.Length} vertices.";
            }
        }

        foreach (var p in v)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                return "a vertex is not a finite number.";
            }
        }

        return null;
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (triangles.Length == 0)
        {
            return;
        }

        var jv = new JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            jv[i] = frame.ToBody(vertices[i]);
        }

        // Drop degenerate triangles ourselves: the mesh builder refuses them.
        var kept = new List<int>(triangles.Length);
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var a = (Vector3)jv[triangles[i]];
            var b = (Vector3)jv[triangles[i + 1]];
            var c = (Vector3)jv[triangles[i + 2]];
            if (Vector3.Cross(b - a, c - a).LengthSquared() > 1e-12f)
            {
                kept.Add(triangles[i]);
                kept.Add(triangles[i + 1]);
                kept.Add(triangles[i + 2]);
            }
        }

        if (kept.Count == 0)
        {
            return;
        }

        var mesh = new TriangleMesh(jv, kept.ToArray(), true);
        for (var i = 0; i < mesh.Indices.Length; i++)
        {
            into.Add(new ColliderTriangle(this, mesh, i));
        }
    }
}
