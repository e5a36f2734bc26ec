using Gyrotops.Engine;
using Gyrotops.Engine.Ui;

namespace Gyrotops.Game.Scenes;

/// <summary>The offers canvas and the screens on it: the portal screens, the global skill roulette and the top offer's keep-it screen and shop page.</summary>
internal sealed record OfferRig(Canvas Canvas);

/// <summary>
/// Builds <see cref="OfferRig"/> after the controller is wired (the screens' buttons call the UI
/// manager's rewarded routing) and before it wakes.
/// </summary>
internal static class OffersBuilder
{
    public static OfferRig Build(Scene scene, GameContent content, CameraRig camera, ManagerRig managers, ScreenRig screen, ControllerRig controller)
    {
        var canvas = UiBuilder.Canvas("OffersCanvas", sortOrder: 1);
        PortalClaimUi.Build(canvas, managers.PortalClaims, controller.Ui, screen.Ui);
        GlobalSkillsUi.Build(canvas, managers.GlobalSkills, controller.Ui);
        TopOfferUi.Build(scene, canvas, screen.Claim.Claim, controller.Ui, content.Tops, camera.Camera.Transform);
        return new OfferRig(canvas);
    }
}
