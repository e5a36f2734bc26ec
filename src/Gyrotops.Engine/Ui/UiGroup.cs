namespace Gyrotops.Engine.Ui;

/// <summary>
/// Settings for an element and everything below it: an alpha multiplier (fade a whole panel),
/// whether its buttons and sliders react, and whether the pointer can hit it at all.
/// </summary>
public sealed class UiGroup : Component
{
    private float alpha = 1f;

    /// <summary>0..1, multiplied into every colour below.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False makes every button and slider below ignore input (they still swallow it).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through everything below, to what lies beneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>
/// An invisible element that swallows every press on its rect (stretch it over the screen to
/// block all UI input beneath it while it is shown). It also counts as "pointer over UI".
/// </summary>
public sealed class UiClickBlocker : Component
{
}
