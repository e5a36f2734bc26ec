namespace Gyrotops.Engine.Hosting;

/// <summary>
/// Drives a runtime with a fixed frame time and no window: the same frame loop the desktop
/// host runs, as fast as it can. Every game test uses this.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Runtime runtime, float frameSeconds = 1f / 60f)
    {
        Runtime = runtime;
        FrameSeconds = frameSeconds;
        Input = new ScriptedInput();
        runtime.Input.Source = Input;
    }

    public Runtime Runtime { get; }

    public ScriptedInput Input { get; }

    public float FrameSeconds { get; set; }

    public long Frames { get; private set; }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        Runtime.Frame(FrameSeconds);
        Frames++;
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames for at least this many real (unscaled) seconds of frame time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling((seconds / FrameSeconds) - 1e-4f));

    /// <summary>Steps until the condition holds; returns false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>A tap: pointer down for one frame at a screen fraction, then up.</summary>
    public void Tap(float viewportX, float viewportY)
    {
        Input.MoveToViewport(viewportX, viewportY);
        Input.Down = true;
        Step();
        Input.Down = false;
        Step();
    }
}
