using System.Numerics;
using Gyrotops.Engine;

namespace Gyrotops.Game.Content;

/// <summary>
/// Loads one level file and checks it: the form of every field, then the course as a whole
/// (pieces on the road, gaps and height steps crossed by a ramp or a rail, rails and ramps that
/// land on the road, traps that do not drift away). See content/levels/README.md.
/// </summary>
public static class LevelLoader
{
    /// <summary>The longest take-off-to-landing distance of a jump ramp.</summary>
    public const float MaxJumpLength = 40f;

    /// <summary>Piece types of the road, as written in the "type" field.</summary>
    public static readonly IReadOnlyList<string> PieceTypes =
    [
        "gem", "gemLine", "gemArc", "enemy", "miniBoss", "gates", "bump", "attack", "ticket", "offerTop",
        "jumpRamp", "dash", "rail", "trap", "portal", "decoration",
    ];

    /// <summary>Piece types allowed inside a portal bonus area.</summary>
    public static readonly IReadOnlyList<string> AreaPieceTypes = ["gem", "gemLine", "gemArc", "enemy", "ticket", "bump"];

    private static readonly string[] GateKinds = ["size", "speed", "blade"];
    private static readonly string[] AttackKinds = ["throw", "wave"];
    private static readonly string[] TrapTags = [CourseTags.Bump, CourseTags.Fall];
    private static readonly string[] TrapShapes = ["hammer", "blade", "pillar", "wall", "saw"];
    private static readonly string[] TrapModes = ["rotate", "move", "explode"];
    private static readonly string[] ClaimKinds = ["gems", "tickets"];
    private static readonly string[] DecorationShapes = ["windmill", "ring", "pillar", "crystal", "flag"];

    /// <summary>Loads the level file at <paramref name="path"/>; its name is the file name without ".json".</summary>
    public static ContentResult<LevelDefinition> Load(string path)
    {
        var file = DisplayName(path);
        var bytes = ContentJson.TryReadFile(path, file, out var error);
        return bytes is null
            ? ContentResult<LevelDefinition>.Failure([error!])
            : Parse(Path.GetFileNameWithoutExtension(path), file, bytes);
    }

    /// <summary>Parses level text; <paramref name="file"/> names it in errors.</summary>
    public static ContentResult<LevelDefinition> Parse(string name, string file, string json) =>
        Parse(name, file, System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>Parses level bytes (UTF-8); <paramref name="file"/> names it in errors.</summary>
    public static ContentResult<LevelDefinition> Parse(string name, string file, byte[] utf8)
    {
        var reader = new ContentReader(file);
        var root = ContentJson.Parse(file, utf8, reader.Errors);
        if (root is null)
        {
            return ContentResult<LevelDefinition>.Failure(reader.Errors);
        }

        LevelDefinition? level;
        try
        {
            level = ReadLevel(reader, root, name);
        }
        catch (Exception ex) when (ContentJson.IsReaderFault(ex))
        {
            reader.Errors.Add(new ContentError(file, "$", 0, 0, "the file could not be read: " + ex.Message));
            return ContentResult<LevelDefinition>.Failure(reader.Errors);
        }
        return reader.Errors.Count == 0 && level is not null
            ? ContentResult<LevelDefinition>.Success(level)
            : ContentResult<LevelDefinition>.Failure(reader.Errors);
    }

    /// <summary>"levels/7.json" for a path ending in levels/7.json.</summary>
    internal static string DisplayName(string path)
    {
        var full = path.Replace('\\', '/');
        var fileName = Path.GetFileName(full);
        var folder = Path.GetFileName(Path.GetDirectoryName(full) ?? string.Empty);
        return string.IsNullOrEmpty(folder) ? fileName : folder + "/" + fileName;
    }

    private static LevelDefinition? ReadLevel(ContentReader r, JNode rootNode, string name)
    {
        var root = r.Object(rootNode);
        if (root is null)
        {
            return null;
        }

        var stageCount = root.Int("stageCount", 1, 10);
        var startLevel = root.Int("expectedStartLevel", 0, 0, 12341234);
        var road = ReadRoad(r, root);
        var pieces = new List<(LevelPiece Piece, JNode Node)>();
        var list = root.List("pieces", true) ?? [];
        foreach (var node in list)
        {
            var piece = ReadPiece(r, node, PieceTypes);
            if (piece is not null)
            {
                pieces.Add((piece, node));
            }
        }

        var finish = ReadFinish(root);
        root.Done();
        if (road is null || finish is null)
        {
            return null;
        }

        CheckCourse(r, road, pieces, root);
        return new LevelDefinition(name, stageCount, startLevel, road, pieces.ConvertAll(p => p.Piece), finish);
    }

    private static RoadDefinition? ReadRoad(ContentReader r, ObjReader root)
    {
        var road = root.Object("road", true);
        if (road is null)
        {
            return null;
        }

        var width = road.Float("width", 10f, 4, 30);
        var segments = new List<RoadSegment>();
        var nodes = road.List("segments", true, 1) ?? [];
        var z = 0f;
        var height = 0f;
        for (var i = 0; i < nodes.Count; i++)
        {
            var s = r.Object(nodes[i]);
            if (s is null)
            {
                continue;
            }

            var length = s.Float("length", 1, 2000);
            var segWidth = s.Float("width", width, 4, 30);
            var gap = s.Bool("gap", false);
            if (gap && s.Has("rise"))
            {
                r.Error(s.Node.Member("rise")!, "a gap has no surface to rise: put the height step on the segment after it");
            }

            var rise = s.Float("rise", 0f, -20, 20);
            s.Done();
            if (gap && (i == 0 || i == nodes.Count - 1))
            {
                r.Error(s.Node, "the road cannot start or end with a gap");
            }

            if (!gap)
            {
                height += rise;
            }

            segments.Add(new RoadSegment(z, length, segWidth, height, gap));
            z += length;
        }

        road.Done();
        return new RoadDefinition(width, segments);
    }

    private static FinishDefinition? ReadFinish(ObjReader root)
    {
        var f = root.Object("finish", true);
        if (f is null)
        {
            return null;
        }

        var blocks = f.Int("blocks", 1, 30);
        var first = f.Int("firstEnemyLevel", 1, 12341234);
        var step = f.Int("enemyLevelStep", 0, 1000000);
        var blockLength = f.Float("blockLength", 5f, 2, 20);
        var chest = LookColor(f, "chest", new Color(0.85f, 0.55f, 0.2f));
        var trophy = LookColor(f, "trophy", new Color(1f, 0.8f, 0.1f));
        f.Done();
        return new FinishDefinition(blocks, first, step, blockLength, chest, trophy);
    }

    private static Color LookColor(ObjReader parent, string name, Color fallback)
    {
        var o = parent.Object(name, false);
        if (o is null)
        {
            return fallback;
        }

        var c = o.Color("color", fallback);
        o.Done();
        return c;
    }

    private static LevelPiece? ReadPiece(ContentReader r, JNode node, IReadOnlyList<string> allowed)
    {
        var p = r.Object(node);
        if (p is null)
        {
            return null;
        }

        var typeNode = p.Raw("type");
        if (typeNode is null)
        {
            r.Error(node, "missing field 'type'");
            return null;
        }

        var type = typeNode.Kind == JKind.String ? typeNode.Text ?? string.Empty : string.Empty;
        if (!allowed.Contains(type))
        {
            var where = ReferenceEquals(allowed, AreaPieceTypes) ? " in a bonus area" : string.Empty;
            r.Error(typeNode, $"unknown piece type '{(typeNode.Kind == JKind.String ? type : typeNode.KindName)}'{where} (expected one of: {string.Join(", ", allowed)})");
            return null;
        }

        LevelPiece piece = type switch
        {
            "gem" => new GemPiece(p.Float("z"), p.Float("x", 0f, null, null), p.Float("y", 0.5f, 0, 30)),
            "gemLine" => ReadGemLine(p),
            "gemArc" => new GemArcPiece(p.Float("z"), p.Float("x", 0f, null, null), p.Int("count", 2, 60), p.Float("length", 1, 200), p.Float("height", 1, 30)),
            "enemy" => new EnemyPiece(p.Float("z"), p.Float("x", 0f, null, null), p.Int("level", 1, 12341234)),
            "miniBoss" => new MiniBossPiece(p.Float("z"), p.Float("x", 0f, null, null), p.Float("scale", 1.6f, 1, 4)),
            "gates" => ReadGates(r, p),
            "bump" => new BumpPiece(p.Float("z"), p.Float("x", 0f, null, null), p.Float("width", 2f, 0.5, 30)),
            "attack" => new AttackPickupPiece(p.Float("z"), p.Float("x", 0f, null, null), (AttackKind)p.Choice("kind", AttackKinds)),
            "ticket" => new TicketPiece(p.Float("z"), p.Float("x", 0f, null, null)),
            "offerTop" => new OfferTopPiece(p.Float("z"), p.Float("x", 0f, null, null)),
            "jumpRamp" => new JumpRampPiece(p.Float("z"), p.Float("landZ"), p.Float("jumpY", -20, 20)),
            "dash" => new DashPadPiece(p.Float("z"), p.Float("x", 0f, null, null)),
            "rail" => ReadRail(r, p),
            "trap" => ReadTrap(r, p),
            "portal" => ReadPortal(r, p),
            _ => new DecorationPiece(
                p.Float("z"),
                p.Float("x", 0f, -80, 80),
                p.Float("y", 0f, -20, 40),
                (DecorationShape)p.Choice("shape", DecorationShapes),
                p.Vector("rotation", Vector3.Zero),
                p.Float("scale", 1f, 0.1, 20),
                p.Has("color") ? p.Color("color") : null),
        };
        p.Done();
        return piece;
    }

    private static GemLinePiece ReadGemLine(ObjReader p)
    {
        var x = p.Float("x", 0f, null, null);
        return new GemLinePiece(p.Float("z"), x, p.Int("count", 2, 60), p.Float("spacing", 2f, 0.5, 20), p.Float("endX", x, null, null), p.Float("y", 0.5f, 0, 30));
    }

    private static GateGroupPiece ReadGates(ContentReader r, ObjReader p)
    {
        var z = p.Float("z");
        var gates = new List<Gate>();
        foreach (var g in p.List("gates", true, 2) ?? [])
        {
            var o = r.Object(g);
            if (o is null)
            {
                continue;
            }

            gates.Add(new Gate(o.Float("x"), o.Float("width", 3f, 1, 15), (GateKind)o.Choice("kind", GateKinds)));
            o.Done();
        }

        return new GateGroupPiece(z, gates);
    }

    private static RailPiece ReadRail(ContentReader r, ObjReader p)
    {
        var z = p.Float("z");
        var x = p.Float("x", 0f, null, null);
        var points = new List<Vector3>();
        foreach (var n in p.List("points", true, 1) ?? [])
        {
            if (n.Kind != JKind.Array || n.Items.Count != 3 || n.Items.Exists(i => i.Kind != JKind.Number))
            {
                r.Error(n, "a rail point must be a list of three numbers [x, y, z] relative to the rail's start");
                continue;
            }

            points.Add(new Vector3((float)n.Items[0].Number, (float)n.Items[1].Number, (float)n.Items[2].Number));
        }

        for (var i = 0; i < points.Count; i++)
        {
            var previous = i == 0 ? 0f : points[i - 1].Z;
            if (points[i].Z <= previous)
            {
                var list = p.Node.Member("points")!;
                r.Error(list.Items[i], "rail points must go forward: each point's z must be past the one before (the start is z 0)");
                break;
            }
        }

        return new RailPiece(z, x, points);
    }

    private static TrapPiece ReadTrap(ContentReader r, ObjReader p)
    {
        var z = p.Float("z");
        var x = p.Float("x", 0f, null, null);
        var tag = TrapTags[p.Choice("tag", TrapTags)];
        var shape = (TrapShape)p.Choice("shape", TrapShapes, 0);
        var size = p.Vector("size", Vector3.One);
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0)
        {
            r.Error(p.Node.Member("size")!, "every side of a trap's size must be above 0");
        }

        var startDelay = p.Float("startDelay", 0f, 0, 60);
        var phases = new List<TrapPhase>();
        foreach (var n in p.List("phases", true) ?? [])
        {
            var o = r.Object(n);
            if (o is null)
            {
                continue;
            }

            var mode = (TrapMode)o.Choice("mode", TrapModes);
            var vector = mode == TrapMode.explode ? o.Vector("vector", Vector3.Zero) : o.Vector("vector");
            var time = o.Float("time", 0.05, 60);
            var ease = ReadEase(r, o);
            var delay = o.Float("delay", 0f, 0, 60);
            o.Done();
            phases.Add(new TrapPhase(mode, vector, time, ease, delay));
        }

        var cycles = !phases.Exists(ph => ph.Mode == TrapMode.explode);
        var drift = Vector3.Zero;
        foreach (var ph in phases)
        {
            if (ph.Mode == TrapMode.move)
            {
                drift += ph.Vector;
            }
        }

        if (cycles && drift.Length() > 0.01f)
        {
            r.Error(p.Node.Member("phases")!, $"the move phases add up to [{ContentReader.Num(drift.X)}, {ContentReader.Num(drift.Y)}, {ContentReader.Num(drift.Z)}]: the trap would drift further on every cycle (make them add up to zero)");
        }

        return new TrapPiece(z, x, tag, shape, size, startDelay, phases);
    }

    private static int ReadEase(ContentReader r, ObjReader o)
    {
        var n = o.Raw("easeType");
        if (n is null)
        {
            return 0;
        }

        if (n.Kind == JKind.String)
        {
            var i = EaseTypes.IndexOf(n.Text ?? string.Empty);
            if (i < 0)
            {
                r.Error(n, $"unknown easeType '{n.Text}' (expected an index 0 … {EaseTypes.Max} or a name such as linear, inOutSine, outBack)");
                return 0;
            }

            return i;
        }

        return o.Int("easeType", 0, 0, EaseTypes.Max);
    }

    private static PortalPiece ReadPortal(ContentReader r, ObjReader p)
    {
        var z = p.Float("z");
        var x = p.Float("x", 0f, null, null);
        var level = p.Float("portalLevel", 0, 12341234);
        var a = p.Object("area", true);
        if (a is null)
        {
            return new PortalPiece(z, x, level, new PortalArea(1, 1, Color.White, new SkyColors(Color.White, Color.White), PortalClaimKind.Gems, []));
        }

        var length = a.Float("length", 20, 400);
        var width = a.Float("width", 12f, 4, 40);
        var fog = a.Color("fog");
        var skyObj = a.Object("sky", true);
        var sky = new SkyColors(Color.White, Color.White);
        if (skyObj is not null)
        {
            sky = new SkyColors(skyObj.Color("top"), skyObj.Color("bottom"));
            skyObj.Done();
        }

        var claim = (PortalClaimKind)a.Choice("claim", ClaimKinds);
        var layouts = new List<PortalLayout>();
        foreach (var ln in a.List("layouts", true, 1) ?? [])
        {
            var lo = r.Object(ln);
            if (lo is null)
            {
                continue;
            }

            var pieces = new List<LevelPiece>();
            foreach (var pn in lo.List("pieces", true, 1) ?? [])
            {
                var piece = ReadPiece(r, pn, AreaPieceTypes);
                if (piece is null)
                {
                    continue;
                }

                pieces.Add(piece);
                CheckInArea(r, pn, piece, length, width);
            }

            lo.Done();
            layouts.Add(new PortalLayout(pieces));
        }

        a.Done();
        return new PortalPiece(z, x, level, new PortalArea(length, width, fog, sky, claim, layouts));
    }

    private static void CheckInArea(ContentReader r, JNode node, LevelPiece piece, float length, float width)
    {
        var end = EndZ(piece);
        if (piece.Z < 0 || end > length)
        {
            r.Error(node, $"lies outside its bonus area (z {ContentReader.Num(piece.Z)} … {ContentReader.Num(end)}, the area is {ContentReader.Num(length)} long)");
        }

        if (MathF.Abs(piece.X) > width / 2 || (piece is GemLinePiece gl && MathF.Abs(gl.EndX) > width / 2))
        {
            r.Error(node, $"x {ContentReader.Num(piece.X)} is off the bonus area (half width {ContentReader.Num(width / 2)})");
        }
    }

    private static float EndZ(LevelPiece piece) => piece switch
    {
        GemLinePiece gl => gl.EndZ,
        GemArcPiece ga => ga.EndZ,
        JumpRampPiece j => j.LandZ,
        RailPiece rail => rail.EndZ,
        _ => piece.Z,
    };

    /// <summary>Checks the pieces against the road, then the crossings of every gap and height step.</summary>
    private static void CheckCourse(ContentReader r, RoadDefinition road, List<(LevelPiece Piece, JNode Node)> pieces, ObjReader root)
    {
        var length = road.Length;
        var offers = 0;
        foreach (var (piece, node) in pieces)
        {
            var end = EndZ(piece);
            if (piece.Z < 0)
            {
                r.Error(node, $"z {ContentReader.Num(piece.Z)} is before the road's start (0)");
                continue;
            }

            if (end > length)
            {
                r.Error(node, $"{Describe(piece)} reaches z {ContentReader.Num(end)}, past the road end ({ContentReader.Num(length)}); the finish strip follows the road");
                continue;
            }

            if (piece is DecorationPiece)
            {
                continue;
            }

            var half = road.WidthAt(piece.Z) / 2;
            if (piece is GateGroupPiece gg)
            {
                foreach (var g in gg.Gates)
                {
                    if (MathF.Abs(g.X) + (g.Width / 2) > half + 0.01f)
                    {
                        r.Error(node, $"a gate at x {ContentReader.Num(g.X)} (width {ContentReader.Num(g.Width)}) sticks out of the road (half width {ContentReader.Num(half)})");
                    }
                }
            }
            else if (MathF.Abs(piece.X) > half || (piece is GemLinePiece gl && MathF.Abs(gl.EndX) > road.WidthAt(gl.EndZ) / 2))
            {
                r.Error(node, $"x {ContentReader.Num(piece.X)} is off the road (half width {ContentReader.Num(half)} at z {ContentReader.Num(piece.Z)})");
            }

            var airborne = piece is GemPiece or GemLinePiece or GemArcPiece;
            if (!airborne && road.IsGapAt(piece.Z))
            {
                r.Error(node, $"{Describe(piece)} at z {ContentReader.Num(piece.Z)} stands over a gap");
            }

            switch (piece)
            {
                case OfferTopPiece:
                    offers++;
                    if (offers > 1)
                    {
                        r.Error(node, "a level holds at most one road offer top");
                    }

                    break;
                case JumpRampPiece j:
                    CheckJump(r, road, j, node);
                    break;
                case RailPiece rail:
                    CheckRail(r, road, rail, node);
                    break;
            }
        }

        CheckCrossings(r, road, pieces, root);
    }

    private static void CheckJump(ContentReader r, RoadDefinition road, JumpRampPiece j, JNode node)
    {
        if (j.LandZ <= j.Z || j.LandZ - j.Z > MaxJumpLength)
        {
            r.Error(node, $"landZ must be past z and at most {ContentReader.Num(MaxJumpLength)} further (z {ContentReader.Num(j.Z)}, landZ {ContentReader.Num(j.LandZ)})");
            return;
        }

        if (road.IsGapAt(j.LandZ))
        {
            r.Error(node, $"the jump lands over a gap at z {ContentReader.Num(j.LandZ)}");
            return;
        }

        var step = road.HeightAt(j.LandZ) - road.HeightAt(j.Z);
        if (MathF.Abs(step) < 0.01f)
        {
            r.Error(node, "a jump ramp needs a height step: the road is as high at landZ as at z (use a rise on the landing segment, or a rail)");
        }
        else if (MathF.Abs(step - j.JumpY) > 0.01f)
        {
            r.Error(node, $"jumpY {ContentReader.Num(j.JumpY)} does not match the road's height step of {ContentReader.Num(step)} between z {ContentReader.Num(j.Z)} and landZ {ContentReader.Num(j.LandZ)}");
        }
    }

    private static void CheckRail(ContentReader r, RoadDefinition road, RailPiece rail, JNode node)
    {
        if (rail.Points.Count == 0)
        {
            return;
        }

        var end = rail.End;
        if (road.IsGapAt(rail.EndZ))
        {
            r.Error(node, $"the rail ends over a gap at z {ContentReader.Num(rail.EndZ)}");
            return;
        }

        if (MathF.Abs(rail.X + end.X) > road.WidthAt(rail.EndZ) / 2)
        {
            r.Error(node, $"the rail ends off the road (x {ContentReader.Num(rail.X + end.X)})");
        }

        var step = road.HeightAt(rail.EndZ) - road.HeightAt(rail.Z);
        if (MathF.Abs(step - end.Y) > 0.25f)
        {
            r.Error(node, $"the rail's last point is at height {ContentReader.Num(end.Y)} but the road there is {ContentReader.Num(step)} above the rail's start: it must end on the road");
        }
    }

    /// <summary>Every gap and every height step must be crossed by a jump ramp or a rail.</summary>
    private static void CheckCrossings(ContentReader r, RoadDefinition road, List<(LevelPiece Piece, JNode Node)> pieces, ObjReader root)
    {
        var segmentsNode = root.Node.Member("road")?.Member("segments");
        for (var i = 1; i < road.Segments.Count; i++)
        {
            var s = road.Segments[i];
            float from;
            float to;
            string what;
            if (s.Gap)
            {
                from = s.StartZ;
                to = s.EndZ;
                what = "gap";
            }
            else
            {
                var before = road.HeightAt(s.StartZ - 0.001f);
                if (MathF.Abs(s.Height - before) < 0.01f || road.Segments[i - 1].Gap)
                {
                    continue;
                }

                from = to = s.StartZ;
                what = "height step";
            }

            if (!Crossed(pieces, from, to))
            {
                var at = segmentsNode is { Kind: JKind.Array } && i < segmentsNode.Items.Count ? segmentsNode.Items[i] : root.Node;
                r.Error(at, $"the {what} at z {ContentReader.Num(from)} is crossed by no jump ramp or rail (a top would fall or hit a wall)");
            }
        }
    }

    private static bool Crossed(List<(LevelPiece Piece, JNode Node)> pieces, float from, float to)
    {
        foreach (var (piece, _) in pieces)
        {
            switch (piece)
            {
                case JumpRampPiece j when j.Z <= from && j.LandZ >= to && j.Z < to:
                case RailPiece rail when rail.Z <= from && rail.EndZ >= to && rail.Z < to:
                    return true;
            }
        }

        return false;
    }

    private static string Describe(LevelPiece piece) => piece switch
    {
        GemPiece => "a gem",
        GemLinePiece => "a gem line",
        GemArcPiece => "a gem arc",
        EnemyPiece => "an enemy",
        MiniBossPiece => "a mini boss",
        GateGroupPiece => "a gate group",
        BumpPiece => "a bump",
        AttackPickupPiece => "an attack pickup",
        TicketPiece => "a ticket",
        OfferTopPiece => "a road offer top",
        JumpRampPiece => "a jump ramp",
        DashPadPiece => "a dash pad",
        RailPiece => "a rail",
        TrapPiece => "a trap",
        PortalPiece => "a portal",
        _ => "a decoration",
    };
}
