namespace Gyrotops.Game;

/// <summary>Names shown in the window title and logs.</summary>
public static class GameInfo
{
    public const string Title = "Gyrotops";
}
