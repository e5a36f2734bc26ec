using System.Numerics;

namespace Gyrotops.Engine.Animation;

/// <summary>The part of a transform a clip track drives (all local to the parent).</summary>
public enum TransformChannel
{
    Position,
    Rotation,
    Scale,
}

/// <summary>
/// One key of a transform track: at <see cref="Time"/> seconds the channel has <see cref="Value"/>
/// (a local position, local Euler angles in degrees, or a local scale). <see cref="Ease"/> shapes
/// the stretch that arrives at this key from the one before; unset means linear.
/// </summary>
public readonly record struct TransformKey(float Time, Vector3 Value, Ease Ease = Ease.Linear);

/// <summary>
/// Keys of one channel of one transform: the animator's own object when <see cref="Path"/> is
/// empty, else the child found by that path ("Rig/Head"). Read-only once made.
/// </summary>
public sealed class TransformTrack
{
    private readonly float[] times;
    private readonly Vector3[] vectors;
    private readonly Quaternion[] rotations;
    private readonly Ease[] eases;

    internal TransformTrack(string path, TransformChannel channel, ReadOnlySpan<TransformKey> keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A track needs at least one key.", nameof(keys));
        }

        Path = path;
        Channel = channel;
        times = new float[keys.Length];
        vectors = new Vector3[keys.Length];
        rotations = new Quaternion[keys.Length];
        eases = new Ease[keys.Length];
        var last = float.NegativeInfinity;
        for (var i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            if (!(k.Time >= last) || float.IsInfinity(k.Time))
            {
                throw new ArgumentException($"Track '{path}' {channel}: key times must be finite and in order ({k.Time} after {last}).", nameof(keys));
            }

            last = k.Time;
            times[i] = k.Time;
            vectors[i] = k.Value;
            rotations[i] = Mathx.Euler(k.Value);
            eases[i] = k.Ease == Ease.Unset ? Ease.Linear : k.Ease;
        }
    }

    /// <summary>Path of the driven child below the animator's object; empty for the object itself.</summary>
    public string Path { get; }

    public TransformChannel Channel { get; }

    public int KeyCount => times.Length;

    /// <summary>Time of the last key.</summary>
    public float EndTime => times[^1];

    /// <summary>The position or scale at <paramref name="time"/> (held before the first and after the last key).</summary>
    public Vector3 SampleVector(float time)
    {
        var i = Segment(time, out var u);
        return u <= 0f ? vectors[i] : Vector3.Lerp(vectors[i], vectors[i + 1], u);
    }

    /// <summary>The rotation at <paramref name="time"/>, along the shorter arc between keys.</summary>
    public Quaternion SampleRotation(float time)
    {
        var i = Segment(time, out var u);
        return u <= 0f ? rotations[i] : Quaternion.Normalize(Quaternion.Slerp(rotations[i], rotations[i + 1], u));
    }

    // The key a time falls after and the eased fraction towards the next one (0 when held).
    private int Segment(float time, out float u)
    {
        u = 0f;
        var n = times.Length;
        if (n == 1 || time <= times[0])
        {
            return 0;
        }

        if (time >= times[n - 1])
        {
            return n - 1;
        }

        var i = 0;
        while (times[i + 1] <= time)
        {
            i++;
        }

        var span = times[i + 1] - times[i];
        u = span > 0f ? Easing.Evaluate(eases[i + 1], (time - times[i]) / span) : 1f;
        return i;
    }
}

/// <summary>
/// A named animation of transforms: tracks of keys for positions, rotations and scales of the
/// animator's object and its children. A clip that loops wraps at <see cref="Length"/>; one that
/// does not holds its last pose and ends there. Build it with the fluent track methods, then share
/// it freely: the animator only reads it.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<TransformTrack> tracks = [];
    private float length;
    private bool lengthSet;

    public AnimationClip(string name, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Whether the clip starts again at its end.</summary>
    public bool Loop { get; }

    /// <summary>Seconds; the last key of any track unless set with <see cref="WithLength"/>.</summary>
    public float Length => length;

    public IReadOnlyList<TransformTrack> Tracks => tracks;

    /// <summary>Keys for the local position of the object at <paramref name="path"/> (empty: the animator's own).</summary>
    public AnimationClip Position(string path, params ReadOnlySpan<TransformKey> keys) => Add(path, TransformChannel.Position, keys);

    /// <summary>Keys for the local rotation (Euler degrees) of the object at <paramref name="path"/>.</summary>
    public AnimationClip Rotation(string path, params ReadOnlySpan<TransformKey> keys) => Add(path, TransformChannel.Rotation, keys);

    /// <summary>Keys for the local scale of the object at <paramref name="path"/>.</summary>
    public AnimationClip Scale(string path, params ReadOnlySpan<TransformKey> keys) => Add(path, TransformChannel.Scale, keys);

    /// <summary>Sets the length (for a loop that rests after its last key, say); never below 0.</summary>
    public AnimationClip WithLength(float seconds)
    {
        length = float.IsNaN(seconds) || seconds < 0f ? 0f : seconds;
        lengthSet = true;
        return this;
    }

    private AnimationClip Add(string path, TransformChannel channel, ReadOnlySpan<TransformKey> keys)
    {
        path ??= string.Empty;
        for (var i = 0; i < tracks.Count; i++)
        {
            if (tracks[i].Channel == channel && string.Equals(tracks[i].Path, path, StringComparison.Ordinal))
            {
                throw new ArgumentException($"Clip '{Name}' already has a {channel} track for '{path}'.", nameof(path));
            }
        }

        var track = new TransformTrack(path, channel, keys);
        tracks.Add(track);
        if (!lengthSet)
        {
            length = MathF.Max(length, track.EndTime);
        }

        return this;
    }
}
