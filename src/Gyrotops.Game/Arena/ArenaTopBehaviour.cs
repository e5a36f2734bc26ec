using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Game.Runner;

namespace Gyrotops.Game.Arena;

/// <summary>
/// What both arena tops do on their rigid body: steer towards the arena centre while the match
/// runs (with an extra pull after a knock), spin their body, and keep their visual tilted with
/// the bowl under them. <see cref="ArenaPlayerBehaviour"/> adds the knock detection.
/// </summary>
public abstract class ArenaTopBehaviour : Component
{
    /// <summary>The tag of the bowl's collider.</summary>
    public const string ArenaTag = "Arena";

    /// <summary>The tag of the opponent top's collider.</summary>
    public const string OpponentTag = "ArenaOpponent";

    /// <summary>Seconds a knock lasts: neither top steers and no second knock counts.</summary>
    public const float KnockSeconds = 0.3f;

    /// <summary>The pull after a knock is this many times the plain pull.</summary>
    public const float CentrePullFactor = 5f;

    /// <summary>The spinning body.</summary>
    public Transform? SpinTransform;

    /// <summary>The visual part that tilts with the ground.</summary>
    public Transform? GroundRotateTransform;

    /// <summary>Trail effect object, shown while the match runs.</summary>
    public GameObject? Trail;

    /// <summary>A knock is being resolved: no steering and no new knock.</summary>
    public bool hit;

    /// <summary>The extra pull to the centre is on.</summary>
    public bool moveCenter;

    /// <summary>The match controller.</summary>
    public ArenaManager? Arena;

    /// <summary>The runner's player top, whose spin speed the arena tops share.</summary>
    public PlayerB? SpinSource;

    private Rigidbody? body;

    /// <summary>This top's rigid body.</summary>
    public Rigidbody? Body => body != null ? body : body = GetComponent<Rigidbody>();

    /// <summary>This top's model lists: 0 the common tops, 1 the boss tops, each by top id.</summary>
    public abstract IReadOnlyList<Gyrotops>? ModelList(int selection);

    /// <summary>Hides every model of every list (parents, max-level effects and models); nothing is destroyed.</summary>
    public void HideAllModels()
    {
        for (var s = 0; s < 2; s++)
        {
            var list = ModelList(s);
            if (list is null)
            {
                continue;
            }

            for (var i = 0; i < list.Count; i++)
            {
                var entry = list[i];
                if (entry is null)
                {
                    continue;
                }

                Hide(entry.GyrotopParent);
                Hide(entry.MaxLvlSpinParticle);
                for (var k = 0; k < entry.GyrotopList.Count; k++)
                {
                    Hide(entry.GyrotopList[k]);
                }
            }
        }
    }

    /// <summary>
    /// Shows entry <paramref name="id"/> of list <paramref name="selection"/> at evolution
    /// <paramref name="evolution"/> (its max-level effect at 5) and returns it; null when the list
    /// has no such entry.
    /// </summary>
    public Gyrotops? ShowModel(int selection, int id, int evolution)
    {
        var list = ModelList(selection);
        if (list is null || (uint)id >= (uint)list.Count || list[id] is not { } entry)
        {
            return null;
        }

        Show(entry.GyrotopParent);
        for (var k = 0; k < entry.GyrotopList.Count; k++)
        {
            SetShown(entry.GyrotopList[k], k == evolution);
        }

        SetShown(entry.MaxLvlSpinParticle, evolution == EvolutionLevels.Max);
        return entry;
    }

    /// <summary>Ends this top's part of a knock: steering resumes with the extra pull.</summary>
    public void EndKnock()
    {
        moveCenter = true;
        hit = false;
    }

    /// <summary>Starts this top's part of a knock: steering stops.</summary>
    public void BeginKnock()
    {
        hit = true;
        moveCenter = false;
    }

    protected override void Update()
    {
        var arena = Arena;
        if (arena == null || !arena.FightStarted)
        {
            return;
        }

        var clock = Runtime.Clock;
        if (!arena.FightFinished && !hit && arena.ArenaScene != null)
        {
            var rb = Body;
            if (rb != null && !rb.IsKinematic)
            {
                var t = MathF.Min(1f, 2f * clock.FrameDeltaTime);
                var c = arena.ArenaScene.Transform.Position - Transform.Position;
                var v = rb.Velocity;
                v += (c - v) * t;
                if (moveCenter)
                {
                    v += ((CentrePullFactor * c) - v) * t;
                }

                rb.Velocity = v;
            }
        }

        if (SpinTransform != null && SpinSource != null)
        {
            SpinTransform.Rotate(Vector3.UnitY, SpinSource.spinSpeed * clock.TimeScale);
        }
    }

    protected override void OnCollisionStay(Collision collision) => Touch(collision);

    protected override void OnCollisionEnter(Collision collision) => Touch(collision);

    /// <summary>A contact with <paramref name="collision"/>'s collider during a physics step.</summary>
    protected virtual void Touch(Collision collision)
    {
        var arena = Arena;
        if (arena == null || arena.FightFinished || collision.Tag != ArenaTag || GroundRotateTransform == null)
        {
            return;
        }

        var dt = Runtime.Clock.FixedDeltaTime;
        var ground = GroundRotateTransform;
        var up = Vector3.Lerp(ground.Up, collision.Normal, MathF.Min(1f, 15f * dt));
        if (up.LengthSquared() > 1e-8f)
        {
            ground.Up = Vector3.Normalize(up);
        }

        ground.Position = Vector3.Lerp(ground.Position, collision.Point, MathF.Min(1f, 100f * dt));
    }

    /// <summary>One top of a model list: its name, its models by evolution level and its effects.</summary>
    public sealed class Gyrotops
    {
        /// <summary>Display name.</summary>
        public string SpinnerName = string.Empty;

        /// <summary>Object holding the models.</summary>
        public GameObject? GyrotopParent;

        /// <summary>One model per evolution level 0 … 5.</summary>
        public List<GameObject?> GyrotopList = [];

        /// <summary>Effect shown at evolution 5.</summary>
        public GameObject? MaxLvlSpinParticle;

        /// <summary>The top's creature figure (the arena does not show it).</summary>
        public GameObject? Monster;
    }
}

/// <summary>The evolution levels a player level maps to.</summary>
public static class EvolutionLevels
{
    /// <summary>The highest evolution level.</summary>
    public const int Max = 5;

    /// <summary>clamp(level ÷ 100, 0, 5), integer division.</summary>
    public static int For(int level) => Math.Clamp(level / 100, 0, Max);
}
