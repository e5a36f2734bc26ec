using System.Collections.Concurrent;
using Gyrotops.Engine.Rendering;

namespace Gyrotops.Game.Visuals;

/// <summary>
/// Meshes the scene builders make the same on every load (the skill kit's pieces, the arena's
/// bowl, rings and crowns, the boss fight's posts, stars and projectiles, the boss selection's
/// floor and podiums, the offer stands), made once per process and shared by every later load.
/// A mesh is read-only data, so a shared one carries nothing from one level into the next, and
/// the host uploads it once rather than once a load. A mesh is known by a key holding
/// everything it is built from (a tuple with its name first: tuples of different types never
/// match), and <c>build</c> makes it from that key alone.
/// </summary>
internal static class SharedMeshes
{
    private static readonly ConcurrentDictionary<object, Mesh> Cache = new();

    /// <summary>The mesh <paramref name="build"/> makes from <paramref name="key"/>, made on first use.</summary>
    public static Mesh Get<TKey>(TKey key, Func<TKey, Mesh> build)
        where TKey : notnull
    {
        if (Cache.TryGetValue(key, out var mesh))
        {
            return mesh;
        }

        // Two threads may both build it (tests run runtimes side by side): the first one stored wins.
        return Cache.GetOrAdd(key, build(key));
    }
}
