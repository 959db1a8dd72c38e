namespace Tivorra.Game.Services;

/// <summary>
/// The ad mediation service: interstitials (shown when one is ready, otherwise one is loaded for later) and
/// rewarded videos by placement name. Completions arrive on the main thread.
/// </summary>
public interface IAdService
{
    bool IsInterstitialReady { get; }
    /// <summary>Shows an interstitial when one is ready; otherwise starts loading one.</summary>
    void ShowInterstitial();
    bool IsRewardedVideoAvailable { get; }
    /// <summary>Shows a rewarded video of <paramref name="placement"/>; <paramref name="completed"/> gets true when it was watched to the end.</summary>
    void ShowRewardedVideo(string placement, Action<bool> completed);
}

/// <summary>Ad placement names used by the game.</summary>
public static class AdPlacements
{
    /// <summary>The free-coins video offered by the end-of-match window.</summary>
    public const string GameFinishFreeCoins = "GameFinishFreeCoins";
}
