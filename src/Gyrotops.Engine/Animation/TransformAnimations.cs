using System.Numerics;

namespace Gyrotops.Engine.Animation;

/// <summary>
/// Animations of a <see cref="Transform"/>: moves, rotations, scales, punches, shakes and jumps.
/// They run on the animation system of the transform's runtime (else <see cref="Runtime.Current"/>)
/// with the transform as target, so <c>Kill(transform)</c> stops them and destroying the object
/// ends them quietly. Punches and shakes work on local values and always end where they started.
/// </summary>
public static class TransformAnimations
{
    private static readonly Func<object, Vector3> GetPosition = static o => ((Transform)o).Position;
    private static readonly Action<object, Vector3> SetPosition = static (o, v) => ((Transform)o).Position = v;
    private static readonly Func<object, Vector3> GetLocalPosition = static o => ((Transform)o).LocalPosition;
    private static readonly Action<object, Vector3> SetLocalPosition = static (o, v) => ((Transform)o).LocalPosition = v;
    private static readonly Func<object, Vector3> GetLocalScale = static o => ((Transform)o).LocalScale;
    private static readonly Action<object, Vector3> SetLocalScale = static (o, v) => ((Transform)o).LocalScale = v;

    private static readonly Func<object, float>[] GetWorldAxis =
    [
        static o => ((Transform)o).Position.X,
        static o => ((Transform)o).Position.Y,
        static o => ((Transform)o).Position.Z,
    ];

    private static readonly Action<object, float>[] SetWorldAxis =
    [
        static (o, v) => { var t = (Transform)o; var p = t.Position; p.X = v; t.Position = p; },
        static (o, v) => { var t = (Transform)o; var p = t.Position; p.Y = v; t.Position = p; },
        static (o, v) => { var t = (Transform)o; var p = t.Position; p.Z = v; t.Position = p; },
    ];

    private static readonly Func<object, float>[] GetLocalAxis =
    [
        static o => ((Transform)o).LocalPosition.X,
        static o => ((Transform)o).LocalPosition.Y,
        static o => ((Transform)o).LocalPosition.Z,
    ];

    private static readonly Action<object, float>[] SetLocalAxis =
    [
        static (o, v) => { var t = (Transform)o; var p = t.LocalPosition; p.X = v; t.LocalPosition = p; },
        static (o, v) => { var t = (Transform)o; var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; },
        static (o, v) => { var t = (Transform)o; var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; },
    ];

    private static readonly Func<object, float>[] GetScaleAxis =
    [
        static o => ((Transform)o).LocalScale.X,
        static o => ((Transform)o).LocalScale.Y,
        static o => ((Transform)o).LocalScale.Z,
    ];

    private static readonly Action<object, float>[] SetScaleAxis =
    [
        static (o, v) => { var t = (Transform)o; var s = t.LocalScale; s.X = v; t.LocalScale = s; },
        static (o, v) => { var t = (Transform)o; var s = t.LocalScale; s.Y = v; t.LocalScale = s; },
        static (o, v) => { var t = (Transform)o; var s = t.LocalScale; s.Z = v; t.LocalScale = s; },
    ];

    /// <summary>The animation system this transform's animations run on.</summary>
    public static AnimationSystem Animations(this Transform transform) => AnimationSystem.For(transform.GameObject);

    // ----- Moves -----

    /// <summary>Moves to a world position.</summary>
    public static ValueTween<Vector3> MoveTo(this Transform transform, Vector3 end, float duration) =>
        transform.Animations().To(transform, GetPosition, SetPosition, end, duration);

    /// <summary>Moves to a local position.</summary>
    public static ValueTween<Vector3> LocalMoveTo(this Transform transform, Vector3 end, float duration) =>
        transform.Animations().To(transform, GetLocalPosition, SetLocalPosition, end, duration);

    /// <summary>Moves the world x only.</summary>
    public static ValueTween<float> MoveXTo(this Transform transform, float end, float duration) => WorldAxis(transform, 0, end, duration);

    /// <summary>Moves the world y only.</summary>
    public static ValueTween<float> MoveYTo(this Transform transform, float end, float duration) => WorldAxis(transform, 1, end, duration);

    /// <summary>Moves the world z only.</summary>
    public static ValueTween<float> MoveZTo(this Transform transform, float end, float duration) => WorldAxis(transform, 2, end, duration);

    /// <summary>Moves the local x only.</summary>
    public static ValueTween<float> LocalMoveXTo(this Transform transform, float end, float duration) => LocalAxis(transform, 0, end, duration);

    /// <summary>Moves the local y only.</summary>
    public static ValueTween<float> LocalMoveYTo(this Transform transform, float end, float duration) => LocalAxis(transform, 1, end, duration);

    /// <summary>Moves the local z only.</summary>
    public static ValueTween<float> LocalMoveZTo(this Transform transform, float end, float duration) => LocalAxis(transform, 2, end, duration);

    // ----- Rotations -----

    /// <summary>Turns to world Euler angles (degrees) along the shorter arc; relative, it adds them about the object's own axes.</summary>
    public static Tween RotateTo(this Transform transform, Vector3 eulerDegrees, float duration) =>
        Rotation(transform, RotationMode.ToWorld, eulerDegrees, duration);

    /// <summary>Turns to local Euler angles (degrees) along the shorter arc; relative, it adds them about the object's own axes.</summary>
    public static Tween LocalRotateTo(this Transform transform, Vector3 eulerDegrees, float duration) =>
        Rotation(transform, RotationMode.ToLocal, eulerDegrees, duration);

    /// <summary>Adds Euler angles (degrees) about the object's own axes; whole turns (360°) are kept.</summary>
    public static Tween RotateBy(this Transform transform, Vector3 eulerDegrees, float duration) =>
        Rotation(transform, RotationMode.AddOwnAxes, eulerDegrees, duration);

    /// <summary>Adds Euler angles (degrees) about the world axes; whole turns are kept.</summary>
    public static Tween RotateAroundWorld(this Transform transform, Vector3 eulerDegrees, float duration) =>
        Rotation(transform, RotationMode.AddWorldAxes, eulerDegrees, duration);

    /// <summary>Turns the forward axis toward a world point, optionally about the vertical axis only.</summary>
    public static Tween LookAtTo(this Transform transform, Vector3 worldPoint, float duration, bool verticalAxisOnly = false)
    {
        var t = transform.Animations().Rent<RotationTween>();
        t.Setup(transform, RotationMode.LookAt, worldPoint, AnimationSystem.Seconds(duration), verticalAxisOnly);
        return t.SetTarget(transform);
    }

    // ----- Scales -----

    /// <summary>Scales (local scale) to <paramref name="end"/>.</summary>
    public static ValueTween<Vector3> ScaleTo(this Transform transform, Vector3 end, float duration) =>
        transform.Animations().To(transform, GetLocalScale, SetLocalScale, end, duration);

    /// <summary>Scales uniformly to <paramref name="end"/>.</summary>
    public static ValueTween<Vector3> ScaleTo(this Transform transform, float end, float duration) =>
        transform.ScaleTo(new Vector3(end), duration);

    /// <summary>Adds <paramref name="delta"/> to the local scale (relative scale).</summary>
    public static ValueTween<Vector3> ScaleBy(this Transform transform, Vector3 delta, float duration) =>
        transform.ScaleTo(delta, duration).SetRelative();

    /// <summary>Adds <paramref name="delta"/> to every axis of the local scale.</summary>
    public static ValueTween<Vector3> ScaleBy(this Transform transform, float delta, float duration) =>
        transform.ScaleBy(new Vector3(delta), duration);

    /// <summary>Scales the local x only.</summary>
    public static ValueTween<float> ScaleXTo(this Transform transform, float end, float duration) => ScaleAxis(transform, 0, end, duration);

    /// <summary>Scales the local y only.</summary>
    public static ValueTween<float> ScaleYTo(this Transform transform, float end, float duration) => ScaleAxis(transform, 1, end, duration);

    /// <summary>Scales the local z only.</summary>
    public static ValueTween<float> ScaleZTo(this Transform transform, float end, float duration) => ScaleAxis(transform, 2, end, duration);

    // ----- Punches -----

    /// <summary>
    /// Punches the local position by <paramref name="punch"/> and wobbles back: max(2, floor(vibrato × duration))
    /// out-quad segments, each longer than the last, alternating toward −punch × elasticity and +punch with shrinking amplitude.
    /// </summary>
    public static Tween PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, PathChannel.Position, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local rotation by Euler degrees and wobbles back (see <see cref="PunchPosition"/>).</summary>
    public static Tween PunchRotation(this Transform transform, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, PathChannel.Rotation, punchDegrees, duration, vibrato, elasticity);

    /// <summary>Punches the local scale by <paramref name="punch"/> and wobbles back (see <see cref="PunchPosition"/>).</summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, PathChannel.Scale, punch, duration, vibrato, elasticity);

    // ----- Shakes -----

    /// <summary>
    /// Shakes the local position: max(2, floor(vibrato × duration)) linear segments, each turned about
    /// 180° ± up to <paramref name="randomness"/> degrees from the last; with fade-out they lengthen and
    /// shrink to nothing. Snapping rounds to whole units. A duration of 0 or less moves nothing.
    /// </summary>
    public static Tween ShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Shake(transform, PathChannel.Position, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <inheritdoc cref="ShakePosition(Transform, float, float, int, float, bool, bool)"/>
    public static Tween ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Shake(transform, PathChannel.Position, duration, strength, vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees per axis (see <see cref="ShakePosition(Transform, float, float, int, float, bool, bool)"/>).</summary>
    public static Tween ShakeRotation(this Transform transform, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(transform, PathChannel.Rotation, duration, new Vector3(strength), vibrato, randomness, false, fadeOut);

    /// <inheritdoc cref="ShakeRotation(Transform, float, float, int, float, bool)"/>
    public static Tween ShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(transform, PathChannel.Rotation, duration, strength, vibrato, randomness, false, fadeOut);

    // ----- Jumps -----

    /// <summary>
    /// Jumps to a world point: x and z linearly, y rising by <paramref name="power"/> and falling back
    /// <paramref name="jumps"/> times (at least once) on top of an out-quad move to the end height.
    /// Linear unless an ease is set; the ease warps the whole jump.
    /// </summary>
    public static Tween JumpTo(this Transform transform, Vector3 end, float power, int jumps, float duration) =>
        Jump(transform, false, end, power, jumps, duration);

    /// <summary>Jumps to a local point (see <see cref="JumpTo"/>); jumping to the own local position hops in place.</summary>
    public static Tween LocalJumpTo(this Transform transform, Vector3 end, float power, int jumps, float duration) =>
        Jump(transform, true, end, power, jumps, duration);

    // ----- Lookups -----

    /// <summary>Kills this transform's animations (optionally completing them first). Returns how many.</summary>
    public static int KillAnimations(this Transform transform, bool complete = false) => transform.Animations().Kill(transform, complete);

    /// <summary>Completes this transform's finite animations. Returns how many.</summary>
    public static int CompleteAnimations(this Transform transform) => transform.Animations().Complete(transform);

    /// <summary>True while any animation of this transform is running.</summary>
    public static bool IsAnimating(this Transform transform) => transform.Animations().IsPlaying(transform);

    private static ValueTween<float> WorldAxis(Transform t, int axis, float end, float duration) =>
        t.Animations().To(t, GetWorldAxis[axis], SetWorldAxis[axis], end, duration);

    private static ValueTween<float> LocalAxis(Transform t, int axis, float end, float duration) =>
        t.Animations().To(t, GetLocalAxis[axis], SetLocalAxis[axis], end, duration);

    private static ValueTween<float> ScaleAxis(Transform t, int axis, float end, float duration) =>
        t.Animations().To(t, GetScaleAxis[axis], SetScaleAxis[axis], end, duration);

    private static RotationTween Rotation(Transform transform, RotationMode mode, Vector3 euler, float duration)
    {
        var t = transform.Animations().Rent<RotationTween>();
        t.Setup(transform, mode, euler, AnimationSystem.Seconds(duration));
        return t.SetTarget(transform);
    }

    private static OffsetPathTween Punch(Transform transform, PathChannel channel, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var t = transform.Animations().Rent<OffsetPathTween>();
        t.SetupPunch(transform, channel, punch, AnimationSystem.Seconds(duration), vibrato, elasticity);
        return t.SetTarget(transform);
    }

    private static OffsetPathTween Shake(Transform transform, PathChannel channel, float duration, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        var system = transform.Animations();
        var t = system.Rent<OffsetPathTween>();
        t.SetupShake(transform, channel, AnimationSystem.Seconds(duration), strength, vibrato, randomness, snapping, fadeOut, system.Random);
        return t.SetTarget(transform);
    }

    private static JumpTween Jump(Transform transform, bool local, Vector3 end, float power, int jumps, float duration)
    {
        var t = transform.Animations().Rent<JumpTween>();
        t.Setup(transform, local, end, power, jumps, AnimationSystem.Seconds(duration));
        return t.SetTarget(transform);
    }
}
