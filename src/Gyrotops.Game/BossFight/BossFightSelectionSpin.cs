using System.Numerics;
using Gyrotops.Engine;

namespace Gyrotops.Game.BossFight;

/// <summary>Keeps a top spinning on its podium of the selection screen.</summary>
public sealed class BossFightSelectionSpin : Component
{
    /// <summary>Degrees per second about the vertical axis.</summary>
    public float DegreesPerSecond = 540f;

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, (e.Y + (DegreesPerSecond * Time.DeltaTime)) % 360f, e.Z);
    }
}
