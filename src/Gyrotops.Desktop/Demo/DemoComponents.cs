using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Audio;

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
/// The demonstration scene's UI: a canvas with a title, a subtitle, a click counter and a
/// button, all real UI elements fed by the UI system. A click on the button counts, logs and
/// plays the button sound.
/// </summary>
internal sealed class DemoUi : Component
{
    public const string ClickedLog = "Demo button clicked";

    private UiText? counter;

    public UiButton? Button { get; private set; }

    public int Clicks { get; private set; }

    /// <summary>The button's centre in pixels (origin bottom-left) for the current screen size.</summary>
    public Vector2 ButtonCentrePixels()
    {
        if (Button?.GetComponent<UiRect>() is { } rect && rect.TryGetScreenRect(out var min, out var max))
        {
            return (min + max) * 0.5f;
        }

        return Vector2.Zero;
    }

    protected override void Awake()
    {
        Runtime.StateFor<DemoUiSlot>().Current = this;
        new GameObject("EventSystem", GameObject.Scene) { Tag = EventSystem.TagName }.AddComponent<EventSystem>();
        var canvas = UiBuilder.Canvas("Demo Canvas");
        var top = new Vector2(0.5f, 1f);
        var title = UiBuilder.Text(canvas, "Title", "GYROTOPS", 120, top, new Vector2(0, -140), new Vector2(1000, 160));
        title.OutlineWidth = 6;
        UiBuilder.Text(canvas, "Subtitle", "Renderer demo", 56, top, new Vector2(0, -270), new Vector2(1000, 80));
        counter = UiBuilder.Text(canvas, "Clicks", "clicks: 0", 48, top, new Vector2(0, -350), new Vector2(1000, 70));
        Button = UiBuilder.Button(canvas, "Tap Me", "TAP ME", new Vector2(0.5f, 0f), new Vector2(0, 210), new Vector2(540, 150), new Color(0.2f, 0.8f, 0.35f), OnClick);
    }

    protected override void OnDestroy()
    {
        var slot = Runtime.StateFor<DemoUiSlot>();
        if (ReferenceEquals(slot.Current, this))
        {
            slot.Current = null;
        }
    }

    private void OnClick()
    {
        Clicks++;
        counter!.Text = $"clicks: {Clicks}";
        Runtime.Log.Info(ClickedLog);
        GetComponent<AudioSource>()?.PlayOneShot(AudioClipId.ButtonSounds);
    }
}

/// <summary>Where the host finds the live demo UI of a runtime.</summary>
internal sealed class DemoUiSlot
{
    public DemoUi? Current { get; set; }
}
