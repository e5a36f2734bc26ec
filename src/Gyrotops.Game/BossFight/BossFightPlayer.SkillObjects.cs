using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Audio;
using Gyrotops.Game.Runner;

namespace Gyrotops.Game.BossFight;

/// <summary>
/// On each object the player's fight skills launch: it deals <see cref="Dmg"/> × the damage factor
/// to the boss (nothing while the boss is knocked forward) and removes itself after
/// <see cref="destroyTime"/> seconds. Switched on when launched.
/// </summary>
public sealed class PlayerBFSkills : Component
{
    /// <summary>Seconds until the object removes itself.</summary>
    public float destroyTime = 2f;

    /// <summary>Base damage.</summary>
    public int Dmg = 10;

    /// <summary>The object is destroyed when it hits the boss.</summary>
    public bool DestroyHitOnHit;

    /// <summary>Its collider is switched off when it hits the boss.</summary>
    public bool ColliderOffOnHit;

    /// <summary>A falling spike that leaves a ground impact.</summary>
    public bool DragonSpike;

    protected override void Start() => GameObject.Destroy(GameObject, destroyTime);

    protected override void OnTriggerEnter(Collider other)
    {
        var gm = RunnerRefs.Controller(Runtime);
        var tag = other.GameObject.Tag;
        if (tag == CourseTags.Ground && DragonSpike && gm != null)
        {
            gm.InsParticle(gm.DragonSpikeHit, Transform.Position - Transform.Up, 2f);
        }

        if (tag != BossFightPlayer.BossTag)
        {
            return;
        }

        var boss = other.GetComponentInParent<BossB>();
        if (boss == null || boss.hitPlayer)
        {
            return;
        }

        BossFightPlayer.Hurt(boss, BossFightPlayer.Damage(Runtime, Dmg));
        if (gm != null)
        {
            if (gm.audioSource != null)
            {
                gm.audioSource.Pitch = 1f;
                gm.audioSource.PlayOneShot(gm.EnemyHitSound);
            }

            gm.InsParticle(gm.HitParticle, ((Transform.Position + boss.Transform.Position) / 2f) + new Vector3(0f, 0.5f, 0f), 2f);
        }

        Runtime.Services.Get<IHaptics>()?.Play(HapticKind.RigidImpact);
        var bossT = boss.Transform;
        bossT.Animations().Complete(bossT);
        bossT.ShakeRotation(3f, 0.25f, 40, 90f, fadeOut: true);
        if (DestroyHitOnHit)
        {
            GameObject.Destroy(GameObject);
        }
        else if (ColliderOffOnHit)
        {
            var col = GetComponent<Collider>();
            if (col != null)
            {
                col.Enabled = false;
            }
        }
    }
}
