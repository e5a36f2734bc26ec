using System.Numerics;
using Gyrotops.Engine;
using Raylib_cs;

namespace Gyrotops.Desktop;

/// <summary>
/// The mouse as the touch pointer and the keyboard keys, read from the Raylib window.
/// Raylib's y axis points down; the engine's pointer has its origin at the bottom-left.
/// The window's events are read after every frame and, through <see cref="Pump"/>, while the host
/// waits for the next one; each reading goes into an <see cref="InputQueue"/>, which hands the
/// engine one change per frame, so clicks and key presses shorter than a frame are not lost.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<int, Key> ByRaylib = BuildReverseMap();

    private readonly InputQueue queue = new();
    private readonly HashSet<Key> held = [];
    private readonly List<Key> pressed = [];

    /// <summary>Reads the window's pending events now and records what changed (between frames).</summary>
    public void Pump()
    {
        Raylib.PollInputEvents();
        Sample();
    }

    /// <summary>Records the state of the events last read (Raylib reads them at the end of each frame).</summary>
    public void Sample()
    {
        held.Clear();
        for (var i = 0; i < KeyMap.Length; i++)
        {
            if (Raylib.IsKeyDown(KeyMap[i].Raylib))
            {
                held.Add(KeyMap[i].Key);
            }
        }

        // Raylib queues every key press of the last reading, even one already let go.
        pressed.Clear();
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (ByRaylib.TryGetValue(code, out var key))
            {
                pressed.Add(key);
            }
        }

        var h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        queue.Sample(new Vector2(m.X, h - m.Y), Raylib.IsMouseButtonDown(MouseButton.Left), held, pressed);
    }

    public void Poll(ref InputSnapshot snapshot, HashSet<Key> heldKeys)
    {
        Sample();
        snapshot.ScreenWidth = Raylib.GetScreenWidth();
        snapshot.ScreenHeight = Raylib.GetScreenHeight();
        queue.Deliver(ref snapshot, heldKeys);
    }

    private static Dictionary<int, Key> BuildReverseMap()
    {
        var map = new Dictionary<int, Key>();
        foreach (var (key, raylib) in KeyMap)
        {
            map[(int)raylib] = key;
        }

        return map;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
            (Key.Space, KeyboardKey.Space),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Tab, KeyboardKey.Tab),
            (Key.F1, KeyboardKey.F1),
            (Key.F2, KeyboardKey.F2),
            (Key.F3, KeyboardKey.F3),
            (Key.F4, KeyboardKey.F4),
            (Key.F5, KeyboardKey.F5),
            (Key.F11, KeyboardKey.F11),
            (Key.F12, KeyboardKey.F12),
        };
        for (var i = 0; i < 26; i++)
        {
            list.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        return [.. list];
    }
}
