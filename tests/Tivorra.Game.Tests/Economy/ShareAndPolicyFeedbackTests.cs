/*
 * Runs the policy link, the screenshot share and the social post, then reads the toast the player
 * would see. The platform and the share sheet are swapped through the world, so each outcome can
 * be forced. The posting tests also wait for the profile write queue to drain, and the scripted
 * one compares the coin balance before and after.
 */
using Tivorra.Engine;
using Tivorra.Game.Menu.Settings;
using Tivorra.Game.Services;
using Tivorra.Game.State;
using Tivorra.Game.Tests.Match;

namespace Tivorra.Game.Tests.Economy;

/// <summary>What the player is told after the policy link, the result share and the result post.</summary>
public sealed class ShareAndPolicyFeedbackTests
{
    /// <summary>
    /// Takes the last living toast under the scene root, the most recently added one, and gives
    /// null when there is none, which the tests use to assert silence.
    /// </summary>
    private static string? ToastText(World world) => world.Scenes.SceneRoot.Children.LastOrDefault(c => c.Name == "Toast" && !c.Destroyed)
        ?.Find("Text")?.GetComponent<Label>()?.Text;

    /// <summary>A desktop with no browser to hand an address to.</summary>
    private sealed class NoBrowserPlatform : NullPlatform
    {
        public override bool OpenUrl(string url) => false;
    }

    /// <summary>A social network's link share that ends as scripted.</summary>
    private sealed class ScriptedShareSheet(IMainThreadDispatcher mainThread, ShareLinkResult result) : IShareSheet
    {
        public void ShareText(string text, string? picturePath = null) { }
        /// <summary>
        /// The result is posted to the main thread instead of being returned inside this call, so a
        /// test must run the host before the toast can appear.
        /// </summary>
        public void ShareLink(string url, string title, string description, string? pictureUrl, Action<ShareLinkResult> completed)
            => mainThread.Post(() => completed(result));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_policy_link_says_where_the_page_is_when_no_browser_opens_it(bool browser, bool told)
    {
        var world = new World(new WorldOptions { Platform = browser ? new NullPlatform() : new NoBrowserPlatform(), Log = new MemoryLogSink() });
        using var _ = world.Enter();
        var host = new HeadlessHost(world, 1f / 60);

        Assert.Equal(browser, PrivacyPolicy.Open(world, PrivacyPolicy.Address));
        host.Step();

        // With a browser the expected text is null: no toast may appear when the page opened.
        Assert.Equal(told ? "Could not open the browser. The privacy policy is at " + PrivacyPolicy.Address : null, ToastText(world));
    }

    [Fact]
    public void Sharing_the_result_says_it_was_shared()
    {
        using var w = new MatchWorld();
        var (gui, _) = w.StartOnline("C", new[] { "A" }, firstId: "C");

        gui.ShareScreenShot();
        w.Host.Step();

        Assert.Equal("Shared", ToastText(w.World));
    }

    /// <summary>
    /// Cancelling, an error and a post id each end without pay; only the row with none of the three
    /// adds 50 coins.
    /// </summary>
    [Theory]
    [InlineData(true, null, null, "Nothing was posted", 0)]
    [InlineData(false, "network down", null, "Could not post: network down", 0)]
    [InlineData(false, null, "post-7", "Posted", 0)]
    [InlineData(false, null, null, "Posted! +50 coins", 50)]
    public void Posting_the_result_says_how_it_ended(bool cancelled, string? error, string? postId, string told, int paid)
    {
        using var w = new MatchWorld();
        var (gui, _) = w.StartOnline("C", new[] { "A" }, firstId: "C", refereed: true);
        w.World.Prefs.SetString("LoggedTypeNew", "Facebook");
        w.World.Set<IShareSheet>(new ScriptedShareSheet(w.World.MainThread, new ShareLinkResult(cancelled, error, postId)));
        w.ServerStartsMatch();
        // Read after the match has started, so the later difference comes from the share alone.
        int coins = w.GM.myPlayerData.GetCoins();

        gui.FacebookShare();
        w.Host.RunFor(0.2);
        // Waits up to 5 seconds for pending profile writes, so the balance below is compared once
        // the queue is empty.
        Assert.True(w.RunUntil(() => ProfileWriteQueue.Current.Pending == 0, 5));

        Assert.Equal(told, ToastText(w.World));
        Assert.Equal(coins + paid, w.GM.myPlayerData.GetCoins());
    }

    [Fact]
    public void The_local_share_sheet_posts_nothing_and_says_so()
    {
        using var w = new MatchWorld();
        var (gui, _) = w.StartOnline("C", new[] { "A" }, firstId: "C");
        w.World.Prefs.SetString("LoggedTypeNew", "Facebook");
        // Pins that the world's default sheet is in use, since the expected message depends on it.
        Assert.IsType<LocalShareSheet>(w.World.Get<IShareSheet>());

        gui.FacebookShare();
        w.Host.RunFor(0.2);
        Assert.True(w.RunUntil(() => ProfileWriteQueue.Current.Pending == 0, 5));

        Assert.Equal("Nothing was posted", ToastText(w.World));
    }
}
