using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gyrotops.Engine.Physics;

// Contacts: the pairs the filter reports during the simulation step, turned after it into
// enter, stay and exit events and sent to the objects' components in a stable order.
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<PairKey, ContactPair> pairs = new(256);
    private readonly Stack<ContactPair> pairPool = new(ReadyPairs);
    private readonly List<ContactEvent> events = new(128);
    private readonly List<PairKey> pairScratch = new(64);
    private readonly Collision collision = new();

    /// <summary>Pair records made with the world, ready for the pairs play starts (a level has some 50 at once).</summary>
    internal const int ReadyPairs = 128;

    // The pair records made ahead: a pair met for the first time in a step then takes one from the
    // pool (the filter runs inside the simulation's step, where nothing should allocate).
    private void MakePairsAhead()
    {
        while (pairPool.Count < ReadyPairs)
        {
            pairPool.Push(new ContactPair());
        }
    }


    private static PairKey Key(ref Collider a, ref Collider b, bool trigger)
    {
        if (a.InstanceId > b.InstanceId)
        {
            (a, b) = (b, a);
        }

        return new PairKey(a.InstanceId, b.InstanceId, trigger);
    }

    internal void MarkTrigger(Collider a, Collider b)
    {
        var key = Key(ref a, ref b, true);
        var p = GetOrAddPair(key, a, b, true);
        p.LastStep = stepIndex;
    }

    internal void MarkContact(Collider a, Collider b, JVector pointA, JVector pointB, JVector normal)
    {
        var swapped = a.InstanceId > b.InstanceId;
        var key = Key(ref a, ref b, false);
        var p = GetOrAddPair(key, a, b, false);
        if (p.LastStep != stepIndex)
        {
            p.LastStep = stepIndex;
            p.Point = ((Vector3)pointA + (Vector3)pointB) * 0.5f;
            p.Normal = swapped ? -(Vector3)normal : normal;
        }
    }

    private bool InTriggerPair(BodyState b)
    {
        foreach (var kv in pairs)
        {
            var p = kv.Value;
            if (p.Trigger && (ReferenceEquals(p.A.State?.Owner, b) || ReferenceEquals(p.B.State?.Owner, b)))
            {
                return true;
            }
        }

        return false;
    }

    private ContactPair GetOrAddPair(PairKey key, Collider a, Collider b, bool trigger)
    {
        if (pairs.TryGetValue(key, out var p))
        {
            return p;
        }

        p = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
        p.A = a;
        p.B = b;
        p.Trigger = trigger;
        p.FirstStep = stepIndex;
        p.LastStep = -1;
        pairs.Add(key, p);
        return p;
    }

    private void ResolvePairs()
    {
        events.Clear();
        pairScratch.Clear();
        foreach (var kv in pairs)
        {
            var p = kv.Value;
            var k = kv.Key;
            if (p.LastStep == stepIndex)
            {
                if (p.FirstStep == stepIndex)
                {
                    events.Add(new ContactEvent(p.Trigger ? ContactEventKind.TriggerEnter : ContactEventKind.CollisionEnter, p.A, p.B, k.A, k.B, p.Point, p.Normal));
                }
                else if (!p.Trigger)
                {
                    events.Add(new ContactEvent(ContactEventKind.CollisionStay, p.A, p.B, k.A, k.B, p.Point, p.Normal));
                }
            }
            else
            {
                events.Add(new ContactEvent(p.Trigger ? ContactEventKind.TriggerExit : ContactEventKind.CollisionExit, p.A, p.B, k.A, k.B, p.Point, p.Normal));
                pairScratch.Add(k);
            }
        }

        for (var i = 0; i < pairScratch.Count; i++)
        {
            if (pairs.Remove(pairScratch[i], out var p))
            {
                Recycle(p);
            }
        }

        events.Sort(static (x, y) =>
        {
            // Kinds compared as numbers: an enum's CompareTo boxes.
            var c = (int)x.Kind - (int)y.Kind;
            if (c != 0)
            {
                return c;
            }

            c = x.IdA.CompareTo(y.IdA);
            return c != 0 ? c : x.IdB.CompareTo(y.IdB);
        });
    }

    private void Recycle(ContactPair p)
    {
        p.A = null!;
        p.B = null!;
        pairPool.Push(p);
    }

    private void PurgePairs(Collider c)
    {
        pairScratch.Clear();
        foreach (var kv in pairs)
        {
            if (ReferenceEquals(kv.Value.A, c) || ReferenceEquals(kv.Value.B, c))
            {
                pairScratch.Add(kv.Key);
            }
        }

        for (var i = 0; i < pairScratch.Count; i++)
        {
            if (pairs.Remove(pairScratch[i], out var p))
            {
                Recycle(p);
            }
        }

        pairScratch.Clear();
    }

    private static bool Alive(Collider c) => c.State is not null && !c.IsDestroyed;

    private void Dispatch()
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!Alive(e.A) || !Alive(e.B))
            {
                continue;
            }

            // Normal is from A toward B; each side is told the normal pointing at itself.
            Send(e.Kind, e.A, e.B, e.Point, -e.Normal);
            if (Alive(e.A) && Alive(e.B))
            {
                Send(e.Kind, e.B, e.A, e.Point, e.Normal);
            }
        }

        events.Clear();
    }

    private void Send(ContactEventKind kind, Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        var go = self.GameObject;
        SendTo(go, kind, self, other, point, normal);
        var rb = self.AttachedRigidbody;
        if (rb is not null && !ReferenceEquals(rb.GameObject, go) && Alive(self) && Alive(other))
        {
            SendTo(rb.GameObject, kind, self, other, point, normal);
        }
    }

    private void SendTo(GameObject go, ContactEventKind kind, Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Live || c.IsDestroyed)
            {
                continue;
            }

            if (!Alive(self) || !Alive(other))
            {
                return;
            }

            switch (kind)
            {
                case ContactEventKind.TriggerEnter:
                    c.OnTriggerEnter(other);
                    break;
                case ContactEventKind.TriggerExit:
                    c.OnTriggerExit(other);
                    break;
                default:
                    collision.Collider = other;
                    collision.Point = point;
                    collision.Normal = normal;
                    if (kind == ContactEventKind.CollisionEnter)
                    {
                        c.OnCollisionEnter(collision);
                    }
                    else if (kind == ContactEventKind.CollisionStay)
                    {
                        c.OnCollisionStay(collision);
                    }
                    else
                    {
                        c.OnCollisionExit(collision);
                    }

                    break;
            }
        }
    }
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

/// <summary>
/// Sits in front of the simulation's collision tests. Broad phase: drops pairs whose layers do
/// not collide, and settles every pair with a trigger itself with a plain overlap test (no
/// contact is made, and the costly penetration search the simulation would run for a body deep
/// inside a large trigger is skipped); pairs of two static colliders are never reported.
/// Narrow phase: records real contacts.
/// </summary>
internal sealed class ContactFilter : INarrowPhaseFilter, IBroadPhaseFilter
{
    private readonly PhysicsWorld world;
    private readonly INarrowPhaseFilter? inner;

    public ContactFilter(PhysicsWorld world, INarrowPhaseFilter? inner)
    {
        this.world = world;
        this.inner = inner;
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Every pair of a step passes here: our two shape classes are sealed, so these are plain
        // type compares, where a test for Jitter2's open shape classes or an interface walks types.
        var a = OwnerOf(proxyA);
        var b = OwnerOf(proxyB);
        if (a is null || b is null)
        {
            return true;
        }

        if (a.State is null || b.State is null || !world.LayersCollide(a.GameObject.Layer, b.GameObject.Layer))
        {
            return false;
        }

        if (!a.IsTrigger && !b.IsTrigger)
        {
            return true;
        }

        var shapeA = Unsafe.As<RigidBodyShape>(proxyA);
        var shapeB = Unsafe.As<RigidBodyShape>(proxyB);
        var bodyA = shapeA.RigidBody;
        var bodyB = shapeB.RigidBody;
        if (bodyA is null || bodyB is null || (bodyA.MotionType == MotionType.Static && bodyB.MotionType == MotionType.Static))
        {
            return false;
        }

        var posA = bodyA.Position;
        var posB = bodyB.Position;
        var rotA = bodyA.Orientation;
        var rotB = bodyB.Orientation;
        if (TriggerOverlap.Test(shapeA, shapeB, in rotA, in rotB, in posA, in posB))
        {
            world.MarkTrigger(a, b);
        }

        return false;
    }

    private static Collider? OwnerOf(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape placed ? placed.Owner : proxy is ColliderTriangle triangle ? triangle.Owner : null;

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

/// <summary>
/// Whether two shapes of a trigger pair overlap. A sphere against a sphere or a box is answered
/// exactly by its distance (the pairs a road has most of: an enemy's sphere trigger over a road
/// box, every step); any other pair runs the simulation's general overlap search.
/// </summary>
internal static class TriggerOverlap
{
    public static bool Test(RigidBodyShape shapeA, RigidBodyShape shapeB, in JQuaternion rotA, in JQuaternion rotB, in JVector posA, in JVector posB)
    {
        if (shapeA is ColliderShape { Sphere: { } sphereA } placedA)
        {
            if (shapeB is ColliderShape { Sphere: { } sphereB } placedB)
            {
                var d = Center(placedB, rotB, posB) - Center(placedA, rotA, posA);
                var r = sphereA.Radius + sphereB.Radius;
                return JVector.Dot(d, d) <= r * r;
            }

            if (shapeB is ColliderShape { Box: { } boxB } placedBox)
            {
                return SphereBox(Center(placedA, rotA, posA), sphereA.Radius, placedBox, boxB, rotB, posB);
            }
        }
        else if (shapeB is ColliderShape { Sphere: { } sphereB } placedB
            && shapeA is ColliderShape { Box: { } boxA } placedBox)
        {
            return SphereBox(Center(placedB, rotB, posB), sphereB.Radius, placedBox, boxA, rotA, posA);
        }

        return NarrowPhase.Overlap(in shapeA, in shapeB, in rotA, in rotB, in posA, in posB);
    }

    // The placed shape's centre in the world: its shift in the body, turned and moved with the body.
    private static JVector Center(ColliderShape placed, in JQuaternion rotation, in JVector position) =>
        JVector.Transform(placed.Translation, rotation) + position;

    // The sphere's centre in the box's own frame, against the box's nearest point to it.
    private static bool SphereBox(JVector center, float radius, ColliderShape placed, BoxShape box, in JQuaternion rotation, in JVector position)
    {
        var inBody = JVector.ConjugatedTransform(center - position, rotation) - placed.Translation;
        var local = JVector.TransposedTransform(inBody, placed.Transformation);
        var half = box.Size * 0.5f;
        var dx = MathF.Max(MathF.Abs(local.X) - half.X, 0f);
        var dy = MathF.Max(MathF.Abs(local.Y) - half.Y, 0f);
        var dz = MathF.Max(MathF.Abs(local.Z) - half.Z, 0f);
        return (dx * dx) + (dy * dy) + (dz * dz) <= radius * radius;
    }
}
