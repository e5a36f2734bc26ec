namespace Gyrotops.Engine.Physics;

/// <summary>
/// Physics layer names and masks. There are 32 layers (0..31); a few carry built-in names
/// ("Default" 0, "TransparentFX" 1, "Ignore Raycast" 2, "Water" 4, "UI" 5) and the game names
/// more in its scene set-up (<see cref="PhysicsWorld.SetLayerName"/>). The static helpers read
/// the names of the current runtime's world.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = ~0;

    internal static readonly string[] BuiltIn = BuildBuiltIn();

    /// <summary>The layer of a name, or −1 when no layer has it.</summary>
    public static int NameToLayer(string name) =>
        Runtime.Current is { } rt ? rt.Physics.NameToLayer(name) : Array.IndexOf(BuiltIn, name);

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer) =>
        Runtime.Current is { } rt ? rt.Physics.LayerToName(layer) : ((uint)layer < Count ? BuiltIn[layer] : string.Empty);

    /// <summary>A mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0)
            {
                mask |= 1 << l;
            }
        }

        return mask;
    }

    private static string[] BuildBuiltIn()
    {
        var names = new string[Count];
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }
}
