using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Physics;
using Gyrotops.Game.Core;
using Gyrotops.Game.Pieces;

namespace Gyrotops.Game.Runner;

/// <summary>
/// The turret's target volume ahead of the top: enemy tops that are still standing, and mini
/// bosses, are listed while they are inside; each listed target is handed out once.
/// </summary>
public sealed class MechaArea : Component
{
    /// <summary>Targets in the volume, in the order they came in.</summary>
    public List<GameObject?> Enemies = [];

    private readonly List<GameObject> inside = [];
    private readonly HashSet<GameObject> handedOut = [];

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if ((go.Tag == CourseTags.Enemy || go.Tag == CourseTags.MiniBoss) && !inside.Contains(go))
        {
            inside.Add(go);
            Refresh();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var go = other.GameObject;
        inside.Remove(go);
        Enemies.Remove(go);
    }

    protected override void FixedUpdate() => Refresh();

    // A target standing in the volume is listed once; one already shot is not listed again.
    private void Refresh()
    {
        for (var i = inside.Count - 1; i >= 0; i--)
        {
            var go = inside[i];
            if (go == null)
            {
                inside.RemoveAt(i);
                continue;
            }

            if (handedOut.Contains(go) || Enemies.Contains(go) || !Standing(go))
            {
                continue;
            }

            Enemies.Add(go);
        }
    }

    private static bool Standing(GameObject go)
    {
        if (go.Tag == CourseTags.MiniBoss)
        {
            return true;
        }

        var enemy = go.GetComponent<EnemyB>();
        return enemy != null && !enemy.destroyed;
    }

    /// <summary>The listed target nearest to the area (the first wins ties), taken off the list; null when there is none.</summary>
    public GameObject? FindClosest()
    {
        for (var i = Enemies.Count - 1; i >= 0; i--)
        {
            if (Enemies[i] == null)
            {
                Enemies.RemoveAt(i);
            }
        }

        if (Enemies.Count == 0)
        {
            return null;
        }

        var here = Transform.Position;
        var best = 0;
        var bestD = float.MaxValue;
        for (var i = 0; i < Enemies.Count; i++)
        {
            var d = Vector3.DistanceSquared(Enemies[i]!.Transform.Position, here);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }

        var target = Enemies[best]!;
        Enemies.RemoveAt(best);
        handedOut.Add(target);
        return target;
    }
}

/// <summary>
/// A volume around the top that pulls gems and level-1 enemy tops toward it, 17.5 % of the way
/// each physics step.
/// </summary>
public sealed class MagnetArea : Component
{
    /// <summary>Share of the distance covered each physics step.</summary>
    public const float Pull = 0.175f;

    private readonly List<Collider> inside = [];

    protected override void OnTriggerEnter(Collider other)
    {
        if ((other.GameObject.Tag == CourseTags.Gem || other.GameObject.Tag == CourseTags.Enemy) && !inside.Contains(other))
        {
            inside.Add(other);
        }
    }

    protected override void OnTriggerExit(Collider other) => inside.Remove(other);

    protected override void FixedUpdate()
    {
        var gm = RunnerRefs.Controller(Runtime);
        var player = gm != null ? gm.player : null;
        if (player == null)
        {
            return;
        }

        var target = player.Transform.Position;
        for (var i = inside.Count - 1; i >= 0; i--)
        {
            var c = inside[i];
            if (c == null || !c.Enabled)
            {
                inside.RemoveAt(i);
                continue;
            }

            var go = c.GameObject;
            if (go.Tag == CourseTags.Gem)
            {
                var idle = go.GetComponent<RotateOverTime>();
                if (idle != null)
                {
                    GameObject.Destroy(idle);
                }

                var gem = go.GetComponent<Gems>();
                if (gem != null)
                {
                    gem.MagnetArea = true;
                }
            }
            else
            {
                var enemy = go.GetComponent<EnemyB>();
                if (enemy == null || enemy.destroyed || enemy.enemyLevel != 1)
                {
                    continue;
                }

                go.Transform.KillAnimations();
            }

            go.Transform.Position = Vector3.Lerp(go.Transform.Position, target, Pull);
        }
    }
}

/// <summary>A soul orb: it bursts out, then homes on the top and pays one gem.</summary>
public sealed class Souls : Component
{
    /// <summary>The orb is homing on the top.</summary>
    public bool moveToPlayer;

    /// <summary>Seconds since the orb appeared.</summary>
    public float moveStartTimer;

    /// <summary>Launch direction.</summary>
    public Vector3 Dir;

    private Rigidbody? body;

    protected override void Start()
    {
        var a = Runtime.Random.Next(-1, 1);
        Dir = Vector3.Normalize(new Vector3(a, 1f, 0f));
        body = GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        var gm = RunnerRefs.Controller(Runtime);
        if (gm == null || gm.player == null)
        {
            return;
        }

        moveStartTimer += Runtime.Clock.DeltaTime;
        if (moveStartTimer < 0.5f)
        {
            Move(Dir * 15f);
            return;
        }

        moveToPlayer = true;
        var to = gm.player.Transform.Position - Transform.Position;
        if (to.Length() <= 1f)
        {
            Pay(gm);
            return;
        }

        Move(Vector3.Normalize(to) * 50f);
    }

    private void Move(Vector3 velocity)
    {
        if (body != null && !body.IsKinematic)
        {
            body.Velocity = velocity;
        }
        else
        {
            Transform.Position += velocity * Runtime.Clock.DeltaTime;
        }
    }

    private void Pay(EX_GameManager gm)
    {
        var top = gm.player!.GetComponent<PlayerB>();
        if (top != null && top.inPortalArea)
        {
            gm.portalCollectedGemCount += 1f;
        }
        else
        {
            gm.CollectGem(1f, false, Transform.Position);
        }

        gm.pSkills?.InsGemText();
        GameObject.Destroy(GameObject);
    }
}

/// <summary>A gem that flies to the top a second after it appears; it pays nothing.</summary>
public sealed class LSkillGem : Component
{
    /// <summary>The gem is homing on the top.</summary>
    public bool canMovetoPlayer;

    private float age;

    protected override void Update()
    {
        age += Runtime.Clock.DeltaTime;
        if (!canMovetoPlayer && age >= 1f)
        {
            canMovetoPlayer = true;
            var rb = GetComponent<Rigidbody>();
            if (rb != null)
            {
                rb.UseGravity = false;
            }
        }

        if (!canMovetoPlayer)
        {
            return;
        }

        var gm = RunnerRefs.Controller(Runtime);
        if (gm == null || gm.player == null)
        {
            return;
        }

        var to = gm.player.Transform.Position - Transform.Position;
        if (to.Length() <= 0.2f)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        var v = Vector3.Normalize(to) * 60f;
        var body = GetComponent<Rigidbody>();
        if (body != null && !body.IsKinematic)
        {
            body.Velocity = v;
        }
        else
        {
            Transform.Position += v * Runtime.Clock.DeltaTime;
        }
    }
}
