using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gyrotops.Engine.Physics;

/// <summary>Axes a rigid body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their vector.</summary>
public enum ForceMode
{
    /// <summary>A force (newtons), applied over the next physics step; depends on mass.</summary>
    Force,

    /// <summary>An acceleration, applied over the next physics step; ignores mass.</summary>
    Acceleration,

    /// <summary>An instant impulse; depends on mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity; ignores mass.</summary>
    VelocityChange,
}

/// <summary>
/// Puts its object under physics. A dynamic body is moved by the simulation and its transform
/// follows it after every physics step; a kinematic body is moved by code (its transform) and
/// still pushes dynamic bodies and raises triggers. Colliders on the object and its children
/// (down to the next rigid body) make up its shape.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private RigidbodyConstraints constraints;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private float drag;
    private float angularDrag = 0.05f;
    private float friction = DefaultFriction;
    private float restitution;
    private float? sleepThreshold;

    /// <summary>The friction a body has unless told otherwise (the physics engine's own default).</summary>
    public const float DefaultFriction = 0.2f;

    internal BodyState? State;

    /// <summary>Mass in kilograms (at least 0.0001).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            var m = float.IsFinite(value) ? MathF.Max(value, 1e-4f) : 1f;
            if (m == mass)
            {
                return;
            }

            mass = m;
            State?.World.UpdateMass(this);
        }
    }

    /// <summary>A kinematic body is moved by code and value animations, not by forces or contacts.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            velocity = Vector3.Zero;
            angularVelocity = Vector3.Zero;
            State?.World.UpdateMotionType(this);
        }
    }

    /// <summary>Whether the world's gravity pulls the body.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (State is { } s)
            {
                s.Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Frozen axes (world space). Freezing rotation also stops the current spin.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (State is { } s && !isKinematic)
            {
                ApplyConstraints(s.Body);
            }
        }
    }

    /// <summary>Linear velocity in world units per second. A kinematic body reports the speed it was moved at.</summary>
    public Vector3 Velocity
    {
        get => State is { } s ? (Vector3)s.Body.Velocity : velocity;
        set
        {
            if (!IsFinite(value))
            {
                return;
            }

            velocity = value;
            if (State is { } s && !isKinematic)
            {
                s.Body.Velocity = value;
                s.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => State is { } s ? (Vector3)s.Body.AngularVelocity : angularVelocity;
        set
        {
            if (!IsFinite(value))
            {
                return;
            }

            angularVelocity = value;
            if (State is { } s && !isKinematic)
            {
                s.Body.AngularVelocity = value;
                s.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Linear drag: velocity shrinks by 1 / (1 + drag × step) each physics step.</summary>
    public float Drag
    {
        get => drag;
        set => drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>Angular drag, as <see cref="Drag"/> for the spin.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>Friction of the body's contacts, 0 (slides freely) … 1.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : DefaultFriction;
            if (State is { } s)
            {
                s.Body.Friction = friction;
            }
        }
    }

    /// <summary>Bounciness of the body's contacts, 0 (none) … 1.</summary>
    public float Restitution
    {
        get => restitution;
        set
        {
            restitution = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (State is { } s)
            {
                s.Body.Restitution = restitution;
            }
        }
    }

    /// <summary>
    /// Below this speed (units and radians per second) for a second the body may fall asleep;
    /// null keeps the physics engine's own threshold. A body steered slowly by code wants a low one.
    /// </summary>
    public float? SleepThreshold
    {
        get => sleepThreshold;
        set
        {
            sleepThreshold = value is { } v && float.IsFinite(v) ? MathF.Max(0f, v) : null;
            if (State is { } s && sleepThreshold is { } t)
            {
                s.Body.DeactivationThreshold = (t, t);
            }
        }
    }

    /// <summary>World position of the body (its object's position).</summary>
    public Vector3 Position => State is { } s ? s.Body.Position : Transform.Position;

    /// <summary>World rotation of the body.</summary>
    public Quaternion Rotation => State is { } s ? s.Body.Orientation : Transform.Rotation;

    /// <summary>True while the body is in the physics world.</summary>
    public bool IsRegistered => State is not null;

    /// <summary>Adds a force, acceleration, impulse or instant velocity change. Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force))
        {
            return;
        }

        if (State is not { } s)
        {
            // Not simulated yet: keep the instant changes for when it is.
            if (mode == ForceMode.VelocityChange)
            {
                velocity += force;
            }
            else if (mode == ForceMode.Impulse)
            {
                velocity += force / mass;
            }

            return;
        }

        var body = s.Body;
        switch (mode)
        {
            case ForceMode.Force:
                {
                    JVector f = force;
                    body.AddForce(f, true);
                    break;
                }

            case ForceMode.Acceleration:
                {
                    JVector f = force * mass;
                    body.AddForce(f, true);
                    break;
                }

            case ForceMode.Impulse:
                body.Velocity += (JVector)(force / mass);
                body.SetActivationState(true);
                break;
            default:
                body.Velocity += (JVector)force;
                body.SetActivationState(true);
                break;
        }
    }

    /// <summary>Adds a torque, angular acceleration, angular impulse or instant angular velocity change (radians per second).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque))
        {
            return;
        }

        if (State is not { } s)
        {
            if (mode == ForceMode.VelocityChange)
            {
                angularVelocity += torque;
            }

            return;
        }

        var body = s.Body;
        switch (mode)
        {
            case ForceMode.Force:
                body.Torque += (JVector)torque;
                break;
            case ForceMode.Acceleration:
                body.AngularVelocity += (JVector)(torque * Runtime.Clock.FixedDeltaTime);
                break;
            case ForceMode.Impulse:
                {
                    var inv = body.Data.InverseInertiaWorld;
                    JVector t = torque;
                    body.AngularVelocity += new JVector(
                        (inv.M11 * t.X) + (inv.M12 * t.Y) + (inv.M13 * t.Z),
                        (inv.M21 * t.X) + (inv.M22 * t.Y) + (inv.M23 * t.Z),
                        (inv.M31 * t.X) + (inv.M32 * t.Y) + (inv.M33 * t.Z));
                    break;
                }

            default:
                body.AngularVelocity += (JVector)torque;
                break;
        }

        body.SetActivationState(true);
    }

    protected internal override void OnEnable() => Runtime.Physics.AddRigidbody(this);

    protected internal override void OnDisable() => Runtime.Physics.RemoveRigidbody(this);

    protected internal override void OnCloned(Component original) => State = null;

    internal void ApplyConstraints(RigidBody body)
    {
        var axes = MotionAxes.All;
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }

        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }

        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }

        body.AllowedMotion = axes;
        var w = body.AngularVelocity;
        body.AngularVelocity = new JVector(
            (axes & MotionAxes.AngularX) != 0 ? w.X : 0f,
            (axes & MotionAxes.AngularY) != 0 ? w.Y : 0f,
            (axes & MotionAxes.AngularZ) != 0 ? w.Z : 0f);
        var v = body.Velocity;
        body.Velocity = new JVector(
            (axes & MotionAxes.LinearX) != 0 ? v.X : 0f,
            (axes & MotionAxes.LinearY) != 0 ? v.Y : 0f,
            (axes & MotionAxes.LinearZ) != 0 ? v.Z : 0f);
    }

    // The values set while the body was not simulated, handed to a new body.
    internal Vector3 PendingVelocity => velocity;

    internal Vector3 PendingAngularVelocity => angularVelocity;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
