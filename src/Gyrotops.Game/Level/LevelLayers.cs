using Gyrotops.Engine;
using Gyrotops.Engine.Physics;

namespace Gyrotops.Game.Level;

/// <summary>The physics layers a level uses, and their names.</summary>
public static class LevelLayers
{
    /// <summary>Solid road surfaces ("Ground").</summary>
    public const int Ground = 8;

    /// <summary>Segments of the claim arena ("ClaimPart").</summary>
    public const int ClaimPart = 9;

    public const string GroundName = "Ground";

    public const string ClaimPartName = "ClaimPart";

    /// <summary>Names the level's layers in a physics world (a clash with another name is logged and left alone).</summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Name(runtime, Ground, GroundName);
        Name(runtime, ClaimPart, ClaimPartName);
    }

    private static void Name(Runtime runtime, int layer, string name)
    {
        var physics = runtime.Physics;
        var current = physics.LayerToName(layer);
        if (current == name)
        {
            return;
        }

        if (current.Length > 0 || physics.NameToLayer(name) >= 0)
        {
            runtime.Log.Warning($"Level: layer {layer} is already named '{current}' or '{name}' is taken; level layers not renamed.");
            return;
        }

        physics.SetLayerName(layer, name);
    }
}

/// <summary>On the root of a built level: what the level was built from, and its layer names.</summary>
public sealed class LevelRoot : Component
{
    /// <summary>The level's name as its file names it.</summary>
    public string LevelName = string.Empty;

    /// <summary>Length of the road up to the finish strip.</summary>
    public float RoadLength;

    /// <summary>The finish strip's component.</summary>
    public Pieces.Finish? Finish;

    protected override void Awake() => LevelLayers.Register(Runtime);
}
