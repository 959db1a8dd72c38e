using System.Collections.Concurrent;
using System.Collections.Immutable;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Realtime.Grains;

namespace Tivorra.Server.Realtime;

/// <summary>
/// The one place that sends to connections. Grains anywhere in the cluster reach this server's connections
/// through its observer reference. A message is serialized once for all its recipients on this server and written
/// to each connection at once; a write the transport cannot take yet waits behind the connection's earlier ones,
/// so the messages of a room arrive in the order the room sent them. A connection that falls too far behind is dropped.
/// </summary>
internal sealed class ConnectionDispatcher : IConnectionDispatcher
{
    private static readonly Task<string[]> NoneGone = Task.FromResult(Array.Empty<string>());
    private readonly ConcurrentDictionary<string, Outbox> _outboxes = new();
    private readonly ILogger<ConnectionDispatcher> _logger;
    private readonly int _maxPending;
    private readonly Lazy<IConnectionDispatcher> _reference;

    public ConnectionDispatcher(IGrainFactory grains, ILocalSiloDetails silo, IOptions<RealtimeOptions> options, ILogger<ConnectionDispatcher> logger)
    {
        Server = silo.SiloAddress;
        _logger = logger;
        _maxPending = options.Value.MaxPendingMessagesPerConnection;
        // The runtime holds observers weakly; this object keeps itself alive for as long as the server runs.
        _reference = new Lazy<IConnectionDispatcher>(() => grains.CreateObjectReference<IConnectionDispatcher>(this));
    }

    internal ILogger Logger => _logger;

    /// <summary>This server's address in the cluster.</summary>
    internal SiloAddress Server { get; }

    /// <summary>How grains address this server's connections.</summary>
    internal IConnectionDispatcher Reference => _reference.Value;

    /// <summary>True for this server's own reference, which grains here may skip and call directly. A reference
    /// not made yet cannot have been handed out (and grains may not make one), so this never makes it.</summary>
    internal bool IsThisServer(IConnectionDispatcher dispatcher) =>
        ReferenceEquals(dispatcher, this) || (_reference.IsValueCreated && dispatcher.Equals(_reference.Value));

    /// <summary>Starts sending to the connection: <paramref name="chat"/> for a chat-hub connection, which gets
    /// only the chat's messages, else a room-hub connection, which gets only the rooms' and the lobby's.</summary>
    internal void Open(HubConnectionContext connection, bool chat)
    {
        if (!_outboxes.TryAdd(connection.ConnectionId, new Outbox(connection, chat, _maxPending, _logger)))
            throw new InvalidOperationException("The connection is open already.");
    }

    internal void Close(string connectionId)
    {
        if (_outboxes.TryRemove(connectionId, out var outbox)) outbox.Close();
    }

    /// <summary>The outbox of one of this server's connections, for a grain here to keep while the connection is
    /// its member; null when the connection is not open.</summary>
    internal Outbox? Find(string connectionId) => _outboxes.GetValueOrDefault(connectionId);

    public Task<string[]> Deliver(ImmutableArray<string> connectionIds, ClientMessage message)
    {
        var (chat, serialized) = Serialize(message);
        List<string>? gone = null;
        foreach (var id in connectionIds)
        {
            if (_outboxes.TryGetValue(id, out var outbox) && (outbox.IsChat != chat || outbox.TryWrite(serialized))) continue;
            (gone ??= []).Add(id);
        }
        return gone is null ? NoneGone : Task.FromResult(gone.ToArray());
    }

    /// <summary><see cref="Deliver"/> for a grain on this server that kept its members' outboxes (null for a
    /// connection that was not open): no look-up, and no array unless a connection is gone.</summary>
    internal string[]? DeliverHere(ImmutableArray<string> connectionIds, Outbox?[] outboxes, ClientMessage message)
    {
        var (chat, serialized) = Serialize(message);
        List<string>? gone = null;
        for (int i = 0; i < outboxes.Length; i++)
        {
            if (outboxes[i] is { } outbox && (outbox.IsChat != chat || outbox.TryWrite(serialized))) continue;
            (gone ??= []).Add(connectionIds[i]);
        }
        return gone?.ToArray();
    }

    public Task Abort(ImmutableArray<string> connectionIds)
    {
        foreach (var id in connectionIds)
            if (_outboxes.TryGetValue(id, out var outbox)) outbox.Abort();
        return Task.CompletedTask;
    }

    public Task<string[]> Absent(ImmutableArray<string> connectionIds) =>
        Task.FromResult(connectionIds.Where(id => !_outboxes.ContainsKey(id)).ToArray());

    /// <summary>Turns a grain message into the hub's invocation, serialized at most once for all its recipients;
    /// answers whether it is one of the chat hub's.</summary>
    private static (bool Chat, SerializedHubMessage Message) Serialize(ClientMessage message)
    {
        var (chat, method, argument) = message switch
        {
            RoomEventMessage e => (false, nameof(IRoomHubClient.EventReceived), (object)new RoomEvent(e.Code, e.Content.ToProtocol(), e.Sender)),
            EventRefusedMessage r => (false, nameof(IRoomHubClient.EventRefused),
                new RoomEventRefusal(r.Code, new RealtimeError(RealtimeErrors.EventRefused, r.Reason))),
            JoinedRoomMessage j => (false, nameof(IRoomHubClient.JoinedRoom), j.ToProtocol()),
            LeftRoomMessage l => (false, nameof(IRoomHubClient.LeftRoom), new RoomLeft(l.BackInLobby, ProtocolMapping.ErrorOf(l.ReasonCode, l.ReasonText))),
            PlayerEnteredMessage p => (false, nameof(IRoomHubClient.PlayerEntered), p.Player.ToProtocol()),
            PlayerLeftMessage p => (false, nameof(IRoomHubClient.PlayerLeft), new PlayerLeftInfo(p.Player.ToProtocol(), p.Master)),
            PlayerHeldMessage h => (false, nameof(IRoomHubClient.PlayerHeld), h.Seat.ToProtocol(h.Master)),
            PlayerReturnedMessage r => (false, nameof(IRoomHubClient.PlayerReturned), new PlayerReturnedInfo(r.Player.ToProtocol(), r.Master)),
            MatchWatchMessage w => (false, nameof(IRoomHubClient.MatchWatched), Referee.SpectatorFeed.Read(w.RecordJson)),
            RoomFlagsMessage f => (false, nameof(IRoomHubClient.RoomFlagsChanged), new RoomFlags(f.IsOpen, f.IsVisible)),
            LobbyJoinedMessage l => (false, nameof(IRoomHubClient.JoinedLobby), l.Rooms.ToProtocol()),
            LobbyChangedMessage l => (false, nameof(IRoomHubClient.RoomListUpdated), l.Changes.ToProtocol()),
            PresenceMessage p => (true, nameof(IChatHubClient.PresenceUpdated), new PresenceUpdate(p.Presence.PlayerId, p.Presence.Status, p.Presence.Message)),
            PrivateChatMessage m => (true, nameof(IChatHubClient.PrivateMessageReceived), new PrivateMessage(m.Sender, m.Target, m.Text)),
            _ => throw new ArgumentException("Unknown message " + message.GetType().Name, nameof(message)),
        };
        return (chat, new SerializedHubMessage(new InvocationMessage(method, [argument])));
    }

    /// <summary>One connection's writes: at once when the transport takes them, else in order behind the earlier ones.</summary>
    internal sealed class Outbox(HubConnectionContext connection, bool chat, int maxPending, ILogger logger)
    {
        private int _waiting, _dropped;

        public bool IsChat { get; } = chat;

        /// <summary>The connection closed: nothing more is written, and a writer is told it is gone.</summary>
        public void Close() => Volatile.Write(ref _dropped, 1);

        /// <summary>False when the connection closed or was dropped for falling too far behind.</summary>
        public bool TryWrite(SerializedHubMessage message)
        {
            if (Volatile.Read(ref _dropped) != 0) return false;
            if (Volatile.Read(ref _waiting) >= maxPending)
            {
                if (Interlocked.Exchange(ref _dropped, 1) == 0)
                {
                    logger.LogWarning("Connection {Connection} fell too far behind and was dropped", connection.ConnectionId);
                    connection.Abort();
                }
                return false;
            }
            var write = connection.WriteAsync(message);
            if (!write.IsCompletedSuccessfully) _ = WaitAsync(write);
            return true;
        }

        public void Abort() => connection.Abort();

        private async Task WaitAsync(ValueTask write)
        {
            Interlocked.Increment(ref _waiting);
            try { await write; }
            catch (Exception e) { logger.LogDebug(e, "Sending to connection {Connection} failed", connection.ConnectionId); }
            finally { Interlocked.Decrement(ref _waiting); }
        }
    }
}
