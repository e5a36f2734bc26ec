using System.Numerics;

namespace Gyrotops.Engine.Physics;

/// <summary>Base of all colliders.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps but makes no contact.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>What a collision callback is told about the other side.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public string Tag => Collider.GameObject.Tag;

    /// <summary>First contact point, in world space.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Contact normal at the first point.</summary>
    public Vector3 Normal { get; internal set; }
}
