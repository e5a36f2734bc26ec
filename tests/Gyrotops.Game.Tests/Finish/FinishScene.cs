using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Tests.Harness;
using Gyrotops.Game.Tuning;
using FinishStrip = Gyrotops.Game.Pieces.Finish;

namespace Gyrotops.Game.Tests.FinishTests;

/// <summary>The real game scene, loaded straight on a chosen level, with handles on the finish and the claim.</summary>
internal sealed class FinishScene : GameHarness
{
    public FinishScene(int level = 0, Action<ISettingsStore>? setUp = null)
        : base(Prepared(level, setUp), seed: 11, ports: HarnessPorts.NoAds) => LoadGameScene(frames: 2);

    public FinishStrip Finish => Gm.levelFinish!;

    public FinishClaim Claim => Gm.finClaim!;

    public Transform Pivot => Finish.GyrotopRotate!;

    /// <summary>The run ends as the finish would end it: the gems of the run, then the win with its multiplier.</summary>
    public void WinRun(float collected, float income, float levelMultiplier)
    {
        Gm.collectedGemCount = collected;
        Gm.incomeMultiplier = income;
        Gm.CallWin(0.5f, levelMultiplier);
        Host.StepSeconds(0.55f);
        Assert.True(Claim.ClaimUI!.ActiveInHierarchy, "the claim screen should be up");
    }

    /// <summary>Freezes the needle with the pivot at (tilt, yaw) and lets the ray look once.</summary>
    public void HoldPivot(float tilt, float yaw)
    {
        Claim.StopGyrotop();
        Pivot.LocalEulerAngles = new Vector3(tilt, yaw, 0f);
        Host.Step();
    }

    /// <summary>The segment whose centre is nearest to the top, seen from above.</summary>
    public ClaimArenaParts SegmentUnderTop()
    {
        var parts = new List<ClaimArenaParts>();
        Finish.ClaimArena!.GetComponentsInChildren(parts);
        var top = Claim.Gyrotop!.Transform.Position;
        return parts.MinBy(p => Vector2.Distance(new Vector2(p.Transform.Position.X, p.Transform.Position.Z), new Vector2(top.X, top.Z)))!;
    }

    private static MemorySettingsStore Prepared(int level, Action<ISettingsStore>? setUp)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, level);
        setUp?.Invoke(store);
        return store;
    }
}
