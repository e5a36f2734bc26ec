using System.Numerics;
using Gyrotops.Engine.Animation;

namespace Gyrotops.Game.Visuals;

/// <summary>
/// Motion shapes for figure clips, each one track of one channel of one object (by path below
/// the animator): loops that swing between a rest value and a peak, and strikes that wind up,
/// hit and settle back. Creature figures use them; boss tops and arena figures can build their
/// own clips from the same shapes.
/// </summary>
public static class ClipKit
{
    /// <summary>
    /// A loop of <paramref name="period"/> seconds: rest, then <paramref name="peak"/> halfway, then
    /// rest again, eased in and out (a breath, a bob, a sway).
    /// </summary>
    public static AnimationClip Swing(this AnimationClip clip, string path, TransformChannel channel, Vector3 rest, Vector3 peak, float period)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Add(clip, path, channel,
            new TransformKey(0f, rest),
            new TransformKey(period * 0.5f, peak, Ease.InOutSine),
            new TransformKey(period, rest, Ease.InOutSine));
    }

    /// <summary>
    /// A strike: from rest to <c>windUp</c> by <c>windUpAt</c> seconds (eased
    /// in and out), snapping to <c>hit</c> by <c>hitAt</c> (with a little
    /// overshoot), held until <c>holdUntil</c>, then back to rest by <c>end</c>.
    /// </summary>
    public static AnimationClip Strike(
        this AnimationClip clip,
        string path,
        TransformChannel channel,
        Vector3 rest,
        Vector3 windUp,
        Vector3 hit,
        StrikeTiming timing)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Add(clip, path, channel,
            new TransformKey(0f, rest),
            new TransformKey(timing.WindUpAt, windUp, Ease.InOutSine),
            new TransformKey(timing.HitAt, hit, Ease.OutBack),
            new TransformKey(timing.HoldUntil, hit),
            new TransformKey(timing.End, rest, Ease.InOutQuad));
    }

    /// <summary>A squash and stretch of a scale: squat on the wind-up, stretch on the hit.</summary>
    public static AnimationClip SquashStretch(this AnimationClip clip, string path, Vector3 rest, float amount, StrikeTiming timing)
    {
        var squash = rest * new Vector3(1f + amount, 1f - amount, 1f + amount);
        var stretch = rest * new Vector3(1f - (amount * 0.6f), 1f + (amount * 0.8f), 1f - (amount * 0.6f));
        return clip.Strike(path, TransformChannel.Scale, rest, squash, stretch, timing);
    }

    private static AnimationClip Add(AnimationClip clip, string path, TransformChannel channel, params ReadOnlySpan<TransformKey> keys) => channel switch
    {
        TransformChannel.Position => clip.Position(path, keys),
        TransformChannel.Rotation => clip.Rotation(path, keys),
        _ => clip.Scale(path, keys),
    };
}

/// <summary>When a strike winds up, hits, holds and is back at rest (seconds from the clip's start, in order).</summary>
public readonly record struct StrikeTiming(float WindUpAt, float HitAt, float HoldUntil, float End)
{
    /// <summary>The creatures' strike: a quarter-second wind-up, a fast hit, back by 0.9 s.</summary>
    public static StrikeTiming Creature { get; } = new(0.25f, 0.36f, 0.55f, 0.9f);
}
