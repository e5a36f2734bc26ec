using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.BossFight;
using Gyrotops.Game.Tests.Harness;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.BossFight;

/// <summary>
/// The game scene with the stored top of a given selection, id and level, ready for a boss fight
/// started the way the selection scene starts one (the boss id placed, then the manager's
/// <see cref="BossFightManager.StartFight"/>), stepped at 50 frames a second.
/// </summary>
internal sealed class FightScene : GameHarness
{
    public FightScene(int selection = 0, int id = 0, int level = 0, MemorySettingsStore? store = null, int seed = 11)
        : base(Prepared(store, selection, id, level), seed, 1f / 50f, HarnessPorts.NoAds) => LoadGameScene(2);

    public BossFightManager Manager => Parts.BossStage.Manager;

    public BossFightPlayer Fighter => Parts.BossStage.Player;

    public BossFightPlayerSkills FightSkills => Parts.BossStage.Skills;

    public BossB Boss => Parts.BossStage.Boss;

    public BossSkills BossSkills => Parts.BossStage.BossSkills;

    /// <summary>Starts a fight against <paramref name="bossId"/> and runs one frame.</summary>
    public FightScene Begin(int bossId = 0)
    {
        Manager.CurrentBossID = bossId;
        Gm.BossFightSelectionSc!.CurrentBossID = bossId;
        Manager.StartFight();
        Step();
        return this;
    }

    // How an attempt ended, read from the fight's flags: a loss offers the second attempt unless
    // it was the second attempt, which makes it final.

    /// <summary>The boss is beaten.</summary>
    public bool Won => Manager.FightCompleted;

    /// <summary>The attempt was lost and a second one is offered.</summary>
    public bool SecondAttemptOffered => Manager.FightFailed && !Manager.FightTryAgain;

    /// <summary>The second attempt was lost: the final loss.</summary>
    public bool FinalLoss => Manager.FightFailed && Manager.FightTryAgain;

    /// <summary>Hearts shown on the heart panel.</summary>
    public int HeartsShown => Manager.PlayerHeartList.Count(h => h != null && h.ActiveInHierarchy);

    /// <summary>Throws the fought boss's projectile from <paramref name="at"/>, as the boss does from its spawn point.</summary>
    public GameObject? ThrowFrom(Vector3 at)
    {
        var point = new GameObject("TestSpawnPoint", Runtime.Scenes.ActiveScene);
        point.Transform.Position = at;
        var template = Manager.CurrentBossID == 4 ? BossSkills.Boss5SkillTemplate : BossSkills.Boss1SkillTemplate;
        return BossSkills.ThrowProj(template, point.Transform, Manager.CurrentBossID == 4 ? 0f : BossSkills.ProjectileSpeed);
    }

    /// <summary>Puts the boss (not knocked forward) right on the player's top, so the next physics step rams it.</summary>
    public void BossOntoPlayer()
    {
        var p = Fighter.Transform.Position;
        Boss.GameObject.Layer = 0;
        Boss.Transform.Position = p + new Vector3(0f, 0f, 0.5f);
    }

    /// <summary>Moves the boss <paramref name="lead"/> units straight ahead of the player's top.</summary>
    public void BossAhead(float lead)
    {
        var p = Fighter.Transform.Position;
        Boss.Transform.Position = new Vector3(p.X, p.Y, p.Z + lead);
    }

    /// <summary>A second attempt, as the rewarded handler starts it once the offer has come up.</summary>
    public void SecondAttempt()
    {
        Seconds(0.6f);
        Manager.TryAgainRWCompleted();
        Step();
    }

    private static MemorySettingsStore Prepared(MemorySettingsStore? store, int selection, int id, int level)
    {
        var s = store ?? new MemorySettingsStore();
        s.SetInt(SettingsKeys.GtSelection, selection);
        s.SetInt(SettingsKeys.CurrentId(selection), id);
        s.SetInt(SettingsKeys.Unlocked(selection, id), 1);
        s.SetInt(SettingsKeys.TopLevel(selection, id), level);
        return s;
    }
}
