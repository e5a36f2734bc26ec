using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Content;

namespace Gyrotops.Game.Level;

/// <summary>The looks of the small pieces along the road.</summary>
public enum PieceLook
{
    Gem,
    GemShard,
    GateFrameSize,
    GateFrameSpeed,
    GateFrameBlade,
    SizeIcon,
    SpeedIcon,
    BladeIcon,
    Bump,
    ThrowIcon,
    WaveIcon,
    AttackBase,
    Ticket,
    OfferTop,
    OfferStand,
    EnemyTop,
    MiniBossTop,
    FinEnemyTop,
    RampFlap,
    DashPad,
    RailEntry,
    PortalFrame,
    PortalExit,
    FinishLine,
    Block,
    TrophyBase,
    Trophy,
    ChestBody,
    ChestLid,
    ChestShine,
    ClaimSegment,
    ClaimPivot,
    WindmillPost,
}

/// <summary>The mesh and material of one offer display model.</summary>
public sealed record OfferTopLook(Mesh Mesh, Material Material);

/// <summary>
/// Meshes and materials a level is built with. The road's three materials are shared by every
/// road piece of a level, so recolouring them themes the whole road at once. Meshes are shared
/// between objects; implementations cache them.
/// </summary>
public interface ILevelLooks
{
    /// <summary>Material of every road surface.</summary>
    Material RoadMaterial { get; }

    /// <summary>Material of every road line.</summary>
    Material RoadLineMaterial { get; }

    /// <summary>Material of the start cylinder.</summary>
    Material StartCylinderMaterial { get; }

    /// <summary>A road slab: top face at y = 0, z from 0 to <paramref name="length"/>, centred in x, <paramref name="thickness"/> deep.</summary>
    Mesh RoadSegment(float length, float width, float thickness);

    /// <summary>A thin line lying on the road, z from 0 to <paramref name="length"/>, centred in x.</summary>
    Mesh RoadLine(float length);

    /// <summary>The round start platform: a standing disc with its top face at y = 0.</summary>
    Mesh StartCylinder(float radius, float thickness);

    /// <summary>A wedge rising along +z from height 0 at z = 0 to <paramref name="height"/> at z = <paramref name="length"/>.</summary>
    Mesh Ramp(float length, float width, float height);

    /// <summary>A tube along the given points (object space).</summary>
    Mesh Rail(IReadOnlyList<Vector3> points);

    /// <summary>A trap of that shape and size; see <see cref="LevelTemplateBuilder"/> for where each pivots.</summary>
    Mesh Trap(TrapShape shape, Vector3 size);

    /// <summary>A decoration of unit scale, standing on y = 0.</summary>
    Mesh Decoration(DecorationShape shape);

    /// <summary>
    /// A slab shaped like a slice of a ring: radii <paramref name="inner"/> to <paramref name="outer"/>
    /// round the ring's centre, spanning <paramref name="degrees"/> centred on +z, from y =
    /// <paramref name="bottom"/> to y = <paramref name="top"/>. Object space puts the ring's centre
    /// at (0, 0, −<paramref name="originRadius"/>), so a slice placed at that radius turns in place.
    /// </summary>
    Mesh RingSlice(float inner, float outer, float degrees, float bottom, float top, float originRadius);

    /// <summary>A small piece.</summary>
    Mesh Piece(PieceLook look);

    /// <summary>The shared material of a piece kind.</summary>
    Material PieceMaterial(PieceLook look);

    /// <summary>
    /// The road offer's display models, one per common top after top 0: entry id − 1 stands for
    /// common top id. Each stands on its tip at y = 0, about as wide as an enemy top.
    /// </summary>
    IReadOnlyList<OfferTopLook> OfferTops { get; }

    /// <summary>The shared material of traps.</summary>
    Material TrapMaterial { get; }

    /// <summary>
    /// A trap that ends the level (its touch is a fall): the shape of <see cref="Trap"/> painted in
    /// yellow and black warning bands, so it never looks like one that only costs a level.
    /// </summary>
    Mesh DeadlyTrap(TrapShape shape, Vector3 size);

    /// <summary>The shared material of deadly traps (it lets the bands' colours show).</summary>
    Material DeadlyTrapMaterial { get; }

    /// <summary>A shared decoration material of that colour (null: the default).</summary>
    Material DecorationMaterial(Color? color);
}
