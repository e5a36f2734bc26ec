using System.Globalization;
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Paths;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Content;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Progression;

namespace Gyrotops.Game.Level;

/// <summary>
/// Turns a level file into an object template (outside any scene) that a level places with one
/// copy: the road, its derived fall volumes, every piece with the tag and component the player's
/// contact handler reads, the bonus areas of its portals and the finish strip.
/// </summary>
/// <remarks>
/// Layout: the level root sits at the origin; z runs along the road, y is world height.
/// Root children: "Road", "Falls", "Pieces", "Finish", "PortalAreas". Bonus areas are built at
/// <see cref="PortalAreaHeight"/> above the road, each <see cref="PortalAreaSpacing"/> further right.
/// Trap pivots: a hammer hangs from a pivot <c>size.y + 0.5</c> above the road, starting tilted −60°
/// about z; every other trap stands on the road at its pivot.
/// </remarks>
public sealed class LevelTemplateBuilder
{
    /// <summary>Height of the portal bonus areas.</summary>
    public const float PortalAreaHeight = 500f;

    /// <summary>Side step between the bonus areas of one level.</summary>
    public const float PortalAreaSpacing = 60f;

    /// <summary>Multipliers of the claim arena's segments, going round.</summary>
    public static readonly IReadOnlyList<float> ClaimMultipliers = [2f, 3f, 1.5f, 5f, 2f, 3f, 1.5f, 4f];

    private const float RoadThickness = 1f;
    private const float EdgeWidth = 4f;
    private const float FallDepth = 12f;
    private const float FinishLead = 2f;
    private const float ClaimPivotHeight = 11.8f;

    private static readonly Color GreenA = new(0.3f, 0.9f, 0.4f);
    private static readonly Color GreenB = new(0.6f, 1f, 0.6f);

    public LevelTemplateBuilder(ILevelLooks? looks = null)
    {
        Looks = looks ?? new PrimitiveLevelLooks();
    }

    /// <summary>Where meshes and shared materials come from.</summary>
    public ILevelLooks Looks { get; }

    /// <summary>Builds the template of <paramref name="level"/>.</summary>
    public GameObject Build(LevelDefinition level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var root = new GameObject("Level " + level.Name, null);
        var info = new LevelRoot { LevelName = level.Name, RoadLength = level.Road.Length };
        root.AddComponent(info);

        var road = level.Road;
        var lowest = LowestHeight(road);
        var roadGroup = Child(root, "Road", Vector3.Zero);
        var falls = Child(root, "Falls", Vector3.Zero);
        BuildRoad(road, lowest, roadGroup);
        foreach (var f in road.FallVolumes())
        {
            FallBox(falls, f.CenterX, f.StartZ, f.EndZ, f.BottomY, f.TopY, f.Width);
        }

        var pieces = Child(root, "Pieces", Vector3.Zero);
        var areas = Child(root, "PortalAreas", Vector3.Zero);
        var portalIndex = 0;
        foreach (var piece in level.Pieces)
        {
            if (piece is PortalPiece portal)
            {
                BuildPortal(portal, road, pieces, areas, portalIndex++);
                continue;
            }

            BuildPiece(piece, pieces, z => road.HeightAt(z), z => road.WidthAt(z), portalArea: false);
        }

        info.Finish = BuildFinish(level, root, falls, lowest);
        return root;
    }

    // ----- Road ---------------------------------------------------------------------------

    private void BuildRoad(RoadDefinition road, float lowest, GameObject group)
    {
        var index = 0;
        foreach (var s in road.Segments)
        {
            if (!s.Gap)
            {
                // Each slab reaches down to below the lowest stretch, so a height step shows a solid face.
                RoadSlab(group, "Road " + index, new Vector3(0, s.Height, s.StartZ), s.Length, s.Width, s.Height - lowest + RoadThickness);
            }

            index++;
        }

        var first = road.Segments.Count > 0 ? road.Segments[0] : new RoadSegment(0, 0, road.Width, 0, false);
        var radius = (first.Width / 2) + 1f;
        var start = Child(group, "StartCylinder", new Vector3(0, first.Height, 0));
        Ground(start);
        Render(start, Looks.StartCylinder(radius, RoadThickness), Looks.StartCylinderMaterial);
        var side = radius * 1.41f;
        Box(start, new Vector3(0, -RoadThickness / 2, 0), new Vector3(side, RoadThickness, side), trigger: false);
    }

    private GameObject RoadSlab(GameObject parent, string name, Vector3 at, float length, float width, float thickness)
    {
        var slab = Child(parent, name, at);
        Ground(slab);
        Render(slab, Looks.RoadSegment(length, width, thickness), Looks.RoadMaterial);
        Box(slab, new Vector3(0, -thickness / 2, length / 2), new Vector3(width, thickness, length), trigger: false);
        var inset = (width / 2) - 0.45f;
        Render(Child(slab, "Line L", new Vector3(-inset, 0, 0)), Looks.RoadLine(length), Looks.RoadLineMaterial);
        Render(Child(slab, "Line R", new Vector3(inset, 0, 0)), Looks.RoadLine(length), Looks.RoadLineMaterial);
        return slab;
    }

    private static void Ground(GameObject go)
    {
        go.Tag = CourseTags.Ground;
        go.Layer = LevelLayers.Ground;
    }

    private static float LowestHeight(RoadDefinition road)
    {
        var low = float.PositiveInfinity;
        foreach (var s in road.Segments)
        {
            if (!s.Gap)
            {
                low = MathF.Min(low, s.Height);
            }
        }

        return float.IsFinite(low) ? low : 0f;
    }

    private static void FallBox(GameObject parent, float x, float startZ, float endZ, float bottomY, float topY, float width)
    {
        var fall = Child(parent, "Fall", new Vector3(x, (bottomY + topY) / 2, (startZ + endZ) / 2));
        fall.Tag = CourseTags.Fall;
        Box(fall, Vector3.Zero, new Vector3(width, topY - bottomY, endZ - startZ), trigger: true);
    }

    // Fall strips along both edges of a floor from startZ to endZ at height y (world x centre cx).
    private static void EdgeFalls(GameObject parent, float cx, float startZ, float endZ, float width, float y)
    {
        var half = (width / 2) + (EdgeWidth / 2);
        FallBox(parent, cx - half, startZ, endZ, y - FallDepth, y - 1.5f, EdgeWidth);
        FallBox(parent, cx + half, startZ, endZ, y - FallDepth, y - 1.5f, EdgeWidth);
    }

    // ----- Pieces -------------------------------------------------------------------------

    private void BuildPiece(LevelPiece piece, GameObject parent, Func<float, float> heightAt, Func<float, float> widthAt, bool portalArea)
    {
        switch (piece)
        {
            case GemPiece g:
                Gem(parent, new Vector3(g.X, heightAt(g.Z) + g.Y, g.Z));
                break;
            case GemLinePiece line:
                {
                    var group = Child(parent, "GemLine", Vector3.Zero);
                    for (var i = 0; i < line.Count; i++)
                    {
                        var p = line.GemPosition(i);
                        Gem(group, p with { Y = heightAt(p.Z) + p.Y });
                    }

                    break;
                }

            case GemArcPiece arc:
                {
                    var group = Child(parent, "GemArc", Vector3.Zero);
                    var baseY = heightAt(arc.Z);
                    for (var i = 0; i < arc.Count; i++)
                    {
                        var p = arc.GemPosition(i);
                        Gem(group, p with { Y = baseY + p.Y });
                    }

                    break;
                }

            case EnemyPiece e:
                Enemy(parent, new Vector3(e.X, heightAt(e.Z), e.Z), e.Level, widthAt(e.Z) / 2, portalArea);
                break;
            case MiniBossPiece m:
                MiniBoss(parent, new Vector3(m.X, heightAt(m.Z), m.Z), m.Scale, widthAt(m.Z) / 2);
                break;
            case GateGroupPiece gates:
                GateGroup(parent, gates, heightAt(gates.Z));
                break;
            case BumpPiece b:
                Bump(parent, new Vector3(b.X, heightAt(b.Z), b.Z), b.Width);
                break;
            case AttackPickupPiece a:
                Attack(parent, a, new Vector3(a.X, heightAt(a.Z), a.Z));
                break;
            case TicketPiece t:
                Ticket(parent, new Vector3(t.X, heightAt(t.Z) + 1f, t.Z), onlyOnTicketLevels: !portalArea);
                break;
            case OfferTopPiece o:
                Offer(parent, new Vector3(o.X, heightAt(o.Z), o.Z));
                break;
            case JumpRampPiece r:
                Ramp(parent, r, heightAt, widthAt);
                break;
            case DashPadPiece d:
                Dash(parent, new Vector3(d.X, heightAt(d.Z), d.Z));
                break;
            case RailPiece rail:
                Rail(parent, rail, heightAt, widthAt);
                break;
            case TrapPiece trap:
                Trap(parent, trap, heightAt(trap.Z));
                break;
            case DecorationPiece deco:
                Decoration(parent, deco, heightAt(deco.Z));
                break;
            default:
                break;
        }
    }

    private void Gem(GameObject parent, Vector3 at)
    {
        var gem = Child(parent, "Gem", at);
        gem.Tag = CourseTags.Gem;
        gem.AddComponent<Gems>();
        Render(gem, Looks.Piece(PieceLook.Gem), Looks.PieceMaterial(PieceLook.Gem));
        var sphere = gem.AddComponent<SphereCollider>();
        sphere.Radius = 0.6f;
        sphere.IsTrigger = true;

        // First child: the pieces the gem bursts into, tucked inside its body. Out of sight in
        // there, they are not drawn until they burst out (four draws a gem saved each frame).
        var burst = Child(gem, "Pieces", Vector3.Zero);
        for (var i = 0; i < 4; i++)
        {
            var a = i * MathF.PI / 2;
            var shard = Child(burst, "Shard", new Vector3(MathF.Cos(a) * 0.12f, -0.05f, MathF.Sin(a) * 0.12f));
            shard.AddComponent(new MeshRenderer(Looks.Piece(PieceLook.GemShard), Looks.PieceMaterial(PieceLook.GemShard)) { Visible = false });

            // Its body waits switched off until the gem bursts: taking a gem then adds no component.
            shard.AddComponent(new Rigidbody { Enabled = false });
        }
    }

    private void Enemy(GameObject parent, Vector3 at, int level, float halfWidth, bool portalEnemy)
    {
        var go = Child(parent, "Enemy", at);
        go.Tag = CourseTags.Enemy;
        var enemy = new EnemyB { enemyLevel = level, PortalEnemy = portalEnemy, clampValue = halfWidth };
        go.AddComponent(enemy);
        var body = EnemyBody(go);
        var (ground, move, spin) = TopFrames(go, PieceLook.EnemyTop);
        enemy.enemyRb = body;
        enemy.GroundRotateTransform = ground;
        enemy.MoveRotateTransform = move;
        enemy.SpinTransform = spin;
        enemy.GroundLayer = 1 << LevelLayers.Ground;
        var label = Label(go, "LV " + level.ToString(CultureInfo.InvariantCulture), 2.3f, healthBar: true);
        enemy.CanvasG = label.Canvas;
        enemy.LevelText = label.Text;
        enemy.HealthBarFill = label.Fill;
    }

    private void MiniBoss(GameObject parent, Vector3 at, float scale, float halfWidth)
    {
        var go = Child(parent, "MiniBoss", at);
        go.Tag = CourseTags.MiniBoss;
        go.Transform.LocalScale = new Vector3(scale);
        var boss = new MiniBossEnemyB { clampValue = halfWidth };
        go.AddComponent(boss);
        boss.enemyRb = EnemyBody(go);
        var (ground, move, spin) = TopFrames(go, PieceLook.MiniBossTop);
        boss.GroundRotateTransform = ground;
        boss.MoveRotateTransform = move;
        boss.SpinTransform = spin;
        boss.GroundLayer = 1 << LevelLayers.Ground;
        var label = Label(go, string.Empty, 1.9f, healthBar: true);
        boss.CanvasG = label.Canvas;
        boss.HealthBarFill = label.Fill;
    }

    private void FinEnemy(GameObject parent, Vector3 at, int level, List<GameObject> list)
    {
        var go = Child(parent, "FinEnemy", at);
        go.Tag = CourseTags.FinEnemy;
        var enemy = new FinEnemyB { enemyLevel = level };
        go.AddComponent(enemy);
        enemy.enemyRb = EnemyBody(go);

        // The idle sway tilts the first child; the spin turns the model inside it.
        var tilt = Child(go, "Tilt", Vector3.Zero);
        var spin = Child(tilt, "Spin", Vector3.Zero);
        Render(spin, Looks.Piece(PieceLook.FinEnemyTop), Looks.PieceMaterial(PieceLook.FinEnemyTop));
        enemy.SpinTransform = spin.Transform;
        var label = Label(go, "LV " + level.ToString(CultureInfo.InvariantCulture), 2.3f, healthBar: false);
        enemy.CanvasG = label.Canvas;
        enemy.LevelText = label.Text;
        list.Add(go);
    }

    private static Rigidbody EnemyBody(GameObject go)
    {
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Center = new Vector3(0, 0.6f, 0);
        sphere.Radius = 0.85f;
        sphere.IsTrigger = true;
        return body;
    }

    // First child: the ground-aligned frame, holding the lean frame, holding the spinning top.
    private (Transform Ground, Transform Move, Transform Spin) TopFrames(GameObject go, PieceLook look)
    {
        var ground = Child(go, "GroundRotate", Vector3.Zero);
        var move = Child(ground, "MoveRotate", Vector3.Zero);
        var spin = Child(move, "Spin", Vector3.Zero);
        Render(spin, Looks.Piece(look), Looks.PieceMaterial(look));
        return (ground.Transform, move.Transform, spin.Transform);
    }

    private readonly record struct LabelParts(GameObject Canvas, UiText Text, UiImage? Fill);

    // Labels read at full size this far from the camera, shrink beyond it, and hide past the max.
    private const float LabelReferenceDistance = 14f;
    private const float LabelMaxDistance = 90f;

    // A small canvas hanging under the object: the level text, and optionally a health bar,
    // kept over the object on screen by world anchors.
    private static LabelParts Label(GameObject owner, string text, float height, bool healthBar)
    {
        var canvasGo = Child(owner, "CanvasG", Vector3.Zero);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortOrder = -10;
        var label = UiBuilder.Text(canvas, "Label", text, 44f, new Vector2(0.5f), Vector2.Zero, new Vector2(220, 60));
        label.Color = Color.White;
        label.GameObject.AddComponent(new UiWorldAnchor { WorldOffset = new Vector3(0, height, 0), ReferenceDistance = LabelReferenceDistance, MaxDistance = LabelMaxDistance });
        UiImage? fill = null;
        if (healthBar)
        {
            var bar = UiBuilder.Image(canvas, "HealthBar", new Vector2(0.5f), Vector2.Zero, new Vector2(140, 18), new Color(0.1f, 0.1f, 0.12f, 0.8f), ImageShape.Rounded);
            bar.GameObject.AddComponent(new UiWorldAnchor { WorldOffset = new Vector3(0, height, 0), CanvasOffset = new Vector2(0, -40), ReferenceDistance = LabelReferenceDistance, MaxDistance = LabelMaxDistance });
            fill = UiBuilder.Image(bar, "Fill", new Vector2(0.5f), Vector2.Zero, new Vector2(132, 12), new Color(0.35f, 0.95f, 0.4f), ImageShape.Rounded);
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 1f;
        }

        return new LabelParts(canvasGo, label, fill);
    }

    private void GateGroup(GameObject parent, GateGroupPiece piece, float y)
    {
        var group = Child(parent, "Gates", new Vector3(0, y, piece.Z));
        foreach (var g in piece.Gates)
        {
            var go = Child(group, "Gate", new Vector3(g.X, 0, 0));
            go.Tag = CourseTags.Gate;
            Box(go, new Vector3(0, 1.5f, 0), new Vector3(g.Width, 3f, 0.6f), trigger: true);
            var frameLook = g.Kind switch
            {
                GateKind.Speed => PieceLook.GateFrameSpeed,
                GateKind.Blade => PieceLook.GateFrameBlade,
                _ => PieceLook.GateFrameSize,
            };
            var frame = Child(go, "Frame", Vector3.Zero);
            frame.Transform.LocalScale = new Vector3(g.Width, 1, 1);
            Render(frame, Looks.Piece(frameLook), Looks.PieceMaterial(frameLook));
            var gate = new Gates
            {
                SizeGate = g.Kind == GateKind.Size,
                SpeedGate = g.Kind == GateKind.Speed,
                BladeGate = g.Kind == GateKind.Blade,
                Size_U = Icon(go, "Size_U", PieceLook.SizeIcon),
                Speed_U = Icon(go, "Speed_U", PieceLook.SpeedIcon),
                Blade_U = Icon(go, "Blade_U", PieceLook.BladeIcon),
            };
            go.AddComponent(gate);
        }
    }

    private GameObject Icon(GameObject gate, string name, PieceLook look)
    {
        var icon = Child(gate, name, new Vector3(0, 1.8f, -0.2f));
        Render(icon, Looks.Piece(look), Looks.PieceMaterial(look));
        return icon;
    }

    private void Bump(GameObject parent, Vector3 at, float width)
    {
        var go = Child(parent, "Bump", at);
        go.Tag = CourseTags.Bump;
        Box(go, new Vector3(0, 0.4f, 0), new Vector3(width, 0.8f, 0.8f), trigger: true);
        var visual = Child(go, "Visual", Vector3.Zero);
        visual.Transform.LocalScale = new Vector3(width, 1, 1);
        Render(visual, Looks.Piece(PieceLook.Bump), Looks.PieceMaterial(PieceLook.Bump));
    }

    private void Attack(GameObject parent, AttackPickupPiece piece, Vector3 at)
    {
        var go = Child(parent, piece.Tag, at);
        go.Tag = piece.Tag;
        Box(go, new Vector3(0, 1.25f, 0), new Vector3(2f, 2.5f, 1.2f), trigger: true);
        var look = piece.Kind == AttackKind.Throw ? PieceLook.ThrowIcon : PieceLook.WaveIcon;
        var icon = Child(go, "Icon", new Vector3(0, 1.4f, 0));
        Render(icon, Looks.Piece(look), Looks.PieceMaterial(look));
        icon.AddComponent(new RotateOverTime { rotationDirection = new Vector3(0, 90, 0) });
        var raised = Child(go, "Base", new Vector3(0, 0.25f, 0));
        Render(raised, Looks.Piece(PieceLook.AttackBase), Looks.PieceMaterial(PieceLook.AttackBase));
    }

    private void Ticket(GameObject parent, Vector3 at, bool onlyOnTicketLevels)
    {
        var go = Child(parent, "Ticket", at);
        go.Tag = CourseTags.Ticket;
        Box(go, Vector3.Zero, new Vector3(1.2f, 1f, 0.6f), trigger: true);
        Render(go, Looks.Piece(PieceLook.Ticket), Looks.PieceMaterial(PieceLook.Ticket));
        if (onlyOnTicketLevels)
        {
            go.AddComponent<TicketCollectable>();
        }
    }

    private void Offer(GameObject parent, Vector3 at)
    {
        var go = Child(parent, "GtOffer", at);
        go.Tag = CourseTags.GtOffer;
        var offer = go.AddComponent<GTOffer>();
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Center = new Vector3(0, 0.7f, 0);
        sphere.Radius = 1f;
        sphere.IsTrigger = true;

        var stand = Child(go, "Stand", Vector3.Zero);
        Render(stand, Looks.Piece(PieceLook.OfferStand), Looks.PieceMaterial(PieceLook.OfferStand));

        // One model per common top that can be locked; the offer shows the one it picks when the run starts.
        var models = Looks.OfferTops;
        for (var i = 0; i < models.Count; i++)
        {
            var top = Child(go, "GtModel" + (i + 1), new Vector3(0, 0.18f, 0));
            top.Transform.LocalScale = new Vector3(1.3f);
            Render(top, models[i].Mesh, models[i].Material);
            top.AddComponent(new RotateOverTime { rotationDirection = new Vector3(0, 90f, 0) });
            top.SetActive(i == 0);
            offer.GtList.Add(top);
        }
    }

    private void Ramp(GameObject parent, JumpRampPiece piece, Func<float, float> heightAt, Func<float, float> widthAt)
    {
        const float KickLength = 5f;
        const float KickHeight = 1.2f;
        var y = heightAt(piece.Z - 0.01f);
        var width = widthAt(piece.Z);
        var group = Child(parent, "JumpRamp", Vector3.Zero);

        var start = Child(group, "JumpStart", new Vector3(0, y, piece.Z));
        start.Tag = CourseTags.JumpStart;
        start.AddComponent(new JumpRamp { JumpY = piece.JumpY });
        Box(start, new Vector3(0, 2f, 0), new Vector3(width, 4f, 0.6f), trigger: true);

        // First child: the flap that pops up as the top takes off.
        var flap = Child(start, "Flap", new Vector3(0, -0.25f, 0));
        flap.Transform.LocalScale = new Vector3(width, 1, 1);
        Render(flap, Looks.Piece(PieceLook.RampFlap), Looks.PieceMaterial(PieceLook.RampFlap));

        var end = Child(group, "JumpEnd", new Vector3(0, heightAt(piece.LandZ), piece.LandZ));
        end.Tag = CourseTags.JumpEnd;
        end.AddComponent(new JumpRamp { JumpY = piece.JumpY });
        Box(end, new Vector3(0, 2f, 0), new Vector3(widthAt(piece.LandZ), 4f, 0.6f), trigger: true);

        // The kicker before the take-off edge: a sloped solid tagged "Ramp", and its wedge look.
        var body = Child(group, "RampBody", new Vector3(0, y, piece.Z - KickLength));
        Render(body, Looks.Ramp(KickLength, width, KickHeight), Looks.RoadMaterial);
        var slopeDir = Vector3.Normalize(new Vector3(0, KickHeight, KickLength));
        var hyp = MathF.Sqrt((KickHeight * KickHeight) + (KickLength * KickLength));
        var slope = Child(group, "Ramp", new Vector3(0, y + (KickHeight / 2), piece.Z - (KickLength / 2)));
        slope.Tag = CourseTags.Ramp;
        slope.Layer = LevelLayers.Ground;
        slope.Transform.LocalRotation = FromTo(Vector3.UnitZ, slopeDir);
        Box(slope, new Vector3(0, -0.1f, 0), new Vector3(width, 0.2f, hyp), trigger: false);
    }

    private void Dash(GameObject parent, Vector3 at)
    {
        var go = Child(parent, "Dash", at);
        go.Tag = CourseTags.Dash;
        Box(go, new Vector3(0, 0.75f, 0), new Vector3(2.4f, 1.5f, 3f), trigger: true);
        Render(go, Looks.Piece(PieceLook.DashPad), Looks.PieceMaterial(PieceLook.DashPad));
    }

    private void Rail(GameObject parent, RailPiece piece, Func<float, float> heightAt, Func<float, float> widthAt)
    {
        var y = heightAt(piece.Z);
        var rail = Child(parent, "Rail", new Vector3(piece.X, y, piece.Z));
        var spline = rail.AddComponent<Spline>();
        var points = new Vector3[piece.Points.Count];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = piece.Points[i];
        }

        spline.SetPoints(points);

        // The entry, spanning the road, is a child of the rail: the spline sits on its parent.
        var entry = Child(rail, "SplineStart", new Vector3(-piece.X, 0, 0));
        entry.Tag = CourseTags.SplineStart;
        var width = widthAt(piece.Z);
        Box(entry, new Vector3(0, 1.5f, 0), new Vector3(width, 3f, 0.6f), trigger: true);
        var pad = Child(entry, "Pad", Vector3.Zero);
        pad.Transform.LocalScale = new Vector3(width, 1, 1);
        Render(pad, Looks.Piece(PieceLook.RailEntry), Looks.PieceMaterial(PieceLook.RailEntry));

        var endZ = piece.EndZ;
        var exit = Child(rail, "SplineEnd", new Vector3(-piece.X, heightAt(endZ) - y, piece.End.Z));
        exit.Tag = CourseTags.SplineEnd;
        Box(exit, new Vector3(0, 1.5f, 0), new Vector3(widthAt(endZ), 3f, 0.6f), trigger: true);

        if (points.Length >= 2)
        {
            // The rail's look follows the path itself, sampled in the rail's own space.
            var samples = Math.Max(8, (int)(spline.Length / 1.5f));
            var local = new Vector3[samples + 1];
            for (var i = 0; i <= samples; i++)
            {
                local[i] = rail.Transform.InverseTransformPoint(spline.EvaluatePosition(i / (float)samples));
            }

            Render(Child(rail, "RailMesh", Vector3.Zero), Looks.Rail(local), Looks.PieceMaterial(PieceLook.RailEntry));
        }
    }

    private void Trap(GameObject parent, TrapPiece piece, float y)
    {
        var size = piece.Size;
        var hammer = piece.Shape == TrapShape.Hammer;
        var go = Child(parent, "Trap " + piece.Shape, new Vector3(piece.X, hammer ? y + size.Y + 0.5f : y, piece.Z));
        go.Tag = piece.ColliderTag;
        if (hammer)
        {
            go.Transform.LocalEulerAngles = new Vector3(0, 0, -60);
        }

        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        if (hammer)
        {
            Box(go, new Vector3(0, -size.Y / 2, 0), new Vector3(size.X * 2, size.Y, size.Z), trigger: true);
        }
        else
        {
            Box(go, new Vector3(0, size.Y / 2, 0), size, trigger: true);
        }

        // A trap that ends the level wears warning stripes; one that costs a level stays red.
        if (piece.ColliderTag == CourseTags.Fall)
        {
            Render(go, Looks.DeadlyTrap(piece.Shape, size), Looks.DeadlyTrapMaterial);
        }
        else
        {
            Render(go, Looks.Trap(piece.Shape, size), Looks.TrapMaterial);
        }

        var traps = new Traps { startDelay = piece.StartDelay };
        foreach (var p in piece.Phases)
        {
            traps.Phases.Add(new Phase { mode = (mode)(int)p.Mode, vector = p.Vector, time = p.Time, easeType = p.EaseType, delay = p.Delay });
        }

        go.AddComponent(traps);
    }

    private void Decoration(GameObject parent, DecorationPiece piece, float roadY)
    {
        var at = new Vector3(piece.X, roadY + piece.Y, piece.Z);
        var material = Looks.DecorationMaterial(piece.Color);
        GameObject turning;
        if (piece.Shape == DecorationShape.Windmill)
        {
            var post = Child(parent, "Windmill", at);
            post.Transform.LocalScale = new Vector3(piece.Scale);
            Render(post, Looks.Piece(PieceLook.WindmillPost), Looks.PieceMaterial(PieceLook.WindmillPost));
            turning = Child(post, "Sails", new Vector3(0, 4f, -0.7f));
        }
        else
        {
            turning = Child(parent, piece.Shape.ToString(), at);
            turning.Transform.LocalScale = new Vector3(piece.Scale);
        }

        Render(turning, Looks.Decoration(piece.Shape), material);
        turning.AddComponent(new RotateOverTime { rotationDirection = piece.Rotation });
    }

    // ----- Portals ------------------------------------------------------------------------

    private void BuildPortal(PortalPiece piece, RoadDefinition road, GameObject pieces, GameObject areas, int index)
    {
        var y = road.HeightAt(piece.Z);
        var area = piece.Area;

        // The bonus area: child 0 its floor, children 1..n its layouts; hidden until entered.
        var origin = new Vector3(index * PortalAreaSpacing, PortalAreaHeight, piece.Z);
        var platform = Child(areas, "Platform", origin);
        var floor = Child(platform, "Floor", Vector3.Zero);
        RoadSlab(floor, "Road", Vector3.Zero, area.Length, area.Width, RoadThickness);
        var floorFalls = Child(floor, "Falls", Vector3.Zero);
        EdgeFalls(floorFalls, 0, 0, area.Length, area.Width, 0);
        var startPos = Child(floor, "PlatformStartPos", new Vector3(0, 0.5f, 2f));
        var exit = Child(floor, "PortalExit", new Vector3(0, 0, area.Length - 2f));
        exit.Tag = CourseTags.PortalExit;
        exit.AddComponent(new PortalEnd { gemClaim = area.Claim == PortalClaimKind.Gems, TicketClaim = area.Claim == PortalClaimKind.Tickets });
        Box(exit, new Vector3(0, 2f, 0), new Vector3(area.Width, 4f, 0.6f), trigger: true);
        var exitLook = Child(exit, "Frame", Vector3.Zero);
        exitLook.Transform.LocalScale = new Vector3(area.Width, 1, 1);
        Render(exitLook, Looks.Piece(PieceLook.PortalExit), Looks.PieceMaterial(PieceLook.PortalExit));

        var layoutIndex = 1;
        foreach (var layout in area.Layouts)
        {
            var holder = Child(platform, "Layout " + layoutIndex++, Vector3.Zero);
            foreach (var p in layout.Pieces)
            {
                BuildPiece(p, holder, _ => 0f, _ => area.Width, portalArea: true);
            }

            holder.SetActive(false);
        }

        platform.SetActive(false);

        // The gate stands under a parent of its own: entering spends everything under that parent.
        var group = Child(pieces, "Portal", new Vector3(piece.X, y, piece.Z));
        var gateGo = Child(group, "PortalEnter", Vector3.Zero);
        gateGo.Tag = CourseTags.PortalEnter;
        Box(gateGo, new Vector3(0, 2f, 0), new Vector3(3.4f, 4f, 0.6f), trigger: true);
        Render(Child(gateGo, "Frame", Vector3.Zero), Looks.Piece(PieceLook.PortalFrame), Looks.PieceMaterial(PieceLook.PortalFrame));
        gateGo.AddComponent(new PortalGate
        {
            PortalLevel = piece.PortalLevel,
            Platform = platform,
            PlatformStartPos = startPos.Transform,
            PortalSkybox = area.Sky,
            PortalFog = area.Fog,
        });
    }

    // ----- Finish -------------------------------------------------------------------------

    private Finish BuildFinish(LevelDefinition level, GameObject root, GameObject falls, float lowest)
    {
        var road = level.Road;
        var def = level.Finish;
        var start = road.Length;
        var y = road.HeightAt(start);
        var width = road.Segments.Count > 0 ? road.Segments[^1].Width : road.Width;
        var group = Child(root, "Finish", new Vector3(0, y, start));
        var finish = new Finish();
        group.AddComponent(finish);

        var length = def.Length;
        RoadSlab(group, "FinishFloor", Vector3.Zero, length, width, y - lowest + RoadThickness);
        EdgeFalls(falls, 0, start, start + length, width, y);

        // The trigger stands far enough before the strip that every block has risen and settled
        // before the top reaches the first one, so no block is ever up between camera and top.
        var lead = FinishTriggerLead(road, def);
        var trigger = Child(group, "FinishTrigger", new Vector3(0, road.HeightAt(start - lead) - y, -lead));
        trigger.Tag = CourseTags.Finish;
        Box(trigger, new Vector3(0, 2f, 0), new Vector3(width, 4f, 0.6f), trigger: true);
        var line = Child(trigger, "Line", Vector3.Zero);
        line.Transform.LocalScale = new Vector3(width, 1, 1);
        Render(line, Looks.Piece(PieceLook.FinishLine), Looks.PieceMaterial(PieceLook.FinishLine));

        var blocks = Child(group, "Multipliers", Vector3.Zero);
        var enemies = Child(group, "FinEnemies", Vector3.Zero);
        for (var i = 0; i < def.Blocks; i++)
        {
            var z = FinishLead + ((i + 0.5f) * def.BlockLength);
            var block = Child(blocks, "Block " + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector3(0, 0.01f, z));

            // First child: the label's parent, hidden until the top reaches the block. It lies on
            // the block's near left corner, beside the top's path, so it never covers the top.
            var label = Label(block, Finish.BlockLabel(i), 0.35f, healthBar: false);
            label.Canvas.SetActive(false);
            label.Text.FontSize = 76f;
            label.Text.OutlineWidth = 6f;
            label.Text.Rect!.Size = new Vector2(260, 100);
            if (label.Text.GetComponent<UiWorldAnchor>() is { } anchor)
            {
                anchor.WorldOffset = new Vector3(-MathF.Max(0f, (width / 2f) - 1.6f), 0.35f, -(def.BlockLength / 2f) + 0.8f);
            }

            // A solid block: it rises out of the road (from below the strip) rather than floating up.
            var slab = Child(block, "Slab", Vector3.Zero);
            slab.Transform.LocalScale = new Vector3(width - 0.4f, 1, def.BlockLength - 0.3f);
            Render(slab, Looks.Piece(PieceLook.Block), new Material(finish.M_Colors.Evaluate(i % 6 / 6f), "Block"));
            finish.Multipliers.Add(block);

            FinEnemy(enemies, new Vector3(0, 0, z), def.EnemyLevel(i), finish.Enemies);
        }

        var end = FinishLead + (def.Blocks * def.BlockLength);
        var trophyBase = Child(group, "TrophyBase", new Vector3(0, 0, end + 3f));
        Render(trophyBase, Looks.Piece(PieceLook.TrophyBase), Looks.PieceMaterial(PieceLook.TrophyBase));
        var trophyPos = Child(trophyBase, "trophyPos", new Vector3(0, 1f, 0));
        finish.trophyPos = trophyPos.Transform;
        Render(Child(trophyBase, "Trophy", new Vector3(0, 1f, 1.5f)), Looks.Piece(PieceLook.Trophy), new Material(def.TrophyColor, "Trophy"));

        var chestMaterial = new Material(def.ChestColor, "Chest");
        var chest = Child(group, "Chest", new Vector3(0, 0, end + 8f));
        Render(chest, Looks.Piece(PieceLook.ChestBody), chestMaterial);
        Render(Child(chest, "Lid", new Vector3(-1.25f, 1.2f, 0)), Looks.Piece(PieceLook.ChestLid), chestMaterial);
        Child(chest, "Lock", new Vector3(0, 1.2f, -0.85f));
        var shine = Child(chest, "Shine", new Vector3(0, 1.6f, 0));
        Render(shine, Looks.Piece(PieceLook.ChestShine), Looks.PieceMaterial(PieceLook.ChestShine));
        shine.SetActive(false);
        finish.chest = chest;

        BuildClaimArena(group, finish, length + 25f);
        return finish;
    }

    /// <summary>
    /// How far before the strip the "Finish" trigger stands: the distance the top covers at its
    /// road speed while the last block rises and settles, less the way to the first block; never
    /// off the road's last solid segment.
    /// </summary>
    internal static float FinishTriggerLead(RoadDefinition road, FinishDefinition finish)
    {
        var rise = (Finish.RiseStep * Math.Max(0, finish.Blocks - 1)) + Finish.RiseSeconds + Finish.SettleSeconds;
        var lead = (rise * Runner.PlayerB.GroundSpeed) - (FinishLead + (finish.BlockLength / 2f)) + 2f;
        var last = road.Segments.Count > 0 ? road.Segments[^1] : null;
        var room = last is null ? 0.5f : MathF.Max(0.5f, last.EndZ - last.StartZ - 2f);
        return Math.Clamp(lead, 0.5f, room);
    }

    private void BuildClaimArena(GameObject parent, Finish finish, float z)
    {
        var arena = Child(parent, "ClaimArena", new Vector3(0, 0, z));
        var count = ClaimMultipliers.Count;
        var step = 360f / count;
        const float Inner = 0.6f;
        const float Outer = 5.5f;
        const float Thickness = 0.3f;
        const float RimWidth = 0.22f;
        var mid = (Inner + Outer) / 2;

        // Each segment is a slice of the ring. Its collider covers the whole slice, so a top over
        // the ring always finds exactly the segment it hangs over; its look leaves a thin gap.
        var area = Looks.RingSlice(Inner, Outer, step, -Thickness, 0, mid);
        var face = Looks.RingSlice(Inner, Outer, step - 2.5f, -Thickness, 0, mid);
        var edge = Looks.RingSlice(Outer - RimWidth, Outer, step - 2.5f, -Thickness, 0.05f, mid);
        var areaPoints = area.Vertices.ToArray();
        var areaTriangles = area.Indices.ToArray();
        var defaults = new[] { Looks.PieceMaterial(PieceLook.ClaimSegment), new Material(new Color(0.95f, 0.6f, 0.3f), "ClaimSegmentB") };
        var rim = new Material(new Color(0.95f, 0.95f, 1f), "ClaimRim");
        var selected = new Material(GreenA, "ClaimSelected");
        var selectedRim = new Material(GreenB, "ClaimSelectedRim");
        for (var i = 0; i < count; i++)
        {
            var angle = i * step;
            var rad = angle * MathF.PI / 180f;
            var segment = Child(arena, "ClaimPart " + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector3(MathF.Sin(rad) * mid, 0, MathF.Cos(rad) * mid));
            segment.Layer = LevelLayers.ClaimPart;
            segment.Transform.LocalEulerAngles = new Vector3(0, angle, 0);
            segment.AddComponent<MeshCollider>().SetMesh(areaPoints, areaTriangles);
            var look = Child(segment, "Look", Vector3.Zero);
            var normal = defaults[i % 2];
            Render(look, face, normal);
            Render(Child(look, "Rim", Vector3.Zero), edge, rim);
            segment.AddComponent(new ClaimArenaParts
            {
                Multiplier = ClaimMultipliers[i],
                DefaultMat = [normal, rim],
                SelectedColor = [selected, selectedRim],
            });
        }

        var pivot = Child(arena, "GyrotopRotate", new Vector3(0, ClaimPivotHeight, 0));
        Render(pivot, Looks.Piece(PieceLook.ClaimPivot), Looks.PieceMaterial(PieceLook.ClaimPivot));
        finish.ClaimArena = arena;
        finish.GyrotopRotate = pivot.Transform;
        arena.SetActive(false);
    }

    // ----- Helpers ------------------------------------------------------------------------

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, null);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    private static void Render(GameObject go, Mesh mesh, Material material) => go.AddComponent(new MeshRenderer(mesh, material));

    private static BoxCollider Box(GameObject go, Vector3 center, Vector3 size, bool trigger)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var dot = Vector3.Dot(a, b);
        if (dot > 0.99999f)
        {
            return Quaternion.Identity;
        }

        var axis = Vector3.Normalize(Vector3.Cross(a, b));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }
}
