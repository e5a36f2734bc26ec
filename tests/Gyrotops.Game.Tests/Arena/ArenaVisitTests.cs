using Gyrotops.Engine.Ui;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Arena;

public sealed class ArenaVisitTests
{
    // The shipped tiers: scores 0, 30, 60, … 750; levels 15, 40, 80, … 1200.
    [Theory]
    [InlineData(0, 0, 0, 15)]
    [InlineData(1, 1, 30, 40)]
    [InlineData(30, 1, 30, 40)]
    [InlineData(31, 2, 60, 80)]
    [InlineData(750, 9, 750, 1200)]
    [InlineData(5000, 9, 750, 1200)]
    public void The_opponent_is_the_first_tier_at_or_above_the_stored_score_and_the_panel_shows_both_sides(int score, int tier, int shownScore, int level)
    {
        using var game = new ArenaFixture(ArenaFixture.StoreWith(score, level: 123));
        game.Enter();

        var opponent = game.Arena.CurrentOpponent!;
        Assert.Equal((tier, shownScore, level), (opponent.ID, opponent.Score, opponent.Level));
        Assert.Equal(shownScore.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Arena.OpponentScoreText!.Text);
        Assert.Equal("Lv " + level, game.Arena.OpponentLevelText!.Text);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Arena.PlayerScoreText!.Text);
        Assert.Equal("Lv 123", game.Arena.PlayerLevelText!.Text);
        Assert.Equal(GameHarnessNames.Tops.Common[0].Name, game.PlayerTop.PlayerName);
        Assert.NotEqual(string.Empty, opponent.SpinnerName);
        Assert.Equal(opponent.SpinnerName, game.Arena.OpponentPanelNameText!.Text);
        Assert.True(game.Named(ArenaUiNames.ArenaUI).ActiveInHierarchy);
        Assert.Equal(1, game.Events("btn_Arena"));
    }

    [Fact]
    public void Entering_hides_the_road_and_its_screen_and_shows_each_top_in_its_own_model_and_leaving_puts_everything_back()
    {
        using var game = new ArenaFixture(ArenaFixture.StoreWith(level: 250));
        game.Enter();

        Assert.False(game.Parts.Player.Root.ActiveSelf);
        Assert.False(game.Parts.Camera.Rig.ActiveSelf);
        Assert.Same(game.Parts.Arena.Camera, Engine.Rendering.Camera.MainOf(game.Runtime));
        Assert.False(game.Parts.Screen.Ui.Tutorial.ActiveInHierarchy);
        Assert.False(game.Gm.gemTextParent!.ActiveSelf);
        Assert.False(game.Gm.SceneLight!.ActiveSelf);
        Assert.True(game.Gm.ArenaLight!.ActiveInHierarchy);

        // The player's top at evolution 2 (level 250), one model shown; the opponent's at its tier's.
        var mine = game.PlayerTop.ModelList(0)![0];
        Assert.True(mine.GyrotopParent!.ActiveSelf);
        Assert.Equal([false, false, true, false, false, false], mine.GyrotopList.Select(m => m!.ActiveSelf));
        var spinner = game.Arena.CurrentOpponent!.Spinner;
        var theirs = game.OpponentTop.ModelList(spinner.Selection)![spinner.SpinnerID];
        Assert.True(theirs.GyrotopParent!.ActiveSelf);
        Assert.Equal(1, theirs.GyrotopList.Count(m => m!.ActiveSelf));
        Assert.Equal(1, CountShownParents(game.OpponentTop));

        game.Press(ArenaUiNames.BackButton);
        game.Step();

        Assert.False(game.Gm.inArenaScene);
        Assert.False(game.Parts.Arena.Scene.ActiveSelf);
        Assert.True(game.Parts.Player.Root.ActiveSelf);
        Assert.True(game.Parts.Camera.Rig.ActiveSelf);
        Assert.True(game.Parts.Screen.Ui.Tutorial.ActiveInHierarchy);
        Assert.True(game.Gm.gemTextParent.ActiveSelf);
        Assert.True(game.Gm.SceneLight.ActiveSelf);
        Assert.Equal(0, CountShownParents(game.OpponentTop) + CountShownParents(game.PlayerTop));
        Assert.Equal("Lv 250", game.Gm.GyrotopSelectionSc!.LevelText!.Text);
        Assert.Equal(1, game.Events("btn_ArenaBack"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_players_own_top_is_never_the_opponent_of_its_own_kind(int selection)
    {
        using var game = new ArenaFixture(ArenaFixture.StoreWith(selection: selection, id: 2));
        Assert.Equal((selection, 2), (game.Gm.CurrentGyrotopSelection, game.Gm.CurrentGyrotopId));
        var otherKindWithId2 = 0;
        for (var visit = 0; visit < 150; visit++)
        {
            game.Enter();
            var s = game.Arena.CurrentOpponent!.Spinner;
            Assert.True(s.BossSpinner != s.CommonSpinner);
            Assert.False(s.Selection == selection && s.SpinnerID == 2, $"visit {visit} met the player's own top");
            otherKindWithId2 += s.Selection != selection && s.SpinnerID == 2 ? 1 : 0;
            game.Arena.CloseArenaScene();
            game.Step();
        }

        Assert.True(otherKindWithId2 > 0, "the other kind's top 2 may still be drawn");
    }

    [Fact]
    public void The_arena_tutorial_leads_from_the_start_screen_hint_to_the_fight_hint_and_is_done_on_the_fight()
    {
        var store = ArenaFixture.StoreWith();
        store.SetInt(SettingsKeys.ShowArenaTutorial, 1);
        store.SetInt(SettingsKeys.Level, 5);
        using var game = new ArenaFixture(store);
        Assert.True(game.Gm.ArenaTutorialUI!.ActiveSelf);

        game.Enter();
        Assert.False(game.Gm.ArenaTutorialUI.ActiveSelf);
        Assert.True(game.Gm.ArenaFightUI!.ActiveInHierarchy);

        game.Fight();
        Assert.False(game.Gm.ArenaFightUI.ActiveSelf);
        Assert.Equal(1, game.Store.GetInt(SettingsKeys.ArenaTutorial, 0));
    }

    private static int CountShownParents(Gyrotops.Game.Arena.ArenaTopBehaviour top)
    {
        var n = 0;
        for (var s = 0; s < 2; s++)
        {
            foreach (var e in top.ModelList(s)!)
            {
                n += e.GyrotopParent!.ActiveSelf ? 1 : 0;
            }
        }

        return n;
    }
}

internal static class GameHarnessNames
{
    public static Gyrotops.Game.Content.TopCatalog Tops => Harness.GameHarness.Content.Tops;
}
