using Korvanta.Engine;

namespace Korvanta.Game;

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

/// <summary>A load request; the default one carries no options.</summary>
public sealed class AdRequest
{
}

/// <summary>What a video says it rewards: only logged, each grant decides its own amounts.</summary>
public sealed class AdReward : EventArgs
{
    public AdReward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }
    public double Amount { get; }
}

/// <summary>No videos at all: every video stays unloaded, so every request ends in the no-video notice.</summary>
public sealed class NoRewardedVideos : IRewardedVideoService
{
    public static readonly NoRewardedVideos Instance = new();

    public void Initialize(Action onComplete) => World.CurrentOrNull?.Post(onComplete);

    public IRewardedAd CreateRewardedAd(string adUnitId) => new NeverLoads();

    public bool Back() => false;

    public bool IsShowing => false;

    sealed class NeverLoads : IRewardedAd
    {
        public event EventHandler? OnAdLoaded { add { } remove { } }
        public event EventHandler<AdReward>? OnUserEarnedReward { add { } remove { } }
        public event EventHandler? OnAdClosed { add { } remove { } }
        public void LoadAd(AdRequest request) { }
        public bool IsLoaded() => false;
        public void Show() { }
    }
}
