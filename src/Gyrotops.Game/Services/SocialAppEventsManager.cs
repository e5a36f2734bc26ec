using Gyrotops.Engine;

namespace Gyrotops.Game.Services;

/// <summary>
/// Starts the social network's app-events SDK and reports the app's activation; offers the three
/// level events of that SDK. One per game, kept through scene loads; a later copy destroys itself.
/// </summary>
public sealed class SocialAppEventsManager : Component
{
    private ISocialAppEvents? sdk;

    /// <summary>The one manager of the running game, or null.</summary>
    public static SocialAppEventsManager? Instance
    {
        get
        {
            var state = Runtime.Current?.StateFor<Slot>();
            return state is null || (EngineObject?)state.Instance == null ? null : state.Instance;
        }
    }

    /// <summary>The standard level-achieved event: level, content type and the virtual currency.</summary>
    public void LogAchievedLevelEvent(string Level_Name, string Level_Type, int Currency) =>
        sdk?.LogEvent(SocialEventNames.LevelAchieved,
        [
            new(SocialEventNames.Level, Level_Name),
            new(SocialEventNames.ContentType, Level_Type),
            new(SocialEventNames.VirtualCurrency, Currency),
        ]);

    /// <summary>"Level_End" with the level, the content type and the obstacle (the other values are not sent).</summary>
    public void LogRevivePanel(string Level_Name, string Level_Type, int Currency, int Score, float Time_Spent, string Obstacle) =>
        sdk?.LogEvent(SocialEventNames.LevelEnd,
        [
            new(SocialEventNames.Level, Level_Name),
            new(SocialEventNames.ContentType, Level_Type),
            new(SocialEventNames.Obstacle, Obstacle),
        ]);

    /// <summary>"Game_Over" with the level, the content type, the currency, the score, the time spent and the obstacle.</summary>
    public void LogGameOver(string Level_Name, string Level_Type, int Currency, int Score, float Time_Spent, string Obstacle) =>
        sdk?.LogEvent(SocialEventNames.GameOver,
        [
            new(SocialEventNames.Level, Level_Name),
            new(SocialEventNames.ContentType, Level_Type),
            new(SocialEventNames.VirtualCurrency, Currency),
            new(SocialEventNames.Score, Score),
            new(SocialEventNames.TimeSpent, (double)Time_Spent),
            new(SocialEventNames.Obstacle, Obstacle),
        ]);

    /// <inheritdoc/>
    protected override void Awake()
    {
        var state = Runtime.StateFor<Slot>();
        if ((EngineObject?)state.Instance != null && state.Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        state.Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        sdk = Runtime.Services.Get<ISocialAppEvents>();
        if (sdk is null)
        {
            return;
        }

        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
        }
        else
        {
            sdk.Initialize(sdk.ActivateApp);
        }
    }

    private sealed class Slot
    {
        public SocialAppEventsManager? Instance;
    }
}
