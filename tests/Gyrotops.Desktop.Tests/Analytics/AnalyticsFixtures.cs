using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Gyrotops.Desktop.Analytics;

namespace Gyrotops.Desktop.Tests.Analytics;

/// <summary>A fresh folder under the temp folder, deleted afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"gyrotops-analytics-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Analytics => System.IO.Path.Combine(Path, AnalyticsSetup.FolderName);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>An OTLP/HTTP collector stand-in on 127.0.0.1: keeps the path and body of every request and answers 200.</summary>
internal sealed class CollectorStandIn : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Task loop;

    public CollectorStandIn()
    {
        Port = RemoteConfig.LocalServer.FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        loop = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                try
                {
                    ctx = await listener.GetContextAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }

                try
                {
                    using var body = new MemoryStream();
                    await ctx.Request.InputStream.CopyToAsync(body).ConfigureAwait(false);
                    Requests.Enqueue((ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType ?? string.Empty, body.ToArray()));
                    ctx.Response.StatusCode = 200;
                    ctx.Response.ContentType = "application/x-protobuf";
                    ctx.Response.ContentLength64 = 0;
                    ctx.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
                {
                }
            }
        });
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}";

    public ConcurrentQueue<(string Method, string Path, string ContentType, byte[] Body)> Requests { get; } = new();

    public void Dispose()
    {
        try
        {
            listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }

        loop.Wait(TimeSpan.FromSeconds(2));
    }
}

/// <summary>Reads a local event log back.</summary>
internal static class LogLines
{
    /// <summary>Every line of every log file of <paramref name="folder"/>, oldest first.</summary>
    public static List<string> All(string folder)
    {
        var lines = new List<string>();
        foreach (var f in LocalEventLog.Files(folder))
        {
            lines.AddRange(File.ReadAllLines(f).Where(l => l.Length > 0));
        }

        return lines;
    }

    /// <summary>The line as a record, or null when it is not a whole one.</summary>
    public static JsonElement? Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static AnalyticsRecord Record(long seq, string name = "btn_SndOffBtn", int level = 3, string session = "s1") =>
        new(new DateTime(2026, 5, 1, 10, 0, 0, DateTimeKind.Utc), AnalyticsRecord.Publisher, name, [new("level", level)], session, seq);
}
