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
        MaxDepth = 8,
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

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"it is a JSON {Describe(doc.RootElement.ValueKind)}, not an object";
                return false;
            }

            foreach (var property in doc.RootElement.EnumerateObject())
            {
                var v = property.Value;
                switch (v.ValueKind)
                {
                    case JsonValueKind.String:
                        values[property.Name] = PublisherValue.OfString(v.GetString() ?? string.Empty);
                        break;
                    case JsonValueKind.True:
                    case JsonValueKind.False:
                        values[property.Name] = PublisherValue.OfBoolean(v.ValueKind == JsonValueKind.True);
                        break;
                    case JsonValueKind.Number when v.TryGetDouble(out var d) && double.IsFinite(d):
                        values[property.Name] = PublisherValue.OfNumber(d, v.GetRawText());
                        break;
                    default:
                        values.Remove(property.Name);
                        warnings.Add($"Remote config key \"{property.Name}\" has an unsupported value ({Describe(v.ValueKind)}); ignored");
                        break;
                }
            }
        }

        return true;
    }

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
