using System.Numerics;
using Gyrotops.Engine;

namespace Gyrotops.Game.Visuals;

/// <summary>
/// Keeps an object turned the way <see cref="Frame"/> faces, whatever its parents do: the
/// hologram creature rides on the spinning top but faces down the road, so its strike reads.
/// </summary>
public sealed class HoldHeading : Component
{
    /// <summary>The frame whose rotation the object keeps; without one the object is left alone.</summary>
    public Transform? Frame;

    /// <summary>A turn on top of the frame's (local to it).</summary>
    public Quaternion Offset = Quaternion.Identity;

    /// <summary>When set, the object also keeps this place in the frame's space (so it does not orbit with a spinning parent).</summary>
    public Vector3? Place;

    protected override void LateUpdate()
    {
        if (Frame != null)
        {
            Transform.Rotation = Frame.Rotation * Offset;
            if (Place is { } place)
            {
                Transform.Position = Frame.Position + Vector3.Transform(place * Frame.LossyScale, Frame.Rotation);
            }
        }
    }
}
