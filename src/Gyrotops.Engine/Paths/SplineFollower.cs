using System.Numerics;

namespace Gyrotops.Engine.Paths;

/// <summary>
/// Carries its object along a <see cref="Spline"/> at <see cref="Speed"/> world units per
/// second of scaled time, shifted by <see cref="Offset"/> (x to the right of the path, y up
/// from it), and stops at the end. Switch it off with <see cref="Component.Enabled"/>.
/// </summary>
public sealed class SplineFollower : Component
{
    private Spline? spline;
    private float progress;

    /// <summary>The path, or null for none (the follower then does nothing).</summary>
    public Spline? Spline
    {
        get => spline == null ? null : spline;
        set
        {
            spline = value;
            ReachedEnd = false;
        }
    }

    /// <summary>Shift across the path: x to the right of the direction of travel, y up.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>World units per second along the path.</summary>
    public float Speed { get; set; } = 10f;

    /// <summary>Turn the object to face along the path.</summary>
    public bool FaceDirection { get; set; } = true;

    /// <summary>True once the follower has arrived at the end of its path.</summary>
    public bool ReachedEnd { get; private set; }

    /// <summary>Raised once when the end of the path is reached.</summary>
    public event Action<SplineFollower>? EndReached;

    /// <summary>Where the object is along the path, 0..1; setting it places the object there at once.</summary>
    public float Progress
    {
        get => progress;
        set
        {
            progress = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            ReachedEnd = false;
            if (Spline is not null)
            {
                Apply();
            }
        }
    }

    protected internal override void Update()
    {
        var s = Spline;
        if (s is null || ReachedEnd)
        {
            return;
        }

        var length = s.Length;
        progress = length > 1e-6f ? Math.Clamp(progress + (Speed * Time.DeltaTime / length), 0f, 1f) : 1f;
        Apply();
        if (progress >= 1f && Speed >= 0f)
        {
            ReachedEnd = true;
            EndReached?.Invoke(this);
        }
    }

    private void Apply()
    {
        Spline!.Evaluate(progress, out var p, out var forward);
        var right = Vector3.Cross(Vector3.UnitY, forward);
        right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
        var up = Vector3.Normalize(Vector3.Cross(forward, right));
        Transform.Position = p + (right * Offset.X) + (up * Offset.Y);
        if (FaceDirection)
        {
            Transform.Rotation = Mathx.LookRotation(forward, up);
        }
    }
}
