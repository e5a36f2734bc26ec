using Gyrotops.Engine;
using Gyrotops.Game.BossFight;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Automation;

/// <summary>How one boss fight played by the bot went, for the run report.</summary>
/// <param name="BossId">The boss fought, 0..4.</param>
/// <param name="Top">Name of the top that fought it.</param>
/// <param name="Outcome">"won", "second-attempt-won", "lost" (second attempt declined), "second-attempt-lost" or "unfinished".</param>
/// <param name="Seconds">Fight time over both attempts.</param>
/// <param name="DamageDealt">Health the boss lost.</param>
/// <param name="HeartsLeft">The player's hearts when the fight ended.</param>
/// <param name="GemsPaid">Gems the result paid.</param>
/// <param name="TopClaimed">The boss's top was claimed.</param>
public sealed record AutoplayBossFight(
    int BossId,
    string Top,
    string Outcome,
    float Seconds,
    int DamageDealt,
    int HeartsLeft,
    float GemsPaid,
    bool TopClaimed);

// The boss fights: going in from the start screen when a ticket and an open boss allow, the
// selection screen, the result offers, and the record of each fight.
public sealed partial class AutoplayBot
{
    // Frames the bot looks at the selection screen before it presses a button there.
    private const int SelectionLookFrames = 40;

    private readonly List<AutoplayBossFight> bossFights = [];

    private const int MaxBossPresses = 5;

    private bool bossTried;
    private int bossPresses;
    private int bossPressedAt;
    private int selectionFrames;
    private bool fightRecorded;
    private int fightBoss;
    private string fightTop = string.Empty;
    private float fightSeconds;
    private int fightDamage;
    private int fightHearts;
    private float fightGemsBefore;
    private bool fightWon;
    private bool fightSecond;
    private bool fightLostOnce;
    private bool fightLostTwice;
    private bool fightClaimed;

    /// <summary>Boss fights played, in order; one still open shows as "unfinished".</summary>
    public List<AutoplayBossFight> BossFightReport()
    {
        var all = new List<AutoplayBossFight>(bossFights);
        if (!fightRecorded)
        {
            return all;
        }

        // A fight whose end the bot has not looked at yet: closed by a reload, or by a claim.
        if (runtime.Scenes.LoadCount != seenLoad)
        {
            all.Add(BossSnapshot(runtime.Store.GetFloat(SettingsKeys.GemCount, 0f)));
        }
        else if (gm != null && gm.BossFightManagerSc is { FightStarted: false })
        {
            all.Add(BossSnapshot(gm.gemCount, Claimed()));
        }
        else
        {
            all.Add(BossSnapshot());
        }

        return all;
    }

    /// <summary>Steers the top in a running fight (the fight's own steering fills this in).</summary>
    partial void SteerFight();

    // A scene load closes the fight of the last scene, if one ran.
    private void BossSceneLoaded()
    {
        CloseFight(runtime.Store.GetFloat(SettingsKeys.GemCount, 0f));
        bossTried = false;
        bossPresses = 0;
        selectionFrames = 0;
    }

    // The boss mode's frame: true when it took the frame (selection screen, a fight, its results).
    private bool BossFrame()
    {
        var fight = gm!.BossFightManagerSc;
        var selection = gm.BossFightSelectionSc;
        if (fight == null || selection == null)
        {
            return false;
        }

        if (fight.FightStarted)
        {
            FightFrame(fight);
            return true;
        }

        if (fightRecorded)
        {
            // A claimed top brings the game back to its main screen without a reload.
            fightClaimed = Claimed();
            CloseFight(gm.gemCount);
        }

        if (gm.inBossFightSelectionScene)
        {
            SelectionFrame(selection);
            return true;
        }

        return false;
    }

    // On the start screen: go to the boss screen when a ticket is held and the next unbeaten boss is open to the top.
    private bool TryEnterBossFight()
    {
        if (bossTried || gm!.ticketCount <= 0 || NextOpenBoss() < 0)
        {
            return false;
        }

        var button = runtime.FindByName(BossSelectionBuilder.BossButtonName);
        if (!Shown(button) || bossPresses >= MaxBossPresses)
        {
            return false;
        }

        // A press may land on something drawn over the start screen (a closing video panel): try again a little later.
        if (bossPresses == 0 || framesInScene - bossPressedAt >= SelectionLookFrames)
        {
            bossPresses++;
            bossPressedAt = framesInScene;
            selectionFrames = 0;
            PressButton(button!);
        }
        else
        {
            Release();
        }

        return true;
    }

    // The first boss not yet beaten, when the current top may fight it now; else −1.
    private int NextOpenBoss()
    {
        var sel = gm!.BossFightSelectionSc;
        if (sel == null)
        {
            return -1;
        }

        var store = runtime.Store;
        for (var b = 0; b < sel.BossGyrotopsList.Count; b++)
        {
            if (store.GetInt(SettingsKeys.BossDefeated(b), 0) == 1)
            {
                continue;
            }

            var boss = sel.BossGyrotopsList[b];
            var topLevel = store.GetInt(SettingsKeys.TopLevel(gm.CurrentGyrotopSelection, gm.CurrentGyrotopId), 0);
            return topLevel >= boss.ReqLevel && gm.LevelNumber1Based >= boss.ReqStage ? b : -1;
        }

        return -1;
    }

    private void SelectionFrame(BossFightSelection selection)
    {
        bossTried = true; // once in, at most one visit per start screen
        Release();
        selectionFrames++;
        if (selectionFrames < SelectionLookFrames)
        {
            return;
        }

        var target = NextOpenBoss();
        if (target > selection.CurrentBossID && Shown(selection.BossSelectionRight))
        {
            selectionFrames = SelectionLookFrames / 2;
            PressButton(selection.BossSelectionRight!);
            return;
        }

        if (target == selection.CurrentBossID && Shown(selection.FightButton))
        {
            selectionFrames = 0;
            PressButton(selection.FightButton!);
            return;
        }

        // Nothing to fight here after all: back to the runner.
        var back = runtime.FindByName(BossSelectionBuilder.ReturnButtonName);
        if (Shown(back) && !Shown(gm!.ClickBlock))
        {
            PressButton(back!);
        }
    }

    private void FightFrame(BossFightManager fight)
    {
        if (!fightRecorded)
        {
            fightRecorded = true;
            fightBoss = fight.CurrentBossID;
            var top = gm!.Tops.Get(gm.CurrentGyrotopSelection, gm.CurrentGyrotopId);
            fightTop = top.Name;
            fightSeconds = 0f;
            fightDamage = 0;
            fightGemsBefore = gm.gemCount;
            fightWon = false;
            fightSecond = false;
            fightLostOnce = false;
            fightLostTwice = false;
            fightClaimed = false;
        }

        fightSecond |= fight.FightTryAgain;
        var health = BossHealth(fight, out var max);
        fightDamage = Math.Max(fightDamage, max - health); // the boss keeps its wounds over both attempts
        fightHearts = fight.Player != null && fight.Player.GetComponent<BossFightPlayer>() is { } p ? (int)p.health : fightHearts;
        fightWon |= fight.FightCompleted;
        fightLostOnce |= fight.FightFailed && !fight.FightTryAgain;
        fightLostTwice |= fight.FightFailed && fight.FightTryAgain;
        if (!fight.FightCompleted && !fight.FightFailed)
        {
            fightSeconds += runtime.Clock.FrameDeltaTime;
            SteerFight();
            return;
        }

        Release();
        if (Offer(fight.GemClaimRWButton, fight.GemNothanksButton)
            || Offer(fight.BossClaimRWButton, fight.BossNothanksButton)
            || Offer(fight.TryAgainRWButton, fight.TryAgainNothanksButton))
        {
            return;
        }

        var fail = runtime.FindByName(BossResultsUiNames.FailButton);
        if (Shown(fail))
        {
            PressButton(fail!);
        }
    }

    private bool Claimed() => fightWon && gm != null && gm.CurrentGyrotopSelection == 1 && gm.CurrentGyrotopId == fightBoss;

    private static int BossHealth(BossFightManager fight, out int max)
    {
        var boss = fight.Boss != null ? fight.Boss.GetComponent<BossB>() : null;
        max = boss?.BossMaxHealth ?? 0;
        return boss?.BossHealth ?? 0;
    }

    private void CloseFight(float gemsNow)
    {
        if (!fightRecorded)
        {
            return;
        }

        bossFights.Add(BossSnapshot(gemsNow));
        fightRecorded = false;
    }

    private AutoplayBossFight BossSnapshot(float? gemsNow = null, bool? claimed = null)
    {
        string outcome;
        if (fightWon)
        {
            outcome = fightSecond ? "second-attempt-won" : "won";
        }
        else if (fightLostTwice)
        {
            outcome = "second-attempt-lost";
        }
        else if (fightLostOnce && gemsNow is not null && !fightSecond)
        {
            outcome = "lost"; // the second attempt was not taken
        }
        else
        {
            outcome = "unfinished";
        }

        var gems = (gemsNow ?? (gm != null ? gm.gemCount : fightGemsBefore)) - fightGemsBefore;
        return new AutoplayBossFight(fightBoss, fightTop, outcome, MathF.Round(fightSeconds, 2), fightDamage, fightHearts, MathF.Max(0f, gems), claimed ?? fightClaimed);
    }
}
