using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Progression;

namespace Gyrotops.Game.Scenes;

/// <summary>
/// The portal screens on the offers canvas: the entry offer ("+100 LV" to enter a portal above
/// the top's level), the gem claim (the area's gems, ×3 for a video) and the ticket claim, each
/// with its rewarded button and its decline; the flying gem and ticket icons. The buttons call
/// the UI manager's rewarded routing, as every offer does.
/// </summary>
internal static class PortalClaimUi
{
    public static readonly Vector2 CardAt = new(0, -180);
    public static readonly Vector2 CardSize = new(900, 700);

    public static void Build(Canvas canvas, PortalClaim claim, EX_UIManager ui, GameUi screen)
    {
        var c = OfferUiKit.Centre;
        var bottom = OfferUiKit.BottomCentre;

        // Entry offer.
        var enter = OfferUiKit.Card(canvas, "EnterUI", "BONUS PORTAL", CardAt, CardSize);
        UiBuilder.Text(enter, "Line", "Too strong for you... for now!", 50, c, new Vector2(0, 165), new Vector2(820, 80));
        var boost = UiBuilder.Text(enter, "Boost", "+100 LV", 104, c, new Vector2(0, 55), new Vector2(820, 130));
        boost.Color = StartScreenUi.ButtonGreen;
        boost.OutlineWidth = 8;
        var enterRw = OfferUiKit.Rewarded(enter, "EnterRwButton", "ENTER", bottom, new Vector2(0, 170), new Vector2(560, 170));
        var enterNo = OfferUiKit.NoThanks(enter, "EnterRWNothanks", bottom, new Vector2(0, 40));
        enterRw.AddListener(ui.PortalEnterRWButton);
        enterNo.AddListener(ui.PortalEnterRWNothanksButton);
        enter.GameObject.SetActive(false);

        // Gem claim.
        var gems = OfferUiKit.Card(canvas, "GemUI", "BONUS GEMS", CardAt, CardSize);
        var row = UiBuilder.Group(gems, "Collected", c, new Vector2(0, 50), new Vector2(800, 150));
        OfferUiKit.Gem(row, "Icon", c, new Vector2(-110, 0), 110);
        var collected = UiBuilder.Text(row, "CollectedGemText", "0", 110, c, new Vector2(190, 0), new Vector2(420, 150), TextAlignment.MiddleLeft);
        collected.Color = StartScreenUi.Gold;
        collected.OutlineWidth = 8;
        var gemRw = OfferUiKit.Rewarded(gems, "GemClaimRWButton", "x3 CLAIM", bottom, new Vector2(0, 170), new Vector2(560, 170));
        var gemNo = OfferUiKit.NoThanks(gems, "GemNoThanksButton", bottom, new Vector2(0, 40));
        gemRw.AddListener(ui.PortalGemClaimRWButton);
        gemNo.AddListener(ui.PortalGemClaimRWNothanksButton);
        gems.GameObject.SetActive(false);

        // Ticket claim.
        var tickets = OfferUiKit.Card(canvas, "TicketUI", "BONUS TICKET", CardAt, CardSize);
        UiBuilder.Text(tickets, "Line", "A ticket opens a boss fight", 50, c, new Vector2(0, 165), new Vector2(820, 80));
        var ticketAt = new Vector2(0, 45);
        OfferUiKit.Ticket(tickets, "Icon", c, ticketAt, new Vector2(200, 120));
        var ticketRw = OfferUiKit.Rewarded(tickets, "TicketClaimRWButton", "CLAIM", bottom, new Vector2(0, 170), new Vector2(560, 170));
        var ticketNo = OfferUiKit.NoThanks(tickets, "TicketNoThanksButton", bottom, new Vector2(0, 40));
        ticketRw.AddListener(ui.PortalTicketClaimRWButton);
        ticketNo.AddListener(ui.PortalTicketClaimRWNothanksButton);
        tickets.GameObject.SetActive(false);

        // The flying icons cross the whole screen over the cards.
        var flight = UiBuilder.Group(canvas, "PortalFlyingIcons", c, Vector2.Zero, Vector2.Zero).Stretch();
        var gemIcon = OfferUiKit.Gem(flight, "FlyingGem", c, Vector2.Zero, 78);
        gemIcon.GameObject.SetActive(false);
        var ticketIcon = OfferUiKit.Ticket(flight, "FlyingTicket", c, CardAt + ticketAt, new Vector2(200, 120));
        ticketIcon.GameObject.SetActive(false);

        claim.EnterUI = enter.GameObject;
        claim.EnterRwButton = enterRw.GameObject;
        claim.EnterRWNothanks = enterNo.GameObject;
        claim.GemUI = gems.GameObject;
        claim.CollectedGemText = collected;
        claim.GemClaimRWButton = gemRw.GameObject;
        claim.GemNoThanksButton = gemNo.GameObject;
        claim.TicketUI = tickets.GameObject;
        claim.TicketClaimRWButton = ticketRw.GameObject;
        claim.TicketNoThanksButton = ticketNo.GameObject;
        claim.CanvasT = flight;
        claim.GemTemplate = gemIcon.GameObject;
        claim.TicketTemplate = ticketIcon.GameObject;
        var counter = screen.TicketTextParent;
        claim.TicketMovePos = (counter.Transform.Find("Icon")?.GameObject ?? counter).GetComponent<UiRect>();
    }
}
