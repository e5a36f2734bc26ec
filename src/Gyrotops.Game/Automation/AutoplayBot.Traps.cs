using System.Numerics;
using Gyrotops.Engine.Physics;
using Gyrotops.Game.Pieces;

namespace Gyrotops.Game.Automation;

/// <summary>
/// Traps as a player reads them: a sliding trap is dangerous over the whole stretch it slides
/// across, not only where it happens to be when first seen; a turning one all round its pivot.
/// </summary>
public sealed partial class AutoplayBot
{
    // Room the top needs beside a trap's edge, and the reach of a turning trap (a hammer's swing).
    private const float TrapMargin = 0.75f;
    private const float SwingReach = 2.2f;
    private const float TrapWeight = 20f;

    private readonly List<TrapSweep> trapSweeps = [];

    // Once a scene: each trap's sideways range from where it starts and the moves of its cycle.
    private void CollectTrapSweeps()
    {
        trapSweeps.Clear();
        for (var i = 0; i < traps.Count; i++)
        {
            var t = traps[i];
            if (t == null || t.GameObject.Tag == CourseTags.Fall)
            {
                continue;
            }

            var x0 = t.Transform.Position.X;
            var at = 0f;
            var lo = 0f;
            var hi = 0f;
            var turns = false;
            for (var k = 0; k < t.Phases.Count; k++)
            {
                var phase = t.Phases[k];
                if (phase.mode == mode.move)
                {
                    at += phase.vector.X;
                    lo = MathF.Min(lo, at);
                    hi = MathF.Max(hi, at);
                }
                else if (phase.mode == mode.rotate)
                {
                    turns = true;
                }
            }

            var reach = SwingReach;
            if (!turns && t.GetComponent<BoxCollider>() is { } box)
            {
                reach = (box.Size.X * MathF.Abs(t.Transform.LossyScale.X) / 2f) + TrapMargin;
            }

            trapSweeps.Add(new TrapSweep(t, x0 + lo - reach, x0 + hi + reach));
        }
    }

    // Once a frame: each trap ahead adds a band piece over the whole stretch it sweeps.
    private void GatherTrapSweeps(Vector3 p)
    {
        for (var i = 0; i < trapSweeps.Count; i++)
        {
            var s = trapSweeps[i];
            if (s.Trap == null || !s.Trap.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var dz = s.Trap.Transform.Position.Z - p.Z;
            if (dz < -1.5f || dz > LookAhead)
            {
                continue;
            }

            ahead.Add(new Piece(0f, 0f, 1f - (MathF.Max(dz, 0f) / (LookAhead * 1.5f)), -TrapWeight) { Band = true, MinX = s.MinX, MaxX = s.MaxX });
        }
    }

    private readonly record struct TrapSweep(Traps Trap, float MinX, float MaxX);
}
