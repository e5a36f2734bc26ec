using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;

namespace Gyrotops.Game.Pieces;

#pragma warning disable CS8981 // the level data names the phase kinds in lower case

/// <summary>What one trap phase does.</summary>
public enum mode
{
    rotate = 0,
    move = 1,
    explode = 2,
}

#pragma warning restore CS8981

/// <summary>One step of a trap's cycle.</summary>
public sealed record Phase
{
    public mode mode;

    /// <summary>Rotation in degrees (about the world axes) or offset in units.</summary>
    public Vector3 vector;

    /// <summary>Duration in seconds.</summary>
    public float time;

    /// <summary>Ease by stored index (0 unset, 1 linear, …).</summary>
    public int easeType;

    /// <summary>Pause after the phase, seconds.</summary>
    public float delay;
}

/// <summary>
/// A piece that moves or turns through its phases in order, for ever, from <see cref="startDelay"/>
/// on. A move goes to the position at the phase's start plus its vector; a turn adds its vector
/// about the world axes. An <see cref="mode.explode"/> phase starts nothing, so the cycle stops there.
/// </summary>
public sealed class Traps : Component
{
    public List<Phase> Phases = [];

    /// <summary>Seconds before the first phase.</summary>
    public float startDelay;

    /// <summary>Index of the next phase.</summary>
    public int phaseCount;

    private Action? phaseController;
    private Action? phaseEnded;
    private float pendingDelay;

    protected override void Start()
    {
        phaseController = PhaseController;
        phaseEnded = PhaseEnded;
        if (startDelay > 0f)
        {
            Runtime.Timers.After(startDelay, StartCycle, owner: GameObject);
        }
        else
        {
            StartCycle();
        }
    }

    private void StartCycle()
    {
        if (Phases.Count > 0)
        {
            PhaseController();
        }
    }

    /// <summary>Runs the next phase, wrapping to the first after the last.</summary>
    public void PhaseController()
    {
        if (this == null || Phases.Count == 0)
        {
            return;
        }

        if (phaseCount >= Phases.Count)
        {
            phaseCount = 0;
        }

        var phase = Phases[phaseCount];
        phaseCount++;
        RunPhase(phase);
    }

    /// <summary>Starts one phase; when it ends (and its delay has passed) the next one runs.</summary>
    public void RunPhase(Phase phase)
    {
        ArgumentNullException.ThrowIfNull(phase);
        phaseController ??= PhaseController;
        phaseEnded ??= PhaseEnded;
        Easing.TryFromIndex(phase.easeType, out var ease);
        Tween tween;
        switch (phase.mode)
        {
            case mode.move:
                tween = Transform.MoveTo(Transform.Position + phase.vector, phase.time).SetEase(ease);
                break;
            case mode.rotate:
                tween = Transform.RotateAroundWorld(phase.vector, phase.time).SetEase(ease);
                break;
            default:
                return; // explode: the cycle stops here
        }

        pendingDelay = phase.delay;
        tween.OnComplete(phaseEnded);
    }

    private void PhaseEnded()
    {
        if (this == null)
        {
            return;
        }

        if (pendingDelay > 0f)
        {
            Runtime.Timers.After(pendingDelay, phaseController!, owner: GameObject);
        }
        else
        {
            PhaseController();
        }
    }

    protected override void OnCloned(Component original)
    {
        phaseController = null;
        phaseEnded = null;
    }
}
