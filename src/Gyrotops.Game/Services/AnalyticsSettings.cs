using System.Globalization;
using Gyrotops.Engine.Storage;

namespace Gyrotops.Game.Services;

/// <summary>
/// The analytics services' configuration values, read from the settings (where a remote
/// configuration or a developer may put them), each with one default: the attribution event
/// token of each level milestone and the ad-mediation platform's name sent with ad impressions.
/// </summary>
public static class AnalyticsSettings
{
    /// <summary>The 1-based levels whose start is an attribution milestone.</summary>
    public static readonly int[] MilestoneLevels1Based = [10, 20, 30, 40, 50];

    /// <summary>The settings key of the ad-mediation platform's name.</summary>
    public const string AdPlatformSetting = "adPlatformName";

    /// <summary>The platform's name when the settings hold none.</summary>
    public const string DefaultAdPlatform = "StandInMediation";

    private static readonly string[] DefaultTokens = ["lvl10m", "lvl20m", "lvl30m", "lvl40m", "lvl50m"];

    /// <summary>The settings key of the token of milestone <paramref name="index"/> ("attributionTokenLevel10" …).</summary>
    public static string AttributionTokenSetting(int index) =>
        "attributionTokenLevel" + MilestoneLevels1Based[index].ToString(CultureInfo.InvariantCulture);

    /// <summary>The five milestone tokens from <paramref name="store"/>, each falling back to its default.</summary>
    public static string[] AttributionTokens(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var tokens = new string[DefaultTokens.Length];
        for (var i = 0; i < tokens.Length; i++)
        {
            var t = store.GetString(AttributionTokenSetting(i), DefaultTokens[i]);
            tokens[i] = string.IsNullOrWhiteSpace(t) ? DefaultTokens[i] : t;
        }

        return tokens;
    }

    /// <summary>The ad-mediation platform's name from <paramref name="store"/>, or <see cref="DefaultAdPlatform"/>.</summary>
    public static string AdPlatform(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var name = store.GetString(AdPlatformSetting, DefaultAdPlatform);
        return string.IsNullOrWhiteSpace(name) ? DefaultAdPlatform : name;
    }
}
