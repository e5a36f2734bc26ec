namespace Gyrotops.Engine.Storage;

/// <summary>A store kept in memory only; the base of the file store and the default in tests.</summary>
public class MemorySettingsStore : ISettingsStore
{
    // Room for a long career's keys from the start: a key set for the first time in play (the
    // first arena score, an unlock) then never makes the table grow there.
    protected readonly Dictionary<string, StoredValue> Values = new(KeysAhead, StringComparer.Ordinal);

    private const int KeysAhead = 512;

    public bool IsDirty { get; protected set; }

    public int Count => Values.Count;

    public IEnumerable<KeyValuePair<string, StoredValue>> Entries => Values;

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == StoredKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Kind == StoredKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Kind == StoredKind.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, StoredValue.Of(value));

    /// <summary>Stores a finite float; NaN and the infinities are refused (the key keeps its value).</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            ArgumentNullException.ThrowIfNull(key);
            RefuseNonFinite(key, value);
            return;
        }

        Set(key, StoredValue.Of(value));
    }

    public void SetString(string key, string value) => Set(key, StoredValue.Of(value ?? string.Empty));

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (Values.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        Values.Clear();
        IsDirty = true;
    }

    public virtual void Flush() => IsDirty = false;

    /// <inheritdoc/>
    public virtual void FlushAtFrameEnd() => Flush();

    /// <summary>
    /// A hash of every key and value that does not depend on the order of the entries (for the
    /// game's state hash); allocates nothing.
    /// </summary>
    public ulong ContentHash()
    {
        ulong sum = 0;
        foreach (var (key, v) in Values)
        {
            var h = Hosting.StateHash.Text(14695981039346656037UL, key);
            h = Hosting.StateHash.Mix(h, (ulong)v.Kind);
            h = v.Kind switch
            {
                StoredKind.Int => Hosting.StateHash.Mix(h, (ulong)(uint)v.Int),
                StoredKind.Float => Hosting.StateHash.Mix(h, (uint)BitConverter.SingleToInt32Bits(v.Float)),
                _ => Hosting.StateHash.Text(h, v.String),
            };
            sum += h;
        }

        return Hosting.StateHash.Mix((ulong)Values.Count, sum);
    }

    /// <summary>Told when a non-finite float was not stored; the file store warns once per key.</summary>
    protected virtual void RefuseNonFinite(string key, float value)
    {
    }

    private void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }

        Values[key] = value;
        IsDirty = true;
    }
}

public enum StoredKind
{
    Int,
    Float,
    String,
}

/// <summary>
/// One typed value of the store. Floats compare by their bits, so writing −0 over 0 is a real
/// change and survives a save exactly.
/// </summary>
public readonly record struct StoredValue(StoredKind Kind, int Int, float Float, string? String)
{
    public static StoredValue Of(int v) => new(StoredKind.Int, v, 0f, null);

    public static StoredValue Of(float v) => new(StoredKind.Float, 0, v, null);

    public static StoredValue Of(string v) => new(StoredKind.String, 0, 0f, v);

    public bool Equals(StoredValue other) =>
        Kind == other.Kind
        && Int == other.Int
        && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float)
        && string.Equals(String, other.String, StringComparison.Ordinal);

    public override int GetHashCode() =>
        HashCode.Combine(Kind, Int, BitConverter.SingleToInt32Bits(Float), String is null ? 0 : StringComparer.Ordinal.GetHashCode(String));

    public override string ToString() => Kind switch
    {
        StoredKind.Int => $"int {Int}",
        StoredKind.Float => $"float {Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}",
        _ => $"string \"{String}\"",
    };
}
