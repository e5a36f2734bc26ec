using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Tests.Harness;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Progression;

/// <summary>
/// The real game launched through the start-up scene on a level with a bonus portal, with the
/// scripted ad layer; the top is brought to the portal's gate or its area's exit through the
/// player's own contact handler.
/// </summary>
internal sealed class PortalRun : GameHarness
{
    // 0-based level numbers whose shipped level has a gem / a ticket portal.
    public const int GemPortalLevel = 6;
    public const int TicketPortalLevel = 11;

    public PortalRun(int level = GemPortalLevel, int? noThanksInterval = null)
        : base(Prepared(level, noThanksInterval), seed: 3, 1f / 50f)
    {
        LaunchFromStartup();
        TapToStart();
        Step(5);
        Assert.True(Gm.LevelStarted, "the run should be under way");
    }

    public PortalClaim Claim => Gm.PortalClaimSc!;

    public PortalGate Gate => Runtime.FindObjectOfType<PortalGate>()!;

    /// <summary>The top touches the portal's gate, with its level set <paramref name="below"/> under the portal's.</summary>
    public void TouchGate(int below)
    {
        var gate = Gate;
        Gm.playerLevel = (int)gate.PortalLevel - below;
        Player.OnContact(gate.GetComponent<Collider>()!);
        Step();
    }

    /// <summary>The top reaches its area's exit having gathered <paramref name="gems"/> there.</summary>
    public void ReachExit(float gems, bool gemClaim, Vector3 enteredAt)
    {
        var pb = Player;
        Gm.PlatformEnterPos = enteredAt;
        pb.inPortalArea = true;
        Gm.portalCollectedGemCount = gems;
        var exit = new GameObject("PortalExit") { Tag = CourseTags.PortalExit };
        exit.Transform.Position = pb.Transform.Position;
        exit.AddComponent(new PortalEnd { gemClaim = gemClaim, TicketClaim = !gemClaim });
        pb.OnContact((Collider)exit.AddComponent(new BoxCollider { Size = new Vector3(8f, 4f, 0.6f), IsTrigger = true }));
        Step();
    }

    /// <summary>Presses a shown button and ends the video it asks for with <paramref name="result"/>.</summary>
    public void Watch(GameObject button, RewardedResult result)
    {
        Press(button);
        Assert.True(Ads.Complete(result), "the button should have asked for a video");
        Step();
    }

    private static MemorySettingsStore Prepared(int level, int? noThanks)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, level);
        store.SetInt(SettingsKeys.LevelOfferFirstLevel, 1000); // no level offer holding the start
        if (noThanks is { } n)
        {
            store.SetInt(SettingsKeys.NoThanksInterval, n);
        }

        return store;
    }
}

public sealed class PortalClaimTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(-30, false)]
    [InlineData(1, true)]
    public void The_entry_offer_shows_only_for_a_portal_above_the_tops_level(int below, bool offered)
    {
        using var run = new PortalRun();
        run.TouchGate(below);
        Assert.Equal(offered, run.Claim.EnterUI!.ActiveInHierarchy);
        Assert.Equal(offered, run.Claim.EnterRwButton!.ActiveInHierarchy);
        Assert.Equal(offered ? PortalScreen.Enter : PortalScreen.None, run.Claim.Open);
        if (offered)
        {
            Assert.True(run.Player.OnSpline, "the top waits at the gate");
            run.Seconds(3f);
            Assert.False(run.Player.inPortalArea);
            Assert.True(run.Claim.EnterUI.ActiveInHierarchy, "the offer waits for an answer");
        }
        else
        {
            run.Seconds(1f);
            Assert.True(run.Player.inPortalArea, "a strong enough top walks in freely");
        }
    }

    [Fact]
    public void A_granted_entry_adds_100_levels_before_the_walk_in()
    {
        using var run = new PortalRun();
        run.TouchGate(below: 40);
        var level = run.Gm.playerLevel;
        run.Watch(run.Claim.EnterRwButton!, RewardedResult.Finished);

        Assert.Equal(level + 100, run.Gm.playerLevel);
        Assert.False(run.Player.inPortalArea, "the levels come first, the walk-in after");
        Assert.False(run.Claim.EnterUI!.ActiveInHierarchy);
        Assert.Equal(PortalEntry.Entered, run.Claim.LastEntry);
        run.Seconds(0.5f);
        Assert.True(run.Player.inPortalArea);
        Assert.NotNull(run.Gate.PlatformStartPos);
        Assert.True(Vector3.Distance(run.Gate.PlatformStartPos!.Position, run.Player.Transform.Position) < 4f);
    }

    [Theory]
    [InlineData("no thanks")]
    [InlineData("failed video")]
    [InlineData("skipped video")]
    public void A_declined_entry_closes_the_gate_and_the_run_goes_on(string how)
    {
        using var run = new PortalRun();
        run.TouchGate(below: 40);
        var level = run.Gm.playerLevel;
        var gate = run.Gate.GetComponent<Collider>()!;
        if (how == "no thanks")
        {
            run.Seconds(2.1f);
            run.Press(run.Claim.EnterRWNothanks!);
        }
        else
        {
            run.Watch(run.Claim.EnterRwButton!, how == "failed video" ? RewardedResult.Failed : RewardedResult.Skipped);
        }

        Assert.False(run.Claim.EnterUI!.ActiveInHierarchy);
        Assert.Equal(level, run.Gm.playerLevel);
        Assert.False(gate.Enabled, "the gate lets the top pass by");
        Assert.False(run.Player.OnSpline);
        Assert.False(run.Player.playerRb!.IsKinematic);
        Assert.Equal(PortalEntry.Declined, run.Claim.LastEntry);
        var z = run.Player.Transform.Position.Z;
        run.Seconds(1f);
        Assert.False(run.Player.inPortalArea);
        Assert.True(run.Player.Transform.Position.Z > z + 3f, "the top runs on");
    }

    [Theory]
    [InlineData(true, 120f, 15)]
    [InlineData(false, 40f, 0)]
    public void Forty_area_gems_pay_120_with_the_video_and_40_without(bool watch, float paid, int icons)
    {
        using var run = new PortalRun();
        var enteredAt = run.Player.Transform.Position + new Vector3(0f, 0f, 6f);
        var fog = RenderSettings.For(run.Runtime).FogColor;
        run.Gm.CurrentFogColor = fog;
        RenderSettings.For(run.Runtime).FogColor = Color.Red;
        run.ReachExit(40f, gemClaim: true, enteredAt);

        Assert.True(run.Claim.GemUI!.ActiveInHierarchy);
        Assert.Equal("40", run.Claim.CollectedGemText!.Text);
        Assert.True(run.Player.playerRb!.IsKinematic, "the top holds still on the claim");
        var before = run.Gm.collectedGemCount;
        if (watch)
        {
            run.Watch(run.Claim.GemClaimRWButton!, RewardedResult.Finished);
        }
        else
        {
            run.Seconds(2.1f);
            run.Press(run.Claim.GemNoThanksButton!);
        }

        Assert.Equal(before, run.Gm.collectedGemCount);
        run.Seconds(0.25f);
        Assert.True(run.Claim.GemUI.ActiveInHierarchy, "the screen stays a moment");
        Assert.Equal(icons, run.Claim.CanvasT!.Transform.ChildCount - 2);
        run.WaitUntil("the top is back on the road", () => !run.Claim.GemUI.ActiveInHierarchy, 0.2f);
        Assert.Equal(before + paid, run.Gm.collectedGemCount, 3);
        Assert.False(run.Player.inPortalArea);
        Assert.Equal(fog, RenderSettings.For(run.Runtime).FogColor);
        Assert.False(run.Player.playerRb.IsKinematic);
        Assert.True(Vector3.Distance(enteredAt, run.Player.Transform.Position) < 2f, "back where it entered");
        run.Seconds(1.5f);
        Assert.Equal(2, run.Claim.CanvasT.Transform.ChildCount);
    }

    [Fact]
    public void A_failed_gem_video_pays_the_plain_amount()
    {
        using var run = new PortalRun();
        run.ReachExit(40f, gemClaim: true, run.Player.Transform.Position);
        var before = run.Gm.collectedGemCount;
        run.Watch(run.Claim.GemClaimRWButton!, RewardedResult.Failed);
        run.Seconds(0.5f);
        Assert.Equal(before + 40f, run.Gm.collectedGemCount, 3);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_ticket_claim_gives_one_ticket_for_the_video_and_none_without(bool watch, int tickets)
    {
        using var run = new PortalRun(PortalRun.TicketPortalLevel);
        var held = run.Gm.ticketCount;
        run.ReachExit(7f, gemClaim: false, run.Player.Transform.Position);
        Assert.True(run.Claim.TicketUI!.ActiveInHierarchy);
        Assert.True(run.Gm.ticketTextParent!.ActiveInHierarchy, "the ticket counter shows with the claim");
        var before = run.Gm.collectedGemCount;
        if (watch)
        {
            run.Watch(run.Claim.TicketClaimRWButton!, RewardedResult.Finished);
        }
        else
        {
            run.Seconds(2.1f);
            run.Press(run.Claim.TicketNoThanksButton!);
            Assert.False(run.Gm.ticketTextParent.ActiveInHierarchy);
        }

        run.WaitUntil("the top is back on the road", () => !run.Claim.TicketUI.ActiveInHierarchy, 0.5f);
        Assert.Equal(before + 7f, run.Gm.collectedGemCount, 3);
        run.Seconds(1f);
        Assert.Equal(held + tickets, run.Gm.ticketCount);
        Assert.Equal(held + tickets, run.Store.GetInt(SettingsKeys.TicketCount, 0));
        run.Seconds(1f);
        Assert.False(run.Gm.ticketTextParent.ActiveInHierarchy, "the counter goes again");
    }

    public static TheoryData<string, int> Screens => new()
    {
        { "enter", 2 },
        { "gems", 2 },
        { "tickets", 2 },
        { "enter", 5 },
        { "gems", 0 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_thanks_never_shows_before_the_interval(string screen, int interval)
    {
        using var run = new PortalRun(screen == "tickets" ? PortalRun.TicketPortalLevel : PortalRun.GemPortalLevel, interval);
        GameObject decline;
        switch (screen)
        {
            case "enter":
                run.TouchGate(below: 10);
                decline = run.Claim.EnterRWNothanks!;
                break;
            case "gems":
                run.ReachExit(5f, gemClaim: true, run.Player.Transform.Position);
                decline = run.Claim.GemNoThanksButton!;
                break;
            default:
                run.ReachExit(5f, gemClaim: false, run.Player.Transform.Position);
                decline = run.Claim.TicketNoThanksButton!;
                break;
        }

        // The screen opened one frame ago.
        var shownAt = -1f;
        for (var t = 0f; t < interval + 0.5f; t += run.Host.FrameSeconds)
        {
            if (decline.ActiveInHierarchy)
            {
                shownAt = t + run.Host.FrameSeconds;
                break;
            }

            run.Step();
        }

        Assert.True(shownAt >= interval, $"shown after {shownAt} s");
        Assert.True(shownAt < interval + 0.1f, $"shown after {shownAt} s");
    }

    [Fact]
    public void A_result_with_no_portal_screen_open_changes_nothing()
    {
        using var run = new PortalRun();
        run.Player.OnSpline = true; // held, so the road's gems stay where they are
        run.Player.playerRb!.IsKinematic = true;
        var gems = run.Gm.collectedGemCount;
        var level = run.Gm.playerLevel;
        var tickets = run.Gm.ticketCount;
        run.Gm.portalCollectedGemCount = 40f;
        run.Ads.AutoResult = RewardedResult.Finished;
        run.Ui.PortalGemClaimRWButton();
        run.Ui.PortalEnterRWButton();
        run.Ui.PortalTicketClaimRWButton();
        run.Ui.PortalEnterRWNothanksButton();
        run.Seconds(1f);
        Assert.Equal(gems, run.Gm.collectedGemCount);
        Assert.Equal(level, run.Gm.playerLevel);
        Assert.Equal(tickets, run.Gm.ticketCount);
        Assert.Equal(PortalScreen.None, run.Claim.Open);
    }
}
