using System.Collections.Immutable;

namespace Tivorra.Server.Realtime.Grains;

// The shapes grains keep and pass between servers. The hubs turn them into the protocol's records (ProtocolMapping).

/// <summary>A property value or event content: <see cref="Kind"/> 0 nothing, 1 integer, 2 text.</summary>
[GenerateSerializer, Immutable]
public readonly record struct ValueData(byte Kind, int Int, string? Text);

/// <summary>An event a connection raised in its room. One argument for the room's call, which then needs no box
/// for its value arguments.</summary>
[GenerateSerializer, Immutable]
public sealed record RaisedEvent(string ConnectionId, byte Code, ValueData Content);

/// <summary>One player of a room.</summary>
[GenerateSerializer, Immutable]
public sealed record PlayerData(int Actor, string PlayerId);

/// <summary>A connection asking to join: who it is (from its token), the dispatcher of the server that holds it,
/// and that server's cluster address (so a room can drop the members of a server the cluster declared dead).</summary>
[GenerateSerializer, Immutable]
public sealed record MemberTicket(string ConnectionId, string PlayerId, IConnectionDispatcher Dispatcher, SiloAddress Server);

/// <summary>The options of a new room, already checked against the limits.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomSpec(int MaxPlayers, bool IsOpen, bool IsVisible, ImmutableDictionary<string, ValueData> Properties,
    ImmutableArray<string> LobbyKeys);

/// <summary>A room as a member sees it.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomSnapshot(string Name, int MaxPlayers, bool IsOpen, bool IsVisible, ImmutableDictionary<string, ValueData> Properties,
    ImmutableArray<string> LobbyKeys, ImmutableArray<PlayerData> Players, int Master, int Local);

/// <summary>A room as the lobby lists it. <see cref="Incarnation"/> and <see cref="Sequence"/> order the
/// updates of one room name, so a late update never undoes a newer one.</summary>
[GenerateSerializer, Immutable]
public sealed record ListingData(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible,
    ImmutableDictionary<string, ValueData> LobbyProperties, bool Removed, long Incarnation, long Sequence)
{
    public bool IsNewerThan(ListingData other) =>
        Incarnation != other.Incarnation ? Incarnation > other.Incarnation : Sequence > other.Sequence;
}

/// <summary>The answer of a join: the error code and text when refused; the listing after the join (or the
/// refusal) for the lobby; on success the server that holds the room.</summary>
[GenerateSerializer, Immutable]
public sealed record JoinOutcome(string? ErrorCode, string? ErrorText, ListingData? Listing, SiloAddress? Server = null)
{
    public bool Succeeded => ErrorCode is null;
    public static JoinOutcome Joined(ListingData listing, SiloAddress server) => new(null, null, listing, server);
    public static JoinOutcome Refused(string code, string text, ListingData? listing = null) => new(code, text, listing);
}

/// <summary>A watched player's presence.</summary>
[GenerateSerializer, Immutable]
public sealed record PresenceData(string PlayerId, int Status, string? Message);

/// <summary>What a room tells the wallet about one of its members' seat.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomSeatData(long Incarnation, ImmutableDictionary<string, ValueData> Properties);

/// <summary>Why a room refused a call: the error code and the text for the caller.</summary>
[GenerateSerializer, Immutable]
public sealed record RefusalData(string Code, string Text);

/// <summary>A seat held for a player whose connection dropped during a match, and the seconds it is still held.</summary>
[GenerateSerializer, Immutable]
public sealed record HeldSeatData(PlayerData Player, double SecondsLeft);

/// <summary>The running match for a player back on its seat: participants in match order, the rules' state as text,
/// the roll in hand (0: none), who is to hand the turn over (−1: nobody), the bots' counter and the seconds left on
/// the turn's clock.</summary>
[GenerateSerializer, Immutable]
public sealed record MatchSnapshotData(ImmutableArray<string> Participants, string State, int RollInHand, int HandOverBy, int BotCounter,
    double TurnSecondsLeft);
