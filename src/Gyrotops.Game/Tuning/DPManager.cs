using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Core;

namespace Gyrotops.Game.Tuning;

/// <summary>
/// The tunable numbers of the game with their built-in defaults. A scene may set other values
/// on its instance. The game never reads the fields directly: it reads
/// <see cref="Effective"/>, the settings-store copy of each parameter with these fields as
/// fallback; the remote-configuration copy is what fills the store.
/// </summary>
public class DPManager : Singleton<DPManager>
{
    public string levels = "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20";
    public int ticketFirstLevel = 2;
    public int ticketLevelGap = 5;
    public int GtOfferFirstLevel = 4;
    public int GtOfferLevelGap = 5;
    public int levelOfferFirstLevel = 7;
    public int levelOfferLevelGap = 1;
    public int IncRwShowUp = 20;
    public float LevelUpCostFactor = 1.1f;
    public float IncomeUpCostFactor = 1.125f;
    public float IncomeFactor = 0.4f;
    public int GlobalIncLevelGap = 2;
    public float GlobalSkillIncFactor = 1.0f;
    public float GlobalBossFightTime = 40f;
    public float GlobalBossFightDamageFactor = 1.0f;
    public int GlobalGemFactor = 1;
    public int GlobalEnemyMinorLevelFactor = 1;
    public string GtUnlockCosts = "1000,7500,10000,30000";
    public string ChestRewards = "2000,5000,25000,200000,500000,1000000,5000000";
    public int FinishClaimAB;
    public int banner = 1;
    public int showBannerImage = 1;
    public int firstInterstitialLevel = 2;
    public int interstitialInterval = 30;
    public int noThanksInterval = 2;
    public int showTapToStartTutorial;
    public int showIncrementalTutorial;
    public int showShopTutorial;
    public int showBossFightTutorial;
    public int showArenaTutorial;
    public int lvOffer_BubbleLevelInc = 100;
    public float godModeShowSec = 4f;
    public int godModeFirstLevel = 5;
    public int godModeLevelGap = 1;

    /// <summary>The parameters as the game reads them now: the store of this runtime, these fields as fallback.</summary>
    public TuningReader Effective => new(Runtime.Store, this);

    /// <summary>The parameters as read from <paramref name="store"/> with these fields as fallback.</summary>
    public TuningReader EffectiveIn(ISettingsStore store) => new(store, this);
}
