namespace Gyrotops.Game.Services;

/// <summary>
/// Port to the social network's app-events SDK: started once (its completion comes back on the
/// main thread), app activations and named events with parameters. The host plugs in the real
/// transport; a runtime without one sends nothing.
/// </summary>
public interface ISocialAppEvents
{
    /// <summary>True once the SDK has started.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="onInitialized"/> runs on the main thread when it has.</summary>
    void Initialize(Action onInitialized);

    /// <summary>Reports that the app was activated (opened or brought back).</summary>
    void ActivateApp();

    /// <summary>A named event with its parameters (texts and numbers).</summary>
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters);
}

/// <summary>The social SDK's standard event and parameter names the game uses.</summary>
public static class SocialEventNames
{
    /// <summary>The standard "level achieved" event.</summary>
    public const string LevelAchieved = "level_achieved";

    /// <summary>The standard level parameter.</summary>
    public const string Level = "level";

    /// <summary>The standard content-type parameter.</summary>
    public const string ContentType = "content_type";

    public const string VirtualCurrency = "virtual_currency";
    public const string Score = "score";
    public const string TimeSpent = "time_spent";
    public const string Obstacle = "obstacle";
    public const string LevelEnd = "Level_End";
    public const string GameOver = "Game_Over";
}
