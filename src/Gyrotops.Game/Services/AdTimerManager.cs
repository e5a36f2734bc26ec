using Gyrotops.Engine;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Services;

/// <summary>
/// The interval timer that spaces interstitials: one per game, made in the start-up scene and
/// kept through every scene load (a later copy destroys itself). The first interstitial of a
/// launch is allowed from the first frame on.
/// </summary>
public sealed class AdTimerManager : Component
{
    /// <summary>Seconds left until an interstitial may show.</summary>
    public float counter;

    /// <summary>An interstitial may show now.</summary>
    public bool canShowAD;

    /// <summary>The one timer of the running game, or null.</summary>
    public static AdTimerManager? Instance
    {
        get
        {
            var state = Runtime.Current?.StateFor<Slot>();
            return state is null || (EngineObject?)state.Instance == null ? null : state.Instance;
        }
    }

    /// <summary>Restarts the interval: "interstitialInterval" + 5 seconds until the next interstitial.</summary>
    public void intervalReset()
    {
        canShowAD = false;
        var dp = Runtime.FindObjectOfType<DPManager>() ?? new DPManager();
        counter = new TuningReader(Runtime.Store, dp).InterstitialInterval + 5f;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        var state = Runtime.StateFor<Slot>();
        if ((EngineObject?)state.Instance != null && state.Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        state.Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        canShowAD = false;
        counter = 0f;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (canShowAD)
        {
            return;
        }

        counter -= Time.DeltaTime;
        if (counter <= 0f)
        {
            canShowAD = true;
        }
    }

    private sealed class Slot
    {
        public AdTimerManager? Instance;
    }
}
