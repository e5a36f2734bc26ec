namespace Gyrotops.Game.Core;

/// <summary>The game state of <see cref="GameManager{T}"/>.</summary>
public enum STATE
{
    Play = 0,
    Pause = 1,
    Lose = 2,
    Win = 3,
}
