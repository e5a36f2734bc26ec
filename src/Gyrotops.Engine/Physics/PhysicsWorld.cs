using System.Numerics;
using Gyrotops.Engine.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gyrotops.Engine.Physics;

/// <summary>
/// The physics world of a runtime, stepped on the clock's fixed step. Each step: bodies and
/// colliders moved by code are pushed into the simulation (kinematic bodies by the velocity
/// that reaches their new pose), the simulation steps, dynamic bodies are pulled back into
/// their transforms, then trigger and collision callbacks run in a stable order. Callbacks may
/// destroy objects and disable colliders; a collider that is gone gets no further callbacks.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>A kinematic body moved further than this in one step jumps there instead of sweeping.</summary>
    public const float TeleportDistance = 10f;

    private readonly List<BodyState> bodies = new(128);
    private readonly List<ColliderState> colliders = new(1024);
    private readonly uint[] collisionMasks = new uint[Layers.Count];
    private readonly string[] layerNames = (string[])Layers.BuiltIn.Clone();
    private readonly Dictionary<PairKey, ContactPair> pairs = new(256);
    private readonly Stack<ContactPair> pairPool = new();
    private readonly List<ContactEvent> events = new(128);
    private readonly List<PairKey> pairScratch = new(64);
    private readonly List<Collider> colliderScratch = new(16);
    private readonly List<ColliderState> stateScratch = new(16);
    private readonly Collision collision = new();
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;

    private World? world;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private int substepCount = 2;
    private long stepIndex;
    private int rayMask;
    private bool rayHitsTriggers;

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

    // ---- Queries ---------------------------------------------------------------------------

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> up to
    /// <paramref name="maxDistance"/> against colliders on the layers of <paramref name="layerMask"/>.
    /// Triggers are skipped unless <paramref name="hitTriggers"/>; colliders that contain the
    /// origin are skipped. Returns the nearest hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllLayers, bool hitTriggers = false)
    {
        hit = default;
        var len = direction.Length();
        if (world is null || !(len > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(len)
            || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z))
        {
            return false;
        }

        SyncColliders(staticOnly: true);
        var dir = direction / len;
        rayMask = layerMask;
        rayHitsTriggers = hitTriggers;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
        {
            found = world.DynamicTree.RayCast(origin, dir, rayPre, rayPost, out proxy, out normal, out lambda);
        }
        else
        {
            found = world.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        }

        if (!found || proxy is not IColliderShape shape)
        {
            return false;
        }

        var n = (Vector3)normal;
        hit = new RaycastHit(shape.Owner, origin + (dir * lambda), n.LengthSquared() > 0f ? Vector3.Normalize(n) : n, lambda);
        return true;
    }

    /// <summary>True when the ray hits anything (see the other overload).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllLayers, bool hitTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s)
        {
            return false;
        }

        var c = s.Owner;
        return c.State is not null && (rayHitsTriggers || !c.IsTrigger) && ((rayMask >> (c.GameObject.Layer & 31)) & 1) != 0;
    }

    // A ray that starts inside a shape reports a zero normal: such shapes do not count as hits.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero;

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

    // ---- Step --------------------------------------------------------------------------------

    /// <summary>Advances the simulation one fixed step and then runs contact callbacks.</summary>
    internal void Step(float dt)
    {
        if (world is null || !(dt > 0f))
        {
            return;
        }

        stepIndex++;
        if (StageTimes is { } st)
        {
            StepProfiled(dt, st);
            return;
        }

        if (StageBytes is { } sb)
        {
            StepCounted(dt, sb);
            return;
        }

        PushBodies(dt);
        SyncColliders(staticOnly: false);
        world.Step(dt, false);
        PullBodies();
        ResolvePairs();
        Dispatch();
    }

    /// <summary>
    /// When set (by the benchmark), each step adds the milliseconds of its stages here: push,
    /// collider sync, simulation, pull, pair resolution, callbacks, then the simulation's own
    /// stages. Diagnostics only; off in the game.
    /// </summary>
    internal double[]? StageTimes { get; set; }

    internal const int OwnStageCount = 6;

    /// <summary>
    /// When set (by the benchmark), each step adds the bytes this thread allocated in each of its
    /// stages here, in the order of <see cref="StageTimes"/>' own stages: push, collider sync,
    /// simulation, pull, pair resolution, callbacks. Diagnostics only; off in the game.
    /// </summary>
    internal long[]? StageBytes { get; set; }

    private void StepCounted(float dt, long[] sb)
    {
        var w = world!;
        var a = GC.GetAllocatedBytesForCurrentThread();
        PushBodies(dt);
        a = Count(sb, 0, a);
        SyncColliders(staticOnly: false);
        a = Count(sb, 1, a);
        w.Step(dt, false);
        a = Count(sb, 2, a);
        PullBodies();
        a = Count(sb, 3, a);
        ResolvePairs();
        a = Count(sb, 4, a);
        Dispatch();
        Count(sb, 5, a);

        static long Count(long[] sb, int stage, long since)
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            sb[stage] += now - since;
            return now;
        }
    }

    private void StepProfiled(float dt, double[] st)
    {
        var w = world!;
        Span<long> t = stackalloc long[OwnStageCount + 1];
        t[0] = ProfileClock.Timestamp();
        PushBodies(dt);
        t[1] = ProfileClock.Timestamp();
        SyncColliders(staticOnly: false);
        t[2] = ProfileClock.Timestamp();
        w.Step(dt, false);
        t[3] = ProfileClock.Timestamp();
        PullBodies();
        t[4] = ProfileClock.Timestamp();
        ResolvePairs();
        t[5] = ProfileClock.Timestamp();
        Dispatch();
        t[6] = ProfileClock.Timestamp();
        for (var i = 0; i < OwnStageCount; i++)
        {
            st[i] += ProfileClock.Milliseconds(t[i], t[i + 1]);
        }

        var inner = w.DebugTimings;
        for (var i = 0; i < inner.Length && OwnStageCount + i < st.Length; i++)
        {
            st[OwnStageCount + i] += inner[i];
        }
    }

    /// <summary>The simulation world, for diagnostics.</summary>
    internal World? Simulation => world;

    private void PushBodies(float dt)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var rb = b.Owner;
            var body = b.Body;
            var t = rb.Transform;
            var version = t.Version;
            if (rb.IsKinematic)
            {
                if (version != b.SyncedVersion)
                {
                    b.SyncedVersion = version;
                    DriveKinematic(b, t.Position, t.Rotation, dt);
                }
                else if (b.KinematicMoving)
                {
                    b.KinematicMoving = false;
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }

                continue;
            }

            if (version != b.SyncedVersion)
            {
                // Moved by code: the body jumps to the transform, keeping its velocity.
                b.SyncedVersion = version;
                body.Position = t.Position;
                body.Orientation = t.Rotation;
                Wake(body);
            }

            var dl = rb.Drag > 0f ? 1f - (1f / (1f + (rb.Drag * dt))) : 0f;
            var da = rb.AngularDrag > 0f ? 1f - (1f / (1f + (rb.AngularDrag * dt))) : 0f;
            if (dl != b.DampingLinear || da != b.DampingAngular)
            {
                b.DampingLinear = dl;
                b.DampingAngular = da;
                body.Damping = (dl, da);
            }
        }
    }

    // A kinematic body sweeps to its new pose with the velocity that gets it there in one step,
    // so it pushes what it meets; the pose is made exact again after the step.
    private static void DriveKinematic(BodyState b, Vector3 target, Quaternion targetRotation, float dt)
    {
        var body = b.Body;
        b.TargetPosition = target;
        b.TargetRotation = targetRotation;
        b.KinematicMoving = true;
        var delta = target - (Vector3)body.Position;
        if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            body.Position = target;
            body.Velocity = JVector.Zero;
        }
        else
        {
            body.Velocity = delta / dt;
        }

        var current = (Quaternion)body.Orientation;
        var dq = targetRotation * Quaternion.Inverse(current);
        if (dq.W < 0f)
        {
            dq = -dq;
        }

        var angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        if (angle < 1e-6f)
        {
            body.AngularVelocity = JVector.Zero;
        }
        else if (angle > MathF.PI * 0.5f)
        {
            body.Orientation = targetRotation;
            body.AngularVelocity = JVector.Zero;
        }
        else
        {
            var axis = new Vector3(dq.X, dq.Y, dq.Z) / MathF.Sin(angle * 0.5f);
            body.AngularVelocity = axis * (angle / dt);
        }

        Wake(body);
    }

    private static void Wake(RigidBody body)
    {
        if (!body.IsActive)
        {
            body.SetActivationState(true);
        }
    }

    private void PullBodies()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var body = b.Body;
            if (b.Owner.IsKinematic)
            {
                if (b.KinematicMoving)
                {
                    if (Vector3.DistanceSquared(body.Position, b.TargetPosition) > 1e-12f)
                    {
                        body.Position = b.TargetPosition;
                    }

                    if (MathF.Abs(Quaternion.Dot(body.Orientation, b.TargetRotation)) < 1f - 1e-7f)
                    {
                        body.Orientation = b.TargetRotation;
                    }
                }

                continue;
            }

            var t = b.Owner.Transform;
            t.Position = body.Position;
            t.Rotation = body.Orientation;
            b.SyncedVersion = t.Version;
            for (var c = 0; c < b.Colliders.Count; c++)
            {
                var cs = b.Colliders[c];
                cs.SyncedVersion = cs.Collider.Transform.Version;
            }
        }
    }

    // Picks up what code changed on colliders since the last look: layer, size, scale, pose.
    private void SyncColliders(bool staticOnly)
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var s = colliders[i];
            if (staticOnly && !s.OwnsBody)
            {
                continue;
            }

            var c = s.Collider;
            var layer = c.GameObject.Layer;
            if (layer != s.Layer)
            {
                s.Layer = layer;
                s.Body.ClearContactCache();
            }

            var t = c.Transform;
            var version = t.Version;
            if (c.ShapeDirty)
            {
                Rebuild(s);
                continue;
            }

            if (version == s.SyncedVersion)
            {
                continue;
            }

            s.SyncedVersion = version;
            if (!SameScale(t.LossyScale, s.Scale))
            {
                Rebuild(s);
                continue;
            }

            if (s.OwnsBody)
            {
                s.Body.Position = t.Position;
                s.Body.Orientation = t.Rotation;
            }
            else if (!ReferenceEquals(t, s.Rigidbody!.Transform))
            {
                RelativePose(s, out var rp, out var rr);
                if (Vector3.DistanceSquared(rp, s.RelativePosition) > 1e-10f || MathF.Abs(Quaternion.Dot(rr, s.RelativeRotation)) < 1f - 1e-7f)
                {
                    Rebuild(s);
                }
            }
        }
    }

    private static bool SameScale(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= 1e-5f * MathF.Max(1f, MathF.Abs(b.X))
        && MathF.Abs(a.Y - b.Y) <= 1e-5f * MathF.Max(1f, MathF.Abs(b.Y))
        && MathF.Abs(a.Z - b.Z) <= 1e-5f * MathF.Max(1f, MathF.Abs(b.Z));

    // ---- Pairs and callbacks ---------------------------------------------------------------

    private static PairKey Key(ref Collider a, ref Collider b, bool trigger)
    {
        if (a.InstanceId > b.InstanceId)
        {
            (a, b) = (b, a);
        }

        return new PairKey(a.InstanceId, b.InstanceId, trigger);
    }

    internal void MarkTrigger(Collider a, Collider b)
    {
        var key = Key(ref a, ref b, true);
        var p = GetOrAddPair(key, a, b, true);
        p.LastStep = stepIndex;
    }

    internal void MarkContact(Collider a, Collider b, JVector pointA, JVector pointB, JVector normal)
    {
        var swapped = a.InstanceId > b.InstanceId;
        var key = Key(ref a, ref b, false);
        var p = GetOrAddPair(key, a, b, false);
        if (p.LastStep != stepIndex)
        {
            p.LastStep = stepIndex;
            p.Point = ((Vector3)pointA + (Vector3)pointB) * 0.5f;
            p.Normal = swapped ? -(Vector3)normal : normal;
        }
    }

    private ContactPair GetOrAddPair(PairKey key, Collider a, Collider b, bool trigger)
    {
        if (pairs.TryGetValue(key, out var p))
        {
            return p;
        }

        p = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
        p.A = a;
        p.B = b;
        p.Trigger = trigger;
        p.FirstStep = stepIndex;
        p.LastStep = -1;
        pairs.Add(key, p);
        return p;
    }

    private void ResolvePairs()
    {
        events.Clear();
        pairScratch.Clear();
        foreach (var kv in pairs)
        {
            var p = kv.Value;
            var k = kv.Key;
            if (p.LastStep == stepIndex)
            {
                if (p.FirstStep == stepIndex)
                {
                    events.Add(new ContactEvent(p.Trigger ? ContactEventKind.TriggerEnter : ContactEventKind.CollisionEnter, p.A, p.B, k.A, k.B, p.Point, p.Normal));
                }
                else if (!p.Trigger)
                {
                    events.Add(new ContactEvent(ContactEventKind.CollisionStay, p.A, p.B, k.A, k.B, p.Point, p.Normal));
                }
            }
            else
            {
                events.Add(new ContactEvent(p.Trigger ? ContactEventKind.TriggerExit : ContactEventKind.CollisionExit, p.A, p.B, k.A, k.B, p.Point, p.Normal));
                pairScratch.Add(k);
            }
        }

        for (var i = 0; i < pairScratch.Count; i++)
        {
            if (pairs.Remove(pairScratch[i], out var p))
            {
                Recycle(p);
            }
        }

        events.Sort(static (x, y) =>
        {
            // Kinds compared as numbers: an enum's CompareTo boxes.
            var c = (int)x.Kind - (int)y.Kind;
            if (c != 0)
            {
                return c;
            }

            c = x.IdA.CompareTo(y.IdA);
            return c != 0 ? c : x.IdB.CompareTo(y.IdB);
        });
    }

    private void Recycle(ContactPair p)
    {
        p.A = null!;
        p.B = null!;
        pairPool.Push(p);
    }

    private void PurgePairs(Collider c)
    {
        pairScratch.Clear();
        foreach (var kv in pairs)
        {
            if (ReferenceEquals(kv.Value.A, c) || ReferenceEquals(kv.Value.B, c))
            {
                pairScratch.Add(kv.Key);
            }
        }

        for (var i = 0; i < pairScratch.Count; i++)
        {
            if (pairs.Remove(pairScratch[i], out var p))
            {
                Recycle(p);
            }
        }

        pairScratch.Clear();
    }

    private static bool Alive(Collider c) => c.State is not null && !c.IsDestroyed;

    private void Dispatch()
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!Alive(e.A) || !Alive(e.B))
            {
                continue;
            }

            // Normal is from A toward B; each side is told the normal pointing at itself.
            Send(e.Kind, e.A, e.B, e.Point, -e.Normal);
            if (Alive(e.A) && Alive(e.B))
            {
                Send(e.Kind, e.B, e.A, e.Point, e.Normal);
            }
        }

        events.Clear();
    }

    private void Send(ContactEventKind kind, Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        var go = self.GameObject;
        SendTo(go, kind, self, other, point, normal);
        var rb = self.AttachedRigidbody;
        if (rb is not null && !ReferenceEquals(rb.GameObject, go) && Alive(self) && Alive(other))
        {
            SendTo(rb.GameObject, kind, self, other, point, normal);
        }
    }

    private void SendTo(GameObject go, ContactEventKind kind, Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Live || c.IsDestroyed)
            {
                continue;
            }

            if (!Alive(self) || !Alive(other))
            {
                return;
            }

            switch (kind)
            {
                case ContactEventKind.TriggerEnter:
                    c.OnTriggerEnter(other);
                    break;
                case ContactEventKind.TriggerExit:
                    c.OnTriggerExit(other);
                    break;
                default:
                    collision.Collider = other;
                    collision.Point = point;
                    collision.Normal = normal;
                    if (kind == ContactEventKind.CollisionEnter)
                    {
                        c.OnCollisionEnter(collision);
                    }
                    else if (kind == ContactEventKind.CollisionStay)
                    {
                        c.OnCollisionStay(collision);
                    }
                    else
                    {
                        c.OnCollisionExit(collision);
                    }

                    break;
            }
        }
    }

    // ---- Registration ------------------------------------------------------------------------

    private World EnsureWorld()
    {
        if (world is not null)
        {
            return world;
        }

        var w = new World
        {
            SubstepCount = substepCount,
            AllowDeactivation = false,
            // The regular solver orders contacts by hash sets of bodies and arbiters keyed by
            // object hash codes, so the same world solves differently in another process.
            SolveMode = SolveMode.Deterministic,
            Gravity = gravity,
        };
        var filter = new ContactFilter(this, w.NarrowPhaseFilter);
        w.NarrowPhaseFilter = filter;
        w.BroadPhaseFilter = filter;
        world = w;
        return w;
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.State is not null)
        {
            return;
        }

        var w = EnsureWorld();
        var t = rb.Transform;
        var body = w.CreateRigidBody();
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.Tag = rb;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        var st = new BodyState(this, rb, body) { Index = bodies.Count, SyncedVersion = t.Version };
        bodies.Add(st);
        rb.State = st;

        // Colliders already registered below this body now belong to it.
        colliderScratch.Clear();
        rb.GameObject.GetComponentsInChildren(colliderScratch);
        for (var i = 0; i < colliderScratch.Count; i++)
        {
            var c = colliderScratch[i];
            if (c.State is { } cs && ReferenceEquals(NearestRigidbody(c), rb) && !ReferenceEquals(cs.Owner, st))
            {
                DetachShapes(cs);
                AttachTo(cs, st);
            }
        }

        colliderScratch.Clear();
        UpdateMass(rb);
        if (!rb.IsKinematic)
        {
            rb.ApplyConstraints(body);
            body.Velocity = rb.PendingVelocity;
            body.AngularVelocity = rb.PendingAngularVelocity;
        }
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.State is not { } st)
        {
            return;
        }

        stateScratch.Clear();
        stateScratch.AddRange(st.Colliders);
        foreach (var cs in stateScratch)
        {
            cs.Shapes.Clear();
            cs.Owner = null;
        }

        st.Colliders.Clear();
        world!.Remove(st.Body);
        RemoveAt(bodies, st.Index, static (b, i) => b.Index = i);
        rb.State = null;

        // Colliders that stay live move to the next rigid body up, or become static.
        foreach (var cs in stateScratch)
        {
            var parent = NearestRigidbody(cs.Collider);
            if (parent?.State is { } ps)
            {
                AttachTo(cs, ps);
            }
            else
            {
                CreateStaticBody(cs);
            }
        }

        stateScratch.Clear();
    }

    internal void AddCollider(Collider c)
    {
        if (c.State is not null)
        {
            return;
        }

        var w = EnsureWorld();
        var rb = NearestRigidbody(c);
        var s = new ColliderState(this, c, w.NullBody) { Index = colliders.Count, Layer = c.GameObject.Layer };
        colliders.Add(s);
        c.State = s;
        if (rb?.State is { } bs)
        {
            AttachTo(s, bs);
        }
        else
        {
            CreateStaticBody(s);
        }
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.State is not { } s)
        {
            return;
        }

        DetachShapes(s);
        RemoveAt(colliders, s.Index, static (x, i) => x.Index = i);
        c.State = null;
        PurgePairs(c);
    }

    internal void OnColliderChanged(Collider c)
    {
        if (c.State is not { } s)
        {
            return;
        }

        s.Body.ClearContactCache();
        if (s.Rigidbody is { } rb)
        {
            UpdateMass(rb);
        }
    }

    internal void UpdateMotionType(Rigidbody rb)
    {
        if (rb.State is not { } st)
        {
            return;
        }

        var body = st.Body;
        var t = rb.Transform;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        st.SyncedVersion = t.Version;
        st.KinematicMoving = false;
        if (rb.IsKinematic)
        {
            body.AllowedMotion = MotionAxes.All;
        }
        else
        {
            UpdateMass(rb);
            rb.ApplyConstraints(body);
        }

        body.SetActivationState(true);
    }

    internal void UpdateMass(Rigidbody rb)
    {
        if (rb.State is not { } st || rb.IsKinematic)
        {
            return;
        }

        // Inertia from the solid shapes only (a large trigger must not make the body sluggish).
        var inertia = JSymmetricMatrix.Zero;
        var total = 0f;
        foreach (var cs in st.Colliders)
        {
            if (cs.Collider.IsTrigger)
            {
                continue;
            }

            foreach (var shape in cs.Shapes)
            {
                shape.CalculateMassInertia(out var si, out _, out var sm);
                inertia += si;
                total += sm;
            }
        }

        var mass = rb.Mass;
        inertia = total > 1e-9f ? inertia * (mass / total) : JSymmetricMatrix.Identity * (0.1f * mass);
        st.Body.SetMassInertia(in inertia, mass, false);
    }

    private static Rigidbody? NearestRigidbody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.State is not null)
            {
                return rb;
            }
        }

        return null;
    }

    private void CreateStaticBody(ColliderState s)
    {
        var t = s.Collider.Transform;
        var body = world!.CreateRigidBody();
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.MotionType = MotionType.Static;
        body.Tag = s.Collider;
        s.Body = body;
        s.Owner = null;
        BuildShapes(s);

        // Out of the active set: the broad phase then keeps no pairs of two static colliders and
        // skips their bounds each step. Moving or rebuilding it by code still updates its bounds.
        world.ForceSleepIsland(body.Island);
    }

    private void AttachTo(ColliderState s, BodyState owner)
    {
        s.Owner = owner;
        s.Body = owner.Body;
        owner.Colliders.Add(s);
        BuildShapes(s);
        UpdateMass(owner.Owner);
    }

    private void DetachShapes(ColliderState s)
    {
        if (s.OwnsBody)
        {
            if (!ReferenceEquals(s.Body, world!.NullBody))
            {
                world.Remove(s.Body);
            }

            s.Body = world.NullBody;
        }
        else
        {
            foreach (var shape in s.Shapes)
            {
                s.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }

            var owner = s.Owner!;
            owner.Colliders.Remove(s);
            s.Owner = null;
            s.Body = world!.NullBody;
            UpdateMass(owner.Owner);
        }

        s.Shapes.Clear();
    }

    private void Rebuild(ColliderState s)
    {
        foreach (var shape in s.Shapes)
        {
            s.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }

        s.Shapes.Clear();
        if (s.OwnsBody)
        {
            var t = s.Collider.Transform;
            s.Body.Position = t.Position;
            s.Body.Orientation = t.Rotation;
        }

        BuildShapes(s);
        if (s.Rigidbody is { } rb)
        {
            UpdateMass(rb);
        }
    }

    private static void RelativePose(ColliderState s, out Vector3 position, out Quaternion rotation)
    {
        var t = s.Collider.Transform;
        if (s.Rigidbody is not { } rb || ReferenceEquals(rb.Transform, t))
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }

        var bt = rb.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        position = Vector3.Transform(t.Position - bt.Position, inv);
        rotation = Quaternion.Normalize(inv * t.Rotation);
    }

    private void BuildShapes(ColliderState s)
    {
        var c = s.Collider;
        var t = c.Transform;
        c.ShapeDirty = false;
        s.Scale = t.LossyScale;
        s.SyncedVersion = t.Version;
        s.Layer = c.GameObject.Layer;
        RelativePose(s, out var rp, out var rr);
        s.RelativePosition = rp;
        s.RelativeRotation = rr;
        var frame = new ShapeFrame(rr, rp, s.Scale);
        try
        {
            c.BuildShapes(frame, s.Shapes);
            foreach (var shape in s.Shapes)
            {
                s.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or TriangleMesh.DegenerateTriangleException)
        {
            Runtime.Log.Error($"Physics: collider on '{c.GameObject.Name}' has no usable shape ({ex.Message}).");
            foreach (var shape in s.Shapes)
            {
                if (shape.RigidBody is not null)
                {
                    s.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                }
            }

            s.Shapes.Clear();
        }
    }

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        var last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            setIndex(moved, index);
        }

        list.RemoveAt(last);
    }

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
        pairs.Clear();
        events.Clear();
        world?.Dispose();
        world = null;
    }
}
