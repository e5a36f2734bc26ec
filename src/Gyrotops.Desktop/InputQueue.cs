using System.Numerics;
using Gyrotops.Engine;

namespace Gyrotops.Desktop;

/// <summary>
/// The pointer button's and the keys' changes seen between two frames of the game, handed to the
/// engine at most one change per button or key a frame. The window's events are read several
/// times a frame; without the queue a click whose press and release both fall between two frames
/// would never be seen, and a short key press could be missed. With it a sub-frame click reads as
/// a press in one frame and a release in the next, and a short key press is held for one frame.
/// </summary>
internal sealed class InputQueue
{
    // More changes than this waiting (a stalled frame) and the oldest are dropped.
    private const int MaxPointerChanges = 16;
    private const int MaxKeyChanges = 64;

    private readonly Queue<(bool Down, Vector2 At)> pointer = new();
    private readonly List<(Key Key, bool Down)> keys = [];
    private readonly HashSet<Key> sampledKeys = [];
    private readonly HashSet<Key> deliveredKeys = [];
    private readonly HashSet<Key> changed = [];
    private bool sampledDown;
    private bool deliveredDown;
    private Vector2 latest;

    /// <summary>Changes still waiting for a frame.</summary>
    public int Pending => pointer.Count + keys.Count;

    /// <summary>
    /// Records the state read from the window now: the pointer (pixels, origin bottom-left), its
    /// button, the keys held and the keys pressed since the last reading (which may already be up
    /// again). Reading the same state twice records nothing.
    /// </summary>
    public void Sample(Vector2 at, bool down, HashSet<Key> held, List<Key> pressedSince)
    {
        latest = at;
        if (down != sampledDown)
        {
            sampledDown = down;
            if (pointer.Count >= MaxPointerChanges)
            {
                pointer.Dequeue();
            }

            pointer.Enqueue((down, at));
        }

        // Keys let go since the last reading (a key pressed again in between comes back below).
        foreach (var k in sampledKeys)
        {
            if (!held.Contains(k))
            {
                AddKey(k, false);
            }
        }

        for (var i = 0; i < pressedSince.Count; i++)
        {
            var k = pressedSince[i];
            if (held.Contains(k) && !sampledKeys.Contains(k))
            {
                continue; // a plain press, added with the held keys
            }

            if (sampledKeys.Contains(k) && held.Contains(k))
            {
                AddKey(k, false); // let go and pressed again between two readings
                AddKey(k, true);
            }
            else if (!held.Contains(k))
            {
                AddKey(k, true); // pressed and let go between two readings
                AddKey(k, false);
            }
        }

        foreach (var k in held)
        {
            if (!sampledKeys.Contains(k))
            {
                AddKey(k, true);
            }
        }

        sampledKeys.Clear();
        sampledKeys.UnionWith(held);
    }

    /// <summary>Gives the engine this frame's pointer and held keys: the next waiting change of each, or the state as it stands.</summary>
    public void Deliver(ref InputSnapshot snapshot, HashSet<Key> heldKeys)
    {
        if (pointer.Count > 0)
        {
            var (down, at) = pointer.Dequeue();
            deliveredDown = down;
            snapshot.Pointer = at;
        }
        else
        {
            snapshot.Pointer = latest;
        }

        snapshot.PointerDown = deliveredDown;

        changed.Clear();
        var used = 0;
        while (used < keys.Count)
        {
            var (k, down) = keys[used];
            if (!changed.Add(k))
            {
                break; // this key already changed this frame: the rest waits, in order
            }

            if (down)
            {
                deliveredKeys.Add(k);
            }
            else
            {
                deliveredKeys.Remove(k);
            }

            used++;
        }

        keys.RemoveRange(0, used);
        heldKeys.UnionWith(deliveredKeys);
    }

    private void AddKey(Key key, bool down)
    {
        if (keys.Count >= MaxKeyChanges)
        {
            keys.RemoveAt(0);
        }

        keys.Add((key, down));
    }
}
