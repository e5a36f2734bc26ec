using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Runner;

namespace Gyrotops.Game.Progression;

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
