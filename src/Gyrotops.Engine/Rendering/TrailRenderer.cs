using System.Numerics;

namespace Gyrotops.Engine.Rendering;

/// <summary>
/// A ribbon behind a moving object: a short history of world positions, each living
/// <see cref="Lifetime"/> seconds, drawn by the host as a camera-facing strip that narrows from
/// <see cref="StartWidth"/> (newest) to <see cref="EndWidth"/> (oldest).
/// </summary>
public sealed class TrailRenderer : Component, IRenderWorldMember
{
    private const int DefaultMaxPoints = 48;

    // Made with the trail (when the scene is built or the trail copied), not at its first point,
    // so a trail first shown in play allocates nothing.
    private Vector3[] points = new Vector3[DefaultMaxPoints];
    private double[] times = new double[DefaultMaxPoints];
    private int head;   // index of the oldest point
    private int count;
    private int slot = -1;
    private int maxPoints = DefaultMaxPoints;

    /// <summary>Seconds each point of the trail lives.</summary>
    public float Lifetime { get; set; } = 0.4f;

    public float StartWidth { get; set; } = 0.3f;

    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>A new point is added once the object has moved this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether the trail grows; existing points still age out when it does not.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Most points kept; the oldest is dropped when a new one does not fit.</summary>
    public int MaxPoints
    {
        get => maxPoints;
        set
        {
            maxPoints = Math.Max(2, value);
            Clear();
            ReserveBuffers();
        }
    }

    public int PointCount => count;

    int IRenderWorldMember.SlotIndex
    {
        get => slot;
        set => slot = value;
    }

    /// <summary>Point <paramref name="index"/>, 0 the oldest.</summary>
    public Vector3 GetPosition(int index) => points[(head + index) % points.Length];

    /// <summary>Fraction of life gone for point <paramref name="index"/> (0 new, 1 about to vanish).</summary>
    public float GetAge(int index)
    {
        var t = times[(head + index) % times.Length];
        var now = GameObject.Runtime?.Clock.Time ?? t;
        return Lifetime > 0f ? Math.Clamp((float)((now - t) / Lifetime), 0f, 1f) : 1f;
    }

    /// <summary>Forgets every point.</summary>
    public void Clear()
    {
        head = 0;
        count = 0;
    }

    /// <summary>Ages out old points and records the current position (the after-frame phase calls this).</summary>
    public void Record(double now, Vector3 position)
    {
        ReserveBuffers();

        while (count > 0 && now - times[head] > Lifetime)
        {
            head = (head + 1) % points.Length;
            count--;
        }

        if (!Emitting)
        {
            return;
        }

        if (count > 0)
        {
            var last = (head + count - 1) % points.Length;
            if (Vector3.DistanceSquared(points[last], position) < MinVertexDistance * MinVertexDistance)
            {
                return;
            }
        }

        if (count == points.Length)
        {
            head = (head + 1) % points.Length;
            count--;
        }

        var slotIndex = (head + count) % points.Length;
        points[slotIndex] = position;
        times[slotIndex] = now;
        count++;
    }

    // The point buffers for the current MaxPoints: made anew, without the old points, when the
    // size changed (set, or a copy that must not share its original's).
    internal void ReserveBuffers()
    {
        if (points.Length != maxPoints)
        {
            points = new Vector3[maxPoints];
            times = new double[maxPoints];
            Clear();
        }
    }

    protected internal override void LateUpdate() => Record(Runtime.Clock.Time, Transform.Position);

    protected internal override void OnEnable()
    {
        Clear();
        RenderWorld.For(Runtime).Trails.Add(this);
    }

    protected internal override void OnDisable() => RenderWorld.For(Runtime).Trails.Remove(this);

    protected internal override void OnCloned(Component original)
    {
        slot = -1;
        points = [];
        times = [];
        ReserveBuffers();
        Clear();
    }
}
