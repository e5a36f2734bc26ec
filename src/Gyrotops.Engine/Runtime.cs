using System.Collections.Concurrent;
using System.Reflection;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;

namespace Gyrotops.Engine;

/// <summary>
/// One running game: clock, input, scenes, physics, animations, timers, settings store,
/// log and service ports, and the frame loop that drives them. Hosts (the window, the
/// headless runner, tests) call <see cref="Frame"/> once per frame.
/// </summary>
/// <remarks>
/// The runtime a thread is driving is <see cref="Current"/>; code that needs "the scene"
/// without a reference (object creation, singletons) uses it. Each test makes its own runtime.
/// </remarks>
public sealed class Runtime : IDisposable
{
    [ThreadStatic]
    private static Runtime? current;
    private bool frameEndOwed;

    private static readonly ConcurrentDictionary<Type, Hooks> HookCache = new();

    private readonly List<Component> updaters = new(1024);
    private readonly List<Component> lateUpdaters = new(256);
    private readonly List<Component> fixedUpdaters = new(256);
    private readonly List<Component> starters = new(256);
    private readonly Dictionary<Type, object> perTypeState = [];
    private bool quitting;

    // The list of components to start holds only those that may start soon: one registered on an
    // inactive object leaves it at the end of a pass and comes back when it goes live, in its
    // place by registration order, so starts run in the same order as if it had stayed.
    private int startSerial;
    private int startCursor = -1;

    // A registered component was destroyed since the frame lists were last compacted.
    private bool destroyedSinceCompact;

    public Runtime(ISettingsStore? store = null, int seed = 0)
    {
        Clock = new Clock();
        Input = new InputState();
        Log = new Log();
        Timers = new Timers(Clock);
        Animations = new AnimationSystem(Clock, this);
        Store = store ?? new MemorySettingsStore();
        Services = new ServiceRegistry();
        Random = new Random(seed);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        current = this;
    }

    /// <summary>The runtime this thread is driving (set on construction and at every frame).</summary>
    public static Runtime? Current => current;

    public Clock Clock { get; }

    public InputState Input { get; }

    public Log Log { get; }

    public Timers Timers { get; }

    public AnimationSystem Animations { get; }

    public ISettingsStore Store { get; }

    public ServiceRegistry Services { get; }

    /// <summary>The game's random source; seeded, so runs can be replayed.</summary>
    public Random Random { get; set; }

    public SceneManager Scenes { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>True once <see cref="Quit"/> has run.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Set by game code to ask the host to stop.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>Raised after the after-frame phase, before the store flush; the host draws here.</summary>
    public event Action? AfterLateUpdate;

    /// <summary>Raised when a frame is over (after the scene load and the store flush): recorders take the state here.</summary>
    public event Action? FrameEnded;

    /// <summary>Makes this runtime the current one for the calling thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>
    /// Per-runtime state for generic types that the game keeps "static" (singletons):
    /// one value of <typeparamref name="T"/> per runtime, created on first use.
    /// </summary>
    public T StateFor<T>() where T : class, new()
    {
        if (!perTypeState.TryGetValue(typeof(T), out var s))
        {
            s = new T();
            perTypeState[typeof(T)] = s;
        }

        return (T)s;
    }

    /// <summary>
    /// One frame: input, fixed steps (component physics steps, world step, contact callbacks),
    /// per-frame updates, timers and animations, after-frame updates, the host's draw hook,
    /// a pending scene load, then a store flush if anything changed. While a staged load is under
    /// way a frame runs its next step and nothing else (then one frame that runs nothing, and one
    /// that ends the frame that asked for the load and starts the new scene's components): the
    /// game's clock, input and updates wait.
    /// </summary>
    public void Frame(float realDeltaSeconds)
    {
        current = this;
        if (Scenes.IsBuilding)
        {
            // After the last step one frame runs nothing (the host may draw the new scene out of
            // sight); the next ends the frame that asked for the load, as it would have ended
            // after an all-at-once load, and starts the new scene's components, so the first
            // frame of play pays for neither.
            if (Scenes.HostFramePending)
            {
                Scenes.HostFramePending = false;
            }
            else if (Scenes.StartsPending)
            {
                EndOwedFrame();
                RunStarts();
                Scenes.StartsPending = false;
            }
            else
            {
                Scenes.ContinueStagedLoad();
            }

            Compact();
            return;
        }

        // A staged load dropped half-way (a load at once came in) still owes its frame's end.
        EndOwedFrame();

        Clock.BeginFrame(realDeltaSeconds);
        Input.Poll();

        RunStarts();
        RunFixedSteps();
        RunStarts();
        RunList(updaters, Phase.Update);
        Timers.Update();
        Animations.Update();
        RunList(lateUpdaters, Phase.LateUpdate);
        AfterLateUpdate?.Invoke();
        Scenes.ProcessPendingLoad();
        Compact();
        if (Scenes.IsLoadStarting)
        {
            frameEndOwed = true;
            return;
        }

        if (Store.IsDirty)
        {
            Store.FlushAtFrameEnd();
        }

        FrameEnded?.Invoke();
    }

    private void EndOwedFrame()
    {
        if (!frameEndOwed)
        {
            return;
        }

        frameEndOwed = false;
        if (Store.IsDirty)
        {
            Store.FlushAtFrameEnd();
        }

        FrameEnded?.Invoke();
    }

    /// <summary>Application quit: every live component hears it, then the store is flushed.</summary>
    public void Quit()
    {
        if (HasQuit || quitting)
        {
            return;
        }

        quitting = true;
        current = this;
        var all = new List<Component>();
        CollectLive(Scenes.PersistentScene, all);
        CollectLive(Scenes.ActiveScene, all);
        foreach (var c in all)
        {
            if (!c.IsDestroyed)
            {
                c.OnApplicationQuit();
            }
        }

        Store.Flush();
        HasQuit = true;
    }

    public void Dispose()
    {
        Quit();
        Physics.Dispose();
        if (Store is IDisposable d)
        {
            d.Dispose();
        }

        if (ReferenceEquals(current, this))
        {
            current = null;
        }
    }

    // The finds below walk the active scene, then the persistent one, with index loops and no
    // delegates: the game and its bot call them while a level runs.

    /// <summary>First active object in the loaded scenes with a component of type T.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (var s = 0; s < LoadedSceneCount; s++)
        {
            var roots = LoadedScene(s).RootObjects;
            for (var i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetComponentInChildren<T>(includeInactive);
                if (found is not null && (includeInactive || found is not Component c || c.GameObject.ActiveInHierarchy))
                {
                    return found;
                }
            }
        }

        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var s = 0; s < LoadedSceneCount; s++)
        {
            var roots = LoadedScene(s).RootObjects;
            for (var i = 0; i < roots.Count; i++)
            {
                roots[i].GetComponentsInChildren(results, includeInactive);
            }
        }
    }

    public GameObject? FindWithTag(string tag) => FindFirst(tag, byName: false, includeInactive: false);

    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        for (var s = 0; s < LoadedSceneCount; s++)
        {
            var roots = LoadedScene(s).RootObjects;
            for (var i = 0; i < roots.Count; i++)
            {
                CollectTagged(roots[i], tag, results);
            }
        }
    }

    /// <summary>The first object with this name in the loaded scenes (active ones only unless asked).</summary>
    public GameObject? FindByName(string name, bool includeInactive = false) => FindFirst(name, byName: true, includeInactive);

    private const int LoadedSceneCount = 2;

    private Scene LoadedScene(int index) => index == 0 ? Scenes.ActiveScene : Scenes.PersistentScene;

    private GameObject? FindFirst(string key, bool byName, bool includeInactive)
    {
        for (var s = 0; s < LoadedSceneCount; s++)
        {
            var roots = LoadedScene(s).RootObjects;
            for (var i = 0; i < roots.Count; i++)
            {
                var f = FindInTree(roots[i], key, byName, includeInactive);
                if (f is not null)
                {
                    return f;
                }
            }
        }

        return null;
    }

    // The first object in the tree whose name (or tag) is the key, parents before children.
    private static GameObject? FindInTree(GameObject go, string key, bool byName, bool includeInactive)
    {
        if (!go.ActiveSelf && !includeInactive)
        {
            return null;
        }

        if ((byName ? go.Name : go.Tag) == key)
        {
            return go;
        }

        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var f = FindInTree(children[i].GameObject, key, byName, includeInactive);
            if (f is not null)
            {
                return f;
            }
        }

        return null;
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> into)
    {
        if (!go.ActiveSelf)
        {
            return;
        }

        if (go.Tag == tag)
        {
            into.Add(go);
        }

        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CollectTagged(children[i].GameObject, tag, into);
        }
    }

    private static void CollectLive(Scene scene, List<Component> into)
    {
        foreach (var root in scene.RootObjects)
        {
            root.GetComponentsInChildren(into, includeInactive: false);
        }

        into.RemoveAll(c => !c.IsActiveAndEnabled);
    }

    // Wakes a component whose object is active in a scene: Awake once, OnEnable when enabled.
    internal void Activate(Component c, GameObject owner)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            if (c is not Transform)
            {
                Register(c);
            }

            c.Awake();
            if (c.IsDestroyed || !owner.ActiveInHierarchy)
            {
                return;
            }
        }

        if (c.Enabled && !c.Live && !c.IsDestroyed)
        {
            c.Live = true;
            if (c.Registered && !c.Started && !c.AwaitingStart)
            {
                QueueStart(c);
            }

            c.OnEnable();
        }
    }

    internal void BeforeSceneUnload() => Timers.DropDeadOwners();

    private void Register(Component c)
    {
        if (c.Registered)
        {
            return;
        }

        c.Registered = true;
        c.RegisteredIn = this;
        c.StartOrder = ++startSerial;
        c.AwaitingStart = true;
        var hooks = HookCache.GetOrAdd(c.GetType(), static t => new Hooks(
            Overrides(t, nameof(Component.Update)),
            Overrides(t, nameof(Component.LateUpdate)),
            Overrides(t, nameof(Component.FixedUpdate))));
        starters.Add(c);
        if (hooks.Update)
        {
            updaters.Add(c);
        }

        if (hooks.LateUpdate)
        {
            lateUpdaters.Add(c);
        }

        if (hooks.FixedUpdate)
        {
            fixedUpdaters.Add(c);
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    internal void NoteDestroyed() => destroyedSinceCompact = true;

    private void QueueStart(Component c)
    {
        // Registration order; a component placed behind the one starting now waits for the next pass.
        var lo = 0;
        var hi = starters.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (starters[mid].StartOrder < c.StartOrder)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        starters.Insert(lo, c);
        c.AwaitingStart = true;
        if (startCursor >= 0 && lo <= startCursor)
        {
            startCursor++;
        }
    }

    private void RunStarts()
    {
        // Starts may add new components; those start in the same pass.
        for (startCursor = 0; startCursor < starters.Count; startCursor++)
        {
            var c = starters[startCursor];
            if (c.Started || c.IsDestroyed || !c.Live)
            {
                continue;
            }

            c.Started = true;
            c.Start();
        }

        startCursor = -1;
        var kept = 0;
        for (var i = 0; i < starters.Count; i++)
        {
            var c = starters[i];
            if (!c.Started && !c.IsDestroyed && c.Live)
            {
                starters[kept++] = c;
            }
            else
            {
                c.AwaitingStart = false;
            }
        }

        starters.RemoveRange(kept, starters.Count - kept);
    }

    private void RunFixedSteps()
    {
        var step = Clock.FixedDeltaTime;
        // Cap the catch-up so a long hitch cannot spiral.
        var maxSteps = (int)MathF.Ceiling(Clock.MaximumDeltaTime / step) + 1;
        var n = 0;
        while (Clock.FixedAccumulator >= step - 1e-7 && n < maxSteps)
        {
            Clock.FixedAccumulator -= step;
            Clock.InFixedStep = true;
            try
            {
                Clock.AdvanceFixed();
                RunList(fixedUpdaters, Phase.Fixed);
                Physics.Step(step);
            }
            finally
            {
                Clock.InFixedStep = false;
            }

            n++;
            step = Clock.FixedDeltaTime;
        }

        if (n >= maxSteps)
        {
            Clock.FixedAccumulator = 0;
        }
    }

    private enum Phase
    {
        Update,
        LateUpdate,
        Fixed,
    }

    private static void RunList(List<Component> list, Phase phase)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Live || !c.Started)
            {
                continue;
            }

            switch (phase)
            {
                case Phase.Update:
                    c.Update();
                    break;
                case Phase.LateUpdate:
                    c.LateUpdate();
                    break;
                default:
                    c.FixedUpdate();
                    break;
            }
        }
    }

    private void Compact()
    {
        if (!destroyedSinceCompact)
        {
            return;
        }

        destroyedSinceCompact = false;
        updaters.RemoveAll(static c => c.IsDestroyed);
        lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
    }

    private sealed record Hooks(bool Update, bool LateUpdate, bool FixedUpdate);
}
