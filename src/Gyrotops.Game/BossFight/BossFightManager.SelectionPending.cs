namespace Gyrotops.Game.BossFight;

// Stand-ins for what a fight takes from the selection scene while it is built beside the fight.
// When it lands: the boss is the selection's CurrentBossID, and the fight start hides the
// selection's stage (BossFightArea) and its interface (BossFightUI).
public sealed partial class BossFightManager
{
    // The boss chosen on the selection scene; until then whoever starts the fight sets CurrentBossID.
    private int SelectedBossId() => CurrentBossID;

    // Hides the selection scene's stage and interface.
    private void HideSelectionStage()
    {
    }
}
