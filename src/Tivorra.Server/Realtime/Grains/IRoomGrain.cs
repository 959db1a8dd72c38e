using System.Collections.Immutable;

namespace Tivorra.Server.Realtime.Grains;

/// <summary>One room, keyed by its name: members with actor numbers, master client, properties, flags, and
/// the ordered fan-out of its events. Calls run one at a time, so joins race fairly for the last seat.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<JoinOutcome> Create(RoomSpec spec, MemberTicket member);
    /// <summary>Joins by name, or for a random join with <paramref name="expected"/> lobby properties and
    /// <paramref name="expectedMaxPlayers"/> (0: any), which the room checks again under its own turn.</summary>
    Task<JoinOutcome> Join(MemberTicket member, ImmutableDictionary<string, ValueData>? expected, int expectedMaxPlayers);
    /// <summary>Takes the connection as a spectator of the room's running match (see <see cref="Referee.SpectatorFeed"/>).</summary>
    Task<JoinOutcome> Watch(MemberTicket watcher);
    /// <summary>Removes the connection. The leaver is told (<paramref name="notifyLeaver"/>) before the others.</summary>
    Task<bool> Leave(string connectionId, bool notifyLeaver, bool backInLobby);
    /// <summary>The connection dropped: a member still playing the room's match keeps its seat for the grace period,
    /// any other leaves.</summary>
    Task Drop(string connectionId);
    /// <summary>Puts the player of <paramref name="member"/> back on the seat held for it.</summary>
    Task<JoinOutcome> Rejoin(MemberTicket member);
    /// <summary>Lets the held seats whose time is over go, as leaves. Called by the room's own timers.</summary>
    [Orleans.Concurrency.OneWay]
    Task ReleaseExpiredSeats();
    /// <summary>Null on success, else the error code.</summary>
    Task<string?> SetFlags(string connectionId, bool? isOpen, bool? isVisible);
    Task<RoomSnapshot?> GetState(string connectionId);
    /// <summary>Sends the event to every member but the sender (a refereed roll to every member), as the referee of a
    /// match room lets it; a refused event reaches nobody, and its sender gets an <see cref="EventRefusedMessage"/>.
    /// One-way, for a caller on the room's own server: it goes on at once, and the room still takes its calls in the
    /// order they were made.</summary>
    [Orleans.Concurrency.OneWay]
    Task Raise(RaisedEvent raised);
    /// <summary><see cref="Raise"/> answered once the room took the event: for a caller on another server, whose
    /// event then fails when that server is lost before the room took it.</summary>
    Task RaiseAcross(RaisedEvent raised);
    /// <summary>The member's seed for the match's dice; null when taken, else the refusal.</summary>
    Task<RefusalData?> SetDiceSeed(string connectionId, string seed);
    /// <summary>The room's incarnation and properties when <paramref name="playerId"/> is a member; null otherwise.</summary>
    Task<RoomSeatData?> SeatOf(string playerId);
    /// <summary>Drops the members held by <paramref name="server"/>, which the cluster declared dead, as their
    /// connections would have dropped (a player still playing keeps its seat for the grace period). Answers the server
    /// that holds the room now (a room that lived on the dead server is activated again from storage), or null when
    /// there is no such room.</summary>
    Task<SiloAddress?> DropServer(SiloAddress server);
    /// <summary>Tells the players' grains of the seats held for them again (called by the room's own timer after telling
    /// one failed).</summary>
    Task RecordHeldSeats();
    /// <summary>The turn clock of the room's match may have run out (called by the room's own timer).</summary>
    Task ClockRanOut();
}

/// <summary>The lobby: the visible rooms and their lobby-listed properties, kept current by the rooms, and
/// the random join. Connections in the lobby get the changes every <see cref="RealtimeOptions.LobbyUpdateInterval"/>.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    /// <summary>A room's listing changed. One-way: rooms never wait for the lobby.</summary>
    [Orleans.Concurrency.OneWay]
    Task Publish(ListingData listing);
    Task Subscribe(MemberTicket member);
    Task Unsubscribe(string connectionId);
    Task<JoinOutcome> JoinRandom(MemberTicket member, ImmutableDictionary<string, ValueData> expected, int expectedMaxPlayers);
}

/// <summary>One player's chat presence: status, its chat connections, who watches it and whom it watches.</summary>
public interface IPresenceGrain : IGrainWithStringKey
{
    Task Attach(string connectionId, IConnectionDispatcher dispatcher);
    Task Detach(string connectionId);
    Task SetStatus(int status, string? message);
    /// <summary>Starts watching those players; their present state (when not offline) is sent to this player. False,
    /// and nothing changed, when the player would watch more than <paramref name="max"/> players in all.</summary>
    Task<bool> Watch(ImmutableArray<string> playerIds, int max);
    Task Unwatch(ImmutableArray<string> playerIds);

    // Called by other players' presence grains; they never wait on anything but connections, so they interleave.
    [Orleans.Concurrency.AlwaysInterleave]
    Task<PresenceData?> AddWatcher(string watcherId);
    [Orleans.Concurrency.AlwaysInterleave]
    Task RemoveWatcher(string watcherId);
    [Orleans.Concurrency.AlwaysInterleave]
    Task DeliverPresence(PresenceData presence);
    /// <summary>Sends a private message to this player's chat connections; false when it has none.</summary>
    [Orleans.Concurrency.AlwaysInterleave]
    Task<bool> DeliverPrivate(string sender, string target, string text);
}
