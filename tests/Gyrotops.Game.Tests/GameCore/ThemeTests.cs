using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.GameCore;

public sealed class ThemeTests
{
    // The road materials belong to the content and every load recolours them, so these tests
    // load their own copy of the content (the cases of one class run one after another).
    private static readonly Lazy<GameContent> OwnContent = new(() => GameContent.Load(new Log()));

    public static TheoryData<int, int> StoredLevelThemes()
    {
        var data = new TheoryData<int, int> { { 14, 4 }, { 15, 0 }, { -1, 0 }, { -4, 4 } };
        // Levels 1–3 (stored 0–2) use theme 0, 4–6 theme 1, …, 13–15 theme 4, 16–18 theme 0 again.
        for (var stored = 0; stored < 18; stored++)
        {
            if (stored is 14 or 15)
            {
                continue;
            }

            data.Add(stored, stored / 3 % 5);
        }

        return data;
    }

    [Fact]
    public void The_shipped_themes_differ_from_each_other()
    {
        // The cases below only tell themes apart if their colours do.
        var themes = OwnContent.Value.Themes.Themes;
        for (var a = 0; a < 5; a++)
        {
            for (var b = a + 1; b < 5; b++)
            {
                Assert.False(
                    themes[a].Road == themes[b].Road && themes[a].RoadLine == themes[b].RoadLine && themes[a].Fog == themes[b].Fog,
                    $"themes {a} and {b} look the same");
            }
        }
    }

    [Theory]
    [MemberData(nameof(StoredLevelThemes))]
    public void The_stored_level_picks_road_line_cylinder_sky_and_fog_of_its_theme(int stored, int theme)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, stored);
        using var game = new CoreGame(store, content: OwnContent.Value);
        var gm = game.Gm;
        var render = RenderSettings.For(game.Runtime);
        var expected = OwnContent.Value.Themes.Themes[theme];

        Assert.Equal(expected.Road, gm.RoadMaterial!.Color);
        Assert.Equal(expected.RoadLine, gm.RoadLineMaterial!.Color);
        Assert.Equal(expected.Road, gm.StartCylinderMaterial!.Color);
        Assert.Same(gm.Skyboxes[theme], render.Skybox);
        Assert.Equal(expected.Fog, render.FogColor);
    }

    [Fact]
    public void A_theme_list_shorter_than_the_theme_is_an_error_and_leaves_the_look()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, 12);
        using var game = new CoreGame(store, content: OwnContent.Value);
        var gm = game.Gm;
        var render = RenderSettings.For(game.Runtime);
        var sky = render.Skybox;
        gm.RoadMaterial!.Color = Color.Gray;
        gm.FogColors.RemoveAt(4);

        // The level is built again with the short list: it themes nothing and still builds.
        var level = game.Lm.CurrentLevel()!;
        var first = level.Built;
        level.InitiliazeLevel();

        Assert.Contains(game.Runtime.Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("SetRoadSkybox", StringComparison.Ordinal));
        Assert.Equal(Color.Gray, gm.RoadMaterial.Color);
        Assert.Same(sky, render.Skybox);
        Assert.NotNull(level.Built);
        Assert.NotSame(first, level.Built);
    }
}
