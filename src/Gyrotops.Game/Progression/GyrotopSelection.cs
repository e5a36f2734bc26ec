using System.Globalization;
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Audio;
using Gyrotops.Game.Core;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Services;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Progression;

/// <summary>
/// The start screen's top shop: the owned top stands in the middle with its creature figure,
/// the arrows browse the shown collection (common tops or boss tops, flipped by the switch),
/// and the buttons under the top buy or claim the shown top, or start the level with it.
/// Browsing onto a locked top never changes the current top, so the play button (hidden on
/// locked tops) always starts the level with an owned one.
/// </summary>
public sealed partial class GyrotopSelection : Component
{
    /// <summary>Id of the selection switch's animations.</summary>
    public const string SelectionAnimId = "SelectionAnim";

    /// <summary>Colour of a locked top's model.</summary>
    public static readonly Color LockedModelColor = new(0.2f, 0.2f, 0.2f);

    /// <summary>Local height of the lowered upgrades panel: far enough down to leave the screen from where the panel rests.</summary>
    public const float LoweredPanelY = -480f;

    /// <summary>The upgrades controller.</summary>
    public Incrementals? IncrementalsSc;

    /// <summary>Creature figure per common top id.</summary>
    public List<GameObject?> GyrotopMonsters = [];

    /// <summary>Creature figure per boss top id.</summary>
    public List<GameObject?> BossGyrotopMonsters = [];

    /// <summary>Figure material of each owned common top, per id.</summary>
    public List<Material?> monsterUnlockedMaterial = [];

    /// <summary>Figure material of any locked top.</summary>
    public Material? monsterLockedMaterial;

    /// <summary>Figure material of each owned boss top, per id.</summary>
    public List<Material?> BossMonsterUnlockedMaterial = [];

    /// <summary>The panel of the two upgrade buttons.</summary>
    public GameObject? IncrementalButtons;

    public GameObject? RightSelectButton;

    public GameObject? LeftSelectButton;

    /// <summary>Starts the level with the current top; shown on owned tops only.</summary>
    public GameObject? PlayButton;

    /// <summary>Buys the shown common top (affordable).</summary>
    public GameObject? UnlockButton;

    /// <summary>The greyed buy button (not affordable).</summary>
    public GameObject? UnlockGrayButton;

    /// <summary>Shown on a locked boss top whose boss is not beaten yet.</summary>
    public GameObject? BossUnlockButton;

    /// <summary>Claims the shown boss top by ad, once its boss is beaten.</summary>
    public GameObject? BossRWButton;

    /// <summary>Claims the shown common top by ad, once it was offered in a level.</summary>
    public GameObject? UnlockRwButton;

    /// <summary>The shown common top's price.</summary>
    public UiText? UnlockCostText;

    /// <summary>Id of the top the shop shows (it may be locked).</summary>
    public int ShowingGyrotopID;

    /// <summary>Selection the shop shows (0 common, 1 boss).</summary>
    public int ShowingGyrotopSelectionID;

    /// <summary>"Lv " and the level, or "Locked".</summary>
    public UiText? LevelText;

    /// <summary>Camera local position for play.</summary>
    public Vector3 PlayCamPos;

    /// <summary>Camera local rotation for play, Euler degrees.</summary>
    public Vector3 PlayCamRot;

    /// <summary>One star per evolution level 0 … 5; child 0 of each is the lit star; their parent is the star bar.</summary>
    public List<GameObject?> Stars = [];

    /// <summary>The player top.</summary>
    public PlayerB? playerB;

    /// <summary>Skill caption per common top id.</summary>
    public List<GameObject?> CommonSkillTexts = [];

    /// <summary>Skill caption per boss top id.</summary>
    public List<GameObject?> BossSkillTexts = [];

    /// <summary>Not read by the shop.</summary>
    public List<GameObject?> SkillTexts = [];

    /// <summary>"at Lv " and the next evolution threshold; its parent is the evolve badge.</summary>
    public UiText? EvolveText;

    /// <summary>The two-way selection switch: 0 common, 1 boss.</summary>
    public UiSlider? GtSelectionSlider;

    public GameObject? GtSelectionSliderHandle;

    public GameObject? GtSelectionCommonIcon;

    public GameObject? GtSelectionBossIcon;

    /// <summary>The full-screen tap that starts the level; it goes with the play button, so a locked top shown cannot be played.</summary>
    public GameObject? TapToStartArea;

    private static readonly Func<object, float> GetSliderValue = static o => ((UiSlider)o).Value;
    private static readonly Action<object, float> SetSliderValue = static (o, v) => ((UiSlider)o).Value = v;
    private static readonly Func<object, Vector2> GetAnchored = static o => ((UiRect)o).AnchoredPosition;
    private static readonly Action<object, Vector2> SetAnchored = static (o, v) => ((UiRect)o).AnchoredPosition = v;
    private static readonly Func<object, Color> GetMaterialColor = static o => ((Material)o).Color;
    private static readonly Action<object, Color> SetMaterialColor = static (o, c) => ((Material)o).Color = c;

    private readonly List<MeshRenderer> scratchRenderers = [];
    private string evolveLabel = string.Empty;
    private int evolveLabelFor = -1;

    private static EX_GameManager? Gm => Singleton<EX_GameManager>.Instance;

    private bool ShowsBoss => ShowingGyrotopSelectionID == 1;

    /// <summary>The right arrow: the next top of the shown collection (clamped at the last).</summary>
    public void SelectNextGyrotop() => Browse(+1, AnalyticsEvents.ShopRight);

    /// <summary>The left arrow: the previous top of the shown collection (clamped at the first).</summary>
    public void SelectPrevGyrotop() => Browse(-1, AnalyticsEvents.ShopLeft);

    /// <summary>Shows the skill caption of the shown top alone.</summary>
    public void SetSkillText()
    {
        HideAll(CommonSkillTexts);
        HideAll(BossSkillTexts);
        var shown = ShowsBoss ? BossSkillTexts : CommonSkillTexts;
        if ((uint)ShowingGyrotopID < (uint)shown.Count)
        {
            Show(shown[ShowingGyrotopID]);
        }
    }

    /// <summary>Hides every figure and every top model of both collections.</summary>
    public void CloseGyrotops()
    {
        HideAll(GyrotopMonsters);
        HideAll(BossGyrotopMonsters);
        var pb = Player;
        if (pb == null)
        {
            return;
        }

        foreach (var r in pb.gyrotops)
        {
            HideTop(r);
        }

        foreach (var r in pb.bossGyrotops)
        {
            HideTop(r);
        }
    }

    /// <summary>Redraws the arrows, the buy, claim and play buttons, the stars and the evolve badge for the shown top.</summary>
    public void SetButtons()
    {
        var gm = Gm;
        var pb = Player;
        var list = ShowsBoss ? pb?.bossGyrotops.Count ?? 0 : pb?.gyrotops.Count ?? 0;
        SetShown(RightSelectButton, ShowingGyrotopID < list - 1);
        SetShown(LeftSelectButton, ShowingGyrotopID > 0);

        var record = pb?.Record(ShowsBoss ? 1 : 0, ShowingGyrotopID);
        var owned = record is not null && IsOwned(ShowsBoss ? 1 : 0, ShowingGyrotopID, record);
        var starBar = StarBar;
        if (!owned)
        {
            gm?.CloseUp100LvButton();
            SetShown(gm?.Up100LvlButton, false);
            Hide(PlayButton);
            Hide(TapToStartArea);
            SetShown(starBar, false);
            SetShown(EvolveBadge, false);
            MovePanel(LoweredPanelY);
            if (ShowsBoss)
            {
                var beaten = Runtime.Store.GetInt(SettingsKeys.BossDefeated(ShowingGyrotopID), 0) == 1;
                SetShown(BossUnlockButton, !beaten);
                SetShown(BossRWButton, beaten);
                Hide(UnlockGrayButton);
                Hide(UnlockButton);
                Hide(UnlockCostText != null ? UnlockCostText.GameObject : null);
                Hide(UnlockRwButton);
                return;
            }

            Hide(BossUnlockButton);
            Hide(BossRWButton);
            var cost = record is PlayerB.Gyrotops common ? common.UnlockCost : float.PositiveInfinity;
            if (UnlockCostText != null)
            {
                UnlockCostText.Text = Priceable(cost) ? EX_GameManager.ReturnMoneyText(cost) : "-";
                Show(UnlockCostText.GameObject);
            }

            SetShown(UnlockRwButton, Runtime.Store.GetInt(SettingsKeys.SpinnerOffered(ShowingGyrotopID), 0) == 1);
            var affordable = gm != null && Priceable(cost) && cost <= gm.gemCount;
            SetShown(UnlockButton, affordable);
            SetShown(UnlockGrayButton, !affordable);
            return;
        }

        SetShown(gm?.Up100LvlButton, true);
        gm?.ActivateUp100LvButton();
        Show(PlayButton);
        Show(TapToStartArea);
        Hide(UnlockButton);
        Hide(UnlockGrayButton);
        Hide(BossUnlockButton);
        Hide(BossRWButton);
        Hide(UnlockRwButton);
        Hide(UnlockCostText != null ? UnlockCostText.GameObject : null);
        MovePanel(0f);
        SetShown(starBar, true);
        var evolution = gm != null ? gm.gyrotopLevel : 0;
        for (var i = 0; i < Stars.Count; i++)
        {
            var star = Stars[i];
            if (star != null && star.Transform.ChildCount > 0)
            {
                star.Transform.GetChild(0).GameObject.SetActive(i <= evolution);
            }
        }

        SetShown(EvolveBadge, evolution != EX_GameManager.MaxGyrotopLevel);
        if (EvolveText != null && gm != null)
        {
            var next = gm.FindEvolveLevel();
            if (next != evolveLabelFor)
            {
                evolveLabelFor = next;
                evolveLabel = "at Lv " + next.ToString(CultureInfo.InvariantCulture);
            }

            EvolveText.Text = evolveLabel;
        }
    }

    /// <summary>The selection switch: flips the shown collection between the common and the boss tops.</summary>
    public void SelectionBtn()
    {
        var gm = Gm;
        if (gm == null)
        {
            return;
        }

        var store = Runtime.Store;
        ReportSelectionBtn();
        CloseGyrotops();
        if (ShowsBoss)
        {
            store.SetInt(SettingsKeys.GtSelection, 0);
            gm.CurrentGyrotopSelection = 0;
            ShowingGyrotopSelectionID = 0;
            var id = store.GetInt(SettingsKeys.CurrentId(0), 0);
            ShowingGyrotopID = id;
            gm.CurrentGyrotopId = id;
            gm.playerLevel = store.GetInt(SettingsKeys.TopLevel(0, id), 0);
            Show(Figure(0, id));
            gm.SetGyrotop();
        }
        else
        {
            var id = store.GetInt(SettingsKeys.CurrentId(1), 0);
            var record = Player?.Record(1, id);
            if (record is not null && IsOwned(1, id, record))
            {
                ShowingGyrotopID = id;
                gm.CurrentGyrotopId = id;
                store.SetInt(SettingsKeys.GtSelection, 1);
                gm.CurrentGyrotopSelection = 1;
                Show(Figure(1, id));
                gm.playerLevel = store.GetInt(SettingsKeys.TopLevel(1, id), 0);
                ShowingGyrotopSelectionID = 1;
                gm.SetGyrotop();
            }
            else
            {
                // No boss top owned at the stored id: boss top 0 is shown locked, the common top stays current.
                ShowingGyrotopID = 0;
                ShowingGyrotopSelectionID = 1;
                var first = Player?.Record(1, 0);
                if (first is not null)
                {
                    Show(first.GyrotopParent);
                    if (first.GyrotopList.Count > 0)
                    {
                        Show(first.GyrotopList[0]);
                    }
                }

                Show(Figure(1, 0));
            }
        }

        SetSelectionButton(false);
        SetSkillText();
        IncrementalsSc?.SetSavedValues();
        PlayButtonSound(gm);
        gm.SetArenaNoticeImage();
    }

    /// <summary>Moves the selection switch to the shown collection (at once when <paramref name="first"/>), then redraws the buttons.</summary>
    public void SetSelectionButton(bool first)
    {
        var anims = Runtime.Animations;
        anims.Complete(SelectionAnimId);
        var boss = ShowsBoss;
        var d = first ? 0f : 0.25f;
        if (GtSelectionSlider != null)
        {
            if (first)
            {
                GtSelectionSlider.Value = boss ? 1f : 0f;
            }
            else
            {
                anims.To(GtSelectionSlider, GetSliderValue, SetSliderValue, boss ? 1f : 0f, d).SetId(SelectionAnimId);
            }
        }

        ScaleIcon(GtSelectionCommonIcon, boss ? 0.75f : 1.1f, first, d);
        ScaleIcon(GtSelectionBossIcon, boss ? 1.1f : 0.75f, first, d);
        if (!first && GtSelectionSliderHandle != null)
        {
            GtSelectionSliderHandle.Transform.ScaleXTo(1.25f, 0.125f).SetLoops(2, LoopType.Yoyo).SetId(SelectionAnimId);
        }

        SetButtons();
    }

    /// <summary>First activation: ownership and the locked looks from the store, the shown top and its figure; the buttons a frame later.</summary>
    protected override void Start()
    {
        var gm = Gm;
        if (gm != null && gm.player != null && gm.player.GetComponent<PlayerB>() is { } pb)
        {
            playerB = pb;
        }

        SetUpLockedLooks();
        var store = Runtime.Store;
        ShowingGyrotopSelectionID = store.GetInt(SettingsKeys.GtSelection, 0) == 1 ? 1 : 0;
        ShowingGyrotopID = store.GetInt(SettingsKeys.CurrentId(ShowingGyrotopSelectionID), 0);
        HideAll(GyrotopMonsters);
        HideAll(BossGyrotopMonsters);
        Show(Figure(ShowingGyrotopSelectionID, ShowingGyrotopID));
        Runtime.Timers.After(0f, static o => ((GyrotopSelection)o).FirstDraw(), this, owner: this);
    }

    /// <summary>The Z key claims the shown boss top (a developer shortcut).</summary>
    protected override void Update()
    {
        if (Runtime.Input.IsKeyPressed(Key.Z))
        {
            UnlockShowingBossGyrotop();
        }
    }

    private PlayerB? Player
    {
        get
        {
            if (playerB == null && Gm is { } gm && gm.player != null)
            {
                playerB = gm.player.GetComponent<PlayerB>();
            }

            return playerB;
        }
    }

    /// <summary>
    /// The run begins: the shop's controls (the upgrade buttons, the arrows, the collection switch,
    /// the stars and the evolve badge) leave with the start prompt; the next scene load brings them back.
    /// </summary>
    public void HideStartScreenControls()
    {
        Hide(IncrementalButtons);
        Hide(RightSelectButton);
        Hide(LeftSelectButton);
        Hide(GtSelectionSlider != null ? GtSelectionSlider.GameObject : null);
        Hide(GameObject.Find(ShopUiNames.SelectionSwitch));
        Hide(StarBar);
        Hide(EvolveBadge);
    }

    private GameObject? StarBar => Stars.Count > 0 && Stars[0] is { } s && s != null && s.Transform.Parent is { } p ? p.GameObject : null;

    private GameObject? EvolveBadge => EvolveText != null && EvolveText.Transform.Parent is { } p ? p.GameObject : null;

    private TuningReader Tuning => new(Runtime.Store, Singleton<DPManager>.Instance ?? new DPManager());

    private static bool Priceable(float cost) => float.IsFinite(cost) && cost < PlayerB.MissingUnlockCost;

    private void FirstDraw()
    {
        SetButtons();
        SetSkillText();
        SetSelectionButton(true);
    }

    // Common top 0 is always owned; the others, and every boss top, as the store says. A locked
    // top's figure wears the locked material and its first model is darkened.
    private void SetUpLockedLooks()
    {
        var pb = Player;
        if (pb == null)
        {
            return;
        }

        var store = Runtime.Store;
        for (var i = 0; i < pb.gyrotops.Count; i++)
        {
            var r = pb.gyrotops[i];
            r.Unlocked = i == 0 || store.GetInt(SettingsKeys.Unlocked(0, i), 0) == 1;
            if (!r.Unlocked)
            {
                LockLook(r, Figure(0, i));
            }
        }

        for (var i = 0; i < pb.bossGyrotops.Count; i++)
        {
            var r = pb.bossGyrotops[i];
            r.Unlocked = store.GetInt(SettingsKeys.Unlocked(1, i), 0) == 1;
            if (!r.Unlocked)
            {
                LockLook(r, Figure(1, i));
            }
        }
    }

    private void LockLook(PlayerB.TopRecord record, GameObject? figure)
    {
        if (figure != null && monsterLockedMaterial is not null)
        {
            Visuals.CreatureFactory.SetMaterial(figure, monsterLockedMaterial);
        }

        foreach (var m in ModelMaterials(record))
        {
            m.Color = LockedModelColor;
        }
    }

    // The materials of a top's first model (its lit parts; the glow keeps its own), in a list kept
    // for the next call (read it before asking again).
    private List<Material> ModelMaterials(PlayerB.TopRecord record)
    {
        var found = foundMaterials ??= new List<Material>(8);
        found.Clear();
        if (record.GyrotopList.Count == 0 || record.GyrotopList[0] is not { } model || model == null)
        {
            return found;
        }

        scratchRenderers.Clear();
        model.GetComponentsInChildren(scratchRenderers, includeInactive: true);
        foreach (var r in scratchRenderers)
        {
            if (r.Material is { } m && !ReferenceEquals(m, Visuals.TopModelFactory.GlowMaterial) && !found.Contains(m))
            {
                found.Add(m);
            }
        }

        scratchRenderers.Clear();
        return found;
    }

    [ThreadStatic]
    private static List<Material>? foundMaterials;

    private bool IsOwned(int selection, int id, PlayerB.TopRecord record) =>
        record.Unlocked || (selection == 0 && id == 0) || Runtime.Store.GetInt(SettingsKeys.Unlocked(selection, id), 0) == 1;

    private GameObject? Figure(int selection, int id)
    {
        var list = selection == 1 ? BossGyrotopMonsters : GyrotopMonsters;
        return (uint)id < (uint)list.Count ? list[id] : null;
    }

    private void Browse(int step, string analyticsEvent)
    {
        var gm = Gm;
        var pb = Player;
        if (gm == null || pb == null)
        {
            return;
        }

        AnalyticsEvents.Send(Runtime, analyticsEvent);
        var s = ShowsBoss ? 1 : 0;
        var count = s == 1 ? pb.bossGyrotops.Count : pb.gyrotops.Count;
        if (count == 0)
        {
            return;
        }

        var oldId = Math.Clamp(ShowingGyrotopID, 0, count - 1);
        var newId = Math.Clamp(oldId + step, 0, count - 1);
        var old = pb.Record(s, oldId)!;
        var shown = pb.Record(s, newId)!;
        HideTop(old);
        Hide(Figure(s, oldId));
        Show(shown.GyrotopParent);
        Show(Figure(s, newId));
        ShowingGyrotopID = newId;

        if (!IsOwned(s, newId, shown))
        {
            if (LevelText != null)
            {
                LevelText.Text = "Locked";
            }

            if (shown.GyrotopList.Count > 0)
            {
                Show(shown.GyrotopList[0]);
            }

            if ((step > 0 || s == 1) && gm.player != null)
            {
                Runtime.Animations.Complete(EX_GameManager.SizeUpId);
                gm.player.Transform.ScaleTo(0.7f, 0.25f).SetId(EX_GameManager.SizeUpId);
            }
        }
        else
        {
            // The shown collection becomes the current one with its top (an owned boss top
            // reached by browsing is played as a boss top, not as the common top of that id).
            var store = Runtime.Store;
            gm.CurrentGyrotopSelection = s;
            store.SetInt(SettingsKeys.GtSelection, s);
            gm.CurrentGyrotopId = newId;
            store.SetInt(SettingsKeys.CurrentId(s), newId);
            gm.playerLevel = store.GetInt(SettingsKeys.TopLevel(s, newId), 0);
            gm.incomeMultiplier = store.GetFloat(SettingsKeys.IncomeM, 1f);
            IncrementalsSc?.SetSavedValues();
            gm.SetGyrotop();
        }

        PlayButtonSound(gm);
        SetButtons();
        SetSkillText();
        Runtime.Animations.Complete(EX_GameManager.UpId);
        HopPlayer(gm, 0.3f);
        gm.SetArenaNoticeImage();

        if (step > 0)
        {
            var store = Runtime.Store;
            if (Tuning.ShowShopTutorial == 1 && store.GetInt(SettingsKeys.ShopTutorial, 0) == 0
                && gm.Shop_NextTutorialUI != null && gm.Shop_NextTutorialUI.ActiveSelf)
            {
                Hide(gm.Shop_NextTutorialUI);
                Show(gm.Shop_BuyTutorialUI);
            }
        }
    }

    // Punches the top's first child (+0.2, there and back) and hops it in place, tagged "Up";
    // the hop's end runs <paramref name="then"/>.
    // The player's top hops; then, if given, runs with this selection when it lands.
    private void HopPlayer(EX_GameManager gm, float seconds, Action<object>? then = null)
    {
        if (gm.player == null || gm.player.Transform.ChildCount == 0)
        {
            then?.Invoke(this);
            return;
        }

        var top = gm.player.Transform.GetChild(0);
        top.ScaleBy(0.2f, 0.15f).SetLoops(2, LoopType.Yoyo).SetId(EX_GameManager.UpId);
        var hop = top.LocalJumpTo(top.LocalPosition, 0.75f, 1, seconds).SetId(EX_GameManager.UpId);
        if (gm.LevelUpEase is not null)
        {
            hop.SetEase(gm.LevelUpEase);
        }

        if (then is not null)
        {
            hop.OnComplete(then, this);
        }
    }

    private void MovePanel(float y)
    {
        var rect = IncrementalButtons != null ? IncrementalButtons.GetComponent<UiRect>() : null;
        if (rect == null)
        {
            return;
        }

        var anims = Runtime.Animations;
        anims.Complete(rect);
        var end = new Vector2(rect.AnchoredPosition.X, y);
        if (rect.AnchoredPosition != end)
        {
            anims.To(rect, GetAnchored, SetAnchored, end, 0.25f);
        }
    }

    private static void ScaleIcon(GameObject? icon, float scale, bool first, float seconds)
    {
        if (icon == null)
        {
            return;
        }

        if (first)
        {
            icon.Transform.LocalScale = new Vector3(scale);
            return;
        }

        icon.Transform.ScaleTo(scale, seconds).SetId(SelectionAnimId);
    }

    private static void HideTop(PlayerB.TopRecord r)
    {
        Hide(r.GyrotopParent);
        Hide(r.MaxLvlSpinParticle);
        foreach (var m in r.GyrotopList)
        {
            Hide(m);
        }
    }

    private static void HideAll(List<GameObject?> list)
    {
        foreach (var go in list)
        {
            Hide(go);
        }
    }

    private static void PlayButtonSound(EX_GameManager gm)
    {
        if (gm.audioSource != null)
        {
            gm.audioSource.Pitch = 1f;
            gm.audioSource.PlayOneShot(gm.ButtonSounds);
        }
    }
}
