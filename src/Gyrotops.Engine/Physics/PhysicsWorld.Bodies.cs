using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gyrotops.Engine.Physics;

// Bodies: rigid bodies and colliders entering and leaving the world, and the shapes a collider
// puts on its body.
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> colliderScratch = new(16);
    private readonly List<ColliderState> stateScratch = new(16);

    // Simulation bodies given back by rigid bodies and colliders that left: kept in the world
    // without shapes, static and asleep (no pairs, no step work), and taken again by the next body
    // instead of a new one. A gem piece's flight or a thrown skill piece then costs no new objects.
    // Room for a level's worth of each from the start (a load gives back some 900 bodies, most of
    // them static colliders'): a stack grown in play, when a finish takes down its enemies, allocates.
    private readonly Stack<RigidBody> spareBodies = new(2048);
    private readonly Stack<BodyState> spareStates = new(1024);
    private BodyDefaults bodyDefaults;

    // What a new simulation body starts with, given back to a spare one when it is taken again.
    private readonly record struct BodyDefaults(
        (float Linear, float Angular) Damping,
        (float Linear, float Angular) DeactivationThreshold,
        float Friction,
        float Restitution,
        bool EnableGyroscopicForces,
        bool EnableCcd,
        bool Known);

    /// <summary>Spare simulation bodies waiting to be taken again.</summary>
    public int SpareBodyCount => spareBodies.Count;

    /// <summary>
    /// Makes sure at least <paramref name="count"/> spare simulation bodies wait for rigid bodies
    /// and colliders still to come, so switching on that many later costs no new objects. For
    /// scene loads: a level with pieces that fly off when taken keeps one ready for each.
    /// </summary>
    public void ReserveSpareBodies(int count)
    {
        if (count <= spareBodies.Count)
        {
            return;
        }

        var w = EnsureWorld();
        while (spareBodies.Count < count)
        {
            var body = NewBody(w);
            if (!bodyDefaults.Known)
            {
                bodyDefaults = new BodyDefaults(body.Damping, body.DeactivationThreshold, body.Friction, body.Restitution, body.EnableGyroscopicForces, body.EnableCcd, true);
            }

            body.MotionType = MotionType.Static;
            w.ForceSleepIsland(body.Island);
            spareBodies.Push(body);
        }

        while (spareStates.Count < count)
        {
            spareStates.Push(new BodyState(this, null!, w.NullBody));
        }
    }

    // A simulation body at rest at the given pose: a spare one when there is one, else a new one.
    private RigidBody TakeBody(World w, Vector3 position, Quaternion orientation, out bool spare)
    {
        spare = spareBodies.TryPop(out var reused);
        if (reused is not { } body)
        {
            body = NewBody(w);
            if (!bodyDefaults.Known)
            {
                bodyDefaults = new BodyDefaults(body.Damping, body.DeactivationThreshold, body.Friction, body.Restitution, body.EnableGyroscopicForces, body.EnableCcd, true);
            }

            body.Position = position;
            body.Orientation = orientation;
            return body;
        }

        // Static while spare: its velocities and forces were cleared when it became static.
        var d = bodyDefaults;
        body.Damping = d.Damping;
        body.DeactivationThreshold = d.DeactivationThreshold;
        body.Friction = d.Friction;
        body.Restitution = d.Restitution;
        body.EnableGyroscopicForces = d.EnableGyroscopicForces;
        body.EnableCcd = d.EnableCcd;
        body.AffectedByGravity = true;
        body.AllowedMotion = MotionAxes.All;
        body.Force = JVector.Zero;
        body.Torque = JVector.Zero;
        body.Position = position;
        body.Orientation = orientation;
        return body;
    }

    // Gives a simulation body back once nothing of ours is on it: its shapes leave it (and with
    // them its pairs and contacts) and it waits, static and asleep, for the next body.
    private void ReleaseBody(RigidBody body)
    {
        var w = world!;
        var shapes = body.Shapes;
        for (var i = shapes.Count - 1; i >= 0; i--)
        {
            body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
        }

        body.ClearContactCache();
        body.Tag = null;
        if (body.MotionType != MotionType.Static)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.MotionType = MotionType.Static;
        }

        w.ForceSleepIsland(body.Island);
        spareBodies.Push(body);
    }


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
        if (WarmsUpContacts)
        {
            WarmUpContacts(w);
        }

        MakePairsAhead();

        world = w;
        return w;
    }

    /// <summary>
    /// Whether a new simulation world is put through a burst of contacts before the game's first
    /// body (on by default; see <see cref="WarmUpContacts"/>).
    /// </summary>
    internal bool WarmsUpContacts { get; set; } = true;

    /// <summary>Balls in each row of the warm-up, and rows.</summary>
    internal const int WarmUpRowBalls = 8;

    internal const int WarmUpRows = 8;

    private const float WarmUpStep = 1f / 60f;

    // Jitter2 keeps its contacts' records, their pools and the lists its step sorts them in at
    // the most a world has had at once, and grows each, allocating, when play first brings more
    // (a finish's gem pieces, a crowded arena): a few KB in a level's steps. Rows of balls touching
    // each other and a floor (120 contacts in 8 islands of 8, about eight times what a level
    // has at once) are made, stepped, pulled apart, stepped and taken away here, before the game
    // has a body: what grew stays grown, and the world is empty again. Only the shape and body ids
    // drawn meanwhile are gone, and the game's own keep their order.
    private static void WarmUpContacts(World w)
    {
        var floor = w.CreateRigidBody();
        floor.AddShape(new BoxShape(100f, 1f, 100f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        var balls = new RigidBody[WarmUpRows * WarmUpRowBalls];
        for (var i = 0; i < balls.Length; i++)
        {
            var ball = w.CreateRigidBody();
            ball.AddShape(new SphereShape(0.5f));
            ball.Position = new JVector((i % WarmUpRowBalls) * 0.9f, 0.45f, (i / WarmUpRowBalls) * 3f);
            balls[i] = ball;
        }

        w.Step(WarmUpStep, false);
        for (var i = 0; i < balls.Length; i++)
        {
            balls[i].Position = new JVector(i * 3f, 50f, 0f);
        }

        w.Step(WarmUpStep, false);
        for (var i = 0; i < balls.Length; i++)
        {
            w.Remove(balls[i]);
        }

        w.Remove(floor);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.State is not null)
        {
            return;
        }

        var w = EnsureWorld();
        var t = rb.Transform;
        var body = TakeBody(w, t.Position, t.Rotation, out var spare);
        body.Tag = rb;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (spare)
        {
            // A spare body sleeps; a new one starts awake.
            body.SetActivationState(true);
        }

        body.AffectedByGravity = rb.UseGravity;
        body.Friction = rb.Friction;
        body.Restitution = rb.Restitution;
        if (rb.SleepThreshold is { } sleep)
        {
            body.DeactivationThreshold = (sleep, sleep);
        }
        if (spareStates.TryPop(out var st))
        {
            st.Reuse(rb, body);
        }
        else
        {
            st = new BodyState(this, rb, body);
        }

        st.Index = bodies.Count;
        st.SyncedVersion = t.Version;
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
        ReleaseBody(st.Body);
        RemoveAt(bodies, st.Index, static (b, i) => b.Index = i);
        rb.State = null;
        spareStates.Push(st);

        // Colliders that stay live move to the next rigid body up, or become static.
        foreach (var cs in stateScratch)
        {
            if (cs.Collider.GameObject.IsBeingDestroyed)
            {
                // Taken down with its object in this same pass: it leaves next and needs no body.
                // (A finish taking down its enemies built a static body and shapes for each.)
                cs.Body = world!.NullBody;
                continue;
            }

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
        c.Transform.ColliderCount++;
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
        c.Transform.ColliderCount--;
        PurgePairs(c);
    }

    internal void OnColliderChanged(Collider c)
    {
        if (c.State is not { } s)
        {
            return;
        }

        s.Body.ClearContactCache();
        OnRayShapesChanged(s, kindChanged: true);
        if (s.Owner is { } owner)
        {
            // Now a trigger, perhaps: a held body is kinematic again until it has stood still anew.
            Unpark(owner);
        }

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
        st.Parked = false;
        st.StillSteps = 0;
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
                // A mesh's triangles have no volume, hence no mass of their own.
                if (shape is TriangleShape)
                {
                    continue;
                }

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
        var body = TakeBody(world!, t.Position, t.Rotation, out _);
        body.MotionType = MotionType.Static;
        body.Tag = s.Collider;
        s.Body = body;
        s.Owner = null;
        BuildShapes(s);
        OnRayShapesChanged(s);

        // Out of the active set: the broad phase then keeps no pairs of two static colliders and
        // skips their bounds each step. Moving or rebuilding it by code still updates its bounds.
        world!.ForceSleepIsland(body.Island);
    }

    private void AttachTo(ColliderState s, BodyState owner)
    {
        PhysicsWorld.Unpark(owner);
        s.Owner = owner;
        s.Body = owner.Body;
        owner.Colliders.Add(s);
        OnRayShapesChanged(s);
        BuildShapes(s);
        UpdateMass(owner.Owner);
    }

    private void DetachShapes(ColliderState s)
    {
        OnRayShapesChanged(s);
        if (s.OwnsBody)
        {
            if (!ReferenceEquals(s.Body, world!.NullBody))
            {
                ReleaseBody(s.Body);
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

    // A collider whose size, scale or place in its body changed: its shapes are resized in place
    // where they can be (no new shapes, no broad-phase churn), else built again.
    private void Rebuild(ColliderState s)
    {
        if (TryResize(s))
        {
            return;
        }

        foreach (var shape in s.Shapes)
        {
            s.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }

        if (s.OwnsBody)
        {
            var t = s.Collider.Transform;
            s.Body.Position = t.Position;
            s.Body.Orientation = t.Rotation;
        }

        if (!Reshape(s))
        {
            s.Shapes.Clear();
            BuildShapes(s);
        }

        if (s.Rigidbody is { } rb)
        {
            UpdateMass(rb);
        }
    }

    // A solid collider built again from its own shape, off its body: resized there and put back
    // on as a new shape goes on, with new ids drawn as building would draw them (the inner
    // shape's, then its placing's), so the simulation meets it as a new shape in every way (no
    // pair, contact or order of its old self) and a top that grows allocates nothing. Shapes
    // resized while on their body are not met at their new size by Jitter2 2.13's contacts.
    private bool Reshape(ColliderState s)
    {
        if (s.Shapes.Count != 1 || s.Shapes[0] is not ColliderShape placed)
        {
            return false;
        }

        if (!ResizeShapes(s))
        {
            return false;
        }

        ShapeIdOf(placed.OriginalShape) = World.RequestId();
        ShapeIdOf(placed) = World.RequestId();
        AddShapes(s);
        return true;
    }

    // The collider's shapes resized to its transform as it is now, and the state told so; false
    // (nothing changed) when the shapes cannot be resized or the simulation refuses the size, and
    // the shapes are then built again, which reports a refused size.
    private static bool ResizeShapes(ColliderState s)
    {
        var c = s.Collider;
        var t = c.Transform;
        var scale = t.LossyScale;
        RelativePose(s, out var rp, out var rr);
        try
        {
            if (!c.ResizeShapes(new ShapeFrame(rr, rp, scale), s.Shapes))
            {
                return false;
            }
        }
        catch (ArgumentException)
        {
            return false;
        }

        c.ShapeDirty = false;
        s.Scale = scale;
        s.SyncedVersion = t.Version;
        s.Layer = c.GameObject.Layer;
        s.RelativePosition = rp;
        s.RelativeRotation = rr;
        return true;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = nameof(Shape.ShapeId))]
    private static extern ref ulong ShapeIdOf(Shape shape);

    /// <summary>Room each new simulation body has from the start for the contacts it is in and the bodies they join it to.</summary>
    internal const int BodyContactRoom = 4;

    /// <summary>Room for contacts a body of many shapes is given.</summary>
    internal const int ManyShapesContactRoom = 32;

    // A new simulation body. Jitter2 makes a body's set of contacts and its list of the bodies they
    // join it to empty, and grows them, allocating, at the body's first contact: a road box first
    // touched in play, a spare body's first flight. They are given room for a few from the start
    // (a body is made once and taken again as a spare, so once a run); what they hold and the order
    // they give it back in do not change.
    private static RigidBody NewBody(World w)
    {
        var body = w.CreateRigidBody();
        ContactsOf(body).EnsureCapacity(BodyContactRoom);
        ConnectionsOf(body).EnsureCapacity(BodyContactRoom);
        return body;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    // Only a trigger's shapes are resized in place: triggers are settled by our own overlap test,
    // which reads the shapes as they are now. A solid shape resized in place in Jitter2 2.13 is
    // not met as its new size by the simulation's contacts (tops fell through a road of floor
    // tiles resized that way, and grown tops played differently), so solid shapes are built again.
    private bool TryResize(ColliderState s)
    {
        if (!s.Collider.IsTrigger || s.Shapes.Count == 0)
        {
            return false;
        }

        if (!ResizeShapes(s))
        {
            return false;
        }

        var t = s.Collider.Transform;
        if (s.OwnsBody)
        {
            s.Body.Position = t.Position;
            s.Body.Orientation = t.Rotation;
        }

        // Bounds now: a resting static body's are not refreshed by the step, and a ray cast
        // before the next step must see the new size.
        var tree = world!.DynamicTree;
        foreach (var shape in s.Shapes)
        {
            if (shape.RigidBody is not null)
            {
                tree.Update(shape);
            }
        }

        // A trigger adds nothing to its body's mass or inertia: nothing more to update.
        return true;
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
            AddShapes(s);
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

    private void AddShapes(ColliderState s)
    {
        var body = s.Body;
        var waking = body.MotionType != MotionType.Static && !body.IsActive;

        // A body of many shapes (a mesh: the arena bowl's triangles) is in a contact for each
        // shape touched: room for as many as a few tops rolling on it make (the bowl: 14).
        if (s.Shapes.Count > BodyContactRoom)
        {
            ContactsOf(body).EnsureCapacity(Math.Min(s.Shapes.Count, ManyShapesContactRoom));
        }
        foreach (var shape in s.Shapes)
        {
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            if (waking)
            {
                // A moving body out of the active set is one about to wake (a spare just
                // taken, a held body moved): nothing here sleeps otherwise. Its shapes go into
                // the broad phase awake now, as a new body's do, so the step does not take in
                // all of them at once (a 600-triangle arena bowl grew the tree's list of moved
                // proxies inside a play step).
                var tree = world!.DynamicTree;
                tree.RemoveProxy(shape);
                tree.AddProxy(shape, true);
            }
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
}
