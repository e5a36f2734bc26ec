using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gyrotops.Engine.Physics;

/// <summary>
/// Base of all colliders. A collider takes part in the physics world while it is enabled and
/// its object is active. It belongs to the nearest <see cref="Rigidbody"/> on its own object or a
/// parent; without one it is static. Its tag and layer are those of its object.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;

    internal ColliderState? State;
    internal bool ShapeDirty;

    /// <summary>A trigger reports overlaps (enter and exit) but makes no contact.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
            {
                return;
            }

            isTrigger = value;
            State?.World.OnColliderChanged(this);
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => State?.Rigidbody;

    /// <summary>The physics layer (the object's layer).</summary>
    public int Layer => GameObject.Layer;

    /// <summary>True while the collider is in the physics world.</summary>
    public bool IsRegistered => State is not null;

    /// <summary>Marks the shape for a rebuild at the next physics step (after a size change).</summary>
    protected void MarkShapeDirty()
    {
        ShapeDirty = true;
        if (State is { } s)
        {
            s.World.QueueSync(s);
        }
    }

    /// <summary>Builds the shapes of this collider in the frame of its body.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into);

    /// <summary>
    /// Gives the shapes built earlier by <see cref="BuildShapes"/> this collider's current size in
    /// <paramref name="frame"/>, without making new ones. False when they cannot be resized (the
    /// world then builds them again).
    /// </summary>
    internal virtual bool ResizeShapes(in ShapeFrame frame, List<RigidBodyShape> shapes) => false;

    protected internal sealed override void OnEnable() => Runtime.Physics.AddCollider(this);

    protected internal sealed override void OnDisable() => Runtime.Physics.RemoveCollider(this);

    protected internal sealed override void OnCloned(Component original)
    {
        State = null;
        ShapeDirty = false;
    }

    private protected static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}

/// <summary>Where a collider sits in its body: rotation, translation and the collider's scale.</summary>
internal readonly struct ShapeFrame
{
    public ShapeFrame(Quaternion rotation, Vector3 translation, Vector3 scale)
    {
        Rotation = rotation;
        Translation = translation;
        Scale = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
    }

    public Quaternion Rotation { get; }

    public Vector3 Translation { get; }

    public Vector3 Scale { get; }

    /// <summary>A point of the collider's own space in body space.</summary>
    public Vector3 ToBody(Vector3 local) => Vector3.Transform(local * Scale, Rotation) + Translation;

    public float MaxScale => MathF.Max(Scale.X, MathF.Max(Scale.Y, Scale.Z));
}

/// <summary>What the physics world knows of a shape it was given: the collider that owns it.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A convex shape placed in its body, owned by a collider.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Owner = owner;
        Sphere = inner as SphereShape;
        Box = inner as BoxShape;
    }

    public Collider Owner { get; }

    /// <summary>The wrapped shape when it is a sphere (read by the trigger test each step, where a type test of Jitter2's open shape classes walks their hierarchy).</summary>
    public SphereShape? Sphere { get; }

    /// <summary>The wrapped shape when it is a box.</summary>
    public BoxShape? Box { get; }

    public static ColliderShape Create(Collider owner, RigidBodyShape inner, in ShapeFrame frame, Vector3 center, Quaternion extraRotation)
    {
        var offset = frame.ToBody(center);
        var rotation = JMatrix.CreateFromQuaternion(frame.Rotation * extraRotation);
        return new ColliderShape(owner, inner, offset, rotation);
    }

    /// <summary>The one placed shape of <paramref name="shapes"/> when it wraps a <typeparamref name="T"/>.</summary>
    public static bool TryGetSingle<T>(List<RigidBodyShape> shapes, out ColliderShape placed, out T inner)
        where T : RigidBodyShape
    {
        if (shapes.Count == 1 && shapes[0] is ColliderShape { OriginalShape: T s } p)
        {
            placed = p;
            inner = s;
            return true;
        }

        placed = null!;
        inner = null!;
        return false;
    }

    /// <summary>
    /// A ray in the body's frame, tested by the wrapped shape's own ray test where it has one (a
    /// box's or a sphere's is exact and several times cheaper than the general iterative test the
    /// placed shape would otherwise run). The placement is a turn and a shift, so the distance
    /// along the ray is the same in both frames.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (!ExactRay)
        {
            return base.LocalRayCast(origin, direction, out normal, out lambda);
        }

        var o = JVector.TransposedTransform(origin - Translation, Transformation);
        var d = JVector.TransposedTransform(direction, Transformation);
        if (!OriginalShape.LocalRayCast(o, d, out var n, out lambda))
        {
            normal = JVector.Zero;
            return false;
        }

        normal = JVector.Transform(n, Transformation);
        return true;
    }

    private bool ExactRay => Box is not null || Sphere is not null;

    /// <summary>Places the shape again (after its collider's centre, scale or pose in the body changed).</summary>
    public void Place(in ShapeFrame frame, Vector3 center, Quaternion extraRotation)
    {
        Translation = frame.ToBody(center);
        Transformation = JMatrix.CreateFromQuaternion(frame.Rotation * extraRotation);
    }
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index)
        : base(mesh, index)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}

/// <summary>What a collision callback is told about the other side.</summary>
/// <remarks>The physics world reuses one instance for all callbacks: read it inside the callback, do not keep it.</remarks>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public string Tag => Collider.GameObject.Tag;

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>First contact point, in world space.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Contact normal at the first point, pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; internal set; }
}
