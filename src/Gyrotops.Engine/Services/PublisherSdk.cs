namespace Gyrotops.Engine.Services;

/// <summary>
/// The publisher's SDK as the game sees it: remote configuration (two events and three typed
/// getters), named analytics events and level calls, and its privacy/data settings view.
/// Every member is used on the main thread; implementations raise their events there.
/// </summary>
public interface IPublisherSdk
{
    /// <summary>Raised once when the SDK has started.</summary>
    event Action? Initialized;

    /// <summary>Raised each time a remote configuration has been loaded and the getters serve it.</summary>
    event Action? RemoteConfigLoaded;

    /// <summary>Raised when the game asks for the privacy/data settings view; the UI draws it.</summary>
    event Action? SettingsViewRequested;

    /// <summary>Raised for every analytics call that was accepted (consent given).</summary>
    event Action<PublisherCall>? Sent;

    bool IsInitialized { get; }

    bool IsRemoteConfigLoaded { get; }

    /// <summary>Whether analytics calls are passed on; calls made without consent are dropped.</summary>
    bool AnalyticsConsent { get; set; }

    /// <summary>The remote string under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    string Get(string key, string defaultValue);

    /// <summary>The remote integer under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    int GetInt(string key, int defaultValue);

    /// <summary>The remote float under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    float GetFloat(string key, float defaultValue);

    /// <summary>A named event carrying the 1-based level.</summary>
    void LogEvent(string eventName, int level);

    void LevelStarted(int level);

    void LevelCompleted(int level);

    void LevelFailed(int level);

    /// <summary>Opens the privacy/data settings view.</summary>
    void OpenSettingsView();
}

/// <summary>What kind of analytics call a <see cref="PublisherCall"/> is.</summary>
public enum PublisherCallKind
{
    Event,
    LevelStarted,
    LevelCompleted,
    LevelFailed,
}

/// <summary>One analytics call: its kind, the event name (level calls have none) and the 1-based level.</summary>
public readonly record struct PublisherCall(PublisherCallKind Kind, string Name, int Level)
{
    public override string ToString() => Kind == PublisherCallKind.Event ? $"{Name} ({Level})" : $"{Kind} ({Level})";
}
