using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Core;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Runner;

/// <summary>How an enemy top's level compares with the player's.</summary>
public enum LevelBand
{
    /// <summary>Level 1, or more than 20 below the player: beaten at once.</summary>
    Weak,

    /// <summary>From 20 below to 19 above the player: three hits beat it.</summary>
    Even,

    /// <summary>20 or more above the player: it knocks the player back.</summary>
    Strong,
}

/// <summary>The level bands that decide every fight and colour every enemy label.</summary>
public static class LevelBands
{
    /// <summary>Width of the even band on each side of the player level.</summary>
    public const int Gap = 20;

    /// <summary>The band of an enemy of level <paramref name="enemyLevel"/> against a player of level <paramref name="playerLevel"/>.</summary>
    public static LevelBand Of(int playerLevel, int enemyLevel)
    {
        long l = playerLevel;
        if (enemyLevel == 1 || enemyLevel < l - Gap)
        {
            return LevelBand.Weak;
        }

        return enemyLevel >= l + Gap ? LevelBand.Strong : LevelBand.Even;
    }
}

/// <summary>Physics layers and tags the contacts use.</summary>
public static class ContactLayers
{
    /// <summary>Beaten tops move to this layer, which never touches the player.</summary>
    public const int Beaten = 13;

    /// <summary>Name of the beaten layer.</summary>
    public const string BeatenName = "Beaten";

    /// <summary>Keeps beaten tops from touching the player's layer.</summary>
    public static void SetUp(Runtime runtime, int playerLayer)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var physics = runtime.Physics;
        if (physics.LayerToName(Beaten).Length == 0 && physics.NameToLayer(BeatenName) < 0)
        {
            physics.SetLayerName(Beaten, BeatenName);
        }

        physics.IgnoreLayerCollision(Beaten, playerLayer);
    }
}

/// <summary>Taking a gem: shared by the player's contacts and thrown objects.</summary>
public static class GemPickup
{
    /// <summary>Switches the gem's collider and look off and stops its idle motion.</summary>
    public static void Disable(GameObject gem)
    {
        var collider = gem.GetComponent<Collider>();
        if (collider != null)
        {
            collider.Enabled = false;
        }

        var renderer = gem.GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            renderer.Enabled = false;
        }

        gem.Transform.KillAnimations();
        var spin = gem.GetComponent<RotateOverTime>();
        if (spin != null)
        {
            spin.Enabled = false;
        }
    }

    /// <summary>Hands every child of the gem's first child (its pieces) to the controller's burst.</summary>
    public static void Burst(EX_GameManager gm, GameObject gem)
    {
        var t = gem.Transform;
        if (t.ChildCount == 0)
        {
            return;
        }

        var pieces = t.GetChild(0);
        for (var i = pieces.ChildCount - 1; i >= 0; i--)
        {
            gm.TakeGem(pieces.GetChild(i).GameObject);
        }
    }
}

/// <summary>The tunable parameters as the contacts read them.</summary>
public static class ContactTuning
{
    /// <summary>The scene's tuning (or the built-in defaults when there is none) over the settings store.</summary>
    public static TuningReader Read(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var dp = Singleton<DPManager>.Instance ?? runtime.StateFor<Defaults>().Manager;
        return new TuningReader(runtime.Store, dp);
    }

    /// <summary>
    /// A fresh tuning manager, made once per runtime for scenes that have none (a bare level):
    /// it is mutable, so it is never shared between runtimes.
    /// </summary>
    private sealed class Defaults
    {
        public DPManager Manager { get; } = new();
    }
}

/// <summary>Finds the scene's managers without making new ones (a bare level, as in tests, has none).</summary>
public static class RunnerRefs
{
    /// <summary>The game controller of the running game, or null when the scene has none.</summary>
    public static EX_GameManager? Controller(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var known = runtime.StateFor<SingletonState<EX_GameManager>>().m_Instance;
        return known != null ? known : runtime.FindObjectOfType<EX_GameManager>();
    }
}
