/*
 * Tests ObjectPool, which hands out copies of a template with Take and reuses those given back by
 * Return or ReturnAfter. Fixture supplies a runtime with a loaded scene, a host, the runtime's
 * pool and a template whose emitters and trail would show any state left from an earlier use.
 * Several tests set a pooled copy beside one made by GameObject.Instantiate and expect the same
 * result. Prepare makes copies ahead of time; AsleepCountOf counts these until Take brings them
 * into the scene, and CountOf leaves them out until then.
 */
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Rendering;

namespace Gyrotops.Engine.Tests.Scenes;

public sealed class ObjectPoolTests
{
    // Pops its emitters each time its object becomes active, like the game's hit effects.
    private sealed class Pop : Component
    {
        /// <summary>
        /// Below the burst emitter's limit of 16, so particles left from an earlier pop would push
        /// the count above 12 and be noticed.
        /// </summary>
        public int Count = 12;

        protected internal override void OnEnable()
        {
            // Looked up at each enable, so a copy pops its own emitter; an object without one does
            // nothing.
            var e = GameObject.GetComponent<ParticleEmitter>();
            e?.Emit(Count);
        }
    }

    // Notes its label each frame update, to see where in the frame's order a copy runs (into a
    // list of the test's thread: a copy's fields would be copies of the template's).
    private sealed class Note : Component
    {
        /// <summary>
        /// Null on a thread where no test has set it, and Update then drops the label. A test must
        /// set it before the first step it wants to observe.
        /// </summary>
        [ThreadStatic]
        public static List<string>? Order;

        public string Label = string.Empty;

        protected internal override void Update() => Order?.Add(Label);
    }

    private sealed class Fixture
    {
        public Fixture()
        {
            Runtime = new Runtime(seed: 3);
            Runtime.Scenes.Register("level", _ => { });
            Runtime.Scenes.LoadSceneNow(0);
            Host = new HeadlessHost(Runtime, 0.02f);
            Pool = ObjectPool.For(Runtime);

            // A burst at the root (no emission by rate), a trail with a steady emitter on a child.
            Template = new GameObject("Spark", null);
            var burst = Template.AddComponent<ParticleEmitter>();
            burst.Emitting = false;
            burst.MaxParticles = 16;
            burst.StartLifetime = 1f;
            Template.AddComponent(new Pop());
            var tail = new GameObject("Tail", null);
            tail.Transform.SetParent(Template.Transform, false);
            tail.AddComponent<TrailRenderer>().Lifetime = 5f;
            var steady = tail.AddComponent<ParticleEmitter>();
            // At 50 a second and a life of 5 s, at most about 250 particles live at once. The
            // limit of 500 therefore does not influence the counts the tests compare.
            steady.RateOverTime = 50f;
            steady.StartLifetime = 5f;
            steady.MaxParticles = 500;
            // Differs from one, so a copy whose scale was reset to one instead of the template's
            // would be caught.
            Template.Transform.LocalScale = new Vector3(2, 2, 2);
        }

        public Runtime Runtime { get; }

        public HeadlessHost Host { get; }

        public ObjectPool Pool { get; }

        public GameObject Template { get; }

        // Whether the host would draw this emitter.
        public bool Drawn(ParticleEmitter e)
        {
            var set = RenderWorld.For(Runtime).ParticleEmitters;
            for (var i = 0; i < set.Count; i++)
            {
                if (ReferenceEquals(set[i], e))
                {
                    return true;
                }
            }

            return false;
        }

        public static ParticleEmitter Burst(GameObject copy) => copy.GetComponent<ParticleEmitter>()!;

        /// <summary>
        /// Relies on the tail being the template's first child; another child put before it would
        /// break this helper and Trail.
        /// </summary>
        public static ParticleEmitter Steady(GameObject copy) => copy.Transform.GetChild(0).GameObject.GetComponent<ParticleEmitter>()!;

        public static TrailRenderer Trail(GameObject copy) => copy.Transform.GetChild(0).GameObject.GetComponent<TrailRenderer>()!;

        // Moves the copy along x for a while so its trail gathers points and its particles age.
        public void Use(GameObject copy, float seconds)
        {
            // Counts in the host's own step of 0.02 s, so half a second is about 25 steps and
            // moves the copy by about 12 units.
            for (var t = 0f; t < seconds; t += 0.02f)
            {
                copy.Transform.Position += new Vector3(0.5f, 0, 0);
                Host.Step();
            }
        }
    }

    [Fact]
    public void A_reused_copy_starts_like_a_new_one_with_no_particles_or_trail_points_left_over()
    {
        var f = new Fixture();
        var first = f.Pool.Take(f.Template, new Vector3(0, 0, 0), Quaternion.Identity);
        f.Use(first, 0.5f);
        Fixture.Burst(first).Emitting = true;   // changed while in use: must not carry over
        Fixture.Steady(first).Emitting = false;
        first.Transform.LocalScale = Vector3.One;
        // This and the next check make sure there is something to clear; otherwise the zero counts
        // below would prove nothing.
        Assert.True(Fixture.Trail(first).PointCount > 2);
        Assert.True(Fixture.Steady(first).ParticleCount > 10);
        Assert.True(f.Pool.Return(first));
        Assert.False(first.ActiveInHierarchy);
        Assert.False(f.Drawn(Fixture.Burst(first)));
        Assert.False(f.Drawn(Fixture.Steady(first)));

        var at = new Vector3(100, 5, -3);
        var rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        var again = f.Pool.Take(f.Template, at, rotation);
        // Made in the same frame and at the same pose, as the measure of what a reused copy should
        // look like.
        var fresh = GameObject.Instantiate(f.Template, at, rotation);

        Assert.Same(first, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(at, again.Transform.Position);
        Assert.Equal(rotation, again.Transform.Rotation);
        Assert.Equal(fresh.Transform.LocalScale, again.Transform.LocalScale);
        foreach (var copy in new[] { again, fresh })
        {
            // The burst popped again, all of it at the new place; the steady emitter starts empty.
            Assert.Equal(12, Fixture.Burst(copy).ParticleCount);
            // No step has run since the copies were made, so a particle from the first use would
            // show by its age or its old place.
            foreach (var p in Fixture.Burst(copy).Particles)
            {
                Assert.Equal(at, p.Position);
                Assert.Equal(0f, p.Age);
            }

            // Emission by rate needs time to pass, so both copies must show zero before the first
            // step.
            Assert.Equal(0, Fixture.Steady(copy).ParticleCount);
            Assert.Equal(0, Fixture.Trail(copy).PointCount);
            Assert.False(Fixture.Burst(copy).Emitting);
            Assert.True(Fixture.Steady(copy).Emitting);
        }

        // And it goes on like the new copy: same counts, the trail only where it is now.
        f.Host.Step(10);
        Assert.Equal(Fixture.Steady(fresh).ParticleCount, Fixture.Steady(again).ParticleCount);
        Assert.Equal(Fixture.Trail(fresh).PointCount, Fixture.Trail(again).PointCount);
        // The copies stand still for these ten steps, which leaves a single point. More would be
        // left from the first use near the origin.
        Assert.Equal(1, Fixture.Trail(again).PointCount);
        Assert.Equal(at, Fixture.Trail(again).GetPosition(0));
        Assert.True(f.Drawn(Fixture.Burst(again)));
    }

    [Fact]
    public void Copies_in_use_are_distinct_objects_and_free_ones_are_handed_out_before_new_ones_are_made()
    {
        var f = new Fixture();
        var a = f.Pool.Take(f.Template, Vector3.Zero, Quaternion.Identity);
        var b = f.Pool.Take(f.Template, Vector3.One, Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.True(a.ActiveInHierarchy && b.ActiveInHierarchy);
        Assert.Equal(Vector3.Zero, a.Transform.Position);
        Assert.Equal(2, f.Pool.CountOf(f.Template));

        f.Pool.Return(a);
        f.Pool.Return(b);
        var c = f.Pool.Take(f.Template, Vector3.Zero, Quaternion.Identity);
        var d = f.Pool.Take(f.Template, Vector3.Zero, Quaternion.Identity);
        var e = f.Pool.Take(f.Template, Vector3.Zero, Quaternion.Identity);
        // Compares by reference, so the count does not depend on how GameObject defines equality.
        Assert.Equal(3, new HashSet<GameObject>([c, d, e], ReferenceEqualityComparer.Instance).Count);
        // Either free copy may come first; the test asks just that both are reused before a third
        // is made.
        Assert.Contains(a, new[] { c, d });
        Assert.Contains(b, new[] { c, d });
        // Two reused and one new make three; five takes did not make five copies.
        Assert.Equal(3, f.Pool.CountOf(f.Template));
        Assert.Equal(0, f.Pool.FreeCountOf(f.Template));
    }

    [Fact]
    public void A_copy_returns_after_its_lifetime_and_an_earlier_use_never_hides_a_later_one()
    {
        var f = new Fixture();
        var copy = f.Pool.Take(f.Template, Vector3.Zero, Quaternion.Identity);
        f.Pool.ReturnAfter(copy, 1f);
        // 0.9 s and then 0.2 s lie on both sides of the 1 s lifetime, with a margin of several
        // steps for rounding.
        f.Host.StepSeconds(0.9f);
        Assert.True(copy.ActiveInHierarchy);
        f.Host.StepSeconds(0.2f);
        Assert.False(copy.ActiveInHierarchy);
        Assert.Equal(1, f.Pool.FreeCountOf(f.Template));

        // Returned early by hand, then handed out again: the first use's timer must not hide it.
        var again = f.Pool.Take(f.Template, Vector3.Zero, Quaternion.Identity);
        f.Pool.ReturnAfter(again, 1f);
        f.Host.StepSeconds(0.5f);
        f.Pool.Return(again);
        var third = f.Pool.Take(f.Template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(copy, third);
        // The first use's timer would have run out 0.5 s into this second. The third use has no
        // lifetime of its own, so just a stale timer could hide it.
        f.Host.StepSeconds(1f);
        Assert.True(third.ActiveInHierarchy);

        // A later lifetime replaces an earlier one.
        f.Pool.ReturnAfter(third, 0.5f);
        f.Pool.ReturnAfter(third, 2f);
        // One second lies between the two lifetimes: still active here means the 0.5 s one was
        // dropped, and hidden after 2.1 s in total means the 2 s one counted.
        f.Host.StepSeconds(1f);
        Assert.True(third.ActiveInHierarchy);
        f.Host.StepSeconds(1.1f);
        Assert.False(third.ActiveInHierarchy);
    }

    /// <summary>
    /// The first two strings must match the switch labels in the test below; any other string takes
    /// the branch that destroys both copies by hand.
    /// </summary>
    public static TheoryData<string> Losses => new() { "reload now", "reload at the end of a frame", "destroyed by the game" };

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_destroyed_copy_is_never_handed_back(string how)
    {
        var f = new Fixture();
        var inUse = f.Pool.Take(f.Template, Vector3.Zero, Quaternion.Identity);
        var free = f.Pool.Take(f.Template, Vector3.Zero, Quaternion.Identity);
        // One copy is lost while in use with a return pending and the other while free, so both
        // kinds of bookkeeping must cope with the loss.
        f.Pool.ReturnAfter(inUse, 0.5f);
        f.Pool.Return(free);
        switch (how)
        {
            case "reload now":
                f.Runtime.Scenes.LoadSceneNow(0);
                break;
            case "reload at the end of a frame":
                f.Runtime.Scenes.ReloadActiveScene();
                // This reload waits for the end of a frame, so a step is needed before the copies
                // are gone.
                f.Host.Step();
                break;
            default:
                GameObject.Destroy(inUse);
                GameObject.Destroy(free);
                break;
        }

        // A destroyed object compares equal to null although the variables still refer to it,
        // which is why NotSame below can still use them.
        Assert.True(inUse == null && free == null);
        f.Host.StepSeconds(1f); // the pending return finds its copy gone
        var next = f.Pool.Take(f.Template, new Vector3(4, 0, 0), Quaternion.Identity);
        Assert.True(next != null);
        Assert.NotSame(inUse, next);
        Assert.NotSame(free, next);
        Assert.True(next.ActiveInHierarchy);
        Assert.Same(f.Runtime.Scenes.ActiveScene, next.Scene);
        // The two lost copies no longer count, so just the new one is left.
        Assert.Equal(1, f.Pool.CountOf(f.Template));
        Assert.Equal(12, Fixture.Burst(next).ParticleCount);
    }

    [Fact]
    public void A_reload_forgets_templates_whose_copies_are_gone_but_keeps_copies_that_survive_loads()
    {
        var f = new Fixture();
        var kept = new GameObject("Kept", null);
        f.Pool.Take(f.Template, Vector3.Zero, Quaternion.Identity);
        var survivor = f.Pool.Take(kept, Vector3.Zero, Quaternion.Identity);
        GameObject.DontDestroyOnLoad(survivor);
        f.Runtime.Scenes.LoadSceneNow(0);
        // Both templates are forgotten, also the one whose copy lives on, because that copy left
        // the scene.
        Assert.Equal(0, f.Pool.TemplateCount);
        Assert.Equal(0, f.Pool.CountOf(f.Template));

        // A copy moved out of the game's scene is no longer the pool's: it stays as it is.
        Assert.True(survivor.ActiveInHierarchy);
        Assert.False(f.Pool.Return(survivor));
        Assert.NotSame(survivor, f.Pool.Take(kept, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Each_runtime_has_its_own_pool_and_objects_from_elsewhere_are_refused()
    {
        var f = new Fixture();
        var other = new Fixture();
        Assert.NotSame(f.Pool, other.Pool);
        // Asking again for the same runtime must give the same pool, or copies taken through one
        // reference could not be returned through another.
        Assert.Same(f.Pool, ObjectPool.For(f.Runtime));

        var stranger = new GameObject("not pooled", f.Runtime.Scenes.ActiveScene);
        // A refusal is reported as false and must leave the object untouched, so it is still
        // active afterwards.
        Assert.False(f.Pool.Return(stranger));
        Assert.False(f.Pool.ReturnAfter(stranger, 1f));
        Assert.True(stranger.ActiveInHierarchy);
        // A true pool copy, but from another runtime's pool: having been pooled somewhere is not
        // enough.
        var fromOther = other.Pool.Take(other.Template, Vector3.Zero, Quaternion.Identity);
        Assert.False(f.Pool.Return(fromOther));
        Assert.True(fromOther.ActiveInHierarchy);
    }

    [Fact]
    public void A_copy_made_ahead_waits_outside_the_scene_and_is_taken_as_a_new_copy_made_then_would_be()
    {
        var f = new Fixture();
        var order = Note.Order = [];
        // Added before Prepare, so that the copies made ahead carry the note as well.
        f.Template.AddComponent(new Note { Label = "copy" });
        f.Pool.Prepare(f.Template, 3);
        var scene = f.Runtime.Scenes.ActiveScene;
        Assert.Equal(3, f.Pool.AsleepCountOf(f.Template));
        Assert.Equal(0, f.Pool.CountOf(f.Template));
        // Waiting copies are not roots of the scene, and the empty list after three steps shows
        // that they do not update either.
        Assert.Empty(scene.RootObjects);
        f.Host.Step(3);
        Assert.Empty(order);

        // Something made after the copies: a copy taken later must update after it, as a new one would.
        var later = new GameObject("later", scene);
        later.AddComponent(new Note { Label = "later" });
        var at = new Vector3(7, 1, 2);
        var rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        var taken = f.Pool.Take(f.Template, at, rotation);
        var fresh = GameObject.Instantiate(f.Template, at, rotation);
        Assert.Equal(2, f.Pool.AsleepCountOf(f.Template));
        Assert.Equal(1, f.Pool.CountOf(f.Template));
        Assert.True(f.Pool.IsInUse(taken));
        Assert.Same(scene, taken.Scene);
        // The taken copy was made before "later" but has to stand after it, since a copy joins the
        // scene's order when it is taken and not when it is made.
        Assert.Equal(new[] { "later", taken.Name, fresh.Name }, scene.RootObjects.Select(r => r.Name));
        Assert.NotSame(later, scene.RootObjects[2]);
        Assert.Same(taken, scene.RootObjects[1]);

        foreach (var copy in new[] { taken, fresh })
        {
            Assert.True(copy.ActiveInHierarchy);
            Assert.Equal(at, copy.Transform.Position);
            Assert.Equal(f.Template.Transform.LocalScale, copy.Transform.LocalScale);
            Assert.Equal(12, Fixture.Burst(copy).ParticleCount);
            Assert.True(f.Drawn(Fixture.Burst(copy)));
        }

        order.Clear();
        f.Host.Step(10);
        // Three notes are written in a frame, so the first three labels show the order within the
        // first of the ten frames.
        Assert.Equal(new[] { "later", "copy", "copy" }, order.Take(3));
        Assert.Equal(Fixture.Steady(fresh).ParticleCount, Fixture.Steady(taken).ParticleCount);
        Assert.Equal(Fixture.Trail(fresh).PointCount, Fixture.Trail(taken).PointCount);

        // Given back, it is handed out again before another copy made ahead.
        Assert.True(f.Pool.Return(taken));
        // Free copies go out before sleeping ones, so the number asleep stays at two.
        Assert.Same(taken, f.Pool.Take(f.Template, Vector3.Zero, Quaternion.Identity));
        Assert.Equal(2, f.Pool.AsleepCountOf(f.Template));
    }

    [Fact]
    public void Taking_copies_made_ahead_copies_nothing()
    {
        // Each round a scene of its own; the first runs the code and fills the frame's lists
        // once, and the runtime's tier-up may allocate in one round.
        var f = new Fixture();
        var quietest = long.MaxValue;
        for (var round = 0; round < 5 && quietest > 0; round++)
        {
            // The load drops the copies of the round before, so that Prepare has to make six new
            // ones and the takes below cannot reuse old ones.
            f.Runtime.Scenes.LoadSceneNow(0);
            f.Pool.Prepare(f.Template, 6);
            // Run before the measurement starts, so the cost of loading and preparing stays out of
            // it.
            f.Host.Step();
            var start = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 6; i++)
            {
                var copy = f.Pool.Take(f.Template, new Vector3(i, 0, 0), Quaternion.Identity);
                // One second outlasts the five steps of 0.02 s, so the six copies are still in use
                // when they are counted below.
                f.Pool.ReturnAfter(copy, 1f);
            }

            f.Host.Step(5);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - start);
            // None left asleep and six in the pool's count: each take used a copy made ahead and
            // none was made on the spot.
            Assert.Equal(0, f.Pool.AsleepCountOf(f.Template));
            Assert.Equal(6, f.Pool.CountOf(f.Template));
        }

        Assert.Equal(0, quietest);
    }

    [Fact]
    public void Prepare_makes_as_many_as_a_template_of_that_name_had_at_once_and_a_load_drops_those_not_taken()
    {
        var f = new Fixture();
        for (var i = 0; i < 5; i++)
        {
            f.Pool.Take(f.Template, Vector3.Zero, Quaternion.Identity);
        }

        // The next scene builds its own template under the same name.
        f.Runtime.Scenes.LoadSceneNow(0);
        var next = new GameObject("Spark", null);
        next.AddComponent<ParticleEmitter>();
        // The larger of the two numbers wins: two are asked for, but five copies of a "Spark" were
        // out in the last scene. The count goes by name, as this template is a different object.
        f.Pool.Prepare(next, 2);
        Assert.Equal(5, f.Pool.AsleepCountOf(next));
        // Prepare fills up to a number and does not add to it, so a second call makes nothing
        // more.
        f.Pool.Prepare(next, 2);
        Assert.Equal(5, f.Pool.AsleepCountOf(next));
        var other = new GameObject("Smoke", null);
        // No copies were taken under this name before, so the two asked for are what is made.
        f.Pool.Prepare(other, 2);
        Assert.Equal(2, f.Pool.AsleepCountOf(other));

        var taken = f.Pool.Take(next, Vector3.Zero, Quaternion.Identity);
        f.Runtime.Scenes.LoadSceneNow(0);
        Assert.True(taken == null);
        Assert.Equal(0, f.Pool.AsleepCountOf(next));
        Assert.Equal(0, f.Pool.AsleepCountOf(other));
        // With none asleep after the load, Take still works and makes a copy in the scene that is
        // now active.
        var again = f.Pool.Take(next, Vector3.One, Quaternion.Identity);
        Assert.True(again.ActiveInHierarchy);
        Assert.Same(f.Runtime.Scenes.ActiveScene, again.Scene);
    }

    [Fact]
    public void A_copy_taken_under_a_parent_sits_at_the_templates_local_pose_there_whatever_was_done_to_it_before()
    {
        var f = new Fixture();
        // A local pose away from the origin shows whether Take applies the template's offset or
        // just puts the copy on its parent.
        f.Template.Transform.LocalPosition = new Vector3(0, 1, 2);
        f.Template.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0, 0);
        var scene = f.Runtime.Scenes.ActiveScene;
        var first = new GameObject("first anchor", scene);
        first.Transform.Position = new Vector3(10, 0, 0);
        var second = new GameObject("second anchor", scene);
        second.Transform.Position = new Vector3(-5, 3, 0);
        // The second anchor is turned as well as moved, so mixing up local and world pose would
        // give a wrong place.
        second.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0, 0);

        var copy = f.Pool.Take(f.Template, first.Transform);
        Assert.Same(first.Transform, copy.Transform.Parent);
        // The copy is given back without a parent and with a changed pose, so the next Take has to
        // restore parent, position, rotation and scale.
        copy.Transform.SetParent(null, true); // flown off on its own, moved and squashed
        copy.Transform.Position = new Vector3(50, 50, 50);
        copy.Transform.LocalScale = new Vector3(0.1f);
        f.Pool.Return(copy);

        var again = f.Pool.Take(f.Template, second.Transform);
        var fresh = GameObject.Instantiate(f.Template, second.Transform);
        Assert.Same(copy, again);
        foreach (var c in new[] { again, fresh })
        {
            Assert.Same(second.Transform, c.Transform.Parent);
            Assert.Equal(f.Template.Transform.LocalPosition, c.Transform.LocalPosition);
            Assert.Equal(f.Template.Transform.LocalRotation, c.Transform.LocalRotation);
            Assert.Equal(f.Template.Transform.LocalScale, c.Transform.LocalScale);
            Assert.Equal(12, Fixture.Burst(c).ParticleCount);
        }

        Assert.Equal(fresh.Transform.Position, again.Transform.Position);
    }

    [Fact]
    public void Copies_never_given_back_count_all_a_scene_took_for_the_next_one()
    {
        var f = new Fixture();
        for (var i = 0; i < 4; i++)
        {
            GameObject.Destroy(f.Pool.Take(f.Template, Vector3.Zero, Quaternion.Identity));
            f.Host.Step();
        }

        // Each copy was destroyed before the next was taken, so no two lived at once. The number
        // still reaches four because it adds up copies that did not come back.
        Assert.Equal(4, f.Pool.MostInAScene(f.Template));
        f.Runtime.Scenes.LoadSceneNow(0);
        var kept = f.Pool.Take(f.Template, Vector3.Zero, Quaternion.Identity);
        GameObject.Destroy(f.Pool.Take(f.Template, Vector3.Zero, Quaternion.Identity));
        f.Host.Step();
        // The second scene took just two, and the higher number from the first scene must stand.
        Assert.Equal(4, f.Pool.MostInAScene(f.Template));

        // Made up to four, the live copy counted, the destroyed one not.
        f.Pool.Prepare(f.Template, 0);
        // Four is the number to reach and one copy is alive, so 4 - 1 = 3 are made, although the
        // call itself asked for zero.
        Assert.Equal(3, f.Pool.AsleepCountOf(f.Template));
        Assert.True(kept.ActiveInHierarchy);
    }
}
