using Gyrotops.Engine;
using Gyrotops.Engine.Services;

namespace Gyrotops.Game.Core;

/// <summary>
/// Base of the game controller: the game state, the win and loss steps shared by every game,
/// and small angle and pointer tools used by the movement code.
/// </summary>
public abstract class GameManager<T> : Singleton<T>
    where T : Component, new()
{
    /// <summary>The settings key of the 0-based number of the level to play.</summary>
    public const string LevelKey = "level";

    /// <summary>The game state; <see cref="STATE.Pause"/> until the scene sets it.</summary>
    public STATE state = STATE.Pause;

    /// <summary>
    /// The UI manager the controller talks to. The base finds the first active one in the
    /// loaded scenes; the concrete controller may name its own.
    /// </summary>
    protected virtual IUIManager? UI => Runtime.FindObjectOfType<IUIManager>();

    /// <summary>
    /// The 0-based number of the level being played. The base reads the stored level; the
    /// concrete controller answers with the level manager's number.
    /// </summary>
    protected virtual int LevelNumber => Runtime.Store.GetInt(LevelKey, 0);

    /// <summary>First activation: the UI writes the level number.</summary>
    protected override void Start() => UI?.SetLevelNumber();

    /// <summary>Per frame: nothing in the base.</summary>
    protected override void Update()
    {
    }

    /// <summary>Nothing in the base.</summary>
    public virtual void Perfect()
    {
    }

    /// <summary>The level counts as won: the next level is stored, the state is Win, the level-complete panel shows the stars earned.</summary>
    public virtual void Win()
    {
        Runtime.Store.SetInt(LevelKey, LevelNumber + 1);
        state = STATE.Win;
        UI?.ShowLevelCompletePanel(WinStars);
    }

    /// <summary>The stars a won level earns (1 … 3); three unless a game judges how the level went.</summary>
    protected virtual int WinStars => 3;

    /// <summary>The level is lost: the state is Lose, a failure haptic plays, the game-over panel shows.</summary>
    public virtual void Lose()
    {
        state = STATE.Lose;
        PlayFailureHaptic();
        UI?.ShowGameOverPanel();
    }

    /// <summary>The failure haptic of <see cref="Lose"/>.</summary>
    protected virtual void PlayFailureHaptic() => Runtime.Services.Get<IHaptics>()?.Play(HapticKind.Failure);

    /// <summary>An angle read back in [0, 360) as a signed angle: angle − 360 above 180, else unchanged.</summary>
    public static float AngleConvert(float angle) => angle > 180f ? angle - 360f : angle;

    /// <summary>
    /// Clamps an angle between <paramref name="min"/> and <paramref name="max"/> working on
    /// wrapped angles, and returns a wrapped angle in [0, 360). With −35 and 35: [0, 35) stays,
    /// [35, 145) gives 35, [145, 325] gives 325, (325, 360) stays.
    /// </summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        var a = Wrap(angle);
        var lo = Wrap(min);
        var hi = Wrap(max);

        if (a > 180f != lo > 180f)
        {
            if (!(Fold(a) < Fold(lo)))
            {
                a = lo;
            }
        }
        else if (!(Fold(a) > Fold(lo)))
        {
            a = lo;
        }

        if (hi > 180f != a > 180f)
        {
            if (!(Fold(a) > Fold(hi)))
            {
                a = hi;
            }
        }
        else if (!(Fold(a) < Fold(hi)))
        {
            a = hi;
        }

        return a;
    }

    /// <summary>The pointer as fractions of the screen: (0,0) bottom-left, (1,1) top-right.</summary>
    public (float x, float y) GetMousePosition()
    {
        var p = Runtime.Input.PointerViewport;
        return (p.X, p.Y);
    }

    private static float Wrap(float x)
    {
        var w = x - (360f * MathF.Floor(x / 360f));
        // A tiny negative angle wraps to 360 in float arithmetic; that is 0.
        return w >= 360f ? w - 360f : w;
    }

    // 180 is subtracted, not 360: the comparisons above work on this folded value.
    private static float Fold(float v) => v > 180f ? v - 180f : v;
}
