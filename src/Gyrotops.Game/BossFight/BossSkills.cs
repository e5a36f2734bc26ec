using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Game.Audio;
using Gyrotops.Game.Runner;

namespace Gyrotops.Game.BossFight;

/// <summary>Launches the projectile of the boss being fought from its own spawn point.</summary>
public sealed class BossSkills : Component
{
    /// <summary>Speed of a thrown projectile, back along −z towards the player.</summary>
    public const float ProjectileSpeed = 10f;

    /// <summary>The boss whose projectiles lie still on the road.</summary>
    public const int StillProjectileBoss = 4;

    public GameObject? Boss1SkillTemplate;

    public GameObject? Boss2SkillTemplate;

    public GameObject? Boss3SkillTemplate;

    public GameObject? Boss4SkillTemplate;

    public GameObject? Boss5SkillTemplate;

    public Transform? Boss1SkillSpawnPoint;

    public Transform? Boss2SkillSpawnPoint;

    public Transform? Boss3SkillSpawnPoint;

    public Transform? Boss4SkillSpawnPoint;

    public Transform? Boss5SkillSpawnPoint;

    /// <summary>The fight manager (set by the stage builder).</summary>
    public BossFightManager? Manager;

    /// <summary>Projectiles of the fought boss made ahead when its fight starts (a fight throws about one every 3 s).</summary>
    public const int ThrowsAhead = 16;

    /// <summary>
    /// Makes the fought boss's projectiles ahead as its fight starts (the boss is chosen then), so
    /// that throwing them in the fight copies nothing; each is still taken down when it is done.
    /// </summary>
    public void PrepareThrows()
    {
        if (TemplateOf(Manager?.CurrentBossID ?? 0) is { } template)
        {
            ObjectPool.For(Runtime).Prepare(template, ThrowsAhead);
        }
    }

    private GameObject? TemplateOf(int boss) => boss switch
    {
        0 => Boss1SkillTemplate,
        1 => Boss2SkillTemplate,
        2 => Boss3SkillTemplate,
        3 => Boss4SkillTemplate,
        4 => Boss5SkillTemplate,
        _ => null,
    };

    /// <summary>Projectiles thrown in this scene.</summary>
    public int Thrown { get; private set; }

    /// <summary>Throws the fought boss's projectile, with its sound.</summary>
    public void UseSkill()
    {
        switch (Manager?.CurrentBossID ?? 0)
        {
            case 0:
                Boss1Skill();
                break;
            case 1:
                Boss2Skill();
                break;
            case 2:
                Boss3Skill();
                break;
            case 3:
                Boss4Skill();
                break;
            case 4:
                Boss5Skill();
                break;
            default:
                break;
        }

        var gm = RunnerRefs.Controller(Runtime);
        if (gm != null && gm.audioSource != null)
        {
            gm.audioSource.Pitch = 1f;
            gm.audioSource.PlayOneShot(gm.BossFightBossSkillSound);
        }
    }

    public void Boss1Skill() => ThrowProj(Boss1SkillTemplate, Boss1SkillSpawnPoint, ProjectileSpeed);

    public void Boss2Skill() => ThrowProj(Boss2SkillTemplate, Boss2SkillSpawnPoint, ProjectileSpeed);

    public void Boss3Skill() => ThrowProj(Boss3SkillTemplate, Boss3SkillSpawnPoint, ProjectileSpeed);

    public void Boss4Skill() => ThrowProj(Boss4SkillTemplate, Boss4SkillSpawnPoint, ProjectileSpeed);

    public void Boss5Skill() => ThrowProj(Boss5SkillTemplate, Boss5SkillSpawnPoint, 0f);

    /// <summary>
    /// A copy of <paramref name="template"/> at the spawn point, flying along −z at
    /// <paramref name="speed"/>; the fifth boss's lies still, turned like the road under the boss.
    /// </summary>
    public GameObject? ThrowProj(GameObject? template, Transform? at, float speed)
    {
        if (template == null || at == null)
        {
            return null;
        }

        var rotation = Quaternion.Identity;
        if (Manager != null && Manager.CurrentBossID == StillProjectileBoss)
        {
            var frame = GetComponent<BossB>()?.GroundRotateTransform;
            if (frame != null)
            {
                rotation = frame.Rotation;
            }
        }

        var proj = ObjectPool.For(Runtime).Take(template, at.Position, rotation);
        proj.SetActive(true);
        var rb = proj.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.IsKinematic = false;
            rb.Velocity = new Vector3(0f, 0f, -speed);
        }

        Thrown++;
        return proj;
    }
}
