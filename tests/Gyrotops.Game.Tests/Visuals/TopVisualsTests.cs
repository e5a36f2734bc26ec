using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Tests.Core;
using Gyrotops.Game.Visuals;
using static Gyrotops.Game.Tests.Visuals.VisualsFixture;

namespace Gyrotops.Game.Tests.Visuals;

public sealed class TopVisualsTests
{
    private static (CoreHarness Game, GameObject Holder, GyrotopVisuals Top) Build()
    {
        GameObject? holder = null;
        GyrotopVisuals? top = null;
        var game = new CoreHarness(scene =>
        {
            holder = new GameObject("Tops", scene);
            top = TopVisuals.Build(Top, holder.Transform);
        });
        return (game, holder!, top!);
    }

    [Fact]
    public void A_top_has_six_models_under_its_parent_with_only_the_first_shown()
    {
        var (game, holder, top) = Build();
        using var _ = game;
        game.Host.Step();
        Assert.Same(holder.Transform, top.GyrotopParent.Transform.Parent);
        Assert.Equal(6, top.GyrotopList.Count);
        for (var i = 0; i < 6; i++)
        {
            var model = top.GyrotopList[i];
            Assert.Same(top.GyrotopParent.Transform, model.Transform.Parent);
            Assert.Equal(i == 0, model.ActiveSelf);
            Assert.Same(TopModelFactory.Get(Top.Look(i)).Body, model.GetComponent<MeshRenderer>()!.Mesh);
        }

        Assert.False(top.MaxLvlSpinParticle.ActiveSelf);
        Assert.False(top.HoloMonster.ActiveSelf);
        Assert.Equal("MaxLvlSpinParticle", top.MaxLvlSpinParticle.Name);
        Assert.Equal("HoloMonster", top.HoloMonster.Name);

        // Only the shown model is drawn: evolution 0 glows not at all, so one renderer.
        var drawn = RenderWorld.For(game.Runtime).Renderers;
        Assert.Equal(1, drawn.Count);
        Assert.Same(top.GyrotopList[0].GetComponent<MeshRenderer>(), drawn[0]);
    }

    [Fact]
    public void Switching_evolution_draws_the_new_model_and_its_glow_only()
    {
        var (game, _, top) = Build();
        using var __ = game;
        top.GyrotopList[0].SetActive(false);
        top.GyrotopList[5].SetActive(true);
        game.Host.Step();
        var drawn = RenderWorld.For(game.Runtime).Renderers;
        Assert.Equal(2, drawn.Count);
        var model = TopModelFactory.Get(Top.Look(5));
        var meshes = new[] { drawn[0].Mesh, drawn[1].Mesh };
        Assert.Contains(model.Body, meshes);
        Assert.Contains(model.Glow, meshes);
    }

    [Fact]
    public void Each_model_has_its_own_white_material_so_tinting_one_leaves_the_others()
    {
        var (game, _, top) = Build();
        using var _ = game;
        var materials = top.GyrotopList.Select(m => m.GetComponent<MeshRenderer>()!.Material!).ToList();
        Assert.All(materials, m => Assert.Equal(Color.White, m.Color));
        Assert.Equal(6, materials.Distinct().Count());
    }

    [Fact]
    public void The_spin_particles_follow_the_look_and_play_once_shown()
    {
        var (game, _, top) = Build();
        using var _ = game;
        var emitter = top.MaxLvlSpinParticle.GetComponent<ParticleEmitter>()!;
        var look = Top.MaxLevelParticle;
        Assert.Equal(look.Color, emitter.StartColor);
        Assert.Equal(look.EndColor.WithAlpha(0f), emitter.EndColor);
        Assert.Equal(look.Rate, emitter.RateOverTime);
        Assert.Equal(look.Size, emitter.StartSize);
        Assert.Equal(look.Speed, emitter.StartSpeed);

        game.Host.StepSeconds(0.5f);
        Assert.Equal(0, emitter.ParticleCount);
        top.MaxLvlSpinParticle.SetActive(true);
        game.Host.StepSeconds(0.5f);
        Assert.InRange(emitter.ParticleCount, 10, emitter.MaxParticles);
    }

    [Fact]
    public void The_hologram_is_the_top_s_creature_drawn_see_through()
    {
        var (game, _, top) = Build();
        using var _ = game;
        top.HoloMonster.SetActive(true);
        game.Host.Step();
        var renderers = new List<MeshRenderer>();
        top.HoloMonster.GetComponentsInChildren(renderers);
        var segments = CreatureFactory.Get(Creature).Segments;
        Assert.Equal(segments.Count, renderers.Count);
        Assert.All(renderers, r =>
        {
            Assert.Contains(segments, s => ReferenceEquals(s.Hologram, r.Mesh));
            Assert.True(r.Material!.IsTransparent);
        });
    }

    [Fact]
    public void The_hologram_strikes_from_beside_the_top_and_stays_put_while_the_top_spins()
    {
        // Frames as in the runner: a lean frame holding the spinning frame the tops ride on.
        GameObject? spin = null;
        GyrotopVisuals? top = null;
        using var game = new CoreHarness(scene =>
        {
            var lean = new GameObject("MoveRotate", scene);
            spin = new GameObject("Spin", scene);
            spin.Transform.SetParent(lean.Transform, false);
            top = TopVisuals.Build(Top, spin.Transform);
        });
        top!.HoloMonster.SetActive(true);
        game.Host.Step();
        var at = top.HoloMonster.Transform.Position;
        var axis = spin!.Transform.Position;
        Assert.True(new Vector2(at.X - axis.X, at.Z - axis.Z).Length() > 2f, $"the hologram stands over the top at {at}");
        Assert.True(at.Z > axis.Z, "the hologram is not ahead of the top: it stands between the top and the camera");

        foreach (var turn in new[] { 90f, 135f, 270f })
        {
            spin.Transform.LocalEulerAngles = new Vector3(0f, turn, 0f);
            game.Host.Step();
            Assert.True(Vector3.Distance(at, top.HoloMonster.Transform.Position) < 1e-3f, $"the hologram orbits with the spin ({turn}°)");
        }
    }

    [Fact]
    public void A_top_can_be_built_as_a_template_and_copied_into_a_scene()
    {
        var templateParent = new GameObject("Template tops", null);
        var top = TopVisuals.Build(Top, templateParent.Transform);
        Assert.True(top.GyrotopParent.IsTemplate);
        Assert.True(top.GyrotopList[3].IsTemplate);

        using var game = new CoreHarness();
        var copy = GameObject.Instantiate(templateParent, game.Runtime.Scenes.ActiveScene);
        game.Host.Step();
        Assert.Equal(1, RenderWorld.For(game.Runtime).Renderers.Count);
        Assert.Equal(8, copy.Transform.GetChild(0).ChildCount);
    }
}
