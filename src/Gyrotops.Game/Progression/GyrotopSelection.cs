using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Runner;

namespace Gyrotops.Game.Progression;

/// <summary>The top shop on the start screen; browsing, buying and the button refresh are still to come.</summary>
public sealed class GyrotopSelection : Component
{
    /// <summary>The upgrades controller.</summary>
    public Incrementals? IncrementalsSc;

    /// <summary>Creature figure per common top id.</summary>
    public List<GameObject?> GyrotopMonsters = [];

    /// <summary>Creature figure per boss top id.</summary>
    public List<GameObject?> BossGyrotopMonsters = [];

    /// <summary>Id of the top the shop shows (it may be locked).</summary>
    public int ShowingGyrotopID;

    /// <summary>Selection the shop shows (0 common, 1 boss).</summary>
    public int ShowingGyrotopSelectionID;

    /// <summary>"Lv " and the level, or "Locked".</summary>
    public UiText? LevelText;

    /// <summary>Camera local position for play.</summary>
    public Vector3 PlayCamPos;

    /// <summary>Camera local rotation for play, Euler degrees.</summary>
    public Vector3 PlayCamRot;

    /// <summary>The player top.</summary>
    public PlayerB? playerB;

    /// <summary>Skill caption per common top id.</summary>
    public List<GameObject?> CommonSkillTexts = [];

    /// <summary>Skill caption per boss top id.</summary>
    public List<GameObject?> BossSkillTexts = [];

    /// <summary>Shows the skill caption of the shown top alone.</summary>
    public void SetSkillText()
    {
        for (var i = 0; i < CommonSkillTexts.Count; i++)
        {
            CommonSkillTexts[i]?.SetActive(false);
        }

        for (var i = 0; i < BossSkillTexts.Count; i++)
        {
            BossSkillTexts[i]?.SetActive(false);
        }

        var shown = ShowingGyrotopSelectionID == 1 ? BossSkillTexts : CommonSkillTexts;
        if ((uint)ShowingGyrotopID < (uint)shown.Count)
        {
            shown[ShowingGyrotopID]?.SetActive(true);
        }
    }

    protected override void Start() => SetSkillText();

    /// <summary>How many times the buttons were redrawn.</summary>
    public int ButtonRefreshes { get; private set; }

    /// <summary>Redraws the shop's buttons, stars and evolve badge (still to come: the drawing).</summary>
    public void SetButtons() => ButtonRefreshes++;

    // Rewarded shop claim: the shop issue fills this in.
    public void UnlockShowingBossGyrotop()
    {
    }

    // Rewarded shop claim: the shop issue fills this in.
    public void CommonClaimRW()
    {
    }

    public GameObject? IncrementalButtons; // filled in by the shop

    public UiSlider? GtSelectionSlider; // filled in by the shop

    public List<GameObject?> Stars = []; // filled in by the shop

    public GameObject? PlayButton; // filled in by the shop

    public GameObject? UnlockButton; // filled in by the shop

    public UiText? UnlockCostText; // filled in by the shop

    public GameObject? BossUnlockButton; // filled in by the shop

    public void CloseGyrotops() { } // filled in by the shop
}
