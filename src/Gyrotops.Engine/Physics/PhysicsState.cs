using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gyrotops.Engine.Physics;

/// <summary>A registered rigid body: its simulation body and the colliders that make up its shape.</summary>
internal sealed class BodyState
{
    public BodyState(PhysicsWorld world, Rigidbody owner, RigidBody body)
    {
        World = world;
        Owner = owner;
        Body = body;
    }

    public PhysicsWorld World { get; }

    public Rigidbody Owner { get; }

    public RigidBody Body { get; }

    public readonly List<ColliderState> Colliders = [];

    public int Index;
    public int SyncedVersion;
    public bool KinematicMoving;
    public Vector3 TargetPosition;
    public Quaternion TargetRotation;
    public float DampingLinear;
    public float DampingAngular;
}

/// <summary>A registered collider: the body its shapes are on (its own static body or its rigid body's).</summary>
internal sealed class ColliderState
{
    public ColliderState(PhysicsWorld world, Collider collider, RigidBody body)
    {
        World = world;
        Collider = collider;
        Body = body;
    }

    public PhysicsWorld World { get; }

    public Collider Collider { get; }

    /// <summary>The simulation body the shapes are on.</summary>
    public RigidBody Body { get; set; }

    /// <summary>The rigid body this collider belongs to; null when it owns a static body.</summary>
    public BodyState? Owner { get; set; }

    public Rigidbody? Rigidbody => Owner?.Owner;

    public bool OwnsBody => Owner is null;

    public readonly List<RigidBodyShape> Shapes = [];

    public int Index;
    public int SyncedVersion;
    public int Layer;
    public Vector3 Scale;
    public Vector3 RelativePosition;
    public Quaternion RelativeRotation = Quaternion.Identity;
}

/// <summary>Two colliders that touch or overlap, tracked from step to step.</summary>
internal sealed class ContactPair
{
    public Collider A = null!;
    public Collider B = null!;
    public bool Trigger;
    public long FirstStep;
    public long LastStep;
    public Vector3 Point;
    public Vector3 Normal; // from A toward B
}

internal readonly record struct PairKey(int A, int B, bool Trigger);

internal enum ContactEventKind
{
    TriggerEnter,
    TriggerExit,
    CollisionEnter,
    CollisionStay,
    CollisionExit,
}

internal readonly record struct ContactEvent(ContactEventKind Kind, Collider A, Collider B, int IdA, int IdB, Vector3 Point, Vector3 Normal);

/// <summary>Collects tree query results into a list without allocating.</summary>
internal readonly struct ProxySink : ISink<IDynamicTreeProxy>
{
    private readonly List<IDynamicTreeProxy> into;

    public ProxySink(List<IDynamicTreeProxy> into) => this.into = into;

    public void Add(in IDynamicTreeProxy item) => into.Add(item);
}

/// <summary>
/// Sits in front of the default narrow-phase filter: drops pairs whose layers do not collide,
/// records trigger overlaps (and makes no contact for them) and records real contacts.
/// </summary>
internal sealed class ContactFilter : INarrowPhaseFilter
{
    private readonly PhysicsWorld world;
    private readonly INarrowPhaseFilter? inner;

    public ContactFilter(PhysicsWorld world, INarrowPhaseFilter? inner)
    {
        this.world = world;
        this.inner = inner;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is not IColliderShape sa || shapeB is not IColliderShape sb)
        {
            return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }

        var a = sa.Owner;
        var b = sb.Owner;
        if (a.State is null || b.State is null || !world.LayersCollide(a.GameObject.Layer, b.GameObject.Layer))
        {
            return false;
        }

        if (a.IsTrigger || b.IsTrigger)
        {
            if (penetration >= 0f)
            {
                world.MarkTrigger(a, b);
            }

            return false;
        }

        if (inner is not null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
        {
            return false;
        }

        world.MarkContact(a, b, pointA, pointB, normal);
        return true;
    }
}
