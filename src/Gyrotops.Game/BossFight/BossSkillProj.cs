using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Game.Audio;
using Gyrotops.Game.Runner;

namespace Gyrotops.Game.BossFight;

/// <summary>A boss projectile: it costs the player's fight top a heart on contact and is gone after 8 s.</summary>
public sealed class BossSkillProj : Component
{
    /// <summary>Seconds a projectile lasts.</summary>
    public const float Lifetime = 8f;

    /// <summary>Effect template of its hit.</summary>
    public GameObject? hitParticle;

    protected override void Start() => GameObject.Destroy(GameObject, Lifetime);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != BossFightPlayer.PlayerTag)
        {
            return;
        }

        var player = other.GetComponentInParent<BossFightPlayer>();
        var m = player?.Manager;
        if (player == null || m == null || !m.FightRunning)
        {
            return;
        }

        player.TakeDmg();
        m.ShakeCamera();
        if (hitParticle != null)
        {
            var fx = GameObject.Instantiate(hitParticle, Transform.Position, Transform.Rotation);
            fx.SetActive(true);
            GameObject.Destroy(fx, 2f);
        }

        var gm = RunnerRefs.Controller(Runtime);
        if (gm != null && gm.audioSource != null)
        {
            gm.audioSource.Pitch = 1f;
            gm.audioSource.PlayOneShot(gm.BossFightTakeHitSound);
        }

        GameObject.Destroy(GameObject);
    }
}
