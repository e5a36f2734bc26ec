using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Core;

namespace Gyrotops.Game.Tuning;

/// <summary>
/// The tunable numbers of the game with their built-in defaults. A scene may set other values
/// on its instance. The game never reads the fields directly: it reads
/// <see cref="Effective"/>, the settings-store copy of each parameter with these fields as
/// fallback; the remote-configuration copy is what fills the store. Every number carries its
/// sane range beside its default (<see cref="TunableRangeAttribute"/>; for the price and reward
/// lists, the range of each entry): a stored or remote value outside it is clamped into it with
/// one warning naming the key, and readers clamp too.
/// </summary>
public class DPManager : Singleton<DPManager>
{
    public string levels = "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20";
    [TunableRange(1, 100000)] public int ticketFirstLevel = 2;
    [TunableRange(1, 100000)] public int ticketLevelGap = 5;
    [TunableRange(1, 100000)] public int GtOfferFirstLevel = 4;
    [TunableRange(1, 100000)] public int GtOfferLevelGap = 5;
    [TunableRange(1, 100000)] public int levelOfferFirstLevel = 7;
    [TunableRange(1, 100000)] public int levelOfferLevelGap = 1;
    [TunableRange(1, 10000)] public int IncRwShowUp = 20;
    [TunableRange(0.1, 10)] public float LevelUpCostFactor = 1.1f;
    [TunableRange(0.1, 10)] public float IncomeUpCostFactor = 1.125f;
    [TunableRange(0, 100)] public float IncomeFactor = 0.4f;
    [TunableRange(1, 100000)] public int GlobalIncLevelGap = 2;
    [TunableRange(0.05, 10)] public float GlobalSkillIncFactor = 1.0f;
    [TunableRange(1, 3600)] public float GlobalBossFightTime = 40f;
    [TunableRange(0, 1000)] public float GlobalBossFightDamageFactor = 1.0f;
    [TunableRange(0, 1000)] public int GlobalGemFactor = 1;
    [TunableRange(0, 100000)] public int GlobalEnemyMinorLevelFactor = 1;
    [TunableEntryRange(0, 1e12)] public string GtUnlockCosts = "1000,7500,10000,30000";
    [TunableEntryRange(0, 1e12)] public string ChestRewards = "2000,5000,25000,200000,500000,1000000,5000000";
    [TunableRange(0, 100)] public int FinishClaimAB;
    [TunableRange(0, 1)] public int banner = 1;
    [TunableRange(0, 1)] public int showBannerImage = 1;
    [TunableRange(1, 100000)] public int firstInterstitialLevel = 2;
    [TunableRange(0, 86400)] public int interstitialInterval = 30;
    [TunableRange(0, 60)] public int noThanksInterval = 2;
    [TunableRange(0, 1)] public int showTapToStartTutorial;
    [TunableRange(0, 1)] public int showIncrementalTutorial;
    [TunableRange(0, 1)] public int showShopTutorial;
    [TunableRange(0, 1)] public int showBossFightTutorial;
    [TunableRange(0, 1)] public int showArenaTutorial;
    [TunableRange(0, 100000)] public int lvOffer_BubbleLevelInc = 100;
    [TunableRange(0.5, 60)] public float godModeShowSec = 4f;
    [TunableRange(1, 100000)] public int godModeFirstLevel = 5;
    [TunableRange(1, 100000)] public int godModeLevelGap = 1;

    /// <summary>The parameters as the game reads them now: the store of this runtime, these fields as fallback.</summary>
    public TuningReader Effective => new(Runtime.Store, this);

    /// <summary>The parameters as read from <paramref name="store"/> with these fields as fallback.</summary>
    public TuningReader EffectiveIn(ISettingsStore store) => new(store, this);
}
