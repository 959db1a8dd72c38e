/*
 * Follows the loading sign and the empty text of both lists while a delayed backend keeps them
 * waiting. Open hides the difference between the friends list and the leaderboard, so one theory
 * can run the same timeline on either. LateBackend wraps the world's real backend and is put in
 * its place before the screen opens. The remaining tests check how coin counts are written, on the
 * board and through CoinsText.
 */
using Tivorra.Engine;
using Tivorra.Game.Menu.Social;
using Tivorra.Game.Scenes.Social;
using Tivorra.Game.Services;
using Tivorra.Game.Tests.Services;

namespace Tivorra.Game.Tests.Social;

/// <summary>The friends list and the leaderboard wait visibly on a slow backend, and stop waiting on its answer or its error.</summary>
public sealed class ListLoadingTests
{
    /// <summary>
    /// Both screens return the same menu type, and the loading sign and empty text sit two levels
    /// above the list's content. Rows is a function, so each call looks at the list as it is at
    /// that moment and skips destroyed or hidden rows.
    /// </summary>
    private static (ScreenObject Loading, ScreenObject Empty, Func<IEnumerable<ScreenObject>> Rows) Open(SocialWorld w, bool friends)
    {
        var menu = friends ? FriendsScreen.Open(w.Root) : LeaderboardScreen.Open(w.Root);
        var content = friends ? menu.list! : menu.listLeaderboards!;
        var frame = content.Parent!.Parent!;
        return (frame.Child("Loading")!, frame.Child("EmptyText")!,
            () => (friends ? menu.friendsObjects : menu.LeaderboardsObjects).Where(r => !r.Destroyed && r.ActiveSelf));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void The_list_shows_loading_until_the_late_answer_or_error_arrives(bool friends, bool fails)
    {
        using var w = new SocialWorld();
        w.SignIn("Me", 3_100_000);
        // Anna is both a friend and a ranked player, so the final check for her name fits either
        // list.
        w.Befriend(w.AddPlayer("Anna", 7_000));
        // Swapped in only after signing in and befriending, so the setup itself is not delayed.
        var late = new LateBackend(w.Backend, w.World) { Delay = 3, FailLists = fails };
        w.World.Set<IBackend>(late);

        var (loading, empty, rows) = Open(w, friends);
        w.Settle(1);
        Assert.True(loading.ActiveInHierarchy);
        Assert.Equal("Loading…", loading.Find("LoadingText")!.GetComponent<Label>()!.Text);
        Assert.False(empty.ActiveSelf);
        Assert.Empty(rows());

        // The list arrives at 3 s; each row's name takes another 3 s, and the waiting lasts until they are in.
        w.Settle(fails ? 2.5 : 4);
        if (fails)
        {
            // An error ends the waiting just as an answer does, and leaves the empty text instead
            // of rows.
            Assert.False(loading.ActiveSelf);
            Assert.True(empty.ActiveSelf);
            Assert.Empty(rows());
            return;
        }
        Assert.True(loading.ActiveSelf);
        w.Settle(3);
        Assert.False(loading.ActiveSelf);
        Assert.False(empty.ActiveSelf);
        Assert.Contains(rows(), r => r.Find("FriendName")!.GetComponent<Label>()!.Text == "Anna");
    }

    [Fact]
    public void An_empty_friends_list_stops_loading_when_it_arrives_and_says_so()
    {
        using var w = new SocialWorld();
        w.SignIn();
        w.World.Set<IBackend>(new LateBackend(w.Backend, w.World) { Delay = 2 });
        var (loading, empty, _) = Open(w, friends: true);
        w.Settle(1);
        Assert.True(loading.ActiveSelf);
        Assert.False(empty.ActiveSelf);
        // This brings the time to 2.5 s, past the 2 s delay. With no friends there are no names to
        // fetch, so loading ends with the list itself.
        w.Settle(1.5);
        Assert.False(loading.ActiveSelf);
        Assert.True(empty.ActiveSelf);
    }

    [Fact]
    public void Leaderboard_coins_are_grouped_as_the_menu_shows_them()
    {
        using var w = new SocialWorld();
        w.AddPlayer("Rich", 3_100_000);
        w.SignIn("Me", 20_000);
        var menu = LeaderboardScreen.Open(w.Root);
        w.Settle();
        Assert.Equal(new[] { "3 100 000", "20 000" }, menu.LeaderboardsObjects.Select(r => r.Find("CoinsCount")!.GetComponent<Label>()!.Text));
        Assert.Equal("20 000", menu.myLeaderboardCoins!.Text);
    }

    /// <summary>
    /// A single digit other than zero is shown with a leading zero, while "0" stays alone. Text
    /// that is not a number comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("3100000", "3 100 000")]
    [InlineData("0", "0")]
    [InlineData("5", "05")]
    [InlineData("not a number", "not a number")]
    public void Stored_coin_counts_read_as_in_the_menu(string stored, string shown)
        => Assert.Equal(shown, FacebookFriendsMenu.CoinsText(stored));
}
