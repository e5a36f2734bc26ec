using Gyrotops.Engine;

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
/// Base of the game's UI manager. The panels and buttons belong to the concrete manager;
/// here are the operations <see cref="GameManager{T}"/> needs, empty until it fills them.
/// </summary>
public abstract class UIManager<T> : Singleton<T>, IUIManager
    where T : Component, new()
{
    /// <inheritdoc/>
    public virtual void SetLevelNumber()
    {
    }

    /// <inheritdoc/>
    public virtual void ShowLevelCompletePanel(int stars)
    {
    }

    /// <inheritdoc/>
    public virtual void ShowGameOverPanel()
    {
    }
}
