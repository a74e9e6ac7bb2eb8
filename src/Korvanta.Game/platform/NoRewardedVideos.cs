/*
 * Answers each call with a fixed result and keeps no state; only the callback given to Initialize
 * travels further, posted to the current World.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Platform;

/// <summary>No videos at all: every video stays unloaded, so every request ends in the no-video notice.</summary>
public sealed class NoRewardedVideos : IRewardedVideoService
{
    public static readonly NoRewardedVideos Instance = new();

    /// <summary>
    /// With no current World the callback is dropped and never runs.
    /// </summary>
    public void Initialize(Action onComplete) => World.CurrentOrNull?.Post(onComplete);

    public IRewardedAd CreateRewardedAd(string adUnitId) => new NeverLoads();

    public bool Back() => false;

    public bool IsShowing => false;

    sealed class NeverLoads : IRewardedAd
    {
        /// <summary>
        /// Empty accessors discard subscribers, so a caller waiting for an event waits forever.
        /// </summary>
        public event EventHandler? OnAdLoaded { add { } remove { } }
        public event EventHandler<AdReward>? OnUserEarnedReward { add { } remove { } }
        public event EventHandler? OnAdClosed { add { } remove { } }
        public void LoadAd(AdRequest request) { }
        public bool IsLoaded() => false;
        public void Show() { }
    }
}
