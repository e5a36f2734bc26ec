using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.GameCore;

public sealed class UIManagerTests
{
    private static void AddEventSystems(SceneParts p, int extra)
    {
        for (var i = 0; i < extra; i++)
        {
            var go = new GameObject("EventSystem" + (i + 2), p.Gm.GameObject.Scene);
            go.Tag = EventSystem.TagName;
            go.AddComponent<EventSystem>();
            p.Objects[go.Name] = go;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void At_creation_the_first_dispatcher_is_kept_and_only_the_second_is_destroyed(int extra)
    {
        using var game = new GameCoreScene(configure: p => AddEventSystems(p, extra));
        var ui = game.Parts.Ui;
        Assert.Same(game.Parts.Named("EventSystem"), ui.eventSystem);
        Assert.True(game.Parts.Named("EventSystem") != null);
        if (extra >= 1)
        {
            Assert.True(game.Parts.Named("EventSystem2") == null, "the second dispatcher is destroyed");
        }

        if (extra >= 2)
        {
            Assert.True(game.Parts.Named("EventSystem3") != null, "a third dispatcher stays");
        }

        ui.ESOFF();
        Assert.False(ui.eventSystem!.ActiveSelf);
        ui.ESON();
        Assert.True(ui.eventSystem.ActiveSelf);
    }

    [Fact]
    public void The_stage_labels_and_end_panels_follow_the_level()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, 11);
        using var game = new GameCoreScene(store);
        Assert.Equal("STAGE 12", game.Parts.StageText.Text);

        game.Gm.Win();
        Assert.Equal(12, store.GetInt(SettingsKeys.Level));
        Assert.Equal(3, game.Parts.Ui.starValue);
        Assert.True(game.Parts.Named("LevelCompletePanel").ActiveSelf);
        Assert.False(game.Parts.Named("PlayUI").ActiveSelf);
    }

    [Theory]
    [InlineData(Key.Left, 5, 4)]
    [InlineData(Key.Right, 5, 6)]
    [InlineData(Key.Left, 0, 0)]    // nothing before the first level
    [InlineData(Key.Right, 59, 59)] // nothing after the last entry of the list
    public void The_arrow_keys_step_the_stored_level_and_reload(Key key, int stored, int expected)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, stored);
        using var game = new GameCoreScene(store);
        var loads = game.Runtime.Scenes.LoadCount;

        game.Host.Input.Hold(key);
        game.Host.Step();
        game.Host.Input.Release(key);
        game.Host.Step(2);

        Assert.Equal(expected, store.GetInt(SettingsKeys.Level));
        Assert.Equal(stored == expected ? loads : loads + 1, game.Runtime.Scenes.LoadCount);
        Assert.Equal(expected, game.Lm.currentLevelNumber);
        Assert.Equal("STAGE " + (expected + 1), game.Parts.StageText.Text);
    }
}
