using System.Numerics;
using Gyrotops.Engine;

namespace Gyrotops.Game.Runner;

/// <summary>
/// Eases its object (the camera rig) toward a target each physics step: x and y by
/// <see cref="smoothedSpeed"/>, z twice as fast so the camera keeps up with the run.
/// Switch it off (<see cref="Component.Enabled"/>) to hold the camera still.
/// </summary>
public sealed class CameraFollow : Component
{
    /// <summary>The transform followed.</summary>
    public Transform? target;

    /// <summary>Share of the distance covered each physics step (z: twice this).</summary>
    public float smoothedSpeed = 0.125f;

    /// <summary>One easing step toward the target.</summary>
    protected override void FixedUpdate()
    {
        if (target == null)
        {
            return;
        }

        var p = Transform.Position;
        var t = target.Position;
        var s = smoothedSpeed;
        Transform.Position = new Vector3(Mathx.Lerp(p.X, t.X, s), Mathx.Lerp(p.Y, t.Y, s), Mathx.Lerp(p.Z, t.Z, 2f * s));
    }
}
