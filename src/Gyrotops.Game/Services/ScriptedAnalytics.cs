namespace Gyrotops.Game.Services;

/// <summary>One event as a scripted analytics port kept it.</summary>
public sealed record RecordedEvent(string Name, IReadOnlyList<KeyValuePair<string, object>> Parameters)
{
    /// <summary>The parameter's value, or null.</summary>
    public object? this[string key]
    {
        get
        {
            foreach (var p in Parameters)
            {
                if (p.Key == key)
                {
                    return p.Value;
                }
            }

            return null;
        }
    }
}

/// <summary>A headless attribution port for tests and offline runs: keeps every tracked token.</summary>
public sealed class ScriptedAttribution : IAttribution
{
    private readonly List<string> tokens = [];

    public IReadOnlyList<string> Tokens => tokens;

    public void TrackEvent(string eventToken) => tokens.Add(eventToken);
}

/// <summary>
/// A headless social app-events port: it starts at once when <see cref="InitializesAtOnce"/> is
/// set, else when a test calls <see cref="CompleteInitialize"/>; activations and events are kept.
/// </summary>
public sealed class ScriptedSocialAppEvents : ISocialAppEvents
{
    private readonly List<RecordedEvent> events = [];
    private Action? pending;

    public bool InitializesAtOnce { get; set; } = true;

    public bool IsInitialized { get; set; }

    public int InitializeCalls { get; private set; }

    public int Activations { get; private set; }

    public IReadOnlyList<RecordedEvent> Events => events;

    public void Initialize(Action onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        InitializeCalls++;
        pending = onInitialized;
        if (InitializesAtOnce)
        {
            CompleteInitialize();
        }
    }

    /// <summary>Reports the SDK started and runs the waiting completion.</summary>
    public void CompleteInitialize()
    {
        IsInitialized = true;
        var done = pending;
        pending = null;
        done?.Invoke();
    }

    public void ActivateApp() => Activations++;

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) => events.Add(new RecordedEvent(name, [.. parameters]));
}

/// <summary>
/// A headless analytics SDK: its dependency check completes when a test calls
/// <see cref="CompleteCheck"/> (on the caller's thread, which may be any thread); it keeps the
/// events logged while collection is on and counts those dropped while it is off.
/// </summary>
public sealed class ScriptedAnalyticsSdk : IAnalyticsSdk
{
    private readonly TaskCompletionSource<DependencyStatus> check = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<RecordedEvent> events = [];

    public bool CollectionEnabled { get; private set; }

    public bool DefaultInstanceTaken { get; private set; }

    public int ChecksStarted { get; private set; }

    /// <summary>The managed thread id that switched collection on.</summary>
    public int? CollectionEnabledOnThread { get; private set; }

    public int Dropped { get; private set; }

    public IReadOnlyList<RecordedEvent> Events => events;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        ChecksStarted++;
        return check.Task;
    }

    public void CompleteCheck(DependencyStatus status) => check.TrySetResult(status);

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        CollectionEnabledOnThread = Environment.CurrentManagedThreadId;
    }

    public void UseDefaultInstance() => DefaultInstanceTaken = true;

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        if (!CollectionEnabled)
        {
            Dropped++;
            return;
        }

        events.Add(new RecordedEvent(name, [.. parameters]));
    }
}
