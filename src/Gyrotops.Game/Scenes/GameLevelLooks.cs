using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Content;
using Gyrotops.Game.Level;
using Gyrotops.Game.Visuals;

namespace Gyrotops.Game.Scenes;

/// <summary>
/// The looks levels are built with in the game: the primitive looks, with the road's tops drawn
/// as real top models from the catalogue (enemies as common tops, mini bosses as boss tops, finish
/// enemies in their own colours) and the faceted gem.
/// </summary>
public sealed class GameLevelLooks : ILevelLooks
{
    private readonly PrimitiveLevelLooks primitive = new();
    private readonly Dictionary<PieceLook, Mesh> tops = [];
    private readonly Dictionary<PieceLook, Material> topMaterials = [];
    private readonly Material gemMaterial = new(new Color(1f, 0.45f, 0.85f), "Gem");

    public GameLevelLooks(TopCatalog catalogue)
    {
        // Enemy tops stand about 1.5 wide on the road, like the primitive ones they replace.
        tops[PieceLook.EnemyTop] = TopMesh(catalogue.Common[1].Look(1), 1.5f);
        tops[PieceLook.MiniBossTop] = TopMesh(catalogue.Boss[0].Look(3), 1.5f);
        tops[PieceLook.FinEnemyTop] = TopMesh(catalogue.Common[3].Look(2), 1.5f);
        foreach (var look in tops.Keys)
        {
            topMaterials[look] = new Material(new Color(1f, 1f, 1f), look.ToString());
        }

        // The offer shows the locked top itself, in its third look, so the player sees what they would get.
        var offers = new List<OfferTopLook>();
        for (var id = 1; id < catalogue.Common.Count; id++)
        {
            offers.Add(new OfferTopLook(TopMesh(catalogue.Common[id].Look(2), 1.5f), new Material(new Color(1f, 1f, 1f), "OfferTop" + id)));
        }

        OfferTops = offers;
    }

    public IReadOnlyList<OfferTopLook> OfferTops { get; }

    public Material RoadMaterial => primitive.RoadMaterial;

    public Material RoadLineMaterial => primitive.RoadLineMaterial;

    public Material StartCylinderMaterial => primitive.StartCylinderMaterial;

    public Material TrapMaterial => primitive.TrapMaterial;

    public Material DeadlyTrapMaterial => primitive.DeadlyTrapMaterial;

    public Mesh RoadSegment(float length, float width, float thickness) => primitive.RoadSegment(length, width, thickness);

    public Mesh RoadLine(float length) => primitive.RoadLine(length);

    public Mesh StartCylinder(float radius, float thickness) => primitive.StartCylinder(radius, thickness);

    public Mesh Ramp(float length, float width, float height) => primitive.Ramp(length, width, height);

    public Mesh Rail(IReadOnlyList<Vector3> points) => primitive.Rail(points);

    public Mesh Trap(TrapShape shape, Vector3 size) => primitive.Trap(shape, size);

    public Mesh DeadlyTrap(TrapShape shape, Vector3 size) => primitive.DeadlyTrap(shape, size);

    public Mesh Decoration(DecorationShape shape) => primitive.Decoration(shape);

    public Mesh RingSlice(float inner, float outer, float degrees, float bottom, float top, float originRadius) =>
        primitive.RingSlice(inner, outer, degrees, bottom, top, originRadius);

    public Material DecorationMaterial(Color? color) => primitive.DecorationMaterial(color);

    public Mesh Piece(PieceLook look) => look switch
    {
        PieceLook.Gem => RoadMeshes.Gem,
        _ when tops.TryGetValue(look, out var mesh) => mesh,
        _ => primitive.Piece(look),
    };

    public Material PieceMaterial(PieceLook look) => look switch
    {
        PieceLook.Gem => gemMaterial,
        _ when topMaterials.TryGetValue(look, out var m) => m,
        _ => primitive.PieceMaterial(look),
    };

    // A catalogue look at the given overall width.
    private static Mesh TopMesh(EvolutionLook look, float width) =>
        TopModelFactory.GetMesh(look with { Scale = width });
}
