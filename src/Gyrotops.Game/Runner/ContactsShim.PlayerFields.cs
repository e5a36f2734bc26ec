using Gyrotops.Engine;

namespace Gyrotops.Game.Runner;

// TEMPORARY — delete at merge: the movement code declares these fields of the top in PlayerB.cs.
// They are here only so the contact handler builds before the movement code lands.
public sealed partial class PlayerB
{
    /// <summary>Forward speed in units per second.</summary>
    public float currentSpeed = 30f;

    /// <summary>A knock-back after bumping a much stronger enemy is running.</summary>
    public bool hitEnemy;

    /// <summary>Speed of the current knock-back (backwards) or dash (forwards).</summary>
    public float hitForce;

    /// <summary>A dash pad boost is running.</summary>
    public bool DashMode;

    /// <summary>The throw attack may start.</summary>
    public bool canThrowGtSkill = true;

    /// <summary>A hologram creature attack is showing.</summary>
    public bool holoActive;

    /// <summary>UI canvas the flying ticket icon is spawned under.</summary>
    public Transform? CanvasT;

    /// <summary>Template of the flying ticket icon.</summary>
    public GameObject? TicketTemplate;

    /// <summary>Where the flying ticket icon goes (the ticket counter).</summary>
    public Transform? TicketMovePos;
}
