using System.Runtime.InteropServices;

namespace Gyrotops.Engine.Storage;

/// <summary>Why <see cref="BoundedFile.TryRead"/> gave no bytes.</summary>
public enum FileReadProblem
{
    /// <summary>The bytes were read.</summary>
    None,

    /// <summary>Nothing at that path.</summary>
    Missing,

    /// <summary>A folder stands there.</summary>
    Folder,

    /// <summary>A device, a pipe, a socket: something that is not a plain file.</summary>
    NotAFile,

    /// <summary>More bytes than allowed were there to read.</summary>
    TooLarge,

    /// <summary>The file exists but may not be read (permissions).</summary>
    Denied,

    /// <summary>Any other input/output error.</summary>
    Failed,
}

/// <summary>
/// Reads a whole file that a user or another program may have put in the game's way. Only
/// regular files are opened (a pipe would block the read, a device like /dev/zero never ends),
/// symbolic links are followed to what they name, and the read stops at a byte limit counted
/// while reading, so a file that lies about its length cannot grow the game's memory.
/// </summary>
public static class BoundedFile
{
    /// <summary>The bytes of the regular file at <paramref name="path"/>, at most <paramref name="maxBytes"/> of them.</summary>
    /// <param name="path">The file.</param>
    /// <param name="maxBytes">The most bytes accepted; a longer file is <see cref="FileReadProblem.TooLarge"/>.</param>
    /// <param name="bytes">The content, or null when a problem is returned.</param>
    /// <param name="message">A short text for the problem (empty when there is none).</param>
    public static FileReadProblem TryRead(string path, int maxBytes, out byte[]? bytes, out string message)
    {
        bytes = null;
        message = string.Empty;
        try
        {
            if (System.IO.Directory.Exists(path))
            {
                message = "it is a folder, not a file";
                return FileReadProblem.Folder;
            }

            if (!File.Exists(path))
            {
                message = "no such file";
                return FileReadProblem.Missing;
            }

            var kind = FileKind(path);
            if (kind is not null)
            {
                message = $"it is {kind}, not a regular file";
                return FileReadProblem.NotAFile;
            }

            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
            var count = 0;
            while (true)
            {
                if (count == buffer.Length)
                {
                    if (buffer.Length > maxBytes)
                    {
                        message = $"it is larger than {Describe(maxBytes)}";
                        return FileReadProblem.TooLarge;
                    }

                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)maxBytes + 1));
                }

                var n = fs.Read(buffer, count, buffer.Length - count);
                if (n == 0)
                {
                    break;
                }

                count += n;
            }

            if (count > maxBytes)
            {
                message = $"it is larger than {Describe(maxBytes)}";
                return FileReadProblem.TooLarge;
            }

            bytes = count == buffer.Length ? buffer : buffer[..count];
            return FileReadProblem.None;
        }
        catch (UnauthorizedAccessException e)
        {
            message = "permission denied: " + e.Message;
            return FileReadProblem.Denied;
        }
        catch (Exception e) when (e is IOException or System.Security.SecurityException or NotSupportedException or ArgumentException)
        {
            message = e.Message;
            return FileReadProblem.Failed;
        }
    }

    /// <summary>"1 MiB", "64 KiB" or "N bytes".</summary>
    public static string Describe(int bytes) =>
        bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB" : bytes % 1024 == 0 ? $"{bytes >> 10} KiB" : $"{bytes} bytes";

    // What kind of thing other than a regular file the path names (following links), or null
    // for a regular file or when the system cannot tell us.
    private static string? FileKind(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            var buf = new byte[256];
            // statx has one layout on every Linux architecture; stx_mode is the 16 bits at byte 28.
            if (Native.statx(-100 /* AT_FDCWD */, path, 0, 1 /* STATX_TYPE */, buf) != 0)
            {
                return null;
            }

            var mode = BitConverter.ToUInt16(buf, 28) & 0xF000;
            return mode switch
            {
                0x8000 => null,
                0x1000 => "a pipe",
                0x2000 => "a character device",
                0x6000 => "a block device",
                0xC000 => "a socket",
                0x4000 => "a folder",
                _ => "a special file",
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        internal static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
    }
}
