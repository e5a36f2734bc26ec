using Gyrotops.Engine;

namespace Gyrotops.Game.Core;

// TEMPORARY STAND-IN, delete at merge: the smallest win flow the finish claim needs (CallWin,
// OfferSpinnerScene, Win) and the UI manager's next-level button, until the run's own versions
// (with the sounds, haptics, confetti, analytics and the interstitial rule) are on main.
public sealed partial class EX_GameManager
{
    /// <summary>Stand-in: keeps the level multiplier and opens the claim sequence after <paramref name="time"/> seconds.</summary>
    public void CallWin(float time, float LevelMulti)
    {
        levelM = LevelMulti;
        After(time, OfferSpinnerScene);
    }

    /// <summary>Stand-in: opens the claim sequence.</summary>
    public void OfferSpinnerScene()
    {
        if (finClaim != null)
        {
            finClaim.OfferSpinnerUI();
        }
    }

    /// <summary>Stand-in: books the won level once and hands the gem total to the claim.</summary>
    public override void Win()
    {
        if (state is STATE.Lose or STATE.Win)
        {
            return;
        }

        SetShown(FinCompleteReward, false);
        SetShown(gemTextParent, true);
        if (finClaim != null)
        {
            finClaim.TotalGemCount = collectedGemCount * incomeMultiplier * levelM;
        }

        base.Win();
    }
}

/// <summary>TEMPORARY STAND-IN, delete at merge: the next-level button reloads the scene (no interstitial yet).</summary>
public static class FinishShimUiManager
{
    /// <summary>Stand-in: reloads the active scene; the stored level was already moved on by the win.</summary>
    public static void NextLevelButton(this EX_UIManager ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ui.Runtime.Scenes.ReloadActiveScene();
    }
}
