using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Game.Core;

namespace Gyrotops.Game.Runner;

/// <summary>The tilt frame a top stands in to follow the road's slope (the runner's, the boss fight's and the boss's).</summary>
internal static class GroundFrame
{
    /// <summary>Keeps the frame's roll within ±35 degrees; the frame is left alone when it is already inside.</summary>
    public static void ClampRoll(Transform? frame)
    {
        if (frame == null)
        {
            return;
        }

        var e = frame.EulerAngles;
        var z = GameManager<EX_GameManager>.ClampAngle(e.Z, -35f, 35f);
        if (z != e.Z)
        {
            frame.EulerAngles = new Vector3(e.X, e.Y, z);
        }
    }
}
