using System.Runtime.InteropServices;

namespace Gyrotops.Desktop;

/// <summary>
/// Silences the process's native standard error for a moment (Linux), so a library that
/// prints its own complaints (the sound system probing for a card) does not flood the console.
/// </summary>
internal static partial class NativeStderr
{
    /// <summary>Runs <paramref name="action"/> with file descriptor 2 pointed at /dev/null.</summary>
    public static void Silence(Action action)
    {
        if (!OperatingSystem.IsLinux())
        {
            action();
            return;
        }

        var saved = -1;
        var devNull = -1;
        try
        {
            saved = Dup(2);
            devNull = Open("/dev/null", 1);
            if (saved >= 0 && devNull >= 0)
            {
                _ = Dup2(devNull, 2);
            }
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }

        try
        {
            action();
        }
        finally
        {
            if (saved >= 0)
            {
                _ = Dup2(saved, 2);
                _ = Close(saved);
            }

            if (devNull >= 0)
            {
                _ = Close(devNull);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
