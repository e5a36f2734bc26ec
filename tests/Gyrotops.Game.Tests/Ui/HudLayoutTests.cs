using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Tests.Run;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Ui;

/// <summary>The counters and buttons around the screen's edges never cover one another, before or during a run.</summary>
public sealed class HudLayoutTests
{
    private static readonly string[] Widgets =
    [
        "GemCounter", "TicketCounter", "RunGemCounter", "ProgressionSlider", "SoundButton", "HapticButton",
        "QuokkaSettingsBtn", "Up100LvlButton", "ArenaBtn", "SkillCD", "Badge", "Title", "Line",
        "StartLevelUpgrade", "IncomeUpgrade", "RightSelectButton", "LeftSelectButton", "GtSelectionSwitch", "StarBar",
        "EvolveBadge", "TapToStart", "UnlockButton", "UnlockGrayButton", "UnlockRwButton", "BossUnlockButton", "BossRWButton",
        "GodModeOfferUI",
    ];

    private static List<(string Name, Vector2 Min, Vector2 Max)> Shown(RunScene s)
    {
        var shown = new List<(string, Vector2, Vector2)>();
        var rects = new List<UiRect>();
        s.Runtime.FindObjectsOfType(rects);
        foreach (var r in rects)
        {
            var hiddenWords = r.GetComponent<UiText>() is { Enabled: false };
            if (Widgets.Contains(r.GameObject.Name) && r.GameObject.ActiveInHierarchy && !hiddenWords && r.TryGetScreenRect(out var min, out var max))
            {
                shown.Add((r.GameObject.Name, min, max));
            }
        }

        return shown;
    }

    private static void AssertApart(List<(string Name, Vector2 Min, Vector2 Max)> shown)
    {
        for (var i = 0; i < shown.Count; i++)
        {
            for (var j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                var overlap = a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
                Assert.False(overlap, $"{a.Name} {a.Min}-{a.Max} covers {b.Name} {b.Min}-{b.Max}");
            }
        }
    }

    [Fact]
    public void Start_screen_and_run_keep_their_widgets_apart()
    {
        using var s = new RunScene();
        var start = Shown(s);
        Assert.Contains(start, w => w.Name == "TicketCounter");
        Assert.Contains(start, w => w.Name == "ProgressionSlider");
        Assert.Contains(start, w => w.Name == "Title");
        AssertApart(start);

        s.TapToStart();
        s.Seconds(1f);
        s.Gm.ticketTextParent!.SetActive(true); // a ticket taken on the road shows its counter
        var run = Shown(s);
        Assert.Contains(run, w => w.Name == "RunGemCounter");
        Assert.Contains(run, w => w.Name == "SkillCD");
        var badge = Assert.Single(run, w => w.Name == "Badge");
        AssertApart(run);

        // The badge hangs right under the cooldown ring, on its centre line.
        var ring = Assert.Single(run, w => w.Name == "SkillCD");
        Assert.Equal((ring.Min.X + ring.Max.X) / 2f, (badge.Min.X + badge.Max.X) / 2f, 1f);
        Assert.InRange(ring.Min.Y - badge.Max.Y, 0f, 20f);
    }

    [Fact]
    public void The_god_mode_offer_stands_clear_of_the_cooldown_ring_and_the_skill_badge()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, 9);
        store.SetInt(SettingsKeys.LevelOfferFirstLevel, 1000);
        store.SetInt(SettingsKeys.GodModeFirstLevel, 0);
        using var s = new RunScene(store);
        s.TapToStart();
        s.WaitUntil("the god-mode offer shows", () => s.Gm.GodModeOfferUI is { ActiveInHierarchy: true }, 10f);
        var run = Shown(s);
        Assert.Contains(run, w => w.Name == "GodModeOfferUI");
        Assert.Contains(run, w => w.Name == "Badge");
        AssertApart(run);
    }

    [Fact]
    public void The_shops_widgets_belong_to_the_start_screen_and_go_when_the_run_starts()
    {
        string[] shop = ["GtSelectionSwitch", "RightSelectButton", "IncrementalButtons", "StarBar", "EvolveBadge", "ArenaBtn"];
        using var s = new RunScene();
        Assert.All(shop, n => Assert.True(s.Runtime.FindByName(n, includeInactive: true)!.ActiveInHierarchy, n + " is shown on the start screen"));

        s.TapToStart();
        s.Seconds(1f);
        Assert.All(shop, n => Assert.False(s.Runtime.FindByName(n, includeInactive: true)!.ActiveInHierarchy, n + " is still shown during the run"));
    }

    [Fact]
    public void On_the_start_screen_the_level_label_over_each_top_stays_clear_of_the_stage_title_and_the_stars()
    {
        using var s = new RunScene();
        s.Input.ScreenWidth = 540;
        s.Input.ScreenHeight = 960;
        var label = s.Runtime.FindByName("LevelLabel", includeInactive: true)!.GetComponent<UiText>()!;
        var title = s.Runtime.FindByName("StageText", includeInactive: true)!.GetComponent<UiText>()!;
        var stars = s.Runtime.FindByName("StarBar", includeInactive: true)!.GetComponent<UiRect>()!;
        var right = s.Runtime.FindByName("RightSelectButton", includeInactive: true)!;
        for (var top = 0; ; top++)
        {
            s.Seconds(0.5f);
            var words = Words(label);
            Assert.False(Meets(words, Words(title)), $"top {top}: the level label {words} meets the stage title {Words(title)}");
            Assert.True(stars.TryGetScreenRect(out var sMin, out var sMax));
            Assert.False(Meets(words, (sMin, sMax)), $"top {top}: the level label {words} meets the stars {sMin}-{sMax}");
            if (!right.ActiveInHierarchy)
            {
                break;
            }

            s.Press(right);
        }
    }

    // The band the words of a one-line text take: its box's width, one font size high about its centre.
    private static (Vector2 Min, Vector2 Max) Words(UiText text)
    {
        Assert.True(text.GetComponent<UiRect>()!.TryGetScreenRect(out var min, out var max));
        var scale = MathF.Abs((max.Y - min.Y) / text.GetComponent<UiRect>()!.RectSize.Y);
        var half = text.FontSize * scale / 2f;
        var mid = (min.Y + max.Y) / 2f;
        var w = MathF.Min(max.X - min.X, text.Text.Length * text.FontSize * scale * 0.62f);
        var cx = (min.X + max.X) / 2f;
        return (new Vector2(cx - (w / 2f), mid - half), new Vector2(cx + (w / 2f), mid + half));
    }

    private static bool Meets((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
