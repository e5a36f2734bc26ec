using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Audio;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.BossFight;

/// <summary>The fight top's contacts: the road, the ram on the boss, a projectile's hit, the creature.</summary>
public sealed partial class BossFightPlayer
{
    /// <summary>Tag of the boss's collider.</summary>
    public const string BossTag = "Boss";

    /// <summary>Tag of the fight top's collider.</summary>
    public const string PlayerTag = "PlayerBF";

    /// <summary>The whole part of ("GlobalBossFightDamageFactor" × <paramref name="baseDamage"/>).</summary>
    public static int Damage(Runtime runtime, int baseDamage)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return (int)MathF.Truncate(runtime.Store.GetFloat(SettingsKeys.GlobalBossFightDamageFactor, DefaultDamageFactor) * baseDamage);
    }

    private static readonly float DefaultDamageFactor = new DPManager().GlobalBossFightDamageFactor;

    /// <summary>Takes <paramref name="damage"/> off the boss's health, never below 0.</summary>
    public static void Hurt(BossB boss, int damage)
    {
        ArgumentNullException.ThrowIfNull(boss);
        boss.BossHealth = Math.Clamp(boss.BossHealth - damage, 0, MaxBossHealth);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var m = Manager;
        if (collision.Tag == CourseTags.Ground && m != null && !m.FightFailed && !m.FightCompleted && playerRb != null)
        {
            playerRb.UseGravity = false;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != BossTag)
        {
            return;
        }

        var boss = other.GetComponentInParent<BossB>();
        if (boss == null || boss.hitPlayer)
        {
            return;
        }

        Ram(boss);
    }

    // The boss is knocked forward and loses 25 × the damage factor; during the knock it takes nothing.
    private void Ram(BossB boss)
    {
        var bossPos = boss.Transform.Position;
        boss.HitSpeed = 100f;
        boss.HitSideSpeed = Math.Clamp(bossPos.X - Transform.Position.X, -5f, 5f);
        boss.hitPlayer = true;
        Hurt(boss, Damage(Runtime, RamDamage));
        Rams++;
        var gm = Gm;
        gm?.InsParticle(gm.HitParticle, ((Transform.Position + bossPos) / 2f) + new Vector3(0f, 0.5f, 0f), 2f);
        Manager?.ShakeCamera();
        Runtime.Services.Get<IHaptics>()?.PlayContinuous(1f, 0.5f, 0.49f);
        Hide(boss.HitCross);
        Hide(boss.StunParticle);
        HoloAttack();
    }

    /// <summary>Rams that hit the boss in this scene.</summary>
    public int Rams { get; private set; }

    /// <summary>Shows the top's creature striking for 1.75 s (nothing while it is shown already).</summary>
    public void HoloAttack()
    {
        var creature = holoMonster;
        if (creature == null || creature.ActiveSelf)
        {
            return;
        }

        var gm = Gm;
        if (gm != null && gm.audioSource != null && gm.player != null)
        {
            var runner = gm.player.GetComponent<Runner.PlayerB>();
            var record = runner?.Record(gm.CurrentGyrotopSelection != 0 ? 1 : 0, gm.CurrentGyrotopId);
            if (record != null)
            {
                gm.audioSource.Pitch = 1.5f;
                gm.audioSource.PlayOneShot(record.MonsterSound);
            }
        }

        creature.Transform.LocalScale = new Vector3(0.01f);
        creature.Transform.ScaleTo(2f, 0.25f);
        creature.SetActive(true);
        var animators = holoAnimators ??= new List<Animator>(8);
        animators.Clear();
        creature.GetComponentsInChildren(animators);
        for (var i = 0; i < animators.Count; i++)
        {
            animators[i].SetTrigger("Attack");
        }

        animators.Clear();
        Runtime.Timers.After(1.25f, static o => ((GameObject)o).Transform.ScaleTo(0.01f, 0.5f).SetEase(Ease.OutBack), creature, owner: this);
        Runtime.Timers.After(1.75f, static o => ((GameObject)o).SetActive(false), creature, owner: this);
    }

    // The creature's animators while they are told to strike (filled and emptied within one call).
    [ThreadStatic]
    private static List<Animator>? holoAnimators;

    /// <summary>A boss projectile hit the top: one heart lost; the last one ends the attempt.</summary>
    public void TakeDmg()
    {
        health = Math.Clamp(health - 1f, 0f, BossFightManager.StartHearts);
        var animations = Transform.Animations();
        animations.Complete(Transform);
        Transform.ShakeRotation(10f, 0.25f, 40, 90f, fadeOut: true);
        var m = Manager;
        m?.SetPlayerHealthBar();
        if (health > 0f || m == null)
        {
            return;
        }

        var boss = m.FightBoss;
        if (boss != null)
        {
            Hide(boss.HitCross);
            Hide(boss.StunParticle);
        }

        if (m.FightTryAgain)
        {
            m.ShowFailedUI();
        }
        else
        {
            m.ShowTryAgainUI();
        }
    }
}
