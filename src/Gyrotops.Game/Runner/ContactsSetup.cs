using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Ui;

namespace Gyrotops.Game.Runner;

/// <summary>What the top's contacts need from the game scene: the flying ticket icon and the beaten layer's rule.</summary>
public static class ContactsSetup
{
    /// <summary>Colour of the flying ticket icon.</summary>
    public static readonly Color TicketColor = new(0.95f, 0.45f, 0.75f);

    /// <summary>
    /// Gives the top its flying ticket icon (spawned under <paramref name="canvas"/>, flying to
    /// the icon of <paramref name="ticketCounter"/>) and keeps beaten tops from touching it.
    /// </summary>
    public static void Wire(Runtime runtime, PlayerB player, Transform canvas, GameObject ticketCounter)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(ticketCounter);
        ContactLayers.SetUp(runtime, player.GameObject.Layer);

        // The template is inert (no scene); each ticket spawns a copy at the screen's centre.
        var template = new GameObject("TicketIcon", null);
        UiRect.Of(template).Place(new Vector2(0.5f), new Vector2(0f, 150f), new Vector2(120f, 120f));
        var image = template.AddComponent<UiImage>();
        image.Color = TicketColor;
        image.Shape = ImageShape.Rounded;

        player.CanvasT = canvas;
        player.TicketTemplate = template;
        var icon = ticketCounter.Transform.Find("Icon");
        player.TicketMovePos = icon ?? ticketCounter.Transform;
    }
}
