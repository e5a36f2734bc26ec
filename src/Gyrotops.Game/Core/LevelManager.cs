using Gyrotops.Engine;

namespace Gyrotops.Game.Core;

/// <summary>
/// Base of the level manager: a list of level assets and the one last loaded from it.
/// Every load goes through the virtual <see cref="LoadLevel"/>.
/// </summary>
public abstract class LevelManager<T, U> : Singleton<T>
    where T : Component, new()
    where U : Level
{
    /// <summary>The loaded level assets.</summary>
    public List<U> levels = [];

    /// <summary>The level last returned by <see cref="LoadLevel"/>.</summary>
    protected U? _currentLevel;

    /// <summary>Its index in <see cref="levels"/>.</summary>
    protected int _currentLevelIndex;

    /// <summary>The level at <paramref name="index"/>, which becomes the current one; null with an error for an index outside the list.</summary>
    public virtual U? LoadLevel(int index)
    {
        if (index < 0 || index >= levels.Count)
        {
            Runtime.Log.Error("Invalid Level Index");
            return null;
        }

        _currentLevelIndex = index;
        _currentLevel = levels[index];
        return _currentLevel;
    }

    /// <summary>How many levels the list holds.</summary>
    public int LevelCount() => levels.Count;

    /// <summary>A level drawn uniformly from the list.</summary>
    public U? LoadRandomLevel() => LoadLevel(Runtime.Random.Next(levels.Count));

    /// <summary>The current level again.</summary>
    public U? RestartLevel() => LoadLevel(_currentLevelIndex);

    /// <summary>The next level; after the last one a warning and the first level.</summary>
    public U? NextLevel()
    {
        if (_currentLevelIndex < levels.Count - 1)
        {
            return LoadLevel(_currentLevelIndex + 1);
        }

        Runtime.Log.Warning("End Of Level Count");
        return LoadLevel(0);
    }

    /// <summary>The current level; null with an error when none was loaded.</summary>
    public U? CurrentLevel()
    {
        if (_currentLevel is null)
        {
            Runtime.Log.Error("Level is null");
            return null;
        }

        return _currentLevel;
    }

    /// <summary>The index of the current level.</summary>
    public int CurrentLevelIndex() => _currentLevelIndex;
}
