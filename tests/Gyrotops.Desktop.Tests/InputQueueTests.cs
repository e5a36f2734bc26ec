using System.Numerics;
using Gyrotops.Engine;

namespace Gyrotops.Desktop.Tests;

/// <summary>The host's queue between the window's event readings and the engine's frames.</summary>
public sealed class InputQueueTests
{
    private static readonly Vector2 Here = new(100, 200);

    // The queue as the engine's input source in a running game: each Frame() is one frame.
    private sealed class Frames : IDisposable
    {
        private readonly InputQueue queue = new();
        private readonly Runtime runtime = new();

        public Frames() => runtime.Input.Source = new Source(queue);

        public InputState Input => runtime.Input;

        public void Read(bool down, Key[]? held = null, Key[]? pressed = null, Vector2? at = null) =>
            queue.Sample(at ?? Here, down, [.. held ?? []], [.. pressed ?? []]);

        public void Frame() => runtime.Frame(1f / 60f);

        public void Dispose() => runtime.Dispose();

        private sealed class Source(InputQueue queue) : IInputSource
        {
            public void Poll(ref InputSnapshot snapshot, HashSet<Key> heldKeys)
            {
                snapshot.ScreenWidth = 540;
                snapshot.ScreenHeight = 960;
                queue.Deliver(ref snapshot, heldKeys);
            }
        }
    }

    [Fact]
    public void A_click_whose_press_and_release_fall_between_two_frames_is_pressed_in_one_and_released_in_the_next()
    {
        using var f = new Frames();
        f.Read(down: false);
        f.Frame();
        f.Read(down: true, at: new Vector2(40, 50));
        f.Read(down: false, at: new Vector2(41, 50));
        f.Frame();
        Assert.True(f.Input.PointerPressed);
        Assert.True(f.Input.PointerHeld);
        Assert.Equal(new Vector2(40, 50), f.Input.PointerPosition);
        f.Frame();
        Assert.True(f.Input.PointerReleased);
        Assert.False(f.Input.PointerHeld);
        f.Frame();
        Assert.False(f.Input.PointerPressed || f.Input.PointerReleased || f.Input.PointerHeld);
    }

    [Fact]
    public void Two_quick_clicks_in_one_frame_are_two_clicks_and_a_held_drag_follows_the_pointer()
    {
        using var f = new Frames();
        f.Read(true);
        f.Read(false);
        f.Read(true);
        f.Read(false);
        var presses = 0;
        var releases = 0;
        for (var i = 0; i < 6; i++)
        {
            f.Frame();
            presses += f.Input.PointerPressed ? 1 : 0;
            releases += f.Input.PointerReleased ? 1 : 0;
        }

        Assert.Equal((2, 2), (presses, releases));

        f.Read(true, at: new Vector2(10, 10));
        f.Frame();
        f.Read(true, at: new Vector2(30, 10));
        f.Frame();
        Assert.True(f.Input.PointerHeld);
        Assert.Equal(new Vector2(30, 10), f.Input.PointerPosition);
    }

    public static TheoryData<string, Key[][], Key[][], bool[]> KeyCases => new()
    {
        // readings of (held, pressed since the last reading) before each frame; the key held in each frame
        { "a press and release between two frames", [[], []], [[Key.F11], []], [true, false] },
        { "a press let go within one reading", [[]], [[Key.F11]], [true] },
        { "a press held over three frames", [[Key.F11], [Key.F11], [Key.F11], []], [[Key.F11], [], [], []], [true, true, true, false] },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void A_short_key_press_counts_once(string why, Key[][] held, Key[][] pressed, bool[] heldInFrame)
    {
        using var f = new Frames();
        var presses = 0;
        var seen = new List<bool>();
        for (var i = 0; i < heldInFrame.Length; i++)
        {
            f.Read(false, held[i], pressed[i]);
            f.Frame();
            presses += f.Input.IsKeyPressed(Key.F11) ? 1 : 0;
            seen.Add(f.Input.IsKeyHeld(Key.F11));
        }

        for (var i = 0; i < 3; i++)
        {
            f.Frame();
            presses += f.Input.IsKeyPressed(Key.F11) ? 1 : 0;
        }

        Assert.True(presses == 1, $"{why}: {presses} presses");
        Assert.Equal(heldInFrame, seen);
        Assert.False(f.Input.IsKeyHeld(Key.F11));
    }
}
