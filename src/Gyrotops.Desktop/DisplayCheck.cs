using System.Runtime.InteropServices;

namespace Gyrotops.Desktop;

/// <summary>
/// Tells before the window is opened whether there is a display to open it on. On Linux the
/// window library crashes the process when the X server named by DISPLAY is missing or
/// unreachable, so we ask the X library ourselves first; other systems always have a desktop.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>True when a window can be opened; otherwise false with the reason.</summary>
    public static bool CanOpenWindow(out string reason) => CanOpenWindow(Environment.GetEnvironmentVariable, out reason);

    /// <summary><see cref="CanOpenWindow(out string)"/> with the environment read through <paramref name="getEnvironment"/>.</summary>
    public static bool CanOpenWindow(Func<string, string?> getEnvironment, out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        var display = getEnvironment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }

        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                reason = $"the X display '{display}' cannot be reached";
                return false;
            }

            _ = XCloseDisplay(handle);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X library (libX11) is not installed";
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
