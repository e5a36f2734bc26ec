using Gyrotops.Engine;

namespace Gyrotops.Game.Core;

/// <summary>
/// Owns the game's delayed calls: "after N s" anywhere in the game is a one-shot timer of
/// N seconds of scaled game time made here. Sets the target frame rate when created.
/// </summary>
/// <remarks>
/// The calls belong to the time manager: a manager placed in the scene takes its pending calls
/// with it when the scene unloads; one created on demand survives loads, and so do its calls.
/// </remarks>
public sealed class EX_TimeManager : Singleton<EX_TimeManager>
{
    /// <summary>The frame rate the game aims for.</summary>
    public const int TargetFrameRate = 60;

    protected override void Awake() => Runtime.Clock.TargetFrameRate = TargetFrameRate;

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of scaled game time; an id lets it be cancelled.</summary>
    public DelayedCallHandle DelayedCall(float seconds, Action action, string? id = null) =>
        Runtime.Timers.After(seconds, action, id, realTime: false, owner: this);

    /// <summary>Cancels every pending delayed call with this id; returns how many there were.</summary>
    public int Cancel(string id)
    {
        return Runtime.Timers.Cancel(id) + Runtime.Animations.Kill(id);
    }
}
