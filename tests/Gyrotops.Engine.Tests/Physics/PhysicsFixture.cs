using System.Numerics;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Physics;

namespace Gyrotops.Engine.Tests.Physics;

/// <summary>A runtime with an empty scene, stepped at one physics step per frame.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture(float frameSeconds = 0.02f)
    {
        Rt = new Runtime();
        Rt.Scenes.Register("physics", _ => { });
        Rt.Scenes.LoadSceneNow(0);
        Host = new HeadlessHost(Rt, frameSeconds);
    }

    public Runtime Rt { get; }

    public HeadlessHost Host { get; }

    public PhysicsWorld World => Rt.Physics;

    /// <summary>A static box; its top face is at <paramref name="center"/>.Y + size.Y / 2.</summary>
    public GameObject Box(string name, Vector3 center, Vector3 size, string tag = GameObject.Untagged, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { Tag = tag, Layer = layer };
        go.Transform.Position = center;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>The floor: a 20 × 1 × 20 box whose top is at y = 0, tagged "Ground".</summary>
    public GameObject Floor() => Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), "Ground");

    public Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, bool kinematic = false, float mass = 1f, int layer = 0, bool gravity = true)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        return rb;
    }

    public void Dispose() => Rt.Dispose();
}

/// <summary>Writes down every physics callback its object receives.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Events = [];
    public Vector3 LastNormal;
    public Vector3 LastPoint;
    public string LastTag = string.Empty;

    /// <summary>Runs inside the trigger-enter callback (for tests that change the world there).</summary>
    public Action<Collider>? OnEnter;

    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other)
    {
        Events.Add("trigger-enter " + other.GameObject.Name);
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => Events.Add("trigger-exit " + other.GameObject.Name);

    protected internal override void OnCollisionEnter(Collision collision) => Record("collision-enter ", collision);

    protected internal override void OnCollisionStay(Collision collision) => Record("collision-stay ", collision);

    protected internal override void OnCollisionExit(Collision collision) => Events.Add("collision-exit " + collision.GameObject.Name);

    private void Record(string what, Collision c)
    {
        Events.Add(what + c.GameObject.Name);
        LastNormal = c.Normal;
        LastPoint = c.Point;
        LastTag = c.Tag;
    }
}

/// <summary>Moves its object by setting the position every frame, as a value animation does.</summary>
internal sealed class ScriptedMover : Component
{
    public Vector3 From;
    public Vector3 To;
    public float Seconds = 1f;
    private float elapsed;

    protected internal override void Update()
    {
        elapsed += Time.DeltaTime;
        Transform.Position = Vector3.Lerp(From, To, Math.Clamp(elapsed / Seconds, 0f, 1f));
    }
}
