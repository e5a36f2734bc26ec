using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Services;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Core;

/// <summary>
/// The game's UI manager: the generic level screens of <see cref="UIManager{T}"/>, the switch
/// that blocks all UI input, and the level-design buttons (also on the arrow keys).
/// </summary>
public sealed partial class EX_UIManager : UIManager<EX_UIManager>
{
    private readonly List<GameObject> tagged = [];

    /// <summary>The scene's UI input dispatcher; hiding it blocks all UI input.</summary>
    public GameObject? eventSystem;

    /// <inheritdoc/>
    protected override int LevelNumber => LevelManager?.currentLevelNumber ?? base.LevelNumber;

    private static EX_LevelManager? LevelManager => Singleton<EX_LevelManager>.Instance;

    /// <summary>UI input on.</summary>
    public void ESON() => SetShown(eventSystem, true);

    /// <summary>UI input off.</summary>
    public void ESOFF() => SetShown(eventSystem, false);

    /// <summary>
    /// On to the next level. From the first interstitial level on, when the interval allows it, an
    /// interstitial shows first if one is ready ("interReady"), else "interNotReady" is sent; then
    /// the game scene reloads and plays whatever "level" holds now.
    /// </summary>
    public override void NextLevelButton()
    {
        base.NextLevelButton();
        var store = Runtime.Store;
        if (store.GetInt(SettingsKeys.AdManagerLoaded, 0) == 1)
        {
            var dp = Runtime.FindObjectOfType<DPManager>() ?? new DPManager();
            var timer = AdTimerManager.Instance;
            if (LevelNumber + 1 >= new TuningReader(store, dp).FirstInterstitialLevel && timer != null && timer.canShowAD)
            {
                var ads = Runtime.Services.Get<IAdLayer>();
                var sdk = Runtime.Services.Get<IPublisherSdk>();
                if (ads is not null && ads.IsInterstitialReady)
                {
                    sdk?.LogEvent("interReady", LevelNumber + 1);
                    ads.ShowInterstitial();
                    timer.intervalReset();
                }
                else
                {
                    sdk?.LogEvent("interNotReady", LevelNumber + 1);
                }
            }
        }

        Runtime.Scenes.ReloadActiveScene();
    }

    /// <inheritdoc/>
    public override void ReviveButton() => base.ReviveButton();

    /// <inheritdoc/>
    public override void PlayButton() => base.PlayButton();

    /// <summary>Level design: plays the previous level (nothing on the first).</summary>
    public void PreviousLevelButtonForLevelDesign()
    {
        var n = LevelNumber;
        if (n - 1 >= 0)
        {
            Runtime.Store.SetInt(SettingsKeys.Level, n - 1);
            Runtime.Scenes.ReloadActiveScene();
        }
    }

    /// <summary>Level design: plays the next level (nothing on the last entry of the level list).</summary>
    public void NextLevelButtonForLevelDesign()
    {
        var n = LevelNumber;
        var count = LevelManager?.levelCount ?? 0;
        if (n + 1 < count)
        {
            Runtime.Store.SetInt(SettingsKeys.Level, n + 1);
            Runtime.Scenes.ReloadActiveScene();
        }
    }

    /// <summary>Keeps the first dispatcher tagged "EventSystem" and destroys the second one (a third stays).</summary>
    protected override void Awake()
    {
        tagged.Clear();
        Runtime.FindAllWithTag(EventSystem.TagName, tagged);
        if (tagged.Count > 0)
        {
            eventSystem = tagged[0];
        }

        if (tagged.Count > 1)
        {
            GameObject.Destroy(tagged[1]);
        }

        tagged.Clear();
    }

    /// <summary>The arrow keys step through the levels on a desktop.</summary>
    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.IsKeyPressed(Key.Left))
        {
            PreviousLevelButtonForLevelDesign();
        }

        if (input.IsKeyPressed(Key.Right))
        {
            NextLevelButtonForLevelDesign();
        }
    }
}
