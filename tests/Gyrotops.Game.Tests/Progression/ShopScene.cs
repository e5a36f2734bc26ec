using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Tests.Harness;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Progression;

/// <summary>
/// The real game on its start screen, launched through the start-up scene (so rewarded ads route
/// through the ad manager), at 50 frames a second, with helpers to read the shop's controls.
/// </summary>
internal sealed class ShopScene : GameHarness
{
    public ShopScene(MemorySettingsStore? store = null)
        : base(store, 11, 1f / 50f, HarnessPorts.Default)
    {
        LaunchFromStartup();
        Step(3); // the delayed first draws of the shop and the upgrades
    }

    public GyrotopSelection Shop => Gm.GyrotopSelectionSc!;

    public Incrementals Upgrades => Gm.IncrementalsSc!;

    /// <summary>A store with this many gems.</summary>
    public static MemorySettingsStore WithGems(float gems)
    {
        var store = new MemorySettingsStore();
        store.SetFloat(SettingsKeys.GemCount, gems);
        return store;
    }

    public GameObject Any(string name) => Runtime.FindByName(name, includeInactive: true) ?? throw new InvalidOperationException("no object " + name);

    public bool Shown(string name) => Any(name).ActiveInHierarchy;

    public string Text(string name) => Any(name).GetComponent<UiText>()!.Text;

    /// <summary>The names of the upgrade's buttons that show, in the order paid, greyed, rewarded.</summary>
    public string Showing(string paid, string grey, string ad) =>
        string.Join("+", new[] { paid, grey, ad }.Where(Shown));

    /// <summary>Presses the shown control and lets the press's animations start.</summary>
    public void PressShown(string name) => Press(Any(name));

    /// <summary>Presses a rewarded button and finishes its video.</summary>
    public void Watch(string name)
    {
        PressShown(name);
        Ads.Complete(Gyrotops.Engine.Services.RewardedResult.Finished);
        Step();
    }

    /// <summary>The label over the top.</summary>
    public string LevelLabel => Shop.LevelText!.Text;
}
