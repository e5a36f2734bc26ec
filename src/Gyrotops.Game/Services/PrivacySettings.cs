using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Services;

/// <summary>
/// The model behind the publisher's privacy/data settings view and the first-launch question:
/// whether the player allows analytics (stored under "AnalyticsConsent"; no key means not asked
/// yet, which counts as no) and whether the view is open. It opens when the SDK is asked for its
/// settings view; the UI draws it. The answer is pushed to the SDK and to the analytics
/// transport at construction and on every change.
/// </summary>
public sealed class PrivacySettings : IDisposable
{
    private readonly ISettingsStore store;
    private readonly IPublisherSdk? sdk;
    private readonly IAnalyticsConsentListener? transport;

    public PrivacySettings(ISettingsStore store, IPublisherSdk? sdk, IAnalyticsConsentListener? transport = null)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.sdk = sdk;
        this.transport = transport;
        Apply();
        if (sdk is not null)
        {
            sdk.SettingsViewRequested += Open;
        }
    }

    /// <summary>Raised after the view opens or closes or the consent changes.</summary>
    public event Action? Changed;

    /// <summary>Whether the view is showing.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Whether analytics may be sent: only after the player said yes (any stored value but 0).</summary>
    public bool AnalyticsConsent => ConsentState == AnalyticsConsentState.Allowed;

    /// <summary>The player's answer, or <see cref="AnalyticsConsentState.Undecided"/> before the first one.</summary>
    public AnalyticsConsentState ConsentState => AnalyticsConsentStore.Read(store);

    /// <summary>True once the player has answered (either way).</summary>
    public bool Asked => ConsentState != AnalyticsConsentState.Undecided;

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
        Apply();
        Changed?.Invoke();
    }

    public void ToggleAnalyticsConsent() => SetAnalyticsConsent(!AnalyticsConsent);

    // The SDK passes calls on unless the player said no: calls made before the answer reach the
    // transport, which holds them (writing and sending nothing) until it hears the answer.
    private void Apply()
    {
        var state = ConsentState;
        if (sdk is not null)
        {
            sdk.AnalyticsConsent = state != AnalyticsConsentState.Denied;
        }

        transport?.OnAnalyticsConsent(state);
    }

    public void Dispose()
    {
        if (sdk is not null)
        {
            sdk.SettingsViewRequested -= Open;
        }
    }
}
