using Tivorra.Protocol.Realtime;
using Tivorra.Server.Realtime.Grains;

namespace Tivorra.Server.Realtime;

/// <summary>
/// The room service's hub. Thin by design: it checks the caller and the request, calls the room or lobby
/// grain, and records where the connection is. Everything sent to clients goes through
/// <see cref="ConnectionDispatcher"/>. The connection's user id and nick name are the token's player id.
/// A connection's calls run in the order they came in on its <see cref="CallLane"/>, while the next frames are read.
/// </summary>
internal sealed class RoomHub(HubServices services) : RealtimeHub<IRoomHubClient>(services), IRoomHub
{
    public override async Task OnConnectedAsync() => await OpenConnectionAsync(chat: false);

    // The calls still waiting on the lane run first, so a connection's last events reach its room before it leaves.
    public override Task OnDisconnectedAsync(Exception? exception) =>
        Connections.Find(Context.ConnectionId) is { } c ? c.Lane.Run(Disconnect) : Disconnect();

    private async Task Disconnect()
    {
        if (await CloseConnectionAsync() is { Place: var place } closed)
        {
            if (place.Room is { } room) await Room(closed.Connection, room).Drop(Context.ConnectionId);
            if (place.InLobby) await Lobby.Unsubscribe(Context.ConnectionId);
        }
        Dispatcher.Close(Context.ConnectionId);
    }

    /// <summary>Who the caller is, and the room holding a seat for it, if one does.</summary>
    public override async Task<RealtimeSession> GetSession()
    {
        var c = Caller;
        return new RealtimeSession(c.PlayerId, c.PlayerId, await Player(c.PlayerId).HeldSeat());
    }

    public Task<RealtimeError?> JoinLobby() => InOrder(() => JoinLobbyNow());

    public Task LeaveLobby() => InOrder(() => LeaveLobbyNow());

    public Task<RoomOperationResult> CreateRoom(CreateRoomRequest request) => InOrder(() => CreateRoomNow(request));

    public Task<RoomOperationResult> JoinRoom(string name) => InOrder(() => JoinRoomNow(name));

    public Task<RoomOperationResult> WatchRoom(string name) => InOrder(() => WatchRoomNow(name));

    public Task<RoomOperationResult> JoinRandomRoom(JoinRandomRoomRequest request) => InOrder(() => JoinRandomRoomNow(request));

    public Task<RoomOperationResult> RejoinRoom() => InOrder(() => RejoinRoomNow());

    public Task<RealtimeError?> LeaveRoom() => InOrder(() => LeaveRoomNow());

    public Task<RealtimeError?> SetRoomFlags(bool? isOpen, bool? isVisible) => InOrder(() => SetRoomFlagsNow(isOpen, isVisible));

    public Task<RoomState?> GetRoom() => InOrder(() => GetRoomNow());

    public Task<RealtimeError?> SetDiceSeed(string seed) => InOrder(() => SetDiceSeedNow(seed));

    private async Task<RealtimeError?> JoinLobbyNow()
    {
        var c = Caller;
        if (!c.Operations.TryTake()) return RateLimited;
        var (before, after) = c.Move(p => p.Room is null ? p with { InLobby = true } : p);
        if (before.Room is not null) return new(RealtimeErrors.AlreadyInRoom, "Leave the room before joining the lobby.");
        if (after.InLobby) await Lobby.Subscribe(Ticket(c));
        return null;
    }

    private async Task LeaveLobbyNow()
    {
        var c = Caller;
        var (before, _) = c.Move(p => p with { InLobby = false });
        if (before.InLobby) await Lobby.Unsubscribe(c.ConnectionId);
    }

    private async Task<RoomOperationResult> CreateRoomNow(CreateRoomRequest request)
    {
        var c = Caller;
        if (Refusal(c) is { } refused) return refused;
        if (Rules.CheckCreate(request, out var spec) is { } invalid) return new(invalid);
        if (!await Player(c.PlayerId).TryCountRoomCreation(Options.RoomsCreatedPerMinute))
            return new(new RealtimeError(RealtimeErrors.TooManyRooms, $"At most {Options.RoomsCreatedPerMinute} rooms a minute per player."));
        var name = request.Name ?? Guid.NewGuid().ToString("N");
        return await Held(c, () => CallerServerPlacement.OnThisServer(Dispatcher.Server, () => Room(name).Create(spec, Ticket(c))), _ => name);
    }

    private async Task<RoomOperationResult> JoinRoomNow(string name)
    {
        var c = Caller;
        if (Refusal(c) is { } refused) return refused;
        if (Rules.CheckRoomName(name) is { } invalid) return new(invalid);
        var player = Player(c.PlayerId);
        if (!await player.MayJoinByName(Options.FailedJoinsByNamePerMinute))
            return new(new RealtimeError(RealtimeErrors.RateLimited,
                $"At most {Options.FailedJoinsByNamePerMinute} joins by name may fail in a minute; wait a little."));
        var result = await Held(c, () => Room(name).Join(Ticket(c), expected: null, expectedMaxPlayers: 0), _ => name);
        if (result.Error?.Code is RealtimeErrors.RoomNotFound or RealtimeErrors.RoomClosed or RealtimeErrors.RoomFull)
            await player.CountFailedJoinByName();
        return result;
    }

    /// <summary>Watches a room's match: by name (a private room's code counts as a join by name that may fail).</summary>
    private async Task<RoomOperationResult> WatchRoomNow(string name)
    {
        var c = Caller;
        if (Refusal(c) is { } refused) return refused;
        if (Rules.CheckRoomName(name) is { } invalid) return new(invalid);
        var player = Player(c.PlayerId);
        if (!await player.MayJoinByName(Options.FailedJoinsByNamePerMinute))
            return new(new RealtimeError(RealtimeErrors.RateLimited,
                $"At most {Options.FailedJoinsByNamePerMinute} joins by name may fail in a minute; wait a little."));
        var result = await Held(c, () => Room(name).Watch(Ticket(c)), _ => name, watching: true);
        if (result.Error?.Code is RealtimeErrors.RoomNotFound) await player.CountFailedJoinByName();
        return result;
    }

    private async Task<RoomOperationResult> JoinRandomRoomNow(JoinRandomRoomRequest request)
    {
        var c = Caller;
        if (Refusal(c) is { } refused) return refused;
        if (Rules.CheckJoinRandom(request, out var expected) is { } invalid) return new(invalid);
        return await Held(c, () => Lobby.JoinRandom(Ticket(c), expected, request.ExpectedMaxPlayers), outcome => outcome.Listing?.Name ?? "");
    }

    private async Task<RoomOperationResult> RejoinRoomNow()
    {
        var c = Caller;
        if (Refusal(c) is { } refused) return refused;
        var player = Player(c.PlayerId);
        if (await player.HeldSeat() is not { } room)
            return new(new RealtimeError(RealtimeErrors.NoHeldSeat, "No seat is held for this player."));
        var result = await Held(c, () => Room(room).Rejoin(Ticket(c)), _ => room);
        // The room holds no seat for the player: whatever its grain kept of a match there is over.
        if (result.Error?.Code == RealtimeErrors.NoHeldSeat) await player.LeaveMatch(room, matchId: null);
        return result;
    }

    private async Task<RealtimeError?> LeaveRoomNow()
    {
        var c = Caller;
        if (!c.Operations.TryTake()) return RateLimited;
        if (c.Room is not { } room) return NotInRoom;
        await Room(c, room).Leave(c.ConnectionId, notifyLeaver: true, backInLobby: true);
        await Player(c.PlayerId).ReleaseRoom(c.ConnectionId);
        var (_, after) = c.Move(p => new ConnectionPlace(null, InLobby: true, Closed: false));
        if (after.InLobby) await Lobby.Subscribe(Ticket(c));
        return null;
    }

    private async Task<RealtimeError?> SetRoomFlagsNow(bool? isOpen, bool? isVisible)
    {
        var c = Caller;
        if (!c.Operations.TryTake()) return RateLimited;
        if (c.Room is not { } room) return NotInRoom;
        var error = await Room(c, room).SetFlags(c.ConnectionId, isOpen, isVisible);
        return ProtocolMapping.ErrorOf(error, "The connection is not in that room any more.");
    }

    private async Task<RoomState?> GetRoomNow()
    {
        var c = Caller;
        if (c.Room is not { } room) return null;
        return (await Room(c, room).GetState(c.ConnectionId))?.ToProtocol();
    }

    // Every event passes here, without allocating: the lane's own completion carries the answer, which is given once
    // the room has the event in turn (a referee's refusal follows as a message of its own).
    public ValueTask<RealtimeError?> RaiseEvent(byte code, RoomValue content)
    {
        var c = Caller;
        if (Rules.CheckEvent(code, content) is { } invalid) return new(invalid);
        if (!c.Events.TryTake()) return new(new RealtimeError(RealtimeErrors.RateLimited, $"At most {Options.EventsPerSecond} events a second per player."));
        return c.Lane.Raise(c, Grains, Dispatcher.Server, code, content.ToData());
    }

    internal static readonly RealtimeError NotInRoomForEvents = new(RealtimeErrors.NotInRoom, "Events can only be raised inside a room.");
    internal static readonly RealtimeError SpectatorEvents = new(RealtimeErrors.EventRefused, "A spectator raises no events.");

    private async Task<RealtimeError?> SetDiceSeedNow(string seed)
    {
        var c = Caller;
        if (!c.Operations.TryTake()) return RateLimited;
        if (c.Room is not { } room) return NotInRoom;
        if (seed is null) return new(RealtimeErrors.InvalidRequest, "A dice seed is a text.");
        var refused = await Room(c, room).SetDiceSeed(c.ConnectionId, seed);
        return refused is null ? null : new RealtimeError(refused.Code, refused.Text);
    }

    private MemberTicket Ticket(RealtimeConnection c) => new(c.ConnectionId, c.PlayerId, Dispatcher.Reference, Dispatcher.Server);
    /// <summary>Runs the call on the caller's lane, after the calls that came in before it.</summary>
    private Task<T> InOrder<T>(Func<Task<T>> call) => Caller.Lane.Run(call);
    private Task InOrder(Func<Task> call) => Caller.Lane.Run(call);

    private IRoomGrain Room(string name) => Grains.GetGrain<IRoomGrain>(name);
    private IRoomGrain Room(RealtimeConnection c, string room) => c.RoomGrain(room, Grains);
    private ILobbyGrain Lobby => Grains.GetGrain<ILobbyGrain>(LobbyGrain.DefaultLobby);

    private static RealtimeError RateLimited => new(RealtimeErrors.RateLimited, "Too many room operations from this player; slow down.");
    private static RealtimeError NotInRoom => new(RealtimeErrors.NotInRoom, "The connection is not in a room.");

    private static RoomOperationResult? Refusal(RealtimeConnection c)
    {
        if (!c.Operations.TryTake()) return new(RateLimited);
        if (c.Room is not null) return new(new RealtimeError(RealtimeErrors.AlreadyInRoom, "Leave the current room first."));
        return null;
    }

    /// <summary>Enters a room while the player holds fewer than its limit: <paramref name="enter"/> creates, joins or
    /// (<paramref name="watching"/>) watches, <paramref name="roomOf"/> names the room entered. A refusal gives the place back.</summary>
    private async Task<RoomOperationResult> Held(RealtimeConnection c, Func<Task<JoinOutcome>> enter, Func<JoinOutcome, string> roomOf,
        bool watching = false)
    {
        var player = Player(c.PlayerId);
        if (!await player.TryHoldRoom(c.ConnectionId, Options.MaxRoomsPerPlayer))
            return new(new RealtimeError(RealtimeErrors.TooManyRooms, $"A player may be in at most {Options.MaxRoomsPerPlayer} rooms at once."));
        JoinOutcome outcome;
        try { outcome = await enter(); }
        catch
        {
            // The room did not answer (its server lost a moment ago, say): the caller may try again.
            await player.ReleaseRoom(c.ConnectionId);
            throw;
        }
        if (!outcome.Succeeded)
        {
            await player.ReleaseRoom(c.ConnectionId);
            return new(ProtocolMapping.ErrorOf(outcome.ErrorCode, outcome.ErrorText));
        }
        return await Entered(c, roomOf(outcome), outcome.Server, watching);
    }

    /// <summary>Records a successful join; a connection that closed meanwhile leaves again at once.</summary>
    private async Task<RoomOperationResult> Entered(RealtimeConnection c, string room, SiloAddress? server, bool watching)
    {
        var (before, _) = c.Move(p => new ConnectionPlace(room, InLobby: false, Closed: false, server, watching));
        if (before.Closed) await Room(room).Leave(c.ConnectionId, notifyLeaver: false, backInLobby: false);
        else if (before.InLobby) await Lobby.Unsubscribe(c.ConnectionId);
        return RoomOperationResult.Ok;
    }
}
