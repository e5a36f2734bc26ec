using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Core;
using Gyrotops.Game.Tests.Harness;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Tuning;

public sealed class RemoteConfigCopyTests
{
    private const string BuiltInLevels = "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20";

    /// <summary>Every store key the copy writes, its type, and what it holds when the remote configuration is empty.</summary>
    public static TheoryData<string, StoredKind, object> EmptyRemoteCopy => new()
    {
        { "levels", StoredKind.String, BuiltInLevels },
        { "GtUnlockCosts", StoredKind.String, "1000,7500,10000,30000" },
        { "ChestRewards", StoredKind.String, "2000,5000,25000,200000,500000,1000000,5000000" },
        { "LevelUpCostFactor", StoredKind.Float, 1.1f },
        { "IncomeUpCostFactor", StoredKind.Float, 1.125f },
        { "IncomeFactor", StoredKind.Float, 0.4f },
        { "godModeShowSec", StoredKind.Float, 4f },
        { "isBannerActive", StoredKind.Int, 1 },
        { "firstInterstitialLevel", StoredKind.Int, 2 },
        { "noThanksInterval", StoredKind.Int, 2 },
        { "interstitialInterval", StoredKind.Int, 30 },
        { "ticketFirstLevel", StoredKind.Int, 2 },
        { "ticketLevelGap", StoredKind.Int, 5 },
        { "IncRwShowUp", StoredKind.Int, 20 },
        { "GlobalIncLevelGap", StoredKind.Int, 2 },
        { "FinishClaimAB", StoredKind.Int, 0 },
        { "GtOfferFirstLevel", StoredKind.Int, 4 },
        { "GtOfferLevelGap", StoredKind.Int, 5 },
        { "showTapToStartTutorial", StoredKind.Int, 0 },
        { "showIncrementalTutorial", StoredKind.Int, 0 },
        { "showShopTutorial", StoredKind.Int, 0 },
        { "showBossFightTutorial", StoredKind.Int, 0 },
        { "showArenaTutorial", StoredKind.Int, 0 },
        { "levelOfferFirstLevel", StoredKind.Int, 7 },
        { "levelOfferLevelGap", StoredKind.Int, 1 },
        { "lvOffer_BubbleLevelInc", StoredKind.Int, 100 },
        { "godModeFirstLevel", StoredKind.Int, 5 },
        { "godModeLevelGap", StoredKind.Int, 1 },
        { "showBannerImage", StoredKind.Int, 1 },
        { "BannerActive", StoredKind.Int, 0 },
    };

    [Fact]
    public void An_empty_remote_configuration_stores_every_parameter_with_its_type_and_default()
    {
        using var game = new TuningScene();
        Assert.Equal(0, game.Store.Count);

        game.LoadRemoteConfig();

        var expected = EmptyRemoteCopy;
        Assert.Equal(expected.Count, game.Store.Count);
        foreach (var row in expected)
        {
            var key = (string)row[0];
            var kind = (StoredKind)row[1];
            Assert.True(game.Store.HasKey(key), $"'{key}' was not stored");
            object actual = kind switch
            {
                StoredKind.Int => game.Store.GetInt(key, int.MinValue),
                StoredKind.Float => game.Store.GetFloat(key, float.NaN),
                _ => game.Store.GetString(key, "<missing or not a string>"),
            };
            Assert.Equal(row[2], actual);
        }
    }

    [Fact]
    public void Remote_values_are_read_under_the_remote_keys_and_stored_under_the_store_keys()
    {
        using var game = new TuningScene();
        game.Sdk
            .Set("levels", "3,1,2")
            .Set("ChestRewards", "10,20")
            .Set("LevelUpCostFactor", 1.3f)
            .Set("godModeShowSec", 6.5f)
            .Set("isBannerActive", 0)
            .Set("noThanksInterval", 5)
            .Set("LevelOfferLevelGap", 3)
            .Set("levelOfferFirstLevel", 8)
            .Set("showShopTutorial", 1)
            .Set("godModeLevelGap", 4);

        game.LoadRemoteConfig();

        var s = game.Store;
        Assert.Equal(("3,1,2", "10,20"), (s.GetString("levels"), s.GetString("ChestRewards")));
        Assert.Equal((1.3f, 6.5f), (s.GetFloat("LevelUpCostFactor"), s.GetFloat("godModeShowSec")));
        Assert.Equal((0, 5, 3, 8, 1, 4), (s.GetInt("isBannerActive", -1), s.GetInt("noThanksInterval"), s.GetInt("levelOfferLevelGap"),
            s.GetInt("levelOfferFirstLevel"), s.GetInt("showShopTutorial"), s.GetInt("godModeLevelGap")));
        Assert.False(s.HasKey("LevelOfferLevelGap"));

        var t = game.Tuning;
        Assert.Equal((0, 5, 3, 1.3f), (t.Banner, t.NoThanksInterval, t.LevelOfferLevelGap, t.LevelUpCostFactor));
    }

    [Fact]
    public void The_lower_case_level_offer_gap_is_not_a_remote_key()
    {
        using var game = new TuningScene();
        game.Sdk.Set("levelOfferLevelGap", 9);

        game.LoadRemoteConfig();

        Assert.Equal(1, game.Store.GetInt("levelOfferLevelGap"));
    }

    [Fact]
    public void The_copy_falls_back_to_the_scenes_fields()
    {
        using var game = new TuningScene(configure: dp =>
        {
            dp.LevelUpCostFactor = 1.5f;
            dp.showShopTutorial = 1;
            dp.showIncrementalTutorial = 0;
            dp.ticketLevelGap = 4;
        });

        game.LoadRemoteConfig();

        Assert.Equal((1.5f, 1, 0, 4), (game.Store.GetFloat("LevelUpCostFactor"), game.Store.GetInt("showShopTutorial"),
            game.Store.GetInt("showIncrementalTutorial", -1), game.Store.GetInt("ticketLevelGap")));
    }

    [Fact]
    public void Every_load_resets_the_banner_flag()
    {
        using var game = new TuningScene();
        game.Store.SetInt("BannerActive", 1);
        Assert.Equal(1, game.Store.GetInt("BannerActive"));

        game.LoadRemoteConfig();
        Assert.Equal(0, game.Store.GetInt("BannerActive", -1));

        game.Store.SetInt("BannerActive", 1);
        game.LoadRemoteConfig();
        Assert.Equal(0, game.Store.GetInt("BannerActive", -1));
    }

    [Fact]
    public void A_remote_level_offer_gap_persists_to_a_later_offline_launch()
    {
        var disk = new MemorySettingsStore();
        using (var online = new TuningScene(disk))
        {
            online.Sdk.Set("LevelOfferLevelGap", 3);
            online.Sdk.Initialize();
            online.LoadRemoteConfig();
            Assert.Equal(3, online.Tuning.LevelOfferLevelGap);
        }

        using var offline = new TuningScene(disk);
        offline.Host.Step(30);

        Assert.Equal(0, offline.Quokka.Copies);
        Assert.Equal(3, offline.Tuning.LevelOfferLevelGap);
        var shown = new List<int>();
        for (var level = 1; level <= 16; level++)
        {
            if (offline.Tuning.IsLevelOfferLevel(level))
            {
                shown.Add(level);
            }
        }

        Assert.Equal(new[] { 7, 10, 13, 16 }, shown);
    }

    [Fact]
    public void Remote_values_of_the_wrong_type_warn_once_by_key_and_the_rest_still_apply()
    {
        using var game = new TuningScene();
        game.Sdk
            .Set("ticketLevelGap", "every fifth")
            .Set("LevelUpCostFactor", true)
            .Set("levels", false)
            .Set("FinishClaimAB", 2.5f)
            .Set("godModeShowSec", "2.5")
            .Set("noThanksInterval", 5)
            .Set("showArenaTutorial", true)
            .Set("GtUnlockCosts", "1,x,3");

        game.LoadRemoteConfig();

        foreach (var bad in new[] { "\"ticketLevelGap\"", "\"LevelUpCostFactor\"", "\"levels\"", "\"FinishClaimAB\"" })
        {
            Assert.Equal(1, game.Warnings(bad));
        }

        Assert.Equal(4, game.Warnings("Remote config"));
        var s = game.Store;
        Assert.Equal((5, 0), (s.GetInt("ticketLevelGap"), s.GetInt("FinishClaimAB", -1)));
        Assert.Equal((1.1f, 2.5f), (s.GetFloat("LevelUpCostFactor"), s.GetFloat("godModeShowSec")));
        Assert.Equal(BuiltInLevels, s.GetString("levels"));
        Assert.Equal((5, 1), (s.GetInt("noThanksInterval"), s.GetInt("showArenaTutorial")));

        // A list with a non-number entry is stored as it came; its reader decides.
        Assert.Equal("1,x,3", s.GetString("GtUnlockCosts"));
    }

    [Fact]
    public void Initialised_is_logged_and_a_destroyed_bridge_no_longer_copies()
    {
        using var game = new TuningScene();
        game.Sdk.Initialize();
        Assert.Equal(1, game.Runtime.Log.Count("Quokka SDK Initialized", LogLevel.Info));

        var first = game.Quokka;
        game.Runtime.Scenes.ReloadActiveScene();
        game.Host.Step();
        var second = game.Quokka;
        Assert.NotSame(first, second);

        game.LoadRemoteConfig();

        Assert.Equal((0, 1), (first.Copies, second.Copies));
    }

    [Fact]
    public void A_configuration_loaded_while_the_start_up_scene_is_up_is_copied_once_when_the_game_scene_wakes()
    {
        using var game = new GameHarness(ports: HarnessPorts.NoAds);
        game.Sdk.Set("levels", "3,1,2").Set("LevelOfferLevelGap", 3);
        game.LoadStartup();
        game.Sdk.Initialize();
        game.Sdk.LoadRemoteConfig();
        game.WaitUntil("the game scene is loaded", () => game.InGame, 8f);
        game.Step();

        Assert.Equal(("3,1,2", 3), (game.Store.GetString("levels"), game.Store.GetInt("levelOfferLevelGap")));
        Assert.Equal("3", game.Runtime.FindObjectOfType<EX_LevelManager>()!.LoadedName); // in force for this very load
        Assert.Equal(1, game.Runtime.Log.Count("Quokka SDK Initialized", LogLevel.Info));
        Assert.Equal(1, game.Parts.Core.Publisher.Copies);

        // A reload of the game scene is not a new report: nothing is copied or logged again.
        game.Store.SetInt("BannerActive", 1);
        game.Runtime.Scenes.ReloadActiveScene();
        game.Step(2);
        Assert.Equal(0, game.Parts.Core.Publisher.Copies);
        Assert.Equal(1, game.Store.GetInt("BannerActive", -1));
        Assert.Equal(1, game.Runtime.Log.Count("Quokka SDK Initialized", LogLevel.Info));

        // A later report while the game scene is up still copies.
        game.Sdk.Set("levels", "2,1");
        game.Sdk.LoadRemoteConfig();
        Assert.Equal("2,1", game.Store.GetString("levels"));
    }

    [Fact]
    public void Without_a_publisher_sdk_nothing_is_stored_and_nothing_fails()
    {
        using var game = new TuningScene(registerSdk: false);
        game.LoadRemoteConfig();
        game.Host.Step(5);

        Assert.Equal(0, game.Store.Count);
        Assert.Equal(7, game.Tuning.LevelOfferFirstLevel);
    }
}
