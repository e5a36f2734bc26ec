namespace Gyrotops.Engine.Rendering;

public enum LightType
{
    /// <summary>Parallel light along the object's forward axis (a sun).</summary>
    Directional,
}

/// <summary>A light; the renderer shades with the first live directional light.</summary>
public sealed class Light : Component, IRenderWorldMember
{
    private int slot = -1;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Direction the light travels (the object's forward axis).</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    int IRenderWorldMember.SlotIndex
    {
        get => slot;
        set => slot = value;
    }

    protected internal override void OnEnable() => RenderWorld.For(Runtime).Lights.Add(this);

    protected internal override void OnDisable() => RenderWorld.For(Runtime).Lights.Remove(this);

    protected internal override void OnCloned(Component original) => slot = -1;
}
