/*
 * Drives pointer input through a headless window and checks which element gets a press, what makes
 * a click, and where labels tied to world objects land. Tests build elements on the fixture's
 * canvas, set the pointer and the down flag on the host's input and step a frame, in which the UI
 * finds the top-most element under the pointer. A click needs a press and a release over the
 * button, so at least two frames. Probes and fakes note what they see in lists that are compared
 * whole, so order and repeats count too. In the default window a canvas unit is half a pixel.
 */
using System.Numerics;
using Gyrotops.Engine.Ui;

namespace Gyrotops.Engine.Tests.Ui;

public sealed class UiInputTests
{
    /// <summary>
    /// The press alone marks the button as pressed but runs no listener; the click comes with the
    /// release. Five steps follow so that a click repeated on later idle frames would raise the
    /// counts above one.
    /// </summary>
    [Fact]
    public void Tapping_a_button_runs_its_click_once()
    {
        var ui = new UiFixture();
        var (button, clicks) = UiFixture.Button(ui.Canvas, "play", Vector2.Zero, new Vector2(300, 120));
        var order = new List<string>();
        button.AddListener(() => order.Add("second"));

        ui.Host.Input.Pointer = ui.Centre;
        ui.Host.Input.Down = true;
        ui.Host.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(0, clicks.Count);
        ui.Host.Input.Down = false;
        ui.Host.Step(5);

        Assert.Equal(1, clicks.Count);
        Assert.Equal(["second"], order);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Tap_through_the_host_at_a_screen_fraction_clicks_the_button_there()
    {
        var ui = new UiFixture();
        // Bottom-centre button: anchored to the bottom, 200 units up.
        var rect = UiFixture.Box(ui.Canvas, "next", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(400, 150));
        var button = rect.GameObject.AddComponent<UiButton>();
        var clicks = 0;
        button.AddListener(() => clicks++);

        ui.Host.Tap(0.5f, 0.5f);   // middle of the screen: misses
        Assert.Equal(0, clicks);
        // The button's lower edge is 200 units up and half its height is 75, so its middle is at
        // 275 of the canvas's 1920 units, measured from the bottom.
        ui.Host.Tap(0.5f, 275f / 1920f);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The button covers 220 to 320 by 430 to 530 pixels, so (10, 10) is well off it. Leaving it
    /// clears IsPressed while the pointer is still down, but PressStartedOverUi keeps telling where
    /// the press began.
    /// </summary>
    [Fact]
    public void Press_dragged_off_the_button_before_release_does_not_click()
    {
        var ui = new UiFixture();
        var (button, clicks) = UiFixture.Button(ui.Canvas, "b", Vector2.Zero, new Vector2(200, 200));
        ui.Host.Input.Pointer = ui.Centre;
        ui.Host.Input.Down = true;
        ui.Host.Step();
        ui.Host.Input.Pointer = new Vector2(10, 10);
        ui.Host.Step();
        Assert.False(button.IsPressed);
        Assert.True(ui.Ui.PressStartedOverUi);
        ui.Host.Input.Down = false;
        ui.Host.Step();
        Assert.Equal(0, clicks.Count);
    }

    /// <summary>
    /// The mirror case: the press belongs to what was under the pointer when it went down, which
    /// here is nothing, so arriving over a button later does not hand it over.
    /// </summary>
    [Fact]
    public void Press_started_elsewhere_and_released_over_a_button_does_not_click()
    {
        var ui = new UiFixture();
        var (_, clicks) = UiFixture.Button(ui.Canvas, "b", Vector2.Zero, new Vector2(200, 200));
        ui.Host.Input.Pointer = new Vector2(10, 10);
        ui.Host.Input.Down = true;
        ui.Host.Step();
        Assert.False(ui.Ui.PressStartedOverUi);
        ui.Host.Input.Pointer = ui.Centre;
        ui.Host.Step();
        ui.Host.Input.Down = false;
        ui.Host.Step();
        Assert.Equal(0, clicks.Count);
    }

    /// <summary>
    /// The ways in which one element can lie over another at the centre of the window.
    /// </summary>
    public enum Stack
    {
        LaterSibling,
        Child,
        HigherSortOrderCanvasMadeFirst,
        ChildLabelOfButton,
    }

    [Theory]
    [InlineData(Stack.LaterSibling)]
    [InlineData(Stack.Child)]
    [InlineData(Stack.HigherSortOrderCanvasMadeFirst)]
    [InlineData(Stack.ChildLabelOfButton)]
    public void Only_the_top_most_element_receives_the_click(Stack stack)
    {
        var ui = new UiFixture();
        // Each case sets both counters and has both elements cover the centre, so that one tap
        // there could reach either.
        UiFixture.Counter below, above;
        switch (stack)
        {
            // The upper button is moved by 50 units, 25 pixels, and covers 220 to 370 across,
            // which still takes in the centre at 270.
            case Stack.LaterSibling:
                (_, below) = UiFixture.Button(ui.Canvas, "below", Vector2.Zero, new Vector2(300, 300));
                (_, above) = UiFixture.Button(ui.Canvas, "above", new Vector2(50, 0), new Vector2(300, 300));
                break;
            // Both are buttons, so the child keeps the click and the parent's listeners must not
            // run as well.
            case Stack.Child:
                {
                    var (parent, p) = UiFixture.Button(ui.Canvas, "parent", Vector2.Zero, new Vector2(600, 600));
                    below = p;
                    (_, above) = UiFixture.Button(parent, "child", Vector2.Zero, new Vector2(100, 100));
                    break;
                }

            // The front canvas is made first to show that the sort order decides, 10 over 1, and
            // not the order of creation.
            case Stack.HigherSortOrderCanvasMadeFirst:
                {
                    var front = ui.NewCanvas("front", 10);
                    (_, above) = UiFixture.Button(front, "front", Vector2.Zero, new Vector2(100, 100));
                    var back = ui.NewCanvas("back", 1);
                    (_, below) = UiFixture.Button(back, "back", Vector2.Zero, new Vector2(600, 600));
                    break;
                }

            // The label has no click handling of its own, so the press goes up to the button that
            // holds it. The larger button beneath must not get it instead.
            default:
                {
                    // The label is a raycast target on top of its button: the press still belongs to the button.
                    (_, below) = UiFixture.Button(ui.Canvas, "under", Vector2.Zero, new Vector2(600, 600));
                    var (button, b) = UiFixture.Button(ui.Canvas, "button", Vector2.Zero, new Vector2(300, 300));
                    above = b;
                    var label = new GameObject("label");
                    label.Transform.SetParent(button.Transform, false);
                    label.AddComponent<UiRect>().Stretch();
                    label.AddComponent<UiText>().RaycastTarget = true;
                    break;
                }
        }

        ui.Host.Step();
        ui.TapPixels(ui.Centre);
        Assert.Equal(1, above.Count);
        Assert.Equal(0, below.Count);
    }

    /// <summary>
    /// Things that take a press without turning it into a click.
    /// </summary>
    public enum Blocker
    {
        UninteractableButton,
        UninteractableGroup,
        ClickBlocker,
        InvisiblePanel,
    }

    /// <summary>
    /// The centre is tapped twice, with the top element shown and then hidden. The second tap must
    /// reach the button beneath, which proves that the top element was what stopped the first.
    /// </summary>
    [Theory]
    [InlineData(Blocker.UninteractableButton)]
    [InlineData(Blocker.UninteractableGroup)]
    [InlineData(Blocker.ClickBlocker)]
    [InlineData(Blocker.InvisiblePanel)]
    public void Elements_on_top_swallow_the_press_without_clicking(Blocker kind)
    {
        var ui = new UiFixture();
        var (_, under) = UiFixture.Button(ui.Canvas, "under", Vector2.Zero, new Vector2(300, 300));
        UiFixture.Counter? topClicks = null;
        GameObject top;
        switch (kind)
        {
            case Blocker.UninteractableButton:
                {
                    var (b, c) = UiFixture.Button(ui.Canvas, "off", Vector2.Zero, new Vector2(300, 300));
                    b.Interactable = false;
                    // A button that is not interactable refuses a click made by code too, and says
                    // so by returning false.
                    Assert.False(b.Click());
                    (top, topClicks) = (b.GameObject, c);
                    break;
                }

            case Blocker.UninteractableGroup:
                {
                    // The button inside keeps its own setting; the group above it is what makes it
                    // uninteractable. The holder is what gets hidden later, and the button goes
                    // with it.
                    var holder = UiFixture.Box(ui.Canvas, "holder", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
                    holder.GameObject.AddComponent<UiGroup>().Interactable = false;
                    var (b, c) = UiFixture.Button(holder, "inside", Vector2.Zero, new Vector2(300, 300));
                    (top, topClicks) = (holder.GameObject, c);
                    _ = b;
                    break;
                }

            case Blocker.ClickBlocker:
                // This object has no image: the blocker component alone is enough to catch the
                // press over its stretched rectangle.
                top = new GameObject("ClickBlock");
                top.Transform.SetParent(ui.Canvas.Transform, false);
                top.AddComponent<UiRect>().Stretch();
                top.AddComponent<UiClickBlocker>();
                break;

            default:
                {
                    var panel = UiFixture.Box(ui.Canvas, "panel", new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 1000));
                    // An alpha of 0 hides the panel but does not let the press through; letting it
                    // through takes a group with BlocksRaycasts off.
                    panel.GetComponent<UiImage>()!.Alpha = 0f;
                    top = panel.GameObject;
                    break;
                }
        }

        ui.Host.Step();
        ui.TapPixels(ui.Centre);
        Assert.Equal(0, under.Count);
        // Two of the cases have no button on top and leave the counter null, which counts as no
        // clicks.
        Assert.Equal(0, topClicks?.Count ?? 0);

        top.SetActive(false);
        ui.TapPixels(ui.Centre);
        Assert.Equal(1, under.Count);
    }

    /// <summary>
    /// The overlay is 500 pixels wide and covers the button completely. The group sits on the
    /// overlay's own object, so its setting must also hold for the element it is attached to, not
    /// just for children.
    /// </summary>
    [Fact]
    public void Group_that_lets_raycasts_through_exposes_what_is_beneath()
    {
        var ui = new UiFixture();
        var (_, under) = UiFixture.Button(ui.Canvas, "under", Vector2.Zero, new Vector2(300, 300));
        var overlay = UiFixture.Box(ui.Canvas, "overlay", new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 1000));
        overlay.GameObject.AddComponent<UiGroup>().BlocksRaycasts = false;
        ui.Host.Step();
        ui.TapPixels(ui.Centre);
        Assert.Equal(1, under.Count);
    }

    /// <summary>
    /// The ways in which a scene can be without a working event system: none made, its object
    /// hidden, or its component switched off.
    /// </summary>
    public enum Off
    {
        NoEventSystem,
        ObjectHidden,
        ComponentDisabled,
    }

    /// <summary>
    /// Without an event system the pointer is not looked at, so the hover flag stays false too,
    /// even with the pointer over an element. Click called by code does not depend on it and still
    /// returns true.
    /// </summary>
    [Theory]
    [InlineData(Off.NoEventSystem)]
    [InlineData(Off.ObjectHidden)]
    [InlineData(Off.ComponentDisabled)]
    public void Without_a_live_event_system_nothing_receives_input(Off how)
    {
        var ui = new UiFixture(withEventSystem: how != Off.NoEventSystem);
        var (button, clicks) = UiFixture.Button(ui.Canvas, "b", Vector2.Zero, new Vector2(300, 300));
        var slider = new GameObject("s");
        slider.Transform.SetParent(ui.Canvas.Transform, false);
        slider.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(800, 60));
        var s = slider.AddComponent<UiSlider>();
        s.Interactable = true;
        switch (how)
        {
            case Off.ObjectHidden:
                ui.EventSystemObject!.SetActive(false);      // the game's ESOFF
                break;
            case Off.ComponentDisabled:
                ui.EventSystemObject!.GetComponent<EventSystem>()!.Enabled = false;
                break;
            default:
                break;
        }

        ui.Host.Step();
        ui.TapPixels(ui.Centre);
        ui.TapPixels(new Vector2(540 * 0.9f, 96));
        Assert.Equal(0, clicks.Count);
        Assert.Equal(0f, s.Value);
        Assert.False(button.IsPressed);
        Assert.False(ui.Ui.IsPointerOverUi);
        Assert.False(ui.Ui.InputEnabled);
        Assert.True(button.Click() is true, "a code click still works");
    }

    /// <summary>
    /// Hiding the event system must clear the press at once, as IsPressed is read before another
    /// step. Switching it on with the pointer still down must not take the old press up again, so
    /// the release gives no click; a fresh press and release then works as usual.
    /// </summary>
    [Fact]
    public void Switching_the_event_system_off_mid_press_drops_the_press_and_on_again_restores_input()
    {
        var ui = new UiFixture();
        var (button, clicks) = UiFixture.Button(ui.Canvas, "b", Vector2.Zero, new Vector2(300, 300));
        ui.Host.Step();
        ui.Host.Input.Pointer = ui.Centre;
        ui.Host.Input.Down = true;
        ui.Host.Step();
        Assert.True(button.IsPressed);

        ui.EventSystemObject!.SetActive(false);
        Assert.False(button.IsPressed);
        ui.EventSystemObject.SetActive(true);    // back on while the finger is still down
        ui.Host.Step();
        ui.Host.Input.Down = false;
        ui.Host.Step();
        Assert.Equal(0, clicks.Count);

        ui.TapPixels(ui.Centre);
        Assert.Equal(1, clicks.Count);
    }

    /// <summary>
    /// Input is handled once a frame however many event systems are live. If each of them handled
    /// it, the one tap would count twice.
    /// </summary>
    [Fact]
    public void Two_event_systems_still_deliver_each_click_once()
    {
        var ui = new UiFixture();
        new GameObject("EventSystem 2") { Tag = EventSystem.TagName }.AddComponent<EventSystem>();
        var (_, clicks) = UiFixture.Button(ui.Canvas, "b", Vector2.Zero, new Vector2(300, 300));
        ui.Host.Step();
        ui.TapPixels(ui.Centre);
        Assert.Equal(1, clicks.Count);
    }

    /// <summary>
    /// Notes both flags as a game component sees them in its own Update, one entry a frame, the way
    /// steering code would ask whether to ignore the finger.
    /// </summary>
    private sealed class SteeringProbe : Component
    {
        public readonly List<(bool Over, bool Started)> Seen = [];

        protected internal override void Update()
        {
            var ui = UiSystem.For(Runtime);
            Seen.Add((ui.IsPointerOverUi, ui.PressStartedOverUi));
        }
    }

    [Fact]
    public void Pointer_over_ui_is_right_for_components_updating_before_the_event_system()
    {
        // The fixture's own event system is left out, since it would be made before the probe and
        // so update before it.
        var ui = new UiFixture(withEventSystem: false);
        var probe = new GameObject("player").AddComponent<SteeringProbe>();  // registered first: updates first
        new GameObject("EventSystem").AddComponent<EventSystem>();
        UiFixture.Button(ui.Canvas, "b", Vector2.Zero, new Vector2(300, 300));
        ui.Host.Step();
        // Drops the entry of the set-up frame, so the list holds one entry for each frame that
        // follows.
        probe.Seen.Clear();

        ui.Host.Input.Pointer = ui.Centre;
        ui.Host.Input.Down = true;
        ui.Host.Step();                          // press on the button
        ui.Host.Input.Pointer = new Vector2(10, 10);
        ui.Host.Step();                          // drag off it
        ui.Host.Input.Down = false;
        ui.Host.Step();                          // release
        ui.Host.Step();                          // idle
        // One pair a frame. The first flag follows the pointer and goes false when it leaves the
        // button. The second stays true through the release frame, so code that acts on release
        // can still tell where the press began, and is cleared on the idle frame.
        Assert.Equal([(true, true), (false, true), (false, true), (false, false)], probe.Seen);
    }

    // A steering drag: the press lands on the game, then a card opens under the held finger and
    // closes again. Each frame's answer is about what is under the finger in that frame.
    [Fact]
    public void Pointer_over_ui_during_a_drag_follows_what_opens_and_closes_under_the_finger()
    {
        var ui = new UiFixture(withEventSystem: false);
        var probe = new GameObject("player").AddComponent<SteeringProbe>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var card = UiFixture.Box(ui.Canvas, "card", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300)).GameObject;
        card.SetActive(false);
        ui.Host.Step();
        probe.Seen.Clear();

        ui.Host.Input.Pointer = ui.Centre;
        ui.Host.Input.Down = true;
        ui.Host.Step();                          // the press, on the game
        ui.Host.Step();                          // held
        card.SetActive(true);
        ui.Host.Step();                          // held, the card now under the finger
        // Hovered is the game object under the pointer, and it is brought up to date while the
        // pointer is held still, not just when it moves.
        Assert.Same(card, ui.Ui.Hovered);
        card.SetActive(false);
        ui.Host.Step();                          // held, the card gone
        Assert.Null(ui.Ui.Hovered);
        ui.Host.Input.Down = false;
        ui.Host.Step();                          // release

        // The first flag is true just for the frame with the card open. The second stays false
        // throughout, because the press began on the game, and a card opening later does not
        // change that.
        Assert.Equal([(false, false), (false, false), (true, false), (false, false), (false, false)], probe.Seen);
    }

    /// <summary>
    /// The test's button listener writes to the same list, so its entries show the order of probe
    /// and handler.
    /// </summary>
    private sealed class ClickLog : IUiClickProbe
    {
        public readonly List<string> Seen = [];

        public void ClickStarting(UiButton button) => Seen.Add("before " + button.Name);

        public void ClickDone(UiButton button) => Seen.Add("after " + button.Name);
    }

    // The benchmark's click probe brackets the handlers of a pointer's click, and only those.
    [Fact]
    public void Click_probe_hears_each_pointer_click_around_its_handlers()
    {
        var ui = new UiFixture();
        var probe = new ClickLog();
        ui.Ui.ClickProbe = probe;
        var (button, _) = UiFixture.Button(ui.Canvas, "b", Vector2.Zero, new Vector2(300, 300));
        button.AddListener(() => probe.Seen.Add("handler"));
        ui.Host.Step();

        ui.TapPixels(ui.Centre);
        Assert.True(button.Click() is true);
        ui.Ui.ClickProbe = null;
        ui.TapPixels(ui.Centre);

        // The first tap gives the bracketed handler. The click by code runs the handler without
        // the probe, and so does the tap after the probe is taken away, which gives the last two
        // entries.
        Assert.Equal(["before b", "handler", "after b", "handler", "handler"], probe.Seen);
    }

    [Fact]
    public void Dragging_an_interactable_slider_sets_its_value_along_its_length()
    {
        var ui = new UiFixture();   // factor 0.5
        var go = new GameObject("slider");
        go.Transform.SetParent(ui.Canvas.Transform, false);
        go.AddComponent<UiRect>().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(800, 80));   // 400 px wide, 70..470
        var slider = go.AddComponent<UiSlider>();
        slider.Interactable = true;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var seen = new List<float>();
        slider.OnValueChanged.Add(seen.Add);
        ui.Host.Step();

        // The slider starts at pixel 70 and is 400 long, so 170 is a quarter of the way along:
        // 0.25 of the range 0 to 10 is 2.5. The press itself sets the value, before the pointer
        // moves.
        ui.Host.Input.Pointer = new Vector2(170, 480);
        ui.Host.Input.Down = true;
        ui.Host.Step();
        Assert.Equal(2.5f, slider.Value, 3);
        // The pointer leaves the slider's rectangle here, yet the slider keeps the drag until
        // release.
        ui.Host.Input.Pointer = new Vector2(900, 100);   // far off the end: clamps
        ui.Host.Step();
        Assert.Equal(10f, slider.Value, 3);
        ui.Host.Input.Down = false;
        ui.Host.Step();
        // One entry for each change of value; the release changes nothing and so adds none.
        Assert.Equal([2.5f, 10f], seen);
    }

    /// <summary>
    /// Maps a world unit to 10 pixels and ignores depth, so expected positions can be read off the
    /// world position. Behind makes it report a point that cannot be seen.
    /// </summary>
    private sealed class FakeProjector : IScreenProjector
    {
        public bool Behind;

        public bool TryWorldToScreen(Vector3 world, out Vector2 pixels)
        {
            pixels = new Vector2(world.X * 10f, world.Y * 10f);
            return !Behind;
        }
    }

    /// <summary>
    /// The world position plus the anchor's offset goes through the projector: (20, 30) + (0, 2) =
    /// (20, 32), at 10 pixels a unit (200, 320). After the move, (5, 7) gives (50, 70).
    /// </summary>
    [Fact]
    public void World_anchored_label_follows_its_object_and_hides_behind_the_camera()
    {
        var ui = new UiFixture();
        var projector = new FakeProjector();
        ui.Runtime.Services.Register<IScreenProjector>(projector);
        var enemy = new GameObject("enemy");
        enemy.Transform.Position = new Vector3(20, 30, 5);
        var canvasG = new GameObject("CanvasG");
        canvasG.Transform.SetParent(enemy.Transform, false);
        var canvas = canvasG.AddComponent<Canvas>();
        var label = UiFixture.Box(canvas, "label", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 60));
        var anchor = label.GameObject.AddComponent<UiWorldAnchor>();
        anchor.WorldOffset = new Vector3(0, 2, 0);
        ui.Host.Step();

        Assert.Single(ui.Ui.BuildDrawList(540, 960).ToArray(), i => i.Graphic.Name == "label");
        Assert.Equal(new Vector2(200, 320), label.ScreenPosition);
        enemy.Transform.Position = new Vector3(5, 5, 0);
        // No step comes between the move and this call: building the draw list is what places the
        // label, so it cannot lag a frame behind its object. Hiding it behind the camera works the
        // same way.
        ui.Ui.BuildDrawList(540, 960);
        Assert.Equal(new Vector2(50, 70), label.ScreenPosition);

        projector.Behind = true;
        Assert.DoesNotContain(ui.Ui.BuildDrawList(540, 960).ToArray(), i => i.Graphic.Name == "label");
    }

    /// <summary>
    /// The label follows the object that holds its nearest canvas. The first object is at (1, 1),
    /// the outer canvas at (2, 2) and the inner one at (3, 3), so following the wrong level gives a
    /// different pixel position. The second object is at (7, 3).
    /// </summary>
    [Theory]
    [InlineData("canvas moved under another object")]
    [InlineData("a nearer canvas added")]
    [InlineData("its canvas destroyed")]
    [InlineData("copied")]
    public void World_anchored_label_follows_whatever_its_canvas_hangs_under_now(string change)
    {
        var ui = new UiFixture();
        ui.Runtime.Services.Register<IScreenProjector>(new FakeProjector());
        var first = new GameObject("first");
        first.Transform.Position = new Vector3(1, 1, 0);
        var second = new GameObject("second");
        second.Transform.Position = new Vector3(7, 3, 0);

        // The label hangs under its own canvas, which hangs under an outer canvas a little off
        // the first object.
        var outer = new GameObject("Outer");
        outer.Transform.SetParent(first.Transform, false);
        outer.Transform.LocalPosition = new Vector3(1, 1, 0);
        outer.AddComponent<Canvas>();
        var canvasG = new GameObject("CanvasG");
        canvasG.Transform.SetParent(outer.Transform, false);
        canvasG.Transform.LocalPosition = new Vector3(1, 1, 0);
        var canvas = canvasG.AddComponent<Canvas>();
        var label = UiFixture.Box(canvas, "label", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 60));
        label.GameObject.AddComponent<UiWorldAnchor>();
        // The list is built before the change as well, so a target remembered from this point
        // would show as a wrong position afterwards. The label follows the outer object, (2, 2),
        // hence (20, 20).
        ui.Ui.BuildDrawList(540, 960);
        Assert.Equal(new Vector2(20, 20), label.ScreenPosition);

        var followed = label;
        Vector2 expected;
        switch (change)
        {
            case "canvas moved under another object":
                canvasG.Transform.SetParent(second.Transform, false);
                expected = new Vector2(70, 30);
                break;
            case "a nearer canvas added":
                // The nearest canvas is now on the label itself, and what holds it is the inner
                // canvas's object at (3, 3).
                label.GameObject.AddComponent<Canvas>();   // on the label's own object: it follows that canvas's holder
                expected = new Vector2(30, 30);
                break;
            case "its canvas destroyed":
                GameObject.Destroy(canvas);   // the outer canvas is next: the first object
                expected = new Vector2(10, 10);
                break;
            default:
                var copy = GameObject.Instantiate(canvasG, second.Transform);
                // The original label still hangs where it was, so the copy's label is the one to
                // check.
                followed = copy.GetComponentInChildren<UiRect>()!;
                expected = new Vector2(70, 30);
                break;
        }

        ui.Host.Step();
        ui.Ui.BuildDrawList(540, 960);
        Assert.Equal(expected, followed.ScreenPosition);
    }

    /// <summary>
    /// The builder makes the blocker hidden, so the first tap still reaches the button. Once shown
    /// it lies over the button, being made later, and takes the second tap; the count stays at 1
    /// and the pointer still counts as over the UI.
    /// </summary>
    [Fact]
    public void Built_button_with_label_and_blocker_work_together()
    {
        var ui = new UiFixture();
        var clicks = 0;
        var button = UiBuilder.Button(ui.Canvas, "Play", "PLAY", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 150), Color.Green, () => clicks++);
        var blocker = UiBuilder.ClickBlocker(ui.Canvas);
        ui.Host.Step();
        ui.TapPixels(ui.Centre);
        Assert.Equal(1, clicks);
        Assert.Equal("PLAY", button.GetComponentInChildren<UiText>()!.Text);

        blocker.GameObject.SetActive(true);
        ui.TapPixels(ui.Centre);
        Assert.Equal(1, clicks);
        Assert.True(ui.Ui.IsPointerOverUi);
    }
}
