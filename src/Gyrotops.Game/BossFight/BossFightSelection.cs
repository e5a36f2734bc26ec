using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Audio;
using Gyrotops.Game.Core;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Services;
using Gyrotops.Game.Tuning;
using Gyrotops.Game.Visuals;

namespace Gyrotops.Game.BossFight;

/// <summary>
/// The boss selection screen: the player's top and one of the five bosses side by side on two
/// podiums. The player pages his unlocked tops (common first, then won boss tops) and the bosses,
/// sees whether the shown boss is open to the shown top, and starts the fight for one ticket.
/// Leaving makes the top last shown the game's current top.
/// </summary>
public sealed partial class BossFightSelection : Component
{
    /// <summary>The last boss id.</summary>
    public const int LastBossId = 4;

    /// <summary>The highest evolution index; it also shows the top's max-level particle.</summary>
    public const int MaxEvolution = 5;

    /// <summary>Colour of a locked boss's top.</summary>
    public static readonly Color LockedTint = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>The 3D stage: the player's podium and the boss's.</summary>
    public GameObject? BossFightArea;

    /// <summary>The screen's UI root.</summary>
    public GameObject? BossFightUI;

    /// <summary>Main-screen UI hidden while this screen is open.</summary>
    public List<GameObject?> MainUI = [];

    /// <summary>The player's tops as this screen shows them, by selection (0 common, 1 boss).</summary>
    public List<BossFightPlayer> bossFightPlayer = [];

    /// <summary>The five bosses, indexed by boss id.</summary>
    public List<BossGyrotops> BossGyrotopsList = [];

    /// <summary>The boss shown, 0..4.</summary>
    public int CurrentBossID;

    /// <summary>Id of the player top shown, within its selection.</summary>
    public int CurrentGyrotopID;

    /// <summary>Selection of the player top shown (0 or 1).</summary>
    public int CurrentGyrotopSelectionID;

    /// <summary>Evolution index of the shown player top, 0..5.</summary>
    public int gyrotopLevel;

    public GameObject? currentPlayerGyrotopParent;

    public GameObject? currentPlayerGyrotop;

    public GameObject? currentPlayerParticle;

    public GameObject? currentPlayerMonster;

    public GameObject? currentBossGyrotop;

    public GameObject? currentBossParticle;

    public GameObject? currentBossMonster;

    /// <summary>The shown boss may be fought with the shown top.</summary>
    public bool canFightCurrentBoss;

    public int NextGyrotopID;

    public int NextGyrotopSelectionID;

    public int PrevGyrotopID;

    public int PrevGyrotopSelectionID;

    /// <summary>Decorative images whose fill runs from 0 to 1 when the screen opens.</summary>
    public List<UiImage?> FillImages = [];

    /// <summary>Material of a locked boss's creature figure.</summary>
    public Material? monsterLockedMaterial;

    /// <summary>Material of each boss's creature figure when open, by boss id.</summary>
    public List<Material?> BossMonsterUnlockedMaterial = [];

    public GameObject? PlayerSelectionLeft;

    public GameObject? PlayerSelectionRight;

    public GameObject? BossSelectionLeft;

    public GameObject? BossSelectionRight;

    /// <summary>Start the fight for one ticket.</summary>
    public GameObject? FightButton;

    /// <summary>The boss is open but no ticket is held.</summary>
    public GameObject? LockedButton;

    /// <summary>The boss is not open to the shown top.</summary>
    public GameObject? EligibleButton;

    /// <summary>One requirement text per boss id, shown while that boss is locked.</summary>
    public List<GameObject?> reqList = [];

    /// <summary>Level label of the shown player top.</summary>
    public UiText? PlayerLevel;

    /// <summary>The boss's name over its podium (one name per boss id in <see cref="BossNames"/>).</summary>
    public UiText? BossNameText;

    /// <summary>The bosses' names, by boss id.</summary>
    public List<string> BossNames = [];

    /// <summary>The runner's camera, put away while this screen (or the fight after it) is on.</summary>
    public GameObject? RunnerCamera;

    private const string FillId = "BossSelectionFill";

    private EX_GameManager? Gm => Singleton<EX_GameManager>.Instance;

    private GyrotopSelection? Shop => Gm?.GyrotopSelectionSc;

    private PlayerB? RunnerTop => Gm?.player != null ? Gm.player.GetComponent<PlayerB>() : null;

    /// <summary>Evolution index of a stored top level: level ÷ 100, clamped to 0..5.</summary>
    public static int EvolutionOf(int level) => Math.Clamp(level / 100, 0, MaxEvolution);

    /// <summary>The stored level of top <paramref name="id"/> of <paramref name="selection"/>.</summary>
    public int StoredLevel(int selection, int id) => Runtime.Store.GetInt(SettingsKeys.TopLevel(selection, id), 0);

    /// <summary>The BOSS button of the main screen: opens this screen at boss 0 with the current top.</summary>
    public void ActivateBossScene()
    {
        var gm = Gm;
        if (gm == null)
        {
            return;
        }

        CloseGyrotops();
        if (Tuning.ShowBossFightTutorial == 1 && Runtime.Store.GetInt(SettingsKeys.BossFightTutorial, 0) == 0
            && gm.BossFightTutorialUI != null && gm.BossFightTutorialUI.ActiveSelf)
        {
            Hide(gm.BossFightTutorialUI);
            Show(gm.BossFightStartTutorialUI);
        }

        CloseReqText();
        LogEvent("btn_BossFightBtn");
        CurrentBossID = 0;
        gm.inBossFightSelectionScene = true;
        SetLevelText(false);

        var s = gm.CurrentGyrotopSelection;
        var n = gm.CurrentGyrotopId;
        gyrotopLevel = EvolutionOf(StoredLevel(s, n));
        CurrentGyrotopID = n;
        CurrentGyrotopSelectionID = s;
        ShowPlayerTop();
        ShowBoss();

        Show(BossFightArea);
        Show(BossFightUI);
        Hide(RunnerCamera);
        foreach (var ui in MainUI)
        {
            Hide(ui);
        }

        var shop = Shop;
        if (shop != null)
        {
            shop.ShowingGyrotopSelectionID = s;
            shop.ShowingGyrotopID = n;
            if (shop.IncrementalButtons != null)
            {
                var panel = shop.IncrementalButtons.Transform;
                panel.CompleteAnimations();
                panel.LocalMoveYTo(0f, 0.25f);
            }
        }

        CheckUnlockBoss();
        SetButtons();
        Runtime.Animations.Complete(FillId);
        foreach (var image in FillImages)
        {
            if (image != null)
            {
                image.FillAmount = 0f;
                Runtime.Animations.To(image, GetFill, SetFill, 1f, 0.5f).SetId(FillId);
            }
        }

        PlayButtonSound();
    }

    /// <summary>Decides whether the shown boss is open to the shown top, and shows it so.</summary>
    public void CheckUnlockBoss()
    {
        if ((uint)CurrentBossID >= (uint)BossGyrotopsList.Count)
        {
            return;
        }

        var store = Runtime.Store;
        var boss = BossGyrotopsList[CurrentBossID];
        boss.Defeated = store.GetInt(SettingsKeys.BossDefeated(CurrentBossID), 0) == 1;

        // Bosses open one after another: the one before must have been beaten (its flag was
        // refreshed when it was shown, since paging goes one boss at a time from boss 0).
        var open = CurrentBossID == 0 || BossGyrotopsList[CurrentBossID - 1].Defeated;
        open = open
            && StoredLevel(CurrentGyrotopSelectionID, CurrentGyrotopID) >= boss.ReqLevel
            && LevelNumber1Based >= boss.ReqStage;

        if (currentBossGyrotop != null)
        {
            Tint(currentBossGyrotop, open ? boss.Tint : LockedTint);
        }

        var material = open
            ? ((uint)CurrentBossID < (uint)BossMonsterUnlockedMaterial.Count ? BossMonsterUnlockedMaterial[CurrentBossID] : null)
            : monsterLockedMaterial;
        if (currentBossMonster != null && material != null)
        {
            CreatureFactory.SetMaterial(currentBossMonster, material);
        }

        SetShown(currentBossParticle, open);
        canFightCurrentBoss = open;
        if ((uint)CurrentBossID < (uint)reqList.Count)
        {
            SetShown(reqList[CurrentBossID], !open);
        }
    }

    /// <summary>Arrows by what lies either side, the start button by the boss and the tickets, and the level label.</summary>
    public void SetButtons()
    {
        SetShown(BossSelectionLeft, CurrentBossID != 0);
        SetShown(BossSelectionRight, CurrentBossID != LastBossId);
        SetShown(PlayerSelectionLeft, FindPrevPlayerGyrotop());
        SetShown(PlayerSelectionRight, FindNextPlayerGyrotop());

        if (canFightCurrentBoss)
        {
            Hide(EligibleButton);
            var tickets = Gm?.ticketCount ?? 0;
            SetShown(FightButton, tickets > 0);
            SetShown(LockedButton, tickets <= 0);
        }
        else
        {
            Hide(FightButton);
            Hide(LockedButton);
            Show(EligibleButton);
        }

        if (PlayerLevel != null)
        {
            PlayerLevel.Text = "Lv " + EX_GameManager.ReturnMoneyText(StoredLevel(CurrentGyrotopSelectionID, CurrentGyrotopID));
        }

        if (BossNameText != null && (uint)CurrentBossID < (uint)BossNames.Count)
        {
            BossNameText.Text = BossNames[CurrentBossID];
        }
    }

    /// <summary>Hides every requirement text.</summary>
    public void CloseReqText()
    {
        foreach (var r in reqList)
        {
            Hide(r);
        }
    }

    /// <summary>
    /// Looks for the next unlocked top after the shown one (common tops by id, then boss tops by
    /// id) and keeps it in <see cref="NextGyrotopSelectionID"/> and <see cref="NextGyrotopID"/>.
    /// </summary>
    public bool FindNextPlayerGyrotop()
    {
        var pb = RunnerTop;
        if (pb == null)
        {
            return false;
        }

        if (CurrentGyrotopSelectionID == 0)
        {
            foreach (var t in pb.gyrotops)
            {
                if (t.GyrotopId > CurrentGyrotopID && t.Unlocked)
                {
                    NextGyrotopSelectionID = 0;
                    NextGyrotopID = t.GyrotopId;
                    return true;
                }
            }

            foreach (var t in pb.bossGyrotops)
            {
                if (t.Unlocked)
                {
                    NextGyrotopSelectionID = 1;
                    NextGyrotopID = t.GyrotopId;
                    return true;
                }
            }

            return false;
        }

        foreach (var t in pb.bossGyrotops)
        {
            if (t.GyrotopId > CurrentGyrotopID && t.Unlocked)
            {
                NextGyrotopSelectionID = 1;
                NextGyrotopID = t.GyrotopId;
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Looks for the previous unlocked top before the shown one; from a boss top the search falls
    /// back to the common tops from index 4 down, from a common top it never reaches the boss tops.
    /// </summary>
    public bool FindPrevPlayerGyrotop()
    {
        var pb = RunnerTop;
        if (pb == null)
        {
            return false;
        }

        if (CurrentGyrotopSelectionID != 0)
        {
            for (var i = Math.Min(CurrentGyrotopID, pb.bossGyrotops.Count - 1); i >= 0; i--)
            {
                var t = pb.bossGyrotops[i];
                if (t.GyrotopId < CurrentGyrotopID && t.Unlocked)
                {
                    PrevGyrotopSelectionID = 1;
                    PrevGyrotopID = i;
                    return true;
                }
            }

            for (var k = Math.Min(4, pb.gyrotops.Count - 1); k >= 0; k--)
            {
                if (pb.gyrotops[k].Unlocked)
                {
                    PrevGyrotopSelectionID = 0;
                    PrevGyrotopID = k;
                    return true;
                }
            }

            return false;
        }

        for (var i = Math.Min(CurrentGyrotopID, pb.gyrotops.Count - 1); i >= 0; i--)
        {
            var t = pb.gyrotops[i];
            if (t.GyrotopId < CurrentGyrotopID && t.Unlocked)
            {
                PrevGyrotopSelectionID = 0;
                PrevGyrotopID = i;
                return true;
            }
        }

        return false;
    }

    /// <summary>The right arrow under the player's podium.</summary>
    public void NextPlayerGyrotop()
    {
        if (FindNextPlayerGyrotop())
        {
            PagePlayer("btn_BFPRightBtnClick", NextGyrotopSelectionID, NextGyrotopID);
        }
    }

    /// <summary>The left arrow under the player's podium.</summary>
    public void PrevPlayerGyrotop()
    {
        if (FindPrevPlayerGyrotop())
        {
            PagePlayer("btn_BFPLeftBtnClick", PrevGyrotopSelectionID, PrevGyrotopID);
        }
    }

    /// <summary>The right arrow under the boss's podium.</summary>
    public void NextBoss() => PageBoss("btn_BFBRightBtnClick", 1);

    /// <summary>The left arrow under the boss's podium.</summary>
    public void PrevBoss() => PageBoss("btn_BFBLeftBtnClick", -1);

    /// <summary>After a level purchase on this screen: the shown model follows a changed evolution index.</summary>
    public void CheckForGyrotopUpgrade()
    {
        var gm = Gm;
        if (gm == null)
        {
            return;
        }

        var level = EvolutionOf(StoredLevel(gm.CurrentGyrotopSelection, gm.CurrentGyrotopId));
        if (level == gyrotopLevel)
        {
            return;
        }

        gyrotopLevel = level;
        ClosePlayerTops();
        var rec = PlayerRecord(CurrentGyrotopSelectionID, CurrentGyrotopID);
        if (rec is null)
        {
            return;
        }

        currentPlayerGyrotop = ModelOf(rec.GyrotopList, gyrotopLevel);
        Show(currentPlayerGyrotop);
        Show(currentPlayerGyrotopParent);
        Show(currentPlayerMonster);
        SetShown(currentPlayerParticle, gyrotopLevel == MaxEvolution);
    }

    /// <summary>Hides every player top and every boss of this screen.</summary>
    public void CloseGyrotops()
    {
        ClosePlayerTops();
        foreach (var b in BossGyrotopsList)
        {
            Hide(b.Gyrotop);
            Hide(b.Monster);
            Hide(b.MaxLvlSpinParticle);
        }
    }

    /// <summary>The return button: back to the main screen with the top last shown as the current top.</summary>
    public void CloseBossScene()
    {
        var gm = Gm;
        LogEvent("btn_BFReturnBtn");
        SetLevelText(true);
        if (gm != null)
        {
            gm.inBossFightSelectionScene = false;
        }

        Hide(BossFightArea);
        Hide(BossFightUI);
        Show(RunnerCamera);
        foreach (var ui in MainUI)
        {
            Show(ui);
        }

        ChangeMainGyrotop();
        var shop = Shop;
        if (shop != null)
        {
            if (shop.GtSelectionSlider != null)
            {
                shop.GtSelectionSlider.Value = CurrentGyrotopSelectionID;
            }

            shop.SetButtons();
        }

        CloseGyrotops();
        PlayButtonSound();
        gm?.SetGyrotop();
    }

    /// <summary>Puts the shown top on the main screen: its runner model and its shop figure.</summary>
    public void ChangeMainGyrotop()
    {
        var pb = RunnerTop;
        var shop = Shop;
        if (pb != null)
        {
            foreach (var t in pb.gyrotops)
            {
                HideRunnerRecord(t);
            }

            foreach (var t in pb.bossGyrotops)
            {
                HideRunnerRecord(t);
            }
        }

        if (shop != null)
        {
            HideAll(shop.GyrotopMonsters);
            HideAll(shop.BossGyrotopMonsters);
        }

        var rec = pb?.Record(CurrentGyrotopSelectionID == 0 ? 0 : 1, CurrentGyrotopID);
        if (rec != null)
        {
            Show(rec.GyrotopParent);
            Show(ModelOf(rec.GyrotopList, gyrotopLevel));
            if (gyrotopLevel == MaxEvolution)
            {
                Show(rec.MaxLvlSpinParticle);
            }
        }

        if (shop != null)
        {
            var figures = CurrentGyrotopSelectionID != 0 ? shop.BossGyrotopMonsters : shop.GyrotopMonsters;
            if ((uint)CurrentGyrotopID < (uint)figures.Count)
            {
                Show(figures[CurrentGyrotopID]);
            }
        }
    }

    /// <summary>The fight button: one ticket, a black fade, and the fight starts half a second later.</summary>
    public void StartFight()
    {
        var gm = Gm;
        if (gm == null || !canFightCurrentBoss || gm.ticketCount <= 0)
        {
            // The button is only offered with an open boss and a ticket; a stray press does nothing.
            return;
        }

        LogEvent("btn_BFBattleBtn");
        if (Tuning.ShowBossFightTutorial == 1)
        {
            Runtime.Store.SetInt(SettingsKeys.BossFightTutorial, 1);
            Hide(gm.BossFightStartTutorialUI);
        }

        gm.ticketCount--;
        gm.SetTicket();
        Hide(FightButton);
        Show(gm.ClickBlock);
        var black = gm.BlackLoadImage;
        if (black != null)
        {
            Show(black);
            black.Transform.LocalScale = new Vector3(0.01f);
            black.Transform.ScaleTo(10f, 0.5f);
            black.Transform.ScaleTo(0.01f, 0.5f).SetDelay(0.5f).OnComplete(static o => ((BossFightSelection)o).EndFade(), this);
        }
        else
        {
            Runtime.Timers.After(1f, static o => ((BossFightSelection)o).EndFade(), this, owner: this);
        }

        Singleton<EX_TimeManager>.Instance?.DelayedCall(0.5f, BeginFight);
    }

    private void BeginFight() => Gm?.BossFightManagerSc?.StartFight();

    private void EndFade()
    {
        var gm = Gm;
        if (gm == null)
        {
            return;
        }

        Hide(gm.ClickBlock);
        Hide(gm.BlackLoadImage);
    }

    private void PagePlayer(string eventName, int selection, int id)
    {
        var gm = Gm;
        LogEvent(eventName);
        Hide(currentPlayerGyrotop);
        Hide(currentPlayerGyrotopParent);
        Hide(currentPlayerParticle);
        Hide(currentPlayerMonster);

        CurrentGyrotopSelectionID = selection;
        CurrentGyrotopID = id;
        var level = StoredLevel(selection, id);
        gyrotopLevel = EvolutionOf(level);
        ShowPlayerTop();

        // Paging is choosing: the game's current top changes at once, stored as such.
        var store = Runtime.Store;
        store.SetInt(SettingsKeys.GtSelection, selection);
        store.SetInt(SettingsKeys.CurrentId(selection), id);
        if (gm != null)
        {
            gm.CurrentGyrotopSelection = selection;
            gm.CurrentGyrotopId = id;
            gm.playerLevel = level;
            var shop = gm.GyrotopSelectionSc;
            if (shop != null)
            {
                shop.ShowingGyrotopSelectionID = selection;
                shop.ShowingGyrotopID = id;
                shop.SetSkillText();
            }

            gm.IncrementalsSc?.SetSavedValues();
        }

        CheckUnlockBoss();
        SetButtons();
        PlayButtonSound();
    }

    private void PageBoss(string eventName, int step)
    {
        LogEvent(eventName);
        Hide(currentBossGyrotop);
        Hide(currentBossMonster);
        Hide(currentBossParticle);
        CurrentBossID = Math.Clamp(CurrentBossID + step, 0, LastBossId);
        ShowBoss();
        CloseReqText();
        CheckUnlockBoss();
        SetButtons();
        PlayButtonSound();
    }

    // Shows the shown player top's parts (model by gyrotopLevel, particle at level 5) and points the current references at them.
    private void ShowPlayerTop()
    {
        var rec = PlayerRecord(CurrentGyrotopSelectionID, CurrentGyrotopID);
        currentPlayerGyrotopParent = rec?.GyrotopParent;
        currentPlayerGyrotop = rec is null ? null : ModelOf(rec.GyrotopList, gyrotopLevel);
        currentPlayerParticle = rec?.MaxLvlSpinParticle;
        currentPlayerMonster = rec?.Monster;
        Show(currentPlayerMonster);
        Show(currentPlayerGyrotopParent);
        Show(currentPlayerGyrotop);
        SetShown(currentPlayerParticle, gyrotopLevel == MaxEvolution);
    }

    private void ShowBoss()
    {
        if ((uint)CurrentBossID >= (uint)BossGyrotopsList.Count)
        {
            return;
        }

        var boss = BossGyrotopsList[CurrentBossID];
        currentBossGyrotop = boss.Gyrotop;
        currentBossMonster = boss.Monster;
        currentBossParticle = boss.MaxLvlSpinParticle;
        Show(currentBossMonster);
        Show(currentBossGyrotop);
        Show(currentBossParticle);
    }

    private void ClosePlayerTops()
    {
        foreach (var sel in bossFightPlayer)
        {
            foreach (var t in sel.gtMonsters)
            {
                Hide(t.Monster);
                Hide(t.GyrotopParent);
                Hide(t.MaxLvlSpinParticle);
                HideAll(t.GyrotopList);
            }
        }
    }

    private GyrotopsMonsters? PlayerRecord(int selection, int id)
    {
        if ((uint)selection >= (uint)bossFightPlayer.Count)
        {
            return null;
        }

        var list = bossFightPlayer[selection].gtMonsters;
        return (uint)id < (uint)list.Count ? list[id] : null;
    }

    private static GameObject? ModelOf(List<GameObject?> models, int level) =>
        (uint)level < (uint)models.Count ? models[level] : null;

    private static void HideRunnerRecord(PlayerB.TopRecord t)
    {
        Hide(t.GyrotopParent);
        HideAll(t.GyrotopList);
        Hide(t.MaxLvlSpinParticle);
    }

    private static void HideAll(List<GameObject?> list)
    {
        foreach (var go in list)
        {
            Hide(go);
        }
    }

    private static void Tint(GameObject model, Color color)
    {
        var r = model.GetComponent<MeshRenderer>();
        if (r?.Material != null)
        {
            r.Material.Color = color;
        }
    }

    private static float GetFill(object image) => ((UiImage)image).FillAmount;

    private static void SetFill(object image, float value) => ((UiImage)image).FillAmount = value;

    private void SetLevelText(bool on)
    {
        var ui = Singleton<EX_UIManager>.Instance;
        if (ui != null && ui.levelTxts.Count > 2 && ui.levelTxts[2] != null)
        {
            ui.levelTxts[2]!.GameObject.SetActive(on);
        }
    }

    private void PlayButtonSound()
    {
        var gm = Gm;
        if (gm?.audioSource != null)
        {
            gm.audioSource.Pitch = 1f;
            gm.audioSource.PlayOneShot(gm.ButtonSounds);
        }
    }

    private void LogEvent(string name) => AnalyticsEvents.Send(Runtime, name);

    private int LevelNumber1Based => (Singleton<EX_LevelManager>.Instance?.currentLevelNumber ?? 0) + 1;

    private TuningReader Tuning => ContactTuning.Read(Runtime);
}
