using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Progression;

namespace Gyrotops.Game.Scenes;

/// <summary>
/// The global skill offer on the offers canvas: six tiles in two rows, each with its name, what
/// a star does, three star slots and the roulette's gold frame; the rewarded "SPIN" button and
/// the decline. Also the skills' value tables and the roulette's slowing step curve.
/// </summary>
internal static class GlobalSkillsUi
{
    /// <summary>Tile look per skill id: name, the line under it, colour.</summary>
    private static readonly (string Name, string Line, Color Color)[] Tiles =
    [
        ("START LEVEL", "all tops start higher", new Color(0.25f, 0.55f, 0.95f)),
        ("SKILL SPEED", "shorter cooldowns", new Color(0.55f, 0.35f, 0.9f)),
        ("BOSS TIME", "longer boss fights", new Color(0.95f, 0.55f, 0.2f)),
        ("BOSS DAMAGE", "harder boss hits", new Color(0.9f, 0.3f, 0.35f)),
        ("WEAK TOPS", "more from LV 1 tops", new Color(0.2f, 0.7f, 0.6f)),
        ("GEM BONUS", "more per gem", new Color(0.95f, 0.75f, 0.15f)),
    ];

    private static readonly Color Frame = new(1f, 0.9f, 0.35f);
    private static readonly Color EmptyStar = new(1f, 1f, 1f, 0.18f);

    public static void Build(Canvas canvas, GlobalSkillsManager skills, EX_UIManager ui)
    {
        var card = OfferUiKit.Card(canvas, "GlobalIncUI", "GLOBAL SKILLS", new Vector2(0, -380), new Vector2(1000, 1100));
        UiBuilder.Text(card, "Line", "Spin for a star that lasts forever", 46, OfferUiKit.TopCentre, new Vector2(0, -150), new Vector2(940, 70)).Color = new Color(0.85f, 0.88f, 1f);

        for (var id = 0; id < Tiles.Length; id++)
        {
            var at = new Vector2(((id % 3) - 1) * 315f, id < 3 ? 200f : -100f);
            skills.GlobalSkillsList.Add(Tile(card, id, at));
        }

        var spin = OfferUiKit.Rewarded(card, "GlobalIncClaimBtn", "SPIN", OfferUiKit.BottomCentre, new Vector2(0, 190), new Vector2(560, 160));
        var no = OfferUiKit.NoThanks(card, "GlobalIncNothanksBtn", OfferUiKit.BottomCentre, new Vector2(0, 50));
        spin.AddListener(ui.GlobalSkillIncrementalRWButton);
        no.AddListener(ui.GlobalSkillIncrementalRWNothanksButton);
        card.GameObject.SetActive(false);

        skills.GlobalIncUI = card.GameObject;
        skills.GlobalIncClaimBtn = spin.GameObject;
        skills.GlobalIncNothanksBtn = no.GameObject;

        // Fast at first, slowing to a crawl on the last steps.
        skills.SelectionCurve = Curve.Smooth((0f, 0.05f), (0.55f, 0.08f), (0.85f, 0.2f), (1f, 0.45f));
        skills.StartLevelIncList.AddRange([100, 200, 300]);
        skills.SkillIncList.AddRange([0.9f, 0.8f, 0.7f]);
        skills.BossFightTimeList.AddRange([45, 50, 60]);
        skills.BossFightDmgList.AddRange([1.25f, 1.5f, 2f]);
        skills.EnemyMinorList.AddRange([2, 3, 5]);
        skills.GemFactorList.AddRange([2, 3, 4]);
    }

    // One tile: the gold frame behind it (the roulette's highlight), the coloured tile with its
    // name and line, three empty star slots and the three stars over them.
    private static GlobalSkillsManager.GlobalSkills Tile(Component card, int id, Vector2 at)
    {
        var c = OfferUiKit.Centre;
        var (name, line, color) = Tiles[id];
        var holder = UiBuilder.Group(card, "Skill" + id.ToString(System.Globalization.CultureInfo.InvariantCulture), c, at, new Vector2(290, 290));
        var frame = UiBuilder.Image(holder, "SelectedFrame", c, Vector2.Zero, new Vector2(300, 300), Frame, ImageShape.Rounded);
        frame.CornerRadius = 46;
        frame.RaycastTarget = false;
        frame.GameObject.SetActive(false);
        var tile = UiBuilder.Image(holder, "Tile", c, Vector2.Zero, new Vector2(270, 270), color, ImageShape.Rounded);
        tile.CornerRadius = 36;
        tile.BorderColor = new Color(0f, 0f, 0f, 0.35f);
        tile.BorderWidth = 4;
        tile.RaycastTarget = false;
        var title = UiBuilder.Text(tile, "Name", name, 34, OfferUiKit.TopCentre, new Vector2(0, -34), new Vector2(256, 100));
        title.OutlineWidth = 4;
        var text = UiBuilder.Text(tile, "Line", line, 24, c, new Vector2(0, -6), new Vector2(250, 70));
        text.Color = new Color(1f, 1f, 1f, 0.9f);

        var skill = new GlobalSkillsManager.GlobalSkills { ID = id, SkillBtn = holder.GameObject, SelectedFrame = frame.GameObject };
        for (var s = 0; s < GlobalSkillsManager.MaxStars; s++)
        {
            var x = (s - 1) * 72f;
            var slot = UiBuilder.Image(tile, "Slot", OfferUiKit.BottomCentre, new Vector2(x, 22), new Vector2(64, 64), EmptyStar, ImageShape.Star);
            slot.RaycastTarget = false;
            var star = UiBuilder.Image(slot, "Star", c, Vector2.Zero, new Vector2(44, 44), StartScreenUi.Gold, ImageShape.Star);
            star.BorderColor = new Color(0.55f, 0.35f, 0.05f);
            star.BorderWidth = 2;
            star.RaycastTarget = false;
            star.Transform.LocalScale = new Vector3(1.5f);
            star.GameObject.SetActive(false);
            skill.Stars.Add(star.GameObject);
        }

        return skill;
    }
}
