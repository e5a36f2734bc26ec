/*
 * Builds a runtime with one loaded scene, a headless host at 60 frames a second, an optional event
 * system and a canvas, then runs one frame so that tests begin with a running UI. Tests add
 * elements with the static helpers and drive the pointer through the host's input, either by hand
 * or with a tap. Input set there takes effect at the next step.
 */
using System.Numerics;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Ui;

namespace Gyrotops.Engine.Tests.Ui;

/// <summary>A running scene with an event system and one canvas, driven headless.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 540, int height = 960, bool withEventSystem = true)
    {
        Runtime = new Runtime();
        Runtime.Scenes.Register("ui", _ => { });
        Runtime.Scenes.LoadSceneNow(0);
        Host = new HeadlessHost(Runtime, 1f / 60f);
        Host.Input.ScreenWidth = width;
        Host.Input.ScreenHeight = height;
        // The runtime's own input is given the size as well, so it is there before the first step.
        Runtime.Input.SetScreenSize(width, height);
        // Left out by tests that need no input, or that must create it after another component.
        if (withEventSystem)
        {
            EventSystemObject = new GameObject("EventSystem") { Tag = EventSystem.TagName };
            EventSystemObject.AddComponent<EventSystem>();
        }

        Canvas = NewCanvas("Canvas", 0);
        Host.Step();
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public GameObject? EventSystemObject { get; }

    public Canvas Canvas { get; }

    public UiSystem Ui => UiSystem.For(Runtime);

    public Canvas NewCanvas(string name, int sortOrder)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An image element under a parent, placed by anchor, position and size in canvas units.</summary>
    public static UiRect Box(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<UiImage>();
        return go.AddComponent<UiRect>().Place(anchor, position, size);
    }

    /// <summary>A centred button with a click counter.</summary>
    public static (UiButton Button, Counter Clicks) Button(Component parent, string name, Vector2 position, Vector2 size)
    {
        var rect = Box(parent, name, new Vector2(0.5f), position, size);
        var button = rect.GameObject.AddComponent<UiButton>();
        var counter = new Counter();
        button.AddListener(counter.Hit);
        return (button, counter);
    }

    /// <summary>Press at a pixel point (origin bottom-left) for one frame, then release.</summary>
    public void TapPixels(Vector2 pixels)
    {
        // A click comes on release, so a tap needs two frames. The pointer stays at this point
        // afterwards.
        Host.Input.Pointer = pixels;
        Host.Input.Down = true;
        Host.Step();
        Host.Input.Down = false;
        Host.Step();
    }

    public Vector2 Centre => new(Host.Input.ScreenWidth / 2f, Host.Input.ScreenHeight / 2f);

    /// <summary>
    /// A class, so that the listener and the test holding the returned tuple share one count.
    /// </summary>
    internal sealed class Counter
    {
        public int Count { get; private set; }

        public void Hit() => Count++;
    }
}
