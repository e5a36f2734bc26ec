using System.Reflection;
using System.Runtime.CompilerServices;

namespace Gyrotops.Desktop;

/// <summary>
/// Compiles the game's code on a background thread while the loading screen shows, so the first
/// frames of play do not stop for the JIT (a build without ReadyToRun compiles everything on first
/// use: the first physics steps, the first updates). Methods are compiled, never run, so nothing
/// the game does changes; a method that cannot be prepared (open generics, abstract) is skipped.
/// </summary>
internal static class JitWarmer
{
    private static readonly HashSet<Assembly> Started = [];

    /// <summary>
    /// Starts one thread per assembly not warmed yet in this process: the physics library's code
    /// is wanted a fifth of a second into a launch (the player's body), long before one thread
    /// would have reached it.
    /// </summary>
    public static void Start(params Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
        {
            lock (Started)
            {
                if (!Started.Add(assembly))
                {
                    continue;
                }
            }

            var thread = new Thread(() => Warm(assembly))
            {
                IsBackground = true,
                Priority = ThreadPriority.BelowNormal,
                Name = "JIT warm-up",
            };
            thread.Start();
        }
    }

    private static void Warm(Assembly assembly)
    {
        const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = [.. e.Types.OfType<Type>()];
        }

        foreach (var type in types)
        {
            if (type.ContainsGenericParameters)
            {
                continue;
            }

            foreach (var method in type.GetMethods(All))
            {
                Prepare(method);
            }

            foreach (var ctor in type.GetConstructors(All))
            {
                Prepare(ctor);
            }
        }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0 || method.GetMethodBody() is null)
        {
            return;
        }

        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException)
        {
            // Not preparable ahead of a call; the JIT compiles it on first use as before.
        }
    }
}
