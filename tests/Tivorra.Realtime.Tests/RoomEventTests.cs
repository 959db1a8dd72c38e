using Microsoft.AspNetCore.SignalR.Client;
using Tivorra.Game.Services;
using Tivorra.Protocol.Realtime;

namespace Tivorra.Realtime.Tests;

[Collection(SharedServerCollection.Name)]
public sealed class RoomEventTests(SharedServer shared)
{
    private TestServer Server => shared.Server;

    private async Task<(RoomPlayerClient A, RoomPlayerClient B, RoomPlayerClient C, string Room)> RoomOfThree()
    {
        var a = new RoomPlayerClient(Server, Unique.Name("A"));
        var b = new RoomPlayerClient(Server, Unique.Name("B"));
        var c = new RoomPlayerClient(Server, Unique.Name("C"));
        foreach (var p in new[] { a, b, c }) await p.ConnectAsync();
        var name = Unique.Name("match");
        await a.CreateAsync(name, new RoomOptions { MaxPlayers = 4 });
        await b.JoinAsync(name);
        await c.JoinAsync(name);
        return (a, b, c, name);
    }

    [Fact]
    public async Task EventsReachOnlyTheOtherPlayersInTheOrderSent()
    {
        var (a, b, c, _) = await RoomOfThree();
        await using var _a = a; await using var _b = b; await using var _c = c;
        // A turn's worth of the game's messages, many times over: dice, move, hand-over, chat, emoji, bots.
        var sent = Enumerable.Range(0, 18).SelectMany(i => new (byte Code, object? Content)[]
        {
            (50, $"{i % 6 + 1};0"), (51, $"{i % 4};0;{i % 6 + 1}"), (172, i), (175, "Hi;" + a.PlayerId), (176, "5;" + a.PlayerId), (173, null),
        }).ToList();

        var accepted = await a.Read(s => sent.Select(e => s.RaiseEvent(e.Code, e.Content)).ToList());

        Assert.All(accepted, Assert.True);
        foreach (var receiver in new[] { b, c })
        {
            var got = new List<RoomEventData>();
            for (int i = 0; i < sent.Count; i++) got.Add(await receiver.Calls.Next<RoomEventData>("EventReceived"));
            Assert.Equal(sent, got.Select(e => (e.Code, e.Content)));
            Assert.All(got, e => Assert.Equal(1, e.Sender));
        }
        Assert.IsType<int>(b.Calls.Named("EventReceived").Select(e => ((RoomEventData)e.Value!).Content).First(x => x is int));

        // Anything sent to A before this reply would have arrived before it.
        await b.Do(s => s.RaiseEvent(179, 0));
        var only = await a.Calls.Next<RoomEventData>("EventReceived");
        Assert.Equal((179, (object?)0, 2), (only.Code, only.Content, only.Sender));
        Assert.Single(a.Calls.Named("EventReceived"));
    }

    [Fact]
    public async Task TheClientSendsNothingOutsideARoomOrForACodeAbove199()
    {
        await using var a = new RoomPlayerClient(Server, Unique.Name("A"));
        await a.ConnectAsync();
        Assert.False(await a.Read(s => s.RaiseEvent(50, "5;2")));
        await a.CreateAsync(Unique.Name("room"), new RoomOptions { MaxPlayers = 2 });
        Assert.False(await a.Read(s => s.RaiseEvent(200, null)));
        Assert.False(await a.Read(s => s.RaiseEvent(50, 5.5)));
        Assert.True(await a.Read(s => s.RaiseEvent(199, null)));
    }

    [Theory]
    [InlineData(200, RealtimeErrors.InvalidEventCode)]
    [InlineData(255, RealtimeErrors.InvalidEventCode)]
    public async Task TheServerRefusesACodeAbove199AndTheConnectionStays(int code, string error)
    {
        await using var sender = await RawRoomClient.ConnectAsync(Server, Server.TokenFor(Unique.Name("S")));
        await using var other = await RawRoomClient.ConnectAsync(Server, Server.TokenFor(Unique.Name("O")));
        var name = Unique.Name("room");
        Assert.True((await sender.CreateAsync(name)).Succeeded);
        Assert.True((await other.Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.JoinRoom), name)).Succeeded);

        var refused = await sender.RaiseAsync((byte)code, RoomValue.Of("x"));

        Assert.Equal(error, refused?.Code);
        Assert.Equal($"Event code {code} is above 199; codes 0 to 199 can be raised.", refused!.Message);
        Assert.Null(await sender.RaiseAsync(199, RoomValue.Of(7))); // still connected, still in the room
        await RoomScenarioTests.WaitUntil(() => Task.FromResult(!other.Events.IsEmpty));
        Assert.Equal([new RoomEvent(199, RoomValue.Of(7), 1)], other.Events.ToArray());
    }

    [Fact]
    public async Task TheServerRefusesAnEventOutsideARoom()
    {
        await using var raw = await RawRoomClient.ConnectAsync(Server, Server.TokenFor(Unique.Name("S")));

        var refused = await raw.RaiseAsync(50, RoomValue.Of("5;2"));

        Assert.Equal(RealtimeErrors.NotInRoom, refused?.Code);
        Assert.True((await raw.CreateAsync(Unique.Name("room"))).Succeeded); // the connection stays usable
    }

    /// <summary>How a sender ends after its burst of events: by leaving the room, or by closing its connection.</summary>
    public enum Ending { Leave, Close }

    // The hub reads a connection's frames while the room still works on the calls before them; the calls run in the
    // order they came in all the same. A sender that does not wait for its answers has its events, then its leave
    // (or its dropped connection), reach the room in that order, and a join that follows comes after the leave.
    [Theory]
    [InlineData(Ending.Leave)]
    [InlineData(Ending.Close)]
    public async Task ACallsFramesReadAheadStillReachTheRoomInTheOrderSent(Ending ending)
    {
        var sender = await RawRoomClient.ConnectAsync(Server, Server.TokenFor(Unique.Name("S")));
        await using var _s = sender;
        await using var watcher = new RoomPlayerClient(Server, Unique.Name("W"));
        await using var next = new RoomPlayerClient(Server, Unique.Name("N"));
        await watcher.ConnectAsync();
        await next.ConnectAsync();
        string first = Unique.Name("first"), second = Unique.Name("second");
        await watcher.CreateAsync(first, new RoomOptions { MaxPlayers = 4 });
        await next.CreateAsync(second, new RoomOptions { MaxPlayers = 4 });
        Assert.True((await sender.Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.JoinRoom), first)).Succeeded);
        await watcher.Calls.Next("PlayerEnteredRoom");

        // Back to back, none waiting for the room's answer to the one before (each waits only until its frame is
        // sent): the events, then the leave and a join elsewhere, or the closed connection.
        // A closed connection's frames that the server had not read yet go with its socket, so a client that closes
        // sends no more than the calls the server reads ahead (MaxQueuedCallsPerConnection, 16 by default).
        int Count = ending == Ending.Leave ? 100 : 15;
        for (int i = 0; i < Count; i++) await sender.Connection.SendAsync(nameof(IRoomHub.RaiseEvent), (byte)50, RoomValue.Of(i));
        Task<RoomOperationResult>? joined = null;
        if (ending == Ending.Leave)
        {
            var left = sender.Connection.InvokeAsync<RealtimeError?>(nameof(IRoomHub.LeaveRoom));
            joined = sender.Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.JoinRoom), second);
            var afterJoin = sender.RaiseAsync(51, RoomValue.Of("after"));
            Assert.Null(await left);
            Assert.True((await joined).Succeeded);
            Assert.Null(await afterJoin);
        }
        else
        {
            await sender.Connection.StopAsync();
        }

        for (int i = 0; i < Count; i++)
        {
            var e = await watcher.Calls.Next<RoomEventData>("EventReceived");
            Assert.Equal((50, (object?)i), (e.Code, e.Content));
        }
        await watcher.Calls.Next("PlayerLeftRoom");
        Assert.Equal(Count, watcher.Calls.Named("EventReceived").Count);
        if (joined is null) return;
        await next.Calls.Next("PlayerEnteredRoom");
        var inSecond = await next.Calls.Next<RoomEventData>("EventReceived");
        Assert.Equal((51, (object?)"after"), (inSecond.Code, inSecond.Content));
        Assert.Single(next.Calls.Named("EventReceived"));
    }
}
