namespace Gyrotops.Game.BossFight;

// What a fight takes from the selection scene: the boss chosen there, and its stage and screen put
// away when the fight starts.
public sealed partial class BossFightManager
{
    // The boss shown on the selection scene; without one (a fight started on its own) the boss already set.
    private int SelectedBossId() => Controller?.BossFightSelectionSc?.CurrentBossID ?? CurrentBossID;

    // Hides the selection scene's stage and interface, and the upgrade buttons the selection shares
    // with the start screen (they have no place in a fight).
    private void HideSelectionStage()
    {
        if (Controller is not { } gm)
        {
            return;
        }

        if (gm.BossFightSelectionSc is { } sel)
        {
            Hide(sel.BossFightArea);
            Hide(sel.BossFightUI);
        }

        Hide(gm.GyrotopSelectionSc?.IncrementalButtons);
    }
}
