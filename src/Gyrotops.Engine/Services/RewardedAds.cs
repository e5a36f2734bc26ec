namespace Gyrotops.Engine.Services;

/// <summary>How a rewarded video ended.</summary>
public enum RewardedResult
{
    /// <summary>The video could not play.</summary>
    Failed = 0,

    /// <summary>The player closed the video before its end.</summary>
    Skipped = 1,

    /// <summary>The video was watched to the end: the reward is earned.</summary>
    Finished = 2,
}

/// <summary>
/// The rewarded-video side of the ad layer. A game asks whether a video is ready and shows one
/// for an offer kind; the result comes back once through the callback, on the main thread, on
/// a later frame. With no port registered there is never a video.
/// </summary>
public interface IRewardedAds
{
    /// <summary>True when a rewarded video is loaded and can be shown now.</summary>
    bool IsRewardedAvailable { get; }

    /// <summary>Shows a rewarded video for the offer <paramref name="kind"/>; <paramref name="done"/> is called once with the result.</summary>
    void ShowRewarded(int kind, Action<RewardedResult> done);
}

/// <summary>
/// Rewarded videos for tests and bots: <see cref="Available"/> says whether one is ready; a shown
/// video waits until <see cref="Finish"/> (or <see cref="Complete"/>) delivers its result.
/// </summary>
public sealed class ScriptedRewardedAds : IRewardedAds
{
    private readonly List<int> requests = [];
    private Action<RewardedResult>? pending;

    /// <summary>Whether a video is ready.</summary>
    public bool Available { get; set; } = true;

    /// <summary>The result delivered at once when a video is shown; null leaves it open until <see cref="Complete"/>.</summary>
    public RewardedResult? AutoResult { get; set; }

    /// <summary>Every kind shown, in order.</summary>
    public IReadOnlyList<int> Requests => requests;

    /// <summary>A video is showing and waits for its result.</summary>
    public bool IsShowing => pending is not null;

    public bool IsRewardedAvailable => Available;

    public void ShowRewarded(int kind, Action<RewardedResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        requests.Add(kind);
        pending = done;
        if (AutoResult is { } r)
        {
            Complete(r);
        }
    }

    /// <summary>Ends the showing video with this result; false when none is showing.</summary>
    public bool Complete(RewardedResult result)
    {
        var done = pending;
        if (done is null)
        {
            return false;
        }

        pending = null;
        done(result);
        return true;
    }
}
