using System.Runtime.CompilerServices;

namespace Gyrotops.Engine;

/// <summary>
/// Base of everything that lives in a scene (objects and components). A destroyed
/// engine object compares equal to null with <c>==</c> and converts to false, so game
/// code can hold references to objects that may already be gone and test them the
/// plain way. Note that <c>x is null</c> does not see destruction; use <c>x == null</c>
/// or <c>!x</c> for that.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextId);
    }

    /// <summary>A process-wide unique id, stable for the object's life.</summary>
    public int InstanceId { get; private set; }

    /// <summary>Gives a copy made by member-wise cloning its own identity.</summary>
    private protected void ResetIdentity()
    {
        InstanceId = Interlocked.Increment(ref nextId);
        IsDestroyed = false;
    }

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; private protected set; }

    // Game code tests references this way all through its frame: small enough to inline.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNull = a is null || a.IsDestroyed;
        var bNull = b is null || b.IsDestroyed;
        if (aNull || bNull)
        {
            return aNull && bNull;
        }

        return ReferenceEquals(a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}
