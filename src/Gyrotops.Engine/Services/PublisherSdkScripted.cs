namespace Gyrotops.Engine.Services;

/// <summary>
/// A headless publisher SDK for tests and offline runs: tests set remote values, then raise
/// the initialised and loaded events themselves. Every accepted analytics call is kept.
/// </summary>
public sealed class ScriptedPublisherSdk : PublisherSdkBase
{
    private readonly List<PublisherCall> calls = [];

    public ScriptedPublisherSdk(Log? log = null)
        : base(log)
    {
    }

    /// <summary>Accepted analytics calls in the order they were made.</summary>
    public IReadOnlyList<PublisherCall> Calls => calls;

    public ScriptedPublisherSdk Set(string key, int value) => Put(key, PublisherValue.OfNumber(value));

    public ScriptedPublisherSdk Set(string key, float value) => Put(key, PublisherValue.OfNumber(value));

    public ScriptedPublisherSdk Set(string key, string value) => Put(key, PublisherValue.OfString(value));

    public ScriptedPublisherSdk Set(string key, bool value) => Put(key, PublisherValue.OfBoolean(value));

    public ScriptedPublisherSdk Set(string key, PublisherValue value) => Put(key, value);

    /// <summary>Forgets every remote value.</summary>
    public void Clear() => ClearValues();

    /// <summary>Raises the initialised event (once).</summary>
    public void Initialize() => RaiseInitialized();

    /// <summary>Raises the remote-configuration-loaded event with the values set so far.</summary>
    public void LoadRemoteConfig() => RaiseRemoteConfigLoaded();

    public void ClearCalls() => calls.Clear();

    protected override void OnSent(in PublisherCall call) => calls.Add(call);

    private ScriptedPublisherSdk Put(string key, PublisherValue value)
    {
        SetValue(key, value);
        return this;
    }
}
