using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Physics;
using Gyrotops.Game.Core;

namespace Gyrotops.Game.Arena;

/// <summary>
/// The player's arena top: steering, spin and ground tilt, and the knock — a contact with the
/// opponent throws both apart, sparks fly, the camera shakes and the match counts it; for the
/// next 0.3 s neither top steers and no contact counts.
/// </summary>
public sealed class ArenaPlayerBehaviour : ArenaTopBehaviour
{
    /// <summary>The fewest and most (inclusive) units per second a knock throws each top.</summary>
    public const int KnockSpeedMin = 12;
    public const int KnockSpeedMax = 16;

    /// <summary>Model lists by selection: 0 common tops, 1 boss tops.</summary>
    public List<ArenaPlayer> ArenaPlayerGtList = [];

    /// <summary>The name shown for the player's top.</summary>
    public string PlayerName = string.Empty;

    /// <inheritdoc/>
    public override IReadOnlyList<Gyrotops>? ModelList(int selection) =>
        (uint)selection < (uint)ArenaPlayerGtList.Count ? ArenaPlayerGtList[selection].GyrotopsList : null;

    /// <inheritdoc/>
    protected override void Touch(Collision collision)
    {
        base.Touch(collision);
        var arena = Arena;
        if (arena == null || hit || arena.FightFinished || !arena.FightStarted || collision.Tag != OpponentTag)
        {
            return;
        }

        var opponent = arena.OpponentSpinner;
        if (opponent == null)
        {
            return;
        }

        var me = Transform.Position;
        var them = opponent.Transform.Position;
        var away = me - them;
        var playerDir = away.LengthSquared() > 1e-10f ? Vector3.Normalize(away) : Vector3.UnitX;
        var oppDir = -playerDir;

        arena.CheckHit(playerDir, oppDir);
        arena.RotateCam = true;

        if (arena.ArenaCam != null)
        {
            var cam = arena.ArenaCam.Transform;
            cam.CompleteAnimations();
            cam.ShakePosition(KnockSeconds, 0.25f, 40, 90f, false, true);
        }

        var gm = Singleton<EX_GameManager>.Instance;
        if (gm != null)
        {
            var mid = ((me + (0.75f * Transform.Up)) + (them + (0.75f * opponent.Transform.Up))) * 0.5f;
            gm.InsParticle(gm.HitParticle, mid, 2f);
        }

        var random = Runtime.Random;
        var a = random.Next(KnockSpeedMin, KnockSpeedMax + 1);
        var b = random.Next(KnockSpeedMin, KnockSpeedMax + 1);
        Body?.AddForce(playerDir * a, ForceMode.VelocityChange);
        opponent.Body?.AddForce(oppDir * b, ForceMode.VelocityChange);

        BeginKnock();
        opponent.BeginKnock();
        Runtime.Timers.After(KnockSeconds, static o => ((ArenaPlayerBehaviour)o).EndBothKnocks(), this, owner: this);
    }

    private void EndBothKnocks()
    {
        EndKnock();
        if (Arena != null && Arena.OpponentSpinner != null)
        {
            Arena.OpponentSpinner.EndKnock();
        }
    }

    /// <summary>One model list of the player's arena top, by top id.</summary>
    public sealed class ArenaPlayer
    {
        public List<Gyrotops> GyrotopsList = [];
    }
}
