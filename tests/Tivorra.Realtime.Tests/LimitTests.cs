/*
 * Runs a server whose limits are set very low and checks that going past one is answered with the
 * expected error code, while the connection and the rooms stay as they were. One TightServer is
 * started before the tests of the class and shared by them, so what a test leaves on the server is
 * still there for the next; fresh names for players and rooms keep them apart. Event and
 * malformed-call tests use raw hub connections, where the answer to a call is read directly. The
 * other tests drive the full game client and read the refusal from its recorded callbacks.
 */
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Tivorra.Game.Services;
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Realtime;

namespace Tivorra.Realtime.Tests;

/// <summary>A server with small limits, so each limit is reached in a few calls.</summary>
public sealed class TightServer : IAsyncLifetime
{
    /// <summary>
    /// The tests hard-code these numbers, so a change here must be carried into their loops and
    /// texts. At 0.01 events a second one more event is earned only every 100 seconds, so a burst
    /// of 5 stays used up for as long as a test runs.
    /// </summary>
    public static readonly RealtimeOptions Limits = new()
    {
        EventBurst = 5,
        EventsPerSecond = 0.01,
        MaxEventTextLength = 16,
        MaxProperties = 3,
        MaxPlayersPerRoom = 4,
        RoomsCreatedPerMinute = 2,
    };

    /// <summary>
    /// Null until InitializeAsync has finished; xUnit awaits that before it runs a test of the
    /// class.
    /// </summary>
    public TestServer Server { get; private set; } = null!;
    public async Task InitializeAsync() => Server = await TestServer.StartAsync(Limits);
    public async Task DisposeAsync() => await Server.DisposeAsync();
}

public sealed class LimitTests(TightServer tight) : IClassFixture<TightServer>
{
    private TestServer Server => tight.Server;

    /// <summary>
    /// Answers two connections already in the same new room, the sender as its creator. The caller
    /// owns both and must dispose them.
    /// </summary>
    private async Task<(RawRoomClient Sender, RawRoomClient Receiver)> Pair()
    {
        var sender = await RawRoomClient.ConnectAsync(Server, Server.TokenFor(Unique.Name("S")));
        var receiver = await RawRoomClient.ConnectAsync(Server, Server.TokenFor(Unique.Name("R")));
        var name = Unique.Name("room");
        Assert.True((await sender.CreateAsync(name)).Succeeded);
        Assert.True((await receiver.Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.JoinRoom), name)).Succeeded);
        return (sender, receiver);
    }

    /// <summary>
    /// Each row is a case name for the failure message, the content sent and the error code
    /// expected. The text has 17 characters, one more than MaxEventTextLength allows; the cast
    /// makes a kind that is refused as unknown; the last row names the text kind but carries no
    /// text.
    /// </summary>
    public static TheoryData<string, RoomValue, string> RefusedEvents => new()
    {
        { "text over the limit", RoomValue.Of(new string('x', 17)), RealtimeErrors.TooLarge },
        { "unknown content kind", new RoomValue((RoomValueKind)7, 1), RealtimeErrors.InvalidRequest },
        { "text kind without a text", new RoomValue(RoomValueKind.Text), RealtimeErrors.InvalidRequest },
    };

    [Theory]
    [MemberData(nameof(RefusedEvents))]
    public async Task ARefusedEventReachesNobodyAndTheConnectionStays(string why, RoomValue content, string code)
    {
        var (sender, receiver) = await Pair();
        // These variables exist only so that both connections are closed when the test ends, also
        // when an assertion fails.
        await using var _s = sender; await using var _r = receiver;

        var refused = await sender.RaiseAsync(50, content);

        Assert.True(refused?.Code == code, why + ": " + refused);
        // A null answer means the event was accepted. Sixteen characters is exactly the limit, so
        // this checks the boundary and also that the sender's connection still works after the
        // refusal.
        Assert.Null(await sender.RaiseAsync(51, RoomValue.Of(new string('y', 16))));
        await RoomScenarioTests.WaitUntil(() => Task.FromResult(!receiver.Events.IsEmpty));
        // Event 50 was answered before 51 was sent, so had it been passed on it would be expected
        // here ahead of 51. Waiting for 51 gives the check a definite moment, instead of a pause
        // in which nothing arrives.
        Assert.Equal([51], receiver.Events.Select(e => (int)e.Code));
    }

    [Fact]
    public async Task EventsBeyondTheRateOfAConnectionAreRefused()
    {
        var (sender, receiver) = await Pair();
        await using var _s = sender; await using var _r = receiver;

        var answers = new List<RealtimeError?>();
        // Each call is awaited before the next, so the answers line up with the values sent: 0 to
        // 4 use up the burst of 5, and 5 to 7 are refused.
        for (int i = 0; i < 8; i++) answers.Add(await sender.RaiseAsync(50, RoomValue.Of(i)));

        Assert.All(answers.Take(5), Assert.Null);
        Assert.All(answers.Skip(5), a => Assert.Equal(RealtimeErrors.RateLimited, a?.Code));
        await RoomScenarioTests.WaitUntil(() => Task.FromResult(receiver.Events.Count == 5));
        Assert.Equal([0, 1, 2, 3, 4], receiver.Events.Select(e => e.Content.Int));
        // The other player's own allowance is untouched.
        Assert.Null(await receiver.RaiseAsync(52, RoomValue.None));
    }

    [Theory]
    [InlineData("too many properties")]
    [InlineData("too many seats")]
    [InlineData("a value that is neither text nor number")]
    [InlineData("control characters in the name")]
    public async Task ARefusedCreateLeavesNoRoomBehind(string why)
    {
        await using var a = new RoomPlayerClient(Server, Unique.Name("A"));
        await a.ConnectAsync();
        var name = Unique.Name("room");
        var options = new RoomOptions { MaxPlayers = 4 };
        // The code for three of the four cases; only too many properties is answered with
        // TooLarge.
        string expected = RealtimeErrors.InvalidRequest;
        switch (why)
        {
            case "too many properties":
                // Four properties, k0 to k3, against a limit of three.
                options = options with { CustomRoomProperties = Enumerable.Range(0, 4).ToDictionary(i => "k" + i, i => (object)i) };
                expected = RealtimeErrors.TooLarge;
                break;
            // Five seats against MaxPlayersPerRoom of 4, which the starting options just meet.
            case "too many seats": options = options with { MaxPlayers = 5 }; break;
            case "a value that is neither text nor number":
                options = options with { CustomRoomProperties = new Dictionary<string, object> { ["fp"] = 1.5 } };
                break;
        }
        // The control character case has no branch above because its options are valid; only the
        // name is spoilt, by a line break at its end.
        var asked = why == "control characters in the name" ? name + "\n" : name;

        await a.Do(s => s.CreateRoom(asked, options));

        Assert.Equal(expected, (await a.Calls.Next<RoomError>("CreateRoomFailed")).Code);
        // The refusal must also leave the client's own state outside a room.
        Assert.False(await a.Read(s => s.InRoom));
        await using var b = new RoomPlayerClient(Server, Unique.Name("B"));
        await b.ConnectAsync();
        await b.Do(s => s.JoinRoom(asked));
        // A second player asks for the very same name. For a valid name the answer RoomNotFound
        // shows that the refused create left no room; the name with the line break is itself
        // refused on joining, so that case expects InvalidRequest.
        var joinError = why == "control characters in the name" ? RealtimeErrors.InvalidRequest : RealtimeErrors.RoomNotFound;
        Assert.Equal(joinError, (await b.Calls.Next<RoomError>("JoinRoomFailed")).Code);
    }

    [Fact]
    public async Task AConnectionCreatesOnlySoManyRoomsAMinute()
    {
        await using var a = new RoomPlayerClient(Server, Unique.Name("A"));
        await a.ConnectAsync();
        // Uses up the two creations allowed a minute. Waiting for LeftRoom each time means the
        // next create is not asked from inside a room.
        for (int i = 0; i < 2; i++)
        {
            await a.CreateAsync(null, new RoomOptions { MaxPlayers = 2 });
            await a.Do(s => s.LeaveRoom());
            await a.Calls.Next("LeftRoom");
        }

        await a.Do(s => s.CreateRoom(null, new RoomOptions { MaxPlayers = 2 }));

        Assert.Equal(RealtimeErrors.TooManyRooms, (await a.Calls.Next<RoomError>("CreateRoomFailed")).Code);
    }

    [Fact]
    public async Task AMalformedCallGetsAnErrorAndTheConnectionStays()
    {
        await using var raw = await RawRoomClient.ConnectAsync(Server, Server.TokenFor(Unique.Name("M")));

        // A text in place of the event code, a code of 300 and an unknown method name each make
        // the invocation itself fail, so the client sees a HubException and not a RealtimeError.
        await Assert.ThrowsAsync<HubException>(() => raw.Connection.InvokeAsync<RealtimeError?>(nameof(IRoomHub.RaiseEvent), "fifty", 1));
        await Assert.ThrowsAsync<HubException>(() => raw.Connection.InvokeAsync<RealtimeError?>(nameof(IRoomHub.RaiseEvent), 300, RoomValue.None));
        await Assert.ThrowsAsync<HubException>(() => raw.Connection.InvokeAsync("NoSuchMethod"));
        // A null request is different: the call completes normally and its result carries the
        // error.
        var nullRequest = await raw.Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.CreateRoom), (object?)null);
        Assert.Equal(RealtimeErrors.InvalidRequest, nullRequest.Error?.Code);

        Assert.Equal(HubConnectionState.Connected, raw.Connection.State);
        // The open state alone says little about the server's side, so a real operation must still
        // succeed on the same connection.
        Assert.True((await raw.CreateAsync(Unique.Name("room"))).Succeeded);
    }

    [Fact]
    public async Task JoiningASecondRoomIsRefusedWhileInOne()
    {
        await using var a = new RoomPlayerClient(Server, Unique.Name("A"));
        await using var b = new RoomPlayerClient(Server, Unique.Name("B"));
        await a.ConnectAsync();
        await b.ConnectAsync();
        var other = Unique.Name("other");
        // The other room exists and has one of its four seats taken, so the join cannot be refused
        // because the room is missing or full.
        await b.CreateAsync(other, new RoomOptions { MaxPlayers = 4 });
        await a.CreateAsync(Unique.Name("mine"), new RoomOptions { MaxPlayers = 4 });

        await a.Do(s => s.JoinRoom(other));

        Assert.Equal(RealtimeErrors.AlreadyInRoom, (await a.Calls.Next<RoomError>("JoinRoomFailed")).Code);
        // Seen from the other room's owner, the refused player never took a seat.
        Assert.Equal(1, (await b.Read(s => s.CurrentRoom))!.PlayerCount);
    }
}
