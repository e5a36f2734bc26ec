using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gyrotops.Engine.Physics;

// The step: push what code moved into the simulation, step it, pull dynamic bodies back, then
// turn the contacts into events and send them.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Watches the stages of every step while set (the benchmark attaches one to split time and
    /// bytes by stage). Unset, the step only tests it for null between stages.
    /// </summary>
    internal IPhysicsProbe? Probe { get; set; }

    /// <summary>
    /// Whether each step gives the broad phase's pair table the size its pairs need (see
    /// <see cref="PairTable"/>; on by default). Off, Jitter2 keeps its own minimum of 16,384 slots.
    /// </summary>
    internal bool FitsPairTable { get; set; } = true;

    private readonly PairTable pairTable = new();

    /// <summary>A kinematic body with at least this many shapes that stands still this many steps is parked.</summary>
    internal const int ParkShapeCount = 16;

    internal const int ParkAfterSteps = 10;

    /// <summary>Advances the simulation one fixed step and then runs contact callbacks.</summary>
    internal void Step(float dt)
    {
        if (world is null || !(dt > 0f))
        {
            return;
        }

        stepIndex++;

        // Read once: a callback that attaches or takes away the probe takes effect next step.
        var probe = Probe;
        probe?.StepStarting();
        PushBodies(dt);
        probe?.StageDone(PhysicsStage.Push);
        SyncColliders(staticOnly: false);
        if (FitsPairTable)
        {
            pairTable.Fit(world.DynamicTree);
        }

        probe?.StageDone(PhysicsStage.Sync);
        world.Step(dt, false);
        probe?.StageDone(PhysicsStage.Simulate);
        PullBodies();
        probe?.StageDone(PhysicsStage.Pull);
        ResolvePairs();
        probe?.StageDone(PhysicsStage.Pairs);
        Dispatch();
        probe?.StageDone(PhysicsStage.Callbacks);
    }

    private void PushBodies(float dt)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var rb = b.Owner;
            var body = b.Body;
            var t = rb.Transform;
            var version = t.Version;
            if (rb.IsKinematic)
            {
                if (version != b.SyncedVersion)
                {
                    b.SyncedVersion = version;
                    b.StillSteps = 0;
                    Unpark(b);
                    DriveKinematic(b, t.Position, t.Rotation, dt);
                }
                else if (b.KinematicMoving)
                {
                    b.KinematicMoving = false;
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
                else if (!b.Parked && ++b.StillSteps >= ParkAfterSteps)
                {
                    TryPark(b);
                }

                continue;
            }

            if (version != b.SyncedVersion)
            {
                // Moved by code: the body jumps to the transform, keeping its velocity.
                b.SyncedVersion = version;
                SetPose(body, t.Position, t.Rotation);
                Wake(body);
            }

            var dl = rb.Drag > 0f ? 1f - (1f / (1f + (rb.Drag * dt))) : 0f;
            var da = rb.AngularDrag > 0f ? 1f - (1f / (1f + (rb.AngularDrag * dt))) : 0f;
            if (dl != b.DampingLinear || da != b.DampingAngular)
            {
                b.DampingLinear = dl;
                b.DampingAngular = da;
                body.Damping = (dl, da);
            }
        }
    }

    // A kinematic body sweeps to its new pose with the velocity that gets it there in one step,
    // so it pushes what it meets; the pose is made exact again after the step.
    private static void DriveKinematic(BodyState b, Vector3 target, Quaternion targetRotation, float dt)
    {
        var body = b.Body;
        b.TargetPosition = target;
        b.TargetRotation = targetRotation;
        b.KinematicMoving = true;
        var delta = target - (Vector3)body.Position;
        if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            body.Position = target;
            body.Velocity = JVector.Zero;
        }
        else
        {
            body.Velocity = delta / dt;
        }

        var current = (Quaternion)body.Orientation;
        var dq = targetRotation * Quaternion.Inverse(current);
        if (dq.W < 0f)
        {
            dq = -dq;
        }

        var angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        if (angle < 1e-6f)
        {
            body.AngularVelocity = JVector.Zero;
        }
        else if (angle > MathF.PI * 0.5f)
        {
            body.Orientation = targetRotation;
            body.AngularVelocity = JVector.Zero;
        }
        else
        {
            var axis = new Vector3(dq.X, dq.Y, dq.Z) / MathF.Sin(angle * 0.5f);
            body.AngularVelocity = axis * (angle / dt);
        }

        Wake(body);
    }

    // A kinematic body standing still moves nothing, but the simulation still refreshes the bounds
    // of each of its shapes every step: for a body of many shapes (a mesh floor) that is most of
    // the step. Held as a static body while it stands still, it is skipped; moved, it is kinematic
    // again before the step. A body with a trigger, or inside someone's trigger, stays kinematic:
    // static colliders do not meet each other, so its overlaps with static triggers would end.
    private void TryPark(BodyState b)
    {
        var shapes = 0;
        for (var i = 0; i < b.Colliders.Count; i++)
        {
            var cs = b.Colliders[i];
            if (cs.Collider.IsTrigger)
            {
                return;
            }

            shapes += cs.Shapes.Count;
        }

        if (shapes < ParkShapeCount || InTriggerPair(b))
        {
            return;
        }

        b.Parked = true;
        b.Body.MotionType = MotionType.Static;
        world!.ForceSleepIsland(b.Body.Island);
    }

    internal static void Unpark(BodyState b)
    {
        if (!b.Parked)
        {
            return;
        }

        b.Parked = false;
        b.StillSteps = 0;
        b.Body.MotionType = MotionType.Kinematic;
        b.Body.Velocity = JVector.Zero;
        b.Body.AngularVelocity = JVector.Zero;
        Wake(b.Body);
    }

    private static void Wake(RigidBody body)
    {
        if (!body.IsActive)
        {
            body.SetActivationState(true);
        }
    }

    private void PullBodies()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var body = b.Body;
            if (b.Owner.IsKinematic)
            {
                if (b.KinematicMoving)
                {
                    if (Vector3.DistanceSquared(body.Position, b.TargetPosition) > 1e-12f)
                    {
                        body.Position = b.TargetPosition;
                    }

                    if (MathF.Abs(Quaternion.Dot(body.Orientation, b.TargetRotation)) < 1f - 1e-7f)
                    {
                        body.Orientation = b.TargetRotation;
                    }
                }

                continue;
            }

            // Pose set in one go: the object and everything under it are marked moved once, not twice.
            var t = b.Owner.Transform;
            var parent = t.Parent;
            if (parent is null)
            {
                t.SetLocalPositionAndRotation(body.Position, body.Orientation);
            }
            else
            {
                t.SetLocalPositionAndRotation(Vector3.Transform(body.Position, parent.WorldToLocalMatrix), Quaternion.Inverse(parent.Rotation) * body.Orientation);
            }

            b.SyncedVersion = t.Version;
            for (var c = 0; c < b.Colliders.Count; c++)
            {
                var cs = b.Colliders[c];
                cs.SyncedVersion = cs.Collider.Transform.Version;
            }
        }
    }

    // Static colliders that code may have changed since the last look (moved, resized, layer set):
    // a ray brings only these up to date.
    private readonly List<ColliderState> syncQueue = new(64);

    private static readonly Comparison<ColliderState> ByIndex = static (a, b) => a.Index.CompareTo(b.Index);

    internal void QueueSync(ColliderState s)
    {
        OnRayShapesMoved(s);
        if (!s.SyncQueued && s.OwnsBody)
        {
            s.SyncQueued = true;
            syncQueue.Add(s);
        }
    }

    // Picks up what code changed on colliders since the last look: layer, size, scale, pose.
    // The step looks at those on bodies and the static ones queued since; a ray only at the
    // static ones queued (in the order of the full look, so rebuilt shapes enter the simulation in
    // the same order either way).
    private void SyncColliders(bool staticOnly)
    {
        if (staticOnly)
        {
            if (syncQueue.Count == 0)
            {
                return;
            }

            if (syncQueue.Count > 1)
            {
                syncQueue.Sort(ByIndex);
            }

            for (var i = 0; i < syncQueue.Count; i++)
            {
                var s = syncQueue[i];
                s.SyncQueued = false;
                if (ReferenceEquals(s.Collider.State, s) && s.OwnsBody)
                {
                    SyncCollider(s);
                }
            }

            syncQueue.Clear();
            return;
        }

        // A static collider changes only when code moves, resizes or relayers it, and each of
        // those queues it: the others have nothing to pick up. Colliders on bodies are all looked at.
        for (var i = 0; i < colliders.Count; i++)
        {
            var s = colliders[i];
            if (!s.OwnsBody || s.SyncQueued)
            {
                SyncCollider(s);
            }
        }

        for (var i = 0; i < syncQueue.Count; i++)
        {
            syncQueue[i].SyncQueued = false;
        }

        syncQueue.Clear();
    }

    private void SyncCollider(ColliderState s)
    {
        var c = s.Collider;
        var layer = c.GameObject.Layer;
        if (layer != s.Layer)
        {
            s.Layer = layer;
            s.Body.ClearContactCache();
        }

        var t = c.Transform;
        var version = t.Version;
        if (c.ShapeDirty)
        {
            Rebuild(s);
            return;
        }

        if (version == s.SyncedVersion)
        {
            return;
        }

        s.SyncedVersion = version;
        if (!SameScale(t.LossyScale, s.Scale))
        {
            Rebuild(s);
            return;
        }

        if (s.OwnsBody)
        {
            SetPose(s.Body, t.Position, t.Rotation);
        }
        else if (!ReferenceEquals(t, s.Rigidbody!.Transform))
        {
            RelativePose(s, out var rp, out var rr);
            if (Vector3.DistanceSquared(rp, s.RelativePosition) > 1e-10f || MathF.Abs(Quaternion.Dot(rr, s.RelativeRotation)) < 1f - 1e-7f)
            {
                Rebuild(s);
            }
        }
    }

    // A body put at a new pose in one move: each of Jitter2's pose setters refreshes the body's
    // inertia and contacts and takes every one of its shapes out of the broad phase's tree and puts
    // it back, so the position is written straight into the body's data and only the turn moves it.
    private static void SetPose(RigidBody body, JVector position, JQuaternion orientation)
    {
        body.Data.Position = position;
        body.Orientation = orientation;
    }

    private static bool SameScale(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= 1e-5f * MathF.Max(1f, MathF.Abs(b.X))
        && MathF.Abs(a.Y - b.Y) <= 1e-5f * MathF.Max(1f, MathF.Abs(b.Y))
        && MathF.Abs(a.Z - b.Z) <= 1e-5f * MathF.Max(1f, MathF.Abs(b.Z));
}
