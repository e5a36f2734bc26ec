using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gyrotops.Engine;

/// <summary>
/// Position, rotation and scale of an object, local to its parent. World values are
/// derived and cached. Axes follow the game's convention: +x right, +y up, +z forward.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    internal readonly List<Transform> ChildList = [];

    // Registered colliders on this object: a move tells the physics world which static ones to
    // bring up to date before the next ray, instead of it looking at every collider.
    internal int ColliderCount
    {
        get => colliderCount;
        set
        {
            colliderCount = value;
            if (value > 0 && !versionWatched)
            {
                WatchVersion();
            }
        }
    }

    private int colliderCount;
    private bool worldDirty = true;
    private Matrix4x4 localToWorld;
    private Quaternion worldRotation;
    private int version;

    // A change marks the subtree out of date. A subtree already out of date is only walked
    // for the transforms in it whose version someone reads (or that hold colliders), since
    // nobody can tell whether the others' versions moved; watchedBelow counts them, this
    // transform included (it may count ones gone since, never too few).
    private bool versionWatched;
    private int watchedBelow;

    public Transform? Parent => parent;

    public int ChildCount => ChildList.Count;

    public Transform GetChild(int index) => ChildList[index];

    public IReadOnlyList<Transform> Children => ChildList;

    /// <summary>
    /// Makes room for at least <paramref name="count"/> children, so children known to come later
    /// (icons a claim flies in play) join without the list growing then.
    /// </summary>
    public void EnsureChildCapacity(int count) => ChildList.EnsureCapacity(count);

    /// <summary>Bumps whenever this transform or an ancestor changes; cheap change detection.</summary>
    public int Version
    {
        get
        {
            if (!versionWatched)
            {
                WatchVersion();
            }

            return version;
        }
    }

    private void WatchVersion()
    {
        versionWatched = true;
        for (var t = this; t is not null; t = t.parent)
        {
            t.watchedBelow++;
        }
    }

    private void CountWatched(Transform? from, int delta)
    {
        for (var t = from; t is not null; t = t.parent)
        {
            t.watchedBelow += delta;
        }
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local Euler angles in degrees, read back wrapped into [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return localToWorld.Translation;
        }
        set
        {
            LocalPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return worldRotation;
        }
        set
        {
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>World Euler angles in degrees, read back wrapped into [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>The product of scales up the chain (ignores skew).</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Mathx.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>The object's up axis; setting it turns the object so that its up points along the value.</summary>
    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Mathx.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Local-to-world matrix (System.Numerics row-vector convention).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        LocalRotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, about local axes or, with <paramref name="worldSpace"/>, world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Mathx.Euler(eulerDegrees);
        if (worldSpace)
        {
            Rotation = q * Rotation;
        }
        else
        {
            LocalRotation = localRotation * q;
        }
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathx.Deg2Rad);
        if (worldSpace)
        {
            Rotation = q * Rotation;
        }
        else
        {
            LocalRotation = localRotation * q;
        }
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var d = worldTarget - Position;
        if (d.LengthSquared() > 1e-12f)
        {
            Rotation = Mathx.LookRotation(d, up);
        }
    }

    /// <summary>
    /// Re-parents. With <paramref name="keepWorldPose"/> the world position, rotation and
    /// (approximately) scale stay; without, the local values stay and the world pose moves.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(newParent, parent))
        {
            return;
        }

        AncestryEpoch++;

        for (var p = newParent; p is not null; p = p.parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException("A transform cannot become its own descendant.");
            }
        }

        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;

        parent?.ChildList.Remove(this);
        var oldScene = GameObject.Scene;
        if (parent is null)
        {
            oldScene?.RemoveRoot(GameObject);
        }

        if (watchedBelow > 0)
        {
            CountWatched(parent, -watchedBelow);
            CountWatched(newParent, watchedBelow);
        }

        parent = newParent;
        if (parent is not null)
        {
            parent.ChildList.Add(this);
        }

        var newScene = parent is null ? oldScene : parent.GameObject.Scene;
        if (parent is null)
        {
            newScene?.AddRoot(GameObject);
        }

        if (!ReferenceEquals(newScene, oldScene))
        {
            GameObject.MoveToScene(newScene);
        }

        if (keepWorldPose)
        {
            if (parent is null)
            {
                localPosition = pos;
                localRotation = rot;
                localScale = scale;
            }
            else
            {
                var ps = parent.LossyScale;
                localPosition = Vector3.Transform(pos, parent.WorldToLocalMatrix);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }

        MarkDirty();
        GameObject.RefreshLiveness();
    }

    /// <summary>Moves this transform to a position among its siblings (draw order for UI).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = parent?.ChildList;
        if (list is null)
        {
            return;
        }

        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int GetSiblingIndex() => parent?.ChildList.IndexOf(this) ?? 0;

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a direct child by name, or a path "a/b/c" below this one.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.ChildList)
            {
                if (c.GameObject.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            t = next;
        }

        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        parent?.ChildList.Remove(this);
        if (watchedBelow > 0)
        {
            CountWatched(parent, -watchedBelow);
        }

        parent = null;
    }

    // Template copies are assembled outside any scene; no liveness work needed yet.
    internal void SetParentForClone(Transform newParent)
    {
        AncestryEpoch++;
        if (watchedBelow > 0)
        {
            CountWatched(parent, -watchedBelow);
            CountWatched(newParent, watchedBelow);
        }

        parent = newParent;
        newParent.ChildList.Add(this);
        MarkDirty();
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MarkDirty();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Changes whenever any transform gets a new parent or any object gets a canvas, so a lookup
    /// up the parents (a label's canvas) can be kept until it does. Shared by every runtime of
    /// the process; it only ever moves on.
    /// </summary>
    internal static int AncestryEpoch;

    // Children may still be clean if they were read since: those are walked. A child out of
    // date already has its whole subtree out of date (reading a transform brings its parents up
    // to date first), so it is walked only for the watched versions and colliders in it.
    private void MarkDirty()
    {
        version++;
        worldDirty = true;
        if (colliderCount > 0)
        {
            QueueColliderSync();
        }

        var children = ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.worldDirty && c.watchedBelow == 0)
            {
                continue;
            }

            c.MarkDirty();
        }
    }

    internal void QueueColliderSync()
    {
        var comps = GameObject.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Physics.Collider { State: { } s })
            {
                s.World.QueueSync(s);
            }
        }
    }

    // Asked by every read of the world pose: the test inlined, the rebuild not.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureWorld()
    {
        if (worldDirty)
        {
            RebuildWorld();
        }
    }

    private void RebuildWorld()
    {
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }

        worldDirty = false;
    }
}
