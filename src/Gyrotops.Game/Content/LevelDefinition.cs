using System.Numerics;
using Gyrotops.Engine;

namespace Gyrotops.Game.Content;

/// <summary>
/// One runner level as a designer wrote it: the road, the pieces placed along it and the finish
/// strip after its end. Distances are in world units: z along the road from its start, x to the
/// side of its centre line (+x right), heights from the road's starting height.
/// </summary>
public sealed record LevelDefinition(
    string Name,
    int StageCount,
    int ExpectedStartLevel,
    RoadDefinition Road,
    IReadOnlyList<LevelPiece> Pieces,
    FinishDefinition Finish)
{
    /// <summary>Pieces of one kind, in file order.</summary>
    public IEnumerable<T> PiecesOf<T>()
        where T : LevelPiece => Pieces.OfType<T>();
}

/// <summary>The road: solid segments and gaps one after another from z = 0.</summary>
public sealed record RoadDefinition(float Width, IReadOnlyList<RoadSegment> Segments)
{
    /// <summary>Length of the road up to the start of the finish strip.</summary>
    public float Length => Segments.Count == 0 ? 0 : Segments[^1].EndZ;

    /// <summary>The segment under z (the later one on a boundary), or null past either end.</summary>
    public RoadSegment? SegmentAt(float z)
    {
        for (var i = Segments.Count - 1; i >= 0; i--)
        {
            var s = Segments[i];
            if (z >= s.StartZ && z <= s.EndZ)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>True when z lies strictly inside a gap (its edges belong to the road).</summary>
    public bool IsGapAt(float z)
    {
        foreach (var s in Segments)
        {
            if (s.Gap && z > s.StartZ && z < s.EndZ)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Surface height of the solid road at z (over a gap: the height before it).</summary>
    public float HeightAt(float z)
    {
        var h = 0f;
        foreach (var s in Segments)
        {
            if (s.StartZ > z)
            {
                break;
            }

            if (!s.Gap)
            {
                h = s.Height;
            }
        }

        return h;
    }

    /// <summary>Width of the road at z.</summary>
    public float WidthAt(float z) => SegmentAt(z)?.Width ?? Width;

    /// <summary>
    /// The fall volumes of the road. They are not written in level files: a strip along each
    /// edge of every solid segment and a box under every gap, reaching well below the road.
    /// </summary>
    public IReadOnlyList<FallVolume> FallVolumes()
    {
        const float EdgeWidth = 4f;
        const float Depth = 12f;
        var list = new List<FallVolume>();
        foreach (var s in Segments)
        {
            if (s.Gap)
            {
                var low = Math.Min(HeightAt(s.StartZ), HeightAtAfter(s.EndZ));
                list.Add(new FallVolume(s.StartZ, s.EndZ, 0, s.Width + (2 * EdgeWidth), low - Depth, low - 3f));
                continue;
            }

            var half = (s.Width / 2) + (EdgeWidth / 2);
            list.Add(new FallVolume(s.StartZ, s.EndZ, -half, EdgeWidth, s.Height - Depth, s.Height - 1.5f));
            list.Add(new FallVolume(s.StartZ, s.EndZ, half, EdgeWidth, s.Height - Depth, s.Height - 1.5f));
        }

        return list;
    }

    private float HeightAtAfter(float z)
    {
        foreach (var s in Segments)
        {
            if (!s.Gap && s.StartZ >= z)
            {
                return s.Height;
            }
        }

        return HeightAt(z);
    }
}

/// <summary>One stretch of road: solid at <see cref="Height"/>, or a gap to jump or ride over.</summary>
public sealed record RoadSegment(float StartZ, float Length, float Width, float Height, bool Gap)
{
    public float EndZ => StartZ + Length;
}

/// <summary>A "Fall" trigger box derived from the road: x, z range, width, and its y range.</summary>
public sealed record FallVolume(float StartZ, float EndZ, float CenterX, float Width, float BottomY, float TopY);

/// <summary>Anything placed along the road at distance <see cref="Z"/> and side offset <see cref="X"/>.</summary>
public abstract record LevelPiece(float Z, float X)
{
    /// <summary>The collider tag the player's contact handler tells this piece by.</summary>
    public abstract string Tag { get; }
}

/// <summary>A single gem, <see cref="Y"/> above the road.</summary>
public sealed record GemPiece(float Z, float X, float Y) : LevelPiece(Z, X)
{
    public override string Tag => CourseTags.Gem;
}

/// <summary>A straight line of gems from (X, Z) to (EndX, Z + (Count − 1) × Spacing).</summary>
public sealed record GemLinePiece(float Z, float X, int Count, float Spacing, float EndX, float Y) : LevelPiece(Z, X)
{
    public override string Tag => CourseTags.Gem;

    public float EndZ => Z + ((Count - 1) * Spacing);

    /// <summary>Position of gem i relative to the road at (0, road height, 0).</summary>
    public Vector3 GemPosition(int i)
    {
        var t = Count <= 1 ? 0f : i / (float)(Count - 1);
        return new Vector3(X + ((EndX - X) * t), Y, Z + (i * Spacing));
    }
}

/// <summary>Gems along an arc rising to <see cref="Height"/> over <see cref="Length"/> (for jumps).</summary>
public sealed record GemArcPiece(float Z, float X, int Count, float Length, float Height) : LevelPiece(Z, X)
{
    public override string Tag => CourseTags.Gem;

    public float EndZ => Z + Length;

    /// <summary>Position of gem i: a parabola from the start to the end, highest in the middle.</summary>
    public Vector3 GemPosition(int i)
    {
        var t = Count <= 1 ? 0.5f : i / (float)(Count - 1);
        return new Vector3(X, 0.5f + (4 * Height * t * (1 - t)), Z + (Length * t));
    }
}

/// <summary>A road enemy top of a level.</summary>
public sealed record EnemyPiece(float Z, float X, int Level) : LevelPiece(Z, X)
{
    public override string Tag => CourseTags.Enemy;
}

/// <summary>A mini boss: always three hits, pays a fifth of the player's level.</summary>
public sealed record MiniBossPiece(float Z, float X, float Scale) : LevelPiece(Z, X)
{
    public override string Tag => CourseTags.MiniBoss;
}

/// <summary>Kinds of gate.</summary>
public enum GateKind
{
    Size,
    Speed,
    Blade,
}

/// <summary>One gate of a group.</summary>
public sealed record Gate(float X, float Width, GateKind Kind);

/// <summary>Gates side by side under one parent: passing one closes the others.</summary>
public sealed record GateGroupPiece(float Z, IReadOnlyList<Gate> Gates) : LevelPiece(Z, 0)
{
    public override string Tag => CourseTags.Gate;
}

/// <summary>A bump obstacle: costs one level.</summary>
public sealed record BumpPiece(float Z, float X, float Width) : LevelPiece(Z, X)
{
    public override string Tag => CourseTags.Bump;
}

/// <summary>The two road attack pickups.</summary>
public enum AttackKind
{
    Throw,
    Wave,
}

/// <summary>An attack pickup ("Skill_Throw" or "Skill_Wave").</summary>
public sealed record AttackPickupPiece(float Z, float X, AttackKind Kind) : LevelPiece(Z, X)
{
    public override string Tag => Kind == AttackKind.Throw ? CourseTags.SkillThrow : CourseTags.SkillWave;
}

/// <summary>A ticket; the game shows it only on ticket levels.</summary>
public sealed record TicketPiece(float Z, float X) : LevelPiece(Z, X)
{
    public override string Tag => CourseTags.Ticket;
}

/// <summary>A road offer top; the game picks the offered top and shows it only on offer levels.</summary>
public sealed record OfferTopPiece(float Z, float X) : LevelPiece(Z, X)
{
    public override string Tag => CourseTags.GtOffer;
}

/// <summary>
/// A jump ramp across the road: take-off edge ("JumpStart") at Z, landing edge ("JumpEnd") at
/// <see cref="LandZ"/>; <see cref="JumpY"/> is the height step (positive rises).
/// </summary>
public sealed record JumpRampPiece(float Z, float LandZ, float JumpY) : LevelPiece(Z, 0)
{
    public override string Tag => CourseTags.JumpStart;
}

/// <summary>A dash pad.</summary>
public sealed record DashPadPiece(float Z, float X) : LevelPiece(Z, X)
{
    public override string Tag => CourseTags.Dash;
}

/// <summary>
/// A rail: entry ("SplineStart") at (X, Z) on the road; the spline runs through
/// <see cref="Points"/>, each relative to the entry; the exit ("SplineEnd") is the last point.
/// </summary>
public sealed record RailPiece(float Z, float X, IReadOnlyList<Vector3> Points) : LevelPiece(Z, X)
{
    public override string Tag => CourseTags.SplineStart;

    public Vector3 End => Points.Count == 0 ? Vector3.Zero : Points[^1];

    public float EndZ => Z + End.Z;
}

/// <summary>What a trap phase does.</summary>
public enum TrapMode
{
    rotate = 0,
    move = 1,
    explode = 2,
}

/// <summary>One phase of a trap's cycle.</summary>
public sealed record TrapPhase(TrapMode Mode, Vector3 Vector, float Time, int EaseType, float Delay);

/// <summary>Shapes a trap is drawn as.</summary>
public enum TrapShape
{
    Hammer,
    Blade,
    Pillar,
    Wall,
    Saw,
}

/// <summary>A moving or turning obstacle; its collider tag ("Bump" or "Fall") decides the touch.</summary>
public sealed record TrapPiece(
    float Z,
    float X,
    string ColliderTag,
    TrapShape Shape,
    Vector3 Size,
    float StartDelay,
    IReadOnlyList<TrapPhase> Phases) : LevelPiece(Z, X)
{
    public override string Tag => ColliderTag;
}

/// <summary>Which claim screen a bonus area's exit opens.</summary>
public enum PortalClaimKind
{
    Gems,
    Tickets,
}

/// <summary>Top and bottom colours of a sky.</summary>
public sealed record SkyColors(Color Top, Color Bottom);

/// <summary>One alternative layout of a bonus area; the game picks one at random on entry.</summary>
public sealed record PortalLayout(IReadOnlyList<LevelPiece> Pieces);

/// <summary>A bonus area: a platform of its own with its own fog and sky and a claim at its exit.</summary>
public sealed record PortalArea(
    float Length,
    float Width,
    Color Fog,
    SkyColors Sky,
    PortalClaimKind Claim,
    IReadOnlyList<PortalLayout> Layouts);

/// <summary>A portal gate ("PortalEnter"): entered freely from <see cref="PortalLevel"/> on.</summary>
public sealed record PortalPiece(float Z, float X, float PortalLevel, PortalArea Area) : LevelPiece(Z, X)
{
    public override string Tag => CourseTags.PortalEnter;
}

/// <summary>Shapes of decorations.</summary>
public enum DecorationShape
{
    Windmill,
    Ring,
    Pillar,
    Crystal,
    Flag,
}

/// <summary>A turning decoration (no collider); turns by <see cref="Rotation"/> degrees per second.</summary>
public sealed record DecorationPiece(float Z, float X, float Y, DecorationShape Shape, Vector3 Rotation, float Scale, Color? Color)
    : LevelPiece(Z, X)
{
    public override string Tag => "Untagged";
}

/// <summary>
/// The finish strip after the road's end: multiplier blocks, one finish enemy in front of each,
/// then the trophy and the chest.
/// </summary>
public sealed record FinishDefinition(
    int Blocks,
    int FirstEnemyLevel,
    int EnemyLevelStep,
    float BlockLength,
    Color ChestColor,
    Color TrophyColor)
{
    /// <summary>Base level of the finish enemy of block i (before the top's finish count scales it).</summary>
    public int EnemyLevel(int i) => FirstEnemyLevel + (i * EnemyLevelStep);

    /// <summary>Length of the strip from the "Finish" trigger to the trophy.</summary>
    public float Length => (Blocks * BlockLength) + 10f;
}
