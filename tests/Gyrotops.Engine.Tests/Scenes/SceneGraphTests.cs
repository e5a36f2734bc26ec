/*
 * Exercises the object and scene side of the engine by running real frames through a headless host
 * and reading back what small recording components heard. Most tests begin with NewRuntime,
 * because objects made without a scene argument belong to a running scene and wake at once, while
 * objects made with a null scene stay inert and serve as templates. Probe logs lifecycle calls,
 * Holder carries references of many declared types for the copy tests, and Starter writes to a
 * list shared between objects so that their relative order shows. Nothing advances between the
 * assertions unless the host is stepped.
 */
using System.Collections;
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;

namespace Gyrotops.Engine.Tests.Scenes;

public sealed class SceneGraphTests
{
    /// <summary>
    /// Appends one word per engine callback, so a whole lifecycle can be compared as a list. Buddy
    /// and Friends play no part in that; they give the Instantiate test one direct reference and
    /// one list of references to follow.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = [];
        public GameObject? Buddy;
        public List<GameObject> Friends = [];

        protected internal override void Awake() => Calls.Add("awake");

        protected internal override void OnEnable() => Calls.Add("enable");

        protected internal override void Start() => Calls.Add("start");

        protected internal override void Update() => Calls.Add("update");

        protected internal override void LateUpdate() => Calls.Add("late");

        protected internal override void FixedUpdate() => Calls.Add("fixed");

        protected internal override void OnDisable() => Calls.Add("disable");

        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    /// <summary>
    /// Registers a single empty scene and loads it at once, so a test can create objects straight
    /// away. The step of 0.02 s makes each frame run exactly one fixed update, which the expected
    /// call lists below count on.
    /// </summary>
    private static (Runtime Rt, HeadlessHost Host) NewRuntime()
    {
        var rt = new Runtime();
        rt.Scenes.Register("test", _ => { });
        rt.Scenes.LoadSceneNow(0);
        return (rt, new HeadlessHost(rt, 0.02f));
    }

    [Fact]
    public void Lifecycle_runs_in_frame_order_and_start_once()
    {
        var (_, host) = NewRuntime();
        var p = new GameObject("p").AddComponent<Probe>();
        // Adding the component to an active object wakes and enables it inside AddComponent,
        // before any frame has run.
        Assert.Equal(["awake", "enable"], p.Calls);
        host.Step(2);
        // Start comes in the first frame, ahead of even the fixed update, and the second frame
        // repeats only fixed, update and late.
        Assert.Equal(["awake", "enable", "start", "fixed", "update", "late", "fixed", "update", "late"], p.Calls);
    }

    [Fact]
    public void Destroyed_object_compares_equal_to_null_and_hears_destroy_once()
    {
        var (_, host) = NewRuntime();
        var go = new GameObject("x");
        var p = go.AddComponent<Probe>();
        GameObject? held = go;
        GameObject.Destroy(go);
        // No frame has run since Destroy, so the object must already compare equal to null
        // although the variable still holds a reference.
        Assert.True(held == null);
        // Goes through the conversion of the object to bool, a separate path from the == operator
        // above.
        Assert.False(held);
        // Operators are picked by the declared type, so holding the probe as a Component checks
        // the comparison on that base type too, for a component whose owner was destroyed.
        Component? asComponent = p;
        Assert.True(asComponent == null);
        host.Step();
        Assert.Equal(1, p.Calls.Count(c => c == "destroy"));
        // The object was destroyed before its first frame, so the step that follows must not
        // update it.
        Assert.DoesNotContain("update", p.Calls);
    }

    [Fact]
    public void Delayed_destroy_waits_scaled_time()
    {
        var (rt, host) = NewRuntime();
        var go = new GameObject("x");
        GameObject.Destroy(go, 1f);
        // Changed after Destroy was called: the delay is measured as the scaled clock runs, not
        // turned into a fixed moment of real time beforehand.
        rt.Clock.TimeScale = 0.5f;
        host.Step(60); // 1.2 s real = 0.6 s scaled
        Assert.False(go == null);
        // 110 frames in all make 2.2 s real and 1.1 s scaled, just past the delay of 1 s.
        host.Step(50);
        Assert.True(go == null);
    }

    [Fact]
    public void Deactivating_parent_disables_children_and_they_skip_updates()
    {
        var (_, host) = NewRuntime();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var p = child.AddComponent<Probe>();
        host.Step();
        // Drops awake, enable, start and the first frame's calls, so the lists below hold only
        // what the parent's switching causes.
        p.Calls.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag stays on; only the parent makes it inactive, which is why showing
        // the parent alone brings it back.
        Assert.True(child.ActiveSelf);
        host.Step();
        // A single entry proves two things: the child heard the change, and the frame in between
        // ran none of its updates.
        Assert.Equal(["disable"], p.Calls);
        parent.SetActive(true);
        host.Step();
        // Enable comes again but awake and start do not, since the probe had already started
        // before it was hidden.
        Assert.Equal(["disable", "enable", "fixed", "update", "late"], p.Calls);
    }

    [Fact]
    public void Instantiate_deep_copies_tree_and_remaps_internal_references()
    {
        var (rt, _) = NewRuntime();
        // The null scene is what makes this a template: it and its child belong to no scene, so
        // their components hear nothing.
        var template = new GameObject("tpl", null);
        var child = new GameObject("child", null);
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Lives in the active scene and not under the template, so a copy must keep pointing at
        // this same object.
        var outside = new GameObject("outside");
        // This overload takes a ready-made component and hands it back as the base type, hence the
        // cast.
        var probe = (Probe)template.AddComponent(new Probe());
        probe.Buddy = child;
        probe.Friends.Add(child);
        probe.Friends.Add(outside);
        Assert.Empty(probe.Calls); // templates are inert

        var copy = GameObject.Instantiate(template);
        var cp = copy.GetComponent<Probe>()!;
        Assert.Same(rt.Scenes.ActiveScene, copy.Scene);
        Assert.NotSame(probe, cp);
        // The reference led to the template's child, so in the copy it must lead to the copy's own
        // child.
        Assert.Same(copy.Transform.GetChild(0).GameObject, cp.Buddy);
        // Sharing the list would let a change to the copy's friends alter the template's.
        Assert.NotSame(probe.Friends, cp.Friends);
        Assert.Same(cp.Buddy, cp.Friends[0]);
        Assert.Same(outside, cp.Friends[1]);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.GetChild(0).LocalPosition);
        Assert.NotEqual(probe.InstanceId, cp.InstanceId);
        // The copy lands in the active scene and so wakes during Instantiate, without a frame.
        Assert.Equal(["awake", "enable"], cp.Calls);
    }

    // Fields typed every way a reference into the template can hide: the copy must see its own objects.
    private sealed class Holder : Component
    {
        public object? AsObject;
        public EngineObject? AsEngineObject;
        public Transform? AsTransform;
        public IList? AsInterface;
        public readonly List<Transform> ReadonlyList = [];
        public GameObject[] AsArray = [];
        /// <summary>
        /// Holds a boxed number, an object and a string side by side, so a copy has to decide
        /// element by element what to remap.
        /// </summary>
        public object[] Mixed = [];
        public Vector3[] Points = [];
        public string Label = "kept";
        public Vector3 Point = new(1, 2, 3);
    }

    [Fact]
    public void Instantiate_remaps_references_whatever_type_the_field_is_declared_with()
    {
        var (_, _) = NewRuntime();
        var template = new GameObject("tpl", null);
        var child = new GameObject("child", null);
        child.Transform.SetParent(template.Transform);
        var h = (Holder)template.AddComponent(new Holder());
        h.AsObject = child;
        h.AsEngineObject = child.Transform;
        h.AsTransform = child.Transform;
        // The field is declared as an interface, so only the value's runtime type tells that it is
        // a list of game objects; the copy must be that same concrete type.
        h.AsInterface = new List<GameObject> { child };
        h.ReadonlyList.Add(child.Transform);
        h.AsArray = [child];
        h.Mixed = [7, child, "text"];
        h.Points = [new Vector3(4, 5, 6), new Vector3(7, 8, 9)];

        var copy = GameObject.Instantiate(template);
        var c = copy.GetComponent<Holder>()!;
        var copiedChild = copy.Transform.GetChild(0);
        // Runs every check even when one fails, so a broken kind of field doesn't hide the others.
        // One of them looks back at the template, whose array must still hold its own child after
        // the copy.
        Assert.Multiple(
            () => Assert.Same(copiedChild.GameObject, c.AsObject),
            () => Assert.Same(copiedChild, c.AsEngineObject),
            () => Assert.Same(copiedChild, c.AsTransform),
            () => Assert.Same(copiedChild.GameObject, Assert.IsType<List<GameObject>>(c.AsInterface)[0]),
            () => Assert.Same(copiedChild, Assert.Single(c.ReadonlyList)),
            () => Assert.Same(copiedChild.GameObject, Assert.Single(c.AsArray)),
            () => Assert.Equal([7, copiedChild.GameObject, "text"], c.Mixed),
            () => Assert.Same(child, h.Mixed[1]),

            // An array of values is the copy's own, with the same values.
            () => Assert.NotSame(h.Points, c.Points),
            () => Assert.Equal(h.Points, c.Points),
            () => Assert.Equal("kept", c.Label),
            () => Assert.Equal(new Vector3(1, 2, 3), c.Point));
    }

    [Fact]
    public void Scene_reload_keeps_only_objects_marked_to_survive()
    {
        var rt = new Runtime();
        var builds = 0;
        // Counts how often the scene is built: once for LoadSceneNow and once for the reload,
        // which gives the 2 expected below.
        rt.Scenes.Register("game", s => { builds++; _ = new GameObject("level", s); });
        rt.Scenes.LoadSceneNow(0);
        var host = new HeadlessHost(rt);
        var keeper = new GameObject("keeper");
        GameObject.DontDestroyOnLoad(keeper);
        var level = rt.FindByName("level");
        rt.Scenes.ReloadActiveScene();
        host.Step();
        Assert.Equal(2, builds);
        // This is the object from the first build. The second build makes another with the same
        // name, so the lookup below succeeds while this reference counts as null.
        Assert.True(level == null);
        Assert.False(keeper == null);
        Assert.NotNull(rt.FindByName("level"));
        Assert.Same(keeper, rt.FindByName("keeper"));
    }

    [Fact]
    public void Find_by_type_and_tag_ignores_inactive_unless_asked()
    {
        var (rt, _) = NewRuntime();
        var a = new GameObject("a") { Tag = "Enemy" };
        a.AddComponent<Probe>();
        a.SetActive(false);
        Assert.Null(rt.FindObjectOfType<Probe>());
        // The same object is found here, so the null above comes from its being inactive and not
        // from a missing component.
        Assert.NotNull(rt.FindObjectOfType<Probe>(includeInactive: true));
        Assert.Null(rt.FindWithTag("Enemy"));
        a.SetActive(true);
        Assert.Same(a, rt.FindWithTag("Enemy"));
    }

    // Logs its Start and Update into a shared list, and may show other objects from its Start.
    private sealed class Starter : Component
    {
        public List<string> Log = [];
        public List<GameObject> ShowOnStart = [];
        /// <summary>
        /// Read in Awake, which is the last chance to switch the component off before it could be
        /// enabled and started.
        /// </summary>
        public bool Disabled;

        protected internal override void Awake()
        {
            if (Disabled)
            {
                Enabled = false;
            }
        }

        protected internal override void Start()
        {
            Log.Add("start " + Name);
            // Runs while the engine is still going through its starts, so the objects shown here
            // join a pass already under way.
            foreach (var go in ShowOnStart)
            {
                go.SetActive(true);
            }
        }

        protected internal override void Update() => Log.Add("update " + Name);
    }

    public enum Dormant
    {
        // x and z are hidden before their first frame and shown again two frames later, z first.
        ShownLaterInRegistrationOrder,
        // x and z are switched off (not hidden) before their first frame, then on again, z first.
        EnabledLaterInRegistrationOrder,
        // Shown from the Start of w, made after them: they start in the pass after w's.
        ShownFromALaterStart,
        // Shown from the Start of y, made between them, in y's first frame: z is still ahead of y
        // in that pass and starts in it; x is behind and starts in the next pass of the frame.
        ShownFromStartBetweenThem,
    }

    // Components that wait on an inactive object start once, in the order they were made, before
    // their first update, however long they waited and whoever wakes them.
    [Theory]
    [InlineData(Dormant.ShownLaterInRegistrationOrder, "start y|update y|update y|start x|start z|update x|update y|update z")]
    [InlineData(Dormant.EnabledLaterInRegistrationOrder, "start y|update y|update y|start x|start z|update x|update y|update z")]
    [InlineData(Dormant.ShownFromALaterStart, "start y|update y|update y|start w|start x|start z|update x|update y|update z|update w")]
    [InlineData(Dormant.ShownFromStartBetweenThem, "start y|start z|start x|update x|update y|update z")]
    public void Components_waiting_on_inactive_objects_start_once_in_the_order_they_were_made(Dormant how, string expected)
    {
        var (_, host) = NewRuntime();
        // One list for all the components, because the test is about how their calls interleave.
        var log = new List<string>();
        var x = new GameObject("x");
        var y = new GameObject("y");
        var z = new GameObject("z");
        var disabled = how == Dormant.EnabledLaterInRegistrationOrder;
        // The order of these three AddComponent calls, x then y then z, is the order the expected
        // strings follow.
        x.AddComponent(new Starter { Log = log, Disabled = disabled });
        var ys = (Starter)y.AddComponent(new Starter { Log = log });
        z.AddComponent(new Starter { Log = log, Disabled = disabled });
        if (!disabled)
        {
            // Hidden only after the component was added, so it has woken and taken its place in
            // the order but hasn't started.
            x.SetActive(false);
            z.SetActive(false);
        }

        if (how == Dormant.ShownFromStartBetweenThem)
        {
            // Wakes z before x, the reverse of the order they were made in, so an engine that
            // started them in waking order would be told apart. One frame is enough, as everything
            // happens inside it.
            ys.ShowOnStart = [z, x];
            host.Step();
            Assert.Equal(expected, string.Join("|", log));
            return;
        }

        // Only y is awake for these two frames, which gives the opening "start y|update y|update
        // y".
        host.Step(2);
        switch (how)
        {
            case Dormant.ShownLaterInRegistrationOrder:
                z.SetActive(true);
                x.SetActive(true);
                break;
            case Dormant.EnabledLaterInRegistrationOrder:
                z.GetComponent<Starter>()!.Enabled = true;
                x.GetComponent<Starter>()!.Enabled = true;
                break;
            default:
                // Made last, so w starts after y has long been running. Its Start wakes z and x,
                // which start in the order x, z, and w's own update comes last.
                new GameObject("w").AddComponent(new Starter { Log = log, ShowOnStart = [z, x] });
                break;
        }

        host.Step();
        host.Step();
        // The second step adds updates beyond the expected text, so only as many entries as it has
        // are compared. In the first case that is 8 of 11; the extra frame is there to catch a
        // repeated start in the counts below.
        Assert.Equal(expected, string.Join("|", log.Take(expected.Split('|').Length)));
        Assert.Equal(1, log.Count(l => l == "start x"));
        Assert.Equal(1, log.Count(l => l == "start z"));
    }
}
