namespace Gyrotops.Engine.Storage;

/// <summary>
/// The persistent key → value store: 32-bit integers, floats and strings under
/// case-sensitive keys. A read of a missing key, or of a key holding another type,
/// returns the caller's default. Writes are visible to the next read at once; the
/// runtime flushes a dirty store at the end of the frame and on quit.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>True when a write happened since the last flush.</summary>
    bool IsDirty { get; }

    /// <summary>Makes the current contents durable (no-op for memory stores).</summary>
    void Flush();

    /// <summary>
    /// The end of a frame's save: takes the current contents now and may write them to disk
    /// after returning (a file store does the disk work on another thread); a later
    /// <see cref="Flush"/> waits for it.
    /// </summary>
    void FlushAtFrameEnd() => Flush();
}
