/*
 * Tests adverts and their rewards against a local ad service in an EconomyWorld holding 5000
 * coins. The constructor registers the service, then creates the controller, and runs the world
 * for a second so that a video and an interstitial are loaded before each test. Tests show an
 * advert through the controller, advance the simulated time, tap buttons, and then compare the
 * stored coins, the toasts and the match starts. Settle has to run before stored coins are read
 * after a reward.
 */
using Tivorra.Engine;
using Tivorra.Game.Menu.Ads;
using Tivorra.Game.Scenes.Economy;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Economy;

/// <summary>
/// Each test gets a new instance, so the loaded adverts, the coins and the start counter are not
/// shared between tests.
/// </summary>
public sealed class AdsTests : IDisposable
{
    private readonly EconomyWorld _w = new(coins: 5000);
    private readonly LocalAdService _ads;
    private readonly IronSourceAdsController _controller;
    private int _starts;

    public AdsTests()
    {
        // The tests' waiting times rest on these numbers: 0.5 s to load, 15 s of video and 3 s
        // before an interstitial can be closed. Changing one means changing the RunFor calls that
        // step just past or just short of it.
        _ads = new LocalAdService(_w.World, new LocalAdSettings { LoadSeconds = 0.5f, VideoSeconds = 15, InterstitialCloseDelaySeconds = 3 });
        _w.World.Set<IAdService>(_ads);
        _controller = IronSourceAdsController.Ensure(_w.World, new AdSdkSettings { AppKey = "1a2b3c4d" });
        // Counts how often the controller asks for the match to start, in place of a real start.
        _controller.startGameHandler = () => _starts++;
        _w.Host.RunFor(1.0); // start-up: the SDK starts and a video and an interstitial load
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Toasts hang under the persistent root, beside other objects. The pattern drops children
    /// without the component as well as toasts that have stopped showing.
    /// </summary>
    private IEnumerable<RewardGUIToast> Toasts()
        => _w.World.Scenes.PersistentRoot.Children.Select(c => c.GetComponent<RewardGUIToast>()).Where(t => t is { IsShowing: true })!;

    private ScreenObject? Video => _w.World.Scenes.PersistentRoot.Child(LocalAdWindows.VideoName);

    /// <summary>
    /// Runs just past the 15 seconds and collects. Reaching the end is not enough; the tap on the
    /// collect button is what closes the window. Needs a video that has just been opened.
    /// </summary>
    private void WatchToTheEnd()
    {
        _w.Host.RunFor(15.2);
        Assert.True(Video!.GetComponent<RewardedVideoWindow>()!.HasEnded);
        _w.Tap(Video.Find("CollectButton")!);
        Assert.Null(Video);
    }

    /// <summary>
    /// Only the end-of-match placement depends on the stake, and it pays half in whole coins: 501
    /// gives 250. The menu placements pay the same whatever the stake; tokens add no coins.
    /// </summary>
    [Theory]
    [InlineData(AdPlacements.MenuCoins, 500, 250)]
    [InlineData(AdPlacements.MenuTokens, 500, 0)]
    [InlineData(AdPlacements.GameFinishFreeCoins, 2000, 1000)]
    [InlineData(AdPlacements.GameFinishFreeCoins, 500, 250)]
    [InlineData(AdPlacements.GameFinishFreeCoins, 501, 250)]
    public void A_video_watched_to_the_end_pays_its_placement_and_says_so(string placement, int stake, int paid)
    {
        _w.GM.payoutCoins = stake;
        int before = 5000;
        if (placement == AdPlacements.GameFinishFreeCoins)
        {
            // The end-of-match video halves the stake of the refereed match the player just paid into.
            const string match = "table#1";
            var seats = new[] { _w.PlayerId, "_BOT1" };
            // The stake is really taken on the server first, since the reward refers to that
            // match. With a stake of 2000 the balance falls from 5000 to 3000, and the video then
            // brings it to 4000. The task is waited for so that the coins are gone before the
            // reload reads them.
            Task.Run(() => _w.Server.Settlement.TakeStakesAsync(
                new Tivorra.Server.Realtime.Referee.MatchStakes(match, "table", stake, "TwoPlayer", seats, [_w.PlayerId]), CancellationToken.None)).GetAwaiter().GetResult();
            _w.GM.lastMatchReference = match;
            before -= stake;
            _w.Reload();
        }
        Assert.True(_ads.IsRewardedVideoAvailable);
        _controller.showRewardedVideo(placement);
        Assert.NotNull(Video);
        _w.Host.RunFor(10);
        Assert.Equal(before, _w.Profile.GetCoins()); // nothing before the end

        WatchToTheEnd();
        _w.Settle();
        // The server's stored value and the profile held by the client must agree, so both are
        // checked.
        Assert.Equal((before + paid).ToString(), _w.Stored(MyPlayerData.CoinsKey));
        Assert.Equal(before + paid, _w.Profile.GetCoins());
        Assert.Equal(RewardGUIToast.RewardCompleteText(paid), Assert.Single(Toasts()).ShownText);
        Assert.False(_w.GM.sixInFirstRollEnabled);
        Assert.Equal(0, _starts);
    }

    [Fact]
    public void The_six_video_sets_the_first_roll_six_and_starts_the_match()
    {
        _controller.showRewardedVideoSixInFirstRoll();
        WatchToTheEnd();
        Assert.True(_w.GM.sixInFirstRollEnabled);
        Assert.Equal(1, _starts);
        Assert.Equal(RewardGUIToast.RewardComplete, Assert.Single(Toasts()).ShownText);
    }

    [Theory]
    [InlineData(AdPlacements.MenuCoins)]
    [InlineData(AdPlacements.GetSix)]
    [InlineData(AdPlacements.GameFinishFreeCoins)]
    public void A_video_closed_before_its_end_grants_nothing(string placement)
    {
        _w.GM.payoutCoins = 2000;
        _controller.showRewardedVideo(placement);
        // Half a second short of the end, so closing now counts as cancelling.
        _w.Host.RunFor(14.5);
        _w.Tap(Video!.Find("CloseButton")!);
        _w.Settle();

        Assert.Null(Video);
        Assert.Equal("5000", _w.Stored(MyPlayerData.CoinsKey));
        Assert.False(_w.GM.sixInFirstRollEnabled);
        Assert.Equal(0, _starts);
        Assert.Equal(RewardGUIToast.VideoCancelled, Assert.Single(Toasts()).ShownText);
        // The next video loads for later.
        _w.Host.RunFor(0.6);
        Assert.True(_ads.IsRewardedVideoAvailable);
    }

    [Fact]
    public void Without_a_video_the_failed_toast_shows_and_the_six_offer_starts_only_without_the_six()
    {
        // The fill is switched off only after start-up, so one video is still in stock. It has to
        // be used up first; the loads that follow bring nothing, and the offer then meets a
        // service without a video.
        _ads.Settings = _ads.Settings with { VideosFill = false };
        _controller.showRewardedVideoMenuCoins(); // the one video that loaded at start-up
        _w.Tap(Video!.Find("CloseButton")!);
        _w.Host.RunFor(3);
        Assert.False(_ads.IsRewardedVideoAvailable);

        var offer = GetSixOfferDialog.Build(_w.Scene);
        offer.Show();
        _w.Host.Step(1f / 60);
        var six = offer.Root.GetComponent<GetSixOnFirstDiceRollController>()!;
        Assert.False(six.noThanksButton!.ActiveSelf);
        // Asking for the six without a video shows the failed toast and starts nothing, so the
        // player keeps the choice.
        _w.Tap(offer.Card.Find("GetSixButton")!);
        Assert.Null(Video);
        Assert.Contains(Toasts(), t => t.ShownText == RewardGUIToast.FailedLine1 + "\n" + RewardGUIToast.FailedLine2);
        Assert.Equal(0, _starts);
        Assert.False(_w.GM.sixInFirstRollEnabled);

        // The button for going on without the six is hidden at first and appears only after a
        // wait. Tapping it is what starts the match, with the flag still off.
        _w.Host.RunFor(2.0);
        Assert.True(six.noThanksButton.ActiveSelf);
        _w.Tap(six.noThanksButton);
        Assert.Equal(1, _starts);
        Assert.False(_w.GM.sixInFirstRollEnabled);
        Assert.Equal("5000", _w.Stored(MyPlayerData.CoinsKey));
    }

    [Fact]
    public void Each_toast_has_its_own_instance_and_leaves_after_two_and_a_half_seconds_of_real_time()
    {
        _w.World.Time.TimeScale = 0; // a paused game does not hold toasts
        RewardGUIToast.Create(_w.World).showToastFailed();
        _w.Host.RunFor(1.0);
        var second = RewardGUIToast.Create(_w.World);
        second.showToastRewardCancelled();
        second.showToastRewardComplete(); // already showing: ignored
        Assert.Equal(2, Toasts().Count());
        Assert.Equal(RewardGUIToast.VideoCancelled, second.ShownText);

        // The first toast is now 2.6 s old and gone, while the second, created a second later, is
        // 1.6 s old and still showing. One more second takes the second one past 2.5 as well.
        _w.Host.RunFor(1.6);
        Assert.Single(Toasts());
        _w.Host.RunFor(1.0);
        Assert.Empty(Toasts());
    }

    /// <summary>
    /// Only unpaused time counts towards the 15 seconds: 5 before the pause and 10.2 after it make
    /// 15.2, while the 30 in between add nothing.
    /// </summary>
    [Fact]
    public void A_paused_application_holds_the_video_and_its_reward()
    {
        _controller.showRewardedVideoMenuCoins();
        _w.Host.RunFor(5);
        _ads.SetPaused(true);
        _w.Host.RunFor(30);
        Assert.False(Video!.GetComponent<RewardedVideoWindow>()!.HasEnded);
        _ads.SetPaused(false);
        _w.Host.RunFor(10.2);
        Assert.True(Video!.GetComponent<RewardedVideoWindow>()!.HasEnded);
    }

    [Fact]
    public void An_interstitial_is_a_house_advert_that_can_be_closed_after_a_few_seconds_and_then_reloads()
    {
        Assert.True(_ads.IsInterstitialReady);
        Assert.Contains("Interstitial Ad loaded", _w.Log.Lines);
        _controller.showInterstitial();
        var advert = _w.World.Scenes.PersistentRoot.Child(LocalAdWindows.InterstitialName);
        Assert.NotNull(advert);
        _w.Host.Step(1f / 60);
        Assert.False(advert!.Find("CloseButton")!.ActiveSelf);
        // The close button stays hidden for the 3 seconds set in the constructor; 3.1 steps just
        // past that.
        _w.Host.RunFor(3.1);
        Assert.True(advert.Find("CloseButton")!.ActiveSelf);

        _w.Tap(advert.Find("CloseButton")!);
        Assert.True(advert.Destroyed);
        Assert.False(_ads.IsInterstitialReady);
        _w.Host.RunFor(0.6);
        Assert.True(_ads.IsInterstitialReady); // closed: the next one is loaded
    }

    [Fact]
    public void Interstitial_failures_are_logged_and_the_sign_in_wait_ends_after_ten_seconds()
    {
        // A separate world is needed because the shared one already holds a loaded interstitial.
        // Here the service never fills, so the first load fails during start-up.
        using var w = new EconomyWorld();
        var ads = new LocalAdService(w.World, new LocalAdSettings { InterstitialsFill = false, LoadSeconds = 0.5f });
        w.World.Set<IAdService>(ads);
        IronSourceAdsController.Ensure(w.World);
        w.Host.RunFor(1.0);
        Assert.Contains("Interstitial load Failed: No fill", w.Log.Lines);
        Assert.False(w.GM.interstitialLoadTimeout);
        IronSourceAdsController.For(w.World)!.showInterstitial();
        // Together with the first second this makes 10.5, just past the ten-second limit. The flag
        // lets whoever waits for an interstitial go on without one, and showing it with nothing
        // loaded opens no window.
        w.Host.RunFor(9.5);
        Assert.True(w.GM.interstitialLoadTimeout);
        Assert.Null(w.World.Scenes.PersistentRoot.Child(LocalAdWindows.InterstitialName));
    }

    [Fact]
    public void A_video_shown_with_its_own_completion_pays_only_through_it()
    {
        // Null means the completion has not been called, which keeps that apart from a call
        // reporting an unfinished video.
        bool? watched = null;
        _ads.ShowRewardedVideo(AdPlacements.GameFinishFreeCoins, ok => watched = ok);
        WatchToTheEnd();
        _w.Settle();
        Assert.True(watched);
        Assert.Equal("5000", _w.Stored(MyPlayerData.CoinsKey)); // the controller did not pay a video it did not start
        Assert.Empty(Toasts());
    }

    /// <summary>
    /// Upper and lower case hex digits are both accepted. The refused rows are one character short,
    /// one too long, and the right length with letters outside the hex range.
    /// </summary>
    [Theory]
    [InlineData("1A2B3C4D", true)]
    [InlineData("", true)]
    [InlineData("1a2b3c4", false)]
    [InlineData("1a2b3c4d5", false)]
    [InlineData("zz2b3c4d", false)]
    public void The_application_key_is_a_setting_of_eight_hex_characters(string key, bool valid)
    {
        var settings = new AdSdkSettings { AppKey = key };
        if (valid) settings.Validate();
        else Assert.Throws<ArgumentException>(settings.Validate);
    }

    /// <summary>
    /// Ensure called again, even without settings, returns the existing controller, which keeps the
    /// key from the first call.
    /// </summary>
    [Fact]
    public void The_controller_exists_once_per_world()
    {
        Assert.Same(_controller, IronSourceAdsController.Ensure(_w.World));
        Assert.Equal("1a2b3c4d", _controller.IS_Android_ID);
        Assert.Same(_controller, IronSourceAdsController.For(_w.World));
    }
}
