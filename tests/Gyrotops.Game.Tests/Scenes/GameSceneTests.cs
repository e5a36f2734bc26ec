using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Content;
using Gyrotops.Game.Core;
using Gyrotops.Game.Level;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tests.Harness;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Scenes;

/// <summary>
/// Runs on its own: the level templates, and so the road materials the theme colours, are built once
/// per process from the shared content, and tests of other classes re-theme them when they load a level.
/// </summary>
[CollectionDefinition(nameof(SharedLevelLooks), DisableParallelization = true)]
public sealed class SharedLevelLooks
{
}

/// <summary>The real game: start-up scene, then the game scene composed from the shipped content.</summary>
[Collection(nameof(SharedLevelLooks))]
public sealed class GameSceneTests
{
    /// <summary>The real launch (start-up scene, then the game scene) with three frames run.</summary>
    private sealed class Game : GameHarness
    {
        public Game(MemorySettingsStore? store = null, GameContent? content = null)
            : base(store, seed: 3)
        {
            RegisterGame(content).LoadStartup();
            Host.Step(3);
        }

        public UiText Text(string name) => Named(name).GetComponent<UiText>()!;

        public string CounterText(string counter)
        {
            var go = Runtime.FindByName(counter) ?? throw new InvalidOperationException($"no {counter}");
            return go.Transform.Find("Text")!.GetComponent<UiText>()!.Text;
        }

        public void Press(Key key)
        {
            Host.Input.Hold(key);
            Host.Step();
            Host.Input.Release(key);
            Host.Step(3);
        }
    }

    [Fact]
    public void A_first_launch_moves_on_to_the_start_screen_with_a_fresh_players_state()
    {
        using var g = new Game();
        Assert.Equal(GameScenes.GameIndex, g.Runtime.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(1, g.Store.GetInt(SettingsKeys.Unlocked(0, 0)));
        Assert.Equal(1, g.Store.GetInt(SettingsKeys.FirstOpen));
        Assert.Equal("STAGE 1", g.Text("StageText").Text);
        Assert.Equal("Lv 0", g.Text("LevelLabel").Text);
        Assert.Equal("0", g.CounterText("GemCounter"));
        Assert.Equal("x0", g.CounterText("TicketCounter"));
        Assert.Equal(1, g.Sdk.Calls.Count(c => c.Name == "FirstOpen"));

        // The current top (common 0, evolution 0) is the one shown on the stand.
        var player = g.Runtime.FindByName("Player")!;
        var shown = new List<MeshRenderer>();
        player.GetComponentsInChildren(shown);
        Assert.NotEmpty(shown);
        Assert.All(shown, r => Assert.True(r.GameObject.ActiveInHierarchy));
    }

    [Theory]
    [InlineData(0, 0, 37)]
    [InlineData(0, 2, 512)]
    [InlineData(1, 1, 140)]
    public void The_label_over_the_top_reads_the_current_tops_stored_level_from_the_first_frame(int selection, int id, int level)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.GtSelection, selection);
        store.SetInt(SettingsKeys.CurrentId(selection), id);
        store.SetInt(SettingsKeys.Unlocked(selection, id), 1);
        store.SetInt(SettingsKeys.TopLevel(selection, id), level);
        using var g = new GameHarness(store);
        g.LoadStartup();
        g.WaitUntil("the game scene is loaded", () => g.InGame, 6f);
        g.Step();
        var label = g.Named("LevelLabel").GetComponent<UiText>()!;
        Assert.Equal("Lv " + level, label.Text);

        // Levels granted on the start screen (an upgrade, the level offer) show before the run too.
        g.Gm.SetLevel(5);
        g.Step();
        Assert.Equal("Lv " + (level + 5), label.Text);
    }

    [Fact]
    public void The_level_is_built_with_a_road_under_the_top_and_themed()
    {
        using var g = new Game();
        var hit = g.Runtime.Physics.Raycast(new Vector3(0, 10, 20), -Vector3.UnitY, out var h, 50f, 1 << LevelLayers.Ground);
        Assert.True(hit);
        Assert.Equal("Ground", h.Collider.GameObject.Tag);

        var theme = GameHarness.Content.Themes.ForLevel(0);
        var look = RenderSettings.For(g.Runtime);
        Assert.Equal(theme.Fog, look.FogColor);
        Assert.Equal(theme.Road, GameHarness.Content.LevelLooks.RoadMaterial.Color);
    }

    [Fact]
    public void Arrow_keys_step_through_the_levels_and_stop_at_the_ends()
    {
        using var g = new Game();
        g.Press(Key.Left);
        Assert.Equal(0, g.Store.GetInt(SettingsKeys.Level));
        g.Press(Key.Right);
        Assert.Equal(1, g.Store.GetInt(SettingsKeys.Level));
        Assert.Equal("STAGE 2", g.Text("StageText").Text);
        var themeOfLevel4 = GameHarness.Content.Themes.ForLevel(3);
        g.Press(Key.Right);
        g.Press(Key.Right);
        Assert.Equal("STAGE 4", g.Text("StageText").Text);
        Assert.Equal(themeOfLevel4.Fog, RenderSettings.For(g.Runtime).FogColor);
    }

    [Fact]
    public void The_arrow_keys_step_levels_during_a_run_too()
    {
        using var g = new Game();
        g.TapToStart();
        Assert.True(g.Gm.LevelStarted);
        g.Press(Key.Right);
        Assert.Equal(1, g.Store.GetInt(SettingsKeys.Level));
        Assert.False(g.Gm.LevelStarted);
        Assert.Equal("STAGE 2", g.Text("StageText").Text);
    }

    [Fact]
    public void The_sound_and_haptic_toggles_are_stored_and_the_privacy_screen_keeps_the_choice()
    {
        var store = new MemorySettingsStore();
        using (var g = new Game(store))
        {
            g.Click("SoundButton");
            Assert.Equal(0, store.GetInt(SettingsKeys.SoundOn, 1));
            g.Click("HapticButton");
            Assert.Equal(0, store.GetInt(SettingsKeys.HapticOn, 1));

            Assert.False(g.Runtime.FindByName("PrivacyPanel", includeInactive: true)!.ActiveSelf);
            g.Click("QuokkaSettingsBtn");
            Assert.True(g.Runtime.FindByName("PrivacyPanel", includeInactive: true)!.ActiveSelf);
            Assert.Equal("OFF", g.Text("State").Text); // not asked yet counts as no
            g.Click("AnalyticsSwitch");
            Assert.Equal(1, store.GetInt(SettingsKeys.AnalyticsConsent, 0));
            g.Click("AnalyticsSwitch");
            Assert.Equal(0, store.GetInt(SettingsKeys.AnalyticsConsent, 1));
            Assert.Equal("OFF", g.Text("State").Text);
            g.Click("Close");
            Assert.False(g.Runtime.FindByName("PrivacyPanel", includeInactive: true)!.ActiveSelf);
        }

        // A second launch on the same store keeps every choice and sends no second "FirstOpen".
        using var again = new Game(store);
        Assert.False(again.Runtime.FindByName("SoundButton")!.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(again.Runtime.FindByName("SoundButton")!.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.False(again.Sdk.AnalyticsConsent);
        Assert.DoesNotContain(again.Sdk.Calls, c => c.Name == "FirstOpen");
    }

    [Fact]
    public void A_broken_level_file_is_reported_and_the_game_still_has_a_road()
    {
        var root = CopyContent();
        try
        {
            File.WriteAllText(Path.Combine(root, "levels", "1.json"), "{ \"road\": { \"segments\": [ { \"length\": 50 } ] }, \"pieces\": [ { \"type\": \"laser\", \"z\": 5 } ] }");
            var log = new Log();
            var content = GameContent.Load(log, root);
            Assert.Contains(log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("1.json", StringComparison.Ordinal));

            using var g = new Game(content: content);
            Assert.True(g.Runtime.Physics.Raycast(new Vector3(0, 10, 20), -Vector3.UnitY, 50f, 1 << LevelLayers.Ground));
            Assert.Equal("STAGE 1", g.Text("StageText").Text);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_damaged_top_catalogue_falls_back_to_the_built_in_one()
    {
        var root = CopyContent();
        try
        {
            File.WriteAllText(Path.Combine(root, "tops.json"), "{ not json");
            var log = new Log();
            var content = GameContent.Load(log, root);
            Assert.Equal(5, content.Tops.Common.Count);
            Assert.Contains(log.Recent, l => l.Level == LogLevel.Warning && l.Message.Contains("tops", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_top_with_an_unknown_skill_is_reported_by_place_and_the_built_in_tops_run_instead()
    {
        var root = CopyContent();
        try
        {
            var path = Path.Combine(root, "tops.json");
            var text = File.ReadAllText(path);
            var at = text.IndexOf("\"turret\"", StringComparison.Ordinal);
            var line = text[..at].Count(c => c == '\n') + 1;
            File.WriteAllText(path, text.Replace("\"turret\"", "\"laser\"", StringComparison.Ordinal));
            var log = new Log();
            var content = GameContent.Load(log, root);

            var error = Assert.Single(log.Recent, l => l.Level == LogLevel.Error);
            Assert.Contains($"tops.json:{line}:", error.Message, StringComparison.Ordinal);
            Assert.Contains("$.boss[4].skill: unknown skill 'laser'", error.Message, StringComparison.Ordinal);
            Assert.Contains(log.Recent, l => l.Level == LogLevel.Warning && l.Message.Contains("built-in tops", StringComparison.Ordinal));
            Assert.Same(FallbackContent.Tops, content.Tops);
            Assert.Equal(SkillKind.Turret, content.Tops.Slot(1, 4).Skill);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static string CopyContent()
    {
        var root = Path.Combine(Path.GetTempPath(), $"gyrotops-content-{Guid.NewGuid():N}");
        foreach (var file in Directory.GetFiles(ContentPaths.Root, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(ContentPaths.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return root;
    }
}

