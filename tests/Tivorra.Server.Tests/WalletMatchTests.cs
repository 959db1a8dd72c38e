using Microsoft.AspNetCore.SignalR.Client;
using Tivorra.Client;
using Tivorra.Game.Services;
using Tivorra.Protocol;
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Tests.Support;
using static Tivorra.Server.Tests.Support.Calls;

namespace Tivorra.Server.Tests;

/// <summary>Stakes and prizes of a match in a real room: the room names its members, every seat pays and is paid
/// once, the places are the server's and the prizes never pass the pot.</summary>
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

    [Fact]
    public async Task Two_members_pay_the_rooms_stake_once_and_their_own_finishing_order_pays_nothing()
    {
        var (ann, annId, annRoom) = await Player();
        var (bob, bobId, bobRoom) = await Player();
        var (eve, eveId, _) = await Player();
        await Create(annRoom, "ClassicTwoPlayer2000-meet", "m", RoomValue.Of("ClassicTwoPlayer2000"), 2);
        await Join(bobRoom, "ClassicTwoPlayer2000-meet");
        string[] seats = [annId, bobId];

        // A stake that is not the room's, and a stake for a room one does not sit in, are refused.
        Assert.Equal(ErrorCodes.MatchMismatch, (await ann.Op(new MatchStake("ClassicTwoPlayer2000-meet", 500, MatchGameTypes.TwoPlayer, seats))).Failed().Code);
        Assert.Equal(ErrorCodes.MatchMismatch, (await eve.Op(new MatchStake("ClassicTwoPlayer2000-meet", 2000, MatchGameTypes.TwoPlayer, [eveId, bobId]))).Failed().Code);

        var annStake = (await ann.Op(new MatchStake("ClassicTwoPlayer2000-meet", 2000, MatchGameTypes.TwoPlayer, seats))).Ok();
        var bobStake = (await bob.Op(new MatchStake("ClassicTwoPlayer2000-meet", 2000, MatchGameTypes.TwoPlayer, [bobId, annId]))).Ok();
        var match = annStake.Entry.Reference!;
        Assert.Equal(match, bobStake.Entry.Reference);
        // Asked again (another key): the same stake answers, nothing more moves.
        var again = (await ann.Op(new MatchStake("ClassicTwoPlayer2000-meet", 2000, MatchGameTypes.TwoPlayer, seats))).Ok();
        Assert.Equal((annStake.Entry.Number, 3000), (again.Entry.Number, again.Balance));

        // The room's referee places the players; a member's own order names nobody's place.
        Assert.Equal(ErrorCodes.NotReady, (await ann.Op(new MatchFinish(match, [annId, bobId]))).Failed().Code);
        Assert.Equal(3000, (await ann.Op(new MatchStake("ClassicTwoPlayer2000-meet", 2000, MatchGameTypes.TwoPlayer, seats))).Ok().Balance);
    }

    [Fact]
    public async Task Prizes_of_a_private_room_never_pass_the_pot_of_the_stakes_paid()
    {
        var (ann, annId, annRoom) = await Player();
        var (bob, bobId, bobRoom) = await Player();
        await Create(annRoom, "12345678", "pc", RoomValue.Of(1000), 4);
        await Join(bobRoom, "12345678");
        // Four seats were reported but only the two humans sit and pay: the prize rule of four seats (3000 and
        // 1000) would pay out twice the pot of 2000.
        string[] seats = [annId, bobId, "ghost-1", "ghost-2"];
        var match = (await ann.Op(new MatchStake("12345678", 1000, MatchGameTypes.Private, seats))).Ok().Entry.Reference!;
        (await bob.Op(new MatchStake("12345678", 1000, MatchGameTypes.Private, seats))).Ok();
        var settlement = _server.Service<Tivorra.Server.Realtime.Referee.IMatchSettlement>();
        await settlement.PayPrizeAsync(match, annId, [annId], CancellationToken.None);
        await settlement.PayPrizeAsync(match, bobId, [annId, bobId], CancellationToken.None);
        // The players' own requests are answered with what the referee paid.
        var first = (await ann.Op(new MatchFinish(match, [bobId, annId]))).Ok();
        var second = (await bob.Op(new MatchFinish(match, [bobId, annId]))).Ok();
        Assert.Equal(2000, first.Entry.Amount + second.Entry.Amount);
        Assert.Equal(2000, first.Entry.Amount);
        Assert.DoesNotContain("TwoPlayerWins", first.Data.Keys);
        Assert.DoesNotContain("FourPlayerWins", first.Data.Keys);
    }
}
