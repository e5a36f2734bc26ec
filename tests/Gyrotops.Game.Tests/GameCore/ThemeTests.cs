using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.GameCore;

public sealed class ThemeTests
{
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

    [Theory]
    [MemberData(nameof(StoredLevelThemes))]
    public void The_stored_level_picks_road_line_cylinder_sky_and_fog_of_its_theme(int stored, int theme)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, stored);
        using var game = new GameCoreScene(store);
        var gm = game.Gm;
        var render = RenderSettings.For(game.Runtime);

        Assert.Equal(GameCoreScene.RoadColors[theme], gm.RoadMaterial!.Color);
        Assert.Equal(GameCoreScene.LineColors[theme], gm.RoadLineMaterial!.Color);
        Assert.Equal(GameCoreScene.RoadColors[theme], gm.StartCylinderMaterial!.Color);
        Assert.Same(gm.Skyboxes[theme], render.Skybox);
        Assert.Equal(GameCoreScene.FogColors[theme], render.FogColor);
    }

    [Fact]
    public void A_theme_list_shorter_than_the_theme_is_an_error_and_leaves_the_look()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, 12);
        using var game = new GameCoreScene(store, configure: p => p.Gm.FogColors.RemoveAt(4));
        Assert.Contains(game.Runtime.Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("SetRoadSkybox", StringComparison.Ordinal));
        Assert.Equal(Color.Gray, game.Gm.RoadMaterial!.Color);
        Assert.NotNull(game.BuiltLevel);
    }
}
