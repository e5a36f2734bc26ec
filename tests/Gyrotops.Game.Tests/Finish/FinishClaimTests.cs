using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Core;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.FinishTests;

/// <summary>The end-of-level claim in the real game scene, driven as the finish ends a run.</summary>
public sealed class FinishClaimTests
{
    // 37 gems × income 1.3 × level multiplier 1.2: a float total with no whole-number cut.
    private const float Collected = 37f;
    private const float Income = 1.3f;
    private const float LevelMultiplier = 1.2f;
    private const float StartGems = 500f;
    private static readonly float Total = Collected * Income * LevelMultiplier;

    private static FinishScene Scene(Action<Engine.Storage.ISettingsStore>? setUp = null) => new(0, s =>
    {
        s.SetFloat(SettingsKeys.GemCount, StartGems);
        setUp?.Invoke(s);
    });

    [Fact]
    public void The_win_books_the_level_and_hangs_the_top_from_the_pivot_over_the_ring()
    {
        using var g = Scene();
        var player = g.Gm.player!;

        g.WinRun(Collected, Income, LevelMultiplier);

        Assert.Equal(STATE.Win, g.Gm.state);
        Assert.Equal(1, g.Store.GetInt(SettingsKeys.Level));
        Assert.Equal(Total, g.Claim.TotalGemCount);
        Assert.Equal(EX_GameManager.ReturnMoneyText(Total), g.Claim.NoThanksGemText!.Text);
        Assert.Same(g.Pivot, player.Transform.Parent);
        Assert.Equal(new Vector3(0f, -11.3f, 0f), player.Transform.LocalPosition);
        Assert.Same(player, g.Claim.Gyrotop);
        Assert.False(player.GetComponent<PlayerB>()!.Enabled);
        Assert.False(player.GetComponent<Skills>()!.Enabled);
        Assert.True(g.Finish.ClaimArena!.ActiveInHierarchy);
        Assert.True(g.Claim.ClaimButton!.ActiveInHierarchy);
        Assert.False(g.Claim.NothanksButton!.ActiveSelf);

        // The spin frame turns 35° a frame while the top hangs.
        var spin = player.GetComponent<PlayerB>()!.SpinTransform!;
        var before = spin.LocalRotation;
        g.Host.Step();
        var turned = MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, spin.LocalRotation)), 0f, 1f)) * 2f * Mathx.Rad2Deg;
        Assert.Equal(35f, turned, 1);
    }

    [Theory]
    [InlineData(null, 2f)]
    [InlineData(4, 4f)]
    [InlineData(0, 0f)]
    public void The_no_thanks_button_shows_after_the_no_thanks_interval(int? stored, float seconds)
    {
        using var g = Scene(s =>
        {
            if (stored is { } v)
            {
                s.SetInt(SettingsKeys.NoThanksInterval, v);
            }
        });
        g.WinRun(Collected, Income, LevelMultiplier);
        var shownAt = g.Host.Frames;

        Assert.True(g.Host.StepUntil(() => g.Claim.NothanksButton!.ActiveSelf, 600));
        var waited = (g.Host.Frames - shownAt) / 60f;
        Assert.InRange(waited, seconds - 0.6f, seconds + 0.05f);
        Assert.False(g.Runtime.Timers.IsPending(FinishClaim.NoThanksIntervalId));
    }

    [Fact]
    public void A_ray_that_misses_the_ring_shows_and_pays_one_and_a_half()
    {
        using var g = Scene();
        g.WinRun(Collected, Income, LevelMultiplier);

        // Straight down the top hangs over the ring's hub, where there is no segment.
        g.HoldPivot(0f, 0f);
        Assert.Equal(FinishClaim.MissMultiplier, g.Claim.FindClaimMultiplier());
        Assert.Equal(EX_GameManager.ReturnMoneyText(Total * 1.5f), g.Claim.RewardedGemText!.Text);

        g.Claim.ClaimBtnComplete();
        g.Host.StepSeconds(2.05f);
        Assert.Equal(StartGems + (Total * 1.5f), g.Store.GetFloat(SettingsKeys.GemCount));
    }

    [Fact]
    public void The_segment_under_the_top_lights_up_from_the_first_one_and_the_one_before_goes_back()
    {
        using var g = Scene();
        g.WinRun(Collected, Income, LevelMultiplier);

        var ring = new List<ClaimArenaParts>();
        g.Finish.ClaimArena!.GetComponentsInChildren(ring);
        var built = ring[0].Transform.GetChild(0).LocalScale;

        // The first segment the ray finds is the one a claim pays: it lights up at once.
        g.HoldPivot(16f, 0f);
        var first = g.SegmentUnderTop();
        Assert.Same(first.GameObject, g.Claim.currentPart);
        Assert.True(first.Highlighted);
        Assert.Same(first.SelectedColor[0], first.GetComponentInChildren<MeshRenderer>()!.Material);
        Assert.Single(ring, p => p.Highlighted);

        var seen = new List<ClaimArenaParts> { first };
        foreach (var yaw in new[] { 45f, 90f })
        {
            g.HoldPivot(16f, yaw);
            var now = g.SegmentUnderTop();
            var before = seen[^1];
            Assert.NotSame(before, now);
            Assert.Same(now.GameObject, g.Claim.currentPart);
            Assert.True(now.Highlighted);
            Assert.Same(now.SelectedColor[0], now.GetComponentInChildren<MeshRenderer>()!.Material);
            Assert.False(before.Highlighted);
            Assert.Same(before.DefaultMat[0], before.GetComponentInChildren<MeshRenderer>()!.Material);
            Assert.Equal(now.Multiplier, g.Claim.FindClaimMultiplier());
            seen.Add(now);
        }

        // The popped segment grows to 1.3 of its built size; the one left behind settles back.
        var popped = seen[^1].Transform.GetChild(0);
        var settled = seen[^2].Transform.GetChild(0);
        g.Host.StepSeconds(0.3f);
        Assert.Equal(built.X * 1.3f, popped.LocalScale.X, 3);
        Assert.Equal(built, settled.LocalScale);
    }

    [Fact]
    public void The_no_thanks_claim_pays_exactly_the_total_and_reaches_the_next_level_two_seconds_after_the_press()
    {
        using var g = Scene();
        g.WinRun(Collected, Income, LevelMultiplier);
        var loads = g.Runtime.Scenes.LoadCount;
        g.Host.StepSeconds(2.1f);
        var counter = g.Gm.gemTextParent!.Transform;

        g.Click(g.Claim.NothanksButton!);
        var pressed = g.Host.Frames - 1;
        Assert.True(g.Claim.Claimed);
        Assert.False(g.Claim.MoveGyrotop);

        // Fifteen gem icons appear near the middle of the screen within 0.15 s and reach the counter.
        g.Host.StepSeconds(0.2f);
        var icons = g.Claim.CanvasT!.Transform.Children;
        Assert.Equal(FinishClaim.FlyingGemCount, icons.Count);
        Assert.All(icons, i =>
        {
            var p = Engine.Ui.UiRect.Of(i.GameObject).ScreenPosition;
            Assert.InRange(p.X, 0.2f * 540f - 1f, 0.8f * 540f + 1f);
            Assert.InRange(p.Y, 0.2f * 960f - 1f, 0.8f * 960f + 1f);
        });
        Assert.True(g.Host.StepUntil(() => counter.IsAnimating(), 120));
        Assert.True(g.Host.StepUntil(() => g.Claim.CanvasT!.Transform.ChildCount == 0, 120));

        Assert.True(g.Host.StepUntil(() => g.Runtime.Scenes.LoadCount > loads, 240));
        var reachedAfter = (g.Host.Frames - pressed) / 60f;
        Assert.InRange(reachedAfter, 1.98f, 2.05f);
        Assert.Equal(StartGems + Total, g.Store.GetFloat(SettingsKeys.GemCount));
        Assert.Equal(1, g.Store.GetInt(SettingsKeys.Level));
    }

    [Fact]
    public void The_claims_flying_icons_and_their_flights_are_made_with_the_level()
    {
        // A first claim in a scene of its own runs whatever the process makes once on first use
        // (text formatting, lazily built tables), which would land in whichever test gets there
        // first. Of the two claims measured after it the smaller counts: a few KB once landed in
        // one of them on a busy machine, while records made per icon would show in both.
        ClaimAndLand();
        var bytes = Math.Min(ClaimAndLand(), ClaimAndLand());

        // A flight record and its arrival delegate made per icon would cost 15 × 88 bytes here on
        // their own; what is left is the canvas's child list growing as the icons come in and the
        // counter's text.
        Assert.InRange(bytes, 0, FinishClaim.FlyingGemCount * 88 - 1);
    }

    // From the no-thanks press to the last icon landing: fifteen icons taken, flown and given back,
    // their flights and tweens ready-made. Returns the bytes this thread allocated meanwhile.
    private static long ClaimAndLand()
    {
        using var g = Scene();
        g.WinRun(Collected, Income, LevelMultiplier);
        g.Host.StepSeconds(2.1f);
        g.Click(g.Claim.NothanksButton!);
        var canvas = g.Claim.CanvasT!.Transform;
        Func<bool> allOut = () => canvas.ChildCount == FinishClaim.FlyingGemCount;
        Func<bool> allIn = () => canvas.ChildCount == 0;

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(g.Host.StepUntil(allOut, 30));
        Assert.True(g.Host.StepUntil(allIn, 120));
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rewarded_claim_freezes_the_needle_and_pays_the_segment_when_granted_or_the_total_when_not(bool granted)
    {
        using var g = Scene();
        var asked = 0;
        g.WinRun(Collected, Income, LevelMultiplier);
        g.Claim.RewardedRequested = () => asked++;

        g.Pivot.LocalEulerAngles = new Vector3(16f, 100f, 0f);
        g.Host.Step();
        g.Click(g.Claim.ClaimButton!);
        Assert.Equal(1, asked);
        Assert.False(g.Claim.MoveGyrotop);
        var segment = g.SegmentUnderTop();
        var factor = g.Claim.FindClaimMultiplier();
        Assert.Equal(segment.Multiplier, factor);
        var frozen = g.Pivot.LocalEulerAngles;

        // The video takes a while: the needle stays where it was.
        g.Host.StepSeconds(1f);
        Assert.Equal(frozen, g.Pivot.LocalEulerAngles);
        var loads = g.Runtime.Scenes.LoadCount;
        if (granted)
        {
            g.Claim.FinishMultiplierRWComplete();
        }
        else
        {
            g.Claim.FinishMultiplierRWFailed();
        }

        var answered = g.Host.Frames;

        // A failed video says so and the counter turns to what is really paid: the plain total.
        g.Host.Step();
        Assert.Equal(!granted, g.Gm.NoAdsLoadedText!.ActiveSelf);
        var paid = granted ? Total * factor : Total;
        Assert.Equal(EX_GameManager.ReturnMoneyText(paid), g.Claim.RewardedGemText!.Text);

        // A late second answer changes nothing.
        g.Claim.FinishMultiplierRWFailed();
        Assert.True(g.Host.StepUntil(() => g.Runtime.Scenes.LoadCount > loads, 240));
        Assert.InRange((g.Host.Frames - answered) / 60f, 1.98f, 2.05f);
        Assert.Equal(StartGems + (granted ? Total * factor : Total), g.Store.GetFloat(SettingsKeys.GemCount));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_needle_swings_sixteen_degrees_either_way_or_circles_at_fifteen(int variant)
    {
        using var g = Scene(s => s.SetInt(SettingsKeys.FinishClaimAB, variant));
        g.WinRun(Collected, Income, LevelMultiplier);
        var tilts = new List<float>();
        var yaw = g.Pivot.LocalEulerAngles.Y;
        var turned = 0f;
        for (var i = 0; i < 60 * 8; i++)
        {
            g.Host.Step();
            var e = g.Pivot.LocalEulerAngles;
            tilts.Add(EX_GameManager.AngleConvert(e.X));
            turned += EX_GameManager.AngleConvert(Mathx.WrapAngle(e.Y - yaw));
            yaw = e.Y;
        }

        Assert.Equal(0f, EX_GameManager.AngleConvert(g.Pivot.LocalEulerAngles.Z), 2);
        if (variant == 0)
        {
            Assert.InRange(tilts.Max(), 15.5f, 16.5f);
            Assert.InRange(tilts.Min(), -16.5f, -15.5f);
        }
        else
        {
            Assert.All(tilts.Skip(60 * 2), t => Assert.Equal(15f, t, 1));
        }

        // About 100° a second about the vertical axis.
        Assert.InRange(turned, 780f, 805f);
    }
}
