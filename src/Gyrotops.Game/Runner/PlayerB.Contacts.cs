using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Audio;
using Gyrotops.Game.Content;
using Gyrotops.Game.Core;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Visuals;

namespace Gyrotops.Game.Runner;

// What the top does when it touches things on the road: enemy tops by the level bands, mini
// bosses, gems, gates, bumps, attack pickups, tickets and road offer tops. The course contacts
// (finish, falls, ramps, dash pads, rails, portals) live in PlayerB.Course.cs.
public sealed partial class PlayerB
{
    /// <summary>Id of the little hop a bump gives the top.</summary>
    public const string BumpId = "Bump";

    /// <summary>Levels lost to a knock-back by a much stronger enemy.</summary>
    public const int KnockBackLevelLoss = 10;

    /// <summary>Speed a knock-back starts with.</summary>
    public const float KnockBackForce = 150f;

    private const float HitEffectSeconds = 2f;

    private static readonly Func<object, Vector2> GetScreenPosition = static o => ((UiRect)o).ScreenPosition;
    private static readonly Action<object, Vector2> SetScreenPosition = static (o, v) => ((UiRect)o).ScreenPosition = v;

    protected override void OnTriggerEnter(Collider other) => OnContact(other);

    /// <summary>
    /// The contact handler: runs the branch of the touched collider's tag, in a fixed order.
    /// Objects with a tag must carry the component that tag's branch reads; one without it is
    /// reported and left alone.
    /// </summary>
    public void OnContact(Collider other)
    {
        if (other == null)
        {
            return;
        }

        var gm = Singleton<EX_GameManager>.Instance;
        if (gm == null)
        {
            return;
        }

        switch (other.GameObject.Tag)
        {
            case CourseTags.Enemy:
                EnemyContact(gm, other);
                break;
            case CourseTags.MiniBoss:
                MiniBossContact(gm, other);
                break;
            case CourseTags.Gem:
                GemContact(gm, other);
                break;
            case CourseTags.Gate:
                GateContact(gm, other);
                break;
            case CourseTags.Bump:
                BumpContact(gm, other);
                break;
            case CourseTags.Finish:
                FinishContact(gm, other);
                break;
            case CourseTags.FinEnemy:
                FinEnemyContact(gm, other);
                break;
            case CourseTags.Fall:
                FallContact(gm, other);
                break;
            case CourseTags.SkillThrow:
                TakeAttackPickup(gm, other);
                ThrowSkill();
                break;
            case CourseTags.SkillWave:
                TakeAttackPickup(gm, other);
                WaveSkill();
                break;
            case CourseTags.JumpStart:
                JumpStartContact(gm, other);
                break;
            case CourseTags.JumpEnd:
                JumpEndContact(gm, other);
                break;
            case CourseTags.Dash:
                DashContact(gm, other);
                break;
            case CourseTags.SplineStart:
                SplineStartContact(other);
                break;
            case CourseTags.SplineEnd:
                SplineEndContact(other);
                break;
            case CourseTags.PortalEnter:
                PortalEnterContact(gm, other);
                break;
            case CourseTags.PortalExit:
                PortalExitContact(gm, other);
                break;
            case CourseTags.Ticket:
                TicketContact(gm, other);
                break;
            case CourseTags.GtOffer:
                OfferContact(other);
                break;
            default:
                break;
        }
    }

    private void EnemyContact(EX_GameManager gm, Collider other)
    {
        var enemy = Required<EnemyB>(other);
        if (enemy == null || enemy.destroyed)
        {
            return;
        }

        PlayEnemyHitSound(gm);
        if (DashMode)
        {
            BeatEnemy(gm, enemy);
            return;
        }

        if (enemy.enemyLevel != 1)
        {
            HoloAttack();
        }

        switch (LevelBands.Of(gm.playerLevel, enemy.enemyLevel))
        {
            case LevelBand.Weak:
                BeatEnemy(gm, enemy);
                break;
            case LevelBand.Strong:
                if (gm.playerLevel < enemy.enemyLevel && !hitEnemy)
                {
                    hitForce = KnockBackForce;
                    hitEnemy = true;
                    gm.SetLevel(-KnockBackLevelLoss);
                    HitEffect(gm, enemy.Transform);
                    gm.CameraShake(0.25f);
                    Haptics?.PlayContinuous(1f, 0.5f, 0.49f);
                }

                break;
            default:
                if (enemy.Hit)
                {
                    return;
                }

                enemy.TakeHit(enemy.Transform.Position - Transform.Position);
                HitEffect(gm, enemy.Transform);
                break;
        }
    }

    private void BeatEnemy(EX_GameManager gm, EnemyB enemy)
    {
        if (enemy.destroyed)
        {
            return;
        }

        enemy.GameObject.Layer = ContactLayers.Beaten;
        enemy.DestroyGyrotop();
        HitEffect(gm, enemy.Transform);
    }

    private void MiniBossContact(EX_GameManager gm, Collider other)
    {
        var boss = Required<MiniBossEnemyB>(other);
        if (boss == null || boss.destroyed)
        {
            return;
        }

        PlayEnemyHitSound(gm);
        if (DashMode)
        {
            if (!boss.destroyed)
            {
                boss.GameObject.Layer = ContactLayers.Beaten;
                boss.DestroyGyrotop();
                HitEffect(gm, boss.Transform);
            }

            return;
        }

        HoloAttack();
        if (boss.Hit)
        {
            return;
        }

        boss.TakeHit(boss.Transform.Position - Transform.Position);
        HitEffect(gm, boss.Transform);
    }

    // Consecutive enemy hits within the pitch timer rise in pitch; a gem in between starts over.
    private static void PlayEnemyHitSound(EX_GameManager gm)
    {
        gm.Runtime.Animations.Complete(BumpId);
        gm.SoundPitchCounterGem_Finish = 0f;
        gm.SoundPitchTimer = 1.5f;
        gm.SoundPitchCounterEnemy = Math.Clamp(gm.SoundPitchCounterEnemy + 1f, 0f, 25f);
        PlaySound(gm, gm.EnemyHitSound, (gm.SoundPitchCounterEnemy / 25f) + 0.5f);
    }

    private void GemContact(EX_GameManager gm, Collider other)
    {
        var gem = Required<Gems>(other);
        if (gem == null)
        {
            return;
        }

        var go = other.GameObject;
        float factor = ContactTuning.Read(Runtime).GlobalGemFactor;
        gm.CollectGem(factor, true, go.Transform.Position);
        GemPickup.Disable(go);
        if (gem.MagnetArea)
        {
            gm.InsParticle(gm.GemParticle, go.Transform.Position, HitEffectSeconds);
            GameObject.Destroy(go);
            return;
        }

        GemPickup.Burst(gm, go);
    }

    private void GateContact(EX_GameManager gm, Collider other)
    {
        var gate = Required<Gates>(other);
        if (gate == null)
        {
            return;
        }

        var group = other.Transform.Parent;
        if (group == null)
        {
            CloseGate(gate);
        }
        else
        {
            for (var i = 0; i < group.ChildCount; i++)
            {
                var sibling = group.GetChild(i).GetComponent<Gates>();
                if (sibling != null)
                {
                    CloseGate(sibling);
                }
            }
        }

        if (gate.SizeGate)
        {
            gm.AddSize();
        }

        Haptics?.Play(HapticKind.MediumImpact);
    }

    private static void CloseGate(Gates gate)
    {
        Hide(gate.Size_U);
        Hide(gate.Speed_U);
        Hide(gate.Blade_U);
        var collider = gate.GetComponent<Collider>();
        if (collider != null)
        {
            collider.Enabled = false;
        }
    }

    private void BumpContact(EX_GameManager gm, Collider other)
    {
        var animations = Runtime.Animations;
        if (animations.IsPlaying(EX_GameManager.UpId) || DashMode
            || gm.CurrentTop.Skill == SkillKind.Turret)
        {
            other.Enabled = false;
            return;
        }

        if (gm.pSkills != null)
        {
            gm.pSkills.FlowerCDReset();
        }

        gm.SetLevel(-1);
        other.Enabled = false;
        animations.Complete(BumpId);
        if (Transform.ChildCount > 0)
        {
            var top = Transform.GetChild(0);
            var hop = top.LocalJumpTo(top.LocalPosition, 0.5f, 1, 0.1f).SetId(BumpId);
            if (gm.LevelUpEase is not null)
            {
                hop.SetEase(gm.LevelUpEase);
            }
        }

        Haptics?.Play(HapticKind.Failure);
        gm.CameraShake(0.15f);
    }

    private static void TakeAttackPickup(EX_GameManager gm, Collider other)
    {
        other.Enabled = false;
        var t = other.Transform;
        if (t.ChildCount > 0)
        {
            t.GetChild(0).GameObject.SetActive(false);
        }

        if (t.ChildCount > 1)
        {
            t.GetChild(1).LocalMoveYTo(0f, 0.15f).SetEase(Ease.OutBack);
        }

        PlaySound(gm, gm.SkillTakeSound, 1f);
    }

    private void TicketContact(EX_GameManager gm, Collider other)
    {
        other.Enabled = false;
        var ticket = other.Transform;
        ticket.MoveYTo(1f, 0.5f);
        ticket.ScaleTo(0.001f, 0.5f);
        GameObject.Destroy(ticket.GameObject, 0.5f);
        PlaySound(gm, gm.TicketSound, 1f);
        Show(gm.ticketTextParent);
        Runtime.Timers.After(Runtime.Random.NextSingle() * 0.15f, static o => ((PlayerB)o).FlyTicketIcon(), this, owner: this);
    }

    // The ticket icon pops up, flies to the counter and shrinks; on arrival the ticket counts.
    private void FlyTicketIcon()
    {
        if (TicketTemplate == null || CanvasT == null)
        {
            Runtime.Log.Warning("The flying ticket icon has no template or canvas; the ticket counts without it.");
            Runtime.Timers.After(0.75f, static o => ((PlayerB)o).CountTicket(), this, owner: this);
            return;
        }

        var icon = ObjectPool.For(Runtime).Take(TicketTemplate, CanvasT);
        if (!icon.ActiveSelf)
        {
            icon.SetActive(true);
        }

        var t = icon.Transform;
        t.ScaleBy(0.2f, 0.25f);
        t.ScaleTo(0.01f, 0.25f).SetDelay(0.5f);
        var rect = icon.GetComponent<UiRect>();
        var target = TicketMovePos != null ? TicketMovePos.GetComponent<UiRect>() : null;
        Tween move = rect != null && target != null
            ? Runtime.Animations.To(rect, GetScreenPosition, SetScreenPosition, target.ScreenPosition, 0.5f)
            : t.MoveTo(TicketMovePos != null ? TicketMovePos.Position : t.Position, 0.5f);
        ticketFlights ??= NewTicketFlights();
        move.SetDelay(0.25f).OnComplete(ticketFlights.Take(icon));
    }

    /// <summary>Makes the ticket icon's flight ahead, while the level loads.</summary>
    internal void PrepareTicketFlight()
    {
        hideTicketCounter ??= HideTicketCounter;
        ticketFlights ??= NewTicketFlights();
    }

    // The ticket icon's flight, made ahead while the level loads (see PrepareTicketFlight).
    private IconFlights? ticketFlights;

    private IconFlights NewTicketFlights() => new(this, static player => ((PlayerB)player).CountTicket(), 1);

    // Made once: a method group makes a new delegate each time it is passed.
    private Action? hideTicketCounter;

    private void CountTicket()
    {
        var gm = Singleton<EX_GameManager>.Instance;
        if (gm == null)
        {
            return;
        }

        gm.ticketCount += 1;
        gm.SetTicket();
        Runtime.Timers.After(1f, hideTicketCounter ??= HideTicketCounter, owner: this);
    }

    private void HideTicketCounter()
    {
        var gm = Singleton<EX_GameManager>.Instance;
        if (gm != null)
        {
            Hide(gm.ticketTextParent);
        }
    }

    private void OfferContact(Collider other)
    {
        var offer = Required<GTOffer>(other);
        if (offer == null)
        {
            return;
        }

        var id = offer.OfferGtID;
        other.Enabled = false;
        GameObject.Destroy(other.GameObject);
        ChangeGyrotop(id);
        var gm = Singleton<EX_GameManager>.Instance;
        if (gm != null && gm.GodModeOfferUI != null && gm.GodModeOfferUI.ActiveSelf)
        {
            gm.GodModeOfferUI.SetActive(false);
        }
    }

    // The hit effect where the rims meet: past the midpoint, on the enemy's side, so the
    // sparks fly off the contact and the player's top stays in sight.
    private void HitEffect(EX_GameManager gm, Transform enemy)
    {
        var at = Vector3.Lerp(Transform.Position, enemy.Position, 0.62f) + (Vector3.UnitY * 0.35f);
        gm.InsParticle(gm.HitParticle, at, HitEffectSeconds);
    }

    private IHaptics? Haptics => Runtime.Services.Get<IHaptics>();

    private T? Required<T>(Collider other)
        where T : class
    {
        var c = other.GetComponent<T>();
        if (c == null)
        {
            Runtime.Log.Error("'" + other.GameObject.Name + "' is tagged \"" + other.GameObject.Tag + "\" but has no " + typeof(T).Name + "; contact ignored.");
        }

        return c;
    }

    private static void PlaySound(EX_GameManager gm, AudioClipId clip, float pitch)
    {
        var audio = gm.audioSource;
        if (audio == null)
        {
            return;
        }

        audio.Pitch = pitch;
        audio.PlayOneShot(clip);
    }
}
