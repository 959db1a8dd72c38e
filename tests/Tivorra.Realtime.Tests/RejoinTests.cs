using Tivorra.Game.Services;
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Realtime;

namespace Tivorra.Realtime.Tests;

/// <summary>
/// A player whose connection drops during a match keeps its seat for the grace period and may come back to it from
/// any device; one that leaves on purpose, or drops before the match or after the grace period, is gone.
/// </summary>
[Collection(SharedServerCollection.Name)]
public sealed class RejoinTests(SharedServer shared)
{
    private const byte BeginPrivateGame = 171, SendChatMessage = 175;

    /// <summary>A private match of two started by its creator: both clients in the lobby-less room, the match running.</summary>
    private static async Task<(RoomPlayerClient Creator, RoomPlayerClient Guest)> Match(TestServer server, bool start = true)
    {
        var creator = new RoomPlayerClient(server, Unique.Name("creator"));
        var guest = new RoomPlayerClient(server, Unique.Name("guest"));
        await creator.ConnectAsync();
        await guest.ConnectAsync();
        var room = await creator.CreateAsync(Unique.Name("room"), new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = new Dictionary<string, object> { ["pc"] = 500, ["rt"] = 0 },
            CustomRoomPropertiesForLobby = ["pc", "rt"],
        });
        await guest.JoinAsync(room.Name);
        await creator.Calls.Next("PlayerEnteredRoom");
        if (start)
        {
            await creator.Do(s => s.RaiseEvent(BeginPrivateGame, null));
            await guest.Calls.Next<RoomEventData>("EventReceived");
        }
        return (creator, guest);
    }

    private static async Task<RoomPlayerClient> Reconnect(TestServer server, string playerId)
    {
        var device = new RoomPlayerClient(server, playerId);
        await device.ConnectAsync(joinLobby: false);
        return device;
    }

    [Fact]
    public async Task A_dropped_player_is_held_then_comes_back_on_its_own_seat_from_a_new_connection_and_plays_on()
    {
        var (creator, guest) = await Match(shared.Server);
        await using var _c = creator;
        var guestActor = (await guest.Read(s => s.LocalPlayer))!.ActorNumber;
        await guest.DisposeAsync(); // the connection is gone without a leave

        var held = await creator.Calls.Next<HeldPlayer>("PlayerHeld");
        Assert.Equal((guest.PlayerId, guestActor), (held.Player.UserId, held.Player.ActorNumber));
        Assert.InRange(held.SecondsLeft, 55, 60);
        Assert.Empty(creator.Calls.Named("PlayerLeftRoom"));
        Assert.Equal([held.Player.ActorNumber], (await creator.Read(s => s.HeldPlayers)).Select(h => h.Player.ActorNumber));

        // Events raised meanwhile reach nobody on the held seat (the first one the player gets back is the welcome).
        await creator.Do(s => s.RaiseEvent(SendChatMessage, "hello;" + creator.PlayerId));

        await using var back = await Reconnect(shared.Server, guest.PlayerId);
        await back.Do(s => s.RejoinRoom());
        var room = await back.Calls.Next<Room>("JoinedRoom");
        Assert.Equal(guestActor, (await back.Read(s => s.LocalPlayer))!.ActorNumber);
        Assert.Equal(new[] { creator.PlayerId, guest.PlayerId }.Order(), room.Players.Select(p => p.UserId).Order());
        Assert.Equal(guest.PlayerId, (await creator.Calls.Next<RoomPlayer>("PlayerReturned")).UserId);
        Assert.Empty(await creator.Read(s => s.HeldPlayers));

        // The match goes on between the two.
        await back.Do(s => s.RaiseEvent(SendChatMessage, "back;" + guest.PlayerId));
        var line = await creator.Calls.Next<RoomEventData>("EventReceived");
        Assert.Equal(("back;" + guest.PlayerId, guestActor), (line.Content, line.Sender));
        await creator.Do(s => s.RaiseEvent(SendChatMessage, "welcome;" + creator.PlayerId));
        Assert.Equal("welcome;" + creator.PlayerId, (await back.Calls.Next<RoomEventData>("EventReceived")).Content);

        // A seat is taken back once.
        await using var late = await Reconnect(shared.Server, guest.PlayerId);
        await late.Do(s => s.RejoinRoom());
        Assert.Equal(RealtimeErrors.NoHeldSeat, (await late.Calls.Next<RoomError>("RejoinFailed")).Code);
    }

    [Fact]
    public async Task Two_devices_of_one_player_racing_for_its_held_seat_one_gets_it_and_the_other_is_refused()
    {
        var (creator, guest) = await Match(shared.Server);
        await using var _c = creator;
        await guest.DisposeAsync();
        await creator.Calls.Next<HeldPlayer>("PlayerHeld");

        await using var phone = await Reconnect(shared.Server, guest.PlayerId);
        await using var tablet = await Reconnect(shared.Server, guest.PlayerId);
        await Task.WhenAll(phone.Do(s => s.RejoinRoom()), tablet.Do(s => s.RejoinRoom()));

        var outcomes = await Task.WhenAll(Outcome(phone), Outcome(tablet));
        Assert.Single(outcomes, o => o == "JoinedRoom");
        Assert.Single(outcomes, o => o is RealtimeErrors.NoHeldSeat or RealtimeErrors.AlreadyInRoom);
        // The others hear of the return on their own connections: once an event the device back on the seat raises
        // after it reaches the creator, any second return would have reached it too.
        await creator.Calls.Next("PlayerReturned");
        var back = outcomes[0] == "JoinedRoom" ? phone : tablet;
        await back.Do(s => s.RaiseEvent(SendChatMessage, "back;" + guest.PlayerId));
        Assert.Equal("back;" + guest.PlayerId, (await creator.Calls.Next<RoomEventData>("EventReceived")).Content);
        Assert.Single(creator.Calls.Named("PlayerReturned"));
        var room = await creator.Read(s => s.CurrentRoom!);
        Assert.Equal(2, room.PlayerCount);

        static async Task<string> Outcome(RoomPlayerClient device)
        {
            var deadline = DateTime.UtcNow + Recorder.Patience;
            while (DateTime.UtcNow < deadline)
            {
                if (device.Calls.Named("JoinedRoom").Count > 0) return "JoinedRoom";
                if (device.Calls.Named("RejoinFailed").FirstOrDefault()?.Value is RoomError e) return e.Code;
                await Task.Delay(10); // polling the recorder; the deadline bounds it
            }
            return "nothing";
        }
    }

    [Fact]
    public async Task A_connection_that_falls_silent_without_closing_has_its_seat_held_once_the_server_gives_it_up()
    {
        await using var creator = new RoomPlayerClient(shared.Server, Unique.Name("creator"));
        await creator.ConnectAsync();
        var room = await creator.CreateAsync(Unique.Name("room"), new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = new Dictionary<string, object> { ["pc"] = 500, ["rt"] = 0 },
            CustomRoomPropertiesForLobby = ["pc", "rt"],
        });
        var guestId = Unique.Name("guest");
        using var guest = await JoinThenFallSilentAsync(shared.Server, guestId, room.Name);
        await creator.Calls.Next("PlayerEnteredRoom");
        await creator.Do(s => s.RaiseEvent(BeginPrivateGame, null));

        // Nothing comes from the guest's device any more, and nothing closes its connection (its network is gone): the
        // server gives the connection up after its client time-out, well before SignalR's own 30 s, and holds the seat.
        var held = await creator.Calls.Next<HeldPlayer>("PlayerHeld", RealtimeKeepAlive.ClientTimeout + TimeSpan.FromSeconds(8));
        Assert.Equal(guestId, held.Player.UserId);
    }

    /// <summary>A device that joins a room over a bare WebSocket and pings once (as a client does when it has nothing to
    /// send; the server times out only a client that pings), then sends and reads nothing more, and never closes it.</summary>
    private static async Task<System.Net.WebSockets.ClientWebSocket> JoinThenFallSilentAsync(TestServer server, string playerId, string room)
    {
        var socket = new System.Net.WebSockets.ClientWebSocket();
        var address = new UriBuilder(new Uri(server.BaseAddress, RealtimeRoutes.RoomHub))
        {
            Scheme = "ws",
            Query = "access_token=" + Uri.EscapeDataString(server.TokenFor(playerId)),
        }.Uri;
        await socket.ConnectAsync(address, CancellationToken.None);
        foreach (var frame in new[] { """{"protocol":"json","version":1}""", $$"""{"type":1,"invocationId":"1","target":"JoinRoom","arguments":["{{room}}"]}""", """{"type":6}""" })
            await socket.SendAsync(System.Text.Encoding.UTF8.GetBytes(frame + "\u001e"), System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
        return socket;
    }

    [Fact]
    public async Task A_leave_on_purpose_and_a_drop_before_the_match_starts_are_gone_at_once()
    {
        var (creator, guest) = await Match(shared.Server);
        await using var _c = creator;
        await using var _g = guest;
        await guest.Do(s => s.LeaveRoom());
        Assert.Equal(guest.PlayerId, (await creator.Calls.Next<RoomPlayer>("PlayerLeftRoom")).UserId);
        await guest.Do(s => s.RejoinRoom());
        Assert.Equal(RealtimeErrors.NoHeldSeat, (await guest.Calls.Next<RoomError>("RejoinFailed")).Code);

        var (waiting, early) = await Match(shared.Server, start: false);
        await using var _w = waiting;
        await early.DisposeAsync();
        Assert.Equal(early.PlayerId, (await waiting.Calls.Next<RoomPlayer>("PlayerLeftRoom")).UserId);
        Assert.Empty(waiting.Calls.Named("PlayerHeld"));
    }

    [Fact]
    public async Task A_seat_held_past_the_grace_period_leaves_the_match_as_a_leaver_does()
    {
        await using var server = await TestServer.StartAsync(new RealtimeOptions { RejoinGracePeriod = TimeSpan.FromSeconds(1) });
        var (creator, guest) = await Match(server);
        await using var _c = creator;
        await guest.DisposeAsync();
        Assert.InRange((await creator.Calls.Next<HeldPlayer>("PlayerHeld")).SecondsLeft, 0.5, 1);

        Assert.Equal(guest.PlayerId, (await creator.Calls.Next<RoomPlayer>("PlayerLeftRoom")).UserId);
        Assert.Empty(await creator.Read(s => s.HeldPlayers));
        await using var late = await Reconnect(server, guest.PlayerId);
        await late.Do(s => s.RejoinRoom());
        Assert.Equal(RealtimeErrors.NoHeldSeat, (await late.Calls.Next<RoomError>("RejoinFailed")).Code);
    }
}
