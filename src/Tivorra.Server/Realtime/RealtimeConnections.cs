using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace Tivorra.Server.Realtime;

/// <summary>What this server knows of one of its hub connections. The grains hold the truth about rooms;
/// this is where a connection's calls are routed and limited.</summary>
internal sealed class RealtimeConnection(string connectionId, string playerId, RealtimeOptions options)
{
    private readonly Queue<DateTime> _roomsCreated = new();

    public string ConnectionId { get; } = connectionId;
    /// <summary>From the token: the user id and nick name of the connection.</summary>
    public string PlayerId { get; } = playerId;
    /// <summary>Guards <see cref="Room"/>, <see cref="InLobby"/> and <see cref="Closed"/> against the disconnect.</summary>
    public object Gate { get; } = new();
    public string? Room { get; set; }
    public bool InLobby { get; set; }
    public bool Closed { get; set; }
    public TokenBucket Events { get; } = new(options.EventsPerSecond, options.EventBurst);
    public TokenBucket Operations { get; } = new(options.OperationsPerSecond, options.OperationBurst);
    public HashSet<string> Channels { get; } = new(StringComparer.Ordinal);

    /// <summary>Counts a room creation; false when the connection made too many in the last minute.</summary>
    public bool TryCreateRoom(DateTime now)
    {
        while (_roomsCreated.Count > 0 && now - _roomsCreated.Peek() >= TimeSpan.FromMinutes(1)) _roomsCreated.Dequeue();
        if (_roomsCreated.Count >= options.RoomsCreatedPerMinute) return false;
        _roomsCreated.Enqueue(now);
        return true;
    }
}

/// <summary>The hub connections of this server by connection id.</summary>
internal sealed class RealtimeConnections
{
    private readonly ConcurrentDictionary<string, RealtimeConnection> _connections = new();

    public RealtimeConnection Open(string connectionId, string playerId, RealtimeOptions options)
    {
        var connection = new RealtimeConnection(connectionId, playerId, options);
        _connections[connectionId] = connection;
        return connection;
    }

    /// <summary>The caller's record; a call still running while its connection closes fails here.</summary>
    public RealtimeConnection Get(HubCallerContext context) =>
        _connections.TryGetValue(context.ConnectionId, out var c) ? c : throw new HubException("The connection is closing.");

    public RealtimeConnection? Close(string connectionId) => _connections.TryRemove(connectionId, out var c) ? c : null;

    public int Count => _connections.Count;
}
