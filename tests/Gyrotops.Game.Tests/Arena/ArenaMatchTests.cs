using System.Numerics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Arena;

public sealed class ArenaMatchTests
{
    // Tier 0 of the shipped table: level 15, reward 150.
    [Theory]
    [InlineData(15, "won")]
    [InlineData(400, "won")]
    [InlineData(14, "lost")]
    [InlineData(0, "lost")]
    public void The_match_is_decided_by_level_alone_and_equal_levels_win(int playerLevel, string outcome)
    {
        using var game = new ArenaFixture(ArenaFixture.StoreWith(level: playerLevel));
        game.PlayMatch();

        var won = outcome == "won";
        Assert.Equal(outcome, game.Arena.Match!.Outcome);
        Assert.Equal(won, game.Arena.PlayerCrown!.ActiveSelf);
        Assert.Equal(!won, game.Arena.OpponentCrown!.ActiveSelf);
        Assert.Equal(1, game.Events(won ? "ArenaWin" : "ArenaLose"));
        Assert.False(game.Arena.TopCollider!.ActiveSelf);

        // The winner stands still on the turntable, which turns at about 50° a second.
        var winner = won ? (Gyrotops.Game.Arena.ArenaTopBehaviour)game.PlayerTop : game.OpponentTop;
        Assert.True(winner.Body!.IsKinematic);
        Assert.Same(game.Arena.WinnerRotator, winner.Transform.Parent);
        game.Seconds(0.5f);
        var y0 = game.Arena.WinnerRotator!.LocalEulerAngles.Y;
        game.Seconds(1f);
        var turned = (game.Arena.WinnerRotator.LocalEulerAngles.Y - y0 + 360f) % 360f;
        Assert.InRange(turned, 40f, 60f);

        game.Seconds(1f);
        Assert.True(game.Named(won ? ArenaUiNames.WinUI : ArenaUiNames.LoseUI).ActiveInHierarchy);
        Assert.False((won ? game.OpponentTop : (Gyrotops.Game.Arena.ArenaTopBehaviour)game.PlayerTop).GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Real_contacts_count_the_knocks_never_two_within_the_knock_window_and_the_match_ends_on_the_drawn_one(int seed)
    {
        using var game = new ArenaFixture(ArenaFixture.StoreWith(level: 50), seed);
        game.Enter();
        var max = game.Arena.MaxHitCount;
        Assert.InRange(max, 4, 6);
        game.Fight();

        var knockTimes = new List<double>();
        var cameraTurn = game.Arena.Rotator!.LocalRotation;
        var seen = 0;
        while (!game.Arena.FightFinished)
        {
            game.Step();
            Assert.True(game.Runtime.Clock.Time < 120, "the match ends");
            if (game.Arena.CurrentHitCount != seen)
            {
                Assert.Equal(seen + 1, game.Arena.CurrentHitCount);
                seen++;
                knockTimes.Add(game.Runtime.Clock.Time);
                Assert.True(game.PlayerTop.hit && game.OpponentTop.hit, "both tops are in the knock");
                Assert.False(game.PlayerTop.moveCenter || game.OpponentTop.moveCenter);
            }

            if (seen == 0)
            {
                Assert.Equal(cameraTurn, game.Arena.Rotator.LocalRotation); // the rig waits for the first knock
            }
        }

        Assert.Equal(max, game.Arena.CurrentHitCount);
        Assert.Equal(max, game.Arena.Match!.Knocks);
        Assert.NotEqual(cameraTurn, game.Arena.Rotator.LocalRotation);
        for (var i = 1; i < knockTimes.Count; i++)
        {
            Assert.True(knockTimes[i] - knockTimes[i - 1] >= 0.3 - 1e-3, $"knocks {i} and {i + 1} came {knockTimes[i] - knockTimes[i - 1]:0.000} s apart");
        }

        // Past the final knock no contact counts any more.
        game.Seconds(1f);
        Assert.Equal(max, game.Arena.CurrentHitCount);
    }

    [Fact]
    public void During_a_knock_neither_pull_acts_and_both_resume_together_with_the_extra_pull()
    {
        using var game = new ArenaFixture(ArenaFixture.StoreWith(level: 50));
        game.Enter();
        game.Fight();
        game.WaitUntil("the first knock", () => game.Arena.CurrentHitCount == 1, 20f);

        // No more physics steps from here on: what changes a velocity now is the steering alone.
        game.Runtime.Clock.FixedDeltaTime = 100f;
        var player = game.PlayerTop.Body!;
        var opponent = game.OpponentTop.Body!;
        var (vp, vo) = (player.Velocity, opponent.Velocity);
        game.Step(3);
        Assert.Equal(vp, player.Velocity);
        Assert.Equal(vo, opponent.Velocity);

        game.WaitUntil("the knock's end", () => !game.PlayerTop.hit, 0.4f);
        Assert.False(game.OpponentTop.hit);
        Assert.True(game.PlayerTop.moveCenter && game.OpponentTop.moveCenter);

        // The next frame pulls both: v += (c − v)t, then v += (5c − v)t, t = 2 × frame time.
        (vp, vo) = (player.Velocity, opponent.Velocity);
        game.Step();
        var t = 2f * game.Runtime.Clock.FrameDeltaTime;
        AssertNear(Pulled(vp, game.Centre - game.PlayerTop.Transform.Position, t, extra: true), player.Velocity);
        AssertNear(Pulled(vo, game.Centre - game.OpponentTop.Transform.Position, t, extra: true), opponent.Velocity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Below_two_frames_a_second_the_velocity_snaps_to_its_target(bool extraPull)
    {
        using var game = new ArenaFixture(ArenaFixture.StoreWith(level: 50));
        game.Enter();
        game.Fight();
        game.Runtime.Clock.FixedDeltaTime = 100f;
        game.Runtime.Clock.MaximumDeltaTime = 2f;
        game.PlayerTop.moveCenter = extraPull;
        game.PlayerTop.Body!.Velocity = new Vector3(3f, 0f, -7f);

        game.Host.FrameSeconds = 0.6f;
        game.Step();

        var c = game.Centre - game.PlayerTop.Transform.Position;
        AssertNear(extraPull ? 5f * c : c, game.PlayerTop.Body.Velocity);
    }

    public static TheoryData<string, RewardedResult?, float> Claims => new()
    {
        { "rewarded", RewardedResult.Finished, 3f },
        { "failed video", RewardedResult.Failed, 1f },
        { "no thanks", null, 1f },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void A_win_raises_the_score_at_once_and_the_claim_pays_the_tiers_reward_three_times_for_the_video_once_otherwise(string path, RewardedResult? result, float factor)
    {
        using var game = new ArenaFixture(ArenaFixture.StoreWith(score: 0, level: 20));
        var gems = game.Gm.gemCount;
        game.PlayMatch();
        game.WaitUntil("the win screen", () => game.Arena.WinUI!.ActiveSelf, 3f);
        var score = game.Store.GetInt(SettingsKeys.PlayerArenaScore, 0);
        Assert.InRange(score, 25, 34);
        game.WaitUntil("the score has counted up", () => game.Arena.FinishScoreText!.Text == score.ToString(System.Globalization.CultureInfo.InvariantCulture), 3f);
        Assert.True(game.Arena.UpArrow!.ActiveSelf);

        game.WaitUntil("the claim", () => game.Arena.ClaimUI!.ActiveSelf, 3f);
        Assert.Equal("150", game.Arena.GemText!.Text);
        Assert.True(game.Gm.gemTextParent!.ActiveSelf);
        Assert.False(game.Arena.ClaimNothanksBtn!.ActiveSelf);
        var loads = game.Runtime.Scenes.LoadCount;
        if (path == "no thanks")
        {
            game.WaitUntil("the no-thanks button", () => game.Arena.ClaimNothanksBtn.ActiveSelf, game.Store.GetInt(SettingsKeys.NoThanksInterval, 3) + 4f);
            game.Press(ArenaUiNames.ClaimNothanksBtn);
        }
        else
        {
            game.Press(ArenaUiNames.ClaimRwBtn);
            Assert.Equal([(int)Gyrotops.Game.Core.Buttons.arenaGemClaimRw], game.Ads.Requests);
            game.Ads.Complete(result!.Value);
        }

        Assert.False(game.Arena.ClaimRwBtn!.ActiveSelf);
        Assert.False(game.Arena.ClaimNothanksBtn.ActiveSelf);
        game.Step();
        game.Seconds(0.2f);
        Assert.Equal(15, game.Arena.CanvasT!.Transform.ChildCount);

        // A second result pays nothing more; the no-thanks button never comes back.
        game.Arena.GemClaimNoThanks();
        game.Arena.GemClaimCompleted();
        game.WaitUntil("the reward is paid", () => game.Gm.gemCount != gems, 2f);
        Assert.Equal(gems + (150f * factor), game.Gm.gemCount);
        Assert.Equal(150f * factor, game.Arena.Match!.GemsPaid);
        Assert.False(game.Arena.ClaimNothanksBtn.ActiveSelf);
        game.WaitUntil("the next level loads", () => game.Runtime.Scenes.LoadCount != loads, 1f);
        Assert.Equal(gems + (150f * factor), game.Store.GetFloat(SettingsKeys.GemCount, 0f));
        Assert.Equal(score, game.Store.GetInt(SettingsKeys.PlayerArenaScore, 0));
    }

    [Fact]
    public void A_won_matchs_result_counts_up_and_opens_the_claim_without_allocating()
    {
        // Two matches, each in a game of its own: the first runs the code once (its callbacks
        // made the first time they are reached), the second is measured.
        long bytes = -1;
        for (var round = 0; round < 2; round++)
        {
            using var game = new ArenaFixture(ArenaFixture.StoreWith(score: 0, level: 20));
            game.PlayMatch();
            var claim = game.Arena.ClaimUI!;
            var win = game.Arena.WinUI!;
            var sawWin = false;

            // From the last knock to the claim panel: the result's pause, the win screen, the
            // score counting up and moving off, the claim.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 600 && !claim.ActiveSelf; i++)
            {
                game.Host.Step();
                sawWin |= win.ActiveSelf;
            }

            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(sawWin, "the win screen showed");
            Assert.True(claim.ActiveSelf, "the claim panel opened");
        }

        // Each step's callback made as a delegate of its method cost 64 bytes a step before.
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_win_effect_shows_its_confetti_without_making_its_particle_buffers_then()
    {
        using var game = new ArenaFixture(ArenaFixture.StoreWith(score: 0, level: 20));
        game.Enter();
        var effect = game.Arena.ArenaCam!.Transform.GetChild(0).GameObject;
        Assert.True(effect.Transform.Parent!.GameObject.ActiveInHierarchy);
        Assert.False(effect.ActiveSelf);
        var emitters = new List<ParticleEmitter>();
        effect.GetComponentsInChildren(emitters, includeInactive: true);
        Assert.NotEmpty(emitters);

        // Shown as a won match shows it: the buffers were made with the level.
        var before = GC.GetAllocatedBytesForCurrentThread();
        effect.SetActive(true);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Four buffers made now would be several KB; what may remain is a frame list's room for
        // the newly woken components (a few dozen bytes).
        Assert.InRange(bytes, 0, 255);
        game.Seconds(0.2f);
        Assert.Contains(emitters, e => e.ParticleCount > 0);
    }

    [Fact]
    public void A_loss_at_score_5_leaves_0_and_continue_goes_on_to_the_next_level()
    {
        using var game = new ArenaFixture(ArenaFixture.StoreWith(score: 5, level: 0));
        game.PlayMatch();
        game.WaitUntil("the lose screen", () => game.Arena.LoseUI!.ActiveSelf, 3f);
        Assert.Equal(0, game.Store.GetInt(SettingsKeys.PlayerArenaScore, -1));
        Assert.Equal("5", game.Arena.FinishScoreText!.Text);

        game.WaitUntil("the continue button", () => game.Arena.FailContinueBtn!.ActiveSelf, 3f);
        Assert.Equal("0", game.Arena.FinishScoreText.Text);
        Assert.True(game.Arena.DownArrow!.ActiveSelf);
        var (loads, level) = (game.Runtime.Scenes.LoadCount, game.Store.GetInt(SettingsKeys.Level, 0));
        game.Press(ArenaUiNames.FailContinueBtn);
        game.WaitUntil("the next level loads", () => game.Runtime.Scenes.LoadCount != loads, 1f);
        game.Step(2);
        Assert.False(game.Gm.inArenaScene);
        Assert.Equal(level, game.Store.GetInt(SettingsKeys.Level, 0));
        Assert.Equal(0, game.Store.GetInt(SettingsKeys.PlayerArenaScore, -1));
    }

    private static Vector3 Pulled(Vector3 v, Vector3 c, float t, bool extra)
    {
        t = MathF.Min(1f, t);
        v += (c - v) * t;
        return extra ? v + (((5f * c) - v) * t) : v;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
