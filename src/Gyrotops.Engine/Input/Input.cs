using System.Numerics;

namespace Gyrotops.Engine;

/// <summary>Keyboard keys the game and its tools use.</summary>
public enum Key
{
    None = 0,
    Left,
    Right,
    Up,
    Down,
    Space,
    Enter,
    Escape,
    Backspace,
    Tab,
    F1,
    F2,
    F3,
    F4,
    F5,
    F11,
    F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}

/// <summary>What an input device reports for one frame.</summary>
public struct InputSnapshot
{
    /// <summary>Pointer position in pixels, origin at the bottom-left of the screen.</summary>
    public Vector2 Pointer;

    /// <summary>Whether the (primary) pointer button is down.</summary>
    public bool PointerDown;

    /// <summary>Screen size in pixels.</summary>
    public int ScreenWidth;

    public int ScreenHeight;
}

/// <summary>Source of input, polled once at the start of every frame.</summary>
public interface IInputSource
{
    /// <summary>Fills the pointer state and the set of held keys for this frame.</summary>
    void Poll(ref InputSnapshot snapshot, HashSet<Key> heldKeys);
}

/// <summary>
/// Pointer and keyboard state for the current frame: position in pixels (origin bottom-left)
/// and as screen fractions, pressed / held / released edges, keys pressed and held.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> previous = [];
    private readonly HashSet<Key> scratch = [];
    private InputSnapshot snap = new() { ScreenWidth = 540, ScreenHeight = 960 };
    private bool wasDown;

    public IInputSource? Source { get; set; }

    /// <summary>Pointer in pixels, origin at the bottom-left.</summary>
    public Vector2 PointerPosition => snap.Pointer;

    /// <summary>Pointer as fractions of the screen: (0,0) bottom-left, (1,1) top-right.</summary>
    public Vector2 PointerViewport => new(
        snap.ScreenWidth > 0 ? snap.Pointer.X / snap.ScreenWidth : 0f,
        snap.ScreenHeight > 0 ? snap.Pointer.Y / snap.ScreenHeight : 0f);

    public int ScreenWidth => snap.ScreenWidth;

    public int ScreenHeight => snap.ScreenHeight;

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer is down.</summary>
    public bool PointerHeld => snap.PointerDown;

    /// <summary>The pointer went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    public bool IsKeyHeld(Key key) => held.Contains(key);

    public bool IsKeyPressed(Key key) => held.Contains(key) && !previous.Contains(key);

    public bool IsKeyReleased(Key key) => !held.Contains(key) && previous.Contains(key);

    /// <summary>Sets the screen size (the host does so on resize; headless runs keep 540 × 960).</summary>
    public void SetScreenSize(int width, int height)
    {
        snap.ScreenWidth = width;
        snap.ScreenHeight = height;
    }

    internal void Poll()
    {
        previous.Clear();
        previous.UnionWith(held);
        if (Source is not null)
        {
            scratch.Clear();
            Source.Poll(ref snap, scratch);
            held.Clear();
            held.UnionWith(scratch);
        }

        PointerPressed = snap.PointerDown && !wasDown;
        PointerReleased = !snap.PointerDown && wasDown;
        wasDown = snap.PointerDown;
    }
}

/// <summary>
/// Input for tests and bots: set the pointer and keys, or queue per-frame steps.
/// Coordinates are pixels with origin bottom-left, like the real pointer.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<ScriptedInput>> steps = new();
    private readonly HashSet<Key> keys = [];

    public Vector2 Pointer { get; set; }

    public bool Down { get; set; }

    public int ScreenWidth { get; set; } = 540;

    public int ScreenHeight { get; set; } = 960;

    public void Hold(Key key) => keys.Add(key);

    public void Release(Key key) => keys.Remove(key);

    /// <summary>Queues a change applied at the start of a later frame, one per frame.</summary>
    public void Enqueue(Action<ScriptedInput> step) => steps.Enqueue(step);

    /// <summary>Pointer to a position given as screen fractions (0..1, origin bottom-left).</summary>
    public void MoveToViewport(float x, float y) => Pointer = new Vector2(x * ScreenWidth, y * ScreenHeight);

    public void Poll(ref InputSnapshot snapshot, HashSet<Key> heldKeys)
    {
        if (steps.Count > 0)
        {
            steps.Dequeue()(this);
        }

        snapshot.Pointer = Pointer;
        snapshot.PointerDown = Down;
        snapshot.ScreenWidth = ScreenWidth;
        snapshot.ScreenHeight = ScreenHeight;
        heldKeys.UnionWith(keys);
    }
}
