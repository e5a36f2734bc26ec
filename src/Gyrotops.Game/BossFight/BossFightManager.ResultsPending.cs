using Gyrotops.Engine.Physics;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.BossFight;

// Stand-ins for the result panels while they are built beside the fight: they end the fight
// (flags, stored defeat, tops stopped) so the fight itself can be played and tested. This file
// goes when the results land.
public sealed partial class BossFightManager
{
    /// <summary>The boss is beaten.</summary>
    public void CompleteFight()
    {
        Runtime.Store.SetInt(SettingsKeys.BossDefeated(CurrentBossID), 1);
        StopBody(Player, true);
        FightCompleted = true;
    }

    /// <summary>A first loss: the second attempt is offered.</summary>
    public void ShowTryAgainUI() => Lose();

    /// <summary>A final loss.</summary>
    public void ShowFailedUI() => Lose();

    private void Lose()
    {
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
