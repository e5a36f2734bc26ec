using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Tests.Harness;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Progression;

public sealed class GlobalSkillsTests
{
    [Theory]
    [InlineData(2, 0, false)]
    [InlineData(2, 1, true)]
    [InlineData(2, 2, false)]
    [InlineData(2, 3, true)]
    [InlineData(3, 1, false)]
    [InlineData(3, 2, true)]
    [InlineData(1, 0, true)]
    public void The_skill_offer_comes_every_gap_levels_between_the_finish_and_the_claim(int gap, int level, bool offered)
    {
        using var game = new EndOfLevel(level, s => s.SetInt(SettingsKeys.GlobalIncLevelGap, gap));
        game.Win();
        Assert.Equal(offered, game.Skills.GlobalIncUI!.ActiveInHierarchy);
        Assert.Equal(!offered, game.ClaimShown);
        Assert.Equal(!offered, game.Gm.state == Game.Core.STATE.Win);
        if (offered)
        {
            Assert.True(game.Skills.GlobalIncClaimBtn!.ActiveInHierarchy);
            Assert.False(game.Gm.PlayUI!.ActiveInHierarchy);
        }
    }

    [Fact]
    public void With_every_skill_full_the_offer_never_shows()
    {
        using var game = new EndOfLevel(1, EndOfLevel.Stars());
        Assert.True(game.Skills.CheckSkillsFull());
        game.Win();
        Assert.False(game.Skills.GlobalIncUI!.ActiveInHierarchy);
        Assert.True(game.ClaimShown);
    }

    [Fact]
    public void The_stars_show_as_stored()
    {
        using var game = new EndOfLevel(0, s =>
        {
            s.SetInt(SettingsKeys.GlobalSkillStars(1), 2);
            s.SetInt(SettingsKeys.GlobalSkillStars(4), 3);
            s.SetInt(SettingsKeys.GlobalSkillStars(5), 9); // out of range: as full
        });
        var shown = game.Skills.GlobalSkillsList.Select(k => k.Stars.Count(st => st!.ActiveSelf)).ToArray();
        Assert.Equal([0, 2, 0, 0, 3, 3], shown);
    }

    [Fact]
    public void With_one_skill_left_the_roulette_does_not_spin_and_the_claim_follows_two_seconds_later()
    {
        using var game = new EndOfLevel(1, EndOfLevel.Stars((2, 1)));
        game.Win();
        game.Watch(game.Skills.GlobalIncClaimBtn!, RewardedResult.Finished);

        Assert.Equal(0, game.Skills.StepsShown);
        Assert.Equal(2, game.Skills.Picked);
        Assert.Equal(2, game.Store.GetInt(SettingsKeys.GlobalSkillStars(2), 0));
        Assert.True(game.Skills.GlobalSkillsList[2].SelectedFrame!.ActiveSelf);
        Assert.True(game.Skills.GlobalSkillsList[2].Stars[1]!.ActiveSelf, "the new star pops in");
        Assert.Equal(50f, game.Store.GetFloat(SettingsKeys.GlobalBossFightTime, 0f));
        var granted = game.Runtime.Clock.UnscaledTime;
        game.WaitUntil("the claim shows", () => game.ClaimShown, 2.5f);
        var waited = game.Runtime.Clock.UnscaledTime - granted;
        Assert.InRange(waited, 1.95, 2.05);
        Assert.False(game.Skills.GlobalIncUI!.ActiveInHierarchy);
        Assert.Equal(Game.Core.STATE.Win, game.Gm.state);
    }

    [Theory]
    [InlineData(0, 1, 3, 5)]
    [InlineData(5, 2, 4, -1)]
    [InlineData(0, 5, -1, -1)]
    public void A_full_skill_is_never_highlighted_and_the_pick_is_the_last_highlight(int a, int b, int c, int d)
    {
        var open = new[] { a, b, c, d }.Where(i => i >= 0).Select(i => (i, i % 3)).ToArray();
        using var game = new EndOfLevel(3, EndOfLevel.Stars(open), seed: 5 + a + b);
        game.Win();
        game.Watch(game.Skills.GlobalIncClaimBtn!, RewardedResult.Finished);
        var seen = new HashSet<int>();
        var frames = 0;
        while (game.Skills.Phase == GlobalSkillPhase.Spinning && frames++ < 2000)
        {
            var lit = game.Skills.GlobalSkillsList.Where(k => k.SelectedFrame!.ActiveSelf).Select(k => k.ID).ToArray();
            Assert.Single(lit);
            seen.Add(lit[0]);
            game.Step();
        }

        var openIds = open.Select(o => o.Item1).ToHashSet();
        Assert.Subset(openIds, seen);
        Assert.Equal(openIds, seen);
        Assert.InRange(game.Skills.StepsShown, GlobalSkillsManager.BaseSteps, GlobalSkillsManager.BaseSteps + open.Length);
        var picked = game.Skills.Picked!.Value;
        Assert.Equal(picked, game.Skills.Highlighted!.ID);
        Assert.Contains(picked, openIds);
        var before = open.Single(o => o.Item1 == picked).Item2;
        Assert.Equal(before + 1, game.Store.GetInt(SettingsKeys.GlobalSkillStars(picked), 0));
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 0)]
    [InlineData(4, 3)]
    [InlineData(5, 0)]
    [InlineData(5, 4)]
    [InlineData(6, 5)]
    [InlineData(6, 2)]
    public void A_spin_is_at_least_25_steps_long_and_stops_on_its_target(int n, int target)
    {
        var steps = GlobalSkillsManager.StepsToStopOn(n, target);
        Assert.Equal(target, (steps - 1) % n);
        Assert.InRange(steps, GlobalSkillsManager.BaseSteps, GlobalSkillsManager.BaseSteps + n - 1);
    }

    [Fact]
    public void With_all_six_open_the_gem_skill_is_picked_rarely_and_the_others_evenly()
    {
        var picks = new int[6];
        const int Spins = 120;
        for (var seed = 0; seed < Spins; seed++)
        {
            using var game = new EndOfLevel(1, seed: seed);
            game.Win();
            game.Watch(game.Skills.GlobalIncClaimBtn!, RewardedResult.Finished);
            game.WaitUntil("the spin ends", () => game.Skills.Phase != GlobalSkillPhase.Spinning, 20f);
            picks[game.Skills.Picked!.Value]++;
        }

        Assert.InRange(picks[GlobalSkillsManager.GemSkillId], 0, 16);
        for (var i = 0; i < 5; i++)
        {
            Assert.InRange(picks[i], 8, 45);
        }
    }

    [Fact]
    public void The_start_level_skill_of_100_raises_every_top_by_100_levels_and_ten_upgrades_owned_or_not()
    {
        using var game = new EndOfLevel(1, s =>
        {
            EndOfLevel.Stars((0, 1))(s);
            s.SetInt(SettingsKeys.TopLevel(0, 1), 50);
            s.SetInt(SettingsKeys.StartLevelCurrentLevel(0, 1), 4);
            s.SetFloat(SettingsKeys.StartLevelCost(0, 1), 40f);
            s.SetFloat(SettingsKeys.StartLevelCost(1, 2), 45000f);
        });
        game.Skills.StartLevelIncList.Clear();
        game.Skills.StartLevelIncList.AddRange([50, 100, 150]);
        game.Win();
        game.Watch(game.Skills.GlobalIncClaimBtn!, RewardedResult.Finished);

        var store = game.Store;
        Assert.Equal(150, store.GetInt(SettingsKeys.TopLevel(0, 1), 0));
        Assert.Equal(14, store.GetInt(SettingsKeys.StartLevelCurrentLevel(0, 1), 0));
        Assert.Equal(40f * MathF.Pow(1.1f, 10), store.GetFloat(SettingsKeys.StartLevelCost(0, 1), 0f), 2);
        Assert.Equal(50000f, store.GetFloat(SettingsKeys.StartLevelCost(1, 2), 0f), 2);
        var tops = GameHarness.Content.Tops;
        for (var s = 0; s < 2; s++)
        {
            var count = s == 0 ? tops.Common.Count : tops.Boss.Count;
            for (var i = 0; i < count; i++)
            {
                if (s == 0 && i == 1)
                {
                    continue;
                }

                Assert.Equal(100, store.GetInt(SettingsKeys.TopLevel(s, i), 0));
                Assert.Equal(11, store.GetInt(SettingsKeys.StartLevelCurrentLevel(s, i), 0));
                if (s != 1 || i != 2)
                {
                    Assert.Equal(20f * MathF.Pow(1.1f, 10), store.GetFloat(SettingsKeys.StartLevelCost(s, i), 0f), 2);
                }
            }
        }
    }

    public static TheoryData<int, int, string, float> Settings => new()
    {
        { 1, 0, SettingsKeys.GlobalSkillIncFactor, 0.9f },
        { 1, 2, SettingsKeys.GlobalSkillIncFactor, 0.7f },
        { 2, 1, SettingsKeys.GlobalBossFightTime, 50f },
        { 3, 2, SettingsKeys.GlobalBossFightDamageFactor, 2f },
        { 4, 0, SettingsKeys.GlobalEnemyMinorLevelFactor, 2f },
        { 5, 1, SettingsKeys.GlobalGemFactor, 3f },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_new_star_sets_its_setting_to_the_tables_value_at_the_old_star_count(int id, int stars, string key, float value)
    {
        using var game = new EndOfLevel(1, EndOfLevel.Stars((id, stars)));
        game.Win();
        game.Watch(game.Skills.GlobalIncClaimBtn!, RewardedResult.Finished);
        var stored = key is SettingsKeys.GlobalEnemyMinorLevelFactor or SettingsKeys.GlobalGemFactor
            ? store(game).GetInt(key, -1)
            : store(game).GetFloat(key, -1f);
        Assert.Equal(value, stored, 4);
        Assert.True(game.Lines.Has(LogLevel.Info, key + "-> "), "the new value is logged");

        static Engine.Storage.ISettingsStore store(EndOfLevel g) => g.Store;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    [InlineData(3f)]
    public void The_roulette_takes_the_same_real_time_paused_slowed_or_sped_up(float timeScale)
    {
        static (double Seconds, int Steps) Spin(float scale)
        {
            using var game = new EndOfLevel(1, seed: 21);
            game.Win();
            game.Watch(game.Skills.GlobalIncClaimBtn!, RewardedResult.Finished);
            game.Runtime.Clock.TimeScale = scale;
            var start = game.Runtime.Clock.UnscaledTime;
            game.WaitUntil("the claim shows", () => game.ClaimShown, 30f);
            return (game.Runtime.Clock.UnscaledTime - start, game.Skills.StepsShown);
        }

        var normal = Spin(1f);
        var other = Spin(timeScale);
        Assert.Equal(normal.Steps, other.Steps);
        Assert.InRange(other.Seconds, normal.Seconds - 0.05, normal.Seconds + 0.05);
        Assert.InRange(normal.Seconds, 3.5, 12.0);
    }

    [Theory]
    [InlineData("no thanks")]
    [InlineData("failed video")]
    public void A_declined_offer_goes_to_the_claim_with_no_star(string how)
    {
        using var game = new EndOfLevel(1);
        game.Win();
        if (how == "no thanks")
        {
            game.Seconds(1.9f);
            Assert.False(game.Skills.GlobalIncNothanksBtn!.ActiveInHierarchy, "not before the no-thanks interval");
            game.Seconds(0.2f);
            game.Press(game.Skills.GlobalIncNothanksBtn);
        }
        else
        {
            game.Watch(game.Skills.GlobalIncClaimBtn!, RewardedResult.Failed);
        }

        game.Step();
        Assert.True(game.ClaimShown);
        Assert.False(game.Skills.GlobalIncUI!.ActiveInHierarchy);
        Assert.Null(game.Skills.Picked);
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(0, game.Store.GetInt(SettingsKeys.GlobalSkillStars(i), 0));
        }
    }

    [Fact]
    public void A_skill_result_outside_the_offer_changes_nothing()
    {
        using var game = new EndOfLevel(1);
        game.Ads.AutoResult = RewardedResult.Finished;
        game.Ui.GlobalSkillIncrementalRWButton();
        game.Ui.GlobalSkillIncrementalRWNothanksButton();
        game.Seconds(8f);
        Assert.Equal(GlobalSkillPhase.Hidden, game.Skills.Phase);
        Assert.False(game.ClaimShown);
        Assert.NotEqual(Game.Core.STATE.Win, game.Gm.state);
    }

    [Fact]
    public void The_gem_factor_won_counts_on_the_next_level()
    {
        using var game = new EndOfLevel(1, EndOfLevel.Stars((5, 0)));
        game.Win();
        game.Watch(game.Skills.GlobalIncClaimBtn!, RewardedResult.Finished);
        game.WaitUntil("the claim shows", () => game.ClaimShown, 3f);
        game.Seconds(2.1f);
        game.Press(game.Claim.NothanksButton!);
        var loads = game.GameLoads;
        game.WaitUntil("the next level loads", () => game.GameLoads > loads, 5f);
        game.Step(2);
        game.TapToStart();
        game.Step(2);
        var gm = game.Gm;
        var before = gm.collectedGemCount;
        var gem = new GameObject("Gem") { Tag = CourseTags.Gem };
        gem.AddComponent<Gyrotops.Game.Pieces.Gems>();
        gem.Transform.Position = game.Player.Transform.Position;
        game.Player.OnContact((Engine.Physics.Collider)gem.AddComponent(new Engine.Physics.SphereCollider { Radius = 0.5f, IsTrigger = true }));
        Assert.Equal(before + 2f, gm.collectedGemCount, 3);
    }
}
