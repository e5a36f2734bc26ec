using System.Globalization;

namespace Gyrotops.Engine.Services;

/// <summary>How a remote value was written in the configuration document.</summary>
public enum PublisherValueKind
{
    Number,
    String,
    Boolean,
}

/// <summary>
/// One remote-configuration value as delivered (a number with its text, a string or a boolean)
/// and its conversions to the three typed getters. Conversions never throw.
/// </summary>
public readonly struct PublisherValue
{
    private PublisherValue(PublisherValueKind kind, string text, double number, bool boolean)
    {
        Kind = kind;
        Text = text;
        Number = number;
        Boolean = boolean;
    }

    public PublisherValueKind Kind { get; }

    /// <summary>The string, or the number as written.</summary>
    public string Text { get; }

    public double Number { get; }

    public bool Boolean { get; }

    public static PublisherValue OfString(string value) => new(PublisherValueKind.String, value ?? string.Empty, 0, false);

    public static PublisherValue OfBoolean(bool value) => new(PublisherValueKind.Boolean, value ? "true" : "false", value ? 1 : 0, value);

    /// <summary>A number with its written form (kept so integers beyond double precision stay exact).</summary>
    public static PublisherValue OfNumber(double value, string text) => new(PublisherValueKind.Number, text, value, false);

    public static PublisherValue OfNumber(int value) => OfNumber(value, value.ToString(CultureInfo.InvariantCulture));

    public static PublisherValue OfNumber(float value) => OfNumber(value, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Integers, integral numbers in range, numeric strings, and booleans as 1/0.</summary>
    public bool TryGetInt(out int value)
    {
        switch (Kind)
        {
            case PublisherValueKind.Boolean:
                value = Boolean ? 1 : 0;
                return true;
            case PublisherValueKind.Number:
                return TryParseInt(Text, out value) || TryIntegral(Number, out value);
            default:
                if (TryParseInt(Text.Trim(), out value))
                {
                    return true;
                }

                if (TryParseDouble(Text.Trim(), out var d))
                {
                    return TryIntegral(d, out value);
                }

                value = 0;
                return false;
        }
    }

    /// <summary>Finite numbers within float range and numeric strings; booleans are not floats.</summary>
    public bool TryGetFloat(out float value)
    {
        double d;
        switch (Kind)
        {
            case PublisherValueKind.Number:
                d = Number;
                break;
            case PublisherValueKind.String when TryParseDouble(Text.Trim(), out d):
                break;
            default:
                value = 0f;
                return false;
        }

        value = (float)d;
        if (float.IsFinite(value))
        {
            return true;
        }

        value = 0f;
        return false;
    }

    /// <summary>Strings, and numbers as written; booleans are not strings.</summary>
    public bool TryGetString(out string value)
    {
        if (Kind == PublisherValueKind.Boolean)
        {
            value = string.Empty;
            return false;
        }

        value = Text;
        return true;
    }

    public override string ToString() => Kind == PublisherValueKind.String ? $"\"{Text}\"" : Text;

    private static bool TryParseInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static bool TryParseDouble(string s, out double value) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    private static bool TryIntegral(double d, out int value)
    {
        if (double.IsFinite(d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
        {
            value = (int)d;
            return true;
        }

        value = 0;
        return false;
    }
}
