/*
 * Starts a server on the given store and drives it through the game's client, from sign-in over
 * profile writes, coins and ranking to friends. The steps build on each other: the guest's
 * starting coins and stake, and the second player's grant, set the balances that the profile,
 * leaderboard and history checks read later. Results pass through Ok or Failed, which state the
 * outcome each call must have.
 */
using Tivorra.Game.Services;
using Tivorra.Protocol;
using Tivorra.Server.Tests.Support;
using static Tivorra.Server.Tests.Support.Calls;

namespace Tivorra.Server.Tests;

/// <summary>A player's whole first session, through the game's client, on each store.</summary>
public sealed class BothStoresSessionTests
{
    [Theory, SqliteData, PostgresData]
    public async Task A_first_session_signs_in_writes_its_profile_ranks_and_makes_friends(string provider)
    {
        await using var server = await TestServer.StartAsync(provider: provider);
        var guest = server.NewClient();
        var login = (await guest.Guest()).Ok();
        var id = login.PlayFabId;
        Assert.True(login.NewlyCreated);
        (await Call((ok, err) => guest.UpdateUserTitleDisplayName(id, ok, err))).Ok();
        (await guest.Op(new StartingCoins())).Ok();
        (await guest.Write(("AvatarIndex", "0"), ("TitleFirstLogin", "1"))).Ok();
        (await guest.Write(("PlayerName", "Guest123456"), ("LoggedType", "Guest"))).Ok();
        // A refereed match against a bot: the server takes the stake.
        await server.Service<Tivorra.Server.Realtime.Referee.IMatchSettlement>().TakeStakesAsync(
            new Tivorra.Server.Realtime.Referee.MatchStakes("table#1", "table", 500, MatchGameTypes.TwoPlayer, [id, "_BOT1"], [id]), CancellationToken.None);

        var emailPlayer = server.NewClient();
        // A new address each run, so that registering cannot meet an account that already has it.
        var email = $"p.{Guid.NewGuid():N}@example.com";
        var emailId = (await emailPlayer.Register(email, "secret1")).Ok().PlayFabId;
        (await emailPlayer.Write(("PlayerName", "Zoë"))).Ok();
        // This player never asks for starting coins, so its balance is exactly 9000 and it ranks
        // above the guest.
        await server.Grant(emailId, 9000);
        (await emailPlayer.EmailLogin(email, "secret1")).Ok();

        var profile = (await guest.Read(id)).Ok();
        Assert.Equal(12, profile.Count);
        Assert.Equal("1", profile["GamesPlayed"].Value);
        // Starting coins of 5000 less the stake of 500.
        Assert.Equal("4500", profile["Coins"].Value);
        Assert.Equal("Zoë", await guest.ReadValue(emailId, "PlayerName"));

        var top = (await Call<IReadOnlyList<LeaderboardEntry>>((ok, err) => guest.GetLeaderboard(StatisticNames.CoinsLeaderboard, 0, 100, ok, err))).Ok();
        // Highest balance first, with positions counted from 0.
        Assert.Equal([(emailId, 9000, 0), (id, 4500, 1)], top.Select(e => (e.PlayFabId, e.StatValue, e.Position)));
        // The guest set its own id as its display name.
        Assert.Equal(id, top[1].DisplayName);
        // A window of one holds just the caller, and Position is still its rank on the whole
        // board, not its index in the window.
        var around = (await Call<IReadOnlyList<LeaderboardEntry>>((ok, err) => guest.GetLeaderboardAroundPlayer(StatisticNames.CoinsLeaderboard, 1, ok, err))).Ok();
        Assert.Equal(1, around.Single().Position);

        (await Call((ok, err) => guest.AddFriend(emailId, ok, err))).Ok();
        Assert.Equal([emailId], (await Call<IReadOnlyList<FriendInfo>>((ok, err) => guest.GetFriendsList(ok, err))).Ok().Select(f => f.FriendPlayFabId));
        Assert.False(string.IsNullOrEmpty((await Call<string>((ok, err) => guest.GetPhotonAuthenticationToken("app", ok, err))).Ok()));

        // Coins move only through wallet operations, so a direct write is refused for good, not as
        // a transient failure. The profile value and the history balance must both be unchanged
        // afterwards.
        var refused = (await guest.Write(("Coins", "2147483647"))).Failed();
        Assert.Equal((ErrorCodes.NotAllowed, false), (refused.Code, refused.Transient));
        Assert.Equal("4500", await guest.ReadValue(id, "Coins"));
        Assert.Equal(4500, (await guest.History()).Ok().Balance);
    }
}
