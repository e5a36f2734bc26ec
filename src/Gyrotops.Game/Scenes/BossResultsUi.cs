using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.BossFight;
using Gyrotops.Game.Core;

namespace Gyrotops.Game.Scenes;

/// <summary>The result panels of a boss fight, by the names the bot and tests look for.</summary>
public static class BossResultsUiNames
{
    public const string GemUI = "BossGemUI";
    public const string GemClaimRWButton = "BossGemClaimRWButton";
    public const string GemNothanksButton = "BossGemNothanksButton";
    public const string BossClaimUI = "BossClaimUI";
    public const string BossClaimRWButton = "BossClaimRWButton";
    public const string BossNothanksButton = "BossNothanksButton";
    public const string TryAgainUI = "BossTryAgainUI";
    public const string TryAgainRWButton = "BossTryAgainRWButton";
    public const string TryAgainNothanksButton = "BossTryAgainNothanksButton";
    public const string FailUI = "BossFailUI";
    public const string FailButton = "BossFailButton";
}

/// <summary>What <see cref="BossResultsUi.Build"/> made.</summary>
internal sealed record BossResultsUi(GameObject GemUI, GameObject BossClaimUI, GameObject TryAgainUI, GameObject FailUI)
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 TopCentre = new(0.5f, 1f);
    private static readonly Vector2 BottomCentre = new(0.5f, 0f);
    private static readonly Color Quiet = new(0f, 0f, 0f, 0.35f);
    private static readonly Color Red = new(0.9f, 0.3f, 0.3f);
    private static readonly Color Purple = new(0.62f, 0.35f, 0.95f);

    /// <summary>
    /// Builds the win panel (reward and its two claims), the boss top claim (one emblem per boss),
    /// the second-attempt offer and the final-loss panel on <paramref name="canvas"/>, wires their
    /// buttons through the UI manager's rewarded routing and hands them to the fight manager.
    /// </summary>
    public static BossResultsUi Build(Canvas canvas, GameObject gemCounter, GameContent content, BossFightManager fight, EX_UIManager ui)
    {
        // Win: the reward, a video for three times as much and, after the delay, the plain claim.
        var win = Panel(canvas, BossResultsUiNames.GemUI, "BOSS DEFEATED!", StartScreenUi.ButtonGreen);
        var reward = UiBuilder.Group(win, "Reward", Centre, new Vector2(0, 60), new Vector2(700, 140));
        UiBuilder.Image(reward, "Icon", new Vector2(0f, 0.5f), new Vector2(100, 0), new Vector2(100, 100), StartScreenUi.Gold, ImageShape.Diamond).RaycastTarget = false;
        var amount = UiBuilder.Text(reward, "GemText", "0", 110, Centre, new Vector2(50, 0), new Vector2(460, 140));
        amount.Color = StartScreenUi.Gold;
        amount.OutlineWidth = 6;
        var claim3 = UiBuilder.Button(win, BossResultsUiNames.GemClaimRWButton, "CLAIM x3", BottomCentre, new Vector2(0, 170), new Vector2(520, 150), Purple, ui.BossFightGemClaimRWButton);
        VideoMark(claim3);
        var claim1 = UiBuilder.Button(win, BossResultsUiNames.GemNothanksButton, "No, thanks", BottomCentre, new Vector2(0, 50), new Vector2(420, 100), Quiet, ui.BossFightGemClaimRWNothanks);
        claim1.GameObject.SetActive(false);

        // The boss's top: its emblem, a video to claim it and, after the delay, a decline.
        var claim = Panel(canvas, BossResultsUiNames.BossClaimUI, "NEW TOP!", StartScreenUi.Gold);
        var icons = new List<GameObject?>();
        var bosses = content.Bosses?.Bosses ?? [];
        for (var i = 0; i < bosses.Count; i++)
        {
            var b = bosses[i];
            var emblem = UiBuilder.Image(claim, "BossIcon" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Centre, new Vector2(0, 130), new Vector2(200, 200), b.Projectile.Color, ImageShape.Circle);
            emblem.BorderColor = b.Tint;
            emblem.BorderWidth = 12;
            emblem.RaycastTarget = false;
            UiBuilder.Image(emblem, "Star", Centre, Vector2.Zero, new Vector2(120, 120), b.Tint, ImageShape.Star).RaycastTarget = false;
            var n = UiBuilder.Text(emblem, "Name", b.Name, 50, BottomCentre, new Vector2(0, -95), new Vector2(800, 70));
            n.OutlineWidth = 4;
            emblem.GameObject.SetActive(false);
            icons.Add(emblem.GameObject);
        }

        var take = UiBuilder.Button(claim, BossResultsUiNames.BossClaimRWButton, "CLAIM", BottomCentre, new Vector2(0, 170), new Vector2(520, 150), Purple, ui.BossFightBossClaimRWButton);
        VideoMark(take);
        take.GameObject.SetActive(false);
        var decline = UiBuilder.Button(claim, BossResultsUiNames.BossNothanksButton, "No, thanks", BottomCentre, new Vector2(0, 50), new Vector2(420, 100), Quiet, ui.BossFightBossClaimRWNothanks);
        decline.GameObject.SetActive(false);

        // First loss: a second attempt for a video; the boss keeps the damage done.
        var again = Panel(canvas, BossResultsUiNames.TryAgainUI, "OUT OF THE FIGHT", Red);
        UiBuilder.Text(again, "Line", "Try again? The boss keeps its wounds.", 52, Centre, new Vector2(0, 60), new Vector2(820, 160));
        var retry = UiBuilder.Button(again, BossResultsUiNames.TryAgainRWButton, "TRY AGAIN", BottomCentre, new Vector2(0, 170), new Vector2(520, 150), Purple, ui.BossFightTryAgainRWButton);
        VideoMark(retry);
        retry.GameObject.SetActive(false);
        var giveUp = UiBuilder.Button(again, BossResultsUiNames.TryAgainNothanksButton, "No, thanks", BottomCentre, new Vector2(0, 50), new Vector2(420, 100), Quiet, ui.BossFightTryAgainRWNothanks);
        giveUp.GameObject.SetActive(false);

        // Final loss.
        var fail = Panel(canvas, BossResultsUiNames.FailUI, "BOSS WINS", Red);
        UiBuilder.Text(fail, "Line", "Power up and come back!", 56, Centre, new Vector2(0, 60), new Vector2(820, 120));
        UiBuilder.Button(fail, BossResultsUiNames.FailButton, "CONTINUE", BottomCentre, new Vector2(0, 110), new Vector2(480, 150), StartScreenUi.ButtonBlue, fight.FailBtn);

        // Flying gems cross over everything to the gem counter.
        var flight = UiBuilder.Group(canvas, "BossFlyingGems", Centre, Vector2.Zero, Vector2.Zero).Stretch();
        var template = new GameObject("BossFlyingGem", null);
        template.AddComponent<UiRect>().Place(Centre, Vector2.Zero, new Vector2(78, 78));
        var gem = template.AddComponent<UiImage>();
        gem.Shape = ImageShape.Diamond;
        gem.Color = StartScreenUi.Gold;
        gem.BorderColor = new Color(0.55f, 0.35f, 0.05f);
        gem.BorderWidth = 4;
        gem.RaycastTarget = false;

        fight.CanvasT = flight;
        fight.GemTemplate = template;
        var target = gemCounter.Transform.Find("Icon")?.GameObject ?? gemCounter;
        fight.GemMoveToPos = target.GetComponent<UiRect>();
        fight.GemUI = win.GameObject;
        fight.GemText = amount;
        fight.GemClaimRWButton = claim3.GameObject;
        fight.GemNothanksButton = claim1.GameObject;
        fight.BossClaimUI = claim.GameObject;
        fight.BossClaimRWButton = take.GameObject;
        fight.BossNothanksButton = decline.GameObject;
        fight.BossIconList = icons;
        fight.TryAgainUI = again.GameObject;
        fight.TryAgainRWButton = retry.GameObject;
        fight.TryAgainNothanksButton = giveUp.GameObject;
        fight.FailUI = fail.GameObject;
        return new BossResultsUi(win.GameObject, claim.GameObject, again.GameObject, fail.GameObject);
    }

    private static UiImage Panel(Canvas canvas, string name, string title, Color color)
    {
        var panel = UiBuilder.Image(canvas, name, Centre, new Vector2(0, -40), new Vector2(940, 900), StartScreenUi.Panel, ImageShape.Rounded);
        panel.CornerRadius = 40;
        var t = UiBuilder.Text(panel, "Title", title, 88, TopCentre, new Vector2(0, -80), new Vector2(900, 130));
        t.Color = color;
        t.OutlineWidth = 6;
        panel.GameObject.SetActive(false);
        return panel;
    }

    // A small play mark on a video button.
    private static void VideoMark(UiButton button) =>
        UiBuilder.Image(button, "Video", new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(60, 60), Color.White, ImageShape.Circle).RaycastTarget = false;
}
