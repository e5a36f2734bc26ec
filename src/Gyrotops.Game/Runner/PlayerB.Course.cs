using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Paths;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Content;
using Gyrotops.Game.Core;
using Gyrotops.Game.Level;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Runner;

// The contacts that shape the course: the finish strip and its finish enemies, falls, jump
// ramps, dash pads, rails, portal gates and exits, and the solid road surfaces.
public sealed partial class PlayerB
{
    /// <summary>Id of the top's jump onto the trophy after the last finish enemy.</summary>
    public const string TrophyJumpId = "trophy";

    /// <summary>Speed of the top along a rail, units per second.</summary>
    public const float RailSpeed = 25f;

    /// <summary>Where the main camera settles under its rig while the top stands on the trophy.</summary>
    public static readonly Vector3 TrophyCameraPosition = new(0f, 3.23f, -11.1f);

    /// <summary>The dash pad's forward push at its start.</summary>
    public const float DashForce = 200f;

    private Transform? trophyBase;

    /// <summary>A solid collision began: the road switches the body's own gravity off, a ramp switches it on and lifts the height allowance.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision == null || playerRb == null)
        {
            return;
        }

        var tag = collision.Tag;
        if (tag == CourseTags.Ground)
        {
            playerRb.UseGravity = false;
        }
        else if (tag == RampTag)
        {
            playerRb.UseGravity = true;
            clampY = CurrentPlatformY + 10f;
        }
    }

    // ----- Finish -----------------------------------------------------------------------------

    private void FinishContact(EX_GameManager gm, Collider other)
    {
        other.Enabled = false;
        moveCenter = true;
        LevelFinish(gm)?.OpenFinMultipliers();
        gm.SoundPitchCounterGem_Finish = 0f;
        if (gm.CurrentTop.Skill == SkillKind.VoidArea && gm.pSkills != null)
        {
            Hide(gm.pSkills.VoidAreaParticle);
        }

        gm.pSkills?.CloseSkillIcon();
    }

    private void FinEnemyContact(EX_GameManager gm, Collider other)
    {
        var enemy = Required<FinEnemyB>(other);
        if (enemy == null || enemy.destroyed)
        {
            return;
        }

        var at = ((Transform.Position + enemy.Transform.Position) * 0.5f) + (Vector3.UnitY * 0.5f) + (Vector3.UnitZ * 0.5f);
        gm.InsParticle(gm.HitParticle, at, HitEffectSeconds);

        var finish = LevelFinish(gm);
        var blocks = finish != null ? finish.Multipliers.Count : 0;
        if (gm.playerLevel < enemy.enemyLevel)
        {
            LoseAtBlock(gm, enemy, finish);
            return;
        }

        enemy.DestroyGyrotop();
        FinSpeed += 5f;
        gm.finCounter = Math.Clamp(gm.finCounter + 1, 0, blocks);
        if (gm.finCounter < blocks)
        {
            PulseBlock(finish!.Multipliers[gm.finCounter]);
            return;
        }

        ClearedFinish(gm, finish);
    }

    // The finish enemy is stronger: the top is thrown off the strip and the level is won at the block reached.
    private void LoseAtBlock(EX_GameManager gm, FinEnemyB enemy, Finish? finish)
    {
        enemy.destroyed = true;
        Haptics?.PlayContinuous(1f, 0.5f, 0.49f);
        if (finish != null && gm.finCounter < finish.Multipliers.Count)
        {
            PulseBlock(finish.Multipliers[gm.finCounter]);
        }

        var e = enemy.Transform;
        e.LocalMoveZTo(e.LocalPosition.Z + 1.15f, 0.35f).SetLoops(2, LoopType.Yoyo);

        SetCameraFollow(false);
        finStop = true;
        // The tumble leaves the road sideways: the side and height clamp would hold it on.
        canClamp = false;
        if (playerRb != null)
        {
            playerRb.Velocity = Vector3.Zero;
            playerRb.IsKinematic = true;
        }

        Hide(gm.playerLevelText);
        gm.CameraShake(0.3f);

        Transform.RotateBy(new Vector3(360f, 0f, 0f), 1f).SetLoops(-1, LoopType.Incremental);
        var p = Transform.Position;
        Transform.JumpTo(new Vector3(p.X + 7f, p.Y + 3f, p.Z - 5f), 1.2f, 1, 2f).OnComplete(static o => ((PlayerB)o).DropOffCourse(), this);
        gm.CallWin(2f, Finish.PaidMultiplier(gm.finCounter));
    }

    private void DropOffCourse()
    {
        if (playerRb != null)
        {
            playerRb.IsKinematic = false;
            playerRb.UseGravity = true;
        }
    }

    // Every finish enemy beaten: the clear is counted, and the top jumps onto the trophy before the chest opens.
    private void ClearedFinish(EX_GameManager gm, Finish? finish)
    {
        if (!gm.GodModeOfferLevel)
        {
            var s = gm.OfferLevel ? b_OfferSelection : gm.CurrentGyrotopSelection;
            var n = gm.OfferLevel ? b_OfferID : gm.CurrentGyrotopId;
            var key = SettingsKeys.FinCount(s, n);
            Runtime.Store.SetInt(key, Runtime.Store.GetInt(key, 1) + 1);
        }

        var cam = Camera.Main;
        cam?.Transform.LocalMoveTo(TrophyCameraPosition, 1.5f).SetDelay(0.25f);
        cam?.Transform.LocalRotateTo(Scenes.GameScenes.PlayCamRot, 1.5f).SetDelay(0.25f);

        clampY = 40f;
        finStop = true;
        if (playerRb != null)
        {
            playerRb.IsKinematic = true;
        }

        var target = finish != null ? finish.trophyPos : null;
        if (target == null)
        {
            Runtime.Log.Error("The finish strip has no trophy position; the chest opens where the top stands.");
            Runtime.Timers.After(1f, static o => ((EX_GameManager)o).ShowChestRewardUI(), gm, owner: this);
            return;
        }

        Transform.JumpTo(target.Position, 1.5f, 1, 1.5f).SetEase(Ease.OutBack).SetId(TrophyJumpId);
        trophyBase = target.Parent;
        if (trophyBase != null)
        {
            trophyBase.ScaleBy(new Vector3(0.2f, -0.2f, 0.2f), 0.15f).SetLoops(2, LoopType.Yoyo).SetDelay(0.5f);
        }

        Haptics?.Play(HapticKind.LightImpact);
        Runtime.Timers.After(0.5f, static o => ((PlayerB)o).LandOnTrophy(), this, owner: this);
    }

    private void LandOnTrophy()
    {
        Runtime.Animations.Kill(TrophyJumpId);
        var gm = Singleton<EX_GameManager>.Instance;
        var target = gm != null ? LevelFinish(gm)?.trophyPos : null;
        if (target != null)
        {
            Transform.Position = target.Position;
            if (trophyBase != null)
            {
                Transform.SetParent(trophyBase);
            }
        }

        MoveRotateTransform?.LocalRotateTo(Vector3.Zero, 0.5f);
        Runtime.Timers.After(1f, static o => ((PlayerB)o).OpenChest(), this, owner: this);
    }

    private void OpenChest()
    {
        var gm = Singleton<EX_GameManager>.Instance;
        var chest = gm != null ? LevelFinish(gm)?.chest : null;
        if (chest == null || chest.Transform.ChildCount == 0)
        {
            ChestOpened();
            return;
        }

        chest.Transform.GetChild(0).LocalRotateTo(new Vector3(0f, 0f, 95f), 0.35f).OnComplete(static o => ((PlayerB)o).ChestOpened(), this);
    }

    private void ChestOpened()
    {
        var gm = Singleton<EX_GameManager>.Instance;
        var chest = gm != null ? LevelFinish(gm)?.chest : null;
        if (chest != null && chest.Transform.ChildCount > 2)
        {
            Show(chest.Transform.GetChild(2).GameObject);
        }

        if (gm != null)
        {
            Runtime.Timers.After(1f, static o => ((EX_GameManager)o).ShowChestRewardUI(), gm, owner: this);
        }
    }

    // The block's label (its first child) pops up with a little pulse.
    private static void PulseBlock(GameObject? block)
    {
        if (block == null || block.Transform.ChildCount == 0)
        {
            return;
        }

        var label = block.Transform.GetChild(0);
        label.ScaleBy(0.2f, 0.15f).SetLoops(2, LoopType.Yoyo);
        Show(label.GameObject);
    }

    private Finish? LevelFinish(EX_GameManager gm)
    {
        if (gm.levelFinish == null)
        {
            var root = Runtime.FindObjectOfType<LevelRoot>();
            if (root != null && root.Finish != null)
            {
                gm.levelFinish = root.Finish;
            }
        }

        return gm.levelFinish;
    }

    // ----- Falls ------------------------------------------------------------------------------

    private void FallContact(EX_GameManager gm, Collider other)
    {
        // On a rail the top passes over the gaps; once the run is decided a fall changes nothing.
        if (OnSpline || finStop)
        {
            return;
        }

        if (gm.CurrentTop.Skill == SkillKind.VoidArea && gm.pSkills != null)
        {
            Hide(gm.pSkills.VoidAreaParticle);
        }

        other.Enabled = false;
        JumpState = false;
        SetCameraFollow(false);
        var colliders = new List<Collider>();
        GameObject.GetComponentsInChildren(colliders, true);
        for (var i = 0; i < colliders.Count; i++)
        {
            colliders[i].Enabled = false;
        }

        gm.LevelFailed = true;
        finStop = true;
        if (playerRb != null)
        {
            playerRb.UseGravity = true;
        }

        canClamp = false;
        Runtime.Timers.After(0.15f, static o => ((PlayerB)o).TumbleOff(), this, owner: this);
        Runtime.Timers.After(1f, static o => ((EX_GameManager)o).Lose(), gm, owner: this);
    }

    private void TumbleOff()
    {
        var gm = Singleton<EX_GameManager>.Instance;
        if (gm != null)
        {
            Hide(gm.playerLevelText);
        }

        if (playerRb == null)
        {
            return;
        }

        // Over the side it goes: a shove outwards and down, and the top keels over end over
        // end (its body's rotation is frozen, so the turn is the transform's own).
        var side = Transform.Position.X >= 0f ? 1f : -1f;
        playerRb.AddForce(new Vector3(side * 2.5f, -15f, 1.5f), ForceMode.VelocityChange);
        var wobble = Runtime.Random.Next(-40, 41);
        Transform.RotateBy(new Vector3(170f + wobble, 0f, -side * 260f), TumbleTurnSeconds).SetLoops(-1, LoopType.Incremental);
    }

    /// <summary>How long one turn of a falling top's tumble takes.</summary>
    internal const float TumbleTurnSeconds = 0.8f;

    // ----- Jump ramps -------------------------------------------------------------------------

    private void JumpStartContact(EX_GameManager gm, Collider other)
    {
        if (JumpState)
        {
            return;
        }

        var ramp = Required<JumpRamp>(other);
        if (ramp == null)
        {
            return;
        }

        PlaySound(gm, gm.SizeUpSound, 1.5f);
        other.Enabled = false;
        JumpState = true;
        var jumpY = ramp.JumpY;
        if (jumpY > 0f)
        {
            CurrentPlatformY += jumpY;
            Transform.LocalMoveYTo(Transform.LocalPosition.Y + (jumpY * 1.15f), 0.75f).SetEase(Ease.OutBack);
            if (other.Transform.ChildCount > 0)
            {
                other.Transform.GetChild(0).LocalMoveYTo(0f, 0.15f).SetEase(Ease.OutBack);
            }
        }
        else
        {
            Transform.LocalMoveYTo(Transform.LocalPosition.Y + (jumpY * 0.9f), 0.75f).SetEase(Ease.InBack);
            MoveGroundPlane(gm, jumpY);
        }
    }

    private void JumpEndContact(EX_GameManager gm, Collider other)
    {
        var ramp = Required<JumpRamp>(other);
        if (ramp == null)
        {
            return;
        }

        other.Enabled = false;
        JumpState = false;
        if (ramp.JumpY > 0f)
        {
            MoveGroundPlane(gm, ramp.JumpY);
        }
        else
        {
            CurrentPlatformY += ramp.JumpY;
        }

        LandScale = true;
    }

    // The invisible ground plane under the road follows the ramps' height steps at once.
    private static void MoveGroundPlane(EX_GameManager gm, float dy)
    {
        if (gm.GroundCollider != null)
        {
            var t = gm.GroundCollider.Transform;
            var p = t.Position;
            t.Position = new Vector3(p.X, p.Y + dy, p.Z);
        }
    }

    // ----- Dash pads --------------------------------------------------------------------------

    private void DashContact(EX_GameManager gm, Collider other)
    {
        other.Enabled = false;
        hitForce = DashForce;
        DashMode = true;
        if (playerRb != null)
        {
            playerRb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        }

        var trail = SpinTransform != null ? SpinTransform.GetComponent<TrailRenderer>() : null;
        if (trail != null)
        {
            trail.Emitting = true;
        }

        PlaySound(gm, gm.SkillTakeSound, 1f);
    }

    // ----- Rails ------------------------------------------------------------------------------

    private void SplineStartContact(Collider other)
    {
        var spline = other.GetComponentInParent<Spline>();
        if (spline == null)
        {
            Runtime.Log.Error("'" + other.GameObject.Name + "' starts a rail but no parent carries its path; contact ignored.");
            return;
        }

        other.Enabled = false;
        OnSpline = true;
        if (playerRb != null)
        {
            playerRb.IsKinematic = true;
        }

        delta = Vector3.Zero;
        railSpline = spline;
        Transform.MoveTo(spline.FirstPointPosition + (Vector3.UnitY * 0.25f), 0.1f).OnComplete(static o => ((PlayerB)o).BoardRail(), this);
    }

    private Spline? railSpline;

    private void BoardRail()
    {
        if (railSpline == null || !OnSpline)
        {
            return;
        }

        var follower = Follower();
        follower.FaceDirection = false;
        follower.Speed = RailSpeed;
        follower.Spline = railSpline;
        follower.Offset = new Vector2(0f, 0.25f);
        follower.Enabled = true;
        follower.Progress = 0f;
    }

    private void SplineEndContact(Collider other)
    {
        other.Enabled = false;
        OnSpline = false;
        railSpline = null;
        var follower = GetComponent<SplineFollower>();
        if (follower != null)
        {
            follower.Enabled = false;
            follower.Spline = null;
        }

        if (playerRb != null)
        {
            playerRb.IsKinematic = false;
        }
    }

    private SplineFollower Follower()
    {
        var follower = GetComponent<SplineFollower>();
        return follower ?? GameObject.AddComponent<SplineFollower>();
    }

    // ----- Portals ----------------------------------------------------------------------------

    private void PortalEnterContact(EX_GameManager gm, Collider other)
    {
        var gate = Required<PortalGate>(other);
        if (gate == null)
        {
            return;
        }

        CurrentPortal = gate;
        if (gate.PortalLevel > gm.playerLevel)
        {
            // Too weak to enter: the top waits for the answer to the entry offer.
            OnSpline = true;
            if (playerRb != null)
            {
                playerRb.IsKinematic = true;
            }

            gm.PortalClaimSc?.ActivatePortalEnterUI();
            return;
        }

        EnterCurrentPortal();
    }

    private void PortalExitContact(EX_GameManager gm, Collider other)
    {
        var end = Required<PortalEnd>(other);
        if (end == null)
        {
            return;
        }

        other.Enabled = false;
        OnSpline = true;
        if (Trail != null)
        {
            Trail.Emitting = false;
        }

        if (TrailFire != null)
        {
            Hide(TrailFire.GameObject);
        }

        canCheckParticles = false;
        if (playerRb != null)
        {
            playerRb.IsKinematic = true;
        }

        PlaySound(gm, gm.PortalSound, 1f);
        if (end.gemClaim)
        {
            gm.PortalClaimSc?.ActivateGemClaimUI();
        }
        else if (end.TicketClaim)
        {
            gm.PortalClaimSc?.ActivateTicketClaimUI();
        }
    }

    // ----- Helpers ----------------------------------------------------------------------------

    private static void SetCameraFollow(bool on)
    {
        var cam = Camera.Main;
        var rig = cam != null ? cam.Transform.Parent : null;
        var follow = rig != null ? rig.GetComponent<CameraFollow>() : null;
        if (follow != null)
        {
            follow.Enabled = on;
        }
    }
}
