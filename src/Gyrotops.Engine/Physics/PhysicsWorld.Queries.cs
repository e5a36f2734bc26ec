using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gyrotops.Engine.Physics;

// Queries: ray casts against the colliders of the world.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private int rayMask;
    private bool rayHitsTriggers;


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
        if (!hitTriggers && ((uint)layerMask & nonStaticRayLayers) == 0 && float.IsFinite(maxDistance))
        {
            var inGrid = rayGrid.Raycast(this, origin, dir, maxDistance, layerMask, out hit, out var answered);
            if (answered)
            {
                return inGrid;
            }
        }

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

    // Layers that a collider on a rigid body has been on since the grid was last built: a ray on
    // none of them can only meet static colliders, which the grid holds. It only grows between
    // builds (a body's collider moving to another layer adds that layer), so it may ask for the
    // full search more often than needed, never less.
    private uint nonStaticRayLayers;

    private readonly RayGrid rayGrid = new();

    // A collider came or went, joined or left a body, or became or stopped being a trigger: a
    // static solid one changes the grid; one on a body adds its layer.
    internal void OnRayShapesChanged(ColliderState s, bool kindChanged = false)
    {
        if (!s.OwnsBody)
        {
            nonStaticRayLayers |= 1u << (s.Collider.GameObject.Layer & 31);
        }
        else if (kindChanged || !s.Collider.IsTrigger)
        {
            rayGrid.Dirty = true;
        }
    }

    // Moved, resized or put on another layer by code. A static solid collider is then looked at
    // where it is now by every ray until the grid is built again (a static box that follows a
    // top each frame would otherwise have the grid built every frame).
    private void OnRayShapesMoved(ColliderState s)
    {
        if (!s.OwnsBody)
        {
            nonStaticRayLayers |= 1u << (s.Collider.GameObject.Layer & 31);
        }
        else if (!s.Collider.IsTrigger)
        {
            rayGrid.MarkLoose(s);
        }
    }

    /// <summary>True when the ray hits anything (see the other overload).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllLayers, bool hitTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    // The grid's contents: the shapes of the solid static colliders. The layers of the colliders on
    // rigid bodies are counted again while at it.
    internal void CollectRayShapes(RayGrid grid)
    {
        var layers = 0u;
        for (var i = 0; i < colliders.Count; i++)
        {
            var s = colliders[i];
            if (!s.OwnsBody)
            {
                layers |= 1u << (s.Collider.GameObject.Layer & 31);
                continue;
            }

            if (s.Collider.IsTrigger)
            {
                continue;
            }

            for (var k = 0; k < s.Shapes.Count; k++)
            {
                grid.Add(s, s.Shapes[k], s.Body);
            }
        }

        nonStaticRayLayers = layers;
    }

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
}

/// <summary>
/// The solid static colliders' shapes binned on a grid over x and z, for rays that can only meet
/// static colliders (the ground rays under every top each frame): a short ray looks at the few
/// shapes of its cell instead of walking the whole tree. Built again, lazily, after any static
/// collider changed. Answers as the tree's search does: the nearest hit of a shape whose ray test
/// meets the ray within its length from outside the shape.
/// </summary>
internal sealed class RayGrid
{
    private const float CellSize = 8f;

    // A shape over more cells than this is kept in one list that every ray looks at.
    private const int MaxCellsPerShape = 64;

    // A ray over more cells than this asks the tree.
    private const int MaxCellsPerRay = 4;

    // More moved colliders than this and the grid is built again.
    private const int MaxLoose = 16;

    // Each cell is a stretch of one flat array of entries, laid out after the shapes are counted:
    // a build reuses the array and the staging list, which only grow past the most shapes any
    // build has held. (Lists per cell grew again in play whenever the crowded cell moved, e.g.
    // to a level's finish, where a few hundred shapes stand in one cell.)
    private readonly Dictionary<long, CellSpan> cells = new(256);
    private readonly List<Staged> staged = new(256);
    private Entry[] flat = new Entry[1024];
    private readonly List<Entry> everywhere = new(8);
    private readonly List<ColliderState> loose = new(MaxLoose + 1);

    public bool Dirty = true;

    /// <summary>
    /// Casts through the grid. False with <paramref name="answered"/> false when the ray is not
    /// one for the grid (the caller then asks the tree).
    /// </summary>
    public bool Raycast(PhysicsWorld world, Vector3 origin, Vector3 dir, float maxDistance, int layerMask, out RaycastHit hit, out bool answered)
    {
        hit = default;
        answered = false;
        if (Dirty)
        {
            Build(world);
        }

        var end = origin + (dir * maxDistance);
        var x0 = Cell(MathF.Min(origin.X, end.X));
        var x1 = Cell(MathF.Max(origin.X, end.X));
        var z0 = Cell(MathF.Min(origin.Z, end.Z));
        var z1 = Cell(MathF.Max(origin.Z, end.Z));
        if (((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > MaxCellsPerRay)
        {
            return false;
        }

        answered = true;
        var best = float.PositiveInfinity;
        Collider? bestCollider = null;
        var bestNormal = JVector.Zero;
        for (var i = 0; i < loose.Count; i++)
        {
            var s = loose[i];
            if (Counts(s, layerMask))
            {
                for (var k = 0; k < s.Shapes.Count; k++)
                {
                    TestShape(s, s.Shapes[k], origin, dir, maxDistance, ref best, ref bestCollider, ref bestNormal);
                }
            }
        }

        Test(CollectionsMarshal.AsSpan(everywhere), origin, dir, maxDistance, layerMask, ref best, ref bestCollider, ref bestNormal);
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                if (cells.TryGetValue(Key(x, z), out var span))
                {
                    Test(flat.AsSpan(span.Start, span.Count), origin, dir, maxDistance, layerMask, ref best, ref bestCollider, ref bestNormal);
                }
            }
        }

        if (bestCollider is null)
        {
            return false;
        }

        var n = (Vector3)bestNormal;
        hit = new RaycastHit(bestCollider, origin + (dir * best), n.LengthSquared() > 0f ? Vector3.Normalize(n) : n, best);
        return true;
    }

    public void Clear()
    {
        cells.Clear();
        staged.Clear();
        everywhere.Clear();
        for (var i = 0; i < loose.Count; i++)
        {
            loose[i].RayLoose = false;
        }

        loose.Clear();
        Dirty = true;
    }

    public void MarkLoose(ColliderState s)
    {
        if (Dirty || s.RayLoose)
        {
            return;
        }

        s.RayLoose = true;
        loose.Add(s);
        if (loose.Count > MaxLoose)
        {
            Dirty = true;
        }
    }

    private static void Test(ReadOnlySpan<Entry> list, Vector3 origin, Vector3 dir, float maxDistance, int layerMask, ref float best, ref Collider? bestCollider, ref JVector bestNormal)
    {
        for (var i = 0; i < list.Length; i++)
        {
            var e = list[i];
            if (Crosses(e.Min, e.Max, origin, dir, MathF.Min(best, maxDistance)) && !e.State.RayLoose && Counts(e.State, layerMask))
            {
                TestShape(e.State, e.Shape, origin, dir, maxDistance, ref best, ref bestCollider, ref bestNormal);
            }
        }
    }

    // Still registered, solid and on a layer of the mask (as the tree's search asks).
    private static bool Counts(ColliderState s, int layerMask)
    {
        var c = s.Collider;
        return ReferenceEquals(c.State, s) && !c.IsTrigger && ((layerMask >> (c.GameObject.Layer & 31)) & 1) != 0;
    }

    private static void TestShape(ColliderState s, RigidBodyShape shape, Vector3 origin, Vector3 dir, float maxDistance, ref float best, ref Collider? bestCollider, ref JVector bestNormal)
    {
        JVector o = origin;
        JVector d = dir;

        // A ray that starts inside a shape reports a zero normal: such shapes do not count as hits.
        if (shape.RayCast(o, d, out var normal, out var lambda) && lambda <= maxDistance && lambda < best && normal != JVector.Zero)
        {
            best = lambda;
            bestCollider = s.Collider;
            bestNormal = normal;
        }
    }

    // The ray's stretch up to its length against a box, a hair larger than the shape's bounds.
    private static bool Crosses(Vector3 min, Vector3 max, Vector3 origin, Vector3 dir, float length)
    {
        const float Margin = 1e-3f;
        var enter = 0f;
        var leave = length;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = dir[axis];
            var lo = min[axis] - Margin;
            var hi = max[axis] + Margin;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }

                continue;
            }

            var inv = 1f / d;
            var t0 = (lo - o) * inv;
            var t1 = (hi - o) * inv;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave)
            {
                return false;
            }
        }

        return true;
    }

    private void Build(PhysicsWorld world)
    {
        Clear();
        Dirty = false;
        world.CollectRayShapes(this);

        // Each cell's stretch starts where the one before it (in the order cells were met) ends;
        // the shapes then go in in the order they came, as the tree's search would meet ties.
        var total = 0;
        foreach (var key in cells.Keys)
        {
            ref var span = ref CollectionsMarshal.GetValueRefOrNullRef(cells, key);
            span.Start = total;
            total += span.Count;
            span.Count = 0;
        }

        if (flat.Length < total)
        {
            flat = new Entry[Math.Max(total, flat.Length * 2)];
        }

        for (var i = 0; i < staged.Count; i++)
        {
            var st = staged[i];
            for (var x = st.X0; x <= st.X1; x++)
            {
                for (var z = st.Z0; z <= st.Z1; z++)
                {
                    ref var span = ref CollectionsMarshal.GetValueRefOrNullRef(cells, Key(x, z));
                    flat[span.Start + span.Count] = st.Entry;
                    span.Count++;
                }
            }
        }

        staged.Clear();
    }

    public void Add(ColliderState state, RigidBodyShape shape, RigidBody body)
    {
        var orientation = body.Orientation;
        var position = body.Position;
        shape.CalculateBoundingBox(orientation, position, out var box);
        var entry = new Entry(state, shape, box.Min, box.Max);
        var x0 = Cell(box.Min.X);
        var x1 = Cell(box.Max.X);
        var z0 = Cell(box.Min.Z);
        var z1 = Cell(box.Max.Z);
        if (!float.IsFinite(box.Min.X + box.Max.X + box.Min.Z + box.Max.Z)
            || ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > MaxCellsPerShape)
        {
            everywhere.Add(entry);
            return;
        }

        // Counted now, laid out when every shape is in (see Build).
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                CollectionsMarshal.GetValueRefOrAddDefault(cells, Key(x, z), out _).Count++;
            }
        }

        staged.Add(new Staged(entry, x0, x1, z0, z1));
    }

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e9f, 1e9f) / CellSize);

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private readonly record struct Entry(ColliderState State, RigidBodyShape Shape, Vector3 Min, Vector3 Max);

    private readonly record struct Staged(Entry Entry, int X0, int X1, int Z0, int Z1);

    private struct CellSpan
    {
        public int Start;
        public int Count;
    }
}
