namespace Gyrotops.Engine.Rendering;

/// <summary>
/// Draws a shared <see cref="Rendering.Mesh"/> with a <see cref="Rendering.Material"/> at its object's
/// transform. Drawn while the object is active, the component enabled and <see cref="Visible"/> set.
/// </summary>
public sealed class MeshRenderer : Component, IRenderWorldMember
{
    private int slot = -1;

    public MeshRenderer()
    {
    }

    public MeshRenderer(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
    }

    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>Hides the renderer without disabling the component.</summary>
    public bool Visible { get; set; } = true;

    int IRenderWorldMember.SlotIndex
    {
        get => slot;
        set => slot = value;
    }

    protected internal override void OnEnable() => RenderWorld.For(Runtime).Renderers.Add(this);

    protected internal override void OnDisable() => RenderWorld.For(Runtime).Renderers.Remove(this);

    protected internal override void OnCloned(Component original) => slot = -1;
}
