using Gyrotops.Engine.Storage;

namespace Gyrotops.Engine.Tests.Storage;

public sealed class MemorySettingsStoreTests
{
    [Fact]
    public void A_key_set_for_the_first_time_in_a_long_career_does_not_grow_the_table()
    {
        // A career's save holds a few hundred keys (tops, levels, bosses, skills); the first arena
        // score or unlock then adds one more in play (the 198th key is where a table grown step by
        // step would grow again).
        var store = new MemorySettingsStore();
        var keys = new string[198];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = "Key" + i;
        }

        for (var i = 0; i < keys.Length - 1; i++)
        {
            store.SetInt(keys[i], i);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        store.SetInt(keys[^1], 7);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(7, store.GetInt(keys[^1], 0));
        Assert.Equal(keys.Length, store.Count);
        Assert.Equal(0, bytes);
    }
}
