using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Tuning;

/// <summary>Every tunable and every stored number has a sane range; what lies outside is clamped with one warning.</summary>
public sealed class ValueRangeTests
{
    public static TheoryData<string, object, object> OutOfRange() => new()
    {
        // key, value stored (int, float or string), value after the check
        { "level", -5, 0 },
        { "level", 2147483646, StoredRanges.MaxLevelNumber },
        { "GemCount", 1e30f, (float)StoredRanges.MaxGems },
        { "GemCount", -10f, 0f },
        { "PlayerSens", 1e30f, 1000f },
        { "PlayerSens", 0f, 1f },
        { "TicketCount", -3, 0 },
        { "GT_Selection", 7, 0 },
        { "0Gt_CurrentId", 9, 0 },
        { "1Gt_CurrentId", -1, 0 },
        { "0Gt_2_Level", 99999999, 12341234 },
        { "SoundOn", 5, 1 },
        { "level", "7", 7 },
        { "level", "  12 ", 12 },
        { "GemCount", "250.5", 250.5f },
        { "noThanksInterval", 2147483647, 60 },
        { "ticketLevelGap", 0, 1 },
        { "godModeShowSec", -1f, 0.5f },
        { "GlobalSkillIncFactor", 0f, 0.05f },
        { "ChestRewards", "-5,10", new DPManager().ChestRewards },
        { "GtUnlockCosts", "1000,-7500", new DPManager().GtUnlockCosts },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_stored_value_outside_its_range_is_fixed_with_one_warning_naming_the_key(string key, object stored, object expected)
    {
        var store = new MemorySettingsStore();
        Put(store, key, stored);
        store.SetInt("level2", 3); // a neighbour that must not change
        var log = new Log();

        var fixes = StoredRanges.Check(store, log, commonTops: 5, bossTops: 5);

        Assert.Equal(1, fixes);
        var warning = Assert.Single(log.Recent);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("\"" + key + "\"", warning.Message, StringComparison.Ordinal);
        switch (expected)
        {
            case int i:
                Assert.Equal(i, store.GetInt(key, int.MinValue));
                break;
            case float f:
                Assert.Equal(f, store.GetFloat(key, float.NaN));
                break;
            default:
                Assert.Equal((string)expected, store.GetString(key, "?"));
                break;
        }

        Assert.Equal(3, store.GetInt("level2"));
    }

    [Fact]
    public void A_text_that_is_no_number_under_a_number_key_is_a_warning_and_is_left_alone()
    {
        var store = new MemorySettingsStore();
        store.SetString("level", "seven");
        var log = new Log();

        Assert.Equal(0, StoredRanges.Check(store, log, 5, 5));

        Assert.Contains("\"level\"", Assert.Single(log.Recent).Message, StringComparison.Ordinal);
        Assert.Equal("seven", store.GetString("level"));
    }

    [Fact]
    public void A_store_of_good_values_passes_quietly()
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", 41);
        store.SetFloat("GemCount", 12345.5f);
        store.SetInt("GT_Selection", 1);
        store.SetInt("1Gt_CurrentId", 4);
        store.SetFloat("PlayerSens", 90f);
        store.SetString("ChestRewards", "1,2,x");
        store.SetInt("noThanksInterval", 5);
        var log = new Log();

        Assert.Equal(0, StoredRanges.Check(store, log, 5, 5));
        Assert.Empty(log.Recent);
    }

    [Fact]
    public void Every_numeric_tunable_has_a_range_that_holds_its_default()
    {
        var dp = new DPManager();
        foreach (var p in RemoteConfigCopy.Parameters)
        {
            if (p.Kind == TunableKind.String)
            {
                if (p.Range is { } entries)
                {
                    Assert.True(TuningRanges.ListInRange(p.DefaultString(dp), entries, out _), p.Field);
                }

                continue;
            }

            var range = Assert.IsType<ValueRange>(p.Range);
            Assert.True(range.Contains(p.Kind == TunableKind.Int ? p.DefaultInt(dp) : p.DefaultFloat(dp)), p.Field);
        }
    }

    [Fact]
    public void Remote_values_outside_their_ranges_are_clamped_when_copied_with_one_warning_each()
    {
        using var game = new TuningScene();
        game.Sdk
            .Set("noThanksInterval", 2147483647)
            .Set("ChestRewards", "-2000,5000")
            .Set("GtUnlockCosts", "-1")
            .Set("LevelUpCostFactor", -3f)
            .Set("godModeShowSec", 1e30f)
            .Set("LevelOfferLevelGap", 0)
            .Set("ticketFirstLevel", 4);

        game.LoadRemoteConfig();

        var s = game.Store;
        Assert.Equal(60, s.GetInt("noThanksInterval"));
        Assert.Equal(new DPManager().ChestRewards, s.GetString("ChestRewards"));
        Assert.Equal(new DPManager().GtUnlockCosts, s.GetString("GtUnlockCosts"));
        Assert.Equal(0.1f, s.GetFloat("LevelUpCostFactor"));
        Assert.Equal(60f, s.GetFloat("godModeShowSec"));
        Assert.Equal(1, s.GetInt("levelOfferLevelGap"));
        Assert.Equal(4, s.GetInt("ticketFirstLevel"));
        foreach (var key in new[] { "noThanksInterval", "ChestRewards", "GtUnlockCosts", "LevelUpCostFactor", "godModeShowSec", "LevelOfferLevelGap" })
        {
            Assert.Equal(1, game.Warnings("\"" + key + "\""));
        }
    }

    [Fact]
    public void Readers_clamp_whatever_the_store_holds()
    {
        using var game = new TuningScene();
        game.Store.SetInt("noThanksInterval", int.MaxValue);
        game.Store.SetInt("interstitialInterval", -5);
        game.Store.SetFloat("IncomeFactor", 1e20f);
        game.Store.SetString("ChestRewards", "-1,2");

        var t = game.Tuning;
        Assert.Equal((60, 0, 100f), (t.NoThanksInterval, t.InterstitialInterval, t.IncomeFactor));
        Assert.Equal(new DPManager().ChestRewards, t.ChestRewards);
    }

    private static void Put(ISettingsStore store, string key, object value)
    {
        switch (value)
        {
            case int i:
                store.SetInt(key, i);
                break;
            case float f:
                store.SetFloat(key, f);
                break;
            default:
                store.SetString(key, (string)value);
                break;
        }
    }
}
