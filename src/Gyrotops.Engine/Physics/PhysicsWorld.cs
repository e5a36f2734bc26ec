using System.Numerics;
using Jitter2;

namespace Gyrotops.Engine.Physics;

/// <summary>
/// The physics world of a runtime, stepped on the clock's fixed step. Each step: bodies and
/// colliders moved by code are pushed into the simulation (kinematic bodies by the velocity
/// that reaches their new pose), the simulation steps, dynamic bodies are pulled back into
/// their transforms, then trigger and collision callbacks run in a stable order. Callbacks may
/// destroy objects and disable colliders; a collider that is gone gets no further callbacks.
/// </summary>
/// <remarks>
/// One class in several files: this one holds the public surface and settings; the step, the
/// queries, the contacts (filter, pairs, callbacks) and the body and collider bookkeeping each
/// have their own file.
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>A kinematic body moved further than this in one step jumps there instead of sweeping.</summary>
    public const float TeleportDistance = 10f;

    private readonly List<BodyState> bodies = new(128);
    private readonly List<ColliderState> colliders = new(1024);
    private readonly uint[] collisionMasks = new uint[Layers.Count];
    private readonly string[] layerNames = (string[])Layers.BuiltIn.Clone();

    private World? world;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private int substepCount = 2;
    private long stepIndex;

    internal PhysicsWorld(Runtime runtime)
    {
        Runtime = runtime;
        Array.Fill(collisionMasks, uint.MaxValue);
        rayPre = RayPre;
        rayPost = RayPost;
    }

    public Runtime Runtime { get; }

    /// <summary>World gravity (default (0, −9.81, 0)).</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (world is not null)
            {
                world.Gravity = value;
            }
        }
    }

    /// <summary>Solver sub-steps per physics step (default 2; at least 1).</summary>
    public int SubstepCount
    {
        get => substepCount;
        set
        {
            substepCount = Math.Clamp(value, 1, 16);
            if (world is not null)
            {
                world.SubstepCount = substepCount;
            }
        }
    }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount => stepIndex;

    public int BodyCount => bodies.Count;

    public int ColliderCount => colliders.Count;

    /// <summary>Trigger and contact pairs currently tracked.</summary>
    public int PairCount => pairs.Count;

    // ---- Layers ----------------------------------------------------------------------------

    /// <summary>Names a layer (0..31).</summary>
    public void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= Layers.Count)
        {
            Runtime.Log.Error($"Physics: layer {layer} is outside 0..31; name '{name}' not set.");
            return;
        }

        layerNames[layer] = name ?? string.Empty;
    }

    /// <summary>The layer of a name, or −1.</summary>
    public int NameToLayer(string name) => string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(layerNames, name);

    /// <summary>The name of a layer, or "".</summary>
    public string LayerToName(int layer) => (uint)layer < Layers.Count ? layerNames[layer] : string.Empty;

    /// <summary>Sets whether colliders on layers <paramref name="a"/> and <paramref name="b"/> ignore each other (no contacts, no triggers).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= Layers.Count || (uint)b >= Layers.Count)
        {
            Runtime.Log.Error($"Physics: layers {a} and {b} must both be in 0..31.");
            return;
        }

        if (ignore)
        {
            collisionMasks[a] &= ~(1u << b);
            collisionMasks[b] &= ~(1u << a);
        }
        else
        {
            collisionMasks[a] |= 1u << b;
            collisionMasks[b] |= 1u << a;
        }

        // Contacts kept from earlier steps must not outlive the change.
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].Body.ClearContactCache();
        }
    }

    /// <summary>True when the two layers are set to ignore each other.</summary>
    public bool GetIgnoreLayerCollision(int a, int b) => !LayersCollide(a, b);

    /// <summary>The mask of layers that layer <paramref name="layer"/> collides with.</summary>
    public int GetLayerCollisionMask(int layer) => (int)collisionMasks[layer & 31];

    internal bool LayersCollide(int a, int b) => (collisionMasks[a & 31] & (1u << (b & 31))) != 0;
    /// <summary>A hash of every body's pose and velocity, for checking that runs repeat exactly.</summary>
    public ulong ComputeStateHash()
    {
        var h = 14695981039346656037UL;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i].Body;
            var p = b.Position;
            var q = b.Orientation;
            var v = b.Velocity;
            var w = b.AngularVelocity;
            h = Mix(h, p.X, p.Y, p.Z);
            h = Mix(h, q.X, q.Y, q.Z);
            h = Mix(h, q.W, v.X, v.Y);
            h = Mix(h, v.Z, w.X, w.Y);
            h = Mix(h, w.Z, 0f, 0f);
        }

        return h;

        static ulong Mix(ulong h, float a, float b, float c)
        {
            h = (h ^ (uint)BitConverter.SingleToInt32Bits(a)) * 1099511628211UL;
            h = (h ^ (uint)BitConverter.SingleToInt32Bits(b)) * 1099511628211UL;
            return (h ^ (uint)BitConverter.SingleToInt32Bits(c)) * 1099511628211UL;
        }
    }

    /// <summary>The simulation world, for diagnostics.</summary>
    internal World? Simulation => world;

    /// <summary>Frees the simulation's memory. Objects still registered are dropped from physics.</summary>
    public void Dispose()
    {
        foreach (var b in bodies)
        {
            b.Owner.State = null;
        }

        foreach (var c in colliders)
        {
            c.Collider.State = null;
        }

        bodies.Clear();
        colliders.Clear();
        syncQueue.Clear();
        rayGrid.Clear();
        pairs.Clear();
        events.Clear();
        spareBodies.Clear();
        spareStates.Clear();
        world?.Dispose();
        world = null;
    }
}
