using Gyrotops.Engine.Storage;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Services;

/// <summary>The player's answer to "may we send anonymous play statistics".</summary>
public enum AnalyticsConsentState
{
    /// <summary>Not asked yet: nothing is written or sent; the transport may hold events until the answer.</summary>
    Undecided,

    Allowed,

    /// <summary>Nothing is written or sent, and whatever was held or queued is dropped.</summary>
    Denied,
}

/// <summary>
/// Port to the analytics transport: told the player's answer at start and on every change. The
/// host's event pipeline implements it; the game never reads anything back.
/// </summary>
public interface IAnalyticsConsentListener
{
    void OnAnalyticsConsent(AnalyticsConsentState state);
}

/// <summary>Reads the stored answer: no "AnalyticsConsent" key means not asked yet; 0 means no; anything else yes.</summary>
public static class AnalyticsConsentStore
{
    public static AnalyticsConsentState Read(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.HasKey(SettingsKeys.AnalyticsConsent))
        {
            return AnalyticsConsentState.Undecided;
        }

        return store.GetInt(SettingsKeys.AnalyticsConsent, 0) != 0 ? AnalyticsConsentState.Allowed : AnalyticsConsentState.Denied;
    }
}
