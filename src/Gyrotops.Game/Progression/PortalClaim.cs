using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Progression;

/// <summary>
/// The three portal screens. The entry offer stops a top that is too weak for a portal: an ad
/// gives it 100 levels and lets it in, a decline closes the gate and the run goes on. At a bonus
/// area's exit the gem claim pays the area's gems three times for an ad (once without), the
/// ticket claim one ticket for an ad (none without); after either the top is put back on the road
/// where it entered the portal. Every screen shows its rewarded button at once and its
/// no-thanks button after "noThanksInterval" seconds. Each handler acts only while its own
/// screen is open, once, so a late or stray ad result changes nothing.
/// </summary>
public sealed class PortalClaim : Component
{
    /// <summary>Id of the delayed call that shows a screen's no-thanks button.</summary>
    public const string NoThanksIntervalId = "noThanksInterval";

    /// <summary>Levels an entry granted by an ad adds.</summary>
    public const int EntryLevels = 100;

    /// <summary>Factor of the area's gems paid by the rewarded gem claim.</summary>
    public const float RewardedGemFactor = 3f;

    /// <summary>Gem icons that fly on a rewarded gem claim.</summary>
    public const int FlyingGemCount = 15;

    /// <summary>Seconds from a claim to the top's return to the road.</summary>
    public const float ReturnDelay = 0.35f;

    public GameObject? GemUI;
    public GameObject? TicketUI;
    public GameObject? EnterUI;

    /// <summary>The area's gems on the gem claim screen.</summary>
    public UiText? CollectedGemText;

    public GameObject? GemClaimRWButton;
    public GameObject? GemNoThanksButton;
    public GameObject? TicketClaimRWButton;
    public GameObject? TicketNoThanksButton;
    public GameObject? EnterRwButton;
    public GameObject? EnterRWNothanks;

    /// <summary>Parent of the flying icons.</summary>
    public UiRect? CanvasT;

    /// <summary>Template of a flying gem icon (an element with a <see cref="UiRect"/>).</summary>
    public GameObject? GemTemplate;

    /// <summary>Template of the flying ticket icon; its copy starts where the template is placed.</summary>
    public GameObject? TicketTemplate;

    /// <summary>Where the ticket icon flies (the ticket counter).</summary>
    public UiRect? TicketMovePos;

    private static readonly Func<object, Vector2> GetScreen = static o => ((UiRect)o).ScreenPosition;
    private static readonly Action<object, Vector2> SetScreen = static (o, v) => ((UiRect)o).ScreenPosition = v;

    private DPManager? dp;
    private PortalScreen open;

    /// <summary>The portal screen open now.</summary>
    public PortalScreen Open => open;

    /// <summary>How the latest entry offer of this level ended.</summary>
    public PortalEntry LastEntry { get; private set; }

    private EX_GameManager? Gm => RunnerRefs.Controller(Runtime);

    private DPManager Dp => dp ??= Singleton<DPManager>.Instance ?? new DPManager();

    // ----- Entry offer ----------------------------------------------------------------------

    /// <summary>The entry offer (the top already waits at the gate).</summary>
    public void ActivatePortalEnterUI()
    {
        if (open != PortalScreen.None)
        {
            return;
        }

        LastEntry = PortalEntry.Offered;
        OpenScreen(PortalScreen.Enter, EnterUI, EnterRwButton, EnterRWNothanks);
    }

    /// <summary>The entry's video was watched: +100 levels, then the walk-in.</summary>
    public void PortalEnterComplete()
    {
        if (!Close(PortalScreen.Enter, EnterUI, EnterRwButton, EnterRWNothanks))
        {
            return;
        }

        LastEntry = PortalEntry.Entered;
        var top = Top();
        if (top == null)
        {
            return;
        }

        Release(top);
        Gm?.SetLevel(EntryLevels);
        top.EnterCurrentPortal();
    }

    /// <summary>The entry was declined (or its video did not come): the gate closes and the top goes on.</summary>
    public void PortalEnterNothanks()
    {
        if (!Close(PortalScreen.Enter, EnterUI, EnterRwButton, EnterRWNothanks))
        {
            return;
        }

        LastEntry = PortalEntry.Declined;
        var top = Top();
        if (top == null)
        {
            return;
        }

        Release(top);
        if (top.CurrentPortal != null && top.CurrentPortal.GetComponent<Collider>() is { } gate)
        {
            gate.Enabled = false;
        }
    }

    // ----- Gem claim ------------------------------------------------------------------------

    /// <summary>The gem claim at a gem area's exit: what the area gave, the top held still.</summary>
    public void ActivateGemClaimUI()
    {
        if (open != PortalScreen.None)
        {
            return;
        }

        if (CollectedGemText != null)
        {
            CollectedGemText.Text = EX_GameManager.ReturnMoneyText(Gm?.portalCollectedGemCount ?? 0f);
        }

        Hold();
        OpenScreen(PortalScreen.Gem, GemUI, GemClaimRWButton, GemNoThanksButton);
    }

    /// <summary>The gem claim's video was watched: three times the area's gems, with the gem icons.</summary>
    public void GemClaimBtnComplete() => ClaimGems(RewardedGemFactor);

    /// <summary>The plain gem claim: the area's gems once.</summary>
    public void GemNoThanksBtn() => ClaimGems(1f);

    // ----- Ticket claim ---------------------------------------------------------------------

    /// <summary>The ticket claim at a ticket area's exit, with the ticket counter.</summary>
    public void ActivateTicketClaimUI()
    {
        if (open != PortalScreen.None)
        {
            return;
        }

        Show(Gm?.ticketTextParent);
        Hold();
        OpenScreen(PortalScreen.Ticket, TicketUI, TicketClaimRWButton, TicketNoThanksButton);
    }

    /// <summary>The ticket claim's video was watched: one ticket flies to the counter.</summary>
    public void TicketClaimBtnComplete()
    {
        if (!BeginReturn(PortalScreen.Ticket, TicketUI, TicketClaimRWButton, TicketNoThanksButton, 1f))
        {
            return;
        }

        FlyTicket();
    }

    /// <summary>The ticket claim was declined: no ticket, the counter goes.</summary>
    public void TicketNoThanksBtn()
    {
        if (!BeginReturn(PortalScreen.Ticket, TicketUI, TicketClaimRWButton, TicketNoThanksButton, 1f))
        {
            return;
        }

        Hide(Gm?.ticketTextParent);
    }

    // ----- Inside ---------------------------------------------------------------------------

    private void ClaimGems(float factor)
    {
        if (!BeginReturn(PortalScreen.Gem, GemUI, GemClaimRWButton, GemNoThanksButton, factor))
        {
            return;
        }

        if (factor > 1f)
        {
            for (var i = 0; i < FlyingGemCount; i++)
            {
                Runtime.Timers.After((float)Runtime.Random.NextDouble() * 0.15f, static o => ((PortalClaim)o).SpawnGem(), this, owner: this);
            }
        }
    }

    private void OpenScreen(PortalScreen screen, GameObject? panel, GameObject? rewarded, GameObject? decline)
    {
        open = screen;
        Show(panel);
        Show(rewarded);
        Hide(decline);
        SetInteractable(rewarded, true);
        SetInteractable(decline, true);
        var seconds = new TuningReader(Runtime.Store, Dp).NoThanksInterval;
        Runtime.Timers.After(seconds, static o => ((PortalClaim)o).ShowDecline(), this, NoThanksIntervalId, owner: this);
    }

    private void ShowDecline()
    {
        var decline = open switch
        {
            PortalScreen.Enter => EnterRWNothanks,
            PortalScreen.Gem => GemNoThanksButton,
            PortalScreen.Ticket => TicketNoThanksButton,
            _ => null,
        };
        Show(decline);
    }

    // Closes the entry offer when it is the open screen; false (nothing done) otherwise.
    private bool Close(PortalScreen screen, GameObject? panel, GameObject? rewarded, GameObject? decline)
    {
        if (open != screen)
        {
            return false;
        }

        open = PortalScreen.None;
        Runtime.Timers.Cancel(NoThanksIntervalId);
        Hide(rewarded);
        Hide(decline);
        Hide(panel);
        return true;
    }

    // A claim answered: the buttons lock, the camera holds, and 0.35 s later the top goes back with its gems.
    private bool BeginReturn(PortalScreen screen, GameObject? panel, GameObject? rewarded, GameObject? decline, float factor)
    {
        if (open != screen)
        {
            return false;
        }

        open = PortalScreen.Returning;
        Runtime.Timers.Cancel(NoThanksIntervalId);
        SetInteractable(rewarded, false);
        SetInteractable(decline, false);
        SetCameraFollow(false);
        var credit = factor * (Gm?.portalCollectedGemCount ?? 0f);
        var back = new Return(this, panel, credit);
        Runtime.Timers.After(ReturnDelay, back.Run, owner: this);
        return true;
    }

    private void ReturnToRoad(GameObject? panel, float credit)
    {
        Hide(panel);
        open = PortalScreen.None;
        var gm = Gm;
        var top = Top();
        if (gm == null || top == null)
        {
            return;
        }

        top.inPortalArea = false;
        gm.CollectGem(credit, false, top.Transform.Position);
        top.Transform.Position = gm.PlatformEnterPos;
        var cam = Camera.MainOf(Runtime);
        if (cam != null && cam.Transform.Parent is { } rig)
        {
            rig.Position = gm.PlatformEnterPos;
        }

        top.OnSpline = false;
        SetCameraFollow(true);
        var particles = new ParticlesBack(top);
        Runtime.Timers.After(0.05f, particles.Run, owner: this);
        var look = RenderSettings.For(Runtime);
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

    private void Hold()
    {
        var top = Top();
        if (top?.playerRb != null)
        {
            top.playerRb.IsKinematic = true;
        }
    }

    private static void Release(PlayerB top)
    {
        top.OnSpline = false;
        if (top.playerRb != null)
        {
            top.playerRb.IsKinematic = false;
        }
    }

    private void SetCameraFollow(bool on)
    {
        var cam = Camera.MainOf(Runtime);
        var rig = cam != null ? cam.Transform.Parent : null;
        var follow = rig != null ? rig.GetComponent<CameraFollow>() : null;
        if (follow != null)
        {
            follow.Enabled = on;
        }
    }

    // One gem icon: from near the middle of the screen to the top, then the gem counter punches.
    private void SpawnGem()
    {
        if (GemTemplate == null || CanvasT == null)
        {
            return;
        }

        var icon = GameObject.Instantiate(GemTemplate, CanvasT.Transform);
        icon.SetActive(true);
        var rect = UiRect.Of(icon);
        var w = (float)Runtime.Input.ScreenWidth;
        var h = (float)Runtime.Input.ScreenHeight;
        var r = Runtime.Random;
        var r1 = (((float)r.NextDouble() * 2f) - 1f) * 0.3f * w;
        var r2 = (((float)r.NextDouble() * 2f) - 1f) * 0.2f * h;
        rect.SetScreenPosition(new Vector2((0.5f * w) + r1, (0.5f * h) + r2));
        var target = rect.ScreenPosition;
        var cam = Camera.MainOf(Runtime);
        var top = Top();
        if (cam != null && top != null)
        {
            var p = cam.WorldToScreenPoint(top.Transform.Position);
            target = new Vector2(p.X, p.Y);
        }

        var t = icon.Transform;
        t.ScaleBy(0.2f, 0.25f);
        var flight = new Flight(this, icon, false);
        Runtime.Animations.To(rect, GetScreen, SetScreen, target, 0.5f).SetDelay(0.25f).OnComplete(flight.Arrive);
        t.ScaleTo(0.01f, 0.25f).SetDelay(0.5f);
    }

    // The ticket icon: from where its template stands to the ticket counter, which then counts it.
    private void FlyTicket()
    {
        if (TicketTemplate == null || CanvasT == null)
        {
            CountTicket();
            return;
        }

        var icon = GameObject.Instantiate(TicketTemplate, CanvasT.Transform);
        icon.SetActive(true);
        var rect = UiRect.Of(icon);
        var target = TicketMovePos != null ? TicketMovePos.ScreenPosition : rect.ScreenPosition;
        var t = icon.Transform;
        t.ScaleBy(0.2f, 0.25f);
        var flight = new Flight(this, icon, true);
        Runtime.Animations.To(rect, GetScreen, SetScreen, target, 0.5f).SetDelay(0.25f).OnComplete(flight.Arrive);
        t.ScaleTo(0.01f, 0.25f).SetDelay(0.5f);
    }

    private void CountTicket()
    {
        var gm = Gm;
        if (gm == null)
        {
            return;
        }

        gm.ticketCount++;
        gm.SetTicket();
        var counter = gm.ticketTextParent;
        Runtime.Timers.After(1f, () => Hide(counter), owner: this);
    }

    private void PunchGemCounter()
    {
        var counter = Gm?.gemTextParent;
        if (counter == null)
        {
            return;
        }

        var t = counter.Transform;
        t.CompleteAnimations();
        t.ScaleBy(0.1f, 0.15f).SetLoops(2, LoopType.Yoyo);
    }

    private static void SetInteractable(GameObject? go, bool on)
    {
        var button = go == null ? null : go.GetComponent<UiButton>();
        if (button != null)
        {
            button.Interactable = on;
        }
    }

    private PlayerB? Top()
    {
        var player = Gm?.player;
        return player != null ? player.GetComponent<PlayerB>() : null;
    }

    private sealed class Return(PortalClaim owner, GameObject? panel, float credit)
    {
        public void Run() => owner.ReturnToRoad(panel, credit);
    }

    private sealed class ParticlesBack(PlayerB top)
    {
        public void Run()
        {
            if (top != null)
            {
                top.canCheckParticles = true;
            }
        }
    }

    private sealed class Flight(PortalClaim owner, GameObject icon, bool ticket)
    {
        public void Arrive()
        {
            if (ticket)
            {
                owner.CountTicket();
            }
            else
            {
                owner.PunchGemCounter();
            }

            if (icon != null)
            {
                GameObject.Destroy(icon);
            }
        }
    }
}

/// <summary>Which portal screen is open.</summary>
public enum PortalScreen
{
    None,
    Enter,
    Gem,
    Ticket,

    /// <summary>A claim was answered; the top goes back to the road in a moment.</summary>
    Returning,
}

/// <summary>How a level's portal entry offer went, for the run report.</summary>
public enum PortalEntry
{
    /// <summary>No entry offer this level.</summary>
    None,

    /// <summary>The offer is open.</summary>
    Offered,

    /// <summary>Entered for an ad.</summary>
    Entered,

    /// <summary>Declined: the gate closed.</summary>
    Declined,
}
