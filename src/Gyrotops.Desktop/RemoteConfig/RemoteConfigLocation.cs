namespace Gyrotops.Desktop.RemoteConfig;

/// <summary>Where a remote configuration document comes from: a local file or an http(s) URL.</summary>
public sealed record RemoteConfigLocation
{
    /// <summary>The environment variable that may name the document when no option does.</summary>
    public const string EnvironmentVariable = "GYROTOPS_REMOTE_CONFIG";

    private RemoteConfigLocation(string? filePath, Uri? url)
    {
        FilePath = filePath;
        Url = url;
    }

    /// <summary>The local file's full path, or null for a URL.</summary>
    public string? FilePath { get; }

    /// <summary>The http or https URL, or null for a file.</summary>
    public Uri? Url { get; }

    public bool IsUrl => Url is not null;

    /// <summary>
    /// The text naming the document: the command-line value when given, else the environment
    /// variable <see cref="EnvironmentVariable"/>; null or blank means none.
    /// </summary>
    public static string? Choose(string? optionValue, Func<string, string?> getEnvironment)
    {
        ArgumentNullException.ThrowIfNull(getEnvironment);
        if (!string.IsNullOrWhiteSpace(optionValue))
        {
            return optionValue.Trim();
        }

        var env = getEnvironment(EnvironmentVariable);
        return string.IsNullOrWhiteSpace(env) ? null : env.Trim();
    }

    /// <summary>
    /// Accepts an http:// or https:// URL, a file:// URI or a plain file path (relative paths
    /// are taken from the working directory). Any other scheme is refused with a message.
    /// </summary>
    public static bool TryParse(string? text, out RemoteConfigLocation? location, out string error)
    {
        location = null;
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "remote config location is empty";
            return false;
        }

        text = text.Trim();
        if (text.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
            {
                error = $"remote config location '{text}' is not a valid URL";
                return false;
            }

            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            {
                location = new RemoteConfigLocation(null, uri);
                return true;
            }

            if (uri.IsFile)
            {
                location = new RemoteConfigLocation(uri.LocalPath, null);
                return true;
            }

            error = $"remote config location '{text}' has scheme '{uri.Scheme}'; only http, https and file are accepted";
            return false;
        }

        try
        {
            location = new RemoteConfigLocation(Path.GetFullPath(text), null);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"remote config location '{text}' is not a valid path";
            return false;
        }
    }

    public override string ToString() => Url?.ToString() ?? FilePath ?? string.Empty;
}
