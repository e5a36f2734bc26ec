using Gyrotops.Engine;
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

    /// <summary>Remembers the stars, hides the in-run interface and shows the level-complete panel.</summary>
    public virtual void ShowLevelCompletePanel(int stars)
    {
        starValue = stars;
        SetShown(playUi, false);
        SetShown(levelCompletePanel, true);
    }

    /// <summary>Hides the in-run interface and shows the game-over panel.</summary>
    public virtual void ShowGameOverPanel()
    {
        SetShown(playUi, false);
        SetShown(gameOverPanel, true);
    }

    /// <summary>Shows or hides an object that may be missing.</summary>
    protected static void SetShown(GameObject? go, bool shown)
    {
        if (go != null)
        {
            go.SetActive(shown);
        }
    }
}
