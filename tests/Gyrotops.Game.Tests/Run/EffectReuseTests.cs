using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Visuals;

namespace Gyrotops.Game.Tests.Run;

public sealed class EffectReuseTests
{
    private static bool Drawn(Runtime runtime, GameObject effect)
    {
        var set = RenderWorld.For(runtime).ParticleEmitters;
        for (var i = 0; i < set.Count; i++)
        {
            if (ReferenceEquals(set[i].GameObject, effect))
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void Hit_effects_overlap_as_separate_copies_and_a_hidden_one_pops_afresh_where_it_is_spawned_again()
    {
        using var game = new RunScene();
        game.TapToStart();
        var gm = game.Gm;
        var a = gm.InsParticle(gm.HitParticle, new Vector3(0, 1, 5), 0.5f)!;
        game.Seconds(0.2f);
        var b = gm.InsParticle(gm.HitParticle, new Vector3(2, 1, 9), 0.5f)!;
        Assert.NotSame(a, b);
        Assert.True(Drawn(game.Runtime, a) && Drawn(game.Runtime, b));

        game.Seconds(0.4f); // a is over, b still plays
        Assert.False(a.ActiveInHierarchy);
        Assert.False(Drawn(game.Runtime, a));
        Assert.True(b.ActiveInHierarchy);

        var at = new Vector3(-3, 2, 20);
        var c = gm.InsParticle(gm.HitParticle, at, 0.5f)!;
        Assert.Same(a, c);
        var sparks = c.GetComponent<ParticleEmitter>()!;
        Assert.Equal(gm.HitParticle!.GetComponent<ParticleBurst>()!.Count, sparks.ParticleCount);
        foreach (var p in sparks.Particles)
        {
            Assert.Equal(0f, p.Age);
            Assert.Equal(at, p.Position);
        }
    }

    [Fact]
    public void After_a_reload_the_new_scene_gets_live_effects_and_the_old_copies_are_gone()
    {
        using var game = new RunScene();
        game.TapToStart();
        var old = game.Gm.InsParticle(game.Gm.GemParticle, new Vector3(0, 1, 5), 2f)!;
        var hidden = game.Gm.InsParticle(game.Gm.GemParticle, new Vector3(0, 1, 5), 0.1f)!;
        game.Seconds(0.2f);
        Assert.False(hidden.ActiveInHierarchy);

        game.Runtime.Scenes.ReloadActiveScene();
        game.AfterReload();
        Assert.True(old == null && hidden == null);

        game.TapToStart();
        game.Seconds(2f); // the old copy's lifetime runs out in the new scene
        var effect = game.Gm.InsParticle(game.Gm.GemParticle, new Vector3(1, 1, 6), 2f)!;
        Assert.True(effect != null);
        Assert.NotSame(old, effect);
        Assert.NotSame(hidden, effect);
        Assert.True(effect.ActiveInHierarchy);
        Assert.Same(game.Runtime.Scenes.ActiveScene, effect.Scene);
        Assert.True(Drawn(game.Runtime, effect));
    }

    // A level's gem and hit effects are copied while it loads; spawning them in play only wakes
    // those copies, and a later level makes as many as the busiest one before held at once.
    [Fact]
    public void Gem_and_hit_effects_are_made_with_the_level_and_a_later_level_makes_as_many_as_were_needed()
    {
        using var game = new RunScene();
        game.TapToStart();
        var gm = game.Gm;
        var pool = ObjectPool.For(game.Runtime);
        var gemsAhead = pool.AsleepCountOf(gm.GemParticle!);
        Assert.True(gemsAhead >= 14, $"{gemsAhead} gem effects made ahead");
        Assert.True(pool.AsleepCountOf(gm.HitParticle!) >= 6);
        Assert.Equal(Gyrotops.Game.Progression.FinishClaim.FlyingGemCount, pool.AsleepCountOf(gm.finClaim!.GemTemplate!));
        Assert.Equal(Gyrotops.Game.Arena.ArenaManager.FlyingGemCount, pool.AsleepCountOf(gm.ArenaManagerSc!.GemTemplate!));
        var roots = game.Runtime.Scenes.ActiveScene.RootObjects.Count;

        var busiest = gemsAhead + 3;
        for (var i = 0; i < busiest; i++)
        {
            var effect = gm.InsParticle(gm.GemParticle, new Vector3(0, 1, 5 + i), 2f)!;
            Assert.True(effect.ActiveInHierarchy);
            Assert.True(Drawn(game.Runtime, effect));
        }

        Assert.Equal(0, pool.AsleepCountOf(gm.GemParticle!));
        Assert.Equal(roots + busiest, game.Runtime.Scenes.ActiveScene.RootObjects.Count);

        game.Runtime.Scenes.ReloadActiveScene();
        game.AfterReload();
        Assert.Equal(busiest, pool.AsleepCountOf(game.Gm.GemParticle!));
    }
}
