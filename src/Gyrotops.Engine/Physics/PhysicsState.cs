using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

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

    public Rigidbody Owner { get; private set; }

    public RigidBody Body { get; private set; }

    /// <summary>A spare state taken up by a new rigid body: everything as a new state has it.</summary>
    public void Reuse(Rigidbody owner, RigidBody body)
    {
        Owner = owner;
        Body = body;
        Colliders.Clear();
        Index = 0;
        SyncedVersion = 0;
        KinematicMoving = false;
        StillSteps = 0;
        Parked = false;
        TargetPosition = default;
        TargetRotation = default;
        DampingLinear = 0f;
        DampingAngular = 0f;
    }

    public readonly List<ColliderState> Colliders = [];

    public int Index;
    public int SyncedVersion;
    public bool KinematicMoving;

    /// <summary>Physics steps a kinematic body has stood still.</summary>
    public int StillSteps;

    /// <summary>A kinematic body of many shapes standing still, held as a static one in the simulation.</summary>
    public bool Parked;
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
    public bool SyncQueued;

    /// <summary>Moved since the ray grid was built: rays look at it where it is now, not in the grid.</summary>
    public bool RayLoose;
    public Vector3 Scale;
    public Vector3 RelativePosition;
    public Quaternion RelativeRotation = Quaternion.Identity;
}
