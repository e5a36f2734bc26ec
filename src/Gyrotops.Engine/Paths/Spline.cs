using System.Numerics;

namespace Gyrotops.Engine.Paths;

/// <summary>
/// A smooth path (Catmull-Rom) through control points given in the object's local space; it
/// passes through every point. Positions along it are read by distance: percent 0 is the first
/// point, 1 the last, 0.5 halfway along the path's length in world space.
/// </summary>
public sealed class Spline : Component
{
    private const int SamplesPerSegment = 24;

    // Replaced, never edited, so a clone may share it with its original.
    private Vector3[] points = [];
    private float[] lengths = [0f];
    private int builtForVersion = int.MinValue;
    private bool dirty = true;

    /// <summary>The control points, local to the object.</summary>
    public IReadOnlyList<Vector3> Points => points;

    public int PointCount => points.Length;

    /// <summary>Sets the control points (local space; the array is copied). Non-finite points are refused.</summary>
    public void SetPoints(params Vector3[] localPoints)
    {
        ArgumentNullException.ThrowIfNull(localPoints);
        foreach (var p in localPoints)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                (GameObject.Runtime ?? Runtime.Current)?.Log.Error($"Spline on '{GameObject.Name}': a control point is not a finite number; points not changed.");
                return;
            }
        }

        points = (Vector3[])localPoints.Clone();
        dirty = true;
    }

    /// <summary>World position of control point <paramref name="index"/>.</summary>
    public Vector3 GetPointPosition(int index) => Transform.TransformPoint(points[index]);

    /// <summary>World position of the first control point (the object's position when there are none).</summary>
    public Vector3 FirstPointPosition => points.Length > 0 ? GetPointPosition(0) : Transform.Position;

    /// <summary>Length of the path in world units.</summary>
    public float Length
    {
        get
        {
            EnsureTable();
            return lengths[^1];
        }
    }

    /// <summary>World position at <paramref name="percent"/> (0..1, by distance along the path).</summary>
    public Vector3 EvaluatePosition(float percent)
    {
        Evaluate(percent, out var p, out _);
        return p;
    }

    /// <summary>World position and unit direction of travel at <paramref name="percent"/>.</summary>
    public void Evaluate(float percent, out Vector3 position, out Vector3 direction)
    {
        if (points.Length == 0)
        {
            position = Transform.Position;
            direction = Transform.Forward;
            return;
        }

        if (points.Length == 1)
        {
            position = GetPointPosition(0);
            direction = Transform.Forward;
            return;
        }

        EnsureTable();
        var u = ParameterAt(Math.Clamp(float.IsFinite(percent) ? percent : 0f, 0f, 1f));
        var m = Transform.LocalToWorldMatrix;
        position = Vector3.Transform(LocalPoint(u), m);
        var d = Vector3.TransformNormal(LocalTangent(u), m);
        direction = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Transform.Forward;
    }

    /// <summary>The percent of the point on the path nearest to a world position (sampled).</summary>
    public float Project(Vector3 worldPosition)
    {
        if (points.Length < 2)
        {
            return 0f;
        }

        EnsureTable();
        var m = Transform.LocalToWorldMatrix;
        var best = 0;
        var bestD = float.MaxValue;
        for (var i = 0; i < lengths.Length; i++)
        {
            var d = Vector3.DistanceSquared(Vector3.Transform(LocalPoint((float)i / SamplesPerSegment), m), worldPosition);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }

        return lengths[^1] > 0f ? lengths[best] / lengths[^1] : 0f;
    }

    private int Segments => points.Length - 1;

    // Segment parameter u in [0, segments] at a fraction of the length.
    private float ParameterAt(float percent)
    {
        var total = lengths[^1];
        if (total <= 0f)
        {
            return percent * Segments;
        }

        var target = percent * total;
        var i = Array.BinarySearch(lengths, target);
        if (i >= 0)
        {
            return (float)i / SamplesPerSegment;
        }

        i = ~i;
        if (i <= 0)
        {
            return 0f;
        }

        if (i >= lengths.Length)
        {
            return Segments;
        }

        var a = lengths[i - 1];
        var b = lengths[i];
        var f = b > a ? (target - a) / (b - a) : 0f;
        return (i - 1 + f) / SamplesPerSegment;
    }

    private void EnsureTable()
    {
        var version = Transform.Version;
        if (!dirty && version == builtForVersion)
        {
            return;
        }

        dirty = false;
        builtForVersion = version;
        var n = Math.Max(1, Segments) * SamplesPerSegment;
        if (lengths.Length != n + 1)
        {
            lengths = new float[n + 1];
        }

        lengths[0] = 0f;
        if (points.Length < 2)
        {
            Array.Clear(lengths);
            return;
        }

        var m = Transform.LocalToWorldMatrix;
        var prev = Vector3.Transform(LocalPoint(0f), m);
        for (var i = 1; i <= n; i++)
        {
            var p = Vector3.Transform(LocalPoint((float)i / SamplesPerSegment), m);
            lengths[i] = lengths[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
    }

    private Vector3 Control(int i)
    {
        var last = points.Length - 1;
        if (i < 0)
        {
            return (2f * points[0]) - points[1];
        }

        if (i > last)
        {
            return (2f * points[last]) - points[last - 1];
        }

        return points[i];
    }

    private void Segment(float u, out int s, out float t)
    {
        s = Math.Clamp((int)MathF.Floor(u), 0, Segments - 1);
        t = Math.Clamp(u - s, 0f, 1f);
    }

    private Vector3 LocalPoint(float u)
    {
        Segment(u, out var s, out var t);
        var p0 = Control(s - 1);
        var p1 = Control(s);
        var p2 = Control(s + 1);
        var p3 = Control(s + 2);
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + ((-p0 + (3f * p1) - (3f * p2) + p3) * t3));
    }

    private Vector3 LocalTangent(float u)
    {
        Segment(u, out var s, out var t);
        var p0 = Control(s - 1);
        var p1 = Control(s);
        var p2 = Control(s + 1);
        var p3 = Control(s + 2);
        var t2 = t * t;
        return 0.5f * ((p2 - p0) + (2f * ((2f * p0) - (5f * p1) + (4f * p2) - p3) * t) + (3f * (-p0 + (3f * p1) - (3f * p2) + p3) * t2));
    }

    protected internal override void OnCloned(Component original)
    {
        lengths = [0f];
        dirty = true;
        builtForVersion = int.MinValue;
    }
}
