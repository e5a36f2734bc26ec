using System.Security.Cryptography;
using System.Text;
using Gyrotops.Engine.Storage;

namespace Gyrotops.Game.Content;

/// <summary>
/// A fingerprint of a content folder: every ".json" file under it (levels and catalogues), by
/// relative path and bytes, so a recording can tell whether it is replayed against the content
/// it was made with.
/// </summary>
public static class ContentHash
{
    /// <summary>The first 16 hexadecimal digits of the SHA-256 of the folder's content files; "none" when there is no folder.</summary>
    public static string Of(string root)
    {
        if (!Directory.Exists(root))
        {
            return "none";
        }

        var files = Directory.GetFiles(root, "*.json", SearchOption.AllDirectories);
        var relative = new string[files.Length];
        for (var i = 0; i < files.Length; i++)
        {
            relative[i] = Path.GetRelativePath(root, files[i]).Replace('\\', '/');
        }

        Array.Sort(relative, StringComparer.Ordinal);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var name in relative)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(name + "\n"));
            if (BoundedFile.TryRead(Path.Combine(root, name), ContentJson.MaxFileBytes, out var bytes, out _) == FileReadProblem.None)
            {
                sha.AppendData(bytes!);
            }

            sha.AppendData("\n"u8);
        }

        return Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }
}
