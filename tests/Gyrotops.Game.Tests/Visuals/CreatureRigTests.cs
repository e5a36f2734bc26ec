using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Content;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tests.Core;
using Gyrotops.Game.Visuals;
using static Gyrotops.Game.Tests.Visuals.VisualsFixture;

namespace Gyrotops.Game.Tests.Visuals;

public sealed class CreatureRigTests
{
    private static readonly Lazy<GameContent> Shipped = new(() => GameContent.Load(new Log()));

    private static CreatureLook Shipped_(string name) =>
        Shipped.Value.Tops.Common.Concat(Shipped.Value.Tops.Boss).Select(t => t.Creature).Single(c => c.Name == name);

    // Which segments the shipped creatures are cut into.
    public static TheoryData<string, CreatureBone[]> Rigs() => new()
    {
        { "Ember Salamander", [CreatureBone.Body, CreatureBone.Head, CreatureBone.Tail] },
        { "Rubble Golem", [CreatureBone.Body, CreatureBone.Head, CreatureBone.LimbLeft, CreatureBone.LimbRight] },
        { "Crystal Fox", [CreatureBone.Body, CreatureBone.Head, CreatureBone.Tail] },
        { "Crimson Drake", [CreatureBone.Body, CreatureBone.Head, CreatureBone.LimbLeft, CreatureBone.LimbRight] },
        { "Seedling Sprite", [CreatureBone.Body, CreatureBone.Head] },
    };

    [Theory]
    [MemberData(nameof(Rigs))]
    public void A_creature_is_cut_into_a_body_a_head_and_its_limbs_or_tail(string name, CreatureBone[] bones)
    {
        var model = CreatureFactory.Get(Shipped_(name));
        Assert.Equal(bones, model.Segments.Select(s => s.Bone));

        // The pieces put back at their pivots make the whole figure.
        var pieces = model.Segments.Sum(s => s.Body?.VertexCount ?? 0) + model.Segments.Sum(s => s.Glow?.VertexCount ?? 0);
        Assert.Equal(model.Body.VertexCount + (model.Glow?.VertexCount ?? 0), pieces);
        foreach (var s in model.Segments.Where(s => s.Body is not null))
        {
            Assert.True(Vector3.Max(s.Body!.BoundsMin + s.Pivot, model.Body.BoundsMin - new Vector3(1e-3f)) == s.Body.BoundsMin + s.Pivot, $"{s.Bone} sticks out");
        }
    }

    [Fact]
    public void Every_shipped_creature_has_a_head_to_strike_with()
    {
        foreach (var top in Shipped.Value.Tops.Common.Concat(Shipped.Value.Tops.Boss))
        {
            var bones = CreatureFactory.Get(top.Creature).Segments.Select(s => s.Bone).ToList();
            Assert.Contains(CreatureBone.Body, bones);
            Assert.Contains(CreatureBone.Head, bones);
        }
    }

    [Fact]
    public void A_shop_figure_lunges_and_slashes_on_its_attack_trigger_and_settles_back_into_its_idle()
    {
        GameObject? figure = null;
        using var game = new CoreHarness(scene => figure = CreatureFactory.Build(Shipped_("Rubble Golem"), new GameObject("Shop", scene).Transform));
        game.Host.StepSeconds(0.5f);
        var animator = figure!.GetComponent<Animator>()!;
        var rig = figure.Transform.Find("Rig")!;
        var arm = figure.Transform.Find("Rig/LimbL")!;
        Assert.Equal(CreatureClips.IdleState, animator.CurrentState);
        var idleZ = rig.LocalPosition.Z;

        animator.SetTrigger(CreatureFactory.AttackTrigger);
        game.Host.StepSeconds(StrikeTiming.Creature.HitAt + 0.05f);
        Assert.Equal(CreatureClips.AttackState, animator.CurrentState);
        Assert.True(rig.LocalPosition.Z > idleZ + 0.4f, $"the body is at {rig.LocalPosition}");
        Assert.True(rig.LocalScale.Y > 1.05f, "no stretch at the hit");

        // The claw swings forward: its lower end points ahead of the shoulder.
        var down = Vector3.Transform(-Vector3.UnitY, arm.LocalRotation);
        Assert.True(down.Z > 0.7f, $"the claw points {down}");

        game.Host.StepSeconds(1.0f);
        Assert.Equal(CreatureClips.IdleState, animator.CurrentState);
        Assert.True(MathF.Abs(rig.LocalPosition.Z) < 0.01f);
    }

    [Fact]
    public void A_figure_template_copies_into_figures_that_strike_on_their_own()
    {
        var template = CreatureFactory.Build(Creature, null);
        using var game = new CoreHarness();
        var a = GameObject.Instantiate(template, game.Runtime.Scenes.ActiveScene);
        var b = GameObject.Instantiate(template, game.Runtime.Scenes.ActiveScene);
        game.Host.Step();
        a.GetComponent<Animator>()!.SetTrigger(CreatureFactory.AttackTrigger);
        game.Host.StepSeconds(StrikeTiming.Creature.HitAt);
        Assert.Equal(CreatureClips.AttackState, a.GetComponent<Animator>()!.CurrentState);
        Assert.Equal(CreatureClips.IdleState, b.GetComponent<Animator>()!.CurrentState);
        Assert.True(a.Transform.Find("Rig")!.LocalPosition.Z > 0.3f);
        Assert.True(b.Transform.Find("Rig")!.LocalPosition.Z < 0.01f);
        Assert.Equal(Vector3.Zero, template.Transform.Find("Rig")!.LocalPosition);
        var drawn = RenderWorld.For(game.Runtime).Renderers;
        Assert.Equal(CreatureFactory.Get(Creature).Segments.Count * 2, drawn.Count);
    }
}
