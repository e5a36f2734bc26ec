using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Arena;

namespace Gyrotops.Game.Scenes;

/// <summary>The arena's screens, by the names the bot and tests look for.</summary>
public static class ArenaUiNames
{
    public const string Canvas = "ArenaCanvas";
    public const string ArenaUI = "ArenaUI";
    public const string FightButton = "ArenaFightButton";
    public const string BackButton = "ArenaBackButton";
    public const string VsUI = "ArenaVsUI";
    public const string WinUI = "ArenaWinUI";
    public const string LoseUI = "ArenaLoseUI";
    public const string ClaimUI = "ArenaClaimUI";
    public const string ClaimRwBtn = "ArenaClaimRwBtn";
    public const string ClaimNothanksBtn = "ArenaClaimNothanksBtn";
    public const string FailContinueBtn = "ArenaFailContinueBtn";
    public const string ScoreBadge = "ArenaScoreBadge";
    public const string FightTutorial = "ArenaFightUI";
}

/// <summary>
/// Lays out the arena's screens on their own canvas above the game screen: the pre-match panel
/// (the opponent's card sliding in from the top, the player's from the bottom, "VS" between them,
/// fight and back), the match overlay with both names, the win and lose titles, the score badge
/// with its arrows, the gem claim and the layer the flying gem icons cross.
/// </summary>
internal static class ArenaUi
{
    public static readonly Color PlayerBlue = new(0.3f, 0.62f, 1f);
    public static readonly Color OpponentRed = new(1f, 0.36f, 0.32f);

    private static readonly Vector2 TopCentre = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 BottomCentre = new(0.5f, 0f);
    private static readonly Color Clear = new(0f, 0f, 0f, 0f);

    /// <summary>Builds the screens and wires them into <paramref name="arena"/>; the gem icons fly to <paramref name="gemCounter"/>'s icon.</summary>
    public static GameObject Build(ArenaManager arena, GameObject gemCounter)
    {
        var canvas = UiBuilder.Canvas(ArenaUiNames.Canvas, sortOrder: 3);

        // ----- The pre-match panel -----
        var panel = UiBuilder.Group(canvas, ArenaUiNames.ArenaUI, Centre, Vector2.Zero, Vector2.Zero).Stretch();
        var opponent = Card(panel, "OpponentUI", TopCentre, OpponentRed, out var oppTier, out var oppName, out var oppLevel, out var oppScore);
        var player = Card(panel, "PlayerUI", BottomCentre, PlayerBlue, out var playerTier, out var playerName, out var playerLevel, out var playerScore);
        playerTier.Text = "YOU";
        opponent.Pivot = new Vector2(0.5f, 1f);
        player.Pivot = new Vector2(0.5f, 0f);
        player.AnchoredPosition = Vector2.Zero;
        opponent.AnchoredPosition = Vector2.Zero;
        var vs = UiBuilder.Text(panel, "VsText", "VS", 150, Centre, new Vector2(0, 0), new Vector2(400, 180));
        vs.Color = StartScreenUi.Gold;
        vs.OutlineWidth = 10;
        var fight = UiBuilder.Button(panel, ArenaUiNames.FightButton, "FIGHT!", BottomCentre, new Vector2(0, 480), new Vector2(480, 140), StartScreenUi.ButtonGreen, arena.StartFight);
        fight.GetComponent<UiImage>()!.CornerRadius = 44;
        UiBuilder.Button(panel, ArenaUiNames.BackButton, "BACK", new Vector2(0f, 1f), new Vector2(40, -470), new Vector2(220, 100), new Color(0.35f, 0.38f, 0.5f), arena.CloseArenaScene);
        var hint = UiBuilder.Image(canvas, ArenaUiNames.FightTutorial, BottomCentre, new Vector2(0, 620), new Vector2(860, 110), StartScreenUi.Panel, ImageShape.Rounded);
        UiBuilder.Text(hint, "Text", "Tap FIGHT to launch your top!", 50, Centre, Vector2.Zero, new Vector2(840, 100));
        hint.GameObject.SetActive(false);
        panel.GameObject.SetActive(false);

        // ----- The match overlay -----
        var bar = UiBuilder.Image(canvas, ArenaUiNames.VsUI, TopCentre, new Vector2(0, -150), new Vector2(1000, 140), StartScreenUi.Panel, ImageShape.Rounded);
        bar.CornerRadius = 60;
        var leftName = UiBuilder.Text(bar, "PlayerSpinnerName", "", 52, new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(400, 100), TextAlignment.MiddleLeft);
        leftName.Color = PlayerBlue;
        leftName.Rect!.Pivot = new Vector2(0f, 0.5f);
        var rightName = UiBuilder.Text(bar, "OpponentSpinnerName", "", 52, new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(400, 100), TextAlignment.MiddleRight);
        rightName.Color = OpponentRed;
        rightName.Rect!.Pivot = new Vector2(1f, 0.5f);
        var barVs = UiBuilder.Text(bar, "Vs", "VS", 64, Centre, Vector2.Zero, new Vector2(140, 100));
        barVs.Color = StartScreenUi.Gold;
        bar.GameObject.SetActive(false);

        // ----- Results -----
        var win = UiBuilder.Group(canvas, ArenaUiNames.WinUI, Centre, Vector2.Zero, Vector2.Zero).Stretch();
        var winTitle = UiBuilder.Text(win, "Title", "YOU WIN!", 140, TopCentre, new Vector2(0, -190), new Vector2(1000, 180));
        winTitle.Color = StartScreenUi.Gold;
        winTitle.OutlineWidth = 10;
        win.GameObject.SetActive(false);

        var lose = UiBuilder.Group(canvas, ArenaUiNames.LoseUI, Centre, Vector2.Zero, Vector2.Zero).Stretch();
        var loseTitle = UiBuilder.Text(lose, "Title", "YOU LOSE", 140, TopCentre, new Vector2(0, -190), new Vector2(1000, 180));
        loseTitle.Color = OpponentRed;
        loseTitle.OutlineWidth = 10;
        var failContinue = UiBuilder.Button(lose, ArenaUiNames.FailContinueBtn, "CONTINUE", BottomCentre, new Vector2(0, 300), new Vector2(520, 160), StartScreenUi.ButtonBlue, arena.FailContinue);
        failContinue.GameObject.SetActive(false);
        lose.GameObject.SetActive(false);

        var badge = UiBuilder.Image(canvas, ArenaUiNames.ScoreBadge, TopCentre, new Vector2(0, -440), new Vector2(460, 150), StartScreenUi.Panel, ImageShape.Rounded);
        badge.CornerRadius = 75;
        badge.RaycastTarget = false;
        var trophy = UiBuilder.Image(badge, "Trophy", new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(96, 96), StartScreenUi.Gold, ImageShape.Star);
        trophy.Rect!.Pivot = new Vector2(0f, 0.5f);
        trophy.RaycastTarget = false;
        var score = UiBuilder.Text(badge, "FinishScoreText", "0", 90, Centre, new Vector2(20, 0), new Vector2(240, 120));
        score.OutlineWidth = 7;
        var up = Arrow(badge, "UpArrow", new Color(0.3f, 0.95f, 0.4f), pointsUp: true);
        var down = Arrow(badge, "DownArrow", OpponentRed, pointsUp: false);
        badge.GameObject.SetActive(false);

        // ----- The claim -----
        var claim = UiBuilder.Group(canvas, ArenaUiNames.ClaimUI, Centre, Vector2.Zero, Vector2.Zero).Stretch();
        var reward = UiBuilder.Image(claim, "Reward", Centre, new Vector2(0, -120), new Vector2(760, 300), StartScreenUi.Panel, ImageShape.Rounded);
        reward.CornerRadius = 48;
        UiBuilder.Text(reward, "Title", "REWARD", 70, TopCentre, new Vector2(0, -60), new Vector2(700, 90)).Color = StartScreenUi.Gold;
        UiBuilder.Image(reward, "Gem", Centre, new Vector2(-150, -30), new Vector2(100, 100), StartScreenUi.Gold, ImageShape.Diamond);
        var gemText = UiBuilder.Text(reward, "GemText", "0", 110, Centre, new Vector2(60, -30), new Vector2(380, 130), TextAlignment.MiddleLeft);
        gemText.OutlineWidth = 7;
        var claimRw = UiBuilder.Button(claim, ArenaUiNames.ClaimRwBtn, "x3 CLAIM", BottomCentre, new Vector2(0, 420), new Vector2(600, 190), StartScreenUi.ButtonGreen);
        claimRw.GetComponent<UiImage>()!.CornerRadius = 48;
        var ad = UiBuilder.Image(claimRw.GetComponent<UiRect>()!, "VideoBadge", new Vector2(0f, 1f), new Vector2(-26, 26), new Vector2(96, 96), new Color(0.95f, 0.3f, 0.35f), ImageShape.Circle);
        ad.BorderColor = Color.White;
        ad.BorderWidth = 5;
        UiBuilder.Text(ad, "Ad", "AD", 40, Centre, Vector2.Zero, new Vector2(90, 60));
        claimRw.GameObject.SetActive(false);
        var noThanks = UiBuilder.Button(claim, ArenaUiNames.ClaimNothanksBtn, "No, thanks", BottomCentre, new Vector2(0, 270), new Vector2(460, 100), new Color(0f, 0f, 0f, 0.35f));
        noThanks.GameObject.SetActive(false);
        claim.GameObject.SetActive(false);

        // ----- Flying gems -----
        var flight = UiBuilder.Group(canvas, "ArenaFlyingGems", Centre, Vector2.Zero, Vector2.Zero).Stretch();
        var template = new GameObject("ArenaFlyingGem", null);
        template.AddComponent<UiRect>().Place(Centre, Vector2.Zero, new Vector2(78, 78));
        var gem = template.AddComponent<UiImage>();
        gem.Shape = ImageShape.Diamond;
        gem.Color = StartScreenUi.Gold;
        gem.BorderColor = new Color(0.55f, 0.35f, 0.05f);
        gem.BorderWidth = 4;
        gem.RaycastTarget = false;

        arena.ArenaUI = panel.GameObject;
        arena.OpponentUI = opponent;
        arena.PlayerUI = player;
        arena.OpponentTierText = oppTier;
        arena.OpponentPanelNameText = oppName;
        arena.OpponentLevelText = oppLevel;
        arena.OpponentScoreText = oppScore;
        arena.PlayerPanelNameText = playerName;
        arena.PlayerLevelText = playerLevel;
        arena.PlayerScoreText = playerScore;
        arena.VsUI = bar.GameObject;
        arena.PlayerSpinnerNameText = leftName;
        arena.OpponentSpinnerNameText = rightName;
        arena.WinUI = win.GameObject;
        arena.LoseUI = lose.GameObject;
        arena.FailContinueBtn = failContinue.GameObject;
        arena.FinishScoreText = score;
        arena.UpArrow = up;
        arena.DownArrow = down;
        arena.ClaimUI = claim.GameObject;
        arena.GemText = gemText;
        arena.ClaimRwBtn = claimRw.GameObject;
        arena.ClaimNothanksBtn = noThanks.GameObject;
        arena.CanvasT = flight;
        arena.GemTemplate = template;
        var target = gemCounter.Transform.Find("Icon")?.GameObject ?? gemCounter;
        arena.GemMoveToPos = target.GetComponent<UiRect>();
        return hint.GameObject;
    }

    // One half of the pre-match panel: a card with the tier (or "YOU"), the top's name, its level and its arena score.
    private static UiRect Card(UiRect parent, string name, Vector2 anchor, Color accent, out UiText tier, out UiText topName, out UiText level, out UiText score)
    {
        var holder = UiBuilder.Group(parent, name, anchor, Vector2.Zero, new Vector2(1080, 420));
        var card = UiBuilder.Image(holder, "Card", Centre, Vector2.Zero, new Vector2(900, 340), StartScreenUi.Panel, ImageShape.Rounded);
        card.CornerRadius = 56;
        card.BorderColor = accent;
        card.BorderWidth = 6;
        card.RaycastTarget = false;
        tier = UiBuilder.Text(card, "Tier", "", 44, TopCentre, new Vector2(0, -40), new Vector2(860, 60));
        tier.Color = accent;
        topName = UiBuilder.Text(card, "Name", "", 64, TopCentre, new Vector2(0, -105), new Vector2(860, 80));
        topName.OutlineWidth = 6;
        level = UiBuilder.Text(card, "Level", "Lv 0", 84, new Vector2(0.3f, 0f), new Vector2(0, 60), new Vector2(420, 110));
        level.Color = accent;
        level.OutlineWidth = 7;
        var trophy = UiBuilder.Image(card, "Trophy", new Vector2(0.62f, 0f), new Vector2(0, 60), new Vector2(76, 76), StartScreenUi.Gold, ImageShape.Star);
        trophy.RaycastTarget = false;
        score = UiBuilder.Text(card, "Score", "0", 76, new Vector2(0.8f, 0f), new Vector2(0, 60), new Vector2(260, 110));
        score.OutlineWidth = 6;
        return holder;
    }

    // A score arrow beside the badge: a stem and a diamond head.
    private static GameObject Arrow(UiImage badge, string name, Color color, bool pointsUp)
    {
        var arrow = UiBuilder.Group(badge, name, new Vector2(1f, 0.5f), new Vector2(60, 0), new Vector2(80, 120));
        var stem = UiBuilder.Image(arrow, "Stem", Centre, new Vector2(0, pointsUp ? -18 : 18), new Vector2(26, 70), color);
        stem.RaycastTarget = false;
        var head = UiBuilder.Image(arrow, "Head", Centre, new Vector2(0, pointsUp ? 22 : -22), new Vector2(74, 74), color, ImageShape.Diamond);
        head.RaycastTarget = false;
        arrow.GameObject.SetActive(false);
        return arrow.GameObject;
    }
}
