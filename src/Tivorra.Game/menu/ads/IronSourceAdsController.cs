using Tivorra.Engine;
using Tivorra.Game.Menu.Shop;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Ads;

/// <summary>
/// The one persistent ad controller: starts the ad SDK with the build's key, keeps an interstitial loaded,
/// shows interstitials and rewarded videos by placement, pays each placement's reward and shows the toast
/// when a video closes. It lives on its own object across every scene.
/// </summary>
public sealed class IronSourceAdsController : Behaviour
{
    public const string ObjectName = "IronSourceAdsController";
    /// <summary>Seconds after start-up when the sign-in stops waiting for the first interstitial.</summary>
    public const float InterstitialWaitSeconds = 10f;

    public string IS_Android_ID = "";
    public string rewardedVideoMenuGetCoinsPlacement = AdPlacements.MenuCoins;
    public string rewardedVideoMenuGetTokensPlacement = AdPlacements.MenuTokens;
    public string rewardedVideoGetSixInFirstRoll = AdPlacements.GetSix;
    public string rewardedVideoFreeCoinsGameFinish = AdPlacements.GameFinishFreeCoins;
    public bool userRewarded;
    /// <summary>Where the toasts go (the persistent layer when not set).</summary>
    public ScreenObject? rewardToast;

    /// <summary>The match start of the game-configuration screen (coins check, then matching); set by the menu.</summary>
    public Action? startGameHandler;

    private IAdService? _ads;
    // Only videos this controller started pay through it: a screen that shows a video with its own
    // completion (the end-of-match window) pays for itself, and must not be paid twice.
    private bool _videoStartedHere;
    private bool _paused;


    /// <summary>The world's controller, or null before <see cref="Ensure"/>.</summary>
    public static IronSourceAdsController? For(World world)
        => GameManager.For(world).controllers.TryGetValue(typeof(IronSourceAdsController), out var c) && c is IronSourceAdsController { Destroyed: false } found
            ? found : null;

    /// <summary>The current world's controller.</summary>
    public static IronSourceAdsController? Instance => World.CurrentOrNull is { } w ? For(w) : null;

    /// <summary>
    /// Creates the controller on its persistent object, once per world (a second call returns the first),
    /// with the ad service registered in the world (the local one when there is none).
    /// </summary>
    public static IronSourceAdsController Ensure(World world, AdSdkSettings? settings = null)
    {
        if (For(world) is { } existing) return existing;
        using var _ = world.Enter();
        settings ??= world.TryGet<AdSdkSettings>() ?? new AdSdkSettings();
        settings.Validate();
        if (world.TryGet<IAdService>() is null) world.Set<IAdService>(new LocalAdService(world));
        var o = world.Scenes.PersistentRoot.CreateChild(ObjectName, Vec2.Zero, Vec2.Zero);
        var controller = o.AddComponent<IronSourceAdsController>();
        controller.IS_Android_ID = settings.AppKey;
        return controller;
    }

    protected override void Awake()
    {
        base.Awake();
        GameManager.For(World).controllers[typeof(IronSourceAdsController)] = this;
    }

    public override void Start()
    {
        _ads = World.TryGet<IAdService>();
        if (_ads is null)
        {
            World.Log.Write("No ad service: adverts are off");
            return;
        }
        _ads.InterstitialReady += OnInterstitialReady;
        _ads.InterstitialLoadFailed += OnInterstitialLoadFailed;
        _ads.InterstitialClosed += OnInterstitialClosed;
        _ads.RewardedVideoOpened += OnRewardedVideoOpened;
        _ads.RewardedVideoRewarded += OnRewardedVideoRewarded;
        _ads.RewardedVideoClosed += OnRewardedVideoClosed;
        _ads.ValidateIntegration();
        _ads.SetConsent(World.Prefs.GetInt(GDPR_Strings.playerPrefsKey) == 1);
        _ads.Init(IS_Android_ID);
        loadInterstitial();
        Invoke(nameof(InterstitialWaitOver), InterstitialWaitSeconds);
    }

    protected override void OnDestroy()
    {
        if (_ads is not null)
        {
            _ads.InterstitialReady -= OnInterstitialReady;
            _ads.InterstitialLoadFailed -= OnInterstitialLoadFailed;
            _ads.InterstitialClosed -= OnInterstitialClosed;
            _ads.RewardedVideoOpened -= OnRewardedVideoOpened;
            _ads.RewardedVideoRewarded -= OnRewardedVideoRewarded;
            _ads.RewardedVideoClosed -= OnRewardedVideoClosed;
        }
        var controllers = GameManager.For(World).controllers;
        if (controllers.TryGetValue(typeof(IronSourceAdsController), out var c) && ReferenceEquals(c, this)) controllers.Remove(typeof(IronSourceAdsController));
        base.OnDestroy();
    }

    /// <summary>The application's pause state goes to the SDK (a minimised window is a paused application).</summary>
    public override void Update()
    {
        bool paused = World.Platform.IsInBackground;
        if (paused == _paused) return;
        _paused = paused;
        _ads?.SetPaused(paused);
    }

    public void InterstitialWaitOver() => GameManager.For(World).interstitialLoadTimeout = true;

    // ---- interstitials ----

    /// <summary>Shows an interstitial if one is ready, otherwise requests one.</summary>
    public void showInterstitial()
    {
        if (_ads is null) return;
        if (_ads.IsInterstitialReady) _ads.ShowInterstitial();
        else _ads.LoadInterstitial();
    }

    /// <summary>Requests an interstitial unless one is ready.</summary>
    public void loadInterstitial()
    {
        if (_ads is { IsInterstitialReady: false }) _ads.LoadInterstitial();
    }

    private void OnInterstitialReady() => World.Log.Write("Interstitial Ad loaded");
    private void OnInterstitialLoadFailed(string error) => World.Log.Write("Interstitial load Failed: " + error);
    private void OnInterstitialClosed() => loadInterstitial();

    // ---- rewarded videos ----

    /// <summary>Shows a rewarded video for <paramref name="placement"/> when one is available; otherwise the failed toast.</summary>
    public void showRewardedVideo(string placement)
    {
        if (_ads is { IsRewardedVideoAvailable: true })
        {
            _videoStartedHere = true;
            // The six's view is registered too: where the server draws the dice, it rolls the six only for a view of
            // that video it saw start a video's length before.
            _view = PaysCoins(placement) || placement == rewardedVideoGetSixInFirstRoll ? RewardedViewTicket.Start(World, placement) : null;
            _ads.ShowRewardedVideo(placement);
        }
        else RewardGUIToast.Create(World, rewardToast).showToastFailed();
    }

    public void showRewardedVideoMenuCoins() => showRewardedVideo(rewardedVideoMenuGetCoinsPlacement);
    public void showRewardedVideoMenuTokens() => showRewardedVideo(rewardedVideoMenuGetTokensPlacement);
    public void showRewardedVideoSixInFirstRoll() => showRewardedVideo(rewardedVideoGetSixInFirstRoll);
    public void showRewardedVideoFreeCoinsGameFinish() => showRewardedVideo(rewardedVideoFreeCoinsGameFinish);

    private void OnRewardedVideoOpened() { userRewarded = false; _coinsPaid = 0; }

    // The coins the last video paid, which its closing toast names.
    private int _coinsPaid;
    // The server's view of the coin-paying (or six-giving) video now showing: it pays only a view that ran its length on its clock.
    private RewardedViewTicket? _view;

    private bool PaysCoins(string placement) => placement == rewardedVideoMenuGetCoinsPlacement || placement == rewardedVideoFreeCoinsGameFinish;

    private void OnRewardedVideoRewarded(string placement)
    {
        if (!_videoStartedHere) return;
        userRewarded = true;
        var gm = GameManager.For(World);
        if (placement == rewardedVideoMenuGetCoinsPlacement) _view?.Claim(_coinsPaid = StaticStrings.rewardForVideoAd);
        else if (placement == rewardedVideoGetSixInFirstRoll)
        {
            gm.sixInFirstRollEnabled = true;
            startGame();
        }
        else if (placement == rewardedVideoFreeCoinsGameFinish) _view?.Claim(_coinsPaid = gm.payoutCoins / 2);
        // The tokens placement, and any other, pays nothing.
    }

    private void OnRewardedVideoClosed()
    {
        if (!_videoStartedHere) return;
        _videoStartedHere = false;
        var toast = RewardGUIToast.Create(World, rewardToast);
        if (userRewarded) toast.showToastRewardComplete(_coinsPaid);
        else toast.showToastRewardCancelled();
    }

    /// <summary>The match start of the game-configuration screen: coins check against the stake, then matching.</summary>
    public void startGame()
    {
        if (startGameHandler is null)
        {
            World.Log.Write("No game start is wired to the ad controller");
            return;
        }
        startGameHandler();
    }
}
