using System.Collections.Concurrent;
using Gyrotops.Engine.Rendering;

namespace Gyrotops.Game.Scenes;

/// <summary>
/// Meshes the builders make the same on every load (the arena's bowl, rings and crowns, the
/// boss fight's road posts, stars and projectiles, the boss selection's floor and podiums),
/// made once per process and shared by every later load. A mesh is read-only data, so a shared
/// one carries nothing from one level into the next; the host uploads it once, not per load.
/// A mesh is known by its name and up to three numbers it is built from.
/// </summary>
internal static class SharedMeshes
{
    private static readonly ConcurrentDictionary<(string Name, float A, float B, float C), Mesh> Cache = new();

    /// <summary>The mesh built by <paramref name="build"/> from the key, built on first use.</summary>
    public static Mesh Get(string name, float a, float b, float c, Func<(string Name, float A, float B, float C), Mesh> build) =>
        Cache.GetOrAdd((name, a, b, c), build);

    /// <summary>A mesh that depends on its name alone.</summary>
    public static Mesh Get(string name, Func<(string Name, float A, float B, float C), Mesh> build) => Get(name, 0f, 0f, 0f, build);
}
