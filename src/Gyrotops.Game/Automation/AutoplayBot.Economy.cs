using System.Globalization;
using Gyrotops.Engine;
using Gyrotops.Game.Runner;

namespace Gyrotops.Game.Automation;

// The bot's spending on the start screen, the way a player spends: the next common top once it
// can pay for it (one a visit), then the start-level upgrade, then income, keeping half of the gems
// (at most the next top's price) towards the next top; the rewarded upgrades when it takes
// offers. Every purchase is a press on the shown button through the UI.
public sealed partial class AutoplayBot
{
    private const int SettleFrames = 4;
    private const int UnlockSettleFrames = 45;
    private const int MaxEconomyPresses = 400;

    private bool economyDone;
    private float economyReserve = -1f;
    private float lastGems = -1f;
    private float gemsSpent;
    private int economyWaitUntil;
    private int economyPresses;
    private bool levelAdTried;
    private bool incomeAdTried;
    private bool topGivenUp;
    private int adCheckLevel = -1;
    private int adCheckIncome = -1;
    private int upgradesBought;
    private string? topBought;
    private string currentTop = "0:0";

    private static string TopName(int selection, int id) =>
        selection.ToString(CultureInfo.InvariantCulture) + ":" + id.ToString(CultureInfo.InvariantCulture);

    private void ResetEconomy(bool keepSpent = false)
    {
        economyDone = false;
        economyReserve = -1f;
        economyWaitUntil = 0;
        economyPresses = 0;
        levelAdTried = incomeAdTried = topGivenUp = false;
        adCheckLevel = adCheckIncome = -1;
        lastGems = -1f;
        if (!keepSpent)
        {
            upgradesBought = 0;
            gemsSpent = 0f;
            topBought = null;
        }

        currentTop = gm != null ? TopName(gm.CurrentGyrotopSelection, gm.CurrentGyrotopId) : "0:0";
    }

    // One step of spending; true while the bot is still busy on the start screen.
    private bool SpendGems()
    {
        TrackSpending();
        if (economyDone || gm == null)
        {
            return false;
        }

        if (framesInScene < economyWaitUntil)
        {
            return true;
        }

        var shop = gm.GyrotopSelectionSc;
        var upgrades = gm.IncrementalsSc;
        var pb = gm.player != null ? gm.player.GetComponent<PlayerB>() : null;
        if (shop == null || upgrades == null || pb == null || economyPresses >= MaxEconomyPresses)
        {
            economyDone = true;
            return false;
        }

        if (shop.UnlockPending || Shown(gm.ClickBlock))
        {
            economyWaitUntil = framesInScene + SettleFrames;
            return true;
        }

        CountWatchedUpgrade(upgrades);
        var gems = gm.gemCount;

        // The next common top: the first one not owned, once its price is in hand.
        var next = -1;
        for (var i = 1; i < pb.gyrotops.Count; i++)
        {
            if (!pb.gyrotops[i].Unlocked)
            {
                next = i;
                break;
            }
        }

        var price = next > 0 ? pb.gyrotops[next].UnlockCost : float.PositiveInfinity;
        var priced = next > 0 && price < PlayerB.MissingUnlockCost;
        if (priced && !topGivenUp && price <= gems && shop.ShowingGyrotopSelectionID == 0)
        {
            if (shop.ShowingGyrotopID != next)
            {
                var arrow = shop.ShowingGyrotopID < next ? shop.RightSelectButton : shop.LeftSelectButton;
                return PressForEconomy(arrow, SettleFrames * 3) || GiveUpTop();
            }

            if (PressForEconomy(shop.UnlockButton, UnlockSettleFrames))
            {
                topBought = TopName(0, next);
                topGivenUp = true; // one top a visit
                economyReserve = -1f;
                return true;
            }

            return GiveUpTop();
        }

        // Upgrades, keeping half of the gems towards the next top once they are a tenth of its price.
        // (The share is fixed when the upgrades begin, so the spending does not shrink it.)
        if (economyReserve < 0f)
        {
            economyReserve = priced && gems >= price / 10f ? MathF.Min(gems / 2f, price) : 0f;
        }

        var reserve = economyReserve;
        if (gems - upgrades.LevelUpCost >= reserve && PressForEconomy(upgrades.LevelButtonEnable, SettleFrames))
        {
            upgradesBought++;
            return true;
        }

        if (gems - upgrades.IncomeUpCost >= reserve && PressForEconomy(upgrades.IncomeButtonEnable, SettleFrames))
        {
            upgradesBought++;
            return true;
        }

        if (AcceptRewardedOffers && !levelAdTried && Shown(upgrades.LevelButtonRewarded))
        {
            levelAdTried = true;
            adCheckLevel = upgrades.LevelUplvl;
            return PressForEconomy(upgrades.LevelButtonRewarded, SettleFrames);
        }

        if (AcceptRewardedOffers && !incomeAdTried && Shown(upgrades.IncomeButtonRewarded))
        {
            incomeAdTried = true;
            adCheckIncome = upgrades.IncomeUplvl;
            return PressForEconomy(upgrades.IncomeButtonRewarded, SettleFrames);
        }

        economyDone = true;
        return false;
    }

    // A rewarded upgrade counts once its video was watched and it granted its counts.
    private void CountWatchedUpgrade(Progression.Incrementals upgrades)
    {
        if (adCheckLevel >= 0 && !RewardedPending)
        {
            if (upgrades.LevelUplvl > adCheckLevel)
            {
                upgradesBought++;
            }

            adCheckLevel = -1;
        }

        if (adCheckIncome >= 0 && !RewardedPending)
        {
            if (upgrades.IncomeUplvl > adCheckIncome)
            {
                upgradesBought++;
            }

            adCheckIncome = -1;
        }
    }

    // Adds up the gems the start screen's purchases took (a fall of the balance between frames).
    private void TrackSpending()
    {
        if (gm == null)
        {
            return;
        }

        if (lastGems >= 0f && gm.gemCount < lastGems)
        {
            gemsSpent += lastGems - gm.gemCount;
        }

        lastGems = gm.gemCount;
    }

    private bool GiveUpTop()
    {
        topGivenUp = true;
        economyWaitUntil = framesInScene + SettleFrames;
        return true;
    }

    private bool PressForEconomy(GameObject? button, int settle)
    {
        if (!Shown(button))
        {
            return false;
        }

        economyPresses++;
        PressButton(button!);
        economyWaitUntil = framesInScene + settle;
        return true;
    }
}
