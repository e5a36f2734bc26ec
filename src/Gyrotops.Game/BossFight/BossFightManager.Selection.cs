namespace Gyrotops.Game.BossFight;

// What a fight takes from the selection scene: the boss chosen there, and its stage and screen put
// away when the fight starts.
public sealed partial class BossFightManager
{
    // The boss shown on the selection scene; without one (a fight started on its own) the boss already set.
    private int SelectedBossId() => Controller?.BossFightSelectionSc?.CurrentBossID ?? CurrentBossID;

    // Hides the selection scene's stage and interface.
    private void HideSelectionStage()
    {
        if (Controller?.BossFightSelectionSc is { } sel)
        {
            Hide(sel.BossFightArea);
            Hide(sel.BossFightUI);
        }
    }
}
