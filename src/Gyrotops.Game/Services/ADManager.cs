using System.Collections;
using System.Globalization;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Core;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Services;

/// <summary>
/// Starts the ad layer, shows rewarded videos and hands each result to the UI manager's routing,
/// loads the banner once per launch, and moves the start-up scene on to the game scene once the
/// layer is ready (or after 5 s). One per game, kept through scene loads; a later copy destroys itself.
/// </summary>
public sealed class ADManager : Component
{
    /// <summary>Seconds the start-up scene waits for the ad layer before it goes on anyway.</summary>
    public const float FallbackSeconds = 5f;

    /// <summary>The animation id of the start-up fallback timer.</summary>
    public const int FallbackAnimationId = 1;

    /// <summary>Delay of the banner after the layer is ready.</summary>
    public const float BannerDelaySeconds = 2f;

    private static readonly string[] Middles =
    [
        "finishMult", "startLevelInc", "incomeInc", "portalGemClaim", "portalTicketClaim", "bossGemClaim",
        "bossClaim", "bossTryAgain", "shopBossClaim", "chestReward", "up100LvRW", "portalEnterRW", "offerSpinnerRW",
        "offerFakeShopClaimRW", "commonSpinnerShopClaimRW", "levelOfferClaimRW", "godModeRW", "globalIncRw", "arenaGemClaimRw",
    ];

    private static readonly string[] ImpressionEvents = Names("_impression");
    private static readonly string[] CompleteEvents = Names("_complete");
    private static readonly string[] SkippedEvents = Names("_skipped");
    private static readonly string[] FailedEvents = Names("_failed");

    private Action<RewardedResult>? onResult;
    private Action? onInitialized;
    private IAdLayer? layer;
    private int nextSceneIndex;
    private bool bannerStarted;

    /// <summary>The kind of the rewarded ad in progress (kept until the next request).</summary>
    public Buttons currentButton;

    /// <summary>The ad layer has reported that it is initialised.</summary>
    public bool isSdkInit;

    /// <summary>The ad layer's application key, read from the settings.</summary>
    public string _appKey = AdLayerSettings.DefaultAppKey;

    /// <summary>The game scene has been requested.</summary>
    public bool sceneloaded;

    /// <summary>A rewarded video was shown and its result has not come back.</summary>
    public bool RewardedPending { get; private set; }

    /// <summary>The one ad manager of the running game, or null.</summary>
    public static ADManager? Instance
    {
        get
        {
            var state = Runtime.Current?.StateFor<Slot>();
            return state is null || (EngineObject?)state.Instance == null ? null : state.Instance;
        }
    }

    /// <summary>The event names of a kind: "rw_" + its middle part + <paramref name="suffix"/>.</summary>
    public static string EventName(Buttons kind, string suffix) => "rw_" + Middles[(int)kind] + suffix;

    /// <summary>The ad layer reports it is ready: the fallback stops, the game scene loads (once), the banner follows.</summary>
    public void OnSDKInitialized()
    {
        Runtime.Animations.Kill(FallbackAnimationId);
        isSdkInit = true;
        if (!sceneloaded)
        {
            Runtime.Scenes.LoadScene(nextSceneIndex);
            sceneloaded = true;
        }

        if (!bannerStarted)
        {
            bannerStarted = true;
            Runtime.Timers.StartRoutine(BannerRoutine(), this);
        }
    }

    /// <summary>
    /// Asks for a rewarded video of this kind. UI input is off until the result comes back; with
    /// the layer not ready the press does nothing; with no video the no-ads notice shows.
    /// </summary>
    public void ShowRewardedAD(Buttons button)
    {
        var ui = Runtime.FindObjectOfType<EX_UIManager>();
        ui?.ESOFF();
        if (!isSdkInit || layer is null)
        {
            Time.TimeScale = 1f;
            ui?.ESON();
            return;
        }

        Runtime.Services.Get<IHaptics>()?.Play(HapticKind.SoftImpact);
        currentButton = button;
        Send(AnalyticsEvents.RewardedImpression);
        var known = (uint)button < (uint)Middles.Length;
        if (layer.IsRewardedAvailable)
        {
            RewardedPending = true;
            onResult ??= RewardedAdResultCallback;
            layer.ShowRewarded((int)button, onResult);
        }
        else
        {
            Runtime.FindObjectOfType<EX_GameManager>()?.ShowNoAdsLoadedText();
            ui?.ESON();
        }

        if (known)
        {
            Send(ImpressionEvents[(int)button]);
        }
    }

    /// <summary>The ad layer's rewarded result: UI input back on, then the kind's complete or failed operation.</summary>
    public void RewardedAdResultCallback(RewardedResult result)
    {
        RewardedPending = false;
        var ui = Runtime.FindObjectOfType<EX_UIManager>();
        ui?.ESON();
        var kind = currentButton;
        if ((uint)kind >= (uint)Middles.Length)
        {
            return;
        }

        switch (result)
        {
            case RewardedResult.Finished:
                AdTimerManager.Instance?.intervalReset();
                Send(CompleteEvents[(int)kind]);
                ui?.RouteComplete(kind);
                break;
            case RewardedResult.Skipped:
                Send(SkippedEvents[(int)kind]);
                ui?.RouteFailed(kind);
                break;
            case RewardedResult.Failed:
                Send(FailedEvents[(int)kind]);
                ui?.RouteFailed(kind);
                break;
            default:
                break;
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        var store = Runtime.Store;
        store.SetInt(SettingsKeys.AdManagerLoaded, 1);
        var state = Runtime.StateFor<Slot>();
        if ((EngineObject?)state.Instance != null && state.Instance != this)
        {
            // Back in the start-up scene (the game-over panel's HOME): the living manager has
            // already started the layer and left once, so nothing else would move on again.
            if (state.Instance.sceneloaded)
            {
                Runtime.Scenes.LoadScene(GameObject.Scene!.BuildIndex + 1);
            }

            GameObject.Destroy(GameObject);
            return;
        }

        state.Instance = this;
        nextSceneIndex = GameObject.Scene!.BuildIndex + 1;
        GameObject.DontDestroyOnLoad(GameObject);

        _appKey = AdLayerSettings.AppKey(store);
        layer = Runtime.Services.Get<IAdLayer>();
        if (layer is not null)
        {
            layer.Initialize(_appKey);
            onInitialized = OnSDKInitialized;
            layer.Initialized += onInitialized;
        }

        Runtime.Animations.DelayedCall(FallbackSeconds, LoadAfterFallback).SetId(FallbackAnimationId);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (layer is not null && onInitialized is not null)
        {
            layer.Initialized -= onInitialized;
        }
    }

    private void LoadAfterFallback()
    {
        sceneloaded = true;
        Runtime.Scenes.LoadScene(nextSceneIndex);
    }

    // Once per launch: the banner is asked for only while "BannerActive" reads 0.
    private IEnumerator BannerRoutine()
    {
        yield return new WaitForSecondsRealtime(BannerDelaySeconds);
        var store = Runtime.Store;
        var dp = Runtime.FindObjectOfType<DPManager>() ?? new DPManager();
        var tuning = new TuningReader(store, dp);
        var banner = tuning.Banner;
        if (banner != 0)
        {
            var active = store.GetInt(SettingsKeys.BannerActive, 0);
            Runtime.Log.Info("BANNER ID = " + active.ToString(CultureInfo.InvariantCulture));
            if (active == 0)
            {
                store.SetInt(SettingsKeys.BannerActive, 1);
                layer?.LoadBanner();
            }
        }

        var shown = banner != 0;
        if (tuning.ShowBannerImage == 1 && Runtime.FindObjectOfType<EX_GameManager>() is { } gm && gm.bannerImage != null)
        {
            gm.bannerImage.SetActive(shown);
        }
    }

    private void Send(string name) => AnalyticsEvents.Send(Runtime, name);

    private static string[] Names(string suffix)
    {
        var names = new string[Middles.Length];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = "rw_" + Middles[i] + suffix;
        }

        return names;
    }

    private sealed class Slot
    {
        public ADManager? Instance;
    }
}
