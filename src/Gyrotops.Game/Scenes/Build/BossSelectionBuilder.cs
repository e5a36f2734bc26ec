/*
 * Builds the boss selection screen, hidden, and fills in the BossFightSelection that drives it.
 * Build makes the 3D stage first, then the screen's UI, the BOSS button, the fight's result panels
 * and the fade image, and hands back the main pieces in a BossSelectionRig. The helpers share the
 * selection object and append to its lists in catalogue or boss order, so one index picks matching
 * entries across them. The stage loop walks BossGyrotopsList, so that list must be filled before
 * Build runs; otherwise no boss is put on the podium.
 */
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.BossFight;
using Gyrotops.Game.Content;
using Gyrotops.Game.Visuals;

namespace Gyrotops.Game.Scenes;

/// <summary>The boss selection screen: its stage, its screen, the BOSS button and the fight's result panels.</summary>
internal sealed record BossSelectionRig(
    BossFightSelection Selection,
    GameObject Stage,
    GameObject Screen,
    UiButton BossButton,
    BossResultsUi Results);

/// <summary>
/// Builds <see cref="BossSelectionRig"/>: two podiums side by side on a stage far above the road,
/// every player top (six evolutions and its creature) on the left one, the five bosses on the
/// right one, the screen with its arrows, requirement texts and start buttons, the BOSS button on
/// the start screen with its tutorial hint, and the result panels of a fight.
/// </summary>
internal static class BossSelectionBuilder
{
    /// <summary>Where the selection stage stands: well away from the road and from the fight stage.</summary>
    public static readonly Vector3 StageOrigin = new(0f, 300f, 0f);

    /// <summary>Names the bot and tests find the screen's controls by.</summary>
    public const string BossButtonName = "BossFightBtn";
    public const string FightButtonName = "BFFightButton";
    /// <summary>
    /// This button carries the caption NO TICKETS; the one that reads LOCKED is EligibleButtonName.
    /// </summary>
    public const string LockedButtonName = "BFLockedButton";
    public const string EligibleButtonName = "BFEligibleButton";
    public const string ReturnButtonName = "BFReturnButton";
    public const string PlayerLeftName = "BFPlayerLeft";
    public const string PlayerRightName = "BFPlayerRight";
    public const string BossLeftName = "BFBossLeft";
    public const string BossRightName = "BFBossRight";

    /// <summary>
    /// Distance of each podium from the stage's middle: the player's stands at -1.2, the bosses' at
    /// +1.2.
    /// </summary>
    private const float PodiumX = 1.2f;
    /// <summary>
    /// Height of a podium's upper face above the stage floor. The block mesh, the rim and the
    /// height of each top derive from it, so they move together when it changes.
    /// </summary>
    private const float PodiumTop = 0.5f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 TopCentre = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 BottomCentre = new(0.5f, 0f);
    /// <summary>
    /// Fill of the start buttons that do nothing when pressed.
    /// </summary>
    private static readonly Color Grey = new(0.4f, 0.42f, 0.5f);
    private static readonly Color BossRed = new(0.9f, 0.3f, 0.35f);
    private static readonly Color Arrow = new(0.12f, 0.14f, 0.24f, 0.9f);

    /// <summary>
    /// Looks up parts of the start screen by name and hangs the BOSS button in one of its rows, so
    /// those must already exist. The order inside matters too: canvas children are stacked in the
    /// order they are added.
    /// </summary>
    public static BossSelectionRig Build(Scene scene, GameContent content, PlayerRig player, CameraRig camera, ManagerRig managers, ScreenRig screen, ControllerRig controller)
    {
        var sel = managers.Bosses;
        var gm = controller.Game;
        var ui = screen.Ui;
        var canvas = ui.Canvas;

        // Comes before the UI and leaves the stage inactive, with the podium models, names and
        // materials registered on the selection object.
        var stage = BuildStage(scene, content, sel);
        sel.RunnerCamera = camera.Camera.GameObject;

        var root = UiBuilder.Group(canvas, "BossFightUI", Centre, Vector2.Zero, Vector2.Zero).Stretch();
        BuildScreen(root, content, sel);
        sel.BossFightUI = root.GameObject;
        // Hides the whole screen through its root. The BACK button and the titles stay active
        // themselves, so showing the root brings them back, while the arrows, requirement pills
        // and start buttons need their own switch.
        root.GameObject.SetActive(false);

        // What the screen hides of the main screen: the start prompt and its buttons, the stage
        // title, the full-screen tap that would start the run and the skill captions.
        sel.MainUI.Add(ui.Tutorial);
        sel.MainUI.Add(ui.StageText.GameObject);
        // A missing canvas is skipped, so the main screen can be built without it.
        if (GameObject.Find("TapToStartCanvas") is { } tapCanvas)
        {
            sel.MainUI.Add(tapCanvas);
        }

        // The current top's skill caption would sit over the boss's name, and the shop's browsing
        // (its arrows, the collection switch, the stars and the evolve badge) belongs to the start
        // screen; the upgrade buttons stay, they work here too. Leaving redraws the shop's buttons.
        foreach (var name in new[]
        {
            "SkillCaptions", "BossSkillCaptions", Progression.ShopUiNames.LeftArrow, Progression.ShopUiNames.RightArrow,
            Progression.ShopUiNames.SelectionSwitch, Progression.ShopUiNames.StarBar, Progression.ShopUiNames.EvolveBadge,
        })
        {
            // A name that finds nothing is passed over without an error. After renaming one of
            // these objects, update the list above, or it will stay visible over the boss screen.
            if (GameObject.Find(name) is { } captions)
            {
                sel.MainUI.Add(captions);
            }
        }

        var bossButton = BuildBossButton(ui, sel);
        // Parented to the selection screen's root, so this hint can be seen only while that screen
        // is open.
        gm.BossFightStartTutorialUI = BuildStartHint(root);

        var results = BossResultsUi.Build(canvas, ui.GemTextParent, content, managers.BossFight, controller.Ui);
        managers.BossFight.RunnerCamera = camera.Camera.GameObject;

        // The fade into the fight covers everything, and the click block stops every press under it.
        var black = UiBuilder.Image(canvas, "BlackLoadImage", Centre, Vector2.Zero, new Vector2(400, 400), Color.Black, ImageShape.Circle);
        // The fade image itself lets presses through; stopping them is left to the click block.
        black.RaycastTarget = false;
        black.GameObject.SetActive(false);
        gm.BlackLoadImage = black.GameObject;
        // Must stay after the fade image and the result panels are created, because a canvas child
        // added later would land above the click block and escape it.
        ui.ClickBlock.Transform.SetAsLastSibling();
        return new BossSelectionRig(sel, stage, root.GameObject, bossButton, results);
    }

    private static GameObject BuildStage(Scene scene, GameContent content, BossFightSelection sel)
    {
        var stage = new GameObject("BossSelectionArea", scene);
        stage.Transform.Position = StageOrigin;

        var floor = new GameObject("Floor", scene);
        floor.Transform.SetParent(stage.Transform, false);
        // The disc is 0.2 thick and centred 0.1 down, which puts its upper face at the stage's
        // height 0, where the podiums and creatures stand.
        floor.Transform.LocalPosition = new Vector3(0f, -0.1f, 1f);
        floor.AddComponent(new MeshRenderer(SharedMeshes.Get("BossStageFloor", static k => Mesh.Cylinder(4.5f, 0.2f, 48, k)), new Material(new Color(0.16f, 0.18f, 0.3f), "BossStageFloor")));

        var playerPodium = Podium(scene, stage.Transform, "PlayerPodium", -PodiumX, StartScreenUi.ButtonBlue);
        var bossPodium = Podium(scene, stage.Transform, "BossPodium", PodiumX, BossRed);

        // The player's tops, by selection: the same models and creatures as the runner's, each on the podium.
        foreach (var list in new[] { content.Tops.Common, content.Tops.Boss })
        {
            // One entry per selection: index 0 holds the common tops and index 1 the boss tops,
            // each in catalogue order.
            var entry = new BossFightSelection.BossFightPlayer();
            foreach (var top in list)
            {
                entry.gtMonsters.Add(PlayerTop(scene, top, playerPodium));
            }

            sel.bossFightPlayer.Add(entry);
        }

        // A single dark material shared by all locked creatures, while each boss gets its own
        // tinted one for the unlocked state.
        sel.monsterLockedMaterial = new Material(new Color(0.12f, 0.12f, 0.14f), "BossMonsterLocked");
        for (var i = 0; i < sel.BossGyrotopsList.Count; i++)
        {
            var boss = sel.BossGyrotopsList[i];
            // The boss data may be absent altogether, but when present it must hold an entry for
            // each boss in the list, since it is indexed without a length check. The tops
            // catalogue may be shorter; then top is null.
            var def = content.Bosses?.Bosses[i];
            var top = content.Tops.Boss.Count > i ? content.Tops.Boss[i] : null;
            // The name and material are added before the check that can skip a boss, which keeps
            // both lists aligned with BossGyrotopsList. With no boss data, index 2 gets "Boss 3"
            // and a white material.
            sel.BossNames.Add(def?.Name ?? "Boss " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            sel.BossMonsterUnlockedMaterial.Add(new Material(def?.Tint ?? Color.White, "BossMonster" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            if (top is null || def is null)
            {
                // Such a boss keeps its place in the lists but gets no model, particles or
                // creature here, so its fields keep whatever they held.
                continue;
            }

            boss.Tint = def.Tint;
            // Unlike the player's tops, a boss has one model, at the evolution its definition
            // names.
            var model = TopVisuals.BuildModel(top.Look(def.Evolution), bossPodium, "BossGyrotop " + def.Name);
            model.Transform.LocalPosition = new Vector3(0f, PodiumTop, 0f);
            // Shown at three quarters of the definition's scale: a scale of 2 gives 1.5 here.
            model.Transform.LocalScale = new Vector3(def.Scale * 0.75f);
            model.AddComponent<BossFightSelectionSpin>();
            model.SetActive(false);
            boss.Gyrotop = model;

            var particle = new GameObject("MaxLvlSpinParticle", scene);
            // Hung from the podium rather than the model, so the particles take on neither the
            // model's scale nor its turning.
            particle.Transform.SetParent(bossPodium, false);
            particle.Transform.LocalPosition = new Vector3(0f, PodiumTop + 0.4f, 0f);
            EffectFactory.ConfigureSpin(particle.AddComponent<ParticleEmitter>(), top.MaxLevelParticle, def.Scale * 0.4f);
            particle.SetActive(false);
            boss.MaxLvlSpinParticle = particle;

            var monster = CreatureFactory.Build(top.Creature, bossPodium);
            // Beside the podium and slightly further from the camera. The placement mirrors the
            // player's creature: x is 1.05 against -1.05, and the turn is 200 degrees against 160,
            // equally far from 180.
            monster.Transform.LocalPosition = new Vector3(1.05f, 0f, 0.9f);
            monster.Transform.LocalEulerAngles = new Vector3(0f, 200f, 0f);
            monster.Transform.LocalScale = new Vector3(0.85f);
            monster.SetActive(false);
            boss.Monster = monster;
        }

        // The screen's own camera, in front of the podiums; the runner's is put away meanwhile.
        var cam = new GameObject("BossSelectionCamera", scene) { Tag = Camera.MainCameraTag };
        cam.Transform.SetParent(stage.Transform, false);
        // From height 2.7, a 12 degree tilt drops about 1.8 over the 8.6 units to the podiums, so
        // the view centres near height 0.9, a little above their tops.
        cam.Transform.LocalPosition = new Vector3(0f, 2.7f, -8.6f);
        cam.Transform.LocalEulerAngles = new Vector3(12f, 0f, 0f);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60f;
        // Far shorter than the 300 units between the stage and height 0, so the road stays out of
        // the picture.
        c.FarClipPlane = 100f;

        // Switching off the stage also switches off its camera, which carries the main camera tag.
        // Showing the stage again restores the camera and podiums, but each model and creature
        // still needs its own activation.
        stage.SetActive(false);
        sel.BossFightArea = stage;
        return stage;
    }

    /// <summary>
    /// Returns the podium's base, not its upper face. Callers add PodiumTop for what stands on it
    /// and use height 0 for what stands beside it.
    /// </summary>
    private static Transform Podium(Scene scene, Transform stage, string name, float x, Color rim)
    {
        var podium = new GameObject(name, scene);
        podium.Transform.SetParent(stage, false);
        podium.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var block = new GameObject("Block", scene);
        block.Transform.SetParent(podium.Transform, false);
        // The block is centred on its own middle, so half its height lifts it to rest on the
        // floor.
        block.Transform.LocalPosition = new Vector3(0f, PodiumTop / 2f, 0f);
        // Both podiums request the mesh under one key, so a podium of another size would need a
        // key of its own. The materials are separate, named after the podium.
        block.AddComponent(new MeshRenderer(SharedMeshes.Get("Podium", static k => Mesh.Cylinder(0.85f, PodiumTop, 40, k)), new Material(new Color(0.85f, 0.87f, 0.95f), name)));
        var ring = new GameObject("Rim", scene);
        ring.Transform.SetParent(podium.Transform, false);
        ring.Transform.LocalPosition = new Vector3(0f, PodiumTop, 0f);
        ring.AddComponent(new MeshRenderer(SharedMeshes.Get("PodiumRim", static k => Mesh.Torus(0.85f, 0.06f, 40, 8, k)), new Material(rim, name + "Rim") { Unlit = true }));
        return podium.Transform;
    }

    /// <summary>
    /// Builds one player top with everything inactive. To show it, activate the parent and one
    /// evolution model; the creature hangs from the podium, so it must be switched separately.
    /// </summary>
    private static BossFightSelection.GyrotopsMonsters PlayerTop(Scene scene, TopDefinition top, Transform podium)
    {
        var parent = new GameObject(top.Name, scene);
        parent.Transform.SetParent(podium, false);
        parent.Transform.LocalPosition = new Vector3(0f, PodiumTop, 0f);
        var spin = new GameObject("Spin", scene);
        spin.Transform.SetParent(parent.Transform, false);
        // One spin component sits above all the evolution models and serves whichever is active.
        // The particles hang from the parent instead, outside its reach.
        spin.AddComponent<BossFightSelectionSpin>();
        var rec = new BossFightSelection.GyrotopsMonsters { GyrotopParent = parent };
        for (var i = 0; i < TopCatalog.EvolutionCount; i++)
        {
            var model = TopVisuals.BuildModel(top.Look(i), spin.Transform, top.Name + " " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            model.SetActive(false);
            // The position in this list is the evolution index, so the order of the loop must be
            // kept.
            rec.GyrotopList.Add(model);
        }

        // The particles are sized for the final evolution: a scale of 1.2 puts them 0.42 above the
        // podium and passes 0.6 as their size.
        var last = top.Look(TopCatalog.EvolutionCount - 1);
        var particle = new GameObject("MaxLvlSpinParticle", scene);
        particle.Transform.SetParent(parent.Transform, false);
        particle.Transform.LocalPosition = new Vector3(0f, last.Scale * 0.35f, 0f);
        EffectFactory.ConfigureSpin(particle.AddComponent<ParticleEmitter>(), top.MaxLevelParticle, last.Scale * 0.5f);
        particle.SetActive(false);
        rec.MaxLvlSpinParticle = particle;

        var monster = CreatureFactory.Build(top.Creature, podium);
        monster.Transform.LocalPosition = new Vector3(-1.05f, 0f, 0.9f);
        monster.Transform.LocalEulerAngles = new Vector3(0f, 160f, 0f);
        monster.Transform.LocalScale = new Vector3(0.85f);
        monster.SetActive(false);
        rec.Monster = monster;
        parent.SetActive(false);
        return rec;
    }

    /// <summary>
    /// Creates the controls and stores them on the selection object, which later decides what to
    /// show. Texts that depend on the choice start with placeholders.
    /// </summary>
    private static void BuildScreen(UiRect root, GameContent content, BossFightSelection sel)
    {
        var title = UiBuilder.Text(root, "BossFightTitle", "BOSS FIGHT", 104, TopCentre, new Vector2(0, -430), new Vector2(760, 140));
        title.Color = StartScreenUi.Gold;
        title.OutlineWidth = 7;
        for (var i = 0; i < 2; i++)
        {
            var bar = UiBuilder.Image(root, i == 0 ? "FillLeft" : "FillRight", TopCentre, new Vector2(i == 0 ? -250 : 250, -520), new Vector2(420, 14), StartScreenUi.Gold, ImageShape.Rounded);
            bar.FillMethod = FillMethod.Horizontal;
            // Opposite origins make the two bars fill in mirrored directions. The left bar is
            // first in FillImages.
            bar.FillOrigin = i == 0 ? 1 : 0;
            bar.RaycastTarget = false;
            sel.FillImages.Add(bar);
        }

        var name = UiBuilder.Text(root, "BossName", string.Empty, 42, TopCentre, new Vector2(270, -570), new Vector2(540, 90));
        name.Color = new Color(1f, 0.6f, 0.6f);
        name.OutlineWidth = 5;
        sel.BossNameText = name;
        var you = UiBuilder.Text(root, "PlayerLevel", "Lv 0", 64, TopCentre, new Vector2(-270, -570), new Vector2(460, 90));
        you.OutlineWidth = 6;
        sel.PlayerLevel = you;

        // Arrows under each podium.
        sel.PlayerSelectionLeft = ArrowButton(root, PlayerLeftName, "<", -470, sel.PrevPlayerGyrotop);
        sel.PlayerSelectionRight = ArrowButton(root, PlayerRightName, ">", -90, sel.NextPlayerGyrotop);
        // Each pair is centred 280 units from the middle, (90 + 470) / 2 here. The two inner
        // arrows, 130 wide at -90 and 90, keep 50 units between them.
        sel.BossSelectionLeft = ArrowButton(root, BossLeftName, "<", 90, sel.PrevBoss);
        sel.BossSelectionRight = ArrowButton(root, BossRightName, ">", 470, sel.NextBoss);

        // What a locked boss asks for, one text per boss.
        var bosses = content.Bosses?.Bosses ?? [];
        // Adds one pill per boss, so reqList shares the boss index. Without boss data the loop
        // does not run and the list gains nothing.
        for (var i = 0; i < bosses.Count; i++)
        {
            var b = bosses[i];
            var text = "Reach stage " + b.ReqStage.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " with a Lv " + b.ReqLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) + " top";
            // The first boss has no predecessor to beat. For the second, the text becomes "Beat",
            // the first boss's name and "first" on one line, with the stage and level requirement
            // below.
            if (i > 0)
            {
                text = "Beat " + bosses[i - 1].Name + " first\n" + text;
            }

            var pill = UiBuilder.Image(root, "Req" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Centre, new Vector2(0, -420), new Vector2(980, 170), StartScreenUi.Panel, ImageShape.Rounded);
            pill.RaycastTarget = false;
            var t = UiBuilder.Text(pill, "Text", text, 50, Centre, Vector2.Zero, new Vector2(940, 160));
            t.Color = new Color(1f, 0.75f, 0.45f);
            // All pills occupy the same spot, so they start hidden and showing two at once would
            // overlap them.
            pill.GameObject.SetActive(false);
            sel.reqList.Add(pill.GameObject);
        }

        // The three start buttons, one shown at a time.
        var fight = UiBuilder.Button(root, FightButtonName, string.Empty, BottomCentre, new Vector2(0, 560), new Vector2(560, 170), StartScreenUi.ButtonGreen, sel.StartFight);
        // The button's own caption is left empty and this label sits 60 units left of centre,
        // making room for the ticket badge at the right edge.
        ButtonLabel(fight, "FIGHT", new Vector2(-60, 0));
        TicketBadge(fight, "-1");
        sel.FightButton = fight.GameObject;
        // Same place and size as FIGHT, so one can replace the other without a shift, but no click
        // action is attached. The LOCKED button below follows the same pattern.
        var locked = UiBuilder.Button(root, LockedButtonName, string.Empty, BottomCentre, new Vector2(0, 560), new Vector2(560, 170), Grey);
        ButtonLabel(locked, "NO TICKETS", new Vector2(-60, 0));
        TicketBadge(locked, "0");
        sel.LockedButton = locked.GameObject;
        var eligible = UiBuilder.Button(root, EligibleButtonName, "LOCKED", BottomCentre, new Vector2(0, 560), new Vector2(560, 170), Grey);
        sel.EligibleButton = eligible.GameObject;
        foreach (var b in new[] { fight, locked, eligible })
        {
            b.GameObject.SetActive(false);
        }

        // Left active, unlike the start buttons, so there is a way out whichever boss or top is
        // selected.
        UiBuilder.Button(root, ReturnButtonName, "BACK", TopLeft, new Vector2(40, -350), new Vector2(220, 100), Arrow, sel.CloseBossScene);
    }

    /// <summary>
    /// Arrows start hidden; the caller stores the returned object so the selection can show it when
    /// there is somewhere to go.
    /// </summary>
    private static GameObject ArrowButton(UiRect root, string name, string label, float x, Action onClick)
    {
        var b = UiBuilder.Button(root, name, label, Centre, new Vector2(x, -170), new Vector2(130, 130), Arrow, onClick);
        // Relies on the button builder placing the image on the same object as the button; a null
        // here would throw.
        b.GetComponent<UiImage>()!.Shape = ImageShape.Circle;
        b.GameObject.SetActive(false);
        return b.GameObject;
    }

    private static void ButtonLabel(UiButton button, string text, Vector2 offset)
    {
        var t = UiBuilder.Text(button, "Label", text, 64, Centre, offset, new Vector2(400, 120));
        t.OutlineWidth = 4;
    }

    /// <summary>
    /// The count is a fixed text set once: "-1" on FIGHT for the price and "0" on the button for an
    /// empty stock.
    /// </summary>
    private static void TicketBadge(UiButton button, string count)
    {
        var badge = UiBuilder.Image(button, "Ticket", new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(110, 80), StartScreenUi.Ticket, ImageShape.Rounded);
        // Lets a press on the badge reach the button beneath.
        badge.RaycastTarget = false;
        UiBuilder.Text(badge, "Count", count, 46, Centre, Vector2.Zero, new Vector2(110, 80));
    }

    // The BOSS button on the start screen, with the boss tutorial's hint pointing down at it.
    private static UiButton BuildBossButton(GameUi ui, BossFightSelection sel)
    {
        // Uses the first entry of TapToStartClosedUi as the parent, falling back to the tutorial
        // object when the list is empty or that entry is null.
        var row = ui.TapToStartClosedUi.Count > 0 && ui.TapToStartClosedUi[0] is { } r ? UiRect.Of(r) : UiRect.Of(ui.Tutorial);
        var button = UiBuilder.Button(row, BossButtonName, "BOSS", new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(300, 150), new Color(0.62f, 0.35f, 0.95f), sel.ActivateBossScene);
        var hint = UiRect.Of(ui.BossFightTutorialUI);
        // As a child of the button, the hint moves and hides along with it.
        hint.Transform.SetParent(button.Transform, false);
        hint.Place(new Vector2(0f, 1f), new Vector2(0, 50), new Vector2(640, 120));
        // Set after Place, this makes the lower left corner the anchor point, so the hint starts
        // 50 units above the button's top left corner and extends up and to the right.
        hint.Pivot = Vector2.Zero;
        if (hint.GetComponent<UiImage>() is { } hintImage)
        {
            hintImage.RaycastTarget = false;
        }
        // 0.23 of the hint's 640 width is about 147, close to half the button's 300, so the
        // pointer sits over the middle of the button.
        var pointer = UiBuilder.Image(hint, "Pointer", new Vector2(0.23f, 0f), new Vector2(0, -30), new Vector2(70, 70), StartScreenUi.Panel, ImageShape.Diamond);
        pointer.RaycastTarget = false;
        return button;
    }

    private static GameObject BuildStartHint(UiRect root)
    {
        // Placed 220 units above the start buttons' 560, with the pointer on its lower edge aimed
        // down at FIGHT.
        var pill = UiBuilder.Image(root, "BossFightStartTutorialUI", BottomCentre, new Vector2(0, 780), new Vector2(760, 110), StartScreenUi.Panel, ImageShape.Rounded);
        pill.RaycastTarget = false;
        UiBuilder.Text(pill, "Text", "Tap FIGHT to battle the boss!", 52, Centre, Vector2.Zero, new Vector2(740, 100));
        var pointer = UiBuilder.Image(pill, "Pointer", BottomCentre, new Vector2(0, -30), new Vector2(70, 70), StartScreenUi.Panel, ImageShape.Diamond);
        pointer.RaycastTarget = false;
        pill.GameObject.SetActive(false);
        return pill.GameObject;
    }
}
