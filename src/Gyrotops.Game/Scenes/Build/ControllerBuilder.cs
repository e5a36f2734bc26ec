using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Core;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Visuals;

namespace Gyrotops.Game.Scenes;

/// <summary>The UI manager and the game controller, wired to everything built before them.</summary>
internal sealed record ControllerRig(EX_UIManager Ui, EX_GameManager Game);

/// <summary>
/// Builds <see cref="ControllerRig"/> asleep (inactive) so every reference is in place when the
/// two wake; <see cref="Wake"/> activates them. Builders whose parts the controller needs when it
/// wakes run between the two calls.
/// </summary>
internal static class ControllerBuilder
{
    public static ControllerRig Build(
        Scene scene,
        GameContent content,
        WorldRig world,
        PlayerRig player,
        ManagerRig managers,
        ScreenRig screen)
    {
        var runtime = scene.Runtime;
        var ui = screen.Ui;
        var claim = screen.Claim;

        var uiGo = new GameObject("UIManager", scene);
        uiGo.SetActive(false);
        var uiManager = uiGo.AddComponent<EX_UIManager>();
        uiManager.levelTxts.Add(ui.StageText);
        uiManager.gameOverPanel = ui.GameOverPanel;
        uiManager.levelCompletePanel = claim.LevelCompleteBanner;
        uiManager.playUi = ui.PlayUi;
        uiManager.stars.AddRange(claim.Stars);
        uiManager.starParticles.AddRange(claim.StarParticles);

        var gmGo = new GameObject("GameManager", scene);
        gmGo.SetActive(false);
        var gm = gmGo.AddComponent<EX_GameManager>();
        gm.player = player.Root;
        gm.pSkills = player.Skills;
        gm.Tops = content.Tops;
        gm.GyrotopSize = 1f;
        gm.Tutorial = ui.Tutorial;
        gm.playerLevelText = ui.LevelLabel;
        gm.playerLevelTextPos = player.LabelAnchor;
        gm.gemTextParent = ui.GemTextParent;
        gm.gemText = ui.GemText;
        gm.ticketTextParent = ui.TicketTextParent;
        gm.ticketText = ui.TicketText;
        gm.SoundButton = ui.SoundButton.GameObject;
        gm.HapticButton = ui.HapticButton.GameObject;
        gm.ClickBlock = ui.ClickBlock;
        gm.PlayUI = ui.PlayUi;
        gm.ArenaNotice = ui.ArenaNotice;
        gm.ArenaBtn = ui.ArenaButton;
        gm.bannerImage = ui.BannerImage;
        gm.NoAdsLoadedText = ui.NoAdsLoadedText;
        gm.LevelOfferPopUp = ui.LevelOfferPopUp;
        gm.LevelOfferPopUpClaimBtn = ui.LevelOfferClaim;
        gm.LevelOfferPopUpNoThanksBtn = ui.LevelOfferNoThanks;
        gm.LevelOfferTexts = ui.LevelOfferTexts;
        gm.QuokkaSettingsBtn = ui.SettingsButton.GameObject;
        gm.TapToStartText = ui.TapToStartText;
        gm.TapToStartTutorialClosedUI = ui.TapToStartClosedUi;
        gm.IncrementalTutorialUI = ui.IncrementalTutorialUI;
        gm.Shop_NextTutorialUI = ui.ShopNextTutorialUI;
        gm.BossFightTutorialUI = ui.BossFightTutorialUI;
        gm.ArenaTutorialUI = ui.ArenaTutorialUI;
        gm.audioSource = managers.Audio;
        gm.GyrotopSelectionSc = managers.Shop;
        gm.IncrementalsSc = managers.Upgrades;
        gm.GlobalSkillsManagerSc = managers.GlobalSkills;
        gm.PortalClaimSc = managers.PortalClaims;
        gm.BossFightSelectionSc = managers.Bosses;
        gm.BossFightManagerSc = managers.BossFight;
        gm.ArenaManagerSc = managers.Arena;
        gm.finClaim = claim.Claim;
        claim.Claim.RewardedRequested = () => uiManager.ShowRewardedAD(Buttons.finishMultRw);
        gm.SceneLight = world.Sun;
        gm.LevelUpEase = Curve.EaseInOut(0f, 0f, 1f, 1f);

        var effects = EffectFactory.CreateAll();
        gm.HitParticle = effects.HitParticle;
        gm.GemParticle = effects.GemParticle;
        gm.DragonSpikeHit = effects.DragonSpikeHit;
        gm.WindParticle = GameObject.Instantiate(effects.WindParticle, scene);
        gm.WindParticle.Transform.SetParent(player.Root.Transform, false);
        gm.WindParticle.SetActive(false);

        var looks = content.LevelLooks;
        gm.RoadMaterial = looks.RoadMaterial;
        gm.RoadLineMaterial = looks.RoadLineMaterial;
        gm.StartCylinderMaterial = looks.StartCylinderMaterial;
        foreach (var t in content.Themes.Themes)
        {
            gm.RoadColors.Add(t.Road);
            gm.RoadLineColors.Add(t.RoadLine);
            gm.FogColors.Add(t.Fog);
            gm.Skyboxes.Add(new Engine.Rendering.SkyMaterial(t.SkyTop, t.SkyBottom, t.Name));
        }

        ui.SoundButton.AddListener(gm.SoundBtn);
        ui.HapticButton.AddListener(gm.HapticBtn);
        ui.SettingsButton.AddListener(runtime.Services.Get<IPublisherSdk>() is null ? screen.Privacy.Open : uiManager.QuokkaSettingsButton);
        RunUi.Build(ui, gm, uiManager);
        return new ControllerRig(uiManager, gm);
    }

    /// <summary>Wakes the UI manager, then the controller.</summary>
    public static void Wake(ControllerRig rig)
    {
        rig.Ui.GameObject.SetActive(true);
        rig.Game.GameObject.SetActive(true);
    }
}
