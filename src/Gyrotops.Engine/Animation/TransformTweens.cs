using System.Numerics;

namespace Gyrotops.Engine.Animation;

/// <summary>How a <see cref="RotationTween"/> turns its transform.</summary>
internal enum RotationMode
{
    /// <summary>To a world rotation, along the shorter arc.</summary>
    ToWorld,

    /// <summary>To a local rotation, along the shorter arc.</summary>
    ToLocal,

    /// <summary>Adds Euler angles about the object's own axes (full turns allowed).</summary>
    AddOwnAxes,

    /// <summary>Adds Euler angles about the world axes (full turns allowed).</summary>
    AddWorldAxes,

    /// <summary>Turns the forward axis toward a world point (optionally about the vertical only).</summary>
    LookAt,
}

/// <summary>Rotation of a transform, either to a rotation or by Euler angles that may exceed a full turn.</summary>
internal sealed class RotationTween : Tween
{
    private Transform? transform;
    private RotationMode mode;
    private Vector3 euler;
    private bool verticalOnly;
    private Quaternion start;
    private Quaternion end;
    private Vector3 axis;
    private float angle;

    internal void Setup(Transform t, RotationMode rotationMode, Vector3 eulerOrPoint, float seconds, bool aboutVerticalOnly = false)
    {
        transform = t;
        mode = rotationMode;
        euler = eulerOrPoint;
        duration = seconds;
        verticalOnly = aboutVerticalOnly;
    }

    internal override void OnBegin()
    {
        var t = transform!;
        if (relative && (mode == RotationMode.ToWorld || mode == RotationMode.ToLocal))
        {
            // A relative "to" adds the angles about the object's own axes.
            mode = RotationMode.AddOwnAxes;
        }

        start = mode == RotationMode.ToLocal || mode == RotationMode.AddOwnAxes ? t.LocalRotation : t.Rotation;
        switch (mode)
        {
            case RotationMode.ToWorld:
            case RotationMode.ToLocal:
                end = Mathx.Euler(euler);
                break;
            case RotationMode.LookAt:
            {
                var d = euler - t.Position;
                if (verticalOnly)
                {
                    d.Y = 0f;
                }

                end = d.LengthSquared() < 1e-12f ? start : Mathx.LookRotation(d, Vector3.UnitY);
                break;
            }

            default:
                return;
        }

        // Axis and angle of the turn, for incremental loops.
        var delta = Quaternion.Normalize(Quaternion.Inverse(start) * end);
        if (delta.W < 0f)
        {
            delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        }

        var s = MathF.Sqrt(MathF.Max(0f, 1f - (delta.W * delta.W)));
        angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        axis = s < 1e-6f ? Vector3.UnitY : new Vector3(delta.X, delta.Y, delta.Z) / s;
    }

    internal override void ApplyEased(float eased, int increments)
    {
        var t = transform!;
        Quaternion q;
        switch (mode)
        {
            case RotationMode.AddOwnAxes:
                t.LocalRotation = start * Mathx.Euler(euler * (increments + eased));
                return;
            case RotationMode.AddWorldAxes:
                t.Rotation = Mathx.Euler(euler * (increments + eased)) * start;
                return;
            default:
                if (increments == 0)
                {
                    q = eased == 1f ? end : eased == 0f ? start : Quaternion.Slerp(start, end, eased);
                }
                else
                {
                    var from = start * Quaternion.CreateFromAxisAngle(axis, angle * increments);
                    q = from * Quaternion.CreateFromAxisAngle(axis, angle * eased);
                }

                break;
        }

        if (mode == RotationMode.ToLocal)
        {
            t.LocalRotation = q;
        }
        else
        {
            t.Rotation = q;
        }
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        transform = null;
    }
}

/// <summary>
/// A jump to an end point: x and z move linearly, y rises by the power and falls back the given
/// number of times (each half-hop out-quad), on top of a gradual out-quad move to the end height.
/// </summary>
internal sealed class JumpTween : Tween
{
    private Transform? transform;
    private bool local;
    private Vector3 start;
    private Vector3 end;
    private float power;
    private int jumps;

    internal override Ease DefaultEase => Ease.Linear;

    internal void Setup(Transform t, bool localSpace, Vector3 endPoint, float jumpPower, int jumpCount, float seconds)
    {
        transform = t;
        local = localSpace;
        end = endPoint;
        power = jumpPower;
        jumps = jumpCount < 1 ? 1 : jumpCount;
        duration = seconds;
    }

    internal override void OnBegin()
    {
        start = local ? transform!.LocalPosition : transform!.Position;
        if (relative)
        {
            end = start + end;
        }
    }

    internal override void ApplyEased(float eased, int increments)
    {
        var change = end - start;
        var a = start + (change * increments);
        var b = a + change;
        Vector3 p;
        if (eased == 1f)
        {
            p = b;
        }
        else
        {
            var u = Math.Clamp(eased, 0f, 1f);
            var halves = 2 * jumps;
            var k = Math.Min((int)(u * halves), halves - 1);
            var s = (u * halves) - k;
            var hop = power * Easing.Evaluate(Ease.OutQuad, (k & 1) == 0 ? s : 1f - s);
            p = new Vector3(
                a.X + (change.X * eased),
                a.Y + (change.Y * Easing.Evaluate(Ease.OutQuad, u)) + hop,
                a.Z + (change.Z * eased));
        }

        if (local)
        {
            transform!.LocalPosition = p;
        }
        else
        {
            transform!.Position = p;
        }
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        transform = null;
    }
}

/// <summary>Which local value of a transform an <see cref="OffsetPathTween"/> moves.</summary>
internal enum PathChannel
{
    Position,
    Rotation,
    Scale,
}

/// <summary>
/// Punches and shakes: a chain of offset points from zero back to zero, each segment with its
/// own share of the time and its own ease, added to the transform's local value at the start.
/// </summary>
internal sealed class OffsetPathTween : Tween
{
    private readonly List<Vector3> points = new(16);
    private readonly List<float> ends = new(16);
    private Transform? transform;
    private PathChannel channel;
    private Ease segmentEase;
    private bool snapping;
    private Vector3 startVector;
    private Quaternion startRotation;
    private int cursor;

    internal override Ease DefaultEase => Ease.Linear;

    /// <summary>Number of segments (0 for an empty animation that moves nothing).</summary>
    internal int Segments => ends.Count;

    internal IReadOnlyList<Vector3> Points => points;

    internal IReadOnlyList<float> SegmentEnds => ends;

    /// <summary>Punch: +V, then alternately toward −V·e and +V with shrinking amplitude, back to zero.</summary>
    internal void SetupPunch(Transform t, PathChannel c, Vector3 punch, float seconds, int vibrato, float elasticity)
    {
        Prepare(t, c, seconds, Ease.OutQuad, false);
        if (seconds <= 0f)
        {
            return;
        }

        var n = SegmentCount(vibrato, seconds);
        var e = Math.Clamp(elasticity, 0f, 1f);
        GrowingWeights(n);
        for (var i = 0; i < n; i++)
        {
            var amplitude = 1f - (i / (float)(n - 1));
            Vector3 p;
            if (i == 0)
            {
                p = punch;
            }
            else if (i == n - 1)
            {
                p = Vector3.Zero;
            }
            else
            {
                p = (i & 1) == 1 ? -punch * e * amplitude : punch * amplitude;
            }

            points.Add(p);
        }
    }

    /// <summary>Shake: directions turned about 180° ± randomness from the last; linear segments; back to zero.</summary>
    internal void SetupShake(Transform t, PathChannel c, float seconds, Vector3 strength, int vibrato, float randomness, bool snap, bool fadeOut, Random random)
    {
        Prepare(t, c, seconds, Ease.Linear, snap);
        if (seconds <= 0f)
        {
            return;
        }

        var n = SegmentCount(vibrato, seconds);
        if (fadeOut)
        {
            GrowingWeights(n);
        }
        else
        {
            for (var i = 0; i < n; i++)
            {
                ends.Add((i + 1) / (float)n);
            }

            ends[^1] = 1f;
        }

        var mask = new Vector3(strength.X != 0f ? 1f : 0f, strength.Y != 0f ? 1f : 0f, strength.Z != 0f ? 1f : 0f);
        var dir = ShakeDirections.First(mask, random);
        for (var i = 0; i < n; i++)
        {
            if (i == n - 1)
            {
                points.Add(Vector3.Zero);
                break;
            }

            if (i > 0)
            {
                dir = ShakeDirections.Turn(dir, mask, randomness, random);
            }

            var amplitude = fadeOut ? 1f - (i / (float)(n - 1)) : 1f;
            points.Add(dir * strength * amplitude);
        }
    }

    internal override void OnBegin()
    {
        var t = transform!;
        startRotation = t.LocalRotation;
        startVector = channel == PathChannel.Scale ? t.LocalScale : t.LocalPosition;
        cursor = 0;
    }

    internal override void ApplyEased(float eased, int increments)
    {
        if (ends.Count == 0)
        {
            return;
        }

        var u = Math.Clamp(eased, 0f, 1f);
        Vector3 offset;
        if (u >= 1f)
        {
            offset = Vector3.Zero;
        }
        else
        {
            // Move the cursor to the segment holding u (usually the same or the next one).
            if (cursor >= ends.Count || (cursor > 0 && ends[cursor - 1] > u))
            {
                cursor = 0;
            }

            while (cursor < ends.Count - 1 && ends[cursor] < u)
            {
                cursor++;
            }

            var segStart = cursor == 0 ? 0f : ends[cursor - 1];
            var segLength = ends[cursor] - segStart;
            var s = segLength <= 0f ? 1f : (u - segStart) / segLength;
            var from = cursor == 0 ? Vector3.Zero : points[cursor - 1];
            var to = points[cursor];
            offset = from + ((to - from) * Easing.Evaluate(segmentEase, s));
        }

        var t = transform!;
        switch (channel)
        {
            case PathChannel.Rotation:
                t.LocalRotation = u >= 1f ? startRotation : startRotation * Mathx.Euler(offset);
                break;
            case PathChannel.Scale:
                t.LocalScale = startVector + offset;
                break;
            default:
            {
                var p = startVector + offset;
                if (snapping && u < 1f)
                {
                    p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
                }

                t.LocalPosition = p;
                break;
            }
        }
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        transform = null;
        points.Clear();
        ends.Clear();
        cursor = 0;
    }

    private static int SegmentCount(int vibrato, float seconds) => Math.Max(2, (int)MathF.Floor(vibrato * seconds));

    private void Prepare(Transform t, PathChannel c, float seconds, Ease segEase, bool snap)
    {
        transform = t;
        channel = c;
        duration = MathF.Max(0f, seconds);
        segmentEase = segEase;
        snapping = snap;
        points.Clear();
        ends.Clear();
    }

    // Segment i takes a share of the time proportional to i + 1: later wobbles are slower.
    private void GrowingWeights(int n)
    {
        var total = n * (n + 1) / 2f;
        var acc = 0f;
        for (var i = 0; i < n; i++)
        {
            acc += i + 1;
            ends.Add(acc / total);
        }

        ends[^1] = 1f;
    }
}

/// <summary>Random shake directions restricted to the axes a shake's strength uses.</summary>
internal static class ShakeDirections
{
    internal static Vector3 First(Vector3 mask, Random random)
    {
        for (var attempt = 0; attempt < 16; attempt++)
        {
            var v = new Vector3(Signed(random), Signed(random), Signed(random)) * mask;
            var len = v.Length();
            if (len > 1e-3f && len <= 1f)
            {
                return v / len;
            }
        }

        return Fallback(mask);
    }

    /// <summary>The previous direction turned by 180° ± up to <paramref name="randomness"/> degrees.</summary>
    internal static Vector3 Turn(Vector3 previous, Vector3 mask, float randomness, Random random)
    {
        var axes = (int)(mask.X + mask.Y + mask.Z);
        var turn = (180f + (Signed(random) * randomness)) * Mathx.Deg2Rad;
        if (axes <= 1)
        {
            return -previous;
        }

        Vector3 axis;
        if (axes == 2)
        {
            // The turn stays in the plane of the two axes.
            axis = new Vector3(1f, 1f, 1f) - mask;
        }
        else
        {
            var helper = MathF.Abs(previous.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
            var perpendicular = Vector3.Normalize(Vector3.Cross(previous, helper));
            var spin = Quaternion.CreateFromAxisAngle(previous, random.NextSingle() * 2f * MathF.PI);
            axis = Vector3.Transform(perpendicular, spin);
        }

        var v = Vector3.Transform(previous, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), turn)) * mask;
        var len = v.Length();
        return len < 1e-4f ? -previous : v / len;
    }

    private static float Signed(Random random) => (random.NextSingle() * 2f) - 1f;

    private static Vector3 Fallback(Vector3 mask)
    {
        var len = mask.Length();
        return len == 0f ? Vector3.UnitX : mask / len;
    }
}
