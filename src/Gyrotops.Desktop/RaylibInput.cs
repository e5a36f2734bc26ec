using System.Numerics;
using Gyrotops.Engine;
using Raylib_cs;

namespace Gyrotops.Desktop;

/// <summary>
/// The mouse as the touch pointer and the keyboard keys, read from the Raylib window.
/// Raylib's y axis points down; the engine's pointer has its origin at the bottom-left.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    public void Poll(ref InputSnapshot snapshot, HashSet<Key> heldKeys)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        snapshot.ScreenWidth = w;
        snapshot.ScreenHeight = h;
        snapshot.Pointer = new Vector2(m.X, h - m.Y);
        snapshot.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        for (var i = 0; i < KeyMap.Length; i++)
        {
            if (Raylib.IsKeyDown(KeyMap[i].Raylib))
            {
                heldKeys.Add(KeyMap[i].Key);
            }
        }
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
