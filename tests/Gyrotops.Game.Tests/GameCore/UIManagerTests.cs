using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.GameCore;

public sealed class UIManagerTests
{
    // Dispatchers carried over from an earlier scene: they are found after the game scene's own.
    private static List<GameObject> CarriedEventSystems(CoreGame game, int count)
    {
        var made = new List<GameObject>();
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("EventSystem" + (i + 2), game.Runtime.Scenes.PersistentScene) { Tag = EventSystem.TagName };
            go.AddComponent<EventSystem>();
            made.Add(go);
        }

        return made;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void At_creation_the_first_dispatcher_is_kept_and_only_the_second_is_destroyed(int extra)
    {
        List<GameObject> carried = [];
        using var game = new CoreGame(beforeLoad: g => carried = CarriedEventSystems(g, extra));
        var ui = game.Parts.Controller.Ui;
        var own = game.Parts.Core.Events.GameObject;
        Assert.Same(own, ui.eventSystem);
        Assert.True(own != null);
        if (extra >= 1)
        {
            Assert.True(carried[0] == null, "the second dispatcher is destroyed");
        }

        if (extra >= 2)
        {
            Assert.True(carried[1] != null, "a third dispatcher stays");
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
        using var game = new CoreGame(store);
        Assert.Equal("STAGE 12", game.Screen.StageText.Text);

        game.Gm.Win();
        Assert.Equal(12, store.GetInt(SettingsKeys.Level));
        Assert.Equal(1, game.Parts.Controller.Ui.starValue); // won without climbing a finish block: one star
        Assert.True(game.Parts.Controller.Ui.levelCompletePanel!.ActiveSelf);
        Assert.False(game.Screen.PlayUi.ActiveSelf);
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
        using var game = new CoreGame(store);
        var loads = game.Runtime.Scenes.LoadCount;

        game.Host.Input.Hold(key);
        game.Host.Step();
        game.Host.Input.Release(key);
        game.Host.Step(2);

        Assert.Equal(expected, store.GetInt(SettingsKeys.Level));
        Assert.Equal(stored == expected ? loads : loads + 1, game.Runtime.Scenes.LoadCount);
        Assert.Equal(expected, game.Lm.currentLevelNumber);
        Assert.Equal("STAGE " + (expected + 1), game.Screen.StageText.Text);
    }
}
