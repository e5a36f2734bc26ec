using System.Numerics;
using Gyrotops.Engine.Animation;

namespace Gyrotops.Game.Visuals;

/// <summary>
/// The clips of a rigged creature figure: a looping idle (breathing, a slow bob, a nod, limbs and
/// tail stirring) and a strike on the "Attack" trigger (the body rears back squashed, then lunges
/// forward stretched while the head snaps down and the limbs slash forward), which then settles
/// back into the idle. Movements scale with the figure's height.
/// </summary>
public static class CreatureClips
{
    public const string IdleState = "Idle";
    public const string AttackState = "Attack";

    /// <summary>Seconds of one idle cycle.</summary>
    public const float IdlePeriod = 1.6f;

    /// <summary>Cross-fade into the strike (it must read at once).</summary>
    public const float AttackFade = 0.06f;

    /// <summary>Cross-fade from the strike back into the idle.</summary>
    public const float SettleFade = 0.2f;

    /// <summary>The controller of a figure with these segments, <paramref name="height"/> units tall.</summary>
    public static AnimatorController Controller(string name, IReadOnlyList<CreatureSegment> segments, float height)
    {
        ArgumentNullException.ThrowIfNull(segments);
        var idle = new AnimationClip(name + " idle", loop: true);
        var attack = new AnimationClip(name + " attack");
        var t = StrikeTiming.Creature;
        var root = CreatureFactory.PathOf(CreatureBone.Body);

        idle.Swing(root, TransformChannel.Scale, Vector3.One, new Vector3(0.98f, 1.045f, 0.98f), IdlePeriod)
            .Swing(root, TransformChannel.Position, Vector3.Zero, new Vector3(0f, 0.04f * height, 0f), IdlePeriod);
        attack.SquashStretch(root, Vector3.One, 0.16f, t)
            .Strike(root, TransformChannel.Position, Vector3.Zero, new Vector3(0f, 0f, -0.12f * height), new Vector3(0f, 0.06f * height, 0.38f * height), t)
            .Strike(root, TransformChannel.Rotation, Vector3.Zero, new Vector3(-12f, 0f, 0f), new Vector3(16f, 0f, 0f), t);

        foreach (var s in segments)
        {
            var path = s.Path;
            var p = s.Pivot;
            switch (s.Bone)
            {
                case CreatureBone.Head:
                    idle.Swing(path, TransformChannel.Rotation, Vector3.Zero, new Vector3(-7f, 9f, 0f), IdlePeriod);
                    attack.Strike(path, TransformChannel.Rotation, Vector3.Zero, new Vector3(-32f, 0f, 0f), new Vector3(34f, 0f, 0f), t)
                        .Strike(path, TransformChannel.Position, p, p + new Vector3(0f, 0.02f * height, -0.06f * height), p + new Vector3(0f, -0.02f * height, 0.16f * height), t);
                    break;
                case CreatureBone.LimbLeft:
                case CreatureBone.LimbRight:
                    {
                        // The left limb lifts with a turn about -z, the right about +z; both slash forward.
                        var side = s.Bone == CreatureBone.LimbLeft ? -1f : 1f;
                        idle.Swing(path, TransformChannel.Rotation, Vector3.Zero, new Vector3(-6f, 0f, 12f * side), IdlePeriod);
                        attack.Strike(path, TransformChannel.Rotation, Vector3.Zero, new Vector3(35f, 0f, 40f * side), new Vector3(-85f, 0f, -12f * side), t);
                        break;
                    }

                case CreatureBone.Tail:
                    idle.Rotation(path,
                        new TransformKey(0f, Vector3.Zero),
                        new TransformKey(IdlePeriod * 0.25f, new Vector3(0f, 18f, 0f), Ease.InOutSine),
                        new TransformKey(IdlePeriod * 0.75f, new Vector3(0f, -18f, 0f), Ease.InOutSine),
                        new TransformKey(IdlePeriod, Vector3.Zero, Ease.InOutSine));
                    attack.Strike(path, TransformChannel.Rotation, Vector3.Zero, new Vector3(-20f, 35f, 0f), new Vector3(25f, -40f, 0f), t);
                    break;
                default:
                    break;
            }
        }

        return new AnimatorController(name)
            .AddState(IdleState, idle)
            .AddState(AttackState, attack, next: IdleState, exitFade: SettleFade)
            .AddAnyStateTransition(AttackState, AttackFade, AnimatorCondition.Trigger(CreatureFactory.AttackTrigger));
    }
}
