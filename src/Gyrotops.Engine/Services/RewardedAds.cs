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
/// a later frame. It is the rewarded side of <see cref="IAdLayer"/>, which every ad layer
/// implements; with no layer registered there is never a video.
/// </summary>
public interface IRewardedAds
{
    /// <summary>True when a rewarded video is loaded and can be shown now.</summary>
    bool IsRewardedAvailable { get; }

    /// <summary>Shows a rewarded video for the offer <paramref name="kind"/>; <paramref name="done"/> is called once with the result.</summary>
    void ShowRewarded(int kind, Action<RewardedResult> done);
}
