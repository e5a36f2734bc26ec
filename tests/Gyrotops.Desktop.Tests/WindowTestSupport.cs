using System.Runtime.InteropServices;

namespace Gyrotops.Desktop.Tests;

/// <summary>
/// A test that opens the real window. Skipped, with the reason shown, when there is no X
/// display and no Xvfb to start one.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!XvfbDisplay.CanProvide(out var reason))
        {
            Skip = $"Window test {reason}.";
        }
    }
}

/// <summary>Raylib keeps one window per process: window tests run one at a time, in one collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Window";
}

/// <summary>Provides an X display (the desktop's, or a private Xvfb) for the window tests.</summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly XvfbDisplay? display;

    public DisplayFixture()
    {
        if (XvfbDisplay.CanProvide(out _))
        {
            display = XvfbDisplay.Acquire(out var reason);
            Reason = reason;
            HoldGlLibrary();
        }
    }

    /// <summary>Why no display could be had (empty when one is there).</summary>
    public string Reason { get; } = string.Empty;

    public bool Available => display is not null;

    public void Dispose() => display?.Dispose();

    /// <summary>
    /// The tests open and close many windows in one process. Each close lets the window library
    /// unload the GL driver and the next open load it again, and now and then that reload left the
    /// next window calling into the unloaded driver (a crash in the first texture upload). A game
    /// opens one window per process; here the driver is loaded once and kept for the whole run.
    /// </summary>
    private static void HoldGlLibrary()
    {
        if (OperatingSystem.IsLinux())
        {
            _ = NativeLibrary.TryLoad("libGL.so.1", out _);
        }
    }
}

/// <summary>Moves the X pointer and presses its buttons through the XTEST extension, like a user would.</summary>
internal sealed partial class XPointer : IDisposable
{
    private IntPtr display;

    private XPointer(IntPtr display) => this.display = display;

    public static XPointer Open()
    {
        // Right after the window of the test before closes, the server can turn a new connection
        // away for a moment (seen in CI): try again for a few seconds before giving up.
        var d = XOpenDisplay(IntPtr.Zero);
        for (var attempt = 0; d == IntPtr.Zero && attempt < 50; attempt++)
        {
            Thread.Sleep(100);
            d = XOpenDisplay(IntPtr.Zero);
        }

        if (d == IntPtr.Zero)
        {
            throw new InvalidOperationException($"Could not connect to the X display '{Environment.GetEnvironmentVariable("DISPLAY")}'.");
        }

        return new XPointer(d);
    }

    public void MoveTo(int x, int y)
    {
        _ = XTestFakeMotionEvent(display, -1, x, y, 0);
        _ = XSync(display, 0);
    }

    public void Button(bool down)
    {
        _ = XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
        _ = XSync(display, 0);
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero)
        {
            _ = XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}

/// <summary>The private X server a test or benchmark starts gives its display number back when stopped.</summary>
[Collection(WindowCollection.Name)]
public sealed class XvfbDisplayTests
{
    [WindowFact]
    public void A_stopped_private_display_leaves_no_lock_file_or_socket_behind()
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb"))
        {
            return;   // only Linux starts a private server
        }

        try
        {
            XvfbDisplay.SetDisplay(null);
            var display = XvfbDisplay.Acquire(out var reason);
            Assert.True(display is not null, reason);
            Assert.True(display.Started);
            var n = display.Display.TrimStart(':');
            Assert.True(File.Exists($"/tmp/.X{n}-lock"));
            display.Dispose();
            Assert.False(File.Exists($"/tmp/.X{n}-lock"), $"/tmp/.X{n}-lock is still there");
            Assert.False(File.Exists($"/tmp/.X11-unix/X{n}"), $"/tmp/.X11-unix/X{n} is still there");
        }
        finally
        {
            XvfbDisplay.SetDisplay(saved);
        }
    }
}
