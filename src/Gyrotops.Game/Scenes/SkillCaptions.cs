using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Content;
using Gyrotops.Game.Progression;

namespace Gyrotops.Game.Scenes;

/// <summary>
/// The skill caption of every top: a badge in the top's colours with the skill's name and a
/// line on what it does. The shop shows the current top's caption on the start screen; a run
/// hides the words and keeps the badge under the cooldown, and the finish hides it.
/// </summary>
public static class SkillCaptions
{
    // Right edge, under the cooldown ring: the badge's centre is the ring's (155 canvas units in
    // from the right edge), a little below it.
    private static readonly Vector2 At = new(1f, 0.645f);
    private const float BadgeSize = 110f;
    private const float BadgeCentreFromRight = 155f;

    /// <summary>Builds the two caption containers (common and boss tops) and hands their captions to the shop.</summary>
    public static void Build(Canvas canvas, TopCatalog tops, GyrotopSelection shop)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(tops);
        ArgumentNullException.ThrowIfNull(shop);
        shop.CommonSkillTexts.Clear();
        shop.BossSkillTexts.Clear();
        Container(canvas, "SkillCaptions", tops.Common, shop.CommonSkillTexts);
        Container(canvas, "BossSkillCaptions", tops.Boss, shop.BossSkillTexts);
    }

    /// <summary>The skill's name as the caption shows it.</summary>
    public static string Title(SkillKind skill) => skill switch
    {
        SkillKind.FireBall => "FIRE BALLS",
        SkillKind.Rock => "ROCK THROW",
        SkillKind.Growth => "GROWTH",
        SkillKind.GemPerHit => "GEM HUNTER",
        SkillKind.VoidArea => "VOID AREA",
        SkillKind.AreaBurst => "ARCANE BURST",
        SkillKind.PoisonSlice => "POISON SLICE",
        SkillKind.FlowerSpikes => "FLOWER SPIKES",
        SkillKind.DragonSpikes => "DRAGON RAIN",
        SkillKind.Turret => "TURRET",
        _ => skill.ToString().ToUpperInvariant(),
    };

    /// <summary>One line on what the skill does.</summary>
    public static string Line(SkillKind skill) => skill switch
    {
        SkillKind.FireBall => "a volley of fire balls ahead",
        SkillKind.Rock => "a volley of rocks ahead",
        SkillKind.Growth => "every gem gives a level",
        SkillKind.GemPerHit => "every hit gives a gem",
        SkillKind.VoidArea => "pulls gems and weak tops in",
        SkillKind.AreaBurst => "a bursting orb ahead",
        SkillKind.PoisonSlice => "beaten tops give souls",
        SkillKind.FlowerSpikes => "spikes; bumps recharge them",
        SkillKind.DragonSpikes => "spikes rain; beaten tops grow you",
        SkillKind.Turret => "shoots the nearest top ahead",
        _ => string.Empty,
    };

    private static void Container(Canvas canvas, string name, IReadOnlyList<TopDefinition> tops, List<GameObject?> captions)
    {
        var box = UiBuilder.Group(canvas, name, At, Vector2.Zero, new Vector2(820f, 150f));
        foreach (var top in tops)
        {
            var caption = UiBuilder.Group(box, "Skill" + top.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f), Vector2.Zero, new Vector2(820f, 150f));
            var badgeAt = new Vector2(-(BadgeCentreFromRight - (BadgeSize / 2f)), 0f);
            var badge = UiBuilder.Image(caption, "Badge", new Vector2(1f, 0.5f), badgeAt, new Vector2(BadgeSize, BadgeSize), top.Primary, ImageShape.Circle);
            UiBuilder.Image(badge, "Rim", new Vector2(0.5f), Vector2.Zero, new Vector2(BadgeSize - 26f, BadgeSize - 26f), top.Secondary, ImageShape.Circle);
            UiBuilder.Image(badge, "Mark", new Vector2(0.5f), Vector2.Zero, new Vector2(54f, 54f), top.Accent, ImageShape.Diamond);

            var wordsRight = -(BadgeCentreFromRight + (BadgeSize / 2f) + 18f);
            var title = UiBuilder.Text(caption, "Title", Title(top.Skill), 50f, new Vector2(1f, 0.5f), new Vector2(wordsRight, 26f), new Vector2(640f, 64f), TextAlignment.MiddleRight);
            title.Color = new Color(1f, 0.86f, 0.3f);
            title.OutlineWidth = 5f;
            var line = UiBuilder.Text(caption, "Line", Line(top.Skill), 34f, new Vector2(1f, 0.5f), new Vector2(wordsRight, -30f), new Vector2(640f, 48f), TextAlignment.MiddleRight);
            line.OutlineWidth = 4f;
            caption.GameObject.SetActive(false);
            captions.Add(caption.GameObject);
        }
    }
}
