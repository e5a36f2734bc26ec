using System.Numerics;

namespace Gyrotops.Engine;

/// <summary>
/// A node of the scene graph: name, tag, layer, an active flag, a <see cref="Transform"/>
/// and components. An object either lives in a <see cref="Engine.Scene"/> (and gets callbacks)
/// or is a template outside any scene (inert, used as the source of
/// <see cref="Instantiate(GameObject, Scene?)"/>).
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private bool destroying;

    // Its components are being taken down (DestroyNow is under way).
    internal bool IsBeingDestroyed => destroying;

    /// <summary>Creates an object in the current runtime's active scene (or a template when no runtime is current).</summary>
    public GameObject(string name = "GameObject")
        : this(name, Runtime.Current?.Scenes.ActiveScene)
    {
    }

    /// <summary>Creates an object in the given scene; a null scene makes a template.</summary>
    public GameObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Scene = scene;
        scene?.AddRoot(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    private int layer;

    /// <summary>Physics and camera layer, 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value)
            {
                return;
            }

            layer = value;
            if (Transform.ColliderCount > 0)
            {
                Transform.QueueColliderSync();
            }
        }
    }

    public Transform Transform { get; }

    public Scene? Scene { get; private set; }

    public Runtime? Runtime => Scene?.Runtime;

    public bool IsTemplate => Scene is null;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its parents, and in a scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (Scene is null || IsDestroyed)
            {
                return false;
            }

            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject.activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public IReadOnlyList<Component> Components => components;

    internal List<Component> ComponentList => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RefreshLiveness();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches an already constructed component (used by templates and data loaders).</summary>
    public Component AddComponent(Component component)
    {
        if (component is Transform)
        {
            throw new InvalidOperationException("An object has exactly one Transform.");
        }

        component.Attach(this);
        components.Add(component);
        if (component is Ui.Canvas)
        {
            Transform.AncestryEpoch++;
        }

        if (Scene is not null && ActiveInHierarchy)
        {
            Scene.Runtime.Activate(component, this);
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in Transform.ChildList)
        {
            child.GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    // Delayed destroys go through these, so destroying later needs no closure per call.
    private static readonly Action<object> DestroyLater = static o => ((GameObject)o).DestroyNow();
    private static readonly Action<object> DestroyComponentLater = static o =>
    {
        var c = (Component)o;
        if (!c.IsDestroyed)
        {
            c.GameObject.DestroyComponentNow(c);
        }
    };

    /// <summary>Destroys the object now (or after <paramref name="delay"/> seconds of scaled game time).</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        if (delay > 0f && obj.Runtime is { } rt)
        {
            rt.Timers.AfterWithState(delay, DestroyLater, obj);
            return;
        }

        obj.DestroyNow();
    }

    /// <summary>Destroys one component; destroying a Transform destroys its object.</summary>
    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        if (component is Transform t)
        {
            Destroy(t.GameObject, delay);
            return;
        }

        var go = component.GameObject;
        if (delay > 0f && go.Runtime is { } rt)
        {
            rt.Timers.AfterWithState(delay, DestroyComponentLater, component);
            return;
        }

        go.DestroyComponentNow(component);
    }

    /// <summary>Marks the object to survive scene loads (moves it to the runtime's persistent scene).</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        var rt = root.Runtime;
        if (rt is null || ReferenceEquals(root.Scene, rt.Scenes.PersistentScene))
        {
            return;
        }

        root.Scene!.RemoveRoot(root);
        rt.Scenes.PersistentScene.AddRoot(root);
        root.MoveToScene(rt.Scenes.PersistentScene);
    }

    /// <summary>
    /// A deep copy of <paramref name="original"/> and its children with their components,
    /// placed in <paramref name="scene"/> (default: the current runtime's active scene).
    /// References between objects of the copied tree are remapped to the copies.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Scene? scene = null) =>
        InstantiateCore(original, scene ?? Runtime.Current?.Scenes.ActiveScene, original.activeSelf);

    // The template is only read, never changed, so several runtimes may copy one at once.
    private static GameObject InstantiateCore(GameObject original, Scene? scene, bool rootActive)
    {
        // Sized for the whole tree up front: a level's road is thousands of objects, and growing
        // the map and the list step by step made as much garbage again as they hold.
        var objects = 0;
        var components = 0;
        CountTree(original, ref objects, ref components);
        var map = new Dictionary<EngineObject, EngineObject>((2 * objects) + components, ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, null, map);
        copy.activeSelf = rootActive;
        var pending = new List<(Component Copy, Component Original)>(components);
        CollectComponents(original, map, pending);
        foreach (var (c, o) in pending)
        {
            ObjectCloner.RemapFields(c, map);
            c.OnCloned(o);
        }

        if (scene is not null)
        {
            copy.Scene = null;
            scene.AddRoot(copy);
            copy.MoveToScene(scene);
        }

        return copy;
    }

    /// <summary>Instantiate at a world pose, optionally under a parent.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var scene = parent?.GameObject.Scene ?? Runtime.Current?.Scenes.ActiveScene;
        var copy = InstantiateDeferred(original, scene);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, false);
        }

        copy.Transform.SetPositionAndRotation(position, rotation);
        copy.ActivateAfterClone();
        return copy;
    }

    // At a world pose in a given scene, whichever runtime the thread drives (object pools use it).
    internal static GameObject Instantiate(GameObject original, Scene scene, Vector3 position, Quaternion rotation)
    {
        var copy = InstantiateDeferred(original, scene);
        copy.Transform.SetPositionAndRotation(position, rotation);
        copy.ActivateAfterClone();
        return copy;
    }

    /// <summary>Instantiate under a parent keeping the template's local pose.</summary>
    public static GameObject Instantiate(GameObject original, Transform parent)
    {
        var copy = InstantiateDeferred(original, parent.GameObject.Scene);
        copy.Transform.SetParent(parent, false);
        copy.ActivateAfterClone();
        return copy;
    }

    // A copy that waits asleep in no scene (not active, its components not woken, in no frame
    // list, not among any scene's objects) until placed in one: object pools make copies ahead
    // with it, and place one where a new copy would go when it is first taken.
    internal static GameObject InstantiateAsleep(GameObject original) =>
        InstantiateCore(original, null, rootActive: false);

    // Puts a copy made by InstantiateAsleep in a scene, as the scene's last root object.
    internal void PlaceInScene(Scene scene)
    {
        Scene = null;
        scene.AddRoot(this);
        MoveToScene(scene);
    }

    // Copies into the scene without waking components, so the pose can be set first.
    private static GameObject InstantiateDeferred(GameObject original, Scene? scene)
    {
        var copy = InstantiateCore(original, scene, rootActive: false);
        copy.pendingActive = original.activeSelf;
        return copy;
    }

    private bool pendingActive;

    private void ActivateAfterClone()
    {
        if (pendingActive)
        {
            pendingActive = false;
            SetActive(true);
        }
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Current?.FindObjectOfType<T>(includeInactive);

    public static GameObject? FindWithTag(string tag) => Runtime.Current?.FindWithTag(tag);

    public static GameObject? Find(string name) => Runtime.Current?.FindByName(name);

    public override string ToString() => Name;

    internal void MoveToScene(Scene? scene)
    {
        SetSceneRecursive(scene);
        RefreshLiveness();
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.ChildList)
        {
            c.GameObject.SetSceneRecursive(scene);
        }
    }

    internal void RefreshLiveness()
    {
        if (IsDestroyed)
        {
            return;
        }

        var active = ActiveInHierarchy;
        var rt = Runtime;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            if (active && rt is not null && (c.Enabled || !c.Awoken))
            {
                rt.Activate(c, this);
                if (c.Live && !c.Enabled)
                {
                    // A component switched off on an active object.
                    c.Live = false;
                    c.OnDisable();
                }
            }
            else if (c.Live)
            {
                c.Live = false;
                c.OnDisable();
            }
        }

        foreach (var child in Transform.ChildList)
        {
            child.GameObject.RefreshLiveness();
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed || destroying)
        {
            return;
        }

        destroying = true;
        for (var i = Transform.ChildList.Count - 1; i >= 0; i--)
        {
            Transform.ChildList[i].GameObject.DestroyNow();
        }

        for (var i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            if (c.Live)
            {
                c.Live = false;
                c.OnDisable();
            }

            if (c.Awoken)
            {
                c.OnDestroy();
            }

            c.MarkDestroyed();
        }

        if (Transform.Parent is null)
        {
            Scene?.RemoveRoot(this);
        }

        Transform.DetachFromParentForDestroy();
        IsDestroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c.Live)
        {
            c.Live = false;
            c.OnDisable();
        }

        if (c.Awoken)
        {
            c.OnDestroy();
        }

        c.MarkDestroyed();
        components.Remove(c);
    }

    private static GameObject CloneTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new GameObject(src.Name, null)
        {
            Tag = src.Tag,
            Layer = src.Layer,
            activeSelf = src.activeSelf,
        };
        copy.Transform.CopyLocalFrom(src.Transform);
        copy.components.EnsureCapacity(src.components.Count);
        copy.Transform.ChildList.EnsureCapacity(src.Transform.ChildList.Count);
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        if (parent is not null)
        {
            copy.Transform.SetParentForClone(parent);
        }

        for (var i = 1; i < src.components.Count; i++)
        {
            var c = src.components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            var cc = ObjectCloner.ShallowCopy(c);
            cc.Attach(copy);
            copy.components.Add(cc);
            map[c] = cc;
        }

        foreach (var child in src.Transform.ChildList)
        {
            CloneTree(child.GameObject, copy.Transform, map);
        }

        return copy;
    }

    private static void CountTree(GameObject src, ref int objects, ref int components)
    {
        objects++;
        components += src.components.Count - 1;
        foreach (var child in src.Transform.ChildList)
        {
            CountTree(child.GameObject, ref objects, ref components);
        }
    }

    private static void CollectComponents(GameObject src, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> into)
    {
        for (var i = 1; i < src.components.Count; i++)
        {
            var c = src.components[i];
            if (!c.IsDestroyed && map.TryGetValue(c, out var copy))
            {
                into.Add(((Component)copy, c));
            }
        }

        foreach (var child in src.Transform.ChildList)
        {
            CollectComponents(child.GameObject, map, into);
        }
    }
}
