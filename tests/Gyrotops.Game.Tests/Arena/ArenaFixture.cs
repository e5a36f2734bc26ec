using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Arena;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tests.Harness;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Arena;

/// <summary>
/// The real game launched through the start-up scene at 60 frames a second, its start screen past
/// the tap-to-start tutorial, with the arena reached through the start screen's own button.
/// </summary>
internal sealed class ArenaFixture : GameHarness
{
    public ArenaFixture(MemorySettingsStore? store = null, int seed = 11, bool rewardedAds = true)
        : base(Prepared(store), seed, 1f / 60f, HarnessPorts.Default with { RewardedAds = rewardedAds }) => LaunchFromStartup();

    public ArenaManager Arena => Gm.ArenaManagerSc!;

    public ArenaPlayerBehaviour PlayerTop => Arena.PlayerSpinner!;

    public ArenaOpponentBehaviour OpponentTop => Arena.OpponentSpinner!;

    /// <summary>A store with the given arena score and the current top's start level.</summary>
    public static MemorySettingsStore StoreWith(int score = 0, int level = 0, int selection = 0, int id = 0)
    {
        var s = new MemorySettingsStore();
        s.SetInt(SettingsKeys.PlayerArenaScore, score);
        s.SetInt(SettingsKeys.GtSelection, selection);
        s.SetInt(SettingsKeys.CurrentId(selection), id);
        s.SetInt(SettingsKeys.TopLevel(selection, id), level);
        s.SetInt(SettingsKeys.Unlocked(selection, id), 1);
        return s;
    }

    /// <summary>Presses the start screen's arena button.</summary>
    public void Enter()
    {
        Press("ArenaBtn");
        Step();
        Assert.True(Gm.inArenaScene, "the arena button opens the arena");
    }

    /// <summary>Presses fight and waits for the launch.</summary>
    public void Fight()
    {
        Seconds(0.6f); // the panels slide in
        Press(ArenaUiNames.FightButton);
        WaitUntil("the tops are launched", () => Arena.FightStarted, 2f);
    }

    /// <summary>Plays the match to its last knock.</summary>
    public void PlayMatch()
    {
        Enter();
        Fight();
        WaitUntil("the match ends", () => Arena.FightFinished, 60f);
    }

    public Vector3 Centre => Arena.ArenaScene!.Transform.Position;

    private static MemorySettingsStore Prepared(MemorySettingsStore? store)
    {
        var s = store ?? StoreWith();
        s.SetInt(SettingsKeys.TapToStartTutorial, 1);
        return s;
    }
}
