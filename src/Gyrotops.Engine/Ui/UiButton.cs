namespace Gyrotops.Engine.Ui;

/// <summary>
/// Makes an element clickable: a press that starts on it and is released over it runs every
/// action of <see cref="OnClick"/> once. While pressed, the graphics on the same object are
/// tinted with <see cref="PressedTint"/> and drawn at <see cref="PressedScale"/> (visual only:
/// the transform's scale stays free for animations). A hit on a child element (its label or
/// icon) counts as a hit on the button.
/// </summary>
public sealed class UiButton : Component
{
    /// <summary>When false the button swallows presses but never clicks, and is drawn with <see cref="DisabledTint"/>.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Actions run in order on each click.</summary>
    public List<Action> OnClick { get; } = [];

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.75f);

    /// <summary>Visual scale while held down.</summary>
    public float PressedScale { get; set; } = 0.93f;

    /// <summary>
    /// Click when the pointer goes down on the button instead of when it comes up over it (a
    /// full-screen "tap to start" that answers the first touch).
    /// </summary>
    public bool ClickOnPress { get; set; }

    /// <summary>
    /// A press on this button still goes on to the game as a press on no UI (so the touch that
    /// starts a run is also the first steer); a press on any other element stays the UI's.
    /// </summary>
    public bool PassPressToGame { get; set; }

    /// <summary>True while a press that started here is held over the button.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True when the button and every <see cref="UiGroup"/> above it are interactable.</summary>
    public bool IsInteractableInHierarchy => Interactable && UiSystem.GroupsAllowInteraction(Transform);

    public void AddListener(Action action) => OnClick.Add(action);

    public void RemoveListener(Action action) => OnClick.Remove(action);

    /// <summary>Clicks from code (bots, keyboard): runs the actions if the button is live and interactable.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !IsInteractableInHierarchy)
        {
            return false;
        }

        Invoke();
        return true;
    }

    internal void Invoke()
    {
        // A click may add or remove listeners (or destroy the button); run the ones present now.
        var count = OnClick.Count;
        for (var i = 0; i < count && i < OnClick.Count; i++)
        {
            try
            {
                OnClick[i]();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                GameObject.Runtime?.Log.Error($"Button '{Name}' click failed: {e.Message}");
            }
        }
    }

    protected internal override void OnDisable() => IsPressed = false;
}

/// <summary>
/// A bar showing a value between <see cref="MinValue"/> and <see cref="MaxValue"/>: the element's
/// colour is the background, <see cref="FillColor"/> the filled part. An optional handle element
/// is moved along with the value. Sliders are indicators unless <see cref="Interactable"/> is set,
/// then dragging on them sets the value.
/// </summary>
public sealed class UiSlider : UiGraphic
{
    private float min;
    private float max = 1f;
    private float value;
    private UiRect? handle;

    public UiSlider() => Color = new Color(0f, 0f, 0f, 0.45f);

    public Color FillColor { get; set; } = new(0.3f, 0.85f, 0.35f, 1f);

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Corner radius in canvas units for the background and fill (0 = square).</summary>
    public float CornerRadius { get; set; } = 12f;

    /// <summary>Whether dragging on the slider sets its value.</summary>
    public bool Interactable { get; set; }

    /// <summary>Called with the new value whenever it changes.</summary>
    public List<Action<float>> OnValueChanged { get; } = [];

    public float MinValue
    {
        get => min;
        set
        {
            if (float.IsFinite(value))
            {
                min = value;
                Value = this.value;
            }
        }
    }

    public float MaxValue
    {
        get => max;
        set
        {
            if (float.IsFinite(value))
            {
                max = value;
                Value = this.value;
            }
        }
    }

    /// <summary>Clamped into [min, max]; NaN is ignored.</summary>
    public float Value
    {
        get => value;
        set
        {
            if (float.IsNaN(value))
            {
                return;
            }

            var lo = MathF.Min(min, max);
            var hi = MathF.Max(min, max);
            var v = Math.Clamp(value, lo, hi);
            var changed = v != this.value;
            this.value = v;
            PlaceHandle();
            if (changed)
            {
                for (var i = 0; i < OnValueChanged.Count; i++)
                {
                    OnValueChanged[i](v);
                }
            }
        }
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => max == min ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
        set => Value = min + ((max - min) * (float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f)));
    }

    /// <summary>An element (usually a child) whose anchors follow the value along the slider.</summary>
    public UiRect? Handle
    {
        get => handle;
        set
        {
            handle = value;
            PlaceHandle();
        }
    }

    internal bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    internal bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>True when the slider and every <see cref="UiGroup"/> above it are interactable.</summary>
    public bool IsInteractableInHierarchy => Interactable && UiSystem.GroupsAllowInteraction(Transform);

    internal void SetFromPointer(float along)
    {
        NormalizedValue = Reversed ? 1f - along : along;
    }

    private void PlaceHandle()
    {
        if (handle == null)
        {
            return;
        }

        var t = Reversed ? 1f - NormalizedValue : NormalizedValue;
        if (Horizontal)
        {
            handle.AnchorMin = handle.AnchorMin with { X = t };
            handle.AnchorMax = handle.AnchorMax with { X = t };
        }
        else
        {
            handle.AnchorMin = handle.AnchorMin with { Y = t };
            handle.AnchorMax = handle.AnchorMax with { Y = t };
        }
    }
}
