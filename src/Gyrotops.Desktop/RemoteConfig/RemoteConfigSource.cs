using System.Net;
using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;

namespace Gyrotops.Desktop.RemoteConfig;

/// <summary>
/// The desktop's publisher SDK: its remote configuration is a JSON document read from a file or
/// fetched from an http(s) URL (named by --remote-config or the GYROTOPS_REMOTE_CONFIG
/// environment variable). Reading happens off the main thread with a short time-out; the host
/// calls <see cref="Pump"/> once per frame on the main thread, which raises
/// <see cref="IPublisherSdk.Initialized"/> on the first call and
/// <see cref="IPublisherSdk.RemoteConfigLoaded"/> once the document has arrived. Without a
/// document, or when it cannot be read or is not a JSON object, there is no loaded event; a key
/// with a bad value is skipped with one warning and the other keys still apply. Analytics calls
/// are raised through <see cref="IPublisherSdk.Sent"/>, which the analytics pipeline listens to.
/// </summary>
public sealed class RemoteConfigSource : PublisherSdkBase, IDisposable
{
    /// <summary>How long a URL may take before the fetch gives up.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(3);

    private readonly TimeSpan timeout;
    private readonly CancellationTokenSource cancel = new();
    private readonly string? refusal;
    private Task<FetchResult>? fetch;
    private bool handled;
    private bool disposed;

    /// <summary>A source for <paramref name="location"/>; null means none (no loaded event ever).</summary>
    public RemoteConfigSource(RemoteConfigLocation? location, Log? log, TimeSpan? timeout = null)
        : base(log)
    {
        Location = location;
        this.timeout = timeout ?? DefaultTimeout;
    }

    private RemoteConfigSource(string refusal, Log? log)
        : base(log)
    {
        this.refusal = refusal;
        timeout = DefaultTimeout;
    }

    /// <summary>A source whose document is <paramref name="text"/> (a replay hands back what the recorded run read).</summary>
    public static RemoteConfigSource FromText(string text, Log? log)
    {
        var source = new RemoteConfigSource((RemoteConfigLocation?)null, log);
        source.fetch = Task.FromResult(new FetchResult(text, string.Empty));
        return source;
    }

    /// <summary>The text of the document once it has been read; null before that, or when there was none or it failed.</summary>
    public string? DocumentText => fetch is { IsCompletedSuccessfully: true } f ? f.Result.Text : null;

    /// <summary>The document's location, or null when there is none.</summary>
    public RemoteConfigLocation? Location { get; }

    /// <summary>True once the fetch has finished and its outcome was handled by <see cref="Pump"/>.</summary>
    public bool IsSettled => handled;

    /// <summary>
    /// A source named by the command-line value, or else by the environment variable. A
    /// location with a refused scheme gives a source that never loads and warns once.
    /// </summary>
    public static RemoteConfigSource FromOption(string? optionValue, Log? log, Func<string, string?>? getEnvironment = null, TimeSpan? timeout = null)
    {
        var text = RemoteConfigLocation.Choose(optionValue, getEnvironment ?? Environment.GetEnvironmentVariable);
        if (text is null)
        {
            return new RemoteConfigSource(null, log, timeout);
        }

        return RemoteConfigLocation.TryParse(text, out var location, out var error)
            ? new RemoteConfigSource(location, log, timeout)
            : new RemoteConfigSource(error, log);
    }

    /// <summary>Starts reading the document in the background (once; <see cref="Pump"/> does it too).</summary>
    public void Start()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (fetch is not null || Location is null)
        {
            return;
        }

        var location = Location;
        var token = cancel.Token;
        var limit = timeout;
        fetch = Task.Run(() => location.IsUrl ? FetchUrlAsync(location.Url!, limit, token) : Task.FromResult(ReadFile(location.FilePath!)), token);
    }

    /// <summary>Blocks until the background read has finished (or the wait runs out); raises nothing.</summary>
    public bool WaitForFetch(TimeSpan wait)
    {
        Start();
        if (fetch is null)
        {
            return true;
        }

        try
        {
            return fetch.Wait(wait);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    /// <summary>Main thread, once per frame: raises the initialised event, then the loaded event when the document is in.</summary>
    public void Pump()
    {
        if (disposed)
        {
            return;
        }

        if (!IsInitialized)
        {
            Start();
            RaiseInitialized();
        }

        if (handled)
        {
            return;
        }

        if (refusal is not null)
        {
            handled = true;
            Warn($"Remote config not loaded: {refusal}");
            return;
        }

        if (fetch is null)
        {
            handled = true; // no document
            return;
        }

        if (!fetch.IsCompleted)
        {
            return;
        }

        handled = true;
        var result = fetch.IsCompletedSuccessfully ? fetch.Result : new FetchResult(null, "the read was cancelled");
        if (result.Text is null)
        {
            Warn($"Remote config not loaded from {Location}: {result.Error}");
            return;
        }

        var values = new Dictionary<string, PublisherValue>(StringComparer.Ordinal);
        var warnings = new List<string>();
        if (!RemoteConfigDocument.TryParse(result.Text, values, warnings, out var error))
        {
            Warn($"Remote config from {Location} ignored: {error}");
            return;
        }

        foreach (var w in warnings)
        {
            Warn(w);
        }

        ReplaceValues(values);
        RaiseRemoteConfigLoaded();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;

        // Cancel only: a read still running holds the token, so the source is not disposed under it.
        cancel.Cancel();
    }

    private static FetchResult ReadFile(string path)
    {
        // Regular files only, and the cap counts the bytes read: a device reports no length.
        var problem = BoundedFile.TryRead(path, RemoteConfigDocument.MaxBytes, out var bytes, out var message);
        if (problem != FileReadProblem.None)
        {
            return new FetchResult(null, problem == FileReadProblem.TooLarge ? "the file is larger than 1 MiB" : message);
        }

        // Invalid UTF-8 becomes replacement characters, which the JSON reader then reports.
        var span = bytes.AsSpan();
        if (span.StartsWith(System.Text.Encoding.UTF8.Preamble))
        {
            span = span[3..];
        }

        return new FetchResult(System.Text.Encoding.UTF8.GetString(span), string.Empty);
    }

    private static async Task<FetchResult> FetchUrlAsync(Uri url, TimeSpan limit, CancellationToken token)
    {
        using var handler = new SocketsHttpHandler
        {
            ConnectTimeout = limit,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        };
        using var client = new HttpClient(handler)
        {
            Timeout = limit,
            MaxResponseContentBufferSize = RemoteConfigDocument.MaxBytes,
        };
        try
        {
            using var response = await client.GetAsync(url, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return new FetchResult(null, $"HTTP {(int)response.StatusCode}");
            }

            var text = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            return new FetchResult(text, string.Empty);
        }
        catch (TaskCanceledException) when (!token.IsCancellationRequested)
        {
            return new FetchResult(null, $"no answer within {limit.TotalSeconds:0.###} s");
        }
        catch (OperationCanceledException)
        {
            return new FetchResult(null, "the read was cancelled");
        }
        catch (HttpRequestException e)
        {
            return new FetchResult(null, e.Message);
        }
    }

    private sealed record FetchResult(string? Text, string Error);
}
