using System.Collections.Immutable;

namespace Tivorra.Server.Realtime.Grains;

/// <summary>Something a grain sends to connections; <see cref="ConnectionDispatcher"/> hands it to the hub.</summary>
[GenerateSerializer]
public abstract record ClientMessage;

/// <summary>A member joined; a player back on its held seat also gets the running match and the seats held now.</summary>
[GenerateSerializer, Immutable]
public sealed record JoinedRoomMessage(RoomSnapshot Room, bool Created, MatchSnapshotData? Match = null, ImmutableArray<HeldSeatData> Held = default) : ClientMessage;

[GenerateSerializer, Immutable]
public sealed record LeftRoomMessage(bool BackInLobby, string? ReasonCode, string? ReasonText) : ClientMessage;

[GenerateSerializer, Immutable]
public sealed record PlayerEnteredMessage(PlayerData Player) : ClientMessage;

[GenerateSerializer, Immutable]
public sealed record PlayerLeftMessage(PlayerData Player, int Master) : ClientMessage;

[GenerateSerializer, Immutable]
public sealed record PlayerHeldMessage(HeldSeatData Seat, int Master) : ClientMessage;

[GenerateSerializer, Immutable]
public sealed record PlayerReturnedMessage(PlayerData Player, int Master) : ClientMessage;

[GenerateSerializer, Immutable]
public sealed record RoomFlagsMessage(bool IsOpen, bool IsVisible) : ClientMessage;

[GenerateSerializer, Immutable]
public sealed record RoomEventMessage(byte Code, ValueData Content, int Sender) : ClientMessage;

/// <summary>To the sender alone: the room's referee refused its event <see cref="Code"/>, for <see cref="Reason"/>.</summary>
[GenerateSerializer, Immutable]
public sealed record EventRefusedMessage(byte Code, string Reason) : ClientMessage;

/// <summary>A watched match as its spectators may see it now, as the record's JSON.</summary>
[GenerateSerializer, Immutable]
public sealed record MatchWatchMessage(string RecordJson) : ClientMessage;

[GenerateSerializer, Immutable]
public sealed record LobbyJoinedMessage(ImmutableArray<ListingData> Rooms) : ClientMessage;

[GenerateSerializer, Immutable]
public sealed record LobbyChangedMessage(ImmutableArray<ListingData> Changes) : ClientMessage;

[GenerateSerializer, Immutable]
public sealed record PresenceMessage(PresenceData Presence) : ClientMessage;

[GenerateSerializer, Immutable]
public sealed record PrivateChatMessage(string Sender, string Target, string Text) : ClientMessage;

/// <summary>The connections of one server, as grains reach them (a grain observer, one per server).</summary>
public interface IConnectionDispatcher : IGrainObserver
{
    /// <summary>Queues the message for each connection, in call order; answers the ids that are no longer
    /// connected to that server, so the grain can drop them.</summary>
    Task<string[]> Deliver(ImmutableArray<string> connectionIds, ClientMessage message);
    /// <summary>Closes those connections (their player's sessions ended).</summary>
    Task Abort(ImmutableArray<string> connectionIds);
    /// <summary>The ids that are not connected to that server.</summary>
    Task<string[]> Absent(ImmutableArray<string> connectionIds);
}
