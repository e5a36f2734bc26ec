using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tests.Harness;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.BossFight;

public sealed class BossSelectionTests
{
    // Boss 0 asks for stage 5 and a level-100 top, boss 1 for stage 10 and level 200 (content/bosses.json).
    public static TheoryData<string, int, int, bool, int, bool> Requirements => new()
    {
        { "boss 0 at its stage and level", 5, 100, false, 0, true },
        { "boss 0 one level short", 5, 99, false, 0, false },
        { "boss 0 one stage early", 4, 5000, false, 0, false },
        { "boss 1 far past its needs, boss 0 not beaten", 60, 12000, false, 1, false },
        { "boss 1 once boss 0 is beaten", 10, 200, true, 1, true },
        { "boss 1 beaten boss 0, top too weak", 10, 199, true, 1, false },
    };

    [Theory]
    [MemberData(nameof(Requirements))]
    public void A_boss_opens_on_the_stage_and_the_tops_stored_level_and_only_after_the_boss_before_it(string because, int stage, int topLevel, bool boss0Beaten, int boss, bool open)
    {
        using var game = new BossScene(stage, topLevel, tickets: 1, preset: s => s.SetInt(SettingsKeys.BossDefeated(0), boss0Beaten ? 1 : 0));
        game.OpenSelection();
        game.BossRight(boss);

        var sel = game.Selection;
        Assert.Equal(boss, sel.CurrentBossID);
        Assert.True(open == sel.canFightCurrentBoss, because);
        Assert.Equal(open, sel.FightButton!.ActiveSelf);
        Assert.Equal(!open, sel.EligibleButton!.ActiveSelf);
        Assert.False(sel.LockedButton!.ActiveSelf);
        Assert.Equal(!open, sel.reqList[boss]!.ActiveSelf);
        Assert.Equal(open ? GameHarness.Content.Bosses!.Bosses[boss].Tint : new Engine.Color(0.2f, 0.2f, 0.2f, 1f), sel.currentBossGyrotop!.GetComponent<Engine.Rendering.MeshRenderer>()!.Material!.Color);
        Assert.Equal(open, sel.currentBossParticle!.ActiveSelf);
    }

    [Fact]
    public void The_boss_arrows_hide_at_the_ends_and_paging_stays_within_the_five_bosses()
    {
        using var game = new BossScene();
        game.OpenSelection();
        var sel = game.Selection;
        Assert.False(sel.BossSelectionLeft!.ActiveSelf);
        Assert.True(sel.BossSelectionRight!.ActiveSelf);

        game.BossRight(4);
        Assert.Equal(4, sel.CurrentBossID);
        Assert.False(sel.BossSelectionRight.ActiveSelf);
        Assert.True(sel.BossSelectionLeft.ActiveSelf);
        sel.NextBoss();
        Assert.Equal(4, sel.CurrentBossID);

        // Only the shown boss stands on its podium.
        for (var b = 0; b < 5; b++)
        {
            Assert.Equal(b == 4, sel.BossGyrotopsList[b].Gyrotop!.ActiveSelf);
        }

        game.Press(BossSelectionBuilder.BossLeftName);
        Assert.Equal(3, sel.CurrentBossID);
        Assert.False(sel.reqList[4]!.ActiveSelf);
        sel.PrevBoss();
        sel.PrevBoss();
        sel.PrevBoss();
        sel.PrevBoss();
        Assert.Equal(0, sel.CurrentBossID);
        Assert.Equal(5, game.Events("btn_BFBRightBtnClick"));
        Assert.Equal(5, game.Events("btn_BFBLeftBtnClick"));
    }

    [Fact]
    public void Without_a_ticket_an_open_boss_shows_the_locked_button_which_starts_nothing()
    {
        using var game = new BossScene(tickets: 0);
        game.OpenSelection();
        var sel = game.Selection;
        Assert.True(sel.canFightCurrentBoss);
        Assert.False(sel.FightButton!.ActiveSelf);
        Assert.True(sel.LockedButton!.ActiveSelf);
        Assert.False(sel.EligibleButton!.ActiveSelf);

        game.Press(BossSelectionBuilder.LockedButtonName);
        game.Seconds(1.5f);
        Assert.False(game.Fight.FightStarted);
        Assert.Equal(0, game.Gm.ticketCount);
        Assert.Equal(0, game.Store.GetInt(SettingsKeys.TicketCount, -1));
    }

    [Theory]
    [InlineData(500, 5, true)]
    [InlineData(499, 4, false)]
    [InlineData(12341234, 5, true)]
    [InlineData(0, 0, false)]
    public void The_shown_top_wears_its_evolution_by_stored_level_and_the_particle_at_the_last(int level, int evolution, bool particle)
    {
        using var game = new BossScene(stage: 5, topLevel: level);
        game.OpenSelection();
        var sel = game.Selection;
        var top = sel.bossFightPlayer[0].gtMonsters[0];
        Assert.Equal(evolution, sel.gyrotopLevel);
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(i == evolution, top.GyrotopList[i]!.ActiveSelf);
        }

        Assert.Equal(particle, top.MaxLvlSpinParticle!.ActiveSelf);
        Assert.True(top.Monster!.ActiveSelf);
        Assert.Equal("Lv " + Gyrotops.Game.Core.EX_GameManager.ReturnMoneyText(level), sel.PlayerLevel!.Text);
    }

    [Fact]
    public void The_top_arrows_page_common_tops_then_won_boss_tops_and_back_from_the_first_boss_top_to_the_last_common_one()
    {
        using var game = new BossScene();
        game.Own(0, 2);
        game.Own(1, 1);
        game.Own(1, 3);
        game.OpenSelection();
        var sel = game.Selection;
        Assert.False(sel.PlayerSelectionLeft!.ActiveSelf);

        var seen = new List<(int, int)> { (sel.CurrentGyrotopSelectionID, sel.CurrentGyrotopID) };
        while (sel.PlayerSelectionRight!.ActiveSelf)
        {
            game.Press(BossSelectionBuilder.PlayerRightName);
            seen.Add((sel.CurrentGyrotopSelectionID, sel.CurrentGyrotopID));
        }

        Assert.Equal([(0, 0), (0, 2), (1, 1), (1, 3)], seen);

        game.Press(BossSelectionBuilder.PlayerLeftName);
        game.Press(BossSelectionBuilder.PlayerLeftName);
        Assert.Equal((0, 2), (sel.CurrentGyrotopSelectionID, sel.CurrentGyrotopID));
        Assert.True(sel.bossFightPlayer[0].gtMonsters[2].GyrotopParent!.ActiveSelf);
        Assert.False(sel.bossFightPlayer[1].gtMonsters[1].GyrotopParent!.ActiveSelf);
    }

    [Fact]
    public void A_player_with_only_common_tops_is_never_offered_a_boss_top()
    {
        using var game = new BossScene();
        game.Own(0, 4);
        game.OpenSelection();
        var sel = game.Selection;
        game.Press(BossSelectionBuilder.PlayerRightName);
        Assert.Equal((0, 4), (sel.CurrentGyrotopSelectionID, sel.CurrentGyrotopID));
        Assert.False(sel.PlayerSelectionRight!.ActiveSelf);
        Assert.False(sel.FindNextPlayerGyrotop());
    }

    [Fact]
    public void Paging_the_top_makes_it_the_games_current_top_at_once_and_leaving_keeps_it()
    {
        using var game = new BossScene(stage: 5, topLevel: 100, preset: s => s.SetInt(SettingsKeys.TopLevel(1, 2), 340));
        game.Own(1, 2);
        game.OpenSelection();
        var sel = game.Selection;
        game.Press(BossSelectionBuilder.PlayerRightName);

        Assert.Equal(1, game.Store.GetInt(SettingsKeys.GtSelection, 0));
        Assert.Equal(2, game.Store.GetInt(SettingsKeys.CurrentId(1), 0));
        Assert.Equal((1, 2), (game.Gm.CurrentGyrotopSelection, game.Gm.CurrentGyrotopId));
        Assert.Equal(340, game.Gm.playerLevel);
        Assert.Equal(3, sel.gyrotopLevel);
        Assert.Equal("Lv 340", sel.PlayerLevel!.Text);
        Assert.Equal(1, game.Events("btn_BFPRightBtnClick"));

        // The boss-0 check now runs against the shown top: level 340 still opens it.
        Assert.True(sel.canFightCurrentBoss);

        game.Press(BossSelectionBuilder.ReturnButtonName);
        game.Step();
        Assert.False(game.Gm.inBossFightSelectionScene);
        Assert.False(sel.BossFightArea!.ActiveSelf);
        Assert.False(sel.BossFightUI!.ActiveSelf);
        Assert.True(game.Parts.Camera.Camera.GameObject.ActiveSelf);
        Assert.True(game.Gm.Tutorial!.ActiveSelf);
        var rec = game.Player.bossGyrotops[2];
        Assert.True(rec.GyrotopParent!.ActiveSelf);
        Assert.True(rec.GyrotopList[3]!.ActiveSelf);
        Assert.False(game.Player.gyrotops[0].GyrotopParent!.ActiveSelf);
        Assert.Equal(1, game.Events("btn_BFReturnBtn"));
    }

    [Fact]
    public void Opening_puts_the_main_screen_away_and_shows_boss_0_with_the_current_top()
    {
        using var game = new BossScene();
        var tap = game.Named(RunUiNames.TapToStart);
        game.OpenSelection();
        var sel = game.Selection;
        Assert.True(game.Gm.inBossFightSelectionScene);
        Assert.True(sel.BossFightArea!.ActiveSelf);
        Assert.True(sel.BossFightUI!.ActiveSelf);
        Assert.False(game.Gm.Tutorial!.ActiveSelf);
        Assert.False(tap.ActiveInHierarchy);
        Assert.False(game.Parts.Camera.Camera.GameObject.ActiveSelf);
        Assert.Same(sel.BossGyrotopsList[0].Gyrotop, sel.currentBossGyrotop);
        Assert.Equal("Arcanis the Stargazer", sel.BossNameText!.Text);
        Assert.Equal(1, game.Events("btn_BossFightBtn"));

        // A tap on the empty middle of the screen does not start the run behind it.
        game.Tap(0.5f, 0.5f);
        game.Step(3);
        Assert.False(game.Gm.LevelStarted);
    }

    [Fact]
    public void The_fight_button_takes_one_ticket_fades_to_black_and_starts_the_fight_half_a_second_later()
    {
        using var game = new BossScene(stage: 6, tickets: 2, preset: s => s.SetInt(SettingsKeys.ShowBossFightTutorial, 1));
        game.OpenSelection();
        game.Press(BossSelectionBuilder.FightButtonName);

        Assert.Equal(1, game.Gm.ticketCount);
        Assert.Equal(1, game.Store.GetInt(SettingsKeys.TicketCount, 0));
        Assert.Equal(1, game.Store.GetInt(SettingsKeys.BossFightTutorial, 0));
        Assert.True(game.Gm.ClickBlock!.ActiveSelf);
        Assert.True(game.Gm.BlackLoadImage!.ActiveSelf);
        Assert.False(game.Fight.FightStarted);

        game.Seconds(0.55f);
        Assert.True(game.Fight.FightStarted);
        Assert.False(game.Gm.inBossFightSelectionScene);
        Assert.False(game.Selection.BossFightUI!.ActiveSelf);
        Assert.Equal(0, game.Fight.CurrentBossID);
        game.Seconds(0.6f);
        Assert.False(game.Gm.ClickBlock.ActiveSelf);
        Assert.False(game.Gm.BlackLoadImage.ActiveSelf);
        Assert.Equal(1, game.Events("btn_BFBattleBtn"));
    }

    [Fact]
    public void The_boss_tutorial_hint_points_at_the_boss_button_and_gives_way_to_the_fight_hint()
    {
        // The fifth stage with the tutorial on grants a ticket and a level-100 top.
        using var game = new BossScene(stage: 5, topLevel: 0, tickets: 0, preset: s => s.SetInt(SettingsKeys.ShowBossFightTutorial, 1));
        var hint = game.Gm.BossFightTutorialUI!;
        Assert.True(hint.ActiveInHierarchy);
        var button = game.Named(BossSelectionBuilder.BossButtonName);
        Assert.True(UiSystem.TrySpaceOf(hint.Transform, 540, 960, out var h));
        Assert.True(UiSystem.TrySpaceOf(button.Transform, 540, 960, out var b));
        Assert.True(h.Min.Y >= b.Max.Y, "the hint sits over the button");
        Assert.True(h.Min.X <= b.Max.X && h.Max.X >= b.Min.X, "the hint stands over the button");

        game.OpenSelection();
        Assert.False(hint.ActiveSelf);
        Assert.True(game.Gm.BossFightStartTutorialUI!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(180, 1, false)]
    [InlineData(250, 2, true)]
    public void A_level_bought_on_the_screen_changes_the_shown_model_only_when_the_evolution_changes(int newLevel, int evolution, bool changes)
    {
        using var game = new BossScene(topLevel: 150);
        game.OpenSelection();
        var sel = game.Selection;
        var top = sel.bossFightPlayer[0].gtMonsters[0];

        // Something else on the stage that a refresh must not touch when nothing changed.
        var other = sel.bossFightPlayer[0].gtMonsters[3].GyrotopList[0]!;
        other.SetActive(true);

        game.Store.SetInt(SettingsKeys.TopLevel(0, 0), newLevel);
        sel.CheckUnlockBoss();
        sel.SetButtons();
        sel.CheckForGyrotopUpgrade();

        Assert.Equal(evolution, sel.gyrotopLevel);
        Assert.True(top.GyrotopList[evolution]!.ActiveSelf);
        Assert.Equal(!changes, top.GyrotopList[1]!.ActiveSelf);
        Assert.Equal(!changes, other.ActiveSelf);
        Assert.Same(top.GyrotopList[evolution], sel.currentPlayerGyrotop);
        Assert.Equal("Lv " + newLevel, sel.PlayerLevel!.Text);
    }
}
