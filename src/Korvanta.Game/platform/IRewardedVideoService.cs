namespace Korvanta.Game.Platform;

/// <summary>
/// A service of rewarded videos: a video is created for a placement, loaded ahead of time and
/// shown on request; the viewer earns the reward by watching it to its end. Every event of a
/// video is delivered on the main thread, at the start of a frame.
/// </summary>
public interface IRewardedVideoService
{
    /// <summary>Prepares the service; <paramref name="onComplete"/> runs once it is ready (on the main thread).</summary>
    void Initialize(Action onComplete);

    /// <summary>A new video for a placement; nothing loads until <see cref="IRewardedAd.LoadAd"/>.</summary>
    IRewardedAd CreateRewardedAd(string adUnitId);

    /// <summary>The back key while a video shows: true when the service used it (the video closes).</summary>
    bool Back();

    /// <summary>A video is on the screen.</summary>
    bool IsShowing { get; }
}
