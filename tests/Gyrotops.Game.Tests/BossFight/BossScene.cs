using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.BossFight;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tests.Harness;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.BossFight;

/// <summary>
/// The real game launched through the start-up scene at 50 frames a second, with the player's
/// progress preset in the store: the level number (1-based), the current common top's level and
/// the tickets held.
/// </summary>
internal sealed class BossScene : GameHarness
{
    public BossScene(int stage = 5, int topLevel = 100, int tickets = 1, MemorySettingsStore? store = null, Action<MemorySettingsStore>? preset = null)
        : base(Preset(store ?? new MemorySettingsStore(), stage, topLevel, tickets, preset), 11, 1f / 50f) => LaunchFromStartup();

    public BossFightSelection Selection => Parts.Managers.Bosses;

    public BossFightManager Fight => Parts.Managers.BossFight;

    public int Loads => Runtime.Scenes.LoadCount;

    /// <summary>Marks a top as owned, in the store and on the runner top's record.</summary>
    public void Own(int selection, int id)
    {
        Store.SetInt(SettingsKeys.Unlocked(selection, id), 1);
        (selection == 1 ? (Gyrotops.Game.Runner.PlayerB.TopRecord)Player.bossGyrotops[id] : Player.gyrotops[id]).Unlocked = true;
    }

    /// <summary>The BOSS button of the start screen, then a frame.</summary>
    public void OpenSelection()
    {
        // From level 7 on the level offer stands over the start screen first: decline it.
        if (Gm.LevelOfferPopUp is { } offer && offer.ActiveInHierarchy)
        {
            WaitUntil("the level offer's decline shows", () => Gm.LevelOfferPopUpNoThanksBtn!.ActiveInHierarchy, 5f);
            Press(Gm.LevelOfferPopUpNoThanksBtn!);
            WaitUntil("the level offer is closed", () => !offer.ActiveInHierarchy, 2f);
        }

        Press(BossSelectionBuilder.BossButtonName);
        Step();
    }

    /// <summary>Pages the boss right <paramref name="times"/> times through its arrow.</summary>
    public void BossRight(int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            Press(BossSelectionBuilder.BossRightName);
        }
    }

    /// <summary>
    /// Makes sure the fight stage has a player and a boss to act on: the fight's own stage when the
    /// scene has one, else a bare pair of bodies with the boss records taken from the content.
    /// </summary>
    public void EnsureFighters()
    {
        var fight = Fight;
        if (fight.Boss == null)
        {
            var boss = new GameObject("TestBoss", Parts.Player.Root.Scene);
            boss.Transform.Position = new Vector3(0f, 610f, 20f);
            boss.AddComponent<Rigidbody>().UseGravity = false;
            var b = boss.AddComponent<BossB>();
            foreach (var def in Content.Bosses!.Bosses)
            {
                b.BossBladesList.Add(new BossB.BossBlades { BossID = def.Id, BossHealth = def.Health, RewardGem = def.RewardGems });
            }

            fight.Boss = boss;
        }

        if (fight.Player == null)
        {
            var player = new GameObject("TestFighter", Parts.Player.Root.Scene);
            player.Transform.Position = new Vector3(0f, 610f, 0f);
            player.AddComponent<Rigidbody>().UseGravity = false;
            player.AddComponent<BossFightPlayer>();
            fight.Player = player;
        }
    }

    /// <summary>From the start screen into a running fight against the shown boss (boss 0 unless paged).</summary>
    public void StartFightFromSelection(int bossRight = 0)
    {
        EnsureFighters();
        OpenSelection();
        BossRight(bossRight);
        Press(BossSelectionBuilder.FightButtonName);
        WaitUntil("the fight starts", () => Fight.FightStarted, 2f);
    }

    public int Reward(int boss) => Content.Bosses!.Bosses[boss].RewardGems;

    private static MemorySettingsStore Preset(MemorySettingsStore store, int stage, int topLevel, int tickets, Action<MemorySettingsStore>? preset)
    {
        store.SetInt(SettingsKeys.Level, stage - 1);
        store.SetInt(SettingsKeys.TopLevel(0, 0), topLevel);
        store.SetInt(SettingsKeys.TicketCount, tickets);
        preset?.Invoke(store);
        return store;
    }
}
