using System.Numerics;
using Gyrotops.Engine.Physics;

namespace Gyrotops.Engine.Tests.Physics;

public sealed class RaycastTests
{
    // The box of the resting-ball scene: top face at y = 0, tagged "Ground", on layer 8.
    private static PhysicsFixture Scene()
    {
        var f = new PhysicsFixture();
        f.World.SetLayerName(8, "Road");
        f.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), "Ground", layer: 8);
        f.Box("pickup", new Vector3(3f, 1f, 0f), new Vector3(1f, 1f, 1f), "Gem", trigger: true, layer: 8);
        f.Ball("ball", new Vector3(0f, 3f, 0f));
        f.Host.StepSeconds(2f);
        return f;
    }

    [Fact]
    public void RayFromAboveHitsTheBoxWithAnUpNormalAndItsTag()
    {
        using var f = Scene();

        var found = f.World.Raycast(new Vector3(5f, 4f, 2f), -Vector3.UnitY, out var hit, 10f, Layers.GetMask("Road"));

        Assert.True(found);
        Assert.Equal("Ground", hit.Tag);
        Assert.Equal("floor", hit.GameObject.Name);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.999f, $"normal {hit.Normal}");
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(5f, hit.Point.X, 3);
    }

    [Theory]
    [InlineData(5f, 4f, 3.9f, ~0, false, null)]          // too short
    [InlineData(5f, 4f, 10f, 1 << 3, false, null)]       // layer not in the mask
    [InlineData(0f, 4f, 10f, ~0, false, "ball")]         // the resting ball is on top of the box
    [InlineData(0f, 4f, 10f, 1 << 8, false, "floor")]    // ... but not on the road layer
    [InlineData(3f, 4f, 10f, ~0, false, "floor")]        // triggers are skipped
    [InlineData(3f, 4f, 10f, ~0, true, "pickup")]        // unless asked for
    [InlineData(3f, 1f, 10f, ~0, true, "floor")]         // a ray starting inside a collider skips it
    public void RaysRespectLengthMaskTriggersAndStartInside(float x, float y, float length, int mask, bool triggers, string? expected)
    {
        using var f = Scene();

        var found = f.World.Raycast(new Vector3(x, y, 0f), new Vector3(0f, -2f, 0f), out var hit, length, mask, triggers);

        Assert.Equal(expected is not null, found);
        if (expected is not null)
        {
            Assert.Equal(expected, hit.GameObject.Name);
        }
    }

    public enum StaticChange
    {
        MovedItself,
        MovedByItsParent,
        Grown,
        LayerLeftTheMask,
        ChangedInACallbackBetweenTwoRays,
    }

    // A ray looks at the world as code has left it, between physics steps too: a static collider
    // moved, grown or put on another layer since the last step is met where it is now.
    [Theory]
    [InlineData(StaticChange.MovedItself, 6f, true)]
    [InlineData(StaticChange.MovedByItsParent, 6f, true)]
    [InlineData(StaticChange.Grown, 1.4f, true)]
    [InlineData(StaticChange.LayerLeftTheMask, 0f, false)]
    [InlineData(StaticChange.ChangedInACallbackBetweenTwoRays, 6f, true)]
    public void StaticColliderChangedSinceTheLastStepIsMetWhereItIsNow(StaticChange change, float expectedX, bool expectedHit)
    {
        using var f = new PhysicsFixture();
        f.World.SetLayerName(8, "Road");
        var holder = new GameObject("holder");
        var wall = f.Box("wall", Vector3.Zero, new Vector3(1f, 1f, 1f), layer: 8);
        wall.Transform.SetParent(holder.Transform);
        var other = f.Box("other", new Vector3(0f, 0f, 40f), new Vector3(1f, 1f, 1f), layer: 8);
        f.Host.StepSeconds(0.5f);
        var mask = Layers.GetMask("Road");
        var from = new Vector3(10f, 0f, 0f);

        // A first ray sees the wall where it stood.
        Assert.True(f.World.Raycast(from, -Vector3.UnitX, out var before, 20f, mask));
        Assert.Equal(0.5f, before.Point.X, 3);

        switch (change)
        {
            case StaticChange.MovedItself:
                wall.Transform.Position = new Vector3(5.5f, 0f, 0f);
                break;
            case StaticChange.MovedByItsParent:
                holder.Transform.Position = new Vector3(5.5f, 0f, 0f);
                break;
            case StaticChange.Grown:
                wall.GetComponent<BoxCollider>()!.Size = new Vector3(2.8f, 1f, 1f);
                break;
            case StaticChange.LayerLeftTheMask:
                wall.Layer = 3;
                break;
            case StaticChange.ChangedInACallbackBetweenTwoRays:
                // Another static collider moved and looked at first; then the wall moves.
                other.Transform.Position = new Vector3(0f, 0f, 30f);
                Assert.False(f.World.Raycast(from, -Vector3.UnitX, out _, 20f, 1 << 0));
                wall.Transform.Position = new Vector3(5.5f, 0f, 0f);
                break;
        }

        var found = f.World.Raycast(from, -Vector3.UnitX, out var hit, 20f, mask);

        Assert.Equal(expectedHit, found);
        if (expectedHit)
        {
            Assert.Equal("wall", hit.GameObject.Name);
            Assert.Equal(expectedX, hit.Point.X, 3);
        }

        // The next step keeps what the ray saw.
        f.Host.Step();
        Assert.Equal(expectedHit, f.World.Raycast(from, -Vector3.UnitX, out var after, 20f, mask));
        if (expectedHit)
        {
            Assert.Equal(expectedX, after.Point.X, 3);
        }
    }

    [Fact]
    public void RayWithoutDirectionOrInAnEmptyWorldFindsNothing()
    {
        using var empty = new PhysicsFixture();
        Assert.False(empty.World.Raycast(Vector3.Zero, -Vector3.UnitY, out _));

        using var f = Scene();
        Assert.False(f.World.Raycast(new Vector3(0f, 4f, 0f), Vector3.Zero, out _));
        Assert.False(f.World.Raycast(new Vector3(float.NaN, 4f, 0f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void LayerNamesAndMasks()
    {
        using var f = new PhysicsFixture();
        f.World.SetLayerName(9, "ClaimPart");

        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(5, Layers.NameToLayer("UI"));
        Assert.Equal(9, Layers.NameToLayer("ClaimPart"));
        Assert.Equal("ClaimPart", Layers.LayerToName(9));
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        Assert.Equal((1 << 9) | (1 << 5), Layers.GetMask("ClaimPart", "UI", "Nope"));

        f.World.SetLayerName(40, "Bad");
        Assert.Equal(1, f.Rt.Log.Recent.Count(r => r.Level == LogLevel.Error));
    }

    [Fact]
    public void StaticColliderMovedByCodeIsFoundWhereItNowIs()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("ramp", Vector3.Zero, Vector3.One, "Ramp");
        f.Host.Step();

        box.Transform.Position = new Vector3(10f, 0f, 0f);

        Assert.False(f.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _));
        Assert.True(f.World.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal("Ramp", hit.Tag);
    }

    public enum PlacedShape
    {
        BoxTurnedAboutZ,
        BoxTurnedAboutYMissedOutsideItsDiamond,
        BoxOffItsCentreOnATurnedObject,
        ScaledSphereOffItsCentreOnATurnedObject,
        BoxOnATurnedChildOfABody,
        CapsuleAlongX,
    }

    // Shapes turned and shifted in their bodies: the ray is met where the turned shape really is,
    // with the normal of the face it crosses (a wrong turn or shift in the shape's own ray test
    // shows here, not on the axis-aligned road boxes).
    [Theory]
    [InlineData(PlacedShape.BoxTurnedAboutZ, 0.3f, 0f, 3.8858f, 0.7071f, 0.7071f)]
    [InlineData(PlacedShape.BoxTurnedAboutYMissedOutsideItsDiamond, 0.9f, 0.9f, -1f, 0f, 0f)]
    [InlineData(PlacedShape.BoxOffItsCentreOnATurnedObject, 0f, 1f, 4.5f, 0f, 1f)]
    [InlineData(PlacedShape.ScaledSphereOffItsCentreOnATurnedObject, 0.6f, -2f, 4.2f, 0.6f, 0.8f)]
    [InlineData(PlacedShape.BoxOnATurnedChildOfABody, 2.3f, 0f, 3.8858f, 0.7071f, 0.7071f)]
    [InlineData(PlacedShape.CapsuleAlongX, 1f, 0f, 4.5f, 0f, 1f)]
    public void RayDownMeetsATurnedAndShiftedShapeWhereItIs(PlacedShape shape, float x, float z, float distance, float normalX, float normalY)
    {
        using var f = new PhysicsFixture();
        var go = new GameObject("shape");
        switch (shape)
        {
            case PlacedShape.BoxTurnedAboutZ:
                go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
                go.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
                break;
            case PlacedShape.BoxTurnedAboutYMissedOutsideItsDiamond:
                go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
                go.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
                break;
            case PlacedShape.BoxOffItsCentreOnATurnedObject:
                // Local y is world z: the box sits at (0, 0, 1), its top at y = 0.5.
                go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                go.AddComponent<BoxCollider>().Center = new Vector3(0f, 1f, 0f);
                break;
            case PlacedShape.ScaledSphereOffItsCentreOnATurnedObject:
                // Radius 0.5 scaled to 1; the centre (1, 0, 0) scaled to 2 and turned onto -z.
                go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
                go.Transform.LocalScale = new Vector3(2f, 2f, 2f);
                go.AddComponent<SphereCollider>().Center = new Vector3(1f, 0f, 0f);
                break;
            case PlacedShape.BoxOnATurnedChildOfABody:
                go.AddComponent<Rigidbody>().IsKinematic = true;
                var child = new GameObject("child");
                child.Transform.SetParent(go.Transform);
                child.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
                child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
                child.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
                break;
            case PlacedShape.CapsuleAlongX:
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Direction = 0;
                capsule.Height = 3f;
                break;
        }

        f.Host.Step();
        var found = f.World.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, out var hit, 10f);

        Assert.Equal(distance > 0f, found);
        if (found)
        {
            Assert.Equal(distance, hit.Distance, 3);
            Assert.Equal(5f - distance, hit.Point.Y, 3);
            Assert.Equal(normalX, hit.Normal.X, 2);
            Assert.Equal(normalY, hit.Normal.Y, 2);
            Assert.Equal(0f, hit.Normal.Z, 2);
        }
    }

    // Rays that can only meet static colliders are answered from a grid of them; rays that may
    // meet triggers ask the full search. In a world without triggers both must give the same
    // hit: short and long, straight and slanted rays over turned boxes, spheres, a capsule, a
    // sloped mesh and boxes far apart.
    [Fact]
    public void GridAnswersAsTheFullSearchDoes()
    {
        using var f = new PhysicsFixture();
        var random = new Random(7);
        for (var i = 0; i < 60; i++)
        {
            var go = new GameObject("static " + i) { Layer = 8 };
            go.Transform.Position = new Vector3((random.NextSingle() - 0.5f) * 60f, (random.NextSingle() - 0.5f) * 4f, (random.NextSingle() - 0.5f) * 60f);
            go.Transform.Rotation = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            switch (i % 4)
            {
                case 0:
                case 1:
                    go.AddComponent<BoxCollider>().Size = new Vector3(1f + (random.NextSingle() * 6f), 0.3f + random.NextSingle(), 1f + (random.NextSingle() * 12f));
                    break;
                case 2:
                    go.AddComponent<SphereCollider>().Radius = 0.3f + (random.NextSingle() * 2f);
                    break;
                default:
                    go.AddComponent<CapsuleCollider>().Radius = 0.4f;
                    break;
            }
        }

        var slope = new GameObject("slope") { Layer = 8 };
        slope.AddComponent<MeshCollider>().SetMesh([new(-30f, -2f, -30f), new(30f, -2f, -30f), new(30f, 1f, 30f), new(-30f, 1f, 30f)], [0, 2, 1, 0, 3, 2]);
        f.Host.Step();

        var hits = 0;
        for (var i = 0; i < 3000; i++)
        {
            var origin = new Vector3((random.NextSingle() - 0.5f) * 64f, 3f + (random.NextSingle() * 3f), (random.NextSingle() - 0.5f) * 64f);
            var slanted = i % 3 == 0;
            var direction = slanted ? new Vector3(random.NextSingle() - 0.5f, -1f, random.NextSingle() - 0.5f) : -Vector3.UnitY;
            var length = i % 2 == 0 ? 0.5f + (random.NextSingle() * 6f) : 40f;

            var inGrid = f.World.Raycast(origin, direction, out var a, length, 1 << 8);
            var inTree = f.World.Raycast(origin, direction, out var b, length, 1 << 8, hitTriggers: true);

            Assert.Equal(inTree, inGrid);
            if (inTree)
            {
                hits++;
                Assert.Same(b.Collider, a.Collider);
                Assert.Equal(b.Distance, a.Distance);
                Assert.Equal(b.Normal, a.Normal);
                Assert.Equal(b.Point, a.Point);
            }
        }

        Assert.True(hits > 1000, $"{hits} hits");
    }

    public enum WorldChange
    {
        StaticAddedAfterTheFirstRay,
        StaticTakenAway,
        ManyStaticsMovedAtOnce,
        BodyColliderMovedOntoTheRaysLayer,
        StaticMadeATrigger,
        StaticGivenARigidbodyAndMoved,
    }

    // What changed after a first ray has built the grid is met as it is now by the next ray.
    [Theory]
    [InlineData(WorldChange.StaticAddedAfterTheFirstRay, "late")]
    [InlineData(WorldChange.StaticTakenAway, null)]
    [InlineData(WorldChange.ManyStaticsMovedAtOnce, "tile 19")]
    [InlineData(WorldChange.BodyColliderMovedOntoTheRaysLayer, "ball")]
    [InlineData(WorldChange.StaticMadeATrigger, null)]
    [InlineData(WorldChange.StaticGivenARigidbodyAndMoved, "tile 0")]
    public void GridFollowsWhatCodeChanged(WorldChange change, string? expected)
    {
        using var f = new PhysicsFixture();
        var tiles = new List<GameObject>();
        for (var i = 0; i < 20; i++)
        {
            tiles.Add(f.Box("tile " + i, new Vector3(0f, -0.5f, i * 4f), new Vector3(4f, 1f, 4f), layer: 8));
        }

        var ball = f.Ball("ball", new Vector3(30f, 0.5f, 0f), kinematic: true, layer: 3);
        f.Host.Step();
        var from = new Vector3(0f, 2f, 0f);
        Assert.True(f.World.Raycast(from, -Vector3.UnitY, out var first, 3f, 1 << 8));
        Assert.Equal("tile 0", first.GameObject.Name);

        switch (change)
        {
            case WorldChange.StaticAddedAfterTheFirstRay:
                f.Box("late", new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 1f), layer: 8);
                break;
            case WorldChange.StaticTakenAway:
                tiles[0].GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case WorldChange.ManyStaticsMovedAtOnce:
                // Each tile one place along: the last one ends up under the ray, the first far away.
                for (var i = 0; i < tiles.Count; i++)
                {
                    tiles[i].Transform.Position = new Vector3(0f, -0.5f, i == tiles.Count - 1 ? 0f : 100f + (i * 4f));
                }

                break;
            case WorldChange.BodyColliderMovedOntoTheRaysLayer:
                ball.GameObject.Layer = 8;
                ball.Transform.Position = new Vector3(0f, 0.9f, 0f);
                break;
            case WorldChange.StaticMadeATrigger:
                tiles[0].GetComponent<BoxCollider>()!.IsTrigger = true;
                break;
            case WorldChange.StaticGivenARigidbodyAndMoved:
                tiles[0].AddComponent<Rigidbody>().IsKinematic = true;
                tiles[0].Transform.Position = new Vector3(0f, 0.5f, 0f);
                break;
        }

        if (change is WorldChange.BodyColliderMovedOntoTheRaysLayer or WorldChange.StaticGivenARigidbodyAndMoved)
        {
            // A body moved by code gets there in the next step.
            f.Host.Step();
        }

        var found = f.World.Raycast(from, -Vector3.UnitY, out var hit, 3f, 1 << 8);

        Assert.Equal(expected is not null, found);
        if (expected is not null)
        {
            Assert.Equal(expected, hit.GameObject.Name);
        }

        if (change == WorldChange.StaticGivenARigidbodyAndMoved)
        {
            Assert.Equal(1f, hit.Distance, 3);
        }
    }

    // The grid is built again whenever a static collider comes or goes (a finish's stairs
    // appearing at a level's end). Once it has held as many shapes as a level brings, a build
    // with the crowd in another cell allocates nothing, and answers where the crowd is now.
    [Fact]
    public void GridBuiltAgainWithTheCrowdElsewhereAllocatesNothing()
    {
        using var f = new PhysicsFixture();
        for (var i = 0; i < 30; i++)
        {
            f.Box("tile " + i, new Vector3(0f, -0.5f, i * 8f), new Vector3(8f, 1f, 8f), layer: 8);
        }

        var crowd = new BoxCollider[150];
        for (var i = 0; i < crowd.Length; i++)
        {
            crowd[i] = f.Box("crowd " + i, Vector3.Zero, new Vector3(0.4f, 0.5f, 0.4f), layer: 8).GetComponent<BoxCollider>()!;
        }

        f.Host.Step();

        // The crowd taken away, set down in the middle of tile n's cell and brought back.
        long MoveTo(int tile)
        {
            var z = tile * 8f;
            for (var i = 0; i < crowd.Length; i++)
            {
                crowd[i].Enabled = false;
                crowd[i].Transform.Position = new Vector3(((i % 15) * 0.4f) - 3f, 0.25f, z + ((i / 15) * 0.4f) - 2f);
                crowd[i].Enabled = true;
            }

            f.Host.Step();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var found = f.World.Raycast(new Vector3(-3f, 2f, z - 2f), -Vector3.UnitY, out var hit, 3f, 1 << 8);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(found);
            Assert.Equal("crowd 0", hit.GameObject.Name);
            return bytes;
        }

        // The first build with the crowd sizes the grid; the builds after it, each with the crowd in
        // a cell it has not stood in before, make nothing.
        MoveTo(1);
        var bytes = 0L;
        foreach (var tile in new[] { 8, 15, 22, 29, 5 })
        {
            bytes += MoveTo(tile);
        }

        Assert.Equal(0, bytes);
    }
}
