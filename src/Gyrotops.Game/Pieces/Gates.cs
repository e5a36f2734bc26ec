using Gyrotops.Engine;

namespace Gyrotops.Game.Pieces;

/// <summary>One gate of a group that shares a parent; passing any gate closes the whole group.</summary>
public sealed class Gates : Component
{
    /// <summary>Icon of the size kind.</summary>
    public GameObject? Size_U;

    /// <summary>Icon of the speed kind.</summary>
    public GameObject? Speed_U;

    /// <summary>Icon of the blade kind.</summary>
    public GameObject? Blade_U;

    public bool SpeedGate;

    public bool SizeGate;

    public bool BladeGate;

    /// <summary>Shows exactly one icon: speed before size before blade.</summary>
    protected override void Start()
    {
        var shown = SpeedGate ? Speed_U : SizeGate ? Size_U : BladeGate ? Blade_U : null;
        Show(Size_U, shown);
        Show(Speed_U, shown);
        Show(Blade_U, shown);
    }

    private static void Show(GameObject? icon, GameObject? shown)
    {
        if (icon != null)
        {
            icon.SetActive(ReferenceEquals(icon, shown));
        }
    }
}
