using System.Runtime.CompilerServices;
using Gyrotops.Engine.Physics;

namespace Gyrotops.Engine;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. Override the lifecycle methods
/// you need; the runtime calls them on the main thread in frame order:
/// <see cref="Awake"/> once when the object is first active in a scene,
/// <see cref="Start"/> once before the first <see cref="Update"/>,
/// then <see cref="FixedUpdate"/> per physics step, <see cref="Update"/> and
/// <see cref="LateUpdate"/> per frame, physics callbacks after each world step,
/// <see cref="OnApplicationQuit"/> on quit and <see cref="OnDestroy"/> when destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;
    private GameObject? gameObject;

    internal bool Awoken;
    internal bool Started;
    internal bool Live;          // active in hierarchy and enabled, OnEnable has run
    internal bool Registered;    // in the runtime's behaviour list
    internal bool AwaitingStart; // in the runtime's list of components to start
    internal int StartOrder;     // when it was registered: starts run in this order
    internal Runtime? RegisteredIn;

    // Read everywhere, every frame (a collider's layer in each contact test): the throw lives in a
    // helper of its own so the property stays small enough for the JIT to inline.
    public GameObject GameObject
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => gameObject ?? NotAttached();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static GameObject NotAttached() => throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    /// <summary>Whether the component takes part in the frame (its object must also be active).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            gameObject?.RefreshLiveness();
        }
    }

    public bool IsActiveAndEnabled => Live;

    /// <summary>The runtime that owns this component's scene; throws for templates.</summary>
    public Runtime Runtime => GameObject.Runtime ?? throw new InvalidOperationException($"'{GameObject.Name}' is not in a running scene.");

    public Clock Time => Runtime.Clock;

    /// <summary>Shows or hides <paramref name="go"/>; nothing when it is missing or destroyed.</summary>
    protected static void SetShown(GameObject? go, bool shown)
    {
        if (go != null)
        {
            go.SetActive(shown);
        }
    }

    /// <summary>Shows <paramref name="go"/> when it is there.</summary>
    protected static void Show(GameObject? go) => SetShown(go, true);

    /// <summary>Hides <paramref name="go"/> when it is there.</summary>
    protected static void Hide(GameObject? go) => SetShown(go, false);

    internal void Attach(GameObject owner) => gameObject = owner;

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        RegisteredIn?.NoteDestroyed();
    }

    internal Component CloneDetached()
    {
        var c = (Component)MemberwiseClone();
        c.ResetIdentity();
        c.gameObject = null;
        c.Awoken = false;
        c.Started = false;
        c.Live = false;
        c.Registered = false;
        c.AwaitingStart = false;
        c.RegisteredIn = null;
        return c;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Called once when the object first becomes active in a scene (creation).</summary>
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    /// <summary>First activation: once, before the first per-frame update.</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Called on a fresh copy made by <see cref="GameObject.Instantiate(GameObject, Scene?)"/>
    /// after its fields were copied and references inside the copied tree remapped.
    /// Override to deep-copy private mutable state that must not be shared with the original.
    /// </summary>
    protected internal virtual void OnCloned(Component original)
    {
    }

    public override string ToString() => $"{GetType().Name} on {gameObject?.Name ?? "(detached)"}";
}
