using Tivorra.Engine;

namespace Tivorra.Game.Services;

/// <summary>
/// How the local ad service behaves: whether the network has adverts to fill a request, how long a load
/// takes, whether showing fails, how long an interstitial keeps its close button back and how long a video runs.
/// </summary>
public sealed record LocalAdSettings
{
    /// <summary>Interstitial loads succeed; when false every load fails with <see cref="NoFillText"/>.</summary>
    public bool InterstitialsFill { get; init; } = true;
    /// <summary>Rewarded videos become available after loading; when false none ever is.</summary>
    public bool VideosFill { get; init; } = true;
    /// <summary>Seconds a load takes (interstitial or video).</summary>
    public float LoadSeconds { get; init; } = 1.5f;
    /// <summary>Seconds before a video load that found nothing is tried again.</summary>
    public float NoFillRetrySeconds { get; init; } = 20f;
    /// <summary>Showing a ready advert or an available video fails (the network's show-failed path).</summary>
    public bool ShowFails { get; init; }
    /// <summary>Seconds before an interstitial offers its close button.</summary>
    public float InterstitialCloseDelaySeconds { get; init; } = 3f;
    /// <summary>Seconds a rewarded video runs before its reward is earned.</summary>
    public float VideoSeconds { get; init; } = 15f;
    /// <summary>The error text of a load that found no advert.</summary>
    public string NoFillText { get; init; } = "No fill";

    /// <summary>Throws when a time is negative or not a number.</summary>
    public void Validate()
    {
        foreach (var (name, v) in new[] { (nameof(LoadSeconds), LoadSeconds), (nameof(NoFillRetrySeconds), NoFillRetrySeconds),
                     (nameof(InterstitialCloseDelaySeconds), InterstitialCloseDelaySeconds), (nameof(VideoSeconds), VideoSeconds) })
            if (!(v >= 0) || float.IsInfinity(v)) throw new ArgumentException($"{name} must be zero or more seconds, not {v}.");
    }
}

/// <summary>The windows the local adverts are drawn in, under the persistent root.</summary>
public static class LocalAdWindows
{
    public const string InterstitialName = "HouseAdvert";
    public const string VideoName = "RewardedVideo";

    /// <summary>True while an advert or a video covers the window.</summary>
    public static bool Covers(World world)
        => world.Scenes.PersistentRoot.Child(InterstitialName) is { Destroyed: false } || world.Scenes.PersistentRoot.Child(VideoName) is { Destroyed: false };
}

/// <summary>
/// Draws what the local ad service shows: a house advert and a rewarded video. The screens register one in the
/// world; a service given none uses the world's.
/// </summary>
public interface ILocalAdPresenter
{
    /// <summary>A full-window advert; <paramref name="clicked"/> when its body is tapped, <paramref name="closed"/> when it is closed.</summary>
    void ShowHouseAdvert(World world, LocalAdSettings settings, bool personalised, Action clicked, Action closed);

    /// <summary>
    /// A full-window video that runs for <see cref="LocalAdSettings.VideoSeconds"/> of real time while
    /// <paramref name="paused"/> is false; <paramref name="ended"/> when it has run to its end, <paramref name="closed"/>
    /// when the player closes it (before or after the end).
    /// </summary>
    void ShowRewardedVideo(World world, string placement, LocalAdSettings settings, bool personalised, Func<bool> paused, Action ended, Action closed);
}

/// <summary>
/// The ad service of a build without an ad network. It behaves like a mediation SDK: it must be initialised,
/// loads take time, a load may find nothing, interstitials are house adverts for the game's own features
/// and rewarded videos are countdowns that pay only when watched to the end. Availability, load time and
/// failures come from <see cref="Settings"/>.
/// </summary>
public sealed class LocalAdService : IAdService
{
    private enum AdState { None, Loading, Ready, Showing }

    private readonly IMainThreadDispatcher _mainThread;
    private readonly ILogSink _log;
    private readonly ILocalAdPresenter? _presenter;
    private World? _world;
    private LocalAdSettings _settings;
    private AdState _interstitial = AdState.None;
    private AdState _video = AdState.None;
    private bool _rewardedThisVideo;
    private Action<bool>? _completion;
    private long _generation;

    /// <summary>A service with the default settings in the world that first calls it.</summary>
    public LocalAdService(IMainThreadDispatcher mainThread, ILogSink log) : this(mainThread, log, null, null, null) { }

    public LocalAdService(World world, LocalAdSettings? settings = null, ILocalAdPresenter? presenter = null)
        : this(world.MainThread, world.Log, world, settings, presenter) { }

    private LocalAdService(IMainThreadDispatcher mainThread, ILogSink log, World? world, LocalAdSettings? settings, ILocalAdPresenter? presenter)
    {
        _mainThread = mainThread;
        _log = log;
        _world = world;
        _settings = settings ?? new LocalAdSettings();
        _settings.Validate();
        _presenter = presenter;
    }

    /// <summary>How the service behaves; a change applies to the next load or show.</summary>
    public LocalAdSettings Settings
    {
        get => _settings;
        set { ArgumentNullException.ThrowIfNull(value); value.Validate(); _settings = value; }
    }

    public int InterstitialRequests { get; private set; }
    public int VideoRequests { get; private set; }
    public bool IsInitialised { get; private set; }
    public bool Paused { get; private set; }
    /// <summary>True while an advert or a video covers the window.</summary>
    public bool IsShowing => _interstitial == AdState.Showing || _video == AdState.Showing;

    // ---- set-up ----

    public void ValidateIntegration() => _log.Write("Ad integration: local house adverts and videos (no ad network)");

    public void Init(string appKey)
    {
        if (IsInitialised) return;
        IsInitialised = true;
        _log.Write(string.IsNullOrEmpty(appKey) ? "Ads initialised without an application key (local adverts only)" : "Ads initialised");
        LoadVideo();
    }

    public void SetPaused(bool paused) => Paused = paused;

    public bool PersonalisedAds { get; private set; }

    public void SetConsent(bool personalised)
    {
        PersonalisedAds = personalised;
        _log.Write(personalised ? "Ads: personalised adverts allowed" : "Ads: non-personalised adverts only");
    }

    // ---- interstitials ----

    public bool IsInterstitialReady => _interstitial == AdState.Ready;

    public void LoadInterstitial()
    {
        if (_interstitial != AdState.None) return;
        if (!IsInitialised)
        {
            Raise(() => InterstitialLoadFailed?.Invoke("the ad service is not initialised"));
            return;
        }
        _interstitial = AdState.Loading;
        After(_settings.LoadSeconds, () =>
        {
            if (_interstitial != AdState.Loading) return;
            if (_settings.InterstitialsFill)
            {
                _interstitial = AdState.Ready;
                InterstitialReady?.Invoke();
            }
            else
            {
                _interstitial = AdState.None;
                InterstitialLoadFailed?.Invoke(_settings.NoFillText);
            }
        });
    }

    public void ShowInterstitial()
    {
        InterstitialRequests++;
        if (_interstitial != AdState.Ready)
        {
            _log.Write("Interstitial not ready; loading one for later");
            LoadInterstitial();
            return;
        }
        var world = CurrentWorld();
        if (_settings.ShowFails || world is null || PresenterIn(world) is not { } presenter)
        {
            _interstitial = AdState.None;
            Raise(() => InterstitialShowFailed?.Invoke("the advert could not be shown"));
            return;
        }
        _interstitial = AdState.Showing;
        presenter.ShowHouseAdvert(world, _settings, PersonalisedAds, () => InterstitialClicked?.Invoke(), () =>
        {
            _interstitial = AdState.None;
            InterstitialClosed?.Invoke();
        });
        InterstitialOpened?.Invoke();
        InterstitialShowSucceeded?.Invoke();
    }

    // ---- rewarded videos ----

    public bool IsRewardedVideoAvailable => _video == AdState.Ready;

    public void ShowRewardedVideo(string placement) => ShowVideo(placement, null);

    public void ShowRewardedVideo(string placement, Action<bool> completed) => ShowVideo(placement, completed);

    private void ShowVideo(string placement, Action<bool>? completed)
    {
        VideoRequests++;
        var world = CurrentWorld();
        if (_video != AdState.Ready || _settings.ShowFails || world is null || PresenterIn(world) is not { } presenter)
        {
            string why = _video == AdState.Showing ? "a video is already showing" : _video != AdState.Ready ? "no video available" : "the video could not be shown";
            _log.Write("Rewarded video " + placement + ": " + why);
            Raise(() =>
            {
                RewardedVideoShowFailed?.Invoke(why);
                completed?.Invoke(false);
            });
            return;
        }
        _video = AdState.Showing;
        _rewardedThisVideo = false;
        _completion = completed;
        RewardedVideoAvailabilityChanged?.Invoke(false);
        long show = ++_generation;
        presenter.ShowRewardedVideo(world, placement, _settings, PersonalisedAds, () => Paused,
            ended: () =>
            {
                if (show != _generation || _video != AdState.Showing || _rewardedThisVideo) return;
                _rewardedThisVideo = true;
                RewardedVideoEnded?.Invoke();
                RewardedVideoRewarded?.Invoke(placement);
            },
            closed: () =>
            {
                if (show != _generation || _video != AdState.Showing) return;
                _video = AdState.None;
                var done = _completion;
                _completion = null;
                RewardedVideoClosed?.Invoke();
                done?.Invoke(_rewardedThisVideo);
                LoadVideo();
            });
        RewardedVideoOpened?.Invoke();
        RewardedVideoStarted?.Invoke();
    }

    private void LoadVideo()
    {
        if (_video != AdState.None) return;
        _video = AdState.Loading;
        After(_settings.LoadSeconds, () =>
        {
            if (_video != AdState.Loading) return;
            if (_settings.VideosFill)
            {
                _video = AdState.Ready;
                RewardedVideoAvailabilityChanged?.Invoke(true);
            }
            else
            {
                _video = AdState.None;
                After(_settings.NoFillRetrySeconds, LoadVideo);
            }
        });
    }

    // ---- events ----

    public event Action? InterstitialReady;
    public event Action<string>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action<string>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<string>? RewardedVideoRewarded;
    public event Action<string>? RewardedVideoShowFailed;

    // ---- plumbing ----

    private World? CurrentWorld() => _world ??= World.CurrentOrNull;

    private ILocalAdPresenter? PresenterIn(World world) => _presenter ?? world.TryGet<ILocalAdPresenter>();

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of real time.</summary>
    private void After(float seconds, Action action)
    {
        var world = CurrentWorld();
        if (world is null) { _mainThread.Post(action); return; }
        world.Scheduler.After(seconds, action, this, realtime: true);
    }

    /// <summary>Answers a call the way a network does: on the main thread, after the call has returned.</summary>
    private void Raise(Action action) => _mainThread.Post(action);
}
