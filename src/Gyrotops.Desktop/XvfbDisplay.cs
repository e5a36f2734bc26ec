using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Gyrotops.Desktop;

/// <summary>
/// An X display for window tests and benchmarks on machines without one: uses DISPLAY when
/// it is set, otherwise starts a private Xvfb on a free display number and points DISPLAY
/// (managed and native environment) at it until disposed.
/// </summary>
internal sealed partial class XvfbDisplay : IDisposable
{
    private readonly Process? process;
    private readonly string? previous;

    private XvfbDisplay(string display, Process? process, string? previous)
    {
        Display = display;
        this.process = process;
        this.previous = previous;
    }

    /// <summary>The display in use, e.g. ":0" or ":93".</summary>
    public string Display { get; }

    /// <summary>True when this object started the server.</summary>
    public bool Started => process is not null;

    /// <summary>Whether a display exists or can be started here.</summary>
    public static bool CanProvide(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux())
        {
            return true;   // Windows and macOS desktops have a display of their own.
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return true;
        }

        if (FindXvfb() is null)
        {
            reason = "skipped: there is no X display (DISPLAY is not set) and Xvfb is not installed";
            return false;
        }

        return true;
    }

    /// <summary>Uses the current display or starts Xvfb; null with a reason when neither is possible.</summary>
    public static XvfbDisplay? Acquire(out string reason)
    {
        reason = string.Empty;
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(current))
        {
            return new XvfbDisplay(current ?? string.Empty, null, current);
        }

        var xvfb = FindXvfb();
        if (xvfb is null)
        {
            reason = "there is no X display (DISPLAY is not set) and Xvfb is not installed";
            return null;
        }

        for (var n = 90; n < 190; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            var psi = new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x1024x24 -nolisten tcp")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            var p = Process.Start(psi);
            if (p is null)
            {
                continue;
            }

            p.ErrorDataReceived += static (_, _) => { };
            p.OutputDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // Up once the display's lock names our server: another process may have started a
            // server on the same free-looking number a moment earlier, and its socket is not ours
            // (ours exits at once, and that server goes when its owner is done with it).
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !Serves(n, p.Id))
            {
                Thread.Sleep(25);
            }

            if (p.HasExited || !Serves(n, p.Id))
            {
                StopProcess(p, n);
                continue;
            }

            var display = $":{n}";
            SetDisplay(display);
            return new XvfbDisplay(display, p, null) { number = n };
        }

        reason = "Xvfb did not start on any display from :90 to :189";
        return null;
    }

    public void Dispose()
    {
        if (process is null)
        {
            return;
        }

        SetDisplay(previous);
        StopProcess(process, number);
    }

    // Asked to stop (SIGTERM), Xvfb removes its lock file and socket; killed outright it leaves
    // them, and every display number they name stays taken until none is left. So: terminate,
    // kill only if it lingers, and clear what a killed server left behind.
    private static void StopProcess(Process p, int number)
    {
        var pid = p.Id;
        try
        {
            if (!p.HasExited)
            {
                _ = SendSignal(p.Id, SigTerm);
                if (!p.WaitForExit(3000))
                {
                    p.Kill();
                    p.WaitForExit(5000);
                }
            }
        }
        catch (InvalidOperationException)
        {
        }

        p.Dispose();
        RemoveLeftovers(number, pid);
    }

    // True when display `number` is up and its lock file names process `pid`.
    private static bool Serves(int number, int pid)
    {
        try
        {
            return File.Exists($"/tmp/.X11-unix/X{number}")
                && int.TryParse(File.ReadAllText($"/tmp/.X{number}-lock").Trim(), out var owner)
                && owner == pid;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void RemoveLeftovers(int number, int pid)
    {
        var lockFile = $"/tmp/.X{number}-lock";
        try
        {
            if (File.Exists(lockFile) && int.TryParse(File.ReadAllText(lockFile).Trim(), out var owner) && owner == pid)
            {
                File.Delete(lockFile);
                File.Delete($"/tmp/.X11-unix/X{number}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Someone else's now, or already gone: leave it.
        }
    }

    private const int SigTerm = 15;

    private int number;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    private static string? FindXvfb()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin";
        foreach (var dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    // The native libraries (GLFW) read the C environment, which .NET does not update itself.
    internal static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display is null)
        {
            _ = UnsetEnv("DISPLAY");
        }
        else
        {
            _ = SetEnv("DISPLAY", display, 1);
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
