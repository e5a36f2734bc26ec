using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Arena;
using Gyrotops.Game.BossFight;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Scenes;

/// <summary>The sound source and the managers the controller talks to (upgrades, shop, bosses, arena, global skills, portal claims).</summary>
internal sealed record ManagerRig(
    AudioSource Audio,
    Incrementals Upgrades,
    GyrotopSelection Shop,
    BossFightSelection Bosses,
    BossFightManager BossFight,
    ArenaManager Arena,
    GlobalSkillsManager GlobalSkills,
    PortalClaim PortalClaims);

/// <summary>Builds <see cref="ManagerRig"/>; the shop shows the stored top and knows the play camera pose.</summary>
internal static class ManagersBuilder
{
    public static ManagerRig Build(Scene scene, GameContent content, PlayerRig player)
    {
        var store = scene.Runtime.Store;
        var audio = new GameObject("Audio", scene).AddComponent<AudioSource>();
        var upgrades = new GameObject(nameof(Incrementals), scene).AddComponent<Incrementals>();
        var shop = new GameObject(nameof(GyrotopSelection), scene).AddComponent<GyrotopSelection>();
        shop.IncrementalsSc = upgrades;
        shop.playerB = player.Player;
        shop.PlayCamPos = GameScenes.PlayCamPos;
        shop.PlayCamRot = GameScenes.PlayCamRot;
        shop.ShowingGyrotopSelectionID = store.GetInt(SettingsKeys.GtSelection, 0);
        shop.ShowingGyrotopID = store.GetInt(SettingsKeys.CurrentId(shop.ShowingGyrotopSelectionID), 0);
        var bosses = new GameObject(nameof(BossFightSelection), scene).AddComponent<BossFightSelection>();
        if (content.Bosses is { } bossCatalog)
        {
            foreach (var b in bossCatalog.Bosses)
            {
                bosses.BossGyrotopsList.Add(new BossFightSelection.BossGyrotops { BossId = b.Id, ReqLevel = b.ReqLevel, ReqStage = b.ReqStage });
            }
        }

        var bossFight = new GameObject(nameof(BossFightManager), scene).AddComponent<BossFightManager>();
        var arena = new GameObject(nameof(ArenaManager), scene).AddComponent<ArenaManager>();
        var globalSkills = new GameObject(nameof(GlobalSkillsManager), scene).AddComponent<GlobalSkillsManager>();
        var portalClaims = new GameObject(nameof(PortalClaim), scene).AddComponent<PortalClaim>();
        return new ManagerRig(audio, upgrades, shop, bosses, bossFight, arena, globalSkills, portalClaims);
    }
}
