using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Ui;

namespace Gyrotops.Desktop.Ads;

/// <summary>
/// The desktop's ad layer: a visible stand-in, clearly not a real ad. A rewarded video is a
/// full-screen panel "AD (stand-in)" with a count-down; its button closes it early (Skipped)
/// and, once the count-down has run out, closes it with the reward (Finished). Interstitials are
/// the same panel without a reward; the banner is a strip at the bottom of the screen. The mode
/// makes the layer always ready, never loaded, failing, or skipped. With <see cref="AutoClose"/>
/// (headless, bots) a panel closes itself after its count-down, as if the player pressed close.
/// </summary>
internal sealed class StandInAdLayer : IAdLayer
{
    /// <summary>Seconds a rewarded stand-in runs before it may be closed with the reward.</summary>
    public const float RewardedSeconds = 5f;

    /// <summary>Seconds an interstitial stand-in runs.</summary>
    public const float InterstitialSeconds = 3f;

    /// <summary>Seconds a skipping stand-in shows before it closes itself early.</summary>
    public const float SkipAfterSeconds = 1f;

    private readonly Runtime runtime;
    private readonly AdsMode mode;
    private bool initializeCalled;
    private readonly Action<RewardedResult> rewardedClosed;
    private readonly Action<RewardedResult> interstitialClosed;
    private Action<RewardedResult>? failNextFrame;
    private Action<RewardedResult>? rewardedDone;
    private GameObject? banner;

    public StandInAdLayer(Runtime runtime, AdsMode mode, bool autoClose)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.mode = mode;
        AutoClose = autoClose;
        rewardedClosed = RewardedClosed;
        interstitialClosed = InterstitialClosed;
        runtime.AfterLateUpdate += Pump;
    }

    /// <inheritdoc/>
    public event Action? Initialized;

    /// <inheritdoc/>
    public event Action<AdImpression>? ImpressionTracked;

    /// <summary>Panels close themselves when their count-down ends.</summary>
    public bool AutoClose { get; }

    /// <summary>The panel on screen, or null.</summary>
    public StandInAdPanel? Showing { get; private set; }

    /// <summary>How many times the banner was asked for.</summary>
    public int BannerLoads { get; private set; }

    /// <inheritdoc/>
    public bool IsInitialized { get; private set; }

    /// <inheritdoc/>
    public bool IsRewardedAvailable => IsInitialized && mode != AdsMode.None && Showing == null;

    /// <inheritdoc/>
    public bool IsInterstitialReady => IsInitialized && mode != AdsMode.None && Showing == null;

    /// <inheritdoc/>
    public void Initialize(string appKey)
    {
        initializeCalled = true;
        runtime.Log.Info("Ad layer (stand-in) starting, mode " + mode.ToString().ToLowerInvariant());
    }

    /// <inheritdoc/>
    public void ShowRewarded(int kind, Action<RewardedResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (mode == AdsMode.Fail || Showing != null)
        {
            failNextFrame = done; // the result always comes on a later frame
            return;
        }

        var skipAfter = mode == AdsMode.Skip ? SkipAfterSeconds : (float?)null;
        rewardedDone = done;
        Showing = StandInAdPanel.Open(runtime, "Rewarded video", RewardedSeconds, skipAfter, AutoClose, rewardedClosed);
    }

    /// <inheritdoc/>
    public void ShowInterstitial()
    {
        if (!IsInterstitialReady)
        {
            return;
        }

        Showing = StandInAdPanel.Open(runtime, "Interstitial", InterstitialSeconds, null, AutoClose, interstitialClosed);
    }

    /// <inheritdoc/>
    public void LoadBanner()
    {
        BannerLoads++;
        if (mode == AdsMode.None || banner != null)
        {
            return;
        }

        var canvas = UiBuilder.Canvas("AD banner (stand-in)", 900);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var strip = UiBuilder.Image(canvas, "Strip", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(1080f, 120f), new Color(0.22f, 0.22f, 0.26f, 0.96f));
        strip.Rect!.Pivot = new Vector2(0.5f, 0.5f);
        UiBuilder.Text(strip, "Label", "AD banner (stand-in)", 44, new Vector2(0.5f), Vector2.Zero, new Vector2(1000f, 100f)).Color = new Color(1f, 0.85f, 0.3f);
        banner = canvas.GameObject;
        Impression("banner", "stand-in banner");
    }

    private void RewardedClosed(RewardedResult result)
    {
        Showing = null;
        Impression("rewarded_video", "stand-in rewarded_video");
        var done = rewardedDone;
        rewardedDone = null;
        done?.Invoke(result);
    }

    private void InterstitialClosed(RewardedResult result)
    {
        Showing = null;
        Impression("interstitial", "stand-in interstitial");
    }

    private void Pump()
    {
        if (initializeCalled && !IsInitialized)
        {
            IsInitialized = true;
            Initialized?.Invoke();
        }

        if (failNextFrame is { } fail)
        {
            failNextFrame = null;
            fail(RewardedResult.Failed);
        }
    }

    private void Impression(string format, string unit) => ImpressionTracked?.Invoke(new AdImpression("stand-in", unit, format, 0d));
}

/// <summary>
/// The full-screen stand-in panel with its count-down. The game's UI input is off while an ad
/// shows, so the panel reads the pointer itself; it keeps the game's time scale and counts real time.
/// </summary>
internal sealed class StandInAdPanel : Component
{
    private Action<RewardedResult>? done;
    private UiText? countdown;
    private UiText? buttonLabel;
    private UiImage? buttonImage;
    private float seconds;
    private float? skipAfter;
    private bool autoClose;
    private float elapsed;
    private int shownSecond = -1;
    private int shownState = -1;

    /// <summary>Seconds left of the count-down.</summary>
    public float Remaining => MathF.Max(0f, seconds - elapsed);

    /// <summary>The close button now gives the reward.</summary>
    public bool CanFinish => elapsed >= seconds;

    /// <summary>The close (or skip) button.</summary>
    public UiButton? CloseButton { get; private set; }

    public static StandInAdPanel Open(Runtime runtime, string title, float seconds, float? skipAfter, bool autoClose, Action<RewardedResult> done)
    {
        var canvas = UiBuilder.Canvas("AD (stand-in)", 1000);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var back = UiBuilder.Image(canvas, "Backdrop", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, new Color(0.08f, 0.05f, 0.12f, 0.97f));
        back.Rect!.Stretch();
        var frame = UiBuilder.Image(canvas, "Frame", new Vector2(0.5f), Vector2.Zero, new Vector2(900f, 1100f), new Color(0.2f, 0.14f, 0.3f), ImageShape.Rounded);
        frame.BorderColor = new Color(1f, 0.85f, 0.3f);
        frame.BorderWidth = 8f;
        UiBuilder.Text(frame, "Title", "AD (stand-in)", 110, new Vector2(0.5f), new Vector2(0f, 380f), new Vector2(860f, 160f)).Color = new Color(1f, 0.85f, 0.3f);
        UiBuilder.Text(frame, "Kind", title, 56, new Vector2(0.5f), new Vector2(0f, 250f), new Vector2(860f, 90f));
        UiBuilder.Text(frame, "Note", "not a real ad", 44, new Vector2(0.5f), new Vector2(0f, 170f), new Vector2(860f, 80f)).Color = new Color(0.75f, 0.75f, 0.8f);
        var panel = canvas.GameObject.AddComponent<StandInAdPanel>();
        panel.countdown = UiBuilder.Text(frame, "Countdown", string.Empty, 150, new Vector2(0.5f), new Vector2(0f, -20f), new Vector2(860f, 200f));
        var button = UiBuilder.Button(frame, "Close", "Skip", new Vector2(0.5f), new Vector2(0f, -380f), new Vector2(520f, 150f), new Color(0.45f, 0.45f, 0.5f));
        panel.CloseButton = button;
        panel.buttonImage = button.GetComponent<UiImage>();
        panel.buttonLabel = button.GameObject.Transform.ChildCount > 0 ? button.GameObject.Transform.GetChild(0).GameObject.GetComponent<UiText>() : null;
        panel.seconds = seconds;
        panel.skipAfter = skipAfter;
        panel.autoClose = autoClose;
        panel.done = done;
        panel.Refresh();
        return panel;
    }

    /// <summary>Closes the panel: with the reward once the count-down has run out, else skipped.</summary>
    public void Close() => End(CanFinish ? RewardedResult.Finished : RewardedResult.Skipped);

    protected override void Update()
    {
        elapsed += Time.UnscaledDeltaTime;
        Refresh();
        if (skipAfter is { } s && elapsed >= s && !CanFinish)
        {
            End(RewardedResult.Skipped);
            return;
        }

        if (autoClose && CanFinish)
        {
            End(RewardedResult.Finished);
            return;
        }

        var input = Runtime.Input;
        if (input.PointerReleased && CloseButton != null
            && UiSystem.TrySpaceOf(CloseButton.Transform, input.ScreenWidth, input.ScreenHeight, out var space))
        {
            var p = input.PointerPosition;
            var min = space.Min;
            var max = space.Max;
            if (p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y)
            {
                Close();
            }
        }
    }

    // Touches the texts only when what they say changes (a count-down second, or done).
    private void Refresh()
    {
        var finished = CanFinish;
        var second = finished ? 0 : (int)MathF.Ceiling(Remaining);
        var state = finished ? 1 : 0;
        if (countdown != null && (second != shownSecond || state != shownState))
        {
            countdown.Text = finished ? "done" : Seconds(second);
        }

        shownSecond = second;
        if (state == shownState)
        {
            return;
        }

        shownState = state;
        if (buttonLabel != null)
        {
            buttonLabel.Text = finished ? "Close" : "Skip";
        }

        if (buttonImage != null)
        {
            buttonImage.Color = finished ? new Color(0.2f, 0.7f, 0.35f) : new Color(0.45f, 0.45f, 0.5f);
        }
    }

    private static readonly string[] SecondTexts = new string[61];

    private static string Seconds(int n)
    {
        if ((uint)n >= (uint)SecondTexts.Length)
        {
            return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return SecondTexts[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void End(RewardedResult result)
    {
        var callback = done;
        if (callback is null)
        {
            return;
        }

        done = null;
        GameObject.Destroy(GameObject);
        callback(result);
    }
}
