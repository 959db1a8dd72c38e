using Tivorra.Engine;

namespace Tivorra.Game.Services;

/// <summary>
/// The ad service of a build without an ad network: interstitials are never ready (asking for one only logs),
/// and rewarded videos are reported unavailable and not completed, so no reward is paid for an ad nobody saw.
/// </summary>
public sealed class LocalAdService(IMainThreadDispatcher mainThread, ILogSink log) : IAdService
{
    public bool IsInterstitialReady => false;
    public int InterstitialRequests { get; private set; }
    public int VideoRequests { get; private set; }

    public void ShowInterstitial()
    {
        InterstitialRequests++;
        log.Write("Interstitial not ready (no ad network); loading one for later");
    }

    public bool IsRewardedVideoAvailable => false;

    public void ShowRewardedVideo(string placement, Action<bool> completed)
    {
        VideoRequests++;
        log.Write("Rewarded video " + placement + " not available (no ad network)");
        mainThread.Post(() => completed(false));
    }
}
