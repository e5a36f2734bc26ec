using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Core;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.GameCore;

public sealed class PlayerLevelTests
{
    private static CoreGame StartAt(int topLevel)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.TopLevel(0, 0), topLevel);
        var game = new CoreGame(store);
        game.Host.StepSeconds(1f); // start-up animations end
        return game;
    }

    [Theory]
    [InlineData(3, -5, 0)]
    [InlineData(0, 20_000_000, EX_GameManager.MaxPlayerLevel)]
    [InlineData(12_000_000, int.MaxValue, EX_GameManager.MaxPlayerLevel)]
    [InlineData(50, int.MinValue, 0)]
    [InlineData(50, 7, 57)]
    public void SetLevel_clamps_to_the_level_range(int start, int delta, int expected)
    {
        using var game = StartAt(start);
        game.Gm.SetLevel(delta);
        Assert.Equal(expected, game.Gm.playerLevel);
    }

    [Theory]
    [InlineData(-5, 1f, 0f, 0f)]
    [InlineData(5, 0f, 1f, 0f)]
    [InlineData(0, 1f, 1f, 1f)]
    public void SetLevel_flashes_red_green_or_white_and_pulses_the_label_then_returns(int delta, float r, float g, float b)
    {
        using var game = StartAt(3);
        var image = game.LevelLabelImage;
        var text = game.LevelLabelText;
        var label = game.Screen.LevelLabel.Transform;
        var rest = new Color(0.2f, 0.2f, 0.2f);
        image.Color = rest;
        text.Color = rest;

        game.Gm.SetLevel(delta);
        game.Host.StepSeconds(0.24f);
        var flash = new Color(r, g, b);
        Assert.True(Close(flash, image.Color, 0.1f), $"image {image.Color} should be near {flash}");
        Assert.True(Close(flash, text.Color, 0.1f), $"text {text.Color} should be near {flash}");
        Assert.True(label.LocalScale.X > 1.05f, "the label pulses bigger");

        game.Host.StepSeconds(0.3f);
        Assert.Equal(rest, image.Color);
        Assert.Equal(rest, text.Color);
        Assert.Equal(Vector3.One, label.LocalScale);
    }

    [Fact]
    public void A_second_change_during_a_flash_ends_the_first_one_where_it_started()
    {
        using var game = StartAt(3);
        var image = game.LevelLabelImage;
        image.Color = Color.Black;
        game.Gm.SetLevel(-1);
        game.Host.StepSeconds(0.1f);
        game.Gm.SetLevel(1);
        game.Host.StepSeconds(0.6f);
        Assert.Equal(Color.Black, image.Color);
        Assert.Equal(Vector3.One, game.Screen.LevelLabel.Transform.LocalScale);
    }

    [Theory]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(599, 5)]
    [InlineData(600, 5)]
    [InlineData(12_341_234, 5)]
    public void The_evolution_level_is_the_level_over_100_at_most_5_and_picks_the_model(int level, int evolution)
    {
        using var game = StartAt(level);
        Assert.Equal(evolution, game.Gm.gyrotopLevel);
        Assert.Equal((evolution * 100) + 100, game.Gm.FindEvolveLevel());
        for (var m = 0; m < 6; m++)
        {
            Assert.Equal(m == evolution, game.Common(0).GyrotopList[m]!.ActiveSelf);
        }

        Assert.Equal(evolution == 5, game.Common(0).MaxLvlSpinParticle!.ActiveSelf);
        Assert.Equal(1f + (evolution * 0.025f), game.Parts.Player.Root.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void During_a_run_an_evolution_swaps_the_model_and_pulses_the_top()
    {
        using var game = StartAt(450);
        var gm = game.Gm;
        gm.LevelStarted = true;
        Assert.True(game.Common(0).GyrotopList[4]!.ActiveSelf);

        gm.SetLevel(149); // 599: evolution 5
        Assert.Equal(5, gm.gyrotopLevel);
        Assert.False(game.Common(0).GyrotopList[4]!.ActiveSelf);
        Assert.True(game.Common(0).GyrotopList[5]!.ActiveSelf);
        Assert.True(game.Common(0).MaxLvlSpinParticle!.ActiveSelf);
        game.Host.StepSeconds(0.1f);
        // The model is drawn larger than its contact shell; the pulse swells it from that size and back.
        var rest = new Vector3(Gyrotops.Game.Scenes.PlayerBuilder.ModelScale);
        Assert.True(game.Top.LocalScale.X > rest.X + 0.05f, "the top pulses: " + game.Top.LocalScale);

        gm.SetLevel(1000); // stays at 5: nothing swaps
        game.Host.StepSeconds(0.5f);
        Assert.Equal(5, gm.gyrotopLevel);
        Assert.True(game.Common(0).GyrotopList[5]!.ActiveSelf);
        Assert.Equal(rest, game.Top.LocalScale);
        Assert.Equal(1.125f, game.Parts.Player.Root.Transform.LocalScale.X, 4);

        gm.SetLevel(-1599); // 0: back to the first model, the level-5 effect stays as it was
        Assert.True(game.Common(0).GyrotopList[0]!.ActiveSelf);
        Assert.False(game.Common(0).GyrotopList[5]!.ActiveSelf);
    }

    [Fact]
    public void Before_a_run_a_level_change_hops_the_top_and_makes_its_creature_attack()
    {
        using var game = StartAt(0);
        var creature = game.Parts.Managers.Shop.GyrotopMonsters[0]!.GetComponent<Gyrotops.Engine.Animation.Animator>()!;
        Assert.Equal(0, creature.TriggerCount);

        game.Gm.SetLevel(50); // same evolution: no hop
        Assert.Equal(0, creature.TriggerCount);

        game.Gm.SetLevel(50);
        Assert.Equal("Attack", creature.LastTrigger);
        game.Host.StepSeconds(0.15f);
        Assert.True(game.Top.LocalPosition.Y > 0.1f, "the top hops");
        game.Host.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, game.Top.LocalPosition);
        Assert.True(game.Common(0).GyrotopList[1]!.ActiveSelf);
        Assert.False(game.Common(0).GyrotopList[0]!.ActiveSelf);
    }

    [Fact]
    public void A_top_without_six_models_is_an_error_that_keeps_the_level()
    {
        using var game = new CoreGame(beforeStart: g => g.Common(0).GyrotopList.RemoveAt(5));
        Assert.Contains(game.Runtime.Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("six models", StringComparison.Ordinal));
        game.Gm.SetLevel(120);
        Assert.Equal(120, game.Gm.playerLevel);
        Assert.Equal(1, game.Gm.gyrotopLevel);
    }

    private static bool Close(Color a, Color b, float tolerance) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;
}
