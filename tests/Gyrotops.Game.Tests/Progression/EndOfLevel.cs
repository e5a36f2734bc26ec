using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Tests.Harness;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Progression;

/// <summary>
/// The real game launched through the start-up scene on a chosen level (0-based), with the
/// scripted ad layer, a run under way and handles on the end-of-level screens; <see cref="Win"/>
/// ends the run as the finish does.
/// </summary>
internal sealed class EndOfLevel : GameHarness
{
    public EndOfLevel(int level, Action<ISettingsStore>? setUp = null, int seed = 7)
        : base(Prepared(level, setUp), seed, 1f / 50f)
    {
        LaunchFromStartup();
        TapToStart();
        Step(3);
        Assert.True(Gm.LevelStarted, "the run should be under way");
    }

    public GlobalSkillsManager Skills => Gm.GlobalSkillsManagerSc!;

    public FinishClaim Claim => Gm.finClaim!;

    public bool ClaimShown => Claim.ClaimUI!.ActiveInHierarchy;

    /// <summary>The finish is over: the end-of-level sequence starts half a second later.</summary>
    public void Win(float collected = 50f)
    {
        Gm.collectedGemCount = collected;
        Gm.CallWin(0.5f, 1.5f);
        Seconds(0.6f);
    }

    /// <summary>Presses a shown button and ends the video it asked for with <paramref name="result"/>.</summary>
    public void Watch(GameObject button, RewardedResult result)
    {
        Press(button);
        Assert.True(Ads.Complete(result), button.Name + " should have asked for a video");
    }

    /// <summary>Every global skill full but those given, which hold the stars given.</summary>
    public static Action<ISettingsStore> Stars(params (int Id, int Stars)[] open) => store =>
    {
        for (var i = 0; i < 6; i++)
        {
            store.SetInt(SettingsKeys.GlobalSkillStars(i), 3);
        }

        foreach (var (id, stars) in open)
        {
            store.SetInt(SettingsKeys.GlobalSkillStars(id), stars);
        }
    };

    private static MemorySettingsStore Prepared(int level, Action<ISettingsStore>? setUp)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, level);
        store.SetInt(SettingsKeys.LevelOfferFirstLevel, 1000); // no level offer holding the start
        store.SetInt(SettingsKeys.GodModeFirstLevel, 1000);
        setUp?.Invoke(store);
        return store;
    }
}
