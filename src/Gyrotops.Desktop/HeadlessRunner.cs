using System.Diagnostics;
using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Automation;

namespace Gyrotops.Desktop;

/// <summary>The game loop with no window and no audio: fixed 1/60 s frames, as fast as it can.</summary>
internal sealed class HeadlessRunner
{
    private readonly Runtime runtime;

    public HeadlessRunner(Runtime runtime)
    {
        this.runtime = runtime;
        Host = new HeadlessHost(runtime);
        runtime.Services.Register<IAudioPort>(new HeadlessAudio());
        runtime.Services.Register<IHaptics>(new HeadlessHaptics());
    }

    public HeadlessHost Host { get; }

    /// <summary>Set from outside (Ctrl+C) to end the loop after the current frame.</summary>
    public volatile bool StopRequested;

    public double WallSeconds { get; private set; }

    /// <summary>The bot playing the game, when there is one (it drives the host's scripted pointer).</summary>
    public AutoplayBot? Bot { get; private set; }

    /// <summary>
    /// Lets a bot play through the host's pointer, stopping after <paramref name="levels"/> levels;
    /// it takes the rewarded offers when <paramref name="acceptRewarded"/>.
    /// </summary>
    public AutoplayBot UseAutoplay(int? levels, bool acceptRewarded = false, float skill = 1f) =>
        Bot = new AutoplayBot(runtime, Host.Input, levels) { AcceptRewardedOffers = acceptRewarded, Skill = skill, SkillSeed = 0x51ED270Bu };

    /// <summary>Runs until the frame limit, the game quits, a stop is asked for or the bot has played its levels.</summary>
    public void Run(int? maxFrames)
    {
        var sw = Stopwatch.StartNew();
        while (!runtime.QuitRequested && !StopRequested && (maxFrames is not { } max || Host.Frames < max))
        {
            if (Bot is { } bot)
            {
                if (bot.Done)
                {
                    break;
                }

                bot.BeforeFrame();
            }

            Host.Step();
        }

        WallSeconds = sw.Elapsed.TotalSeconds;
        runtime.Quit();
    }

    /// <summary>
    /// Plays a recording back: every recorded frame with its own frame time, the input from
    /// <paramref name="replay"/>, and the recorded run's bot (if it had one) watching the levels
    /// without steering: <paramref name="watch"/> runs before each frame as the bot did.
    /// </summary>
    public void RunReplay(ReplayInputSource replay, Action? watch)
    {
        runtime.Input.Source = replay;
        var sw = Stopwatch.StartNew();
        while (!replay.Finished && !StopRequested)
        {
            Host.FrameSeconds = replay.NextDelta;
            watch?.Invoke();
            Host.Step();
        }

        WallSeconds = sw.Elapsed.TotalSeconds;
        runtime.Quit();
    }
}
