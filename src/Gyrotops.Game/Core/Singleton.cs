using Gyrotops.Engine;

namespace Gyrotops.Game.Core;

/// <summary>
/// The "static" fields of <see cref="Singleton{T}"/> for one concrete T, kept per
/// <see cref="Runtime"/> (through <see cref="Runtime.StateFor{T}"/>) instead of in real static
/// fields: every running game has its own managers, so tests can run games side by side on
/// several threads, and a new game never sees a manager or the quit flag of an earlier one.
/// </summary>
public sealed class SingletonState<T>
    where T : Component, new()
{
    /// <summary>Set when the application quits; never reset.</summary>
    public bool m_ShuttingDown;

    /// <summary>Guards creation of the one instance.</summary>
    public readonly Lock m_Lock = new();

    /// <summary>The one T, or null (a destroyed instance counts as null).</summary>
    public T? m_Instance;
}

/// <summary>
/// Base of the game's managers: one scene component per type, reached through
/// <see cref="Instance"/>, which finds the one in the loaded scenes or makes one.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Component, new()
{
    /// <summary>
    /// The manager of type T: the stored one if it is still alive, else the first active one
    /// in the loaded scenes, else a new object named "T (Singleton)" that survives scene loads.
    /// After the application has quit: null, with a warning.
    /// </summary>
    public static T? Instance
    {
        get
        {
            var runtime = Runtime.Current ?? throw new InvalidOperationException($"{typeof(T).Name}.Instance needs a running game on this thread.");
            var state = runtime.StateFor<SingletonState<T>>();
            if (state.m_ShuttingDown)
            {
                runtime.Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed. Returning null.");
                return null;
            }

            lock (state.m_Lock)
            {
                // Compare as engine objects: a destroyed instance equals null.
                if ((EngineObject?)state.m_Instance == null)
                {
                    state.m_Instance = runtime.FindObjectOfType<T>();
                }

                if ((EngineObject?)state.m_Instance == null)
                {
                    var go = new GameObject(typeof(T).Name + " (Singleton)", runtime.Scenes.ActiveScene);
                    state.m_Instance = go.AddComponent<T>();
                    GameObject.DontDestroyOnLoad(go);
                }

                return state.m_Instance;
            }
        }
    }

    /// <summary>Application quit: from now on <see cref="Instance"/> returns null. Overrides call the base.</summary>
    protected override void OnApplicationQuit() => Runtime.StateFor<SingletonState<T>>().m_ShuttingDown = true;
}
