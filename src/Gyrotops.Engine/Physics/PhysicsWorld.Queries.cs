using System.Numerics;
using Jitter2.Collision;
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

    /// <summary>True when the ray hits anything (see the other overload).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllLayers, bool hitTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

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
