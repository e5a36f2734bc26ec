using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Content;
using Gyrotops.Game.Core;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Visuals;

namespace Gyrotops.Game.Scenes;

/// <summary>
/// The top offer's two screens. The keep-it screen: "NEW TOP!" over the offered top spinning on
/// a stand in front of the camera, its name and skill, "KEEP IT" for a video and the decline.
/// The shop page: a shop-like page with the top on a pedestal beside its creature, "LOCKED",
/// "UNLOCK" for a video and "continue". The 3D parts ride on the main camera so they stand in
/// view wherever the level ended; one model per common top after top 0.
/// </summary>
internal static class TopOfferUi
{
    private static readonly Color Backdrop = new(0.12f, 0.1f, 0.26f);
    private static readonly Color StandColor = new(0.85f, 0.82f, 0.95f);
    private static readonly Color ShopPurple = new(0.42f, 0.25f, 0.85f);

    public static void Build(Scene scene, Canvas canvas, FinishClaim claim, EX_UIManager ui, TopCatalog tops, Transform camera)
    {
        BuildKeepIt(scene, canvas, claim, ui, tops, camera);
        BuildShop(scene, canvas, claim, ui, tops, camera);
    }

    private static void BuildKeepIt(Scene scene, Canvas canvas, FinishClaim claim, EX_UIManager ui, TopCatalog tops, Transform camera)
    {
        var c = OfferUiKit.Centre;

        // The stand in front of the camera, on a dark backdrop that hides the road behind it.
        var stand = Thing(scene, "OfferStand", camera, new Vector3(0f, -0.12f, 4f));
        stand.Transform.LocalScale = new Vector3(0.55f);
        stand.Transform.LocalEulerAngles = new Vector3(-18f, 0f, 0f);
        var backdrop = Thing(scene, "Backdrop", stand.Transform, new Vector3(0f, 0f, 3f));
        backdrop.AddComponent(new MeshRenderer(SharedMeshes.Get("OfferBackdrop", static k => Mesh.Box(new Vector3(40f, 40f, 0.1f), k)), new Material(Backdrop, "OfferBackdrop") { Unlit = true }));
        var plinth = Thing(scene, "Plinth", stand.Transform, new Vector3(0f, -0.15f, 0f));
        plinth.AddComponent(new MeshRenderer(SharedMeshes.Get("OfferPlinth", static k => Mesh.Cylinder(1.1f, 0.3f, 32, k)), new Material(StandColor, "OfferPlinth")));
        for (var id = 1; id < tops.Common.Count; id++)
        {
            var model = TopVisuals.BuildModel(tops.Common[id].Look(2), stand.Transform, "Offer " + tops.Common[id].Name);
            model.Transform.LocalScale = new Vector3(1.1f);
            model.AddComponent(new RotateOverTime { rotationDirection = new Vector3(0f, 240f, 0f) });
            model.SetActive(false);
            claim.OfferSpinnerList.Add(model);
        }

        stand.SetActive(false);

        var root = UiBuilder.Group(canvas, "OfferUI", c, Vector2.Zero, Vector2.Zero).Stretch();
        var title = UiBuilder.Text(root, "Title", "NEW TOP!", 130, OfferUiKit.TopCentre, new Vector2(0, -540), new Vector2(1000, 170));
        title.Color = StartScreenUi.Gold;
        title.OutlineWidth = 9;
        var claimed = UiBuilder.Text(root, "OfferClaimedText", "IT'S YOURS!", 120, c, new Vector2(0, -150), new Vector2(1000, 160));
        claimed.Color = StartScreenUi.ButtonGreen;
        claimed.OutlineWidth = 9;
        claimed.GameObject.SetActive(false);

        var card = UiBuilder.Image(root, "Card", OfferUiKit.BottomCentre, new Vector2(0, 60), new Vector2(960, 620), OfferUiKit.CardColor, ImageShape.Rounded);
        card.CornerRadius = 60;
        var line = UiBuilder.Text(card, "Line", "Keep this top for good?", 60, OfferUiKit.TopCentre, new Vector2(0, -50), new Vector2(900, 90));
        line.OutlineWidth = 4;
        UiBuilder.Text(card, "Hint", "It stays yours after this level", 42, OfferUiKit.TopCentre, new Vector2(0, -135), new Vector2(900, 60)).Color = new Color(0.85f, 0.88f, 1f);
        var keep = OfferUiKit.Rewarded(card, "OfferClaimBtn", "KEEP IT", OfferUiKit.BottomCentre, new Vector2(0, 190), new Vector2(580, 170));
        var no = OfferUiKit.NoThanks(card, "OfferNothanksButton", OfferUiKit.BottomCentre, new Vector2(0, 50));
        keep.AddListener(ui.OfferSpinnerRWButton);
        no.AddListener(ui.OfferSpinnerRWNothanksButton);
        root.GameObject.SetActive(false);

        claim.OfferUI = root.GameObject;
        claim.OfferClaimBtn = keep.GameObject;
        claim.OfferNothanksButton = no.GameObject;
        claim.OfferClaimedText = claimed.GameObject;
    }

    private static void BuildShop(Scene scene, Canvas canvas, FinishClaim claim, EX_UIManager ui, TopCatalog tops, Transform camera)
    {
        var c = OfferUiKit.Centre;

        // 3D: a dark backdrop filling the view, the top's pedestal on the left, its creature on the right.
        var shop = Thing(scene, "OfferShop", camera, Vector3.Zero);
        var back = Thing(scene, "Backdrop", shop.Transform, new Vector3(0f, 0f, 6.5f));
        back.AddComponent(new MeshRenderer(SharedMeshes.Get("OfferShopBackdrop", static k => Mesh.Box(new Vector3(30f, 30f, 0.1f), k)), new Material(Backdrop, "OfferShopBackdrop") { Unlit = true }));
        var floor = Thing(scene, "Pedestal", shop.Transform, new Vector3(-0.55f, -0.5f, 4.2f));
        floor.Transform.LocalEulerAngles = new Vector3(-15f, 0f, 0f);
        floor.Transform.LocalScale = new Vector3(0.5f);
        Thing(scene, "Top", floor.Transform, new Vector3(0f, -0.15f, 0f))
            .AddComponent(new MeshRenderer(SharedMeshes.Get("OfferShopPedestal", static k => Mesh.Cylinder(0.95f, 0.3f, 32, k)), new Material(StandColor, "OfferShopPedestal")));
        shop.SetActive(false);

        // The tops' holder is the pedestal's top: a claim jumps the top from over it down to the
        // claim object's own place, the holder's origin.
        var topHolder = Thing(scene, "OfferShopGyrotops", floor.Transform, Vector3.Zero);
        var monsterHolder = Thing(scene, "OfferShopMonsters", shop.Transform, new Vector3(0.75f, -0.75f, 4.8f));
        monsterHolder.Transform.LocalEulerAngles = new Vector3(-10f, 200f, 0f);
        monsterHolder.Transform.LocalScale = new Vector3(0.4f);
        for (var id = 1; id < tops.Common.Count; id++)
        {
            var top = tops.Common[id];
            var model = TopVisuals.BuildModel(top.Look(2), topHolder.Transform, "Shop " + top.Name);
            model.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
            model.Transform.LocalScale = new Vector3(1.4f);
            model.AddComponent(new RotateOverTime { rotationDirection = new Vector3(0f, 200f, 0f) });
            model.SetActive(false);
            claim.OfferShopGyrotops.Add(model);

            var monster = CreatureFactory.Build(top.Creature, monsterHolder.Transform);
            monster.Name = "Shop " + top.Creature.Name;
            monster.SetActive(false);
            claim.OfferShopMonsters.Add(monster);
        }

        topHolder.SetActive(false);
        monsterHolder.SetActive(false);

        // UI: the shop's header, the locked page (first child: hidden once claimed), the buttons.
        var root = UiBuilder.Group(canvas, "OfferShopUI", c, Vector2.Zero, Vector2.Zero).Stretch();
        var locked = UiBuilder.Group(root, "LockedPage", c, Vector2.Zero, Vector2.Zero).Stretch();
        var tag = UiBuilder.Image(locked, "LockedTag", c, new Vector2(0, -330), new Vector2(420, 110), new Color(0f, 0f, 0f, 0.55f), ImageShape.Rounded);
        tag.CornerRadius = 55;
        UiBuilder.Text(tag, "Locked", "LOCKED", 64, c, Vector2.Zero, new Vector2(400, 100)).Color = new Color(1f, 0.6f, 0.6f);
        UiBuilder.Text(locked, "Offer", "Last chance: unlock it for a video", 48, c, new Vector2(0, -440), new Vector2(1000, 70));

        var header = UiBuilder.Image(root, "Header", OfferUiKit.TopCentre, new Vector2(0, -200), new Vector2(1080, 200), ShopPurple);
        var shopTitle = UiBuilder.Text(header, "Title", "SHOP", 110, c, Vector2.Zero, new Vector2(1000, 180));
        shopTitle.Color = StartScreenUi.Gold;
        shopTitle.OutlineWidth = 8;

        var unlock = OfferUiKit.Rewarded(root, "OfferShopFakeRWBtn", "UNLOCK", OfferUiKit.BottomCentre, new Vector2(0, 260), new Vector2(600, 180));
        var next = UiBuilder.Button(root, "OfferShopContinueBtn", "continue", OfferUiKit.BottomCentre, new Vector2(0, 110), new Vector2(400, 96), OfferUiKit.Quiet);
        next.GameObject.SetActive(false);
        var claimed = UiBuilder.Text(root, "OfferShopClaimedText", "UNLOCKED!", 120, c, new Vector2(0, -360), new Vector2(1000, 160));
        claimed.Color = StartScreenUi.ButtonGreen;
        claimed.OutlineWidth = 9;
        claimed.GameObject.SetActive(false);
        unlock.AddListener(ui.OfferFakeShopClaimRWButton);
        next.AddListener(claim.OfferShopContinue);
        root.GameObject.SetActive(false);

        claim.OfferShop = shop;
        claim.OfferShopUI = root.GameObject;
        claim.OfferShopFakeRWBtn = unlock.GameObject;
        claim.OfferShopContinueBtn = next.GameObject;
        claim.OfferShopClaimedText = claimed.GameObject;
        claim.OfferShopCamera = camera;
    }

    private static GameObject Thing(Scene scene, string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name, scene);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        return go;
    }
}
