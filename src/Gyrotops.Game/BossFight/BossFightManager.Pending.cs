// TEMPORARY: stand-ins for the fight's own members until the fight lands; it replaces this file whole.
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Core;

namespace Gyrotops.Game.BossFight;

/// <summary>TEMPORARY fight members the results read.</summary>
public sealed partial class BossFightManager
{
    public GameObject? BossFightArea;

    public GameObject? Player;

    public GameObject? Boss;

    public int CurrentBossID;

    public Transform? PlayerStart;

    public bool FightFailed;

    public bool FightCompleted;

    public bool FightTryAgain;

    public GameObject? BossUI;

    public GameObject? PlayerHealthBar;

    public List<GameObject?> PlayerHeartList = [];

    /// <summary>TEMPORARY: the fight's start, reduced to leaving the selection screen for a running fight.</summary>
    public void StartFight()
    {
        FightFailed = false;
        FightCompleted = false;
        var gm = Singleton<EX_GameManager>.Instance;
        if (gm != null)
        {
            gm.inBossFightSelectionScene = false;
            var sel = gm.BossFightSelectionSc;
            if (sel != null)
            {
                Hide(sel.BossFightArea);
                Hide(sel.BossFightUI);
                CurrentBossID = sel.CurrentBossID;
            }
        }

        if (Boss != null && Boss.GetComponent<BossB>() is { } b && (uint)CurrentBossID < (uint)b.BossBladesList.Count && !FightTryAgain)
        {
            b.BossHealth = b.BossBladesList[CurrentBossID].BossHealth;
            b.BossMaxHealth = b.BossHealth;
        }

        FightStarted = true;
        Show(BossFightArea);
        Show(PlayerHealthBar);
        Show(BossUI);
        SetPlayerHealthBar();
    }

    /// <summary>TEMPORARY: one heart per point of the player's health.</summary>
    public void SetPlayerHealthBar()
    {
        var health = Player != null && Player.GetComponent<BossFightPlayer>() is { } p ? p.health : 3f;
        for (var i = 0; i < PlayerHeartList.Count; i++)
        {
            SetShown(PlayerHeartList[i], i < health);
        }
    }

    /// <summary>TEMPORARY: the road is the fight's.</summary>
    public void ClearRoad()
    {
    }
}

/// <summary>TEMPORARY: the fight's player top, reduced to what the results read.</summary>
public sealed class BossFightPlayer : Component
{
    public TrailRenderer? Trail;

    public float health = 3f;
}

/// <summary>TEMPORARY: the boss top, reduced to what the results read.</summary>
public sealed class BossB : Component
{
    public List<BossBlades> BossBladesList = [];

    public int BossHealth;

    public int BossMaxHealth;

    public GameObject? Trail;

    /// <summary>One boss's record.</summary>
    public sealed class BossBlades
    {
        public int BossID;

        public int BossHealth;

        public GameObject? GyrotopParent;

        public GameObject? MaxLvlSpinParticle;

        public int RewardGem;
    }
}
