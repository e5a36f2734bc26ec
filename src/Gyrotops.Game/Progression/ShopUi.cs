using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Ui;

namespace Gyrotops.Game.Progression;

/// <summary>The start screen's upgrade and shop controls, by the names the bot and tests press.</summary>
public static class ShopUiNames
{
    public const string UpgradePanel = "IncrementalButtons";
    public const string StartLevelUpgrade = "StartLevelUpgrade";
    public const string StartLevelButton = "LevelButtonEnable";
    public const string StartLevelGreyButton = "LevelButtonDisable";
    public const string StartLevelAdButton = "LevelButtonRewarded";
    public const string StartLevelCount = "LevelButtonText";
    public const string StartLevelPrice = "LevelButtonPriceText";
    public const string IncomeUpgrade = "IncomeUpgrade";
    public const string IncomeButton = "IncomeButtonEnable";
    public const string IncomeGreyButton = "IncomeButtonDisable";
    public const string IncomeAdButton = "IncomeButtonRewarded";
    public const string IncomeCount = "IncomeButtonText";
    public const string IncomePrice = "IncomeButtonPriceText";
    public const string IncomeMultiplier = "IncomeMultiplierText";
    public const string RightArrow = "RightSelectButton";
    public const string LeftArrow = "LeftSelectButton";
    public const string BuyButton = "UnlockButton";
    public const string BuyGreyButton = "UnlockGrayButton";
    public const string BuyCost = "UnlockCostText";
    public const string ClaimAdButton = "UnlockRwButton";
    public const string BossLockedButton = "BossUnlockButton";
    public const string BossClaimAdButton = "BossRWButton";
    public const string SelectionSwitch = "GtSelectionSwitch";
    public const string StarBar = "StarBar";
    public const string EvolveBadge = "EvolveBadge";
    public const string BuyTutorial = "Shop_BuyTutorialUI";
}

/// <summary>What <see cref="ShopUi.Build"/> made, for the wiring.</summary>
internal sealed class ShopUiParts
{
    public UiRect Panel = null!;
    public UpgradeSlot StartLevel = null!;
    public UpgradeSlot Income = null!;
    public UiText IncomeMultiplier = null!;
    public UiButton Right = null!;
    public UiButton Left = null!;
    public UiButton Buy = null!;
    public UiButton BuyGrey = null!;
    public UiText BuyCost = null!;
    public UiButton ClaimAd = null!;
    public UiButton BossLocked = null!;
    public UiButton BossClaimAd = null!;
    public UiButton Switch = null!;
    public UiSlider Slider = null!;
    public UiRect Handle = null!;
    public GameObject CommonIcon = null!;
    public GameObject BossIcon = null!;
    public List<GameObject?> Stars = [];
    public UiText EvolveText = null!;
    public GameObject BuyTutorial = null!;
}

/// <summary>One upgrade's three buttons (paid, greyed, rewarded), its count, price and ad label.</summary>
internal sealed class UpgradeSlot
{
    public UiRect Root = null!;
    public UiButton Paid = null!;
    public UiButton Grey = null!;
    public UiButton Rewarded = null!;
    public GameObject RewardedText = null!;
    public UiText Count = null!;
    public UiText Price = null!;
    public UiText Effect = null!;
}

/// <summary>
/// Lays out the upgrade buttons and the shop on the start screen (canvas units, 1080 × 1920,
/// origin bottom-left). The thumb's zone, just above the bottom row of mode buttons and the
/// banner, holds the two upgrades; above them, where the tap-to-start prompt stands, the buy and
/// claim buttons of a locked top; the arrows flank the top; the stars and the evolve badge sit
/// over its level label; the collection switch stands under the stage title.
/// </summary>
internal static class ShopUi
{
    /// <summary>Height of the bottom of the upgrade panel, over the row of mode buttons.</summary>
    public const float PanelY = 255f;

    /// <summary>Height of the centre of the buy and claim row (and of the tap-to-start prompt).</summary>
    public const float BuyRowY = 535f;

    private const float RowHeight = 150f;
    private const float RowBottom = BuyRowY - (RowHeight / 2f);

    public static readonly Color Green = new(0.2f, 0.78f, 0.36f);
    public static readonly Color Grey = new(0.42f, 0.44f, 0.52f);
    public static readonly Color Ad = new(0.62f, 0.35f, 0.95f);
    public static readonly Color Gold = new(1f, 0.82f, 0.25f);
    public static readonly Color Dark = new(0.08f, 0.1f, 0.18f, 0.82f);
    public static readonly Color BossRed = new(0.55f, 0.16f, 0.2f);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 BottomCentre = new(0.5f, 0f);
    private static readonly Vector2 TopCentre = new(0.5f, 1f);
    private static readonly Vector2 LeftMiddle = new(0f, 0.5f);
    private static readonly Vector2 RightMiddle = new(1f, 0.5f);

    public static ShopUiParts Build(Canvas canvas)
    {
        var p = new ShopUiParts();

        // The two upgrades, side by side in the thumb's zone.
        // The panel rests at local height 0 in its zone and is lowered out of sight on locked tops.
        var zone = UiBuilder.Group(canvas, "UpgradeZone", BottomCentre, new Vector2(0, PanelY), new Vector2(1000, 200));
        p.Panel = UiBuilder.Group(zone, ShopUiNames.UpgradePanel, Centre, Vector2.Zero, new Vector2(1000, 200));
        p.StartLevel = Upgrade(p.Panel, ShopUiNames.StartLevelUpgrade, -250f, "START LEVEL", "+10 Lv",
            ShopUiNames.StartLevelButton, ShopUiNames.StartLevelGreyButton, ShopUiNames.StartLevelAdButton, ShopUiNames.StartLevelCount, ShopUiNames.StartLevelPrice);
        p.Income = Upgrade(p.Panel, ShopUiNames.IncomeUpgrade, 250f, "INCOME", "x1",
            ShopUiNames.IncomeButton, ShopUiNames.IncomeGreyButton, ShopUiNames.IncomeAdButton, ShopUiNames.IncomeCount, ShopUiNames.IncomePrice);
        p.IncomeMultiplier = p.Income.Effect;
        p.IncomeMultiplier.GameObject.Name = ShopUiNames.IncomeMultiplier;

        // Buying or claiming a locked top, in the place of the tap-to-start prompt.
        p.Buy = UiBuilder.Button(canvas, ShopUiNames.BuyButton, string.Empty, BottomCentre, new Vector2(-110, RowBottom), new Vector2(440, RowHeight), Green);
        Label(p.Buy, "UNLOCK", 50, new Vector2(0, 30));
        p.BuyGrey = UiBuilder.Button(canvas, ShopUiNames.BuyGreyButton, string.Empty, BottomCentre, new Vector2(-110, RowBottom), new Vector2(440, RowHeight), Grey);
        Label(p.BuyGrey, "UNLOCK", 50, new Vector2(0, 30));
        p.BuyCost = PriceText(canvas, ShopUiNames.BuyCost, BottomCentre, new Vector2(-110, RowBottom + 14), 52);
        p.ClaimAd = AdButton(canvas, ShopUiNames.ClaimAdButton, "CLAIM", new Vector2(250, RowBottom), new Vector2(260, RowHeight));
        p.BossLocked = UiBuilder.Button(canvas, ShopUiNames.BossLockedButton, string.Empty, BottomCentre, new Vector2(0, RowBottom), new Vector2(600, RowHeight), BossRed);
        Label(p.BossLocked, "BEAT ITS BOSS", 50, new Vector2(0, 24));
        Label(p.BossLocked, "to unlock this top", 34, new Vector2(0, -34));
        p.BossClaimAd = AdButton(canvas, ShopUiNames.BossClaimAdButton, "CLAIM BOSS TOP", new Vector2(0, RowBottom), new Vector2(600, RowHeight));

        // The arrows either side of the top.
        p.Left = Arrow(canvas, ShopUiNames.LeftArrow, LeftMiddle, new Vector2(30, -240), "<");
        p.Right = Arrow(canvas, ShopUiNames.RightArrow, RightMiddle, new Vector2(-30, -240), ">");

        // Stars of the evolution and the next threshold, over the level label.
        var bar = UiBuilder.Group(canvas, ShopUiNames.StarBar, BottomCentre, new Vector2(-90, 1078), new Vector2(456, 76));
        for (var i = 0; i < 6; i++)
        {
            var slot = UiBuilder.Image(bar, "Star" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), LeftMiddle, new Vector2(38 + (i * 76), 0), new Vector2(64, 64), new Color(0f, 0f, 0f, 0.45f), ImageShape.Diamond);
            slot.RaycastTarget = false;
            var lit = UiBuilder.Image(slot, "Lit", Centre, Vector2.Zero, new Vector2(56, 56), Gold, ImageShape.Diamond);
            lit.RaycastTarget = false;
            lit.GameObject.SetActive(false);
            p.Stars.Add(slot.GameObject);
        }

        var badge = UiBuilder.Image(canvas, ShopUiNames.EvolveBadge, BottomCentre, new Vector2(260, 1081), new Vector2(230, 70), Dark, ImageShape.Rounded);
        badge.CornerRadius = 35;
        badge.RaycastTarget = false;
        p.EvolveText = UiBuilder.Text(badge, "EvolveText", "at Lv 100", 40, Centre, Vector2.Zero, new Vector2(220, 64));
        p.EvolveText.Color = Gold;

        // The collection switch, under the counters on the left and above the stage title (clear of the tap over the road):
        // common tops on its left, boss tops on its right.
        p.Switch = UiBuilder.Button(canvas, ShopUiNames.SelectionSwitch, string.Empty, new Vector2(0f, 1f), new Vector2(40, -332), new Vector2(380, 110), Dark);
        p.Switch.PressedScale = 0.97f;
        var track = p.Switch.GetComponent<UiRect>()!;
        p.Slider = UiBuilder.Slider(track, "GtSelectionSlider", Centre, Vector2.Zero, new Vector2(200, 44), new Color(0.95f, 0.45f, 0.3f));
        p.Slider.Color = new Color(0.3f, 0.55f, 0.95f);
        p.Slider.RaycastTarget = false;
        var handle = UiBuilder.Image(p.Slider, "Handle", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(60, 60), Color.White, ImageShape.Circle);
        handle.RaycastTarget = false;
        p.Handle = handle.Rect!;
        p.Slider.Handle = p.Handle;
        p.CommonIcon = Icon(track, "GtSelectionCommonIcon", LeftMiddle, new Vector2(48, 0), new Color(0.3f, 0.55f, 0.95f), "TOPS");
        p.BossIcon = Icon(track, "GtSelectionBossIcon", RightMiddle, new Vector2(-48, 0), new Color(0.95f, 0.45f, 0.3f), "BOSS");

        // Under the buy row, where the lowered upgrades were.
        p.BuyTutorial = UiBuilder.Image(canvas, ShopUiNames.BuyTutorial, BottomCentre, new Vector2(0, 300), new Vector2(900, 110), Dark, ImageShape.Rounded).GameObject;
        p.BuyTutorial.GetComponent<UiImage>()!.RaycastTarget = false;
        UiBuilder.Text(p.BuyTutorial.GetComponent<UiRect>()!, "Text", "Unlock your new top!", 54, Centre, Vector2.Zero, new Vector2(880, 100));
        p.BuyTutorial.SetActive(false);

        foreach (var hidden in new GameObject[] { p.Buy.GameObject, p.BuyGrey.GameObject, p.BuyCost.GameObject, p.ClaimAd.GameObject, p.BossLocked.GameObject, p.BossClaimAd.GameObject })
        {
            hidden.SetActive(false);
        }

        return p;
    }

    private static UpgradeSlot Upgrade(UiRect panel, string name, float x, string title, string effect, string paid, string grey, string ad, string count, string price)
    {
        var s = new UpgradeSlot { Root = UiBuilder.Group(panel, name, Centre, new Vector2(x, 0), new Vector2(460, 200)) };
        s.Paid = UiBuilder.Button(s.Root, paid, string.Empty, Centre, Vector2.Zero, new Vector2(460, 200), Green);
        s.Grey = UiBuilder.Button(s.Root, grey, string.Empty, Centre, Vector2.Zero, new Vector2(460, 200), Grey);
        s.Rewarded = UiBuilder.Button(s.Root, ad, string.Empty, Centre, Vector2.Zero, new Vector2(460, 200), Ad);
        s.Grey.GameObject.SetActive(false);
        s.Rewarded.GameObject.SetActive(false);

        // Shared words over whichever button shows: the title, what it buys, the count, the price or the ad mark.
        var t = UiBuilder.Text(s.Root, "UpgradeTitle", title, 46, TopCentre, new Vector2(0, -14), new Vector2(440, 56));
        t.OutlineWidth = 5;
        s.Effect = UiBuilder.Text(s.Root, "Effect", effect, 44, Centre, new Vector2(0, 6), new Vector2(440, 54));
        s.Effect.Color = Gold;
        s.Effect.OutlineWidth = 5;

        // The count hangs on the top-left corner.
        var bubble = UiBuilder.Image(s.Root, "CountBubble", new Vector2(0f, 1f), new Vector2(-14, 22), new Vector2(70, 70), Dark, ImageShape.Circle);
        bubble.RaycastTarget = false;
        bubble.BorderColor = Gold;
        bubble.BorderWidth = 4;
        s.Count = UiBuilder.Text(bubble, count, "1", 38, Centre, Vector2.Zero, new Vector2(70, 56));
        s.Price = PriceText(s.Root, price, BottomCentre, new Vector2(0, 12), 48);
        var rw = AdMark(s.Root, ad + "Text", new Vector2(0, -56), 46);
        s.RewardedText = rw.GameObject;
        rw.GameObject.SetActive(false);
        return s;
    }

    // A price with a gem before it; hiding the text hides the gem.
    private static UiText PriceText(Component parent, string name, Vector2 anchor, Vector2 position, float size)
    {
        var text = UiBuilder.Text(parent, name, "20", size, anchor, position + new Vector2(24, 0), new Vector2(300, 64));
        text.OutlineWidth = 5;
        var gem = UiBuilder.Image(text, "Gem", LeftMiddle, new Vector2(40, 0), new Vector2(44, 44), Gold, ImageShape.Diamond);
        gem.RaycastTarget = false;
        return text;
    }

    private static UiButton AdButton(Canvas canvas, string name, string label, Vector2 position, Vector2 size)
    {
        var b = UiBuilder.Button(canvas, name, string.Empty, BottomCentre, position, size, Ad);
        Label(b, label, 46, new Vector2(0, 26));
        AdMark(b.GetComponent<UiRect>()!, "AdMark", new Vector2(0, -34), 38);
        return b;
    }

    // "FREE" after a small "AD" tag: the mark of an offer paid by watching a video.
    private static UiRect AdMark(UiRect parent, string name, Vector2 centre, float size)
    {
        var mark = UiBuilder.Group(parent, name, Centre, centre, new Vector2(size * 4.6f, size * 1.2f));
        var tag = UiBuilder.Image(mark, "AdTag", LeftMiddle, Vector2.Zero, new Vector2(size * 1.7f, size * 1.05f), Color.White, ImageShape.Rounded);
        tag.RaycastTarget = false;
        tag.CornerRadius = size * 0.25f;
        var word = UiBuilder.Text(tag, "Word", "AD", size * 0.75f, Centre, Vector2.Zero, new Vector2(size * 1.7f, size));
        word.Color = Ad;
        word.OutlineWidth = 0;
        var free = UiBuilder.Text(mark, "Free", "FREE", size, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(size * 2.8f, size * 1.2f));
        free.Color = Gold;
        free.OutlineWidth = 5;
        return mark;
    }

    private static UiText Label(UiButton button, string text, float size, Vector2 at)
    {
        var rect = button.GetComponent<UiRect>()!;
        var t = UiBuilder.Text(rect, "Label", text, size, Centre, at, new Vector2(rect.Size.X - 20, size * 1.2f));
        t.OutlineWidth = 5;
        return t;
    }

    private static UiButton Arrow(Canvas canvas, string name, Vector2 anchor, Vector2 position, string glyph)
    {
        var b = UiBuilder.Button(canvas, name, string.Empty, anchor, position, new Vector2(130, 170), Dark);
        var t = UiBuilder.Text(b.GetComponent<UiRect>()!, "Label", glyph, 96, Centre, new Vector2(0, 4), new Vector2(120, 150));
        t.Color = Gold;
        t.OutlineWidth = 0;
        return b;
    }

    private static GameObject Icon(UiRect parent, string name, Vector2 anchor, Vector2 position, Color color, string word)
    {
        var icon = UiBuilder.Group(parent, name, anchor, position, new Vector2(86, 86));
        var disc = UiBuilder.Image(icon, "Disc", Centre, Vector2.Zero, new Vector2(80, 80), color, ImageShape.Circle);
        disc.RaycastTarget = false;
        var t = UiBuilder.Text(disc, "Word", word, 26, Centre, Vector2.Zero, new Vector2(86, 40));
        t.OutlineWidth = 3;
        return icon.GameObject;
    }
}
