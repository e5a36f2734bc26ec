using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Physics;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Arena;

/// <summary>The match: the launch, the knocks and the outcome.</summary>
public sealed partial class ArenaManager
{
    /// <summary>The tops' scale during the match.</summary>
    public const float FightScale = 0.6f;

    /// <summary>Seconds from the fight button to the launch.</summary>
    public const float LaunchDelay = 0.5f;

    /// <summary>Seconds from the final knock to the result screen.</summary>
    public const float ResultDelay = 2f;

    private bool fightRequested;
    private bool playerWon;

    /// <summary>The fight button: the tops shrink to fighting size, the camera moves in and half a second later both are launched.</summary>
    public void StartFight()
    {
        var gm = Gm;
        if (gm == null || !gm.inArenaScene || fightRequested)
        {
            return;
        }

        fightRequested = true;
        var store = Runtime.Store;
        if (Tuning.ShowArenaTutorial == 1 && store.GetInt(SettingsKeys.ArenaTutorial, 0) == 0 && gm.ArenaFightUI != null && gm.ArenaFightUI.ActiveSelf)
        {
            Hide(gm.ArenaFightUI);
            store.SetInt(SettingsKeys.ArenaTutorial, 1);
        }

        PlaySound(gm, gm.ButtonSounds, 1f);
        PlayerSpinner?.Transform.ScaleTo(FightScale, 0.45f);
        OpponentSpinner?.Transform.ScaleTo(FightScale, 0.45f);
        Hide(ArenaUI);
        Hide(gm.PlayUI);
        if (ArenaCam != null)
        {
            var cam = ArenaCam.Transform;
            cam.LocalMoveTo(CamPos, 0.7f);
            cam.LocalRotateTo(CamRot, 0.7f);
        }

        Show(VsUI);
        SetText(PlayerSpinnerNameText, PlayerSpinner != null ? PlayerSpinner.PlayerName : string.Empty);
        SetText(OpponentSpinnerNameText, CurrentOpponent?.SpinnerName ?? string.Empty);

        var opponent = CurrentOpponent;
        Match = new ArenaMatchLog
        {
            Tier = opponent?.ID ?? 0,
            Opponent = opponent?.SpinnerName ?? string.Empty,
            PlayerLevel = playerLevel,
            OpponentLevel = opponent?.Level ?? 0,
            ScoreBefore = Runtime.Store.GetInt(SettingsKeys.PlayerArenaScore, 0),
        };
        Runtime.Timers.After(LaunchDelay, static o => ((ArenaManager)o).Launch(), this, owner: this);
    }

    private void Launch()
    {
        FightStarted = true;
        LaunchTop(PlayerSpinner);
        LaunchTop(OpponentSpinner);
    }

    // Dynamic at last, with s × (1, 0, 0) × m + c × k: s = ±5, m and k 1 or 2, c towards the centre.
    private void LaunchTop(ArenaTopBehaviour? top)
    {
        if (top == null || top.Body is not { } body)
        {
            return;
        }

        var random = Runtime.Random;
        body.IsKinematic = false;
        var s = random.Next(0, 2) == 0 ? 5f : -5f;
        var m = random.Next(1, 3);
        var k = random.Next(1, 3);
        var centre = ArenaScene != null ? ArenaScene.Transform.Position : Vector3.Zero;
        var towards = centre - top.Transform.Position;
        var c = towards.LengthSquared() > 1e-10f ? Vector3.Normalize(towards) : Vector3.Zero;
        body.AddForce((new Vector3(s, 0f, 0f) * m) + (c * k), ForceMode.VelocityChange);
        Show(top.Trail);
    }

    /// <summary>
    /// One knock, with the unit vectors from the opponent to the player and back. The knock that
    /// reaches <see cref="MaxHitCount"/> ends the match: the higher level wins (the player wins
    /// ties), the winner goes on its turntable with its crown and the loser is thrown out.
    /// </summary>
    public void CheckHit(Vector3 playerDir, Vector3 oppDir)
    {
        if (FightFinished)
        {
            return;
        }

        CurrentHitCount++;
        if (Match != null)
        {
            Match.Knocks = CurrentHitCount;
        }

        var gm = Gm;
        if (gm != null)
        {
            PlaySound(gm, gm.EnemyHitSound, 1.5f);
        }

        if (CurrentHitCount != MaxHitCount)
        {
            return;
        }

        FightFinished = true;
        RotateCam = false;
        Hide(TopCollider);

        var opponentLevel = CurrentOpponent?.Level ?? 0;
        playerWon = playerLevel >= opponentLevel;
        ReportMatchResult(playerWon);
        if (Match != null)
        {
            Match.Outcome = playerWon ? "won" : "lost";
        }

        ArenaTopBehaviour? winner = playerWon ? PlayerSpinner : OpponentSpinner;
        ArenaTopBehaviour? loser = playerWon ? OpponentSpinner : PlayerSpinner;
        Show(playerWon ? PlayerCrown : OpponentCrown);
        if (winner != null)
        {
            if (winner.Body is { } wb)
            {
                wb.IsKinematic = true;
            }

            if (WinnerRotator != null)
            {
                var t = winner.Transform;
                t.SetParent(WinnerRotator, keepWorldPose: true);
                t.LocalMoveTo(Vector3.Zero, 0.25f);
                WinnerRotator.LocalRotateTo(new Vector3(20f, 0f, 0f), 0.25f);
            }
        }

        Runtime.Timers.After(0.25f, static o => ((ArenaManager)o).StartTurntable(), this, owner: this);

        if (loser != null && loser.Body is { } lb)
        {
            lb.Velocity = Vector3.Zero;
            Hide(loser.Trail);
            var d = playerWon ? oppDir : playerDir;
            lb.Constraints = RigidbodyConstraints.None;
            lb.AddForce(((d * 2f) + Vector3.UnitY) * 4f, ForceMode.VelocityChange);
            var random = Runtime.Random;
            var spin = new Vector3(random.Next(-180, 180), random.Next(-180, 180), 3 * random.Next(-180, 180));
            lb.AddTorque(spin * Mathx.Deg2Rad, ForceMode.VelocityChange);
            loser.Transform.ScaleTo(0.01f, 0.5f).SetDelay(1.5f);
        }

        Runtime.Timers.After(ResultDelay, static o => ((ArenaManager)o).ShowResult(), this, owner: this);
    }

    private void StartTurntable()
    {
        RotateWinner = true;
        if (playerWon && ArenaCam != null && ArenaCam.Transform.ChildCount > 0)
        {
            ArenaCam.Transform.GetChild(0).GameObject.SetActive(true);
        }
    }

    private void ShowResult()
    {
        var loser = playerWon ? (ArenaTopBehaviour?)OpponentSpinner : PlayerSpinner;
        if (loser != null)
        {
            if (loser.Body is { } lb)
            {
                lb.IsKinematic = true;
            }

            loser.GameObject.SetActive(false);
        }

        Hide(VsUI);
        if (playerWon)
        {
            ShowWinUI();
        }
        else
        {
            ShowLoseUI();
        }
    }
}
