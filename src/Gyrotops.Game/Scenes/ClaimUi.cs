using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Visuals;

namespace Gyrotops.Game.Scenes;

/// <summary>What <see cref="ClaimUi.Build"/> made.</summary>
internal sealed class ClaimParts
{
    public FinishClaim Claim = null!;
    public GameObject LevelCompleteBanner = null!;
    public List<GameObject?> Stars = [];
    public List<GameObject?> StarParticles = [];
}

/// <summary>
/// The end-of-level claim screen (its own canvas above the game screen): the "LEVEL COMPLETE"
/// banner, the rewarded claim button with what it pays, the no-thanks button with the plain
/// amount, the layer the flying gem icons cross and their template; and the stage bar of the
/// start screen.
/// </summary>
internal static class ClaimUi
{
    public static readonly Color Green = new(0.2f, 0.78f, 0.36f);
    public static readonly Color GemGold = new(1f, 0.82f, 0.25f);

    private static readonly Vector2 TopCentre = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f);
    private static readonly Vector2 BottomCentre = new(0.5f, 0f);

    /// <summary>
    /// Builds the claim screen in <paramref name="scene"/>; the gem icons fly to
    /// <paramref name="gemCounter"/>'s icon (or the counter itself).
    /// </summary>
    public static ClaimParts Build(Scene scene, GameObject gemCounter)
    {
        var canvas = UiBuilder.Canvas("ClaimCanvas", sortOrder: 2);
        var claimGo = new GameObject(nameof(FinishClaim), scene);
        var claim = claimGo.AddComponent<FinishClaim>();

        // The banner the level-complete step shows, at the top so the ring stays in view.
        var banner = UiBuilder.Image(canvas, "LevelCompleteBanner", TopCentre, new Vector2(0, -430), new Vector2(820, 140), StartScreenUi.Panel, ImageShape.Rounded);
        banner.CornerRadius = 70;
        var title = UiBuilder.Text(banner, "Title", "LEVEL COMPLETE", 84, Centre, Vector2.Zero, new Vector2(800, 120));
        title.Color = GemGold;
        title.OutlineWidth = 6;
        banner.GameObject.SetActive(false);

        // Three small stars hanging under the banner, above the ring; each shows with its burst.
        var parts = new ClaimParts();
        for (var i = 0; i < 3; i++)
        {
            var x = (i - 1) * 130f;
            var star = UiBuilder.Image(banner, "Star" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), BottomCentre, new Vector2(x, i == 1 ? -80 : -60), new Vector2(110, 110), GemGold, ImageShape.Star);
            star.BorderColor = new Color(0.55f, 0.35f, 0.05f);
            star.BorderWidth = 4;
            star.RaycastTarget = false;
            star.Rect!.Scale = new Vector2(2.2f); // lands from large to full size when shown
            star.GameObject.SetActive(false);
            var burst = UiBuilder.Group(star, "Burst", Centre, Vector2.Zero, new Vector2(110, 110));
            for (var k = 0; k < 6; k++)
            {
                var a = k * MathF.PI / 3f;
                var bit = UiBuilder.Image(burst, "Spark", Centre, new Vector2(MathF.Cos(a) * 80f, MathF.Sin(a) * 80f), new Vector2(22, 22), Color.White, ImageShape.Diamond);
                bit.RaycastTarget = false;
            }

            burst.GameObject.SetActive(false);
            parts.Stars.Add(star.GameObject);
            parts.StarParticles.Add(burst.GameObject);
        }

        var root = UiBuilder.Group(canvas, "ClaimUI", Centre, Vector2.Zero, Vector2.Zero).Stretch();

        // What each segment of the ring pays, floating over it.
        var labels = UiBuilder.Group(root, "SegmentLabels", Centre, Vector2.Zero, Vector2.Zero).Stretch();
        var labelTemplate = new GameObject("SegmentLabel", null);
        labelTemplate.AddComponent<UiRect>().Place(Centre, Vector2.Zero, new Vector2(200, 90));
        var labelText = labelTemplate.AddComponent<UiText>();
        labelText.FontSize = 66;
        labelText.OutlineWidth = 6;
        labelTemplate.AddComponent<UiWorldAnchor>().WorldOffset = new Vector3(0f, 0.2f, 0f);
        claim.SegmentLabelTemplate = labelTemplate;
        claim.SegmentLabelParent = labels;

        // The rewarded claim: a big green button, "CLAIM" over the amount, a video badge in its corner.
        var claimButton = UiBuilder.Button(root, "ClaimButton", string.Empty, BottomCentre, new Vector2(0, 300), new Vector2(620, 210), Green);
        claimButton.GetComponent<UiImage>()!.CornerRadius = 48;
        var claimRect = claimButton.GetComponent<UiRect>()!;
        var word = UiBuilder.Text(claimRect, "Label", "CLAIM", 70, TopCentre, new Vector2(0, -16), new Vector2(600, 90));
        word.OutlineWidth = 5;
        var row = UiBuilder.Group(claimRect, "Amount", BottomCentre, new Vector2(0, 22), new Vector2(600, 90));
        UiBuilder.Image(row, "Gem", new Vector2(0.5f), new Vector2(-120, 0), new Vector2(64, 64), GemGold, ImageShape.Diamond);
        var rewarded = UiBuilder.Text(row, "RewardedGemText", "0", 72, new Vector2(0.5f), new Vector2(60, 0), new Vector2(300, 90), TextAlignment.MiddleLeft);
        rewarded.OutlineWidth = 5;
        rewarded.Rect!.Pivot = new Vector2(0.5f);
        var badge = UiBuilder.Image(claimRect, "VideoBadge", new Vector2(0f, 1f), new Vector2(-26, 26), new Vector2(96, 96), new Color(0.95f, 0.3f, 0.35f), ImageShape.Circle);
        badge.BorderColor = Color.White;
        badge.BorderWidth = 5;
        UiBuilder.Text(badge, "Ad", "AD", 40, Centre, Vector2.Zero, new Vector2(90, 60));

        // The plain claim: quiet text under the big button, shown after the no-thanks delay.
        var noThanks = UiBuilder.Button(root, "NothanksButton", string.Empty, BottomCentre, new Vector2(0, 150), new Vector2(560, 100), new Color(0f, 0f, 0f, 0.35f));
        var noRect = noThanks.GetComponent<UiRect>()!;
        UiBuilder.Text(noRect, "Label", "No, thanks", 52, new Vector2(0.5f), new Vector2(-90, 0), new Vector2(300, 80), TextAlignment.MiddleRight).Rect!.Pivot = new Vector2(0.5f);
        UiBuilder.Image(noRect, "Gem", new Vector2(0.5f), new Vector2(95, 0), new Vector2(44, 44), GemGold, ImageShape.Diamond);
        var plain = UiBuilder.Text(noRect, "NoThanksGemText", "0", 52, new Vector2(0.5f), new Vector2(190, 0), new Vector2(150, 80), TextAlignment.MiddleLeft);
        plain.Rect!.Pivot = new Vector2(0.5f);
        noThanks.GameObject.SetActive(false);

        // The gem icons fly over everything else of this screen.
        var flight = UiBuilder.Group(canvas, "FlyingGems", Centre, Vector2.Zero, Vector2.Zero).Stretch();
        root.GameObject.SetActive(false);

        var template = new GameObject("FlyingGem", null);
        template.AddComponent<UiRect>().Place(Centre, Vector2.Zero, new Vector2(78, 78));
        var gem = template.AddComponent<UiImage>();
        gem.Shape = ImageShape.Diamond;
        gem.Color = GemGold;
        gem.BorderColor = new Color(0.55f, 0.35f, 0.05f);
        gem.BorderWidth = 4;
        gem.RaycastTarget = false;

        var rope = new GameObject("ClaimRope", scene);
        rope.AddComponent(new MeshRenderer(SharedMeshes.Get("ClaimRope", static k => Mesh.Cylinder(0.035f, 1f, 8, k)), new Material(new Color(0.95f, 0.95f, 1f), "ClaimRope")));
        rope.SetActive(false);
        claim.Rope = rope;

        // Our top models are about one unit tall: on the pivot they hang at full size to read over the ring.
        claim.HangScale = 1f;

        claim.ClaimUI = root.GameObject;
        claim.ClaimButton = claimButton.GameObject;
        claim.NothanksButton = noThanks.GameObject;
        claim.RewardedGemText = rewarded;
        claim.NoThanksGemText = plain;
        claim.CanvasT = flight;
        claim.GemTemplate = template;
        var target = gemCounter.Transform.Find("Icon")?.GameObject ?? gemCounter;
        claim.GemMoveToPos = target.GetComponent<UiRect>();
        claimButton.AddListener(claim.FinishMultiplierRWButton);
        noThanks.AddListener(claim.FinishMultiplierRWNothanksButton);
        parts.Claim = claim;
        parts.LevelCompleteBanner = banner.GameObject;
        return parts;
    }

    /// <summary>
    /// The stage bar under the stage title: a holder scaled up so the indicators, 30 units apart in
    /// the bar's own units, read on a phone-sized canvas.
    /// </summary>
    public static StageUIManager BuildStageBar(Canvas canvas)
    {
        var holder = UiBuilder.Group(canvas, "StageBarHolder", TopCentre, new Vector2(0, -425), new Vector2(0, 0));
        holder.Scale = new Vector2(2.6f);
        var bar = UiBuilder.Group(holder, "StageBar", Centre, Vector2.Zero, new Vector2(0, 0));
        var stages = bar.GameObject.AddComponent<StageUIManager>();

        var template = new GameObject("StageIndicator", null);
        template.AddComponent<UiRect>().Place(Centre, Vector2.Zero, new Vector2(24, 24));
        var image = template.AddComponent<UiImage>();
        image.Shape = ImageShape.Circle;
        image.Color = new Color(0.35f, 0.38f, 0.5f);
        image.BorderColor = Color.White;
        image.BorderWidth = 1.5f;
        var label = new GameObject("Number", null);
        label.Transform.SetParent(template.Transform, false);
        label.AddComponent<UiRect>().Place(Centre, Vector2.Zero, new Vector2(24, 24));
        var text = label.AddComponent<UiText>();
        text.FontSize = 15;
        text.OutlineWidth = 1.5f;

        stages.stageIndicatorTemplate = template;
        stages.currentSprite = new UiSprite(ImageShape.Circle, GemGold);
        stages.completedSprite = new UiSprite(ImageShape.Circle, Green);
        return stages;
    }
}
