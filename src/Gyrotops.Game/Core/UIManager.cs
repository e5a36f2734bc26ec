using System.Collections;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Core;

/// <summary>The UI operations the game controller base calls.</summary>
public interface IUIManager
{
    /// <summary>Writes the level number into the level texts.</summary>
    void SetLevelNumber();

    /// <summary>Shows the level-complete panel with this many stars.</summary>
    void ShowLevelCompletePanel(int stars);

    /// <summary>Shows the game-over panel.</summary>
    void ShowGameOverPanel();
}

/// <summary>
/// Base of the game's UI manager: the generic panels and labels of a level and the screen
/// operations <see cref="GameManager{T}"/> needs. Every reference is set by the scene; a
/// missing one is skipped.
/// </summary>
public abstract class UIManager<T> : Singleton<T>, IUIManager
    where T : Component, new()
{
    /// <summary>The revive count-down panel.</summary>
    public GameObject? revivePanel;

    /// <summary>The revive count-down fill.</summary>
    public UiImage? fillbar;

    public GameObject? gameOverPanel;

    public GameObject? levelCompletePanel;

    public GameObject? playButton;

    /// <summary>The level-complete stars.</summary>
    public List<GameObject?> stars = [];

    /// <summary>The stars' burst effects.</summary>
    public List<GameObject?> starParticles = [];

    /// <summary>Every label that shows the stage number.</summary>
    public List<UiText?> levelTxts = [];

    public GameObject? confetti;

    /// <summary>Progress along the road, 0..1.</summary>
    public UiSlider? progressionSlider;

    /// <summary>Stars to show on the level-complete panel.</summary>
    public int starValue;

    public GameObject? nextLevelButton;

    /// <summary>The in-run interface, hidden by the end panels.</summary>
    public GameObject? playUi;

    public float firstDistance;

    /// <summary>
    /// The 0-based number of the level being played. The base reads the stored level; the
    /// concrete manager answers with the level manager's number.
    /// </summary>
    protected virtual int LevelNumber => Runtime.Store.GetInt(SettingsKeys.Level, 0);

    /// <summary>Every level text reads "STAGE " and the 1-based level number.</summary>
    public virtual void SetLevelNumber()
    {
        var text = "STAGE " + (LevelNumber + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var t in levelTxts)
        {
            if (t != null)
            {
                t.Text = text;
            }
        }
    }

    /// <summary>Remembers the stars, hides the in-run interface and the stage title and shows the level-complete panel.</summary>
    public virtual void ShowLevelCompletePanel(int stars)
    {
        starValue = stars;
        SetShown(playUi, false);

        // The banner takes the stage title's place; through its see-through backing the title would
        // show as a ghost under "LEVEL COMPLETE". The next level's scene brings it back.
        foreach (var t in levelTxts)
        {
            if (t != null)
            {
                SetShown(t.GameObject, false);
            }
        }

        BringToFront(levelCompletePanel);
        SetShown(levelCompletePanel, true);
        if (this.stars.Count > 0 && GameObject.ActiveInHierarchy)
        {
            Runtime.Timers.StartRoutine(SetStarSize(), this);
        }
    }

    /// <summary>Hides the in-run interface and shows the game-over panel.</summary>
    public virtual void ShowGameOverPanel()
    {
        SetShown(playUi, false);
        BringToFront(gameOverPanel);
        SetShown(gameOverPanel, true);
    }

    // An end panel is drawn last on its canvas, over the HUD built after it (the stage bar).
    private static void BringToFront(GameObject? panel)
    {
        if (panel != null)
        {
            panel.Transform.SetAsLastSibling();
        }
    }

    /// <summary>The animation id of the revive count-down.</summary>
    public const int ReviveFillId = 1;

    /// <summary>Seconds the revive count-down runs.</summary>
    public const float ReviveSeconds = 3f;

    /// <summary>On to the next level; the concrete manager adds the interstitial rule and the reload.</summary>
    public virtual void NextLevelButton()
    {
    }

    /// <summary>The revive is taken: the count-down stops and the panel goes.</summary>
    public virtual void ReviveButton()
    {
        AnimationSystem.For(GameObject).Kill(ReviveFillId);
        HideRevivePanel();
    }

    /// <summary>Plays the level again; the concrete manager stores the retry and reloads.</summary>
    public virtual void ReplayButton()
    {
    }

    /// <summary>Lets time run again and hides the play button.</summary>
    public virtual void PlayButton()
    {
        Time.TimeScale = 1f;
        SetShown(playButton, false);
    }

    /// <summary>The revive is declined: the count-down stops, the game-over panel shows.</summary>
    public void SkipButton()
    {
        AnimationSystem.For(GameObject).Kill(ReviveFillId);
        HideRevivePanel();
        ShowGameOverPanel();
    }

    /// <summary>Back to the first scene of the build.</summary>
    public void HomeButton() => Runtime.Scenes.LoadScene(0);

    /// <summary>Opens the publisher's settings view.</summary>
    public void QuokkaSettingsButton() => Runtime.Services.Get<IPublisherSdk>()?.OpenSettingsView();

    /// <summary>Shows the confetti.</summary>
    public void ConfettiEnable() => SetShown(confetti, true);

    /// <summary>
    /// Opens the revive panel with an empty fill that fills over three seconds; when it is full
    /// the panel goes and the game-over panel shows.
    /// </summary>
    public void ShowRevivePanel()
    {
        if (fillbar != null)
        {
            fillbar.FillAmount = 0f;
        }

        SetShown(revivePanel, true);
        var anims = AnimationSystem.For(GameObject);
        anims.Kill(ReviveFillId);
        if (fillbar != null)
        {
            anims.To(fillbar, GetFill, SetFill, 1f, ReviveSeconds).SetId(ReviveFillId).OnComplete(static o => ((UIManager<T>)o).ReviveTimedOut(), this);
        }
        else
        {
            anims.DelayedCall(ReviveSeconds, ReviveTimedOut).SetId(ReviveFillId);
        }
    }

    /// <summary>Hides the revive panel.</summary>
    public void HideRevivePanel() => SetShown(revivePanel, false);

    /// <summary>The progress slider shows how far the player is along the road.</summary>
    public void UpdateProgressBar(float player, float finish)
    {
        if (progressionSlider != null && finish != 0f)
        {
            progressionSlider.Value = player / finish;
        }
    }

    /// <summary>
    /// The level-complete stars, one after another: after 0.3 s each shown star fades in over
    /// 0.2 s and grows to full size over 0.4 s; when it is full its burst plays with a haptic
    /// tap, and the next star follows 0.2 s later.
    /// </summary>
    public IEnumerator SetStarSize()
    {
        yield return new WaitForSeconds(0.3f);
        for (var i = 0; i < starValue && i < stars.Count; i++)
        {
            var star = stars[i];
            if (star != null)
            {
                star.SetActive(true);
                var anims = AnimationSystem.For(star);
                if (star.GetComponent<UiImage>() is { } image)
                {
                    image.Alpha = 0f;
                    anims.To(image, GetAlpha, SetAlpha, 1f, 0.2f);
                }

                var burst = i < starParticles.Count ? starParticles[i] : null;
                star.Transform.ScaleTo(1f, 0.4f).SetEase(Ease.InQuad).OnComplete(() => StarLanded(burst));
            }

            yield return new WaitForSeconds(0.2f);
        }
    }

    /// <summary>Shows or hides an object that may be missing.</summary>
    private void StarLanded(GameObject? burst)
    {
        SetShown(burst, true);
        Runtime.Services.Get<IHaptics>()?.Play(HapticKind.RigidImpact);
    }

    private void ReviveTimedOut()
    {
        HideRevivePanel();
        ShowGameOverPanel();
    }

    private static float GetFill(object o) => ((UiImage)o).FillAmount;

    private static void SetFill(object o, float v) => ((UiImage)o).FillAmount = v;

    private static float GetAlpha(object o) => ((UiGraphic)o).Alpha;

    private static void SetAlpha(object o, float v) => ((UiGraphic)o).Alpha = v;
}
