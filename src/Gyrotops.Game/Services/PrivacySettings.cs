using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Services;

/// <summary>
/// The model behind the publisher's privacy/data settings view: whether the player allows
/// analytics (stored under "AnalyticsConsent", 1 unless the player turned it off) and whether
/// the view is open. It opens when the SDK is asked for its settings view; the UI draws it.
/// Consent is pushed to the SDK at construction and on every change.
/// </summary>
public sealed class PrivacySettings : IDisposable
{
    private readonly ISettingsStore store;
    private readonly IPublisherSdk? sdk;

    public PrivacySettings(ISettingsStore store, IPublisherSdk? sdk)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.sdk = sdk;
        if (sdk is not null)
        {
            sdk.AnalyticsConsent = AnalyticsConsent;
            sdk.SettingsViewRequested += Open;
        }
    }

    /// <summary>Raised after the view opens or closes or the consent changes.</summary>
    public event Action? Changed;

    /// <summary>Whether the view is showing.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Whether analytics may be sent (any stored value but 0 counts as yes).</summary>
    public bool AnalyticsConsent => store.GetInt(SettingsKeys.AnalyticsConsent, 1) != 0;

    public void Open()
    {
        if (IsOpen)
        {
            return;
        }

        IsOpen = true;
        Changed?.Invoke();
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        Changed?.Invoke();
    }

    /// <summary>Stores the player's choice and applies it to the SDK at once.</summary>
    public void SetAnalyticsConsent(bool allowed)
    {
        store.SetInt(SettingsKeys.AnalyticsConsent, allowed ? 1 : 0);
        if (sdk is not null)
        {
            sdk.AnalyticsConsent = allowed;
        }

        Changed?.Invoke();
    }

    public void ToggleAnalyticsConsent() => SetAnalyticsConsent(!AnalyticsConsent);

    public void Dispose()
    {
        if (sdk is not null)
        {
            sdk.SettingsViewRequested -= Open;
        }
    }
}
