using System.Numerics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Content;
using Gyrotops.Game.Visuals;
using static Gyrotops.Game.Tests.Visuals.VisualsFixture;
using EngineColor = Gyrotops.Engine.Color;

namespace Gyrotops.Game.Tests.Visuals;

public sealed class PieceMeshTests
{
    // Each shared piece with the box its documentation promises (min, max).
    public static TheoryData<string, Func<Mesh>, Vector3, Vector3> Pieces() => new()
    {
        { "start cylinder", () => RoadMeshes.StartCylinder, new(-1.75f, -0.51f, -1.75f), new(1.75f, 0.02f, 1.75f) },
        { "gem", () => RoadMeshes.Gem, new(-0.3f, -0.3f, -0.3f), new(0.3f, 0.3f, 0.3f) },
        { "bump", () => RoadMeshes.Bump, new(-0.501f, -0.001f, -0.801f), new(0.501f, 0.36f, 0.801f) },
        { "ramp", () => RoadMeshes.Ramp, new(-0.501f, -0.001f, -0.001f), new(0.501f, 1.02f, 1.001f) },
        { "dash pad", () => RoadMeshes.DashPad, new(-1.11f, -0.001f, -1.51f), new(1.11f, 0.12f, 1.51f) },
        { "portal ring", () => RoadMeshes.PortalRing, new(-1.85f, -0.001f, -0.35f), new(1.85f, 3.65f, 0.35f) },
        { "portal fill", () => RoadMeshes.PortalFill, new(-1.45f, 0.3f, -0.01f), new(1.45f, 3.3f, 0.01f) },
        { "finish block", () => RoadMeshes.FinishBlock, new(-0.501f, -1.001f, -0.001f), new(0.501f, 0.02f, 1.001f) },
        { "chest", () => RoadMeshes.Chest, new(-0.7f, -0.001f, -0.5f), new(0.7f, 1.1f, 0.5f) },
        { "trophy", () => RoadMeshes.Trophy, new(-0.7f, -0.001f, -0.5f), new(0.7f, 1.8f, 0.5f) },
        { "gate panel", () => RoadMeshes.GatePanel, new(-0.501f, -0.501f, -0.05f), new(0.501f, 0.501f, 0.05f) },
        { "gate frame 3", () => RoadMeshes.GateFrame(3f), new(-1.8f, -0.001f, -0.2f), new(1.8f, RoadMeshes.GateHeight + 0.25f, 0.2f) },
        { "road 6 x 20", () => RoadMeshes.Segment(6f, 20f).Slab, new(-3.001f, -RoadMeshes.SlabThickness - 0.001f, -0.001f), new(3.001f, RoadMeshes.CurbHeight + 0.001f, 20.001f) },
        { "road line 20", () => RoadMeshes.Segment(6f, 20f).Line, new(-0.1f, 0f, 0f), new(0.1f, 0.02f, 20f) },
        { "road line 0.3", () => RoadMeshes.Segment(6f, 0.3f).Line, new(-0.1f, 0f, 0f), new(0.1f, 0.02f, 0.3f) },
        { "creature", () => CreatureFactory.Get(Creature).Body, new(-0.36f, -0.001f, -0.26f), new(0.36f, 1.66f, 0.46f) },
        { "creature hologram", () => CreatureFactory.Get(Creature).Hologram, new(-0.36f, -0.001f, -0.9f), new(0.36f, 1.66f, 0.46f) },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Piece_meshes_are_well_formed_and_inside_their_box(string name, Func<Mesh> mesh, Vector3 min, Vector3 max)
    {
        var m = mesh();
        AssertWellFormed(m);
        Assert.True(Vector3.Max(m.BoundsMin, min) == m.BoundsMin, $"{name}: bounds start at {m.BoundsMin}, below {min}");
        Assert.True(Vector3.Min(m.BoundsMax, max) == m.BoundsMax, $"{name}: bounds end at {m.BoundsMax}, beyond {max}");

        // Not a sliver either: the piece fills a good part of its box along its main axes.
        var size = Size(m);
        Assert.True(size.X >= 0.5f * (max.X - min.X), $"{name} is only {size.X} wide");
    }

    [Fact]
    public void Shared_pieces_are_built_once()
    {
        Assert.Same(RoadMeshes.Gem, RoadMeshes.Gem);
        Assert.Same(RoadMeshes.Segment(6f, 20f), RoadMeshes.Segment(6f, 20.001f));
        Assert.NotSame(RoadMeshes.Segment(6f, 20f), RoadMeshes.Segment(8f, 20f));
        Assert.Same(RoadMeshes.GateFrame(2.5f), RoadMeshes.GateFrame(2.5f));
        Assert.Same(CreatureFactory.Get(Creature), CreatureFactory.Get(Creature));
    }

    [Fact]
    public void The_road_line_is_dashed_along_the_whole_segment()
    {
        var line = RoadMeshes.Segment(6f, 28f).Line;

        // One quad per dash, a dash every period.
        Assert.Equal((int)MathF.Ceiling(28f / RoadMeshes.DashPeriod), line.TriangleCount / 2);
        Assert.All(line.Normals.ToArray(), n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void A_rail_follows_its_path_at_its_radius()
    {
        List<Vector3> path = [new(0, 1, 0), new(0, 1, 0), new(0, 2, 4), new(3, 2, 8), new(3, 1, 12)];
        var rail = RoadMeshes.Rail(path, 0.15f);
        AssertWellFormed(rail);
        foreach (var v in rail.Vertices)
        {
            var d = float.MaxValue;
            for (var i = 0; i + 1 < path.Count; i++)
            {
                d = MathF.Min(d, DistanceToSegment(v, path[i], path[i + 1]));
            }

            // The tube keeps its radius (corners flatten it a little); the end balls are 1.3 times as wide.
            Assert.InRange(d, 0f, (0.15f * 1.3f) + 1e-3f);
        }

        Assert.Equal(0, RoadMeshes.Rail([new(1, 1, 1)]).TriangleCount);
        Assert.Equal(0, RoadMeshes.Rail([new(1, 1, 1), new(1, 1, 1)]).TriangleCount);
    }

    public static TheoryData<PrimitiveShape, Vector3> Shapes() => new()
    {
        { PrimitiveShape.Sphere, new(0.4f, 0.6f, 0.8f) },
        { PrimitiveShape.Box, new(1f, 2f, 3f) },
        { PrimitiveShape.Cone, new(0.5f, 1.5f, 0.5f) },
        { PrimitiveShape.Cylinder, new(0.3f, 0.9f, 0.6f) },
        { PrimitiveShape.Capsule, new(0.4f, 1.6f, 0.4f) },
        { PrimitiveShape.Torus, new(1.4f, 0.2f, 1.4f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_creature_part_fills_its_size_around_its_position(PrimitiveShape shape, Vector3 size)
    {
        var at = new Vector3(1f, 2f, -3f);
        var look = new CreatureLook("one " + shape, [new CreaturePart(shape, at, size, Vector3.Zero, EngineColor.Red, false)]);
        var m = CreatureFactory.Get(look).Body;
        AssertWellFormed(m);
        Assert.True(Vector3.Distance(at - (size / 2f), m.BoundsMin) < 0.02f, $"{shape}: starts at {m.BoundsMin}");
        Assert.True(Vector3.Distance(at + (size / 2f), m.BoundsMax) < 0.02f, $"{shape}: ends at {m.BoundsMax}");
    }

    [Fact]
    public void A_turned_part_is_turned_and_glowing_parts_go_to_the_glow_mesh()
    {
        // A cone turned upside down has its point at the bottom.
        var look = new CreatureLook("turned",
        [
            new CreaturePart(PrimitiveShape.Cone, Vector3.Zero, new Vector3(1f, 2f, 1f), new Vector3(180f, 0, 0), EngineColor.Red, false),
            new CreaturePart(PrimitiveShape.Sphere, new Vector3(0, 2f, 0), new Vector3(0.2f), Vector3.Zero, EngineColor.White, true),
        ]);
        var model = CreatureFactory.Get(look);
        var v = model.Body.Vertices;
        var lowest = v[0];
        foreach (var p in v)
        {
            lowest = p.Y < lowest.Y ? p : lowest;
        }

        Assert.Equal(-1f, lowest.Y, 0.01f);
        Assert.True(new Vector2(lowest.X, lowest.Z).Length() < 0.01f, "the lowest point is not the cone's point");
        Assert.NotNull(model.Glow);
        Assert.Equal(2f, (model.Glow.BoundsMin.Y + model.Glow.BoundsMax.Y) / 2f, 0.01f);
        Assert.True(model.Body.BoundsMax.Y < 1.01f);
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-9f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + (ab * t));
    }
}
