using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Ui;

namespace Gyrotops.Game.Scenes;

/// <summary>The UI objects of the game scene that the managers are wired to.</summary>
internal sealed class GameUi
{
    public Canvas Canvas = null!;
    public GameObject LevelLabel = null!;
    public GameObject GemTextParent = null!;
    public UiText GemText = null!;
    public GameObject TicketTextParent = null!;
    public UiText TicketText = null!;
    public UiText StageText = null!;
    public UiButton SoundButton = null!;
    public UiButton HapticButton = null!;
    public UiButton SettingsButton = null!;
    public GameObject TapToStartText = null!;
    public GameObject PlayUi = null!;
    public GameObject Tutorial = null!;
    public GameObject ArenaNotice = null!;
    public GameObject ArenaButton = null!;
    public GameObject NoAdsLoadedText = null!;
    public GameObject LevelOfferPopUp = null!;
    public GameObject LevelOfferClaim = null!;
    public GameObject LevelOfferNoThanks = null!;
    public List<UiText?> LevelOfferTexts = [];
    public GameObject BannerImage = null!;
    public GameObject GameOverPanel = null!;
    public GameObject LevelCompletePanel = null!;
    public GameObject IncrementalTutorialUI = null!;
    public GameObject ShopNextTutorialUI = null!;
    public GameObject BossFightTutorialUI = null!;
    public GameObject ArenaTutorialUI = null!;
    public List<GameObject?> TapToStartClosedUi = [];
    public GameObject ClickBlock = null!;
}

/// <summary>
/// Lays out the game scene's screen in canvas units (1080 × 1920, origin bottom-left): the
/// counters at the top, the sound, haptic and privacy buttons, the stage title, the tap-to-start
/// prompt, the hidden panels and notices, and the level label that floats over the top.
/// </summary>
internal static class StartScreenUi
{
    public static readonly Color Gold = new(1f, 0.82f, 0.25f);
    /// <summary>The sort order of the notice canvas: above every other canvas of the game.</summary>
    public const int NoticeSortOrder = 1000;

    public static readonly Color Panel = new(0.08f, 0.1f, 0.18f, 0.82f);
    public static readonly Color ButtonBlue = new(0.22f, 0.5f, 0.95f);
    public static readonly Color ButtonGreen = new(0.2f, 0.78f, 0.36f);
    public static readonly Color Ticket = new(0.95f, 0.45f, 0.75f);

    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 TopCentre = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 BottomCentre = new(0.5f, 0f);

    public static GameUi Build(Transform playerLevelAnchor)
    {
        var ui = new GameUi { Canvas = UiBuilder.Canvas("Canvas") };
        var canvas = ui.Canvas;

        // Counters, top left: a gem and, under the progress slider, a ticket; each an icon and a number on a dark pill.
        ui.GemTextParent = Counter(canvas, "GemCounter", new Vector2(40, -50), Gold, ImageShape.Diamond, out ui.GemText);
        ui.TicketTextParent = Counter(canvas, "TicketCounter", new Vector2(40, -222), Ticket, ImageShape.Rounded, out ui.TicketText);

        // Toggles, top right: each button's child 0 is the "on" icon, child 1 the "off" icon.
        ui.SoundButton = Toggle(canvas, "SoundButton", new Vector2(-40, -50), "SND");
        ui.HapticButton = Toggle(canvas, "HapticButton", new Vector2(-40, -190), "VIB");
        ui.SettingsButton = UiBuilder.Button(canvas, "QuokkaSettingsBtn", "i", TopRight, new Vector2(-40, -330), new Vector2(120, 120), new Color(0.35f, 0.38f, 0.5f));
        ui.SettingsButton.GetComponent<UiImage>()!.Shape = ImageShape.Circle;

        // The stage title.
        // The stage title sits under the stage bar, clear of the counters and buttons at the top.
        ui.StageText = UiBuilder.Text(canvas, "StageText", "STAGE 1", 96, TopCentre, new Vector2(0, -470), new Vector2(600, 130));
        ui.StageText.OutlineWidth = 7;

        // In-run interface (hidden by the end panels); empty until the run's own UI lands.
        ui.PlayUi = UiBuilder.Group(canvas, "PlayUI", Centre, Vector2.Zero, Vector2.Zero).Stretch().GameObject;

        // Tap to start, with the tutorial hand shown the first time.
        ui.Tutorial = UiBuilder.Group(canvas, "Tutorial", BottomCentre, new Vector2(0, 330), new Vector2(900, 220)).GameObject;
        var tap = UiBuilder.Text(ui.Tutorial.GetComponent<UiRect>()!, "TapToStart", "TAP TO START", 84, Centre, Vector2.Zero, new Vector2(900, 120));
        tap.OutlineWidth = 6;
        ui.TapToStartText = UiBuilder.Text(ui.Tutorial.GetComponent<UiRect>()!, "TapToStartText", "drag to steer", 52, Centre, new Vector2(0, -100), new Vector2(900, 80)).GameObject;
        ui.TapToStartText.SetActive(false);

        // Start-screen buttons that the tap-to-start tutorial hides until it is done.
        // They belong to the start screen, so they go with it when the run starts.
        var bottomRow = UiBuilder.Group(canvas, "StartButtons", BottomCentre, new Vector2(0, 80), new Vector2(1000, 170));
        bottomRow.Transform.SetParent(ui.Tutorial.Transform, false);
        bottomRow.AnchoredPosition = new Vector2(0, -250);
        ui.TapToStartClosedUi.Add(bottomRow.GameObject);
        // The arena button stands at the right under the toggles, beside the stage title: clear of the
        // skill caption, the first-launch question's card and the banner.
        ui.ArenaButton = UiBuilder.Button(bottomRow, "ArenaBtn", "ARENA", new Vector2(1f, 0.5f), new Vector2(0, 1220), new Vector2(240, 130), new Color(0.85f, 0.35f, 0.3f)).GameObject;
        ui.ArenaNotice = UiBuilder.Image(ui.ArenaButton.GetComponent<UiRect>()!, "ArenaNotice", TopRight, new Vector2(10, 10), new Vector2(56, 56), new Color(1f, 0.25f, 0.2f), ImageShape.Circle).GameObject;
        ui.ArenaNotice.SetActive(false);

        // Notices and offers (hidden until their moment).
        // The no-video notice: an opaque card on a canvas of its own, drawn over every screen.
        var noticeCanvas = UiBuilder.Canvas("NoticeCanvas", sortOrder: NoticeSortOrder);
        var notice = UiBuilder.Image(noticeCanvas, "NoAdsLoadedText", Centre, new Vector2(0, 260), new Vector2(960, 150), Panel.WithAlpha(0.97f), ImageShape.Rounded);
        notice.CornerRadius = 40;
        notice.RaycastTarget = false;
        UiBuilder.Text(notice, "Text", "No video available right now", 56, Centre, Vector2.Zero, new Vector2(920, 100)).Color = Gold;
        ui.NoAdsLoadedText = notice.GameObject;
        ui.NoAdsLoadedText.SetActive(false);
        BuildLevelOffer(ui);

        ui.BannerImage = UiBuilder.Image(canvas, "bannerImage", BottomCentre, Vector2.Zero, new Vector2(1080, 0), Color.Clear).GameObject;

        ui.GameOverPanel = EndPanel(canvas, "GameOverPanel", "LEVEL FAILED", new Color(0.9f, 0.3f, 0.3f));
        ui.LevelCompletePanel = EndPanel(canvas, "LevelCompletePanel", "LEVEL COMPLETE", ButtonGreen);

        ui.IncrementalTutorialUI = Hint(canvas, "IncrementalTutorialUI", "Upgrade your start level!");
        ui.ShopNextTutorialUI = Hint(canvas, "Shop_NextTutorialUI", "A new top waits in the shop!");
        ui.BossFightTutorialUI = Hint(canvas, "BossFightTutorialUI", "A boss fight is ready!");
        ui.ArenaTutorialUI = Hint(canvas, "ArenaTutorialUI", "The arena is open!");

        ui.ClickBlock = UiBuilder.ClickBlocker(canvas).GameObject;

        ui.LevelLabel = BuildLevelLabel(playerLevelAnchor);
        return ui;
    }

    /// <summary>
    /// The shop's play button is the tap-to-start prompt: it moves up to the buy row's height
    /// (canvas units from the bottom), where a locked top's buy and claim buttons take its place,
    /// and the first-run hint follows it. Returns the prompt.
    /// </summary>
    public static GameObject PlacePromptOverShop(GameUi ui, float rowY)
    {
        var tutorial = ui.Tutorial.GetComponent<UiRect>()!;
        var lift = rowY - (tutorial.AnchoredPosition.Y + (tutorial.Size.Y / 2f));
        var prompt = ui.Tutorial.Transform.Find("TapToStart")!.GameObject;
        Lift(prompt, lift);
        Lift(ui.TapToStartText, lift);
        return prompt;
    }

    /// <summary>The up-100-levels offer moves above the shop's buy row, to the left of the top's level label.</summary>
    public static void PlaceOffersClearOfShop(Core.EX_GameManager gm)
    {
        if (gm.Up100LvlButton != null)
        {
            Lift(gm.Up100LvlButton, 320f);
        }
    }

    private static void Lift(GameObject go, float by)
    {
        if (go.GetComponent<UiRect>() is { } rect)
        {
            rect.AnchoredPosition += new Vector2(0f, by);
        }
    }

    // The label over the top: an object of its own (moved each frame by the controller) with a
    // canvas; child 0 the normal label (its child 2 the image that flashes), child 1 the god-mode label.
    private static GameObject BuildLevelLabel(Transform follow)
    {
        var canvas = UiBuilder.Canvas("PlayerLevelText", sortOrder: -1);
        var root = canvas.GameObject;
        root.Transform.Position = follow.Position;

        var normal = UiBuilder.Text(canvas, "LevelLabel", "Lv 0", 80, Centre, Vector2.Zero, new Vector2(300, 110));
        normal.OutlineWidth = 7;
        normal.GameObject.AddComponent<UiWorldAnchor>().Target = root.Transform;
        UiBuilder.Image(normal, "ChevronLeft", new Vector2(0f, 0.5f), new Vector2(-10, 0), new Vector2(34, 34), Gold, ImageShape.Diamond);
        UiBuilder.Image(normal, "ChevronRight", new Vector2(1f, 0.5f), new Vector2(10, 0), new Vector2(34, 34), Gold, ImageShape.Diamond);
        UiBuilder.Image(normal, "FlashBar", BottomCentre, new Vector2(0, -6), new Vector2(220, 12), Color.White, ImageShape.Rounded);

        var god = UiBuilder.Text(canvas, "GodModeLabel", "GOD MODE", 80, Centre, Vector2.Zero, new Vector2(520, 110));
        god.Color = Gold;
        god.GameObject.AddComponent<UiWorldAnchor>().Target = root.Transform;
        god.GameObject.SetActive(false);

        // The label only shows the level: a tap on it goes to the game underneath.
        var graphics = new List<UiGraphic>();
        root.GetComponentsInChildren(graphics, includeInactive: true);
        foreach (var g in graphics)
        {
            g.RaycastTarget = false;
        }

        return root;
    }

    private static GameObject Counter(Canvas canvas, string name, Vector2 position, Color iconColor, ImageShape iconShape, out UiText text)
    {
        var pill = UiBuilder.Image(canvas, name, TopLeft, position, new Vector2(330, 100), Panel, ImageShape.Rounded);
        pill.CornerRadius = 50;
        if (iconShape == ImageShape.Rounded)
        {
            UiIcons.Ticket(pill, "Icon", new Vector2(0f, 0.5f), new Vector2(10, 0), 80, iconColor, Panel.WithAlpha(1f));
        }
        else
        {
            UiBuilder.Image(pill, "Icon", new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(72, 72), iconColor, iconShape);
        }

        text = UiBuilder.Text(pill, "Text", "0", 60, new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(220, 90), TextAlignment.MiddleRight);
        return pill.GameObject;
    }

    private static UiButton Toggle(Canvas canvas, string name, Vector2 position, string label)
    {
        var button = UiBuilder.Button(canvas, name, string.Empty, TopRight, position, new Vector2(120, 120), Panel);
        button.GetComponent<UiImage>()!.Shape = ImageShape.Circle;
        var rect = button.GetComponent<UiRect>()!;
        var grey = new Color(0.5f, 0.5f, 0.55f);
        var on = Icon(rect, "On", label, Gold);
        var off = Icon(rect, "Off", label, grey);
        var strike = UiBuilder.Image(off, "Strike", Centre, Vector2.Zero, new Vector2(96, 10), new Color(0.9f, 0.3f, 0.3f), ImageShape.Rounded);
        strike.RaycastTarget = false;
        on.GameObject.SetActive(true);
        off.GameObject.SetActive(false);
        return button;
    }

    // The toggle's picture: a speaker for sound, a buzzing phone for vibration.
    private static UiRect Icon(UiRect button, string name, string label, Color color) =>
        label == "SND"
            ? UiIcons.Speaker(button, name, 92, color)
            : UiIcons.Vibration(button, name, 92, color, Panel.WithAlpha(1f));

    // The level offer is modal: its own canvas over the start screen (under the claim screen and
    // the ads), and a dimmer over the whole screen that takes every tap outside the panel, so
    // neither the tap to start nor a start-screen button can be reached while it is open.
    private static void BuildLevelOffer(GameUi ui)
    {
        var layer = UiBuilder.Canvas("LevelOfferCanvas", sortOrder: 1);
        var dimmer = UiBuilder.Image(layer, "LevelOfferPopUp", Centre, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.03f, 0.08f, 0.6f));
        dimmer.Rect!.Stretch();
        ui.LevelOfferPopUp = dimmer.GameObject;
        var panel = UiBuilder.Panel(dimmer, "LevelOfferPanel", Centre, new Vector2(0, 120), new Vector2(860, 560));
        panel.Color = new Color(Panel.R, Panel.G, Panel.B, 1f);
        ui.LevelOfferTexts.Add(UiBuilder.Text(panel, "OfferTitle", "+100 Levels", 88, TopCentre, new Vector2(0, -70), new Vector2(800, 120)));
        ui.LevelOfferTexts.Add(UiBuilder.Text(panel, "OfferBubble", "+100 Lv", 64, Centre, new Vector2(0, 20), new Vector2(800, 90)));
        ui.LevelOfferClaim = UiBuilder.Button(panel, "LevelOfferPopUpClaimBtn", "CLAIM", BottomCentre, new Vector2(0, 130), new Vector2(460, 130), ButtonGreen).GameObject;
        ui.LevelOfferNoThanks = UiBuilder.Button(panel, "LevelOfferPopUpNoThanksBtn", "no thanks", BottomCentre, new Vector2(0, 30), new Vector2(360, 80), new Color(0, 0, 0, 0)).GameObject;
        ui.LevelOfferNoThanks.SetActive(false);
        dimmer.GameObject.SetActive(false);
    }

    private static GameObject EndPanel(Canvas canvas, string name, string title, Color color)
    {
        var panel = UiBuilder.Panel(canvas, name, Centre, Vector2.Zero, new Vector2(900, 700));
        panel.Color = Panel;
        var t = UiBuilder.Text(panel, "Title", title, 90, TopCentre, new Vector2(0, -90), new Vector2(860, 130));
        t.Color = color;
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    private static GameObject Hint(Canvas canvas, string name, string text)
    {
        var pill = UiBuilder.Image(canvas, name, Centre, new Vector2(0, -420), new Vector2(900, 120), Panel, ImageShape.Rounded);
        UiBuilder.Text(pill, "Text", text, 54, Centre, Vector2.Zero, new Vector2(880, 100));
        pill.GameObject.SetActive(false);
        return pill.GameObject;
    }
}
