using System.Globalization;
using System.Text;
using System.Text.Json;
using Gyrotops.Engine.Storage;

namespace Gyrotops.Game.Content;

/// <summary>Kinds of value in a content file.</summary>
internal enum JKind
{
    Object,
    Array,
    String,
    Number,
    Bool,
    Null,
}

/// <summary>
/// One value of a content file with where it stands: its JSON path and its line and column.
/// Content files are small, so the whole file is read into these nodes first and checked after.
/// </summary>
internal sealed class JNode
{
    public JNode(JKind kind, string path, int line, int column)
    {
        Kind = kind;
        Path = path;
        Line = line;
        Column = column;
    }

    public JKind Kind { get; }

    public string Path { get; }

    public int Line { get; }

    public int Column { get; }

    public string? Text { get; set; }

    public double Number { get; set; }

    public bool Bool { get; set; }

    /// <summary>Object members in file order.</summary>
    public List<KeyValuePair<string, JNode>> Members { get; } = [];

    /// <summary>Array items in file order.</summary>
    public List<JNode> Items { get; } = [];

    public JNode? Member(string name)
    {
        foreach (var m in Members)
        {
            if (m.Key == name)
            {
                return m.Value;
            }
        }

        return null;
    }

    public string KindName => Kind switch
    {
        JKind.Object => "an object",
        JKind.Array => "a list",
        JKind.String => "a text",
        JKind.Number => "a number",
        JKind.Bool => "true/false",
        _ => "null",
    };
}

/// <summary>Reads a content file into <see cref="JNode"/>s, keeping the line of every value.</summary>
internal static class ContentJson
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    /// <summary>Content files larger than this are not read.</summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>
    /// Parses the text; on a syntax error returns null and adds the error. This is the one way
    /// every content file is read: whatever the bytes hold, it never throws, and every problem
    /// becomes an error of the file itself.
    /// </summary>
    public static JNode? Parse(string file, byte[] utf8, List<ContentError> errors)
    {
        var bom = Encoding.UTF8.Preamble;
        if (utf8.AsSpan().StartsWith(bom))
        {
            utf8 = utf8[bom.Length..];
        }

        try
        {
            return ParseText(file, utf8, errors);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException or InsufficientExecutionStackException)
        {
            // The reader's checks come first; this only turns what they missed into the file's error.
            errors.Add(new ContentError(file, "$", 0, 0, "the file could not be read: " + ex.Message));
            return null;
        }
    }

    /// <summary>
    /// The bytes of a content file, or null with the file's error: it must be a regular file
    /// (not a folder, pipe or device) of at most <see cref="MaxFileBytes"/>.
    /// </summary>
    public static byte[]? TryReadFile(string path, string file, out ContentError? error)
    {
        error = null;
        var problem = BoundedFile.TryRead(path, MaxFileBytes, out var bytes, out var message);
        if (problem == FileReadProblem.None)
        {
            return bytes;
        }

        error = new ContentError(file, "$", 0, 0, problem switch
        {
            FileReadProblem.Missing => "cannot be read: the file does not exist",
            FileReadProblem.Folder => "is a folder, not a file",
            _ => "cannot be read: " + message,
        });
        return null;
    }

    /// <summary>
    /// Whether an exception from reading a file's values is the file's problem to report (a
    /// check that missed an odd input) rather than the process's (memory, a stack overflow guard).
    /// </summary>
    public static bool IsReaderFault(Exception ex) => ex is not (OutOfMemoryException or InsufficientExecutionStackException or ThreadInterruptedException or OperationCanceledException);

    private static JNode? ParseText(string file, byte[] utf8, List<ContentError> errors)
    {
        var lineStarts = LineStarts(utf8);
        if (utf8.AsSpan().Trim(" \t\r\n"u8).IsEmpty)
        {
            errors.Add(new ContentError(file, "$", 1, 1, "the file is empty"));
            return null;
        }

        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            if (!reader.Read())
            {
                errors.Add(new ContentError(file, "$", 1, 1, "the file is empty"));
                return null;
            }

            var root = ReadValue(ref reader, "$", lineStarts, file, errors);
            if (reader.Read())
            {
                var (l, c) = Position(lineStarts, reader.TokenStartIndex);
                errors.Add(new ContentError(file, "$", l, c, "more text after the end of the document"));
                return null;
            }

            return root;
        }
        catch (JsonException ex)
        {
            var line = (int)(ex.LineNumber ?? 0) + 1;
            var column = (int)(ex.BytePositionInLine ?? 0) + 1;
            errors.Add(new ContentError(file, "$", line, column, "not valid JSON: " + FirstSentence(ex.Message)));
            return null;
        }
    }

    private static JNode ReadValue(ref Utf8JsonReader reader, string path, int[] lineStarts, string file, List<ContentError> errors)
    {
        var (line, column) = Position(lineStarts, reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new JNode(JKind.Object, path, line, column);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var (nl, nc) = Position(lineStarts, reader.TokenStartIndex);
                    if (!TryGetString(ref reader, out var name))
                    {
                        errors.Add(new ContentError(file, path, nl, nc, "a field name is not valid text (a broken \\u escape)"));
                    }

                    reader.Read();
                    var child = ReadValue(ref reader, path + "." + name, lineStarts, file, errors);
                    if (node.Member(name) is not null)
                    {
                        errors.Add(new ContentError(file, path + "." + name, nl, nc, $"field '{name}' appears twice"));
                        continue;
                    }

                    node.Members.Add(new KeyValuePair<string, JNode>(name, child));
                }

                return node;
            }

            case JsonTokenType.StartArray:
            {
                var node = new JNode(JKind.Array, path, line, column);
                var i = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    node.Items.Add(ReadValue(ref reader, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", lineStarts, file, errors));
                    i++;
                }

                return node;
            }

            case JsonTokenType.String:
                if (!TryGetString(ref reader, out var text))
                {
                    errors.Add(new ContentError(file, path, line, column, "not valid text (a broken \\u escape)"));
                }

                return new JNode(JKind.String, path, line, column) { Text = text };
            case JsonTokenType.Number:
                return new JNode(JKind.Number, path, line, column) { Number = reader.GetDouble() };
            case JsonTokenType.True:
                return new JNode(JKind.Bool, path, line, column) { Bool = true };
            case JsonTokenType.False:
                return new JNode(JKind.Bool, path, line, column) { Bool = false };
            default:
                return new JNode(JKind.Null, path, line, column);
        }
    }

    // A string with a lone UTF-16 surrogate escape ("\ud800") is valid JSON but has no text.
    private static bool TryGetString(ref Utf8JsonReader reader, out string text)
    {
        try
        {
            text = reader.GetString() ?? string.Empty;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = string.Empty;
            return false;
        }
    }

    private static int[] LineStarts(byte[] utf8)
    {
        var starts = new List<int> { 0 };
        for (var i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] == (byte)'\n')
            {
                starts.Add(i + 1);
            }
        }

        return [.. starts];
    }

    private static (int Line, int Column) Position(int[] lineStarts, long offset)
    {
        var index = Array.BinarySearch(lineStarts, (int)offset);
        if (index < 0)
        {
            index = ~index - 1;
        }

        return (index + 1, (int)offset - lineStarts[index] + 1);
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
