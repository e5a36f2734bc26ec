using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Game.Progression;

namespace Gyrotops.Game.Automation;

// The bot's answers to the portal screens and the end-of-level offers (top offer, its shop page,
// the global skill roulette): with rewarded offers on it takes each video once; otherwise, or
// when the video does not come, it declines once the decline shows, as a player would. With
// offers on it also heads for a road offer's top (to keep it for a video) and for portal gates
// above its level (whose entry it buys); otherwise it lets the offers be and goes round the gates.
public sealed partial class AutoplayBot
{
    private readonly List<GameObject> roadOffers = [];
    private int? pickedSkill;
    private PortalEntry portal;
    private bool? offerTopKept;

    private void ResetOffers()
    {
        pickedSkill = null;
        portal = PortalEntry.None;
        offerTopKept = null;
    }

    // What the level's offers came to, for the report.
    private void WatchOffers()
    {
        var skills = gm!.GlobalSkillsManagerSc;
        if (skills != null && skills.Picked is { } id)
        {
            pickedSkill = id;
        }

        var claims = gm.PortalClaimSc;
        if (claims != null && claims.LastEntry is PortalEntry.Entered or PortalEntry.Declined)
        {
            portal = claims.LastEntry;
        }
        else if (portal == PortalEntry.None && player != null && player.GetComponent<Runner.PlayerB>() is { inPortalArea: true })
        {
            portal = PortalEntry.Entered; // walked in freely
        }

        var finish = gm.finClaim;
        if (finish != null && finish.OfferTopKept is { } kept)
        {
            offerTopKept = kept;
        }
    }

    // True when one of the offer screens is up (the bot answered it or waits for its decline).
    private bool OfferScreens()
    {
        if (framesInScene < WaitFrames || Done)
        {
            return false;
        }

        var claims = gm!.PortalClaimSc;
        if (claims != null
            && (Offer(claims.EnterRwButton, claims.EnterRWNothanks)
                || Offer(claims.GemClaimRWButton, claims.GemNoThanksButton)
                || Offer(claims.TicketClaimRWButton, claims.TicketNoThanksButton)))
        {
            return true;
        }

        var finish = gm.finClaim;
        if (finish != null
            && (Offer(finish.OfferClaimBtn, finish.OfferNothanksButton)
                || Offer(finish.OfferShopFakeRWBtn, finish.OfferShopContinueBtn)))
        {
            return true;
        }

        var skills = gm.GlobalSkillsManagerSc;
        return skills != null && Offer(skills.GlobalIncClaimBtn, skills.GlobalIncNothanksBtn);
    }

    // With offers taken a road offer's top draws the bot and a gate above its level is bought
    // with a video; otherwise the gate is gone round.

    private static string PortalWord(PortalEntry entry) => entry switch
    {
        PortalEntry.Entered => "entered",
        PortalEntry.Declined => "declined",
        _ => "none",
    };
}
