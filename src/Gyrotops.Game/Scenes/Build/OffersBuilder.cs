using Gyrotops.Engine;
using Gyrotops.Engine.Ui;

namespace Gyrotops.Game.Scenes;

/// <summary>The offers canvas and the screens on it: the portal screens.</summary>
internal sealed record OfferRig(Canvas Canvas);

/// <summary>
/// Builds <see cref="OfferRig"/> after the controller is wired (the screens' buttons call the UI
/// manager's rewarded routing) and before it wakes.
/// </summary>
internal static class OffersBuilder
{
    public static OfferRig Build(Scene scene, ManagerRig managers, ScreenRig screen, ControllerRig controller)
    {
        _ = scene;
        var canvas = UiBuilder.Canvas("OffersCanvas", sortOrder: 1);
        PortalClaimUi.Build(canvas, managers.PortalClaims, controller.Ui, screen.Ui);
        return new OfferRig(canvas);
    }
}
