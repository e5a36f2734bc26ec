namespace Gyrotops.Engine.Rendering;

/// <summary>
/// The drawable components of one runtime that are live (active and enabled): renderers,
/// cameras, lights and effects register themselves when enabled and leave when disabled or
/// destroyed, so the host walks flat lists instead of the scene tree each frame.
/// </summary>
public sealed class RenderWorld
{
    public ComponentSet<MeshRenderer> Renderers { get; } = new(1024);

    public ComponentSet<Camera> Cameras { get; } = new(4);

    public ComponentSet<Light> Lights { get; } = new(4);

    public ComponentSet<ParticleEmitter> ParticleEmitters { get; } = new(64);

    public ComponentSet<TrailRenderer> Trails { get; } = new(16);

    /// <summary>The render world of a runtime.</summary>
    public static RenderWorld For(Runtime runtime) => runtime.StateFor<RenderWorld>();

    /// <summary>The first live camera tagged "MainCamera", else the first live camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? fallback = null;
            for (var i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (c.GameObject.Tag == Camera.MainCameraTag)
                {
                    return c;
                }

                fallback ??= c;
            }

            return fallback;
        }
    }

    /// <summary>The first live directional light, or null.</summary>
    public Light? Sun
    {
        get
        {
            for (var i = 0; i < Lights.Count; i++)
            {
                if (Lights[i].Type == LightType.Directional)
                {
                    return Lights[i];
                }
            }

            return null;
        }
    }
}

/// <summary>An unordered set of components with O(1) add and remove and index access.</summary>
public sealed class ComponentSet<T>
    where T : Component
{
    private readonly List<T> items;

    internal ComponentSet(int capacity) => items = new List<T>(capacity);

    public int Count => items.Count;

    public T this[int index] => items[index];

    internal void Add(T item)
    {
        var member = (IRenderWorldMember)item;
        if (member.SlotIndex >= 0)
        {
            return;
        }

        member.SlotIndex = items.Count;
        items.Add(item);
    }

    internal void Remove(T item)
    {
        var member = (IRenderWorldMember)item;
        var i = member.SlotIndex;
        if (i < 0 || i >= items.Count || !ReferenceEquals(items[i], item))
        {
            return;
        }

        var last = items.Count - 1;
        if (i != last)
        {
            items[i] = items[last];
            ((IRenderWorldMember)items[i]).SlotIndex = i;
        }

        items.RemoveAt(last);
        member.SlotIndex = -1;
    }
}

/// <summary>A component kept in a <see cref="ComponentSet{T}"/>.</summary>
internal interface IRenderWorldMember
{
    /// <summary>Position in its set, −1 when not in one. Maintained by the set.</summary>
    int SlotIndex { get; set; }
}
