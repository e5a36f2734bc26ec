using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Ui;

namespace Gyrotops.Game.Scenes;

/// <summary>
/// The look the end-of-level and portal offers share: a dark rounded card with a gold title, a
/// big green rewarded button with a video badge, and a quiet "No, thanks" under it.
/// </summary>
internal static class OfferUiKit
{
    public static readonly Vector2 Centre = new(0.5f);
    public static readonly Vector2 TopCentre = new(0.5f, 1f);
    public static readonly Vector2 BottomCentre = new(0.5f, 0f);
    public static readonly Color Quiet = new(0f, 0f, 0f, 0.35f);
    public static readonly Color Badge = new(0.95f, 0.3f, 0.35f);

    /// <summary>The cards' colour: the start screen's panel, nearly opaque so the road does not show through.</summary>
    public static readonly Color CardColor = new(0.08f, 0.1f, 0.18f, 0.95f);

    /// <summary>A card centred a little under the middle of the screen, with its title.</summary>
    public static UiImage Card(Component parent, string name, string title, Vector2 position, Vector2 size)
    {
        var card = UiBuilder.Image(parent, name, Centre, position, size, CardColor, ImageShape.Rounded);
        card.CornerRadius = 60;
        var text = UiBuilder.Text(card, "Title", title, 86, TopCentre, new Vector2(0, -40), new Vector2(size.X - 60, 120));
        text.Color = StartScreenUi.Gold;
        text.OutlineWidth = 6;
        return card;
    }

    /// <summary>The rewarded button: its label and a round "AD" badge in its top-left corner.</summary>
    public static UiButton Rewarded(Component parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var button = UiBuilder.Button(parent, name, label, anchor, position, size, StartScreenUi.ButtonGreen);
        button.GetComponent<UiImage>()!.CornerRadius = 44;
        var text = button.GetComponentInChildren<UiText>();
        if (text != null)
        {
            text.OutlineWidth = 5;
        }

        var badge = UiBuilder.Image(button, "VideoBadge", new Vector2(0f, 1f), new Vector2(-24, 24), new Vector2(88, 88), Badge, ImageShape.Circle);
        badge.BorderColor = Color.White;
        badge.BorderWidth = 5;
        badge.RaycastTarget = false;
        UiBuilder.Text(badge, "Ad", "AD", 38, Centre, Vector2.Zero, new Vector2(84, 56));
        return button;
    }

    /// <summary>The decline: quiet text on a faint pill, hidden until the no-thanks delay has passed.</summary>
    public static UiButton NoThanks(Component parent, string name, Vector2 anchor, Vector2 position, string label = "No, thanks")
    {
        var button = UiBuilder.Button(parent, name, string.Empty, anchor, position, new Vector2(460, 96), Quiet);
        var text = UiBuilder.Text(button, "Label", label, 50, Centre, Vector2.Zero, new Vector2(440, 90));
        text.Color = new Color(0.9f, 0.92f, 1f);
        button.GameObject.SetActive(false);
        return button;
    }

    /// <summary>A gem icon (gold diamond).</summary>
    public static UiImage Gem(Component parent, string name, Vector2 anchor, Vector2 position, float size)
    {
        var gem = UiBuilder.Image(parent, name, anchor, position, new Vector2(size), StartScreenUi.Gold, ImageShape.Diamond);
        gem.BorderColor = new Color(0.55f, 0.35f, 0.05f);
        gem.BorderWidth = 4;
        gem.RaycastTarget = false;
        return gem;
    }

    /// <summary>A ticket icon (pink rounded card with a gold stripe).</summary>
    public static UiImage Ticket(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var ticket = UiBuilder.Image(parent, name, anchor, position, size, StartScreenUi.Ticket, ImageShape.Rounded);
        ticket.CornerRadius = size.Y * 0.2f;
        ticket.BorderColor = Color.White;
        ticket.BorderWidth = 4;
        ticket.RaycastTarget = false;
        var stripe = UiBuilder.Image(ticket, "Stripe", Centre, Vector2.Zero, new Vector2(size.X * 0.12f, size.Y * 0.8f), StartScreenUi.Gold);
        stripe.RaycastTarget = false;
        return ticket;
    }
}
