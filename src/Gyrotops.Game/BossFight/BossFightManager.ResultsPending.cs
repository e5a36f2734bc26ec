using Gyrotops.Engine.Physics;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.BossFight;

// Stand-ins for the result panels while they are built beside the fight: they end the fight
// (flags, stored defeat, tops stopped) so the fight itself can be played and tested. This file
// goes when the results land.
public sealed partial class BossFightManager
{
    /// <summary>The last end of a fight: "won", "try again" (a second attempt offered) or "failed".</summary>
    internal string? LastResult { get; private set; }

    /// <summary>The boss is beaten.</summary>
    public void CompleteFight()
    {
        LastResult = "won";
        Runtime.Store.SetInt(SettingsKeys.BossDefeated(CurrentBossID), 1);
        StopBody(Player, true);
        FightCompleted = true;
    }

    /// <summary>A first loss: the second attempt is offered.</summary>
    public void ShowTryAgainUI() => Lose("try again");

    /// <summary>A final loss.</summary>
    public void ShowFailedUI() => Lose("failed");

    private void Lose(string result)
    {
        LastResult = result;
        StopBody(Boss, true);
        FightFailed = true;
    }

    private static void StopBody(Engine.GameObject? go, bool kinematic)
    {
        var rb = go != null ? go.GetComponent<Rigidbody>() : null;
        if (rb != null)
        {
            rb.IsKinematic = kinematic;
        }
    }
}
