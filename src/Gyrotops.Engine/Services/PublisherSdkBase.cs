namespace Gyrotops.Engine.Services;

/// <summary>
/// The shared body of publisher SDK implementations: the loaded remote values and their typed
/// getters, the events, consent and the analytics calls. A value that cannot be read as the
/// asked type yields the caller's default and one warning naming the key (once per load).
/// </summary>
public abstract class PublisherSdkBase : IPublisherSdk
{
    private readonly Dictionary<string, PublisherValue> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> warnedKeys = new(StringComparer.Ordinal);

    protected PublisherSdkBase(Log? log)
    {
        Log = log;
    }

    public event Action? Initialized;

    public event Action? RemoteConfigLoaded;

    public event Action? SettingsViewRequested;

    public event Action<PublisherCall>? Sent;

    /// <summary>Where warnings about bad remote values go (none: dropped).</summary>
    public Log? Log { get; set; }

    public bool IsInitialized { get; private set; }

    public bool IsRemoteConfigLoaded { get; private set; }

    public bool AnalyticsConsent { get; set; } = true;

    /// <summary>How many remote values the getters currently serve.</summary>
    public int ValueCount => values.Count;

    /// <summary>How many times the settings view was asked for.</summary>
    public int SettingsViewRequests { get; private set; }

    public bool TryGetValue(string key, out PublisherValue value) => values.TryGetValue(key, out value);

    public string Get(string key, string defaultValue)
    {
        if (!values.TryGetValue(key, out var v))
        {
            return defaultValue;
        }

        if (v.TryGetString(out var s))
        {
            return s;
        }

        WarnType(key, "a string", v);
        return defaultValue;
    }

    public int GetInt(string key, int defaultValue)
    {
        if (!values.TryGetValue(key, out var v))
        {
            return defaultValue;
        }

        if (v.TryGetInt(out var i))
        {
            return i;
        }

        WarnType(key, "an integer", v);
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        if (!values.TryGetValue(key, out var v))
        {
            return defaultValue;
        }

        if (v.TryGetFloat(out var f))
        {
            return f;
        }

        WarnType(key, "a number", v);
        return defaultValue;
    }

    public void LogEvent(string eventName, int level) => Send(new PublisherCall(PublisherCallKind.Event, eventName, level));

    public void LevelStarted(int level) => Send(new PublisherCall(PublisherCallKind.LevelStarted, string.Empty, level));

    public void LevelCompleted(int level) => Send(new PublisherCall(PublisherCallKind.LevelCompleted, string.Empty, level));

    public void LevelFailed(int level) => Send(new PublisherCall(PublisherCallKind.LevelFailed, string.Empty, level));

    public void OpenSettingsView()
    {
        SettingsViewRequests++;
        SettingsViewRequested?.Invoke();
    }

    /// <summary>Writes one warning line (if a log is attached).</summary>
    protected void Warn(string message) => Log?.Warning(message);

    /// <summary>Replaces the served values with a new load's values (not yet announced).</summary>
    protected void ReplaceValues(IEnumerable<KeyValuePair<string, PublisherValue>> loaded)
    {
        values.Clear();
        warnedKeys.Clear();
        foreach (var kv in loaded)
        {
            values[kv.Key] = kv.Value;
        }
    }

    protected void SetValue(string key, PublisherValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        warnedKeys.Remove(key);
    }

    protected void ClearValues()
    {
        values.Clear();
        warnedKeys.Clear();
    }

    /// <summary>Marks the SDK started and raises <see cref="Initialized"/> (first time only).</summary>
    protected void RaiseInitialized()
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        Initialized?.Invoke();
    }

    /// <summary>Marks the configuration loaded and raises <see cref="RemoteConfigLoaded"/>.</summary>
    protected void RaiseRemoteConfigLoaded()
    {
        IsRemoteConfigLoaded = true;
        warnedKeys.Clear();
        RemoteConfigLoaded?.Invoke();
    }

    /// <summary>Hands an accepted call on; implementations add their transport here.</summary>
    protected virtual void OnSent(in PublisherCall call)
    {
    }

    private void Send(PublisherCall call)
    {
        if (!AnalyticsConsent)
        {
            return;
        }

        OnSent(call);
        Sent?.Invoke(call);
    }

    private void WarnType(string key, string expected, PublisherValue v)
    {
        if (warnedKeys.Add(key))
        {
            Warn($"Remote config key \"{key}\" is not {expected} ({v}); using the default");
        }
    }
}
