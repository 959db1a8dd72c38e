using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Tivorra.Server.Realtime.Grains;

namespace Tivorra.Server.Realtime;

/// <summary>Where a room-hub connection is: in at most one room (held by <see cref="RoomServer"/>; as a spectator when
/// <see cref="Watching"/>), or in the lobby, or neither; closed for good once its disconnect began.</summary>
internal readonly record struct ConnectionPlace(string? Room, bool InLobby, bool Closed, SiloAddress? RoomServer = null, bool Watching = false);

/// <summary>What this server knows of one of its hub connections. The grains hold the truth about rooms;
/// this is where a connection's calls are routed and limited.</summary>
internal sealed class RealtimeConnection(string connectionId, string playerId, string address, PlayerAllowance allowance)
{
    private ConnectionPlace _place; // under the record's own lock (one per connection; nothing else locks it)

    public string ConnectionId { get; } = connectionId;
    /// <summary>From the token: the user id and nick name of the connection.</summary>
    public string PlayerId { get; } = playerId;
    public string Address { get; } = address;
    /// <summary>The player's rates on this server, shared by all its connections here.</summary>
    public PlayerAllowance Allowance { get; } = allowance;
    public TokenBucket Events => Allowance.Events;
    public TokenBucket Operations => Allowance.Operations;
    /// <summary>The chat channels of a chat-hub connection (made on first use: a room-hub connection has none).</summary>
    public HashSet<string> Channels => _channels ??= new(StringComparer.Ordinal);
    private HashSet<string>? _channels;
    /// <summary>The room hub's calls of this connection, in the order they came in.</summary>
    public CallLane Lane { get; } = new();

    public ConnectionPlace Place
    {
        get { lock (this) return _place; }
    }

    public string? Room => Place.Room;

    private RoomReference? _roomGrain;

    /// <summary>The grain of the room named, made once and kept while the connection calls that room.</summary>
    public IRoomGrain RoomGrain(string room, IGrainFactory grains)
    {
        if (_roomGrain is { } kept && kept.Name == room) return kept.Grain;
        var made = new RoomReference(room, grains.GetGrain<IRoomGrain>(room));
        _roomGrain = made;
        return made.Grain;
    }

    private sealed record RoomReference(string Name, IRoomGrain Grain);

    /// <summary>The one way the place changes: <paramref name="change"/> runs under the connection's lock and is
    /// not applied to a closed connection. Answers the place before and after.</summary>
    public (ConnectionPlace Before, ConnectionPlace After) Move(Func<ConnectionPlace, ConnectionPlace> change)
    {
        lock (this)
        {
            var before = _place;
            if (!before.Closed) _place = change(before);
            return (before, _place);
        }
    }
}

/// <summary>The event and operation rates of one player on this server.</summary>
internal sealed class PlayerAllowance(RealtimeOptions options)
{
    public TokenBucket Events { get; } = new(options.EventsPerSecond, options.EventBurst);
    public TokenBucket Operations { get; } = new(options.OperationsPerSecond, options.OperationBurst);
    /// <summary>This player's connections on this server.</summary>
    public int Connections { get; set; }
}

/// <summary>The hub connections of this server by connection id, with the players' shared rates and the count of
/// connections from each client address.</summary>
internal sealed class RealtimeConnections
{
    private readonly ConcurrentDictionary<string, RealtimeConnection> _connections = new();
    private readonly Dictionary<string, PlayerAllowance> _players = [];
    private readonly Dictionary<string, int> _addresses = [];

    /// <summary>Records the connection; null, and nothing recorded, when its address has
    /// <see cref="RealtimeOptions.MaxConnectionsPerAddress"/> connections open on this server already.</summary>
    public RealtimeConnection? TryOpen(string connectionId, string playerId, string address, RealtimeOptions options)
    {
        RealtimeConnection connection;
        lock (_players)
        {
            if (_addresses.GetValueOrDefault(address) >= options.MaxConnectionsPerAddress) return null;
            _addresses[address] = _addresses.GetValueOrDefault(address) + 1;
            if (!_players.TryGetValue(playerId, out var allowance)) _players[playerId] = allowance = new PlayerAllowance(options);
            allowance.Connections++;
            connection = new RealtimeConnection(connectionId, playerId, address, allowance);
        }
        _connections[connectionId] = connection;
        return connection;
    }

    /// <summary>The caller's record; a call still running while its connection closes fails here.</summary>
    public RealtimeConnection Get(HubCallerContext context) =>
        _connections.TryGetValue(context.ConnectionId, out var c) ? c : throw new HubException("The connection is closing.");

    /// <summary>The connection's record; null once it closed or when it never opened.</summary>
    public RealtimeConnection? Find(string connectionId) => _connections.TryGetValue(connectionId, out var c) ? c : null;

    /// <summary>Removes the connection and marks it closed; answers where it was.</summary>
    public (RealtimeConnection Connection, ConnectionPlace Place)? Close(string connectionId)
    {
        if (!_connections.TryRemove(connectionId, out var c)) return null;
        var (before, _) = c.Move(p => new ConnectionPlace(null, false, Closed: true));
        lock (_players)
        {
            if (--c.Allowance.Connections == 0) _players.Remove(c.PlayerId);
            if (--_addresses[c.Address] == 0) _addresses.Remove(c.Address);
        }
        return (c, before);
    }

    public int Count => _connections.Count;

    public IEnumerable<RealtimeConnection> All => _connections.Values;
}
