using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;

namespace Gyrotops.Desktop.Replay;

/// <summary>
/// Records a run as it goes: the input the engine sees in every frame (through a
/// <see cref="RecordingInputSource"/> put in front of the current source) and the state hash
/// after every frame, written by a <see cref="RecordingFile.Writer"/>.
/// </summary>
internal sealed class Recorder : IDisposable
{
    private readonly Runtime runtime;
    private readonly RecordingFile.Writer writer;
    private readonly int hashEvery;
    private InputFrame pending;
    private bool hasPending;
    private bool attached;

    public Recorder(Runtime runtime, string path, RecordingHeader header)
    {
        this.runtime = runtime;
        hashEvery = header.HashEvery;
        writer = new RecordingFile.Writer(path, header);
    }

    public int Frames => writer.Frames;

    /// <summary>Starts recording from the next frame on, with whatever input source is set now.</summary>
    public void Attach()
    {
        if (attached)
        {
            return;
        }

        attached = true;
        runtime.Input.Source = new RecordingInputSource(runtime.Input.Source, runtime.Clock, OnInput);
        runtime.FrameEnded += OnFrameEnded;
    }

    /// <summary>Closes the recording with the final state hash.</summary>
    public ulong Finish()
    {
        var final = StateHash.Of(runtime);
        runtime.FrameEnded -= OnFrameEnded;
        writer.Close(final);
        return final;
    }

    public void Dispose() => writer.Dispose();

    private void OnInput(InputFrame frame)
    {
        pending = frame;
        hasPending = true;
    }

    private void OnFrameEnded()
    {
        if (!hasPending)
        {
            return;
        }

        hasPending = false;
        ulong? hash = (writer.Frames + 1) % hashEvery == 0 ? StateHash.Of(runtime) : null;
        writer.Frame(pending, hash);
    }
}

/// <summary>
/// Checks a replay against its recording frame by frame: after each frame whose recording holds
/// a state hash, the replay's own hash must be the same; the first frame where it is not is the
/// divergence.
/// </summary>
internal sealed class ReplayCheck
{
    private readonly Runtime runtime;
    private readonly Recording recording;

    public ReplayCheck(Runtime runtime, Recording recording)
    {
        this.runtime = runtime;
        this.recording = recording;
        Source = new ReplayInputSource(recording.Frames);
        runtime.FrameEnded += OnFrameEnded;
    }

    public ReplayInputSource Source { get; }

    public int Frames { get; private set; }

    /// <summary>The first frame (1-based) whose state hash differs from the recording's; null while they agree.</summary>
    public int? DivergedAt { get; private set; }

    public ulong? ExpectedAtDivergence { get; private set; }

    public ulong? ActualAtDivergence { get; private set; }

    /// <summary>The last frame whose hash was checked and agreed (0 before any).</summary>
    public int LastMatch { get; private set; }

    public ulong FinalHash { get; private set; }

    /// <summary>True when every checked frame and the end of the run agree with the recording.</summary>
    public bool Matches => DivergedAt is null && (recording.FinalHash is null || recording.FinalHash == FinalHash);

    /// <summary>Takes the final hash (call once the run is over).</summary>
    public void Finish()
    {
        runtime.FrameEnded -= OnFrameEnded;
        FinalHash = StateHash.Of(runtime);
    }

    private void OnFrameEnded()
    {
        Frames++;
        if (DivergedAt is not null || !recording.Hashes.TryGetValue(Frames, out var expected))
        {
            return;
        }

        var actual = StateHash.Of(runtime);
        if (actual == expected)
        {
            LastMatch = Frames;
            return;
        }

        DivergedAt = Frames;
        ExpectedAtDivergence = expected;
        ActualAtDivergence = actual;
    }
}
