using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Game.Audio;
using Gyrotops.Game.Runner;

namespace Gyrotops.Game.Pieces;

/// <summary>
/// On a skill projectile or a thrown blade: it beats every enemy top it touches, whatever the
/// level, takes gems as one gem each, and is gone after 2 s (1 s for a boss skill).
/// </summary>
public sealed class ThrowObjectB : Component
{
    /// <summary>The object disappears on its first hit.</summary>
    public bool destroyOnHit;

    /// <summary>A boss skill's object: lifetime 1 s instead of 2 s.</summary>
    public bool bossSkill;

    /// <summary>Spawns the dragon spike impact where it meets the ground.</summary>
    public bool DragonSpike;

    /// <summary>A damage value kept with the object's data; nothing reads it.</summary>
    public int DMG;

    protected override void Start() => GameObject.Destroy(GameObject, bossSkill ? 1f : 2f);

    protected override void OnTriggerEnter(Collider other)
    {
        var gm = RunnerRefs.Controller(Runtime);
        var go = other.GameObject;
        switch (go.Tag)
        {
            case CourseTags.Enemy:
                {
                    var enemy = go.GetComponent<EnemyB>();
                    if (enemy == null || enemy.destroyed)
                    {
                        return;
                    }

                    go.Layer = ContactLayers.Beaten;
                    enemy.ThrowObjHit();
                    Struck(gm);
                    break;
                }

            case CourseTags.MiniBoss:
                {
                    var boss = go.GetComponent<MiniBossEnemyB>();
                    if (boss == null || boss.destroyed)
                    {
                        return;
                    }

                    go.Layer = ContactLayers.Beaten;
                    boss.ThrowObjHit();
                    Struck(gm);
                    break;
                }

            case CourseTags.Gem:
                if (gm == null)
                {
                    return;
                }

                gm.CollectGem(1f, true, go.Transform.Position);
                GemPickup.Disable(go);
                GemPickup.Burst(gm, go);
                if (destroyOnHit)
                {
                    GameObject.Destroy(GameObject);
                }

                break;
            case CourseTags.Ground:
                if (DragonSpike && gm != null)
                {
                    gm.InsParticle(gm.DragonSpikeHit, Transform.Position - Transform.Up, 2f);
                }

                break;
            default:
                break;
        }
    }

    private void Struck(Core.EX_GameManager? gm)
    {
        if (gm != null && gm.audioSource != null)
        {
            gm.audioSource.Pitch = 1.5f;
            gm.audioSource.PlayOneShot(gm.EnemyHitSound);
        }

        if (destroyOnHit)
        {
            GameObject.Destroy(GameObject);
        }
    }
}
