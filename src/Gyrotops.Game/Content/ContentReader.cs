using System.Globalization;
using System.Numerics;
using Gyrotops.Engine;

namespace Gyrotops.Game.Content;

/// <summary>
/// Collects the problems of one content file while its values are read. Reading never stops at
/// the first problem: a missing or bad value reads as a harmless default and is reported, so one
/// pass names everything a designer has to fix.
/// </summary>
internal sealed class ContentReader
{
    public ContentReader(string file)
    {
        File = file;
    }

    public string File { get; }

    public List<ContentError> Errors { get; } = [];

    public void Error(JNode node, string message) =>
        Errors.Add(new ContentError(File, node.Path, node.Line, node.Column, message));

    public void Error(JNode at, string path, string message) =>
        Errors.Add(new ContentError(File, path, at.Line, at.Column, message));

    public ObjReader? Object(JNode node)
    {
        if (node.Kind != JKind.Object)
        {
            Error(node, $"must be an object (was {node.KindName})");
            return null;
        }

        return new ObjReader(this, node);
    }

    public static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>Typed reading of one object's fields; <see cref="Done"/> reports fields nobody read.</summary>
internal sealed class ObjReader
{
    private readonly HashSet<string> read = [];

    public ObjReader(ContentReader reader, JNode node)
    {
        Reader = reader;
        Node = node;
    }

    public ContentReader Reader { get; }

    public JNode Node { get; }

    public string Path => Node.Path;

    public bool Has(string name) => Node.Member(name) is { Kind: not JKind.Null };

    /// <summary>The raw node of a field (marks it read), or null when absent.</summary>
    public JNode? Raw(string name)
    {
        read.Add(name);
        var n = Node.Member(name);
        return n is { Kind: JKind.Null } ? null : n;
    }

    private JNode? Get(string name, bool required)
    {
        var n = Raw(name);
        if (n is null && required)
        {
            Reader.Error(Node, Path + "." + name, $"missing field '{name}'");
        }

        return n;
    }

    private double? NumberOf(string name, bool required)
    {
        var n = Get(name, required);
        if (n is null)
        {
            return null;
        }

        if (n.Kind != JKind.Number)
        {
            Reader.Error(n, $"must be a number (was {n.KindName})");
            return null;
        }

        return n.Number;
    }

    private double Range(string name, double value, double? min, double? max, JNode at)
    {
        if (double.IsNaN(value) || double.IsInfinity(value))
        {
            Reader.Error(at, "must be a finite number");
            return min ?? 0;
        }

        if (min is { } lo && value < lo)
        {
            Reader.Error(at, $"'{name}' must be at least {ContentReader.Num(lo)} (was {ContentReader.Num(value)})");
            return lo;
        }

        if (max is { } hi && value > hi)
        {
            Reader.Error(at, $"'{name}' must be at most {ContentReader.Num(hi)} (was {ContentReader.Num(value)})");
            return hi;
        }

        return value;
    }

    /// <summary>A required number.</summary>
    public float Float(string name, double? min = null, double? max = null)
    {
        var v = NumberOf(name, true);
        return v is null ? (float)(min ?? 0) : (float)Range(name, v.Value, min, max, Node.Member(name)!);
    }

    /// <summary>An optional number with its default.</summary>
    public float Float(string name, float fallback, double? min, double? max)
    {
        var v = NumberOf(name, false);
        return v is null ? fallback : (float)Range(name, v.Value, min, max, Node.Member(name)!);
    }

    /// <summary>A required whole number.</summary>
    public int Int(string name, int? min = null, int? max = null)
    {
        var v = NumberOf(name, true);
        return v is null ? min ?? 0 : ToInt(name, v.Value, min, max);
    }

    /// <summary>An optional whole number with its default.</summary>
    public int Int(string name, int fallback, int? min, int? max)
    {
        var v = NumberOf(name, false);
        return v is null ? fallback : ToInt(name, v.Value, min, max);
    }

    private int ToInt(string name, double value, int? min, int? max)
    {
        var at = Node.Member(name)!;
        if (value != Math.Floor(value) || value > int.MaxValue || value < int.MinValue)
        {
            Reader.Error(at, $"'{name}' must be a whole number (was {ContentReader.Num(value)})");
            return min ?? 0;
        }

        return (int)Range(name, value, min, max, at);
    }

    public bool Bool(string name, bool fallback)
    {
        var n = Get(name, false);
        if (n is null)
        {
            return fallback;
        }

        if (n.Kind != JKind.Bool)
        {
            Reader.Error(n, $"must be true or false (was {n.KindName})");
            return fallback;
        }

        return n.Bool;
    }

    public string String(string name)
    {
        var n = Get(name, true);
        return n is null ? string.Empty : TextOf(n);
    }

    public string? OptionalString(string name)
    {
        var n = Get(name, false);
        return n is null ? null : TextOf(n);
    }

    private string TextOf(JNode n)
    {
        if (n.Kind != JKind.String)
        {
            Reader.Error(n, $"must be a text (was {n.KindName})");
            return string.Empty;
        }

        return n.Text ?? string.Empty;
    }

    /// <summary>A required text that must be one of the allowed words; returns its index.</summary>
    public int Choice(string name, IReadOnlyList<string> allowed) => ChoiceOf(name, allowed, true, -1);

    /// <summary>An optional text that must be one of the allowed words; returns its index or the fallback.</summary>
    public int Choice(string name, IReadOnlyList<string> allowed, int fallback) => ChoiceOf(name, allowed, false, fallback);

    private int ChoiceOf(string name, IReadOnlyList<string> allowed, bool required, int fallback)
    {
        var n = Get(name, required);
        if (n is null)
        {
            return required ? 0 : fallback;
        }

        var text = TextOf(n);
        for (var i = 0; i < allowed.Count; i++)
        {
            if (string.Equals(allowed[i], text, StringComparison.Ordinal))
            {
                return i;
            }
        }

        if (n.Kind == JKind.String)
        {
            Reader.Error(n, $"unknown {name} '{text}' (expected one of: {string.Join(", ", allowed)})");
        }

        return 0;
    }

    public Color Color(string name) => ColorOf(Get(name, true), Engine.Color.White);

    public Color Color(string name, Color fallback) => ColorOf(Get(name, false), fallback);

    private Color ColorOf(JNode? n, Color fallback)
    {
        if (n is null)
        {
            return fallback;
        }

        if (n.Kind == JKind.String && Engine.Color.TryParseHex(n.Text, out var c) && n.Text!.StartsWith('#'))
        {
            return c;
        }

        Reader.Error(n, $"must be a colour written \"#RRGGBB\" or \"#RRGGBBAA\" (was {Describe(n)})");
        return fallback;
    }

    public Vector3 Vector(string name) => VectorOf(Get(name, true), Vector3.Zero);

    public Vector3 Vector(string name, Vector3 fallback) => VectorOf(Get(name, false), fallback);

    private Vector3 VectorOf(JNode? n, Vector3 fallback)
    {
        if (n is null)
        {
            return fallback;
        }

        if (n.Kind != JKind.Array || n.Items.Count != 3 || n.Items.Exists(i => i.Kind != JKind.Number))
        {
            Reader.Error(n, $"must be a list of three numbers [x, y, z] (was {Describe(n)})");
            return fallback;
        }

        return new Vector3((float)n.Items[0].Number, (float)n.Items[1].Number, (float)n.Items[2].Number);
    }

    /// <summary>A list field; null (and reported when required) when absent or not a list.</summary>
    public List<JNode>? List(string name, bool required, int minCount = 0)
    {
        var n = Get(name, required);
        if (n is null)
        {
            return required ? [] : null;
        }

        if (n.Kind != JKind.Array)
        {
            Reader.Error(n, $"must be a list (was {n.KindName})");
            return [];
        }

        if (n.Items.Count < minCount)
        {
            Reader.Error(n, $"'{name}' needs at least {minCount} entries (has {n.Items.Count})");
        }

        return n.Items;
    }

    /// <summary>An object field; null (and reported when required) when absent or not an object.</summary>
    public ObjReader? Object(string name, bool required)
    {
        var n = Get(name, required);
        return n is null ? null : Reader.Object(n);
    }

    /// <summary>Reports every field that no read asked for (usually a typing mistake).</summary>
    public void Done()
    {
        foreach (var m in Node.Members)
        {
            if (!read.Contains(m.Key))
            {
                Reader.Error(m.Value, $"unknown field '{m.Key}'");
            }
        }
    }

    private static string Describe(JNode n) => n.Kind == JKind.String ? "\"" + n.Text + "\"" : n.KindName;
}
