using Microsoft.AspNetCore.Authorization;
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Realtime.Grains;

namespace Tivorra.Server.Realtime;

/// <summary>
/// The room service's hub. Thin by design: it checks the caller and the request, calls the room or lobby
/// grain, and records where the connection is. Everything sent to clients goes through
/// <see cref="ConnectionDispatcher"/>. The connection's user id and nick name are the token's player id.
/// </summary>
[Authorize(AuthenticationSchemes = RoomTokenAuthenticationHandler.SchemeName)]
internal sealed class RoomHub(HubServices services) : RealtimeHub<IRoomHubClient>(services), IRoomHub
{
    public override Task OnConnectedAsync()
    {
        if (OpenConnection() is not null) Dispatcher.OpenRoomConnection(Context.ConnectionId, Context.Abort);
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        var connection = Connections.Close(Context.ConnectionId);
        if (connection is not null)
        {
            string? room;
            bool inLobby;
            lock (connection.Gate)
            {
                connection.Closed = true;
                room = connection.Room;
                inLobby = connection.InLobby;
                connection.Room = null;
                connection.InLobby = false;
            }
            if (room is not null) await Room(room).Leave(Context.ConnectionId, notifyLeaver: false, backInLobby: false);
            if (inLobby) await Lobby.Unsubscribe(Context.ConnectionId);
        }
        Dispatcher.Close(Context.ConnectionId);
    }

    public async Task<RealtimeError?> JoinLobby()
    {
        var c = Caller;
        if (!c.Operations.TryTake()) return RateLimited;
        if (c.Room is not null) return new(RealtimeErrors.AlreadyInRoom, "Leave the room before joining the lobby.");
        c.InLobby = true;
        await Lobby.Subscribe(Ticket(c));
        return null;
    }

    public async Task LeaveLobby()
    {
        var c = Caller;
        if (!c.InLobby) return;
        c.InLobby = false;
        await Lobby.Unsubscribe(c.ConnectionId);
    }

    public async Task<RoomOperationResult> CreateRoom(CreateRoomRequest request)
    {
        var c = Caller;
        if (Refusal(c) is { } refused) return refused;
        if (Rules.CheckCreate(request, out var spec) is { } invalid) return new(invalid);
        if (!c.TryCreateRoom(DateTime.UtcNow))
            return new(new RealtimeError(RealtimeErrors.TooManyRooms, $"At most {Options.RoomsCreatedPerMinute} rooms a minute per connection."));
        var name = request.Name ?? Guid.NewGuid().ToString("N");
        return await Entered(c, name, await Room(name).Create(spec, Ticket(c)));
    }

    public async Task<RoomOperationResult> JoinRoom(string name)
    {
        var c = Caller;
        if (Refusal(c) is { } refused) return refused;
        if (Rules.CheckRoomName(name) is { } invalid) return new(invalid);
        return await Entered(c, name, await Room(name).Join(Ticket(c), expected: null, expectedMaxPlayers: 0));
    }

    public async Task<RoomOperationResult> JoinRandomRoom(JoinRandomRoomRequest request)
    {
        var c = Caller;
        if (Refusal(c) is { } refused) return refused;
        if (Rules.CheckJoinRandom(request, out var expected) is { } invalid) return new(invalid);
        var outcome = await Lobby.JoinRandom(Ticket(c), expected, request.ExpectedMaxPlayers);
        return await Entered(c, outcome.Listing?.Name ?? "", outcome);
    }

    public async Task<RealtimeError?> LeaveRoom()
    {
        var c = Caller;
        if (!c.Operations.TryTake()) return RateLimited;
        var room = c.Room;
        if (room is null) return NotInRoom;
        await Room(room).Leave(c.ConnectionId, notifyLeaver: true, backInLobby: true);
        lock (c.Gate)
        {
            c.Room = null;
            if (c.Closed) return null;
            c.InLobby = true;
        }
        await Lobby.Subscribe(Ticket(c));
        return null;
    }

    public async Task<RealtimeError?> SetRoomFlags(bool? isOpen, bool? isVisible)
    {
        var c = Caller;
        if (!c.Operations.TryTake()) return RateLimited;
        if (c.Room is not { } room) return NotInRoom;
        var error = await Room(room).SetFlags(c.ConnectionId, isOpen, isVisible);
        return ProtocolMapping.ErrorOf(error, "The connection is not in that room any more.");
    }

    public async Task<RoomState?> GetRoom()
    {
        var c = Caller;
        if (c.Room is not { } room) return null;
        return (await Room(room).GetState(c.ConnectionId))?.ToProtocol();
    }

    public async Task<RealtimeError?> RaiseEvent(byte code, RoomValue content)
    {
        var c = Caller;
        if (Rules.CheckEvent(code, content) is { } invalid) return invalid;
        if (c.Room is not { } room) return new(RealtimeErrors.NotInRoom, "Events can only be raised inside a room.");
        if (!c.Events.TryTake()) return new(RealtimeErrors.RateLimited, $"At most {Options.EventsPerSecond} events a second on one connection.");
        var error = await Room(room).Raise(c.ConnectionId, code, content.ToData());
        return ProtocolMapping.ErrorOf(error, "The connection is not in that room any more.");
    }

    private MemberTicket Ticket(RealtimeConnection c) => new(c.ConnectionId, c.PlayerId, Dispatcher.Reference);
    private IRoomGrain Room(string name) => Grains.GetGrain<IRoomGrain>(name);
    private ILobbyGrain Lobby => Grains.GetGrain<ILobbyGrain>(LobbyGrain.DefaultLobby);

    private static RealtimeError RateLimited => new(RealtimeErrors.RateLimited, "Too many room operations on this connection; slow down.");
    private static RealtimeError NotInRoom => new(RealtimeErrors.NotInRoom, "The connection is not in a room.");

    private static RoomOperationResult? Refusal(RealtimeConnection c)
    {
        if (!c.Operations.TryTake()) return new(RateLimited);
        if (c.Room is not null) return new(new RealtimeError(RealtimeErrors.AlreadyInRoom, "Leave the current room first."));
        return null;
    }

    /// <summary>Records a successful join; a connection that closed meanwhile leaves again at once.</summary>
    private async Task<RoomOperationResult> Entered(RealtimeConnection c, string room, JoinOutcome outcome)
    {
        if (!outcome.Succeeded) return new(ProtocolMapping.ErrorOf(outcome.ErrorCode, outcome.ErrorText));
        bool closed, wasInLobby;
        lock (c.Gate)
        {
            closed = c.Closed;
            wasInLobby = c.InLobby;
            if (!closed) { c.Room = room; c.InLobby = false; }
        }
        if (closed) await Room(room).Leave(c.ConnectionId, notifyLeaver: false, backInLobby: false);
        else if (wasInLobby) await Lobby.Unsubscribe(c.ConnectionId);
        return RoomOperationResult.Ok;
    }

}
