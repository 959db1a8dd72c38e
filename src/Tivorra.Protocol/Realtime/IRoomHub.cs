namespace Tivorra.Protocol.Realtime;

/// <summary>
/// The room hub's methods, called by the client (use <c>nameof</c> of these for the method names).
/// Every refusal is an answer, never a broken connection: create and the joins answer a
/// <see cref="RoomOperationResult"/>, the other operations the <see cref="RealtimeError"/> or null. A refusal
/// (a full room, an event code above 199, an event outside a room, too much, too often) changes nothing.
/// </summary>
public interface IRoomHub
{
    /// <summary>The user id and nick name the server gave this connection.</summary>
    Task<RealtimeSession> GetSession();
    /// <summary>Enters the lobby; the room list follows with <see cref="IRoomHubClient.JoinedLobby"/>.</summary>
    Task<RealtimeError?> JoinLobby();
    Task LeaveLobby();
    Task<RoomOperationResult> CreateRoom(CreateRoomRequest request);
    Task<RoomOperationResult> JoinRoom(string name);
    Task<RoomOperationResult> JoinRandomRoom(JoinRandomRoomRequest request);
    /// <summary>Puts the caller back on the seat the server holds for it since its connection dropped during a
    /// match; <see cref="IRoomHubClient.JoinedRoom"/> follows with the match. <see cref="RealtimeErrors.NoHeldSeat"/>
    /// when no seat is held for the player (none, its time ran out, or another device of the player took it).</summary>
    Task<RoomOperationResult> RejoinRoom();
    /// <summary>Watches the match running in the room <paramref name="name"/> as a spectator: no seat, no events;
    /// the match follows with <see cref="IRoomHubClient.MatchWatched"/>. <see cref="LeaveRoom"/> stops watching.</summary>
    Task<RoomOperationResult> WatchRoom(string name);
    /// <summary>Leaves the room; <see cref="IRoomHubClient.LeftRoom"/> follows.</summary>
    Task<RealtimeError?> LeaveRoom();
    /// <summary>Changes the open and/or visible flag of the caller's room; null leaves a flag as it is.</summary>
    Task<RealtimeError?> SetRoomFlags(bool? isOpen, bool? isVisible);
    /// <summary>The caller's room as the server has it now, or null outside a room.</summary>
    Task<RoomState?> GetRoom();
    /// <summary>Sends an event to the other players of the caller's room, reliably and in order; null when the room
    /// takes it in turn. In a match room the referee then judges it: a refused event reaches nobody, and the sender
    /// gets <see cref="IRoomHubClient.EventRefused"/>.</summary>
    ValueTask<RealtimeError?> RaiseEvent(byte code, RoomValue content);
    /// <summary>The caller's seed for the dice of its room's match (1 to 64 ASCII letters or digits), taken until the match starts.</summary>
    Task<RealtimeError?> SetDiceSeed(string seed);
}

/// <summary>What the room hub sends to a client, in order, on one stream per connection.</summary>
public interface IRoomHubClient
{
    Task JoinedLobby(RoomListing[] rooms);
    /// <summary>Rooms that appeared, changed or (with <see cref="RoomListing.Removed"/>) left the list.</summary>
    Task RoomListUpdated(RoomListing[] changes);
    Task JoinedRoom(RoomJoined joined);
    Task LeftRoom(RoomLeft left);
    Task PlayerEntered(RoomPlayerInfo player);
    Task PlayerLeft(PlayerLeftInfo left);
    /// <summary>A player's connection dropped during a match: its seat is held for a while.</summary>
    Task PlayerHeld(PlayerHeldInfo held);
    /// <summary>The player of a held seat is back on it.</summary>
    Task PlayerReturned(PlayerReturnedInfo returned);
    Task RoomFlagsChanged(RoomFlags flags);
    Task EventReceived(RoomEvent roomEvent);
    /// <summary>To the sender alone: the referee of its match room refused one of its events.</summary>
    Task EventRefused(RoomEventRefusal refusal);
    /// <summary>To a spectator: the watched match as recorded so far, a few turns behind the match (all of it, the
    /// seed revealed, once it is over).</summary>
    Task MatchWatched(Tivorra.Protocol.MatchRecordResponse match);
}
