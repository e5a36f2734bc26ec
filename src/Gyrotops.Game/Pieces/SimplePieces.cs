using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Game.Content;

namespace Gyrotops.Game.Pieces;

/// <summary>A gem; its first child holds the pieces it bursts into.</summary>
public sealed class Gems : Component
{
    /// <summary>Set when the magnet area pulled the gem in.</summary>
    public bool MagnetArea;
}

/// <summary>Take-off or landing edge of a ramp.</summary>
public sealed class JumpRamp : Component
{
    /// <summary>Height step of the ramp: positive rises, zero or negative drops.</summary>
    public float JumpY;
}

/// <summary>A portal gate leading into a bonus area.</summary>
public sealed class PortalGate : Component
{
    /// <summary>Player level needed to enter without the entry offer.</summary>
    public float PortalLevel;

    /// <summary>The bonus area; its children 1..n−1 are alternative layouts (child 0 is the floor).</summary>
    public GameObject? Platform;

    /// <summary>Where the top and camera arrive.</summary>
    public Transform? PlatformStartPos;

    /// <summary>Sky of the bonus area.</summary>
    public SkyColors? PortalSkybox;

    /// <summary>Fog colour of the bonus area.</summary>
    public Color PortalFog;
}

/// <summary>The exit of a bonus area: which claim screen it opens (gems first).</summary>
public sealed class PortalEnd : Component
{
    public bool gemClaim;

    public bool TicketClaim;
}

/// <summary>A road offer top; the offer flow fills in the offered top.</summary>
public sealed class GTOffer : Component
{
    /// <summary>Id of the common top on offer.</summary>
    public int OfferGtID;

    /// <summary>Prepares the offered top at run start (still to come with the top offer).</summary>
    public void SetOffer()
    {
    }
}

/// <summary>Turns its object every frame.</summary>
public sealed class RotateOverTime : Component
{
    /// <summary>Degrees per second about each local axis.</summary>
    public Vector3 rotationDirection;

    /// <summary>Kept for the level data; nothing reads it.</summary>
    public float smooth;

    protected override void Update()
    {
        var step = rotationDirection * Time.DeltaTime;
        if (step != Vector3.Zero)
        {
            Transform.Rotate(step);
        }
    }
}
