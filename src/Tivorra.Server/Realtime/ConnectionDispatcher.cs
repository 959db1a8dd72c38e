using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Realtime.Grains;

namespace Tivorra.Server.Realtime;

/// <summary>
/// The one place that sends to connections. Grains anywhere in the cluster reach this server's connections
/// through its observer reference; every connection has an outbox drained in order by one sender, so the
/// messages of a room arrive in the order the room sent them. A connection that falls too far behind is dropped.
/// </summary>
internal sealed class ConnectionDispatcher : IConnectionDispatcher
{
    private readonly ConcurrentDictionary<string, Outbox> _outboxes = new();
    private readonly IHubContext<RoomHub, IRoomHubClient> _rooms;
    private readonly IHubContext<ChatHub, IChatHubClient> _chat;
    private readonly ILogger<ConnectionDispatcher> _logger;
    private readonly int _maxPending;
    private readonly Lazy<IConnectionDispatcher> _reference;

    public ConnectionDispatcher(IHubContext<RoomHub, IRoomHubClient> rooms, IHubContext<ChatHub, IChatHubClient> chat,
        IGrainFactory grains, ILocalSiloDetails silo, IOptions<RealtimeOptions> options, ILogger<ConnectionDispatcher> logger)
    {
        Server = silo.SiloAddress;
        _rooms = rooms;
        _chat = chat;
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

    internal void OpenRoomConnection(string connectionId, Action abort) =>
        Open(connectionId, new Outbox(connectionId, _rooms.Clients.Client(connectionId), null, abort, _maxPending, _logger));

    internal void OpenChatConnection(string connectionId, Action abort) =>
        Open(connectionId, new Outbox(connectionId, null, _chat.Clients.Client(connectionId), abort, _maxPending, _logger));

    internal void Close(string connectionId)
    {
        if (_outboxes.TryRemove(connectionId, out var outbox)) outbox.Complete();
    }

    public Task<string[]> Deliver(ImmutableArray<string> connectionIds, ClientMessage message)
    {
        var send = Prepare(message);
        List<string>? gone = null;
        foreach (var id in connectionIds)
        {
            if (_outboxes.TryGetValue(id, out var outbox) && outbox.TryPost(send)) continue;
            (gone ??= []).Add(id);
        }
        return Task.FromResult(gone?.ToArray() ?? []);
    }

    public Task Abort(ImmutableArray<string> connectionIds)
    {
        foreach (var id in connectionIds)
            if (_outboxes.TryGetValue(id, out var outbox)) outbox.Abort();
        return Task.CompletedTask;
    }

    public Task<string[]> Absent(ImmutableArray<string> connectionIds) =>
        Task.FromResult(connectionIds.Where(id => !_outboxes.ContainsKey(id)).ToArray());

    private void Open(string connectionId, Outbox outbox)
    {
        if (!_outboxes.TryAdd(connectionId, outbox)) throw new InvalidOperationException("The connection is open already.");
    }

    /// <summary>Turns a grain message into the hub call, once for all its recipients.</summary>
    private static Func<Outbox, Task> Prepare(ClientMessage message)
    {
        switch (message)
        {
            case RoomEventMessage e:
            {
                var ev = new RoomEvent(e.Code, e.Content.ToProtocol(), e.Sender);
                return o => o.Room?.EventReceived(ev) ?? Task.CompletedTask;
            }
            case JoinedRoomMessage j:
            {
                var joined = new RoomJoined(j.Room.ToProtocol(), j.Created);
                return o => o.Room?.JoinedRoom(joined) ?? Task.CompletedTask;
            }
            case LeftRoomMessage l:
            {
                var left = new RoomLeft(l.BackInLobby, ProtocolMapping.ErrorOf(l.ReasonCode, l.ReasonText));
                return o => o.Room?.LeftRoom(left) ?? Task.CompletedTask;
            }
            case PlayerEnteredMessage p:
            {
                var player = p.Player.ToProtocol();
                return o => o.Room?.PlayerEntered(player) ?? Task.CompletedTask;
            }
            case PlayerLeftMessage p:
            {
                var left = new PlayerLeftInfo(p.Player.ToProtocol(), p.Master);
                return o => o.Room?.PlayerLeft(left) ?? Task.CompletedTask;
            }
            case RoomFlagsMessage f:
            {
                var flags = new RoomFlags(f.IsOpen, f.IsVisible);
                return o => o.Room?.RoomFlagsChanged(flags) ?? Task.CompletedTask;
            }
            case LobbyJoinedMessage l:
            {
                var rooms = l.Rooms.ToProtocol();
                return o => o.Room?.JoinedLobby(rooms) ?? Task.CompletedTask;
            }
            case LobbyChangedMessage l:
            {
                var changes = l.Changes.ToProtocol();
                return o => o.Room?.RoomListUpdated(changes) ?? Task.CompletedTask;
            }
            case PresenceMessage p:
            {
                var update = new PresenceUpdate(p.Presence.PlayerId, p.Presence.Status, p.Presence.Message);
                return o => o.Chat?.PresenceUpdated(update) ?? Task.CompletedTask;
            }
            case PrivateChatMessage m:
            {
                var text = new PrivateMessage(m.Sender, m.Target, m.Text);
                return o => o.Chat?.PrivateMessageReceived(text) ?? Task.CompletedTask;
            }
            default:
                throw new ArgumentException("Unknown message " + message.GetType().Name, nameof(message));
        }
    }

    /// <summary>One connection's queue and its single sender.</summary>
    internal sealed class Outbox
    {
        private readonly Channel<Func<Outbox, Task>> _queue;
        private readonly string _connectionId;
        private readonly Action _abort;
        private readonly ILogger _logger;

        public Outbox(string connectionId, IRoomHubClient? room, IChatHubClient? chat, Action abort, int maxPending, ILogger logger)
        {
            _connectionId = connectionId;
            Room = room;
            Chat = chat;
            _abort = abort;
            _logger = logger;
            _queue = Channel.CreateBounded<Func<Outbox, Task>>(new BoundedChannelOptions(maxPending)
            {
                SingleReader = true,
                FullMode = BoundedChannelFullMode.Wait,
            });
            _ = Task.Run(DrainAsync);
        }

        public IRoomHubClient? Room { get; }
        public IChatHubClient? Chat { get; }

        public bool TryPost(Func<Outbox, Task> send)
        {
            if (_queue.Writer.TryWrite(send)) return true;
            if (_queue.Writer.TryComplete())
            {
                _logger.LogWarning("Connection {Connection} fell too far behind and was dropped", _connectionId);
                _abort();
            }
            return false;
        }

        public void Complete() => _queue.Writer.TryComplete();

        public void Abort()
        {
            _queue.Writer.TryComplete();
            _abort();
        }

        private async Task DrainAsync()
        {
            var reader = _queue.Reader;
            while (await reader.WaitToReadAsync())
            {
                while (reader.TryRead(out var send))
                {
                    try { await send(this); }
                    catch (Exception e)
                    {
                        _logger.LogDebug(e, "Sending to connection {Connection} failed", _connectionId);
                    }
                }
            }
        }
    }
}
