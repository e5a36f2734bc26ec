using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Game.Content;
using Gyrotops.Game.Core;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Tuning;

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

/// <summary>
/// A road offer top: a still-locked common top standing on the road. It registers itself with
/// the game controller, which asks it to place the offer when the run starts.
/// </summary>
public sealed class GTOffer : Component
{
    /// <summary>Id of the common top on offer (1 or more once placed).</summary>
    public int OfferGtID;

    /// <summary>One display model per common top: entry id − 1 for top id (may be empty).</summary>
    public List<GameObject?> GtList = [];

    /// <summary>The candidates found by the last <see cref="SetOffer"/>: common tops still locked, in id order.</summary>
    public List<int> unlockedGtList = [];

    protected override void Awake()
    {
        // Find the controller without making one: a level may be built with no game around it.
        var gm = Gyrotops.Game.Runner.RunnerRefs.Controller(Runtime);
        if (gm != null)
        {
            gm.OfferGt = GameObject;
        }
    }

    /// <summary>
    /// Picks a locked common top at random and shows its model; hides the whole offer when every
    /// common top is owned or the level is not an offer level ("GtOfferFirstLevel", "GtOfferLevelGap").
    /// </summary>
    public void SetOffer()
    {
        var store = Runtime.Store;
        unlockedGtList.Clear();
        for (var i = 1; i < CommonTopCount(Runtime); i++)
        {
            if (store.GetInt(SettingsKeys.Unlocked(0, i), 0) == 0)
            {
                unlockedGtList.Add(i);
            }
        }

        if (unlockedGtList.Count == 0)
        {
            GameObject.SetActive(false);
            return;
        }

        OfferGtID = unlockedGtList[Runtime.Random.Next(unlockedGtList.Count)];
        for (var i = 0; i < GtList.Count; i++)
        {
            if (GtList[i] is { } model && model != null)
            {
                model.SetActive(i == OfferGtID - 1);
            }
        }

        var dp = Singleton<DPManager>.Instance;
        var level = CurrentLevel.Number(Runtime) + 1;
        var onOfferLevel = dp is not null
            ? dp.Effective.IsTopOfferLevel(level)
            : LevelRules.IsOn(level, store.GetInt(SettingsKeys.GtOfferFirstLevel, 4), store.GetInt(SettingsKeys.GtOfferLevelGap, 5));
        if (!onOfferLevel)
        {
            GameObject.SetActive(false);
        }
    }

    // The player's common top list; without a player the offer has nothing to stand for.
    private static int CommonTopCount(Runtime runtime)
    {
        var gm = Gyrotops.Game.Runner.RunnerRefs.Controller(runtime);
        var player = gm != null && gm.player != null ? gm.player.GetComponent<PlayerB>() : null;
        return player != null ? player.gyrotops.Count : 0;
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
