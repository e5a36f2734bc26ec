using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Paths;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Content;
using Gyrotops.Game.Level;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Progression;

namespace Gyrotops.Game.Tests.Level;

/// <summary>Shipped level files built into templates and placed in a running game.</summary>
public sealed class LevelTemplateBuilderTests
{
    private static readonly HashSet<string> SolidTags = ["Ground", "Ramp"];

    // Every tag the readers can tell apart.
    private static readonly HashSet<string> KnownTags = [.. typeof(CourseTags).GetFields().Select(f => (string)f.GetRawConstantValue()!)];

    public static TheoryData<string> ShippedNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in LevelHarness.Catalog.Names)
        {
            data.Add(n);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedNames))]
    public void Every_shipped_level_places_each_piece_with_its_tag_where_the_file_says(string name)
    {
        var level = LevelHarness.Shipped(name);
        using var h = new LevelHarness();
        var root = h.Place(level);
        Assert.DoesNotContain(h.Runtime.Log.Recent, l => l.Level >= LogLevel.Warning);

        var road = level.Road;
        foreach (var piece in level.Pieces)
        {
            CheckPiece(root, piece, road);
        }

        // Every tagged object carries exactly one collider: solid for surfaces, a trigger otherwise.
        foreach (var g in LevelHarness.All(root))
        {
            if (g.Tag == GameObject.Untagged)
            {
                continue;
            }

            Assert.True(KnownTags.Contains(g.Tag), $"'{g.Name}' has the tag '{g.Tag}', which no reader knows");
            var colliders = g.GetComponents<Collider>();
            Assert.True(colliders.Count == 1, $"'{g.Name}' tagged {g.Tag} has {colliders.Count} colliders");
            Assert.Equal(!SolidTags.Contains(g.Tag), colliders[0].IsTrigger);
        }

        var portals = level.PiecesOf<PortalPiece>().Count();
        var fallVolumes = LevelHarness.Tagged(root, "Fall").FindAll(g => g.GetComponent<Traps>() is null);
        Assert.Equal(road.FallVolumes().Count + 2 + (2 * portals), fallVolumes.Count);
        Assert.Single(LevelHarness.Tagged(root, "Finish"));
        Assert.Equal(level.Finish.Blocks, LevelHarness.Tagged(root, "FinEnemy").Count);
        Assert.All(LevelHarness.Tagged(root, "Ground"), g => Assert.Equal(LevelLayers.Ground, g.Layer));
        Assert.Equal(LevelLayers.Ground, h.Runtime.Physics.NameToLayer("Ground"));
    }

    private static void CheckPiece(GameObject root, LevelPiece piece, RoadDefinition road)
    {
        float H(float z) => road.HeightAt(z);
        switch (piece)
        {
            case GemPiece g:
                CheckGem(Expect(root, "Gem", new Vector3(g.X, H(g.Z) + g.Y, g.Z)));
                break;
            case GemLinePiece line:
                for (var i = 0; i < line.Count; i++)
                {
                    var p = line.GemPosition(i);
                    CheckGem(Expect(root, "Gem", p with { Y = H(p.Z) + p.Y }));
                }

                break;
            case GemArcPiece arc:
                for (var i = 0; i < arc.Count; i++)
                {
                    var p = arc.GemPosition(i);
                    CheckGem(Expect(root, "Gem", p with { Y = H(arc.Z) + p.Y }));
                }

                break;
            case EnemyPiece e:
                {
                    var enemy = Expect(root, "Enemy", new Vector3(e.X, H(e.Z), e.Z)).GetComponent<EnemyB>()!;
                    Assert.Equal(e.Level, enemy.enemyLevel);
                    Assert.Equal("LV " + e.Level, enemy.LevelText!.Text);
                    Assert.False(enemy.PortalEnemy);
                    Assert.True(enemy.SpinTransform!.IsChildOf(enemy.GameObject.Transform.GetChild(0)));
                    break;
                }

            case MiniBossPiece m:
                Assert.NotNull(Expect(root, "MiniBoss", new Vector3(m.X, H(m.Z), m.Z)).GetComponent<MiniBossEnemyB>());
                break;
            case GateGroupPiece group:
                {
                    var gates = group.Gates.Select(g => Expect(root, "Gate", new Vector3(g.X, H(group.Z), group.Z))).ToList();
                    var parent = gates[0].Transform.Parent!;
                    Assert.All(gates, g => Assert.Same(parent, g.Transform.Parent));
                    Assert.Equal(group.Gates.Count, parent.Children.Count(c => c.GameObject.GetComponent<Gates>() is not null));
                    for (var i = 0; i < gates.Count; i++)
                    {
                        var gate = gates[i].GetComponent<Gates>()!;
                        Assert.Equal(group.Gates[i].Kind == GateKind.Size, gate.SizeGate);
                        Assert.Equal(group.Gates[i].Kind == GateKind.Speed, gate.SpeedGate);
                        Assert.Equal(group.Gates[i].Kind == GateKind.Blade, gate.BladeGate);
                    }

                    break;
                }

            case BumpPiece b:
                Expect(root, "Bump", new Vector3(b.X, H(b.Z), b.Z));
                break;
            case AttackPickupPiece a:
                {
                    var pickup = Expect(root, a.Tag, new Vector3(a.X, H(a.Z), a.Z)).Transform;
                    Assert.Equal("Icon", pickup.GetChild(0).GameObject.Name);
                    Assert.True(pickup.GetChild(1).LocalPosition.Y > 0, "the base starts raised");
                    break;
                }

            case TicketPiece t:
                Assert.NotNull(Expect(root, "Ticket", new Vector3(t.X, H(t.Z) + 1, t.Z)).GetComponent<TicketCollectable>());
                break;
            case OfferTopPiece o:
                Assert.NotNull(Expect(root, "GtOffer", new Vector3(o.X, H(o.Z), o.Z)).GetComponent<GTOffer>());
                break;
            case JumpRampPiece r:
                {
                    Assert.Equal(r.JumpY, Expect(root, "JumpStart", new Vector3(0, H(r.Z - 0.01f), r.Z)).GetComponent<JumpRamp>()!.JumpY);
                    Assert.Equal(r.JumpY, Expect(root, "JumpEnd", new Vector3(0, H(r.LandZ), r.LandZ)).GetComponent<JumpRamp>()!.JumpY);
                    Assert.Contains(LevelHarness.Tagged(root, "Ramp"), g => g.Transform.Position.Z < r.Z && g.Transform.Position.Z > r.Z - 6);
                    break;
                }

            case DashPadPiece d:
                Expect(root, "Dash", new Vector3(d.X, H(d.Z), d.Z));
                break;
            case RailPiece rail:
                {
                    var entry = Expect(root, "SplineStart", new Vector3(0, H(rail.Z), rail.Z));
                    Assert.NotNull(entry.Transform.Parent!.GameObject.GetComponent<Spline>());
                    Expect(root, "SplineEnd", new Vector3(0, H(rail.EndZ), rail.EndZ));
                    break;
                }

            case TrapPiece trap:
                {
                    var y = H(trap.Z) + (trap.Shape == TrapShape.Hammer ? trap.Size.Y + 0.5f : 0f);
                    var traps = Expect(root, trap.ColliderTag, new Vector3(trap.X, y, trap.Z)).GetComponent<Traps>()!;
                    Assert.Equal(trap.Phases.Select(p => (int)p.Mode), traps.Phases.Select(p => (int)p.mode));
                    Assert.Equal(trap.StartDelay, traps.startDelay);
                    break;
                }

            case PortalPiece portal:
                CheckPortal(root, portal, H(portal.Z));
                break;
            default:
                break;
        }
    }

    private static void CheckGem(GameObject gem)
    {
        Assert.NotNull(gem.GetComponent<Gems>());
        var burst = gem.Transform.GetChild(0);
        Assert.NotEmpty(burst.Children);
        Assert.All(burst.Children, c => Assert.NotNull(c.GameObject.GetComponent<MeshRenderer>()));
    }

    private static void CheckPortal(GameObject root, PortalPiece portal, float y)
    {
        var gate = Expect(root, "PortalEnter", new Vector3(portal.X, y, portal.Z)).GetComponent<PortalGate>()!;
        Assert.Equal(portal.PortalLevel, gate.PortalLevel);
        Assert.Equal(portal.Area.Fog, gate.PortalFog);
        Assert.Equal(portal.Area.Sky, gate.PortalSkybox);

        // Entering spends everything under the gate's parent: the bonus area must not be there.
        var platform = gate.Platform!;
        Assert.False(platform.Transform.IsChildOf(gate.Transform.Parent!));
        Assert.False(platform.ActiveSelf);
        Assert.Equal(portal.Area.Layouts.Count + 1, platform.Transform.ChildCount);
        Assert.True(gate.PlatformStartPos!.IsChildOf(platform.Transform.GetChild(0)));

        var exit = LevelHarness.Tagged(platform, "PortalExit").Single().GetComponent<PortalEnd>()!;
        Assert.Equal(portal.Area.Claim == PortalClaimKind.Gems, exit.gemClaim);
        Assert.Equal(portal.Area.Claim == PortalClaimKind.Tickets, exit.TicketClaim);
        for (var i = 0; i < portal.Area.Layouts.Count; i++)
        {
            var layout = platform.Transform.GetChild(i + 1).GameObject;
            Assert.False(layout.ActiveSelf);
            var enemies = LevelHarness.Tagged(layout, "Enemy");
            Assert.Equal(portal.Area.Layouts[i].Pieces.OfType<EnemyPiece>().Count(), enemies.Count);
            Assert.All(enemies, e => Assert.True(e.GetComponent<EnemyB>()!.PortalEnemy));
        }

        // The area floor is solid at its own height, far from the road.
        var floor = LevelHarness.Tagged(platform, "Ground").Single();
        Assert.True(floor.Transform.Position.Y >= LevelTemplateBuilder.PortalAreaHeight - 0.01f);
    }

    private static GameObject Expect(GameObject root, string tag, Vector3 at)
    {
        var found = LevelHarness.TaggedAt(root, tag, at);
        Assert.True(found is not null, $"no \"{tag}\" at {at}");
        return found!;
    }

    [Fact]
    public void A_ball_dropped_on_level_one_lands_on_a_ground_collider()
    {
        using var h = new LevelHarness();
        h.Place(LevelHarness.Shipped("1"));
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(1, 3, 50);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var probe = ball.AddComponent<ContactProbe>();

        h.Host.StepSeconds(2f);

        Assert.Contains("Ground", probe.Tags);
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
    }

    public static TheoryData<string, float, float?> RaysDown() => new()
    {
        { "1", 5f, 0f },
        { "1", 180f, 0f },
        { "1", 355f, 0f },
        { "10", 100f, 0f },
        { "10", 740f, 3f },   // after the rise at 720
        { "10", 900f, 3f },
        { "11", 845f, null }, // over the gap from 830 to 868
        { "11", 875f, 0f },
        { "1", 365f, 0f },   // the finish strip after the road's end
    };

    [Theory]
    [MemberData(nameof(RaysDown))]
    public void A_ray_down_meets_ground_along_the_road_and_nothing_solid_over_a_gap(string name, float z, float? surface)
    {
        using var h = new LevelHarness();
        h.Place(LevelHarness.Shipped(name));
        var origin = new Vector3(0.5f, 20f, z);

        var hitSolid = h.Runtime.Physics.Raycast(origin, -Vector3.UnitY, out var hit, 100f);
        if (surface is null)
        {
            Assert.False(hitSolid, hitSolid ? $"hit '{hit.GameObject.Name}' tagged {hit.Tag}" : string.Empty);
            Assert.True(h.Runtime.Physics.Raycast(origin, -Vector3.UnitY, out var below, 100f, hitTriggers: true));
            Assert.Equal("Fall", below.Tag);
            return;
        }

        Assert.True(hitSolid);
        Assert.Equal("Ground", hit.Tag);
        Assert.Equal(surface.Value, hit.Point.Y, 0.01f);
        Assert.True(h.Runtime.Physics.Raycast(origin, -Vector3.UnitY, out var masked, 100f, 1 << h.Runtime.Physics.NameToLayer("Ground")));
        Assert.Equal(hit.Collider, masked.Collider);
    }

    [Fact]
    public void A_rail_spline_passes_through_its_points_in_world_space()
    {
        var level = LevelHarness.Shipped("11");
        var rail = level.PiecesOf<RailPiece>().First();
        using var h = new LevelHarness();
        var root = h.Place(level);
        var entry = LevelHarness.TaggedAt(root, "SplineStart", new Vector3(0, level.Road.HeightAt(rail.Z), rail.Z))!;
        var spline = entry.GetComponentInParent<Spline>()!;
        var origin = new Vector3(rail.X, level.Road.HeightAt(rail.Z), rail.Z);

        Assert.Equal(rail.Points.Count, spline.PointCount);
        Assert.True(Vector3.Distance(origin + rail.Points[0], spline.FirstPointPosition) < 1e-3f);
        foreach (var p in rail.Points)
        {
            var world = origin + p;
            var onPath = spline.EvaluatePosition(spline.Project(world));
            Assert.True(Vector3.Distance(world, onPath) < 0.05f, $"{world} is {Vector3.Distance(world, onPath)} from the path");
        }

        // The exit lies at the path's end, on the road.
        var exit = LevelHarness.Tagged(root, "SplineEnd").OrderBy(e => Math.Abs(e.Transform.Position.Z - rail.EndZ)).First();
        Assert.Equal(spline.EvaluatePosition(1f).Z, exit.Transform.Position.Z, 0.01f);
    }

    [Fact]
    public void One_recolour_of_the_shared_materials_changes_every_road_piece()
    {
        var looks = new PrimitiveLevelLooks();
        using var h = new LevelHarness();
        var root = h.Place(LevelHarness.Shipped("10"), looks);
        var surfaces = LevelHarness.Tagged(root, "Ground").Where(g => g.Layer == LevelLayers.Ground && !g.Name.StartsWith("ClaimPart", StringComparison.Ordinal)).ToList();
        var lines = LevelHarness.All(root).Where(g => g.Name.StartsWith("Line ", StringComparison.Ordinal)).ToList();
        Assert.True(surfaces.Count >= 4, "three road segments, the start cylinder and the finish floor");
        Assert.True(lines.Count >= 8);

        var road = new Color(0.1f, 0.6f, 0.3f);
        var line = new Color(1f, 0.2f, 0.6f);
        looks.RoadMaterial.Color = road;
        looks.RoadLineMaterial.Color = line;
        looks.StartCylinderMaterial.Color = road;

        Assert.All(surfaces, g => Assert.Equal(road, g.GetComponent<MeshRenderer>()!.Material!.Color));
        Assert.All(lines, g => Assert.Equal(line, g.GetComponent<MeshRenderer>()!.Material!.Color));
        Assert.Same(looks.StartCylinderMaterial, root.Transform.Find("Road/StartCylinder")!.GameObject.GetComponent<MeshRenderer>()!.Material);
    }

    [Fact]
    public void The_finish_strip_holds_labelled_blocks_guarded_by_finish_enemies_then_trophy_chest_and_claim_ring()
    {
        var level = LevelHarness.Shipped("1");
        using var h = new LevelHarness();
        var root = h.Place(level);
        var finish = root.GetComponentInChildren<Finish>()!;
        Assert.Same(finish, root.GetComponent<LevelRoot>()!.Finish);

        Assert.Equal(level.Finish.Blocks, finish.Multipliers.Count);
        Assert.Equal(level.Finish.Blocks, finish.Enemies.Count);
        var finishZ = LevelHarness.Tagged(root, "Finish").Single().Transform.Position.Z;
        for (var i = 0; i < finish.Multipliers.Count; i++)
        {
            var block = finish.Multipliers[i].Transform;
            var labelParent = block.GetChild(0).GameObject;
            Assert.False(labelParent.ActiveSelf);
            Assert.Equal(Finish.BlockLabel(i), labelParent.GetComponentInChildren<UiText>(includeInactive: true)!.Text);
            Assert.NotNull(block.GameObject.GetComponentInChildren<MeshRenderer>());

            var enemy = finish.Enemies[i].GetComponent<FinEnemyB>()!;
            Assert.Equal("FinEnemy", enemy.GameObject.Tag);
            Assert.Equal(level.Finish.EnemyLevel(i), enemy.enemyLevel);
            Assert.Equal("LV " + level.Finish.EnemyLevel(i), enemy.LevelText!.Text);
            Assert.Equal(block.Position.Z, enemy.Transform.Position.Z, 0.01f);
            Assert.True(block.Position.Z > finishZ);
        }

        Assert.Equal(["x1.1", "x1.2", "x1.3"], new[] { 0, 1, 2 }.Select(i => finish.Multipliers[i].Transform.GetChild(0).GameObject.GetComponentInChildren<UiText>(true)!.Text));
        Assert.Equal("TrophyBase", finish.trophyPos!.Parent!.GameObject.Name);
        Assert.Equal("Lid", finish.chest!.Transform.GetChild(0).GameObject.Name);
        Assert.False(finish.chest.Transform.GetChild(2).GameObject.ActiveSelf);
        Assert.True(finish.chest.Transform.Position.Z > finish.trophyPos.Position.Z);

        // A top hanging 11.3 below the claim pivot finds a segment within 3 units under it.
        finish.ClaimArena!.SetActive(true);
        h.Host.Step();
        var top = finish.GyrotopRotate!.Position - new Vector3(0, 11.3f, 0);
        foreach (var offset in new[] { new Vector3(2.9f, 0, 0), new Vector3(0, 0, -2.9f), new Vector3(-2f, 0, 2f) })
        {
            Assert.True(h.Runtime.Physics.Raycast(top + offset + Vector3.UnitY, -Vector3.UnitY, out var hit, 3f, 1 << LevelLayers.ClaimPart));
            Assert.NotNull(hit.GameObject.GetComponent<ClaimArenaParts>());
        }

        // Over any point of the ring, the segment found is the slice that point lies in, right up
        // to the outer rim and the slice's sides.
        var arenaCentre = new Vector3(finish.GyrotopRotate.Position.X, top.Y, finish.GyrotopRotate.Position.Z);
        var count = LevelTemplateBuilder.ClaimMultipliers.Count;
        var step = 360f / count;
        for (var k = 0; k < count; k++)
        {
            foreach (var (radius, within) in new[] { (1f, 0f), (5.35f, 0.45f), (5.35f, -0.45f), (3f, 0.49f) })
            {
                var angle = (k + within) * step * MathF.PI / 180f;
                var at = arenaCentre + new Vector3(MathF.Sin(angle) * radius, 0, MathF.Cos(angle) * radius);
                Assert.True(h.Runtime.Physics.Raycast(at + Vector3.UnitY, -Vector3.UnitY, out var hit, 3f, 1 << LevelLayers.ClaimPart), $"nothing under slice {k + 1} at r {radius}, {within}");
                Assert.Equal("ClaimPart " + (k + 1), hit.GameObject.Name);
            }
        }
    }

    [Fact]
    public void A_catalogue_lookup_builds_each_template_once_and_answers_null_for_unknown_names()
    {
        var lookup = LevelAssets.FromCatalog(LevelHarness.Catalog);
        var first = lookup("3")!;
        var again = lookup("levels/3")!;
        Assert.NotNull(first.LevelTemplate);
        Assert.True(first.LevelTemplate!.IsTemplate);
        Assert.Same(first.LevelTemplate, again.LevelTemplate);
        Assert.NotSame(first.LevelTemplate, lookup("4")!.LevelTemplate);
        Assert.Null(lookup("99"));
        Assert.Null(lookup(""));

        // Levels of one catalogue share the road materials, so one theme recolours them all.
        static Material RoadOf(GameObject t) => t.Transform.Find("Road/Road 0")!.GameObject.GetComponent<MeshRenderer>()!.Material!;
        Assert.Same(RoadOf(first.LevelTemplate), RoadOf(lookup("4")!.LevelTemplate!));
    }

    private sealed class ContactProbe : Component
    {
        public List<string> Tags { get; } = [];

        protected override void OnCollisionEnter(Collision collision) => Tags.Add(collision.Tag);
    }
}
