using System.Globalization;
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Audio;
using Gyrotops.Game.Core;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Arena;

/// <summary>Entering and leaving the arena, the opponent of the visit and the pre-match panel.</summary>
public sealed partial class ArenaManager
{
    /// <summary>Height the upgrades panel drops to while the arena is open.</summary>
    public const float LoweredPanelY = -400f;

    /// <summary>Seconds the two halves of the pre-match panel take to slide in.</summary>
    public const float PanelSlideSeconds = 0.5f;

    private static EX_GameManager? Gm => Singleton<EX_GameManager>.Instance;

    private TuningReader Tuning => new(Runtime.Store, Singleton<DPManager>.Instance ?? new DPManager());

    /// <summary>The arena button of the start screen: hides the road's screen and opens the pre-match panel.</summary>
    public void ActivateArenaScene()
    {
        var gm = Gm;
        if (gm == null || gm.inArenaScene || gm.LevelStarted)
        {
            return;
        }

        DrawMaxHitCount();
        var store = Runtime.Store;
        if (Tuning.ShowArenaTutorial == 1 && store.GetInt(SettingsKeys.ArenaTutorial, 0) == 0 && gm.ArenaTutorialUI != null && gm.ArenaTutorialUI.ActiveSelf)
        {
            Hide(gm.ArenaTutorialUI);
            Show(gm.ArenaFightUI);
        }

        Hide(gm.QuokkaSettingsBtn);
        ReportActivateArenaScene();
        PlaySound(gm, gm.ButtonSounds, 1f);

        gm.inArenaScene = true;
        SetLevelTexts(false);
        SetShown(FinishStrip(gm), false);
        SetAll(MainScene, false);
        LowerUpgradesPanel(gm);
        Show(gm.ArenaLight);
        Hide(gm.SceneLight);

        SetOpponent();
        SetPlayer();

        Slide(OpponentUI, 200f);
        Slide(PlayerUI, -200f);

        Show(ArenaScene);
        Show(ArenaUI);
        SetAll(MainUI, false);
        Hide(gm.gemTextParent);
        Hide(gm.ticketTextParent);
        SetSelectionTexts();
    }

    /// <summary>The back button of the pre-match panel: everything as it was on the start screen.</summary>
    public void CloseArenaScene()
    {
        var gm = Gm;
        if (gm == null || !gm.inArenaScene || FightStarted)
        {
            return;
        }

        ReportCloseArenaScene();
        Show(gm.QuokkaSettingsBtn);
        PlaySound(gm, gm.ButtonSounds, 1f);
        gm.inArenaScene = false;
        SetLevelTexts(true);
        SetShown(FinishStrip(gm), true);
        SetAll(MainScene, true);
        Hide(gm.ArenaLight);
        Show(gm.SceneLight);
        Show(gm.gemTextParent);
        Show(gm.ticketTextParent);
        SetAll(MainUI, true);
        gm.GyrotopSelectionSc?.SetButtons();
        Hide(ArenaScene);
        Hide(ArenaUI);
        Hide(gm.ArenaFightUI);
        DestroySpinners();
    }

    /// <summary>
    /// Builds this visit's opponent from the stored arena score: the first tier whose score is at
    /// least the player's (the last tier past every threshold), a common or boss top drawn at
    /// random — never the player's own common top as a common opponent, nor its own boss top as a
    /// boss opponent — shown at the evolution of the tier's level.
    /// </summary>
    public void SetOpponent()
    {
        var gm = Gm;
        var score = Runtime.Store.GetInt(SettingsKeys.PlayerArenaScore, 0);
        var tier = TierFor(OppenentScoreList, score);
        var opponent = new Opponents
        {
            ID = tier,
            Score = At(OppenentScoreList, tier),
            Level = At(OppenentSpinnerLevelList, tier),
        };

        var random = Runtime.Random;
        var boss = random.Next(0, 2) == 1;
        opponent.Spinner.BossSpinner = boss;
        opponent.Spinner.CommonSpinner = !boss;
        var id = random.Next(0, 5);
        var selection = boss ? 1 : 0;
        if (gm != null && selection == gm.CurrentGyrotopSelection && TopsIn(selection) > 1)
        {
            while (id == gm.CurrentGyrotopId)
            {
                id = random.Next(0, 5);
            }
        }

        opponent.Spinner.SpinnerID = id;
        CurrentOpponent = opponent;
        if (OpponentSpinner != null)
        {
            OpponentSpinner.HideAllModels();
            var entry = OpponentSpinner.ShowModel(selection, id, FindGtLevel(opponent.Level));
            opponent.SpinnerName = entry?.SpinnerName ?? string.Empty;
        }
    }

    /// <summary>Shows the current top on the player's arena top at its evolution level and takes its name.</summary>
    public void SetPlayer()
    {
        var gm = Gm;
        if (gm == null)
        {
            return;
        }

        playerLevel = gm.playerLevel;
        if (PlayerSpinner != null)
        {
            PlayerSpinner.HideAllModels();
            var entry = PlayerSpinner.ShowModel(gm.CurrentGyrotopSelection, gm.CurrentGyrotopId, FindGtLevel(playerLevel));
            PlayerSpinner.PlayerName = entry?.SpinnerName ?? string.Empty;
        }
    }

    /// <summary>The pre-match panel's scores, levels and names.</summary>
    public void SetSelectionTexts()
    {
        var opponent = CurrentOpponent;
        if (opponent != null)
        {
            SetText(OpponentScoreText, opponent.Score.ToString(CultureInfo.InvariantCulture));
            SetText(OpponentLevelText, "Lv " + opponent.Level.ToString(CultureInfo.InvariantCulture));
            SetText(OpponentPanelNameText, opponent.SpinnerName);
            SetText(OpponentTierText, (uint)opponent.ID < (uint)OpponentTierNames.Count ? OpponentTierNames[opponent.ID] : string.Empty);
        }

        playerScore = Runtime.Store.GetInt(SettingsKeys.PlayerArenaScore, 0);
        SetText(PlayerScoreText, playerScore.ToString(CultureInfo.InvariantCulture));
        SetText(PlayerLevelText, "Lv " + playerLevel.ToString(CultureInfo.InvariantCulture));
        SetText(PlayerPanelNameText, PlayerSpinner != null ? PlayerSpinner.PlayerName : string.Empty);
    }

    /// <summary>Hides every model of both arena tops (nothing is destroyed).</summary>
    public void DestroySpinners()
    {
        PlayerSpinner?.HideAllModels();
        OpponentSpinner?.HideAllModels();
    }

    /// <summary>The tier for an arena score: the first threshold at least the score, else the last tier.</summary>
    public static int TierFor(IReadOnlyList<int> thresholds, int score)
    {
        ArgumentNullException.ThrowIfNull(thresholds);
        for (var i = 0; i < thresholds.Count; i++)
        {
            if (thresholds[i] >= score)
            {
                return i;
            }
        }

        return Math.Max(0, thresholds.Count - 1);
    }

    private static int At(List<int> list, int index) => (uint)index < (uint)list.Count ? list[index] : 0;

    // How many tops the opponent's list of this selection holds (at least the five drawn from).
    private int TopsIn(int selection) => OpponentSpinner?.ModelList(selection)?.Count ?? 5;

    private static Finish? FinishOf(EX_GameManager gm)
    {
        if (gm.levelFinish != null)
        {
            return gm.levelFinish;
        }

        var root = gm.Runtime.FindObjectOfType<Level.LevelRoot>();
        return root != null ? root.Finish : null;
    }

    private static GameObject? FinishStrip(EX_GameManager gm)
    {
        var finish = FinishOf(gm);
        return finish != null && finish.Transform.Parent != null ? finish.Transform.Parent.GameObject : null;
    }

    private static void SetLevelTexts(bool on)
    {
        var ui = Singleton<EX_UIManager>.Instance;
        if (ui == null)
        {
            return;
        }

        for (var i = 0; i < ui.levelTxts.Count; i++)
        {
            if (ui.levelTxts[i] is { } t && t != null)
            {
                SetShown(t.GameObject, on);
            }
        }
    }

    private static void SetAll(List<GameObject?> objects, bool on)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            SetShown(objects[i], on);
        }
    }

    private static void LowerUpgradesPanel(EX_GameManager gm)
    {
        var panel = gm.GyrotopSelectionSc != null ? gm.GyrotopSelectionSc.IncrementalButtons : null;
        var rect = panel != null ? panel.GetComponent<UiRect>() : null;
        if (rect == null)
        {
            return;
        }

        var animations = gm.Runtime.Animations;
        animations.Complete(rect);
        animations.To(rect, GetAnchored, SetAnchored, new Vector2(rect.AnchoredPosition.X, LoweredPanelY), 0.25f);
    }

    private void Slide(UiRect? rect, float fromY)
    {
        if (rect == null)
        {
            return;
        }

        var animations = Runtime.Animations;
        animations.Kill(rect);
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, fromY);
        animations.To(rect, GetAnchored, SetAnchored, new Vector2(rect.AnchoredPosition.X, 0f), PanelSlideSeconds).SetEase(Ease.OutBack);
    }

    private static Vector2 GetAnchored(object rect) => ((UiRect)rect).AnchoredPosition;

    private static void SetAnchored(object rect, Vector2 value) => ((UiRect)rect).AnchoredPosition = value;

    private static void SetText(UiText? text, string value)
    {
        if (text != null)
        {
            text.Text = value;
        }
    }

    private static void PlaySound(EX_GameManager gm, AudioClipId clip, float pitch)
    {
        var source = gm.audioSource;
        if (source == null)
        {
            return;
        }

        source.Pitch = pitch;
        source.PlayOneShot(clip);
    }
}
