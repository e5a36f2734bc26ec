using System.Numerics;
using Gyrotops.Engine.Rendering;

namespace Gyrotops.Engine;

/// <summary>
/// Reusable copies of templates, one pool per runtime (<see cref="For"/>): short-lived copies
/// (effects) are hidden and handed out again instead of being destroyed and copied anew, so
/// taking one allocates nothing once enough copies exist.
/// </summary>
/// <remarks>
/// <para>A copy handed out again starts like a new one: it is put back at the scene's root with
/// the template's scale at the asked pose, its particle emitters lose their live particles, its
/// trails their points, both get the emitting flag they were copied with, and it takes the
/// template's active flag, so components that act on becoming active (a burst) act again.
/// Other changes made to a copy (its children, other component fields) stay; its components
/// are not started a second time.</para>
/// <para>Copies live in the active scene: a scene load destroys them like any scene object, and
/// the pool forgets destroyed copies (and the templates left without copies) after each load,
/// so it never hands back a destroyed object nor keeps an unloaded scene's templates.</para>
/// <para><see cref="Prepare"/> makes copies ahead (while a scene loads) that wait asleep outside
/// every scene: not active, their components not woken, in no update list. The first take of one
/// places it in the active scene and wakes it, so it joins the scene's objects and the frame's
/// update order where a copy made at that moment would, and the game plays and hashes as without
/// them; only the copying moved to the load.</para>
/// </remarks>
public sealed class ObjectPool
{
    private static readonly Action<object> ReturnLater = static o =>
    {
        var e = (Entry)o;
        e.PendingReturn = default;
        e.Pool.Release(e);
    };

    private readonly Dictionary<GameObject, List<Entry>> byTemplate = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, Entry> byCopy = new(ReferenceEqualityComparer.Instance);

    // Copies made ahead for a scene and never taken yet, by template: handed out only in that
    // scene, when no woken copy is free; a load drops those made for another scene.
    private readonly Dictionary<GameObject, Ahead> asleep = new(ReferenceEqualityComparer.Instance);

    // Copies of a template (by name) made or woken in the current scene, and the most in any scene
    // so far: how many to make ahead. Effects handed out again count their most at once; pieces
    // that are never given back (a skill's volleys) count all the scene used.
    private readonly Dictionary<string, int> madeInScene = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> mostInAScene = new(StringComparer.Ordinal);
    private readonly List<ParticleEmitter> emitterScratch = [];
    private readonly List<TrailRenderer> trailScratch = [];
    private Runtime? runtime;

    /// <summary>The pool of a runtime (made on first use).</summary>
    public static ObjectPool For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var pool = runtime.StateFor<ObjectPool>();
        if (pool.runtime is null)
        {
            pool.runtime = runtime;
            runtime.Scenes.SceneLoaded += pool.OnSceneLoaded;
        }

        return pool;
    }

    // Templates the pool keeps copies of (each load drops those left without any).
    internal int TemplateCount => byTemplate.Count;

    /// <summary>Copies of <paramref name="template"/> this pool holds, in use or free (those made ahead and not taken yet apart).</summary>
    public int CountOf(GameObject template) =>
        byTemplate.TryGetValue(template, out var list) ? list.Count : 0;

    /// <summary>The most copies a scene has needed so far of a template named as <paramref name="template"/> (see <see cref="Prepare"/>).</summary>
    public int MostInAScene(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return mostInAScene.GetValueOrDefault(template.Name);
    }

    /// <summary>Copies of <paramref name="template"/> made ahead by <see cref="Prepare"/> that wait, never taken yet.</summary>
    public int AsleepCountOf(GameObject template) =>
        asleep.TryGetValue(template, out var ahead) && ReferenceEquals(ahead.Scene, runtime?.Scenes.ActiveScene) ? ahead.Copies.Count : 0;

    /// <summary>
    /// Makes copies of <paramref name="template"/> ahead, for the active scene, so that taking them
    /// later copies nothing: as many as a scene has needed so far for a template of the same
    /// name (the most held at once when copies are given back, else all it took), and at least
    /// <paramref name="atLeast"/>, counting the copies already held. They wait asleep outside the
    /// scene (see the remarks), for the active scene only: the next load drops those not taken.
    /// Call it while a scene loads.
    /// </summary>
    public void Prepare(GameObject template, int atLeast)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new ArgumentException($"The template '{template.Name}' has been destroyed.", nameof(template));
        }

        var rt = runtime ?? throw new InvalidOperationException("Use ObjectPool.For(runtime) to get a pool.");
        var scene = rt.Scenes.ActiveScene;
        var want = Math.Max(atLeast, mostInAScene.GetValueOrDefault(template.Name));
        if (!asleep.TryGetValue(template, out var ahead))
        {
            ahead = new Ahead(scene, new Stack<Entry>(want));
            asleep[template] = ahead;
        }
        else if (!ReferenceEquals(ahead.Scene, scene))
        {
            ahead.Copies.Clear();
            ahead.Scene = scene;
        }

        var stack = ahead.Copies;
        var have = stack.Count;
        if (byTemplate.TryGetValue(template, out var held))
        {
            for (var i = 0; i < held.Count; i++)
            {
                have += held[i].Copy != null ? 1 : 0;
            }
        }

        for (; have < want; have++)
        {
            var copy = GameObject.InstantiateAsleep(template);
            var entry = new Entry(this, template, copy);
            Remember(entry);
            for (var i = 0; i < entry.Emitters.Length; i++)
            {
                entry.Emitters[i].ReservePool();
            }

            stack.Push(entry);
        }

        // Room for all of them once taken, so taking one adds nothing to the pool's own lists.
        if (!byTemplate.TryGetValue(template, out var list))
        {
            list = [];
            byTemplate[template] = list;
        }

        list.Capacity = Math.Max(list.Capacity, want);
        var waiting = 0;
        foreach (var (_, set) in asleep)
        {
            waiting += ReferenceEquals(set.Scene, scene) ? set.Copies.Count : 0;
        }

        byCopy.EnsureCapacity(byCopy.Count + waiting);
        scene.ReserveRoots(waiting);
    }

    /// <summary>Copies of <paramref name="template"/> waiting to be handed out again.</summary>
    public int FreeCountOf(GameObject template)
    {
        if (!byTemplate.TryGetValue(template, out var list))
        {
            return 0;
        }

        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].InUse && list[i].Copy != null)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Whether <paramref name="copy"/> came from this pool and is handed out now.</summary>
    public bool IsInUse(GameObject copy) => byCopy.TryGetValue(copy, out var e) && e.InUse && e.Copy != null;

    /// <summary>
    /// A copy of <paramref name="template"/> at a world pose in the active scene: a free one made
    /// to start afresh, or a new copy when none is free. Active when the template is.
    /// </summary>
    public GameObject Take(GameObject template, Vector3 position, Quaternion rotation) =>
        TakeCore(template, null, position, rotation);

    /// <summary>
    /// A copy of <paramref name="template"/> under <paramref name="parent"/> at the template's own
    /// local pose and scale, as <see cref="GameObject.Instantiate(GameObject, Transform)"/> makes
    /// one: a free one made to start afresh, or a new copy when none is free.
    /// </summary>
    public GameObject Take(GameObject template, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return TakeCore(template, parent, default, default);
    }

    private GameObject TakeCore(GameObject template, Transform? parent, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new ArgumentException($"The template '{template.Name}' has been destroyed.", nameof(template));
        }

        var rt = runtime ?? throw new InvalidOperationException("Use ObjectPool.For(runtime) to get a pool.");
        if (!byTemplate.TryGetValue(template, out var list))
        {
            list = [];
            byTemplate[template] = list;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (e.Copy == null || !ReferenceEquals(e.Copy.Scene, rt.Scenes.ActiveScene))
            {
                // Destroyed, or moved out of the game's scene by someone: not ours to hand out.
                Forget(list, i);
                continue;
            }

            if (!e.InUse)
            {
                Restart(e, parent, position, rotation);
                return e.Copy;
            }
        }

        // A copy made ahead stands in for a new one: it wakes now, as a new copy would.
        if (asleep.TryGetValue(template, out var made) && ReferenceEquals(made.Scene, rt.Scenes.ActiveScene))
        {
            while (made.Copies.TryPop(out var ahead))
            {
                if (ahead.Copy == null || ahead.Copy.Scene is not null)
                {
                    continue;
                }

                ahead.Copy.PlaceInScene(parent?.GameObject.Scene ?? rt.Scenes.ActiveScene);
                Add(list, ahead);
                Restart(ahead, parent, position, rotation);
                return ahead.Copy;
            }
        }

        var copy = parent is null
            ? GameObject.Instantiate(template, rt.Scenes.ActiveScene, position, rotation)
            : GameObject.Instantiate(template, parent);
        var entry = new Entry(this, template, copy) { InUse = true };
        Remember(entry);
        Add(list, entry);
        return copy;
    }

    /// <summary>Hides a copy taken from this pool and makes it free; false (and nothing done) for any other object.</summary>
    public bool Return(GameObject copy)
    {
        if (copy is null || !byCopy.TryGetValue(copy, out var e) || e.Copy == null)
        {
            return false;
        }

        e.PendingReturn.Cancel();
        e.PendingReturn = default;
        Release(e);
        return true;
    }

    /// <summary>Returns a copy after <paramref name="seconds"/> of scaled game time (at once for 0 or less); a later call replaces an earlier one.</summary>
    public bool ReturnAfter(GameObject copy, float seconds)
    {
        if (copy is null || !byCopy.TryGetValue(copy, out var e) || e.Copy == null || !e.InUse)
        {
            return false;
        }

        if (seconds <= 0f || float.IsNaN(seconds))
        {
            return Return(copy);
        }

        e.PendingReturn.Cancel();
        e.PendingReturn = runtime!.Timers.AfterWithState(seconds, ReturnLater, e, copy);
        return true;
    }

    private void Add(List<Entry> list, Entry e)
    {
        list.Add(e);
        byCopy[e.Copy] = e;
        var name = e.Template.Name;
        var made = madeInScene.GetValueOrDefault(name) + 1;
        madeInScene[name] = made;
        if (mostInAScene.GetValueOrDefault(name) < made)
        {
            mostInAScene[name] = made;
        }
    }

    private void Release(Entry e)
    {
        if (!e.InUse || e.Copy == null)
        {
            return;
        }

        e.InUse = false;
        e.Copy.SetActive(false);
    }

    private static void Restart(Entry e, Transform? parent, Vector3 position, Quaternion rotation)
    {
        var copy = e.Copy;
        var t = copy.Transform;
        if (!ReferenceEquals(t.Parent, parent))
        {
            t.SetParent(parent, false);
        }

        // Inactive while it is reset, so nothing it does on becoming active sees the old run.
        copy.SetActive(false);
        var tt = e.Template.Transform;
        t.LocalScale = tt.LocalScale;
        if (parent is null)
        {
            t.SetPositionAndRotation(position, rotation);
        }
        else
        {
            t.LocalPosition = tt.LocalPosition;
            t.LocalRotation = tt.LocalRotation;
        }

        for (var i = 0; i < e.Emitters.Length; i++)
        {
            var em = e.Emitters[i];
            if (em != null)
            {
                em.Clear();
                em.Emitting = e.EmittersEmitting[i];
            }
        }

        for (var i = 0; i < e.Trails.Length; i++)
        {
            var tr = e.Trails[i];
            if (tr != null)
            {
                tr.Clear();
                tr.Emitting = e.TrailsEmitting[i];
            }
        }

        e.InUse = true;
        copy.SetActive(e.Template.ActiveSelf);
    }

    private void Remember(Entry e)
    {
        emitterScratch.Clear();
        e.Copy.GetComponentsInChildren(emitterScratch, includeInactive: true);
        e.Emitters = [.. emitterScratch];
        e.EmittersEmitting = new bool[e.Emitters.Length];
        for (var i = 0; i < e.Emitters.Length; i++)
        {
            e.EmittersEmitting[i] = e.Emitters[i].Emitting;
        }

        trailScratch.Clear();
        e.Copy.GetComponentsInChildren(trailScratch, includeInactive: true);
        e.Trails = [.. trailScratch];
        e.TrailsEmitting = new bool[e.Trails.Length];
        for (var i = 0; i < e.Trails.Length; i++)
        {
            e.TrailsEmitting[i] = e.Trails[i].Emitting;
        }

        emitterScratch.Clear();
        trailScratch.Clear();
    }

    private void Forget(List<Entry> list, int index)
    {
        // A pending return may still hide a forgotten copy that lives on elsewhere; that is harmless.
        byCopy.Remove(list[index].Copy);
        list.RemoveAt(index);
    }

    // After a load the old scene's copies are gone: drop them, and the templates left with none.
    private void OnSceneLoaded(Scene scene)
    {
        madeInScene.Clear();
        foreach (var (template, ahead) in asleep)
        {
            if (template.IsDestroyed || ahead.Copies.Count == 0 || !ReferenceEquals(ahead.Scene, scene))
            {
                asleep.Remove(template);
            }
        }

        foreach (var (template, list) in byTemplate)
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (list[i].Copy == null || !ReferenceEquals(list[i].Copy.Scene, scene))
                {
                    Forget(list, i);
                }
            }

            if (list.Count == 0)
            {
                byTemplate.Remove(template);
            }
        }
    }

    private sealed class Ahead(Scene scene, Stack<Entry> copies)
    {
        public Scene Scene = scene;
        public readonly Stack<Entry> Copies = copies;
    }

    private sealed class Entry(ObjectPool pool, GameObject template, GameObject copy)
    {
        public readonly ObjectPool Pool = pool;
        public readonly GameObject Template = template;
        public readonly GameObject Copy = copy;
        public bool InUse;
        public DelayedCallHandle PendingReturn;
        public ParticleEmitter[] Emitters = [];
        public bool[] EmittersEmitting = [];
        public TrailRenderer[] Trails = [];
        public bool[] TrailsEmitting = [];
    }
}
