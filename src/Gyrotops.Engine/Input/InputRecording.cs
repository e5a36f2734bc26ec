using System.Numerics;

namespace Gyrotops.Engine;

/// <summary>
/// Everything the engine saw of the outside world in one frame: the frame time it was given and
/// the input snapshot with the held keys (as bits, <see cref="KeyBit"/>). A run fed the same
/// frames in the same order plays out the same.
/// </summary>
public readonly record struct InputFrame(float Delta, Vector2 Pointer, bool Down, int ScreenWidth, int ScreenHeight, ulong Keys)
{
    /// <summary>The bit of a key in <see cref="Keys"/>.</summary>
    public static ulong KeyBit(Key key) => 1UL << (int)key;

    /// <summary>The held keys of <paramref name="keys"/> added to <paramref name="into"/>.</summary>
    public static void AddKeys(ulong keys, HashSet<Key> into)
    {
        for (var k = 1; k < 64 && keys >> k != 0; k++)
        {
            if ((keys & (1UL << k)) != 0)
            {
                into.Add((Key)k);
            }
        }
    }
}

/// <summary>
/// Passes another source's input through and hands every frame, as the engine sees it, to a
/// recorder (the frame time is the clamped one the clock used, so a replay repeats it exactly).
/// </summary>
public sealed class RecordingInputSource : IInputSource
{
    private readonly Clock clock;
    private readonly Action<InputFrame> record;

    public RecordingInputSource(IInputSource? inner, Clock clock, Action<InputFrame> record)
    {
        Inner = inner;
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.record = record ?? throw new ArgumentNullException(nameof(record));
    }

    /// <summary>The source being recorded (the mouse, or a bot's pointer).</summary>
    public IInputSource? Inner { get; set; }

    public void Poll(ref InputSnapshot snapshot, HashSet<Key> heldKeys)
    {
        Inner?.Poll(ref snapshot, heldKeys);
        ulong keys = 0;
        foreach (var k in heldKeys)
        {
            if ((int)k is > 0 and < 64)
            {
                keys |= InputFrame.KeyBit(k);
            }
        }

        record(new InputFrame(clock.UnscaledDeltaTime, snapshot.Pointer, snapshot.PointerDown, snapshot.ScreenWidth, snapshot.ScreenHeight, keys));
    }
}

/// <summary>Plays recorded frames back as the input, one per frame; after the last one the pointer is up and no key is held.</summary>
public sealed class ReplayInputSource : IInputSource
{
    private readonly IReadOnlyList<InputFrame> frames;

    public ReplayInputSource(IReadOnlyList<InputFrame> frames) => this.frames = frames ?? throw new ArgumentNullException(nameof(frames));

    /// <summary>How many frames have been played.</summary>
    public int Index { get; private set; }

    public int Count => frames.Count;

    public bool Finished => Index >= frames.Count;

    /// <summary>The screen size of the next frame to play.</summary>
    public int NextScreenWidth => Finished ? 540 : frames[Index].ScreenWidth;

    /// <inheritdoc cref="NextScreenWidth"/>
    public int NextScreenHeight => Finished ? 960 : frames[Index].ScreenHeight;

    /// <summary>The frame time of the next frame to play (the host runs its frame with it).</summary>
    public float NextDelta => Finished ? 1f / 60f : frames[Index].Delta;

    public void Poll(ref InputSnapshot snapshot, HashSet<Key> heldKeys)
    {
        if (Finished)
        {
            snapshot.PointerDown = false;
            return;
        }

        var f = frames[Index++];
        snapshot.Pointer = f.Pointer;
        snapshot.PointerDown = f.Down;
        snapshot.ScreenWidth = f.ScreenWidth;
        snapshot.ScreenHeight = f.ScreenHeight;
        InputFrame.AddKeys(f.Keys, heldKeys);
    }
}
