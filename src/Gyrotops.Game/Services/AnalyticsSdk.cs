namespace Gyrotops.Game.Services;

/// <summary>The outcome of the analytics SDK's dependency check; only <see cref="Available"/> (0) is success.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailableUpdateRequired = 4,
    UnavailableOther = 5,
}

/// <summary>
/// Port to the analytics SDK (ad-impression revenue). Its dependency check finishes on another
/// thread; collection stays off until the game switches it on; events logged while it is off are
/// the SDK's to drop. The host plugs in the real transport.
/// </summary>
public interface IAnalyticsSdk
{
    /// <summary>Whether logged events are collected.</summary>
    bool CollectionEnabled { get; }

    /// <summary>Checks (and where it can, fixes) what the SDK needs; completes off the main thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Switches event collection on or off.</summary>
    void SetAnalyticsCollectionEnabled(bool enabled);

    /// <summary>Takes the SDK's default app instance (after a successful check).</summary>
    void UseDefaultInstance();

    /// <summary>A named event with its parameters (texts and numbers).</summary>
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters);
}
