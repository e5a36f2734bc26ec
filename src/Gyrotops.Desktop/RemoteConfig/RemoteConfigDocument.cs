using System.Text.Json;
using Gyrotops.Engine.Services;

namespace Gyrotops.Desktop.RemoteConfig;

/// <summary>
/// Reads a remote configuration document: one JSON object of key → value, where a value is a
/// number, a string or a boolean. The document is data only; nothing in it is followed or run.
/// </summary>
public static class RemoteConfigDocument
{
    /// <summary>Larger documents are refused unread.</summary>
    public const int MaxBytes = 1 << 20;

    private static readonly JsonDocumentOptions Options = new()
    {
        // Deep enough that a nested value under one key is skipped with a warning rather than
        // refusing the whole document.
        MaxDepth = 256,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Parses <paramref name="text"/>. False (with one message in <paramref name="error"/>) when
    /// it is not a JSON object at all. Otherwise true; every key with a usable value is in
    /// <paramref name="values"/> (a repeated key keeps its last value), and each key whose
    /// value is null, an array or an object adds one line to <paramref name="warnings"/>.
    /// </summary>
    public static bool TryParse(string text, Dictionary<string, PublisherValue> values, List<string> warnings, out string error)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(warnings);
        error = string.Empty;
        if (text is null || text.Length > MaxBytes)
        {
            error = "it is larger than 1 MiB";
            return false;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            error = $"it is not valid JSON ({FirstLine(e.Message)})";
            return false;
        }
        catch (ArgumentException)
        {
            // A lone surrogate in the text itself (not an escape): it cannot be read as UTF-8.
            error = "it is not valid text (a lone UTF-16 surrogate)";
            return false;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"it is a JSON {DescribeRoot(doc.RootElement.ValueKind)}, not an object";
                return false;
            }

            try
            {
                ReadKeys(doc.RootElement, values, warnings);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
            {
                // Every value is checked before it is taken; this only catches what the checks missed.
                error = $"it could not be read ({e.Message})";
                return false;
            }
        }

        return true;
    }

    private static void ReadKeys(JsonElement root, Dictionary<string, PublisherValue> values, List<string> warnings)
    {
        foreach (var property in root.EnumerateObject())
        {
            if (!TryName(property, out var name))
            {
                warnings.Add("Remote config has a key that is not valid text (a broken \\u escape); ignored");
                continue;
            }

            var v = property.Value;
            switch (v.ValueKind)
            {
                case JsonValueKind.String:
                    if (TryString(v, out var text))
                    {
                        values[name] = PublisherValue.OfString(text);
                    }
                    else
                    {
                        values.Remove(name);
                        warnings.Add($"Remote config key \"{name}\" has a string that is not valid text (a broken \\u escape); ignored");
                    }

                    break;
                case JsonValueKind.True:
                case JsonValueKind.False:
                    values[name] = PublisherValue.OfBoolean(v.ValueKind == JsonValueKind.True);
                    break;
                case JsonValueKind.Number when v.TryGetDouble(out var d) && double.IsFinite(d):
                    values[name] = PublisherValue.OfNumber(d, v.GetRawText());
                    break;
                default:
                    values.Remove(name);
                    warnings.Add($"Remote config key \"{name}\" has an unsupported value ({Describe(v.ValueKind)}); ignored");
                    break;
            }
        }
    }

    private static bool TryName(JsonProperty p, out string name)
    {
        try
        {
            name = p.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = string.Empty;
            return false;
        }
    }

    private static bool TryString(JsonElement e, out string text)
    {
        try
        {
            text = e.GetString() ?? string.Empty;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = string.Empty;
            return false;
        }
    }

    private static string DescribeRoot(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        _ => Describe(kind),
    };

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "array",
        JsonValueKind.Object => "object",
        JsonValueKind.Null => "null",
        JsonValueKind.Number => "number out of range",
        JsonValueKind.String => "string",
        _ => "boolean",
    };

    private static string FirstLine(string s)
    {
        var i = s.IndexOf('\n', StringComparison.Ordinal);
        return (i < 0 ? s : s[..i]).Trim();
    }
}
