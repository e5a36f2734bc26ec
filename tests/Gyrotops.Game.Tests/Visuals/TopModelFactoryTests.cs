using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Game.Content;
using Gyrotops.Game.Visuals;
using static Gyrotops.Game.Tests.Visuals.VisualsFixture;

namespace Gyrotops.Game.Tests.Visuals;

public sealed class TopModelFactoryTests
{
    public static TheoryData<string, EvolutionLook> Looks()
    {
        var data = new TheoryData<string, EvolutionLook>();
        for (var i = 0; i < 6; i++)
        {
            data.Add("evolution " + i, Look(i));
        }

        foreach (var cap in Enum.GetValues<CapShape>())
        {
            data.Add("glowing " + cap, Look(5, cap));
            data.Add("plain " + cap, Look(0, cap));
        }

        // The edges of what the content reader lets through.
        data.Add("tiny and tall", Look(2) with { Radius = 0.2f, Height = 3f, Cone = 0f, Scale = 0.5f });
        data.Add("huge and flat", Look(2) with { Radius = 3f, Height = 0.1f, Cone = 1f, Scale = 3f });
        data.Add("most spikes, longest", Look(5) with { Spikes = 24, SpikeLength = 2f, Rings = 6 });
        data.Add("most spikes on the smallest rim", Look(5) with { Radius = 0.2f, Spikes = 24, Rings = 6 });
        data.Add("no rings, no spikes, full glow", Look(0) with { EmissiveStrength = 5f, Cap = CapShape.Orb });
        return data;
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_distant_stand_in_is_the_same_size_with_far_fewer_vertices(string name, EvolutionLook look)
    {
        var model = TopModelFactory.Get(look);
        Check(model.Body);
        if (model.Glow is not null)
        {
            Check(model.Glow);
        }

        void Check(Gyrotops.Engine.Rendering.Mesh full)
        {
            var distant = full.Distant?.Value;
            Assert.True(distant is not null, $"{name}: {full.Name} has no distant stand-in");
            AssertWellFormed(distant);
            Assert.True(distant.VertexCount <= full.VertexCount, $"{name}: {distant.VertexCount} vertices far off, {full.VertexCount} near");

            // Round parts in fewer steps sit inside the full ones by at most a few per cent.
            var size = Vector3.Distance(full.BoundsMin, full.BoundsMax);
            Assert.True(Vector3.Distance(full.BoundsMin, distant.BoundsMin) <= 0.05f * size, $"{name}: {full.BoundsMin} vs {distant.BoundsMin}");
            Assert.True(Vector3.Distance(full.BoundsMax, distant.BoundsMax) <= 0.05f * size, $"{name}: {full.BoundsMax} vs {distant.BoundsMax}");
        }

        var kept = model.Body.Distant!.Value.VertexCount;
        Assert.True(kept * 2 < model.Body.VertexCount, $"{name}: the stand-in keeps {kept} of {model.Body.VertexCount} vertices");
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Models_are_well_formed_and_fit_the_scaled_unit_box(string name, EvolutionLook look)
    {
        var model = TopModelFactory.Get(look);
        AssertWellFormed(model.Body);
        if (model.Glow is not null)
        {
            AssertWellFormed(model.Glow);
        }

        var s = look.Scale;
        var min = model.Body.BoundsMin;
        var max = model.Body.BoundsMax;
        if (model.Glow is not null)
        {
            min = Vector3.Min(min, model.Glow.BoundsMin);
            max = Vector3.Max(max, model.Glow.BoundsMax);
        }

        // Stands on its point at the origin, at most one scale tall, reaching at most one scale out.
        Assert.InRange(min.Y, -1e-4f, 1e-4f);
        Assert.InRange(max.Y, 0.5f * s, s + 1e-4f);
        foreach (var v in model.Body.Vertices)
        {
            Assert.True(new Vector2(v.X, v.Z).Length() <= s + 1e-4f, $"{name}: vertex {v} is further than {s} from the axis");
        }
    }

    [Fact]
    public void The_six_evolutions_give_six_meshes_that_grow_in_size_and_detail()
    {
        var models = Top.Evolutions.Select(TopModelFactory.Get).ToList();
        var meshes = models.Select(m => m.Body).ToList();
        Assert.Equal(6, meshes.Distinct().Count());
        for (var i = 1; i < 6; i++)
        {
            Assert.True(Size(models[i]).Y > Size(models[i - 1]).Y, $"evolution {i} is not taller than {i - 1}");
            Assert.True(Size(models[i]).X > Size(models[i - 1]).X, $"evolution {i} is not wider than {i - 1}");
        }

        // A cap may be simpler than the one before, but the rings and spikes keep adding up.
        Assert.True(meshes[5].VertexCount > 2 * meshes[0].VertexCount);
        Assert.Equal(meshes.Select(m => m.VertexCount).Max(), meshes[5].VertexCount);
    }

    [Fact]
    public void Rings_spikes_and_glow_each_show_in_the_mesh()
    {
        var basic = Look(2);
        var more = new[]
        {
            basic with { Rings = basic.Rings + 1 },
            basic with { Spikes = basic.Spikes + 4 },
            basic with { SpikeLength = basic.SpikeLength * 2f },
            basic with { Cap = CapShape.Crown },
        };
        var baseMesh = TopModelFactory.Get(basic).Body;
        foreach (var look in more)
        {
            var m = TopModelFactory.Get(look).Body;
            Assert.NotSame(baseMesh, m);
            Assert.True(m.VertexCount != baseMesh.VertexCount || Size(m) != Size(baseMesh), $"{look} looks the same as {basic}");
        }

        Assert.True(TopModelFactory.Get(more[0]).Body.VertexCount > baseMesh.VertexCount, "another ring adds nothing");
        Assert.True(TopModelFactory.Get(more[1]).Body.VertexCount > baseMesh.VertexCount, "more spikes add nothing");

        // Longer spikes reach further out relative to the body.
        var longer = TopModelFactory.Get(basic with { SpikeLength = basic.SpikeLength * 2f }).Body;
        Assert.True(Size(longer).X / Size(longer).Y > Size(baseMesh).X / Size(baseMesh).Y);

        // No emissive strength, nothing glows; a strong one glows, brighter than a weak one.
        Assert.Null(TopModelFactory.Get(basic with { EmissiveStrength = 0f }).Glow);
        var weak = TopModelFactory.Get(basic with { EmissiveStrength = 0.3f }).Glow;
        var strong = TopModelFactory.Get(basic with { EmissiveStrength = 1.5f }).Glow;
        Assert.NotNull(weak);
        Assert.NotNull(strong);
        Assert.True(strong.VertexCount > weak.VertexCount);
    }

    [Fact]
    public void The_palette_colours_the_vertices()
    {
        var look = Look(3);
        var mesh = TopModelFactory.Get(look).Body;
        var colours = new HashSet<Color>();
        foreach (var c in mesh.Colors)
        {
            colours.Add(c);
        }

        Assert.Contains(look.Palette.Body, colours);
        Assert.Contains(look.Palette.Spike, colours);
        Assert.Contains(look.Palette.Cap, colours);
    }

    [Fact]
    public void The_same_look_gives_the_same_meshes()
    {
        var look = Look(4);
        var first = TopModelFactory.Get(look);
        Assert.Same(first, TopModelFactory.Get(look));
        Assert.Same(first.Body, TopModelFactory.GetMesh(look with { }));
        Assert.NotSame(first.Body, TopModelFactory.GetMesh(look with { Rings = look.Rings + 1 }));
    }
}
