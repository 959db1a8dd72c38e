namespace Tivorra.Game.Services;

/// <summary>
/// The ad mediation service: initialised with the build's application key, interstitials (shown when one is
/// ready, otherwise one is loaded for later) and rewarded videos by placement name. Every event is raised on
/// the main thread.
/// </summary>
public interface IAdService
{
    // ---- set-up ----

    /// <summary>Checks that the service is wired into the game and writes what it finds to the log.</summary>
    void ValidateIntegration();
    /// <summary>Starts the service with the build's application key; rewarded videos start loading.</summary>
    void Init(string appKey);
    bool IsInitialised { get; }
    /// <summary>The application went to the background (true) or came back (false).</summary>
    void SetPaused(bool paused);
    /// <summary>The player's consent: true allows adverts chosen for the player, false asks for non-personalised ones.</summary>
    void SetConsent(bool personalised);
    /// <summary>True once the player has allowed personalised adverts (false until told).</summary>
    bool PersonalisedAds { get; }

    // ---- interstitials ----

    bool IsInterstitialReady { get; }
    /// <summary>Requests an interstitial unless one is ready or loading.</summary>
    void LoadInterstitial();
    /// <summary>Shows an interstitial when one is ready; otherwise starts loading one.</summary>
    void ShowInterstitial();

    event Action? InterstitialReady;
    /// <summary>Loading failed, with the network's error text.</summary>
    event Action<string>? InterstitialLoadFailed;
    event Action? InterstitialShowSucceeded;
    event Action<string>? InterstitialShowFailed;
    event Action? InterstitialClicked;
    event Action? InterstitialOpened;
    event Action? InterstitialClosed;

    // ---- rewarded videos ----

    bool IsRewardedVideoAvailable { get; }
    /// <summary>Shows a rewarded video for <paramref name="placement"/>; the outcome comes through the events.</summary>
    void ShowRewardedVideo(string placement);
    /// <summary>
    /// Shows a rewarded video of <paramref name="placement"/>; <paramref name="completed"/> gets true when the
    /// reward was reported before the video closed, false when it closed early or could not be shown.
    /// </summary>
    void ShowRewardedVideo(string placement, Action<bool> completed);

    event Action? RewardedVideoOpened;
    event Action? RewardedVideoClosed;
    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action? RewardedVideoStarted;
    event Action? RewardedVideoEnded;
    /// <summary>The player earned the reward of the video shown for this placement.</summary>
    event Action<string>? RewardedVideoRewarded;
    event Action<string>? RewardedVideoShowFailed;
}

/// <summary>The rewarded-video placement names the game passes and compares.</summary>
public static class AdPlacements
{
    /// <summary>The menu's video for coins.</summary>
    public const string MenuCoins = "Rewarded_Menu_Coins";
    /// <summary>The menu's second placement; it pays no coins.</summary>
    public const string MenuTokens = "Rewarded_Menu_Token";
    /// <summary>A six on the first dice roll of the next match.</summary>
    public const string GetSix = "Rewarded_Get_Six";
    /// <summary>The free-coins video offered by the end-of-match window (half the stake).</summary>
    public const string GameFinishFreeCoins = "Rewarded_Free_Coins_Finish";
}
