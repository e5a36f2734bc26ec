using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Gyrotops.Desktop.Tests.RemoteConfig;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 for one test: answers every request with the handler's
/// status and body. It stops when disposed, and on its own after 20 s at the latest.
/// </summary>
internal sealed class LocalServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource life = new(TimeSpan.FromSeconds(20));
    private readonly Task loop;
    private int requests;

    public LocalServer(Func<string, Task<(int Status, string Body)>> handler)
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        life.Token.Register(Stop);
        loop = Task.Run(async () =>
        {
            while (!life.IsCancellationRequested)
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

                Interlocked.Increment(ref requests);
                _ = Task.Run(async () =>
                {
                    try
                    {
                        var (status, body) = await handler(ctx.Request.Url!.AbsolutePath).ConfigureAwait(false);
                        var bytes = Encoding.UTF8.GetBytes(body);
                        ctx.Response.StatusCode = status;
                        ctx.Response.ContentType = "application/json";
                        ctx.Response.ContentLength64 = bytes.Length;
                        await ctx.Response.OutputStream.WriteAsync(bytes, life.Token).ConfigureAwait(false);
                        ctx.Response.Close();
                    }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException or IOException)
                    {
                    }
                });
            }
        });
    }

    public int Port { get; }

    public int Requests => Volatile.Read(ref requests);

    public string Url(string path = "config.json") => $"http://127.0.0.1:{Port}/{path}";

    public static LocalServer Serving(string body, int status = 200) => new(_ => Task.FromResult((status, body)));

    /// <summary>A port that was free a moment ago (nothing listens on it afterwards).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        life.Cancel();
        Stop();
        loop.Wait(TimeSpan.FromSeconds(2));
        life.Dispose();
    }

    private void Stop()
    {
        try
        {
            listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
