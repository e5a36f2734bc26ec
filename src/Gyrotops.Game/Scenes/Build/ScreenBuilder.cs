using System.Runtime.CompilerServices;
using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Visuals;

namespace Gyrotops.Game.Scenes;

/// <summary>
/// The start screen and the overlays on its canvas: HUD and panels (<see cref="StartScreenUi"/>),
/// the skill displays and captions, the privacy screen, the contact labels, the claim screen and
/// the stage bar.
/// </summary>
internal sealed record ScreenRig(GameUi Ui, PrivacyPanel Privacy, ClaimParts Claim, StageUIManager StageBar);

/// <summary>Builds <see cref="ScreenRig"/>.</summary>
internal static class ScreenBuilder
{
    /// <summary>Builds the screen in steps for a load spread over frames; <paramref name="rig"/> holds it after the last.</summary>
    public static IEnumerable<string> Build(Scene scene, GameContent content, PlayerRig player, ManagerRig managers, StrongBox<ScreenRig?> rig)
    {
        var runtime = scene.Runtime;
        var ui = StartScreenUi.Build(player.LabelAnchor);
        yield return "screen hud";
        SkillKit.Build(scene, player.Player, player.Skills, ui.Canvas.Transform);
        SkillCaptions.Build(ui.Canvas, content.Tops, managers.Shop);
        yield return "screen skills";
        var privacy = PrivacyPanel.Build(ui.Canvas, runtime.Store, runtime.Services.Get<IPublisherSdk>());
        ContactsSetup.Wire(runtime, player.Player, ui.Canvas.Transform, ui.TicketTextParent);
        var claim = ClaimUi.Build(scene, ui.GemTextParent);
        var stageBar = ClaimUi.BuildStageBar(ui.Canvas);
        rig.Value = new ScreenRig(ui, privacy, claim, stageBar);
    }
}
