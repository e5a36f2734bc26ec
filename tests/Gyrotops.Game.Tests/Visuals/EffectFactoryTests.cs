using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Content;
using Gyrotops.Game.Tests.Core;
using Gyrotops.Game.Visuals;

namespace Gyrotops.Game.Tests.Visuals;

public sealed class EffectFactoryTests
{
    [Fact]
    public void The_templates_sit_outside_any_scene_and_each_has_its_own_colour()
    {
        var fx = EffectFactory.CreateAll();
        GameObject[] all = [fx.HitParticle, fx.GemParticle, fx.DragonSpikeHit, fx.WindParticle, fx.Confetti];
        Assert.Equal(["HitParticle", "GemParticle", "DragonSpikeHit", "WindParticle", "Confetti"], all.Select(g => g.Name));
        Assert.All(all, g => Assert.True(g.IsTemplate));
        var colours = all.Select(g => g.GetComponent<ParticleEmitter>()!.StartColor).ToList();
        Assert.Equal(all.Length, colours.Distinct().Count());

        var confetti = new List<ParticleEmitter>();
        fx.Confetti.GetComponentsInChildren(confetti);
        Assert.Equal(4, confetti.Select(e => e.StartColor).Distinct().Count());
    }

    [Fact]
    public void A_burst_pops_when_placed_and_fades_without_refilling()
    {
        var fx = EffectFactory.CreateAll();
        using var game = new CoreHarness();
        var hit = GameObject.Instantiate(fx.HitParticle, game.Runtime.Scenes.ActiveScene);
        var confetti = GameObject.Instantiate(fx.Confetti, game.Runtime.Scenes.ActiveScene);
        game.Host.Step();
        var e = hit.GetComponent<ParticleEmitter>()!;
        Assert.Equal(22, e.ParticleCount);
        var pieces = new List<ParticleEmitter>();
        confetti.GetComponentsInChildren(pieces);
        Assert.All(pieces, p => Assert.Equal(36, p.ParticleCount));

        // The template itself never played.
        Assert.Equal(0, fx.HitParticle.GetComponent<ParticleEmitter>()!.ParticleCount);

        game.Host.StepSeconds(2f);
        Assert.Equal(0, e.ParticleCount);
        Assert.All(pieces, p => Assert.Equal(0, p.ParticleCount));
    }

    [Fact]
    public void The_hit_ring_flashes_out_flat_fades_and_starts_over_when_shown_again()
    {
        var fx = EffectFactory.CreateAll();
        using var game = new CoreHarness();
        var hit = GameObject.Instantiate(fx.HitParticle, game.Runtime.Scenes.ActiveScene);
        var ring = hit.GetComponentInChildren<HitRing>()!;
        var mesh = ring.GetComponent<MeshRenderer>()!;
        game.Host.Step();
        Assert.True(mesh.Visible);
        var early = ring.Transform.LocalScale;
        Assert.True(early.X < 0.6f, $"starts small: {early}");
        Assert.Equal(1f, early.Y); // flat: only the circle grows

        game.Host.StepSeconds(0.15f);
        Assert.True(ring.Transform.LocalScale.X > early.X);
        var alpha = mesh.Material!.Color.A;
        Assert.InRange(alpha, 0.05f, 0.9f);

        game.Host.StepSeconds(0.3f);
        Assert.False(mesh.Visible);

        // Each copy fades its own material, never the template's.
        Assert.NotSame(fx.HitParticle.GetComponentInChildren<MeshRenderer>()!.Material, mesh.Material);
        Assert.Equal(1f, fx.HitParticle.GetComponentInChildren<MeshRenderer>()!.Material!.Color.A);

        hit.SetActive(false);
        hit.SetActive(true);
        game.Host.Step();
        Assert.True(mesh.Visible);
        Assert.True(ring.Transform.LocalScale.X < 0.6f);
    }

    [Fact]
    public void Wind_streams_backwards_and_keeps_flowing()
    {
        var fx = EffectFactory.CreateAll();
        using var game = new CoreHarness();
        var wind = GameObject.Instantiate(fx.WindParticle, game.Runtime.Scenes.ActiveScene);
        Assert.True(wind.Transform.Up.Z < -0.99f);
        game.Host.StepSeconds(1f);
        Assert.InRange(wind.GetComponent<ParticleEmitter>()!.ParticleCount, 5, 48);
        game.Host.StepSeconds(1f);
        Assert.InRange(wind.GetComponent<ParticleEmitter>()!.ParticleCount, 5, 48);
    }

    public static TheoryData<ParticleStyle> Styles()
    {
        var data = new TheoryData<ParticleStyle>();
        foreach (var s in Enum.GetValues<ParticleStyle>())
        {
            data.Add(s);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void Every_spin_style_keeps_up_with_its_rate(ParticleStyle style)
    {
        // The pool must hold a full lifetime of particles, or the spin thins out into gaps.
        var look = new ParticleLook(style, Color.White, Color.Black, 120f, 0.2f, 2f);
        using var game = new CoreHarness();
        var go = new GameObject("spin", game.Runtime.Scenes.ActiveScene);
        var e = go.AddComponent<ParticleEmitter>();
        EffectFactory.ConfigureSpin(e, look, 0.5f);
        game.Host.StepSeconds(3f);
        var expected = 120f * e.StartLifetime;
        Assert.InRange(e.ParticleCount, expected * 0.85f, e.MaxParticles);
        Assert.True(e.ParticleCount < e.MaxParticles, $"{style}: the pool of {e.MaxParticles} is full");
    }

    [Fact]
    public void Waking_bursts_made_ahead_allocates_nothing()
    {
        // The gem and hit effects are made ahead while a level loads; each copy's first burst in
        // play must not fill a list of its emitters (the hit effect has two, the confetti four)
        // nor copy the hit ring's material.
        // Each round a scene of its own: the first runs the code and sizes the pool's lists.
        var fx = EffectFactory.CreateAll();
        using var game = new CoreHarness();
        var pool = ObjectPool.For(game.Runtime);
        GameObject[] templates = [fx.HitParticle, fx.GemParticle, fx.Confetti];
        var copies = new GameObject[9];
        var quietest = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            game.Runtime.Scenes.LoadSceneNow(0);

            // A scene with room for the copies among its roots, as a level's has.
            for (var i = 0; i < 20; i++)
            {
                _ = new GameObject("Road", game.Runtime.Scenes.ActiveScene);
            }

            foreach (var t in templates)
            {
                pool.Prepare(t, 3);
            }

            game.Host.Step();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var k = 0; k < copies.Length; k++)
            {
                copies[k] = pool.Take(templates[k / 3], new Vector3(k, 0f, 0f), Quaternion.Identity);
            }

            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        var confetti = new List<ParticleEmitter>();
        for (var k = 6; k < 9; k++)
        {
            copies[k].GetComponentsInChildren(confetti);
        }

        Assert.Equal(12, confetti.Count);
        Assert.All(confetti, e => Assert.Equal(36, e.ParticleCount));
        Assert.Equal(0, quietest);
    }
}
