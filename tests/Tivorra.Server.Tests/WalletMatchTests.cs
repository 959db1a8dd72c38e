using Microsoft.AspNetCore.SignalR.Client;
using Tivorra.Client;
using Tivorra.Game.Services;
using Tivorra.Protocol;
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Tests.Support;
using static Tivorra.Server.Tests.Support.Calls;

namespace Tivorra.Server.Tests;

/// <summary>Stakes and prizes of a match in a real room: the server takes them, every seat pays and is paid once, the
/// places are the server's and the prizes never pass the pot; a member's own ask only hears what the server did.</summary>
public sealed class WalletMatchTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private readonly List<HubConnection> _connections = [];

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var c in _connections) await c.DisposeAsync();
        await _server.DisposeAsync();
    }

    private async Task<(HttpBackend Client, string Id, HubConnection Room)> Player()
    {
        var client = _server.NewClient();
        var id = (await client.Guest()).Ok().PlayFabId;
        (await client.Op(new StartingCoins())).Ok();
        var token = (await Call<string>((ok, err) => client.GetPhotonAuthenticationToken("app", ok, err))).Ok();
        var room = new HubConnectionBuilder()
            .WithUrl(new Uri(_server.Server.BaseAddress, RealtimeRoutes.RoomHub), o => o.AccessTokenProvider = () => Task.FromResult<string?>(token))
            .Build();
        await room.StartAsync();
        _connections.Add(room);
        return (client, id, room);
    }

    private static async Task Create(HubConnection room, string name, string stakeKey, RoomValue stake, int seats)
    {
        var created = await room.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.CreateRoom),
            new CreateRoomRequest(name, seats, Properties: new() { [stakeKey] = stake }));
        Assert.Null(created.Error);
    }

    private static async Task Join(HubConnection room, string name) =>
        Assert.Null((await room.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.JoinRoom), name)).Error);

    private Tivorra.Server.Realtime.Referee.IMatchSettlement Settlement => _server.Service<Tivorra.Server.Realtime.Referee.IMatchSettlement>();

    /// <summary>The match id of the room's match, as its referee names it (the room and its incarnation).</summary>
    private async Task<string> MatchOf(string room, string memberId)
    {
        var seat = await _server.Service<Tivorra.Server.Wallet.IRoomRecords>().FindSeatAsync(room, memberId);
        return room + "#" + seat!.Incarnation;
    }

    [Fact]
    public async Task Members_ask_for_the_stake_the_server_took_and_their_asks_move_nothing()
    {
        var (ann, annId, annRoom) = await Player();
        var (bob, bobId, bobRoom) = await Player();
        var (eve, _, _) = await Player();
        await Create(annRoom, "ClassicTwoPlayer2000-meet", "m", RoomValue.Of("ClassicTwoPlayer2000"), 2);
        await Join(bobRoom, "ClassicTwoPlayer2000-meet");

        // Before the match starts the server has taken nothing, and a member's ask moves nothing; a room one does not
        // sit in is refused.
        Assert.Equal(ErrorCodes.NotReady, (await ann.Op(new MatchStake("ClassicTwoPlayer2000-meet"))).Failed().Code);
        Assert.Equal(ErrorCodes.MatchMismatch, (await eve.Op(new MatchStake("ClassicTwoPlayer2000-meet"))).Failed().Code);
        Assert.Equal(5000, (await ann.History()).Ok().Balance);

        var match = await MatchOf("ClassicTwoPlayer2000-meet", annId);
        await Settlement.TakeStakesAsync(new(match, "ClassicTwoPlayer2000-meet", 2000, MatchGameTypes.TwoPlayer, [annId, bobId], [annId, bobId]), CancellationToken.None);
        var annStake = (await ann.Op(new MatchStake("ClassicTwoPlayer2000-meet"))).Ok();
        var bobStake = (await bob.Op(new MatchStake("ClassicTwoPlayer2000-meet"))).Ok();
        Assert.Equal((match, match, -2000), (annStake.Entry.Reference, bobStake.Entry.Reference, annStake.Entry.Amount));
        // Asked again (another key): the same stake answers, nothing more moves.
        var again = (await ann.Op(new MatchStake("ClassicTwoPlayer2000-meet"))).Ok();
        Assert.Equal((annStake.Entry.Number, 3000), (again.Entry.Number, again.Balance));

        // The room's referee places the players; until it has, a member's ask for a prize moves nothing.
        Assert.Equal(ErrorCodes.NotReady, (await ann.Op(new MatchFinish(match))).Failed().Code);
        Assert.Equal(3000, (await ann.History()).Ok().Balance);
    }

    [Fact]
    public async Task Prizes_of_a_private_room_never_pass_the_pot_of_the_stakes_paid()
    {
        var (ann, annId, annRoom) = await Player();
        var (bob, bobId, bobRoom) = await Player();
        await Create(annRoom, "12345678", "pc", RoomValue.Of(1000), 4);
        await Join(bobRoom, "12345678");
        // Four seats, but only the two humans with an account pay: the prize rule of four seats (3000 and 1000)
        // would pay out twice the pot of 2000.
        var match = await MatchOf("12345678", annId);
        string[] seats = [annId, bobId, "ghost-1", "ghost-2"];
        var unpaid = await Settlement.TakeStakesAsync(new(match, "12345678", 1000, MatchGameTypes.Private, seats, seats), CancellationToken.None);
        Assert.Equal(["ghost-1", "ghost-2"], unpaid);
        await Settlement.PayPrizeAsync(match, annId, [annId], CancellationToken.None);
        await Settlement.PayPrizeAsync(match, bobId, [annId, bobId], CancellationToken.None);
        // The players' own asks are answered with what the referee paid.
        var first = (await ann.Op(new MatchFinish(match))).Ok();
        var second = (await bob.Op(new MatchFinish(match))).Ok();
        Assert.Equal(2000, first.Entry.Amount + second.Entry.Amount);
        Assert.Equal(2000, first.Entry.Amount);
        Assert.DoesNotContain("TwoPlayerWins", first.Data.Keys);
        Assert.DoesNotContain("FourPlayerWins", first.Data.Keys);
    }
}
