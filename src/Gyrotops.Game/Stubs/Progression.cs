using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Runner;

namespace Gyrotops.Game.Progression;

/// <summary>The start-level and income upgrades; prices, buttons and purchases are still to come.</summary>
public sealed class Incrementals : Component
{
    /// <summary>Start-level upgrade count of the current top.</summary>
    public int LevelUplvl = 1;

    /// <summary>Price of the next start-level upgrade, in gems.</summary>
    public float LevelUpCost = 20f;

    /// <summary>How many large level jumps were granted.</summary>
    public int Up100Grants { get; private set; }

    /// <summary>The large level jump paid by an ad (still to come: the levels, counters and prices).</summary>
    public void Up100LwRewarded() => Up100Grants++;

    // Rewarded upgrade: the upgrades issue fills this in.
    public void StartLevelRewarded()
    {
    }

    // Rewarded upgrade: the upgrades issue fills this in.
    public void IncomeRewarded()
    {
    }
}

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
}

/// <summary>The global skill roulette; still to come.</summary>
public sealed class GlobalSkillsManager : Component
{
    // Rewarded skill pick: the global skills issue fills this in.
    public void GlobalIncRWComplete()
    {
    }

    // Rewarded skill pick: the global skills issue fills this in.
    public void GlobalIncRWNothanks()
    {
    }
}

/// <summary>The portal claim screens; the screens are still to come, the plain answers work.</summary>
public sealed class PortalClaim : Component
{
    // Rewarded portal claim: the portal issue fills this in.
    public void GemClaimBtnComplete()
    {
    }

    // Rewarded portal claim: the portal issue fills this in.
    public void GemNoThanksBtn()
    {
    }

    // Rewarded portal claim: the portal issue fills this in.
    public void TicketClaimBtnComplete()
    {
    }

    // Rewarded portal claim: the portal issue fills this in.
    public void TicketNoThanksBtn()
    {
    }

    // Rewarded portal claim: the portal issue fills this in.
    public void PortalEnterComplete()
    {
    }

    // Rewarded portal claim: the portal issue fills this in.
    public void PortalEnterNothanks()
    {
    }

    /// <summary>
    /// The entry offer of a portal above the top's level. Until the offer screen exists the top
    /// waits at the gate for a second, as it would while the offer shows, then the answer is
    /// "no thanks": the top goes on and passes the portal by.
    /// </summary>
    public void ActivatePortalEnterUI() => Runtime.Timers.After(1f, DeclineEntry, owner: this);

    private void DeclineEntry()
    {
        var top = Top();
        if (top is null)
        {
            return;
        }

        top.OnSpline = false;
        if (top.playerRb != null)
        {
            top.playerRb.IsKinematic = false;
        }

        if (top.CurrentPortal?.GetComponent<Engine.Physics.Collider>() is { } gate)
        {
            gate.Enabled = false;
        }
    }

    /// <summary>The gem claim at a bonus area's exit; until its screen exists, the plain claim.</summary>
    public void ActivateGemClaimUI() => Runtime.Timers.After(0.35f, ReturnToRoad, owner: this);

    /// <summary>The ticket claim at a bonus area's exit; until its screen exists, the plain claim.</summary>
    public void ActivateTicketClaimUI() => Runtime.Timers.After(0.35f, ReturnToRoad, owner: this);

    // Back to where the top entered, with the area's gems credited once, and the road's look again.
    private void ReturnToRoad()
    {
        var gm = Gyrotops.Game.Core.Singleton<Gyrotops.Game.Core.EX_GameManager>.Instance;
        var top = Top();
        if (gm == null || top is null)
        {
            return;
        }

        top.inPortalArea = false;
        gm.CollectGem(gm.portalCollectedGemCount, false, top.Transform.Position);
        top.Transform.Position = gm.PlatformEnterPos;
        if (Engine.Rendering.Camera.Main?.Transform.Parent is { } rig)
        {
            rig.Position = gm.PlatformEnterPos;
        }

        top.OnSpline = false;
        Runtime.Timers.After(0.05f, () => top.canCheckParticles = true, owner: this);
        var look = Engine.Rendering.RenderSettings.For(Runtime);
        look.FogColor = gm.CurrentFogColor;
        if (gm.CurrentSkybox is { } sky)
        {
            look.Skybox = sky;
        }

        if (top.playerRb != null)
        {
            top.playerRb.IsKinematic = false;
        }
    }

    private PlayerB? Top() =>
        Gyrotops.Game.Core.Singleton<Gyrotops.Game.Core.EX_GameManager>.Instance?.player?.GetComponent<PlayerB>();
}
