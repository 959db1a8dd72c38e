/*
 * Checks the order, paging and limits of the coins leaderboard and the rules of the friends list.
 * xUnit makes a new instance for each test, so InitializeAsync and DisposeAsync put a server of
 * its own around each one; the exact ranks and lists expected here depend on no other players
 * being present. PlayerWithCoins prepares the players, while Top and Call turn the callback style
 * of the client into answers that can be awaited.
 */
using Tivorra.Client;
using Tivorra.Game.Services;
using Tivorra.Protocol;
using Tivorra.Server.Tests.Support;
using static Tivorra.Server.Tests.Support.Calls;

namespace Tivorra.Server.Tests;

public sealed class LeaderboardAndFriendsTests : IAsyncLifetime
{
    private TestServer _server = null!;
    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Signs in a new guest and gives it coins through the server, not through a client write. The
    /// display name is set to the player's own id, which is why the tests expect ids as names.
    /// </summary>
    private async Task<(HttpBackend Client, string Id)> PlayerWithCoins(int coins, bool displayName = true)
    {
        var client = _server.NewClient();
        var id = (await client.Guest()).Ok().PlayFabId;
        if (displayName) (await Call((ok, err) => client.UpdateUserTitleDisplayName(id, ok, err))).Ok();
        (await client.Write(("PlayerName", "P" + coins))).Ok();
        await _server.Grant(id, coins);
        // Moves the test clock on, so that players made one after another do not share the same
        // moment.
        _server.Time.Advance(TimeSpan.FromSeconds(1));
        return (client, id);
    }

    private static Task<Answer<IReadOnlyList<LeaderboardEntry>>> Top(IBackend b, int start, int max, string name = StatisticNames.CoinsLeaderboard) =>
        Call<IReadOnlyList<LeaderboardEntry>>((ok, err) => b.GetLeaderboard(name, start, max, ok, err));

    [Fact]
    public async Task The_coins_leaderboard_lists_the_richest_first_and_finds_the_player()
    {
        var poor = await PlayerWithCoins(100);
        var rich = await PlayerWithCoins(9000);
        // This player has no display name but did write PlayerName "P5000". The board is expected
        // to show the id, so that written value must not appear as the name.
        var middle = await PlayerWithCoins(5000, displayName: false);

        var top = (await Top(poor.Client, 0, 100)).Ok();
        // Positions count from zero, so the richest player is at 0 and the poorest of three at 2.
        Assert.Equal([(rich.Id, rich.Id, 9000, 0), (middle.Id, middle.Id, 5000, 1), (poor.Id, poor.Id, 100, 2)],
            top.Select(e => (e.PlayFabId, e.DisplayName, e.StatValue, e.Position)));

        // With room for a single entry, the answer must be the player itself, still with its
        // position on the whole board.
        var around = (await Call<IReadOnlyList<LeaderboardEntry>>((ok, err) =>
            poor.Client.GetLeaderboardAroundPlayer(StatisticNames.CoinsLeaderboard, 1, ok, err))).Ok();
        Assert.Equal([(poor.Id, 2)], around.Select(e => (e.PlayFabId, e.Position)));

        // A coin movement moves the player at once.
        await _server.Grant(poor.Id, 9900);
        // The 9900 granted is by itself more than the 9000 of the richest player so far.
        Assert.Equal(poor.Id, (await Top(rich.Client, 0, 1)).Ok().Single().PlayFabId);
    }

    [Fact]
    public async Task Leaderboard_requests_out_of_range_or_unknown_are_refused()
    {
        var p = await PlayerWithCoins(1);
        Assert.Equal(ErrorCodes.StatisticNotFound, (await Top(p.Client, 0, 10, "Coins")).Failed().Code);
        // The test above reads the board with sizes 100 and 1, so together with the refusals of
        // 101 and 0 the accepted sizes run from 1 to 100.
        Assert.Equal(ErrorCodes.InvalidParams, (await Top(p.Client, 0, 101)).Failed().Code);
        Assert.Equal(ErrorCodes.InvalidParams, (await Top(p.Client, 0, 0)).Failed().Code);
        Assert.Equal(ErrorCodes.InvalidParams, (await Top(p.Client, -1, 10)).Failed().Code);
        // A start beyond the last player is no error; it gives an empty page.
        Assert.Empty((await Top(p.Client, 50, 10)).Ok());
    }

    [Fact]
    public async Task Friends_are_added_listed_and_removed()
    {
        var me = await PlayerWithCoins(1);
        var ann = await PlayerWithCoins(2);
        var bob = await PlayerWithCoins(3, displayName: false);
        (await Call((ok, err) => me.Client.AddFriend(ann.Id, ok, err))).Ok();
        (await Call((ok, err) => me.Client.AddFriend(bob.Id, ok, err))).Ok();
        (await Call((ok, err) => me.Client.AddFriend(ann.Id, ok, err))).Ok(); // already a friend: still one entry

        async Task<IReadOnlyList<FriendInfo>> List(IBackend b) => (await Call<IReadOnlyList<FriendInfo>>((ok, err) => b.GetFriendsList(ok, err))).Ok();
        // Friends come in the order they were added. A friend without a display name has null
        // here, unlike on the leaderboard, where the id fills in.
        Assert.Equal([new FriendInfo(ann.Id, ann.Id), new FriendInfo(bob.Id, null)], await List(me.Client));
        // Friendship goes one way: being added by someone does not change one's own list.
        Assert.Empty(await List(ann.Client));

        (await Call((ok, err) => me.Client.RemoveFriend(ann.Id, ok, err))).Ok();
        (await Call((ok, err) => me.Client.RemoveFriend(ann.Id, ok, err))).Ok();
        // Removing a friend who is already gone succeeds as well, and it leaves the other entry
        // alone.
        Assert.Equal([new FriendInfo(bob.Id, null)], await List(me.Client));
    }

    [Fact]
    public async Task Adding_an_unknown_player_or_oneself_is_refused()
    {
        var me = await PlayerWithCoins(1);
        // The id contains SQL. It must be handled as plain text that matches no account, and the
        // list read at the end shows that the friends can still be queried.
        var unknown = (await Call((ok, err) => me.Client.AddFriend("NOPE'; DROP TABLE friends; --", ok, err))).Failed();
        Assert.Equal((ErrorCodes.AccountNotFound, false), (unknown.Code, unknown.Transient));
        Assert.Equal(ErrorCodes.InvalidParams, (await Call((ok, err) => me.Client.AddFriend(me.Id, ok, err))).Failed().Code);
        Assert.Empty((await Call<IReadOnlyList<FriendInfo>>((ok, err) => me.Client.GetFriendsList(ok, err))).Ok());
    }

    [Fact]
    public async Task The_friends_list_is_bounded()
    {
        // Uses a server of its own with room for one friend, so the second addition already passes
        // the limit.
        await using var small = await TestServer.StartAsync(s => s with { MaxFriends = 1 });
        var me = small.NewClient();
        (await me.Guest()).Ok();
        var a = (await small.NewClient().Guest()).Ok().PlayFabId;
        var b = (await small.NewClient().Guest()).Ok().PlayFabId;
        (await Call((ok, err) => me.AddFriend(a, ok, err))).Ok();
        Assert.Equal(ErrorCodes.TooManyFriends, (await Call((ok, err) => me.AddFriend(b, ok, err))).Failed().Code);
    }
}
