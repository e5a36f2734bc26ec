using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Services;

namespace Gyrotops.Desktop.Demo;

/// <summary>Spins an object about its up axis and optionally sways it sideways.</summary>
internal sealed class DemoSpinner : Component
{
    private Vector3 origin;

    /// <summary>Degrees per second about the local y axis.</summary>
    public float DegreesPerSecond { get; set; } = 360f;

    /// <summary>Sideways sway in world units (0 for none).</summary>
    public float SwayAmplitude { get; set; }

    public float SwayHz { get; set; } = 0.4f;

    protected override void Start() => origin = Transform.LocalPosition;

    protected override void Update()
    {
        Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
        if (SwayAmplitude != 0f)
        {
            var x = SwayAmplitude * MathF.Sin((float)(Time.Time * SwayHz * 2.0 * Math.PI));
            Transform.LocalPosition = origin + new Vector3(x, 0, 0);
        }
    }
}

/// <summary>
/// The demonstration scene's text and button, in screen fractions (origin bottom-left).
/// A press inside the button counts a click, logs it and plays the button sound.
/// </summary>
internal sealed class DemoUi : Component
{
    public const string ClickedLog = "Demo button clicked";

    public string Title { get; set; } = "GYROTOPS";

    public string Subtitle { get; set; } = "Renderer demo";

    public string ButtonLabel { get; set; } = "TAP ME";

    /// <summary>Button rectangle as screen fractions: left, bottom, width, height.</summary>
    public Vector4 ButtonRect { get; set; } = new(0.25f, 0.07f, 0.5f, 0.08f);

    public int Clicks { get; private set; }

    /// <summary>The button's centre in pixels (origin bottom-left) for a screen size.</summary>
    public Vector2 ButtonCentrePixels(int width, int height) =>
        new((ButtonRect.X + (ButtonRect.Z * 0.5f)) * width, (ButtonRect.Y + (ButtonRect.W * 0.5f)) * height);

    public bool Contains(Vector2 viewport) =>
        viewport.X >= ButtonRect.X && viewport.X <= ButtonRect.X + ButtonRect.Z &&
        viewport.Y >= ButtonRect.Y && viewport.Y <= ButtonRect.Y + ButtonRect.W;

    protected override void OnEnable() => Runtime.StateFor<DemoUiSlot>().Current = this;

    protected override void OnDisable()
    {
        var slot = Runtime.StateFor<DemoUiSlot>();
        if (ReferenceEquals(slot.Current, this))
        {
            slot.Current = null;
        }
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.PointerPressed && Contains(input.PointerViewport))
        {
            Clicks++;
            Runtime.Log.Info(ClickedLog);
            GetComponent<AudioSource>()?.PlayOneShot(AudioClipId.ButtonSounds);
        }
    }
}

/// <summary>Where the host finds the live demo UI of a runtime.</summary>
internal sealed class DemoUiSlot
{
    public DemoUi? Current { get; set; }
}
