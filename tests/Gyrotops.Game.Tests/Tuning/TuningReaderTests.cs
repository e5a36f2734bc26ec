using Gyrotops.Engine.Storage;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Tuning;

public sealed class TuningReaderTests
{
    [Fact]
    public void Fresh_store_reads_the_built_in_defaults()
    {
        var t = new DPManager().EffectiveIn(new MemorySettingsStore());

        Assert.Equal(60, t.Levels.Split(',').Length);
        Assert.Equal("1000,7500,10000,30000", t.GtUnlockCosts);
        Assert.Equal((2, 5, 4, 5, 7, 1), (t.TicketFirstLevel, t.TicketLevelGap, t.GtOfferFirstLevel, t.GtOfferLevelGap, t.LevelOfferFirstLevel, t.LevelOfferLevelGap));
        Assert.Equal((1.1f, 1.125f, 0.4f, 4f), (t.LevelUpCostFactor, t.IncomeUpCostFactor, t.IncomeFactor, t.GodModeShowSec));
        Assert.Equal((1f, 40f, 1f, 1, 1), (t.GlobalSkillIncFactor, t.GlobalBossFightTime, t.GlobalBossFightDamageFactor, t.GlobalGemFactor, t.GlobalEnemyMinorLevelFactor));
        Assert.Equal((1, 1, 2, 30, 2, 100), (t.Banner, t.ShowBannerImage, t.FirstInterstitialLevel, t.InterstitialInterval, t.NoThanksInterval, t.LvOfferBubbleLevelInc));
    }

    [Fact]
    public void Scene_values_are_the_fallback_except_the_literal_factors_and_the_shop_tutorial()
    {
        var dp = new DPManager
        {
            ticketLevelGap = 9,
            noThanksInterval = 6,
            godModeShowSec = 7.5f,
            GlobalBossFightTime = 55f,
            LevelUpCostFactor = 2f,
            IncomeUpCostFactor = 3f,
            IncomeFactor = 4f,
            showIncrementalTutorial = 1,
            showShopTutorial = 0,
        };
        var t = dp.EffectiveIn(new MemorySettingsStore());

        Assert.Equal((9, 6, 7.5f, 55f), (t.TicketLevelGap, t.NoThanksInterval, t.GodModeShowSec, t.GlobalBossFightTime));

        // These three readers fall back to fixed literals, not to the scene's fields.
        Assert.Equal((1.1f, 1.125f, 0.4f), (t.LevelUpCostFactor, t.IncomeUpCostFactor, t.IncomeFactor));

        // The shop tutorial falls back to the upgrade tutorial's field.
        Assert.Equal(1, t.ShowShopTutorial);
        dp.showIncrementalTutorial = 0;
        dp.showShopTutorial = 1;
        Assert.Equal(0, t.ShowShopTutorial);
    }

    [Fact]
    public void Stored_values_win_and_are_read_afresh_but_only_with_the_parameters_type()
    {
        var store = new MemorySettingsStore();
        var t = new DPManager().EffectiveIn(store);

        store.SetInt(SettingsKeys.LevelOfferLevelGap, 3);
        store.SetFloat(SettingsKeys.IncomeFactor, 0.75f);
        store.SetInt(SettingsKeys.ShowShopTutorial, 1);
        store.SetString(SettingsKeys.Levels, "4,5");
        Assert.Equal((3, 0.75f, 1, "4,5"), (t.LevelOfferLevelGap, t.IncomeFactor, t.ShowShopTutorial, t.Levels));

        // A key holding another type reads as the fallback.
        store.SetString(SettingsKeys.TicketLevelGap, "3");
        store.SetInt(SettingsKeys.LevelUpCostFactor, 2);
        store.SetFloat(SettingsKeys.GtUnlockCosts, 1f);
        Assert.Equal((5, 1.1f, "1000,7500,10000,30000"), (t.TicketLevelGap, t.LevelUpCostFactor, t.GtUnlockCosts));
    }
}
