using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Visuals;

namespace Gyrotops.Game.Scenes;

/// <summary>The upgrade buttons and the top shop of the start screen, with the creature figure of every top.</summary>
internal sealed record ShopRig(Incrementals Upgrades, GyrotopSelection Shop, ShopUiParts Ui, Transform Figures);

/// <summary>
/// Builds <see cref="ShopRig"/>: lays out the upgrade and shop controls on the game canvas,
/// wires them to the upgrades, the shop and the UI manager's rewarded buttons, and stands one
/// creature figure per top beside the player's top. Runs after the controller is wired and
/// before it wakes, so the shop's references are in place on the first frame.
/// </summary>
internal static class ShopBuilder
{
    /// <summary>Where the figures stand, beside the top on its stand.</summary>
    public static readonly Vector3 FigurePosition = GameScenes.PlayerStart + new Vector3(1.3f, 0f, 1.7f);

    /// <summary>Figures stand about half the top's height.</summary>
    public const float FigureScale = 0.5f;

    /// <summary>The figures turn three-quarters towards the start-screen camera.</summary>
    public static readonly Vector3 FigureRotation = new(0f, 205f, 0f);

    /// <summary>Colour of a locked figure: a dark silhouette.</summary>
    public static readonly Color LockedFigure = new(0.1f, 0.1f, 0.13f);

    public static ShopRig Build(Scene scene, GameContent content, PlayerRig player, ManagerRig managers, ScreenRig screen, ControllerRig controller)
    {
        var gm = controller.Game;
        var uiManager = controller.Ui;
        var upgrades = managers.Upgrades;
        var shop = managers.Shop;
        var ui = screen.Ui;
        var parts = ShopUi.Build(ui.Canvas);

        // The upgrades.
        WireSlot(parts.StartLevel, upgrades.StartLevelUpgrade, uiManager.StartLevelIncrementalRWButton);
        WireSlot(parts.Income, upgrades.IncomeUpgrade, uiManager.IncomeIncrementalRWButton);
        upgrades.LevelButtonEnable = parts.StartLevel.Paid.GameObject;
        upgrades.LevelButtonDisable = parts.StartLevel.Grey.GameObject;
        upgrades.LevelButtonRewarded = parts.StartLevel.Rewarded.GameObject;
        upgrades.LevelButtonRewardedText = parts.StartLevel.RewardedText;
        upgrades.LevelButtonText = parts.StartLevel.Count;
        upgrades.LevelButtonPriceText = parts.StartLevel.Price;
        upgrades.IncomeButtonEnable = parts.Income.Paid.GameObject;
        upgrades.IncomeButtonDisable = parts.Income.Grey.GameObject;
        upgrades.IncomeButtonRewarded = parts.Income.Rewarded.GameObject;
        upgrades.IncomeButtonRewardedText = parts.Income.RewardedText;
        upgrades.IncomeButtonText = parts.Income.Count;
        upgrades.IncomeButtonPriceText = parts.Income.Price;
        upgrades.IncomeMultiplierText = parts.IncomeMultiplier;

        // The shop.
        shop.IncrementalButtons = parts.Panel.GameObject;
        shop.RightSelectButton = parts.Right.GameObject;
        shop.LeftSelectButton = parts.Left.GameObject;
        shop.UnlockButton = parts.Buy.GameObject;
        shop.UnlockGrayButton = parts.BuyGrey.GameObject;
        shop.UnlockCostText = parts.BuyCost;
        shop.UnlockRwButton = parts.ClaimAd.GameObject;
        shop.BossUnlockButton = parts.BossLocked.GameObject;
        shop.BossRWButton = parts.BossClaimAd.GameObject;
        shop.Stars.Clear();
        shop.Stars.AddRange(parts.Stars);
        shop.EvolveText = parts.EvolveText;
        shop.GtSelectionSlider = parts.Slider;
        shop.GtSelectionSliderHandle = parts.Handle.GameObject;
        shop.GtSelectionCommonIcon = parts.CommonIcon;
        shop.GtSelectionBossIcon = parts.BossIcon;
        shop.LevelText = LevelLabelText(ui.LevelLabel);
        shop.PlayButton = StartScreenUi.PlacePromptOverShop(ui, ShopUi.BuyRowY);
        shop.TapToStartArea = scene.Runtime.FindByName(RunUiNames.TapToStart, includeInactive: true);
        StartScreenUi.PlaceOffersClearOfShop(gm);
        parts.Right.AddListener(shop.SelectNextGyrotop);
        parts.Left.AddListener(shop.SelectPrevGyrotop);
        parts.Buy.AddListener(shop.BuyGyrotop);
        parts.BuyGrey.AddListener(shop.BuyGyrotop);
        parts.ClaimAd.AddListener(uiManager.CommonSpinnerShopClaimRWButton);
        parts.BossClaimAd.AddListener(uiManager.ShopBossClaimRWButton);
        parts.Switch.AddListener(shop.SelectionBtn);
        gm.Shop_BuyTutorialUI = parts.BuyTutorial;

        // The figures: one per top, hidden until the shop shows it.
        var figures = new GameObject("ShopFigures", scene).Transform;
        figures.Position = FigurePosition;
        figures.LocalRotation = Engine.Mathx.Euler(FigureRotation);
        figures.LocalScale = new Vector3(FigureScale);
        shop.monsterLockedMaterial = new Material(LockedFigure, "LockedFigure");
        AddFigures(content.Tops.Common, "ShopFigureCommon", figures, shop.GyrotopMonsters, shop.monsterUnlockedMaterial);
        AddFigures(content.Tops.Boss, "ShopFigureBoss", figures, shop.BossGyrotopMonsters, shop.BossMonsterUnlockedMaterial);
        return new ShopRig(upgrades, shop, parts, figures);
    }

    private static void WireSlot(UpgradeSlot slot, Action paid, Action rewarded)
    {
        // The greyed button answers too: its press shakes the upgrade.
        slot.Paid.AddListener(paid);
        slot.Grey.AddListener(paid);
        slot.Rewarded.AddListener(rewarded);
    }

    private static UiText? LevelLabelText(GameObject label) =>
        label.Transform.ChildCount > 0 ? label.Transform.GetChild(0).GetComponent<UiText>() : null;

    private static void AddFigures(IReadOnlyList<Content.TopDefinition> tops, string prefix, Transform parent, List<GameObject?> figures, List<Material?> unlocked)
    {
        figures.Clear();
        unlocked.Clear();
        foreach (var top in tops)
        {
            var figure = CreatureFactory.Build(top.Creature, parent);
            figure.Name = prefix + top.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            figure.SetActive(false);
            figures.Add(figure);
            unlocked.Add(FirstMaterial(figure));
        }
    }

    // The figure's own material (its colours), which an unlock gives back.
    private static Material? FirstMaterial(GameObject figure)
    {
        var renderers = new List<MeshRenderer>();
        figure.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            if (r.Material is { } m && !ReferenceEquals(m, TopModelFactory.GlowMaterial))
            {
                return m;
            }
        }

        return null;
    }
}
