using Gyrotops.Engine;
using Gyrotops.Game.Core;

namespace Gyrotops.Game.Tests.Core;

public sealed class GameManagerTests
{
    private sealed class TestUI : UIManager<TestUI>
    {
        public readonly List<string> Calls = [];

        public override void SetLevelNumber() => Calls.Add("level number");

        public override void ShowLevelCompletePanel(int stars) => Calls.Add("complete " + stars);

        public override void ShowGameOverPanel() => Calls.Add("game over");
    }

    private sealed class TestGame : GameManager<TestGame>
    {
        public readonly List<string> Calls = [];

        protected override void PlayFailureHaptic() => Calls.Add("failure haptic");
    }

    private static (CoreHarness Game, TestGame Gm, TestUI Ui) Build()
    {
        TestGame? gm = null;
        TestUI? ui = null;
        var game = new CoreHarness(_ =>
        {
            ui = new GameObject("UI").AddComponent<TestUI>();
            gm = new GameObject("GameManager").AddComponent<TestGame>();
        });
        return (game, gm!, ui!);
    }

    [Fact]
    public void Starts_paused_and_writes_the_level_number_once_on_first_activation()
    {
        var (game, gm, ui) = Build();
        using var _ = game;
        Assert.Equal(STATE.Pause, gm.state);
        Assert.Empty(ui.Calls);
        game.Host.Step(3);
        Assert.Equal(["level number"], ui.Calls);
    }

    [Fact]
    public void Win_stores_the_next_level_then_shows_three_stars()
    {
        var (game, gm, ui) = Build();
        using var _ = game;
        game.Runtime.Store.SetInt("level", 4);
        game.Host.Step();
        gm.Win();
        Assert.Equal(5, game.Runtime.Store.GetInt("level"));
        Assert.Equal(STATE.Win, gm.state);
        Assert.Equal(["level number", "complete 3"], ui.Calls);
    }

    [Fact]
    public void Lose_sets_the_state_plays_the_failure_haptic_and_shows_game_over()
    {
        var (game, gm, ui) = Build();
        using var _ = game;
        game.Runtime.Store.SetInt("level", 4);
        gm.Lose();
        Assert.Equal(STATE.Lose, gm.state);
        Assert.Equal(["failure haptic"], gm.Calls);
        Assert.Equal(["game over"], ui.Calls);
        Assert.Equal(4, game.Runtime.Store.GetInt("level"));
    }

    [Fact]
    public void Without_a_UI_manager_win_and_lose_still_change_the_state()
    {
        using var game = new CoreHarness();
        var gm = TestGame.Instance!;
        game.Host.Step();
        gm.Win();
        Assert.Equal(STATE.Win, gm.state);
        Assert.Equal(1, game.Runtime.Store.GetInt("level"));
    }

    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(180f, 180f)]
    [InlineData(180.5f, -179.5f)]
    [InlineData(359f, -1f)]
    [InlineData(360f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(-10f, -10f)]
    [InlineData(540f, 180f)]
    public void AngleConvert_subtracts_360_only_above_180(float angle, float expected) =>
        Assert.Equal(expected, GameManager<TestGame>.AngleConvert(angle));

    [Theory]
    // The ground-tilt bounds: [0, 35) stays, [35, 145) → 35, [145, 325] → 325, (325, 360) stays.
    [InlineData(0f, -35f, 35f, 0f)]
    [InlineData(20f, -35f, 35f, 20f)]
    [InlineData(34.9f, -35f, 35f, 34.9f)]
    [InlineData(35f, -35f, 35f, 35f)]
    [InlineData(35.1f, -35f, 35f, 35f)]
    [InlineData(100f, -35f, 35f, 35f)]
    [InlineData(144.9f, -35f, 35f, 35f)]
    [InlineData(145f, -35f, 35f, 325f)]
    [InlineData(150f, -35f, 35f, 325f)]
    [InlineData(180f, -35f, 35f, 325f)]
    [InlineData(180.1f, -35f, 35f, 325f)]
    [InlineData(250f, -35f, 35f, 325f)]
    [InlineData(325f, -35f, 35f, 325f)]
    [InlineData(325.1f, -35f, 35f, 325.1f)]
    [InlineData(350f, -35f, 35f, 350f)]
    [InlineData(359.9f, -35f, 35f, 359.9f)]
    // Angles and bounds outside [0, 360) are wrapped first; the result is always wrapped.
    [InlineData(-10f, -35f, 35f, 350f)]
    [InlineData(-50f, -35f, 35f, 325f)]
    [InlineData(370f, -35f, 35f, 10f)]
    [InlineData(820f, -35f, 35f, 35f)]
    [InlineData(-720f, -35f, 35f, 0f)]
    [InlineData(360f, -35f, 35f, 0f)]
    [InlineData(100f, 325f, 35f, 35f)]
    [InlineData(100f, -395f, 395f, 35f)]
    // Another symmetric bound, as the runner passes its own.
    [InlineData(15f, -20f, 20f, 15f)]
    [InlineData(60f, -20f, 20f, 20f)]
    [InlineData(159.9f, -20f, 20f, 20f)]
    [InlineData(160f, -20f, 20f, 340f)]
    [InlineData(300f, -20f, 20f, 340f)]
    [InlineData(345f, -20f, 20f, 345f)]
    public void ClampAngle_clamps_wrapped_angles(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, GameManager<TestGame>.ClampAngle(angle, min, max), 3);

    [Fact]
    public void ClampAngle_of_a_tiny_negative_angle_is_zero_not_360()
    {
        var got = GameManager<TestGame>.ClampAngle(-1e-6f, -35f, 35f);
        Assert.InRange(got, 0f, 359.9999f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(1f, 1f)]
    public void GetMousePosition_is_the_pointer_as_screen_fractions_from_the_bottom_left(float x, float y)
    {
        var (game, gm, _) = Build();
        using var __ = game;
        game.Host.Input.ScreenWidth = 800;
        game.Host.Input.ScreenHeight = 600;
        game.Host.Input.Pointer = new System.Numerics.Vector2(x * 800, y * 600);
        game.Host.Step();
        Assert.Equal((x, y), gm.GetMousePosition());
    }
}
