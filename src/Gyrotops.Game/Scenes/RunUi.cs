using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Level;

namespace Gyrotops.Game.Scenes;

/// <summary>The run's UI objects, by the names the bot and tests look for.</summary>
public static class RunUiNames
{
    public const string TapToStart = "TapToStartButton";
    public const string ReplayButton = "ReplayButton";
    public const string WinReplayButton = "WinReplayButton";
    public const string NextLevelButton = "NextLevelButton";
    public const string ChestRWBtn = "ChestRWBtn";
    public const string ChestNothanksBtn = "ChestNothanksBtn";
    public const string GodModeOfferUI = "GodModeOfferUI";
    public const string Up100LvlButton = "Up100LvlButton";
    public const string RunGemText = "RunGemText";
    public const string RevivePanel = "RevivePanel";
    public const string ReviveButton = "ReviveButton";
    public const string SkipButton = "SkipButton";
    public const string HomeButton = "HomeButton";
    public const string PlayButton = "PlayButton";
    public const string ProgressSlider = "ProgressionSlider";
}

/// <summary>
/// Builds the run's screen on the game canvas and wires it to the controller and the UI manager:
/// the tap-to-start control behind the start screen, the gem counter of the run, the game-over
/// panel (banked gems, replay), the level-complete panel (level gems, next level, replay), the
/// chest reward, the god-mode offer, the up-100-levels button and the level offer's buttons.
/// </summary>
internal static class RunUi
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 TopCentre = new(0.5f, 1f);
    private static readonly Vector2 BottomCentre = new(0.5f, 0f);
    private static readonly Color Clear = new(0f, 0f, 0f, 0f);
    private static readonly Color Red = new(0.9f, 0.3f, 0.3f);
    private static readonly Color Purple = new(0.62f, 0.35f, 0.95f);

    public static void Build(GameUi ui, EX_GameManager gm, EX_UIManager uiManager)
    {
        var canvas = ui.Canvas;

        // Tap to start: the whole screen, under every other control (its own canvas, drawn first).
        var tapCanvas = UiBuilder.Canvas("TapToStartCanvas", sortOrder: -5);
        var tapImage = UiBuilder.Image(tapCanvas, RunUiNames.TapToStart, Centre, Vector2.Zero, Vector2.Zero, Clear);
        tapImage.Rect!.Stretch();
        // It answers the press, and that same press is the run's first steer.
        var tap = tapImage.GameObject.AddComponent<UiButton>();
        tap.PressedScale = 1f;
        tap.ClickOnPress = true;
        tap.PassPressToGame = true;
        tap.AddListener(gm.StartLevel);

        // The run's gem counter, in the in-run interface.
        var runGems = UiBuilder.Image(ui.PlayUi.GetComponent<UiRect>()!, "RunGemCounter", TopCentre, new Vector2(0, -60), new Vector2(330, 100), StartScreenUi.Panel, ImageShape.Rounded);
        runGems.CornerRadius = 50;
        runGems.RaycastTarget = false;
        var gemIcon = UiBuilder.Image(runGems, "Icon", new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(72, 72), StartScreenUi.Gold, ImageShape.Diamond);
        gemIcon.RaycastTarget = false;
        var runGemText = UiBuilder.Text(runGems, RunUiNames.RunGemText, "0", 60, new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(220, 90), TextAlignment.MiddleRight);
        runGems.GameObject.SetActive(false);

        // Game over: an opaque card with the banked gems, REPLAY and HOME as two full buttons.
        var over = ui.GameOverPanel.GetComponent<UiRect>()!;
        if (over.GetComponent<UiImage>() is { } overBack)
        {
            overBack.Color = StartScreenUi.Panel.WithAlpha(1f);
        }

        var banked = UiBuilder.Group(over, "FinCollectedGemParent", Centre, new Vector2(0, 65), new Vector2(700, 130));
        UiBuilder.Image(banked, "Icon", new Vector2(0f, 0.5f), new Vector2(120, 0), new Vector2(90, 90), StartScreenUi.Gold, ImageShape.Diamond);
        var bankedText = UiBuilder.Text(banked, "FinCollectedGemText", "0", 96, Centre, new Vector2(40, 0), new Vector2(420, 120));
        bankedText.Color = StartScreenUi.Gold;
        banked.GameObject.SetActive(false);
        UiBuilder.Button(over, RunUiNames.ReplayButton, "REPLAY", BottomCentre, new Vector2(0, 195), new Vector2(480, 150), StartScreenUi.ButtonBlue, uiManager.ReplayButton);

        // Back to the loading scene from a lost level.
        UiBuilder.Button(over, RunUiNames.HomeButton, "HOME", BottomCentre, new Vector2(0, 30), new Vector2(480, 150), new Color(0.35f, 0.38f, 0.5f), uiManager.HomeButton);

        // The revive count-down: a ring that fills over three seconds, revive or skip.
        var revive = UiBuilder.Panel(canvas, RunUiNames.RevivePanel, Centre, Vector2.Zero, new Vector2(800, 760));
        revive.Color = StartScreenUi.Panel;
        UiBuilder.Text(revive, "Title", "REVIVE?", 90, TopCentre, new Vector2(0, -90), new Vector2(760, 130)).Color = StartScreenUi.Gold;
        var ring = UiBuilder.Image(revive, "FillBack", Centre, new Vector2(0, 40), new Vector2(300, 300), new Color(1f, 1f, 1f, 0.15f), ImageShape.Circle);
        ring.RaycastTarget = false;
        var fill = UiBuilder.Image(ring, "Fillbar", Centre, Vector2.Zero, new Vector2(300, 300), StartScreenUi.ButtonGreen, ImageShape.Circle);
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        fill.RaycastTarget = false;
        UiBuilder.Button(revive, RunUiNames.ReviveButton, "REVIVE", BottomCentre, new Vector2(0, 170), new Vector2(460, 140), StartScreenUi.ButtonGreen, uiManager.ReviveButton);
        UiBuilder.Button(revive, RunUiNames.SkipButton, "skip", BottomCentre, new Vector2(0, 50), new Vector2(300, 90), Clear, uiManager.SkipButton);
        revive.GameObject.SetActive(false);

        // The run's progress along the road, under the gem counter.
        var slider = UiBuilder.Slider(ui.PlayUi.GetComponent<UiRect>()!, RunUiNames.ProgressSlider, TopCentre, new Vector2(0, -185), new Vector2(620, 34), StartScreenUi.ButtonGreen);
        slider.RaycastTarget = false;

        // The play button: lets time run again after a pause.
        var play = UiBuilder.Button(canvas, RunUiNames.PlayButton, "PLAY", Centre, new Vector2(0, -300), new Vector2(420, 150), StartScreenUi.ButtonGreen, uiManager.PlayButton);
        play.GameObject.SetActive(false);

        // Level complete: the level's gems, on to the next level, or play it again.
        var done = ui.LevelCompletePanel.GetComponent<UiRect>()!;
        var reward = UiBuilder.Group(done, "LevelGemReward", Centre, new Vector2(0, 60), new Vector2(700, 130));
        UiBuilder.Image(reward, "Icon", new Vector2(0f, 0.5f), new Vector2(120, 0), new Vector2(90, 90), StartScreenUi.Gold, ImageShape.Diamond);
        var rewardText = UiBuilder.Text(reward, "LevelGemText", "+0", 96, Centre, new Vector2(40, 0), new Vector2(420, 120));
        rewardText.Color = StartScreenUi.Gold;
        var next = UiBuilder.Button(done, RunUiNames.NextLevelButton, "NEXT", BottomCentre, new Vector2(0, 170), new Vector2(480, 150), StartScreenUi.ButtonGreen);
        UiBuilder.Button(done, RunUiNames.WinReplayButton, "replay", BottomCentre, new Vector2(0, 50), new Vector2(300, 90), Clear, uiManager.ReplayButton);

        // The chest reward: the amount, the rewarded ×3 and the decline (shown after the delay).
        var chest = UiBuilder.Panel(canvas, "FinCompleteReward", Centre, new Vector2(0, 200), new Vector2(860, 360));
        chest.Color = StartScreenUi.Panel;
        UiBuilder.Image(chest, "Icon", TopCentre, new Vector2(-190, -130), new Vector2(100, 100), StartScreenUi.Gold, ImageShape.Diamond).RaycastTarget = false;
        var chestText = UiBuilder.Text(chest, "ChestRewardText", "0", 110, TopCentre, new Vector2(60, -110), new Vector2(560, 140));
        chestText.Color = StartScreenUi.Gold;
        chest.GameObject.SetActive(false);
        var chestRw = UiBuilder.Button(canvas, RunUiNames.ChestRWBtn, "x3 CLAIM", Centre, new Vector2(0, -80), new Vector2(480, 150), StartScreenUi.ButtonGreen, uiManager.ChestRWButton);
        chestRw.GameObject.SetActive(false);
        var chestNo = UiBuilder.Button(canvas, RunUiNames.ChestNothanksBtn, "no thanks", Centre, new Vector2(0, -210), new Vector2(360, 90), Clear, uiManager.ChestRWNothanksButton);
        chestNo.GameObject.SetActive(false);

        // The god-mode offer, shown for a few seconds early in the run, under the skill badge.
        var god = UiBuilder.Button(canvas, RunUiNames.GodModeOfferUI, "GOD MODE", new Vector2(1f, 0.5f), new Vector2(-40, 90), new Vector2(300, 150), Purple, uiManager.GodModeRWButton);
        god.GameObject.SetActive(false);

        // The up-100-levels button of the start screen: its first child holds the variants, one shown at a time.
        var up = UiBuilder.Button(ui.Tutorial.GetComponent<UiRect>()!, RunUiNames.Up100LvlButton, string.Empty, new Vector2(0f, 0.5f), new Vector2(-40, 230), new Vector2(260, 130), Purple, uiManager.Up100LvRWButton);
        var variants = UiBuilder.Group(up, "Variants", Centre, Vector2.Zero, new Vector2(260, 130));
        foreach (var label in new[] { "+100 LV", "LV UP!" })
        {
            var v = UiBuilder.Text(variants, label, label, 50, Centre, Vector2.Zero, new Vector2(260, 110));
            v.GameObject.SetActive(false);
        }

        // Confetti for a win.
        var confetti = UiBuilder.Group(canvas, "Confetti", TopCentre, new Vector2(0, -200), new Vector2(1000, 200));
        for (var i = 0; i < 12; i++)
        {
            var c = Color.Lerp(StartScreenUi.Gold, Purple, i % 3 / 2f);
            UiBuilder.Image(confetti, "Bit", new Vector2(i / 11f, (i * 7 % 5) / 4f), Vector2.Zero, new Vector2(28, 40), c, ImageShape.Diamond).RaycastTarget = false;
        }

        confetti.GameObject.SetActive(false);

        // The level offer's buttons.
        ui.LevelOfferClaim.GetComponent<UiButton>()?.AddListener(uiManager.LevelOfferRWButton);
        ui.LevelOfferNoThanks.GetComponent<UiButton>()?.AddListener(uiManager.LevelOfferRWNothanksButton);

        gm.FinCollectedGemParent = banked.GameObject;
        gm.FinCollectedGemText = bankedText;
        gm.FinCompleteReward = chest.GameObject;
        gm.ChestRWBtn = chestRw.GameObject;
        gm.ChestNothanksBtn = chestNo.GameObject;
        gm.GodModeOfferUI = god.GameObject;
        gm.Up100LvlButton = up.GameObject;
        uiManager.confetti = confetti.GameObject;
        uiManager.nextLevelButton = next.GameObject;
        uiManager.revivePanel = revive.GameObject;
        uiManager.fillbar = fill;
        uiManager.progressionSlider = slider;
        uiManager.playButton = play.GameObject;

        var run = new GameObject("RunUi").AddComponent<RunUiDriver>();
        run.TapToStart = tapCanvas.GameObject;
        run.RunGemCounter = runGems.GameObject;
        run.RunGemText = runGemText;
        run.LevelGemText = rewardText;
        next.AddListener(run.NextLevel);
    }
}

/// <summary>
/// Keeps the run's screen in step with the controller: the tap control goes once the run
/// starts, the run's gem counter shows the gems collected, the level-complete panel the level's
/// gems. The start screen offers the up-100-levels button for the owned current top.
/// </summary>
public sealed class RunUiDriver : Component
{
    public GameObject? TapToStart;
    public GameObject? RunGemCounter;
    public UiText? RunGemText;
    public UiText? LevelGemText;

    private float shownGems = -1f;
    private bool levelBooked;
    private bool paid;

    private static EX_GameManager? Gm => Singleton<EX_GameManager>.Instance;

    /// <summary>
    /// The level-complete panel's button. Until the end-of-level claim screen is part of the
    /// scene, it pays the plain claim (the level's gems) before moving on.
    /// </summary>
    public void NextLevel()
    {
        var gm = Gm;
        if (gm != null && gm.finClaim == null && gm.state == STATE.Win && !paid)
        {
            paid = true;
            gm.gemCount += gm.LevelGemReward;
            gm.SetGem();
        }

        Singleton<EX_UIManager>.Instance?.NextLevelButton();
    }

    protected override void Start()
    {
        var gm = Gm;
        if (gm != null && gm.Up100LvlButton != null)
        {
            gm.ActivateUp100LvButton();
        }
    }

    protected override void Update()
    {
        var gm = Gm;
        if (gm == null)
        {
            return;
        }

        if (gm.LevelStarted && TapToStart != null && TapToStart.ActiveSelf)
        {
            TapToStart.SetActive(false);
        }

        var inRun = gm.LevelStarted && gm.state == STATE.Play;
        if (RunGemCounter != null && RunGemCounter.ActiveSelf != inRun)
        {
            RunGemCounter.SetActive(inRun);
        }

        if (inRun && RunGemText != null && gm.collectedGemCount != shownGems)
        {
            shownGems = gm.collectedGemCount;
            RunGemText.Text = EX_GameManager.ReturnMoneyText(shownGems);
        }

        if (!levelBooked && gm.state == STATE.Win)
        {
            levelBooked = true;
            if (LevelGemText != null)
            {
                LevelGemText.Text = "+" + EX_GameManager.ReturnMoneyText(gm.LevelGemReward);
            }
        }
    }
}
