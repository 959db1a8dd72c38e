using System.Collections.Immutable;
using Microsoft.Extensions.Logging;

namespace Tivorra.Server.Realtime.Grains;

/// <summary>What one player does on every server of the cluster, keyed by player id: its open hub connections,
/// the rooms they hold, and the rooms it created and the joins by name that failed in the last minute. Limits
/// counted here hold for the player however many connections it opens.</summary>
public interface IPlayerGrain : IGrainWithStringKey
{
    /// <summary>Records a new connection of the room hub or (<paramref name="chat"/>) the chat hub; false, and nothing
    /// recorded, when the player has <paramref name="maxPerHub"/> of that hub open already.</summary>
    Task<bool> Open(string connectionId, bool chat, IConnectionDispatcher dispatcher, int maxPerHub);
    Task Close(string connectionId);
    /// <summary>Closes every open connection of the player (its sessions ended).</summary>
    Task CloseAll();
    /// <summary>Counts a room creation; false when the player created <paramref name="perMinute"/> in the last minute.</summary>
    Task<bool> TryCountRoomCreation(int perMinute);
    /// <summary>False while the player's joins by name failed <paramref name="perMinute"/> times in the last minute.</summary>
    Task<bool> MayJoinByName(int perMinute);
    Task CountFailedJoinByName();
    /// <summary>Lets the connection enter a room; false when the player's connections hold <paramref name="max"/> rooms.</summary>
    Task<bool> TryHoldRoom(string connectionId, int max);
    Task ReleaseRoom(string connectionId);
    /// <summary>A room holds a seat for the player (its connection dropped during a match there).</summary>
    Task HoldSeat(string room);
    /// <summary>That room no longer holds a seat for the player.</summary>
    Task ReleaseHeldSeat(string room);
    /// <summary>The room that holds a seat for the player, or null.</summary>
    Task<string?> HeldSeat();
}

[KeepAlive]
[CallerServerPlacement]
internal sealed class PlayerGrain(ConnectionDispatcher here, ILogger<PlayerGrain> logger) : Grain, IPlayerGrain
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private sealed class OpenConnection(bool chat, IConnectionDispatcher dispatcher)
    {
        public bool Chat { get; } = chat;
        public IConnectionDispatcher Dispatcher { get; } = dispatcher;
        public bool HoldsRoom { get; set; }
    }

    private readonly Dictionary<string, OpenConnection> _open = [];
    private Queue<DateTime>? _roomsCreated, _failedJoins; // made on first use: most players never need them
    private IGrainTimer? _forget;
    private string? _heldSeat; // the room that holds a seat for the player

    private string PlayerId => this.GetPrimaryKeyString();

    public async Task<bool> Open(string connectionId, bool chat, IConnectionDispatcher dispatcher, int maxPerHub)
    {
        if (Count(chat) >= maxPerHub) await DropVanished();
        if (Count(chat) >= maxPerHub)
        {
            logger.LogInformation("Player {Player} has {Count} {Hub} connections open; one more was refused", PlayerId, maxPerHub, chat ? "chat" : "room");
            return false;
        }
        _open[connectionId] = new OpenConnection(chat, dispatcher);
        _forget?.Dispose();
        _forget = null;
        return true;
    }

    public Task Close(string connectionId)
    {
        _open.Remove(connectionId);
        ForgetLater();
        return Task.CompletedTask;
    }

    public async Task CloseAll()
    {
        var byServer = _open.GroupBy(o => o.Value.Dispatcher, o => o.Key).ToList();
        await Task.WhenAll(byServer.Select(async g =>
        {
            try { await Local(g.Key).Abort(g.ToImmutableArray()); }
            catch (Exception e) when (FanOut.IsServerGone(e)) { } // its connections went with it
        }));
        logger.LogInformation("Closed the {Count} hub connection(s) of player {Player}", _open.Count, PlayerId);
    }

    public Task<bool> TryCountRoomCreation(int perMinute) => Task.FromResult(TryCount(_roomsCreated ??= new(), perMinute));

    public Task<bool> MayJoinByName(int perMinute)
    {
        if (_failedJoins is null) return Task.FromResult(perMinute > 0);
        Expire(_failedJoins);
        return Task.FromResult(_failedJoins.Count < perMinute);
    }

    public Task CountFailedJoinByName()
    {
        (_failedJoins ??= new()).Enqueue(DateTime.UtcNow);
        return Task.CompletedTask;
    }

    public Task<bool> TryHoldRoom(string connectionId, int max)
    {
        if (!_open.TryGetValue(connectionId, out var connection)) return Task.FromResult(false);
        if (connection.HoldsRoom) return Task.FromResult(true);
        if (_open.Values.Count(o => o.HoldsRoom) >= max) return Task.FromResult(false);
        connection.HoldsRoom = true;
        return Task.FromResult(true);
    }

    public Task ReleaseRoom(string connectionId)
    {
        if (_open.TryGetValue(connectionId, out var connection)) connection.HoldsRoom = false;
        return Task.CompletedTask;
    }

    public Task HoldSeat(string room)
    {
        _heldSeat = room;
        return Task.CompletedTask;
    }

    public Task ReleaseHeldSeat(string room)
    {
        if (_heldSeat == room) _heldSeat = null;
        ForgetLater();
        return Task.CompletedTask;
    }

    public Task<string?> HeldSeat() => Task.FromResult(_heldSeat);

    private IConnectionDispatcher Local(IConnectionDispatcher dispatcher) => here.IsThisServer(dispatcher) ? here : dispatcher;

    private int Count(bool chat) => _open.Values.Count(o => o.Chat == chat);

    /// <summary>Forgets connections their server no longer has (a server that stopped never said they closed).</summary>
    private async Task DropVanished()
    {
        foreach (var group in _open.GroupBy(o => o.Value.Dispatcher, o => o.Key).ToList())
        {
            IReadOnlyCollection<string> gone;
            try { gone = await Local(group.Key).Absent(group.ToImmutableArray()); }
            catch (Exception e) when (FanOut.IsServerGone(e)) { gone = group.ToList(); }
            foreach (var id in gone) _open.Remove(id);
        }
    }

    private static bool TryCount(Queue<DateTime> times, int perMinute)
    {
        Expire(times);
        if (times.Count >= perMinute) return false;
        times.Enqueue(DateTime.UtcNow);
        return true;
    }

    private static void Expire(Queue<DateTime> times)
    {
        var cutoff = DateTime.UtcNow - Window;
        while (times.Count > 0 && times.Peek() <= cutoff) times.Dequeue();
    }

    /// <summary>A player with nothing open and no seat held is forgotten once its counts have run out.</summary>
    private void ForgetLater()
    {
        if (_open.Count > 0 || _forget is not null) return;
        _forget = this.RegisterGrainTimer(_ =>
        {
            _forget?.Dispose();
            _forget = null;
            if (_open.Count == 0 && _heldSeat is null) DeactivateOnIdle();
            return Task.CompletedTask;
        }, new GrainTimerCreationOptions(Window, Timeout.InfiniteTimeSpan));
    }
}
