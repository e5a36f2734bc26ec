using System.Numerics;
using Gyrotops.Engine.Storage;

namespace Gyrotops.Engine.Hosting;

/// <summary>
/// A 64-bit fingerprint of a running game: the clock, every object of the loaded scenes (name,
/// active flag, local position, rotation and scale, in hierarchy order) and the settings store.
/// Two runs that saw the same inputs give the same hash frame after frame; the first frame where
/// hashes differ is where a replay left its recording. Computing it allocates nothing.
/// </summary>
public static class StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    /// <summary>The hash of <paramref name="runtime"/> as it stands now.</summary>
    public static ulong Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var h = Offset;
        h = Mix(h, (ulong)runtime.Clock.FrameCount);
        h = Mix(h, (ulong)BitConverter.DoubleToInt64Bits(runtime.Clock.Time));
        h = Mix(h, (ulong)BitConverter.DoubleToInt64Bits(runtime.Clock.FixedTime));
        h = Mix(h, (ulong)BitConverter.SingleToInt32Bits(runtime.Clock.TimeScale));
        h = Scene(h, runtime.Scenes.PersistentScene);
        h = Scene(h, runtime.Scenes.ActiveScene);
        if (runtime.Store is MemorySettingsStore store)
        {
            h = Mix(h, store.ContentHash());
        }

        return h;
    }

    /// <summary>The hash as 16 hexadecimal digits, the form reports and recordings use.</summary>
    public static string Text(ulong hash) => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private static ulong Scene(ulong h, Scene scene)
    {
        var roots = scene.RootObjects;
        h = Mix(h, (ulong)roots.Count);
        for (var i = 0; i < roots.Count; i++)
        {
            h = Object(h, roots[i].Transform);
        }

        return h;
    }

    private static ulong Object(ulong h, Transform t)
    {
        var go = t.GameObject;
        h = Text(h, go.Name);
        h = Mix(h, go.ActiveSelf ? 1UL : 0UL);
        if (!go.ActiveSelf)
        {
            return h; // an inactive subtree only counts by its presence
        }

        h = Vector(h, t.LocalPosition);
        var r = t.LocalRotation;
        h = Mix(h, Bits(r.X, r.Y));
        h = Mix(h, Bits(r.Z, r.W));
        h = Vector(h, t.LocalScale);
        var children = t.ChildList;
        h = Mix(h, (ulong)children.Count);
        for (var i = 0; i < children.Count; i++)
        {
            h = Object(h, children[i]);
        }

        return h;
    }

    private static ulong Vector(ulong h, Vector3 v)
    {
        h = Mix(h, Bits(v.X, v.Y));
        return Mix(h, (uint)BitConverter.SingleToInt32Bits(v.Z));
    }

    private static ulong Bits(float a, float b) =>
        ((ulong)(uint)BitConverter.SingleToInt32Bits(a) << 32) | (uint)BitConverter.SingleToInt32Bits(b);

    internal static ulong Text(ulong h, string? s)
    {
        if (s is null)
        {
            return Mix(h, 0xFFFF);
        }

        for (var i = 0; i < s.Length; i++)
        {
            h = (h ^ s[i]) * Prime;
        }

        return Mix(h, (ulong)s.Length);
    }

    internal static ulong Mix(ulong h, ulong v)
    {
        for (var i = 0; i < 8; i++)
        {
            h = (h ^ (v & 0xFF)) * Prime;
            v >>= 8;
        }

        return h;
    }
}
