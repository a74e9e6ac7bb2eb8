namespace Korvanta.Game.Platform;

/// <summary>
/// One rewarded video: created → loading → loaded → shown → (reward earned, at most once) → closed.
/// A closed video is used up; ask the service for a new one.
/// </summary>
public interface IRewardedAd
{
    event EventHandler? OnAdLoaded;
    /// <summary>The viewer watched to the end; the reward's type and amount are the placement's.</summary>
    event EventHandler<AdReward>? OnUserEarnedReward;
    event EventHandler? OnAdClosed;

    /// <summary>Starts loading; <see cref="OnAdLoaded"/> follows when the video is ready.</summary>
    void LoadAd(AdRequest request);

    bool IsLoaded();

    /// <summary>Shows a loaded video; a video that is not loaded is not shown.</summary>
    void Show();
}
