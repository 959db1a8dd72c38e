using System.Collections.Immutable;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Storage;

namespace Tivorra.Server.Realtime.Grains;

/// <summary>What one player does on every server of the cluster, keyed by player id: its open hub connections,
/// the rooms they hold, the rooms it created and the joins by name that failed in the last minute, and the match it
/// plays (kept in grain storage). Limits counted here hold for the player however many connections it opens.</summary>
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
    /// <summary>The room that holds a seat for the player, or null. Besides the seat a room told of, that is the room
    /// of the match the player plays while none of its connections is in a room: a room whose server was lost with
    /// the player's connection holds the seat once it is activated again, which a rejoin does.</summary>
    Task<string?> HeldSeat();
    /// <summary>The player plays match <paramref name="matchId"/> in <paramref name="room"/>: kept in grain storage until
    /// <see cref="LeaveMatch"/>, so that it is found from any server after the loss of the one that held the room.</summary>
    Task EnterMatch(string room, string matchId);
    /// <summary>The player's part in the match of <paramref name="room"/> is over (<paramref name="matchId"/>: that
    /// match only; null: whatever match of that room).</summary>
    Task LeaveMatch(string room, string? matchId);
}

/// <summary>The match a player plays, as its grain keeps it in storage.</summary>
[GenerateSerializer, Immutable]
public sealed record PlayerMatch(string Room, string MatchId);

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
    private readonly GrainState<PlayerMatch?> _match = new();
    private bool _matchRead;

    private const string MatchStateName = "match";
    private IGrainStorage Storage => ServiceProvider.GetRequiredKeyedService<IGrainStorage>(RoomGrain.StorageName);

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

    public async Task<string?> HeldSeat()
    {
        if (_heldSeat is not null || await Match() is not { } match) return _heldSeat;
        if (InARoom) await DropVanished();
        return InARoom ? null : match.Room;
    }

    public async Task EnterMatch(string room, string matchId)
    {
        if (await Match() == new PlayerMatch(room, matchId)) return;
        _match.State = new PlayerMatch(room, matchId);
        await WriteMatch(clear: false);
    }

    public async Task LeaveMatch(string room, string? matchId)
    {
        if (await Match() is not { } match || match.Room != room || (matchId is not null && match.MatchId != matchId)) return;
        _match.State = null;
        await WriteMatch(clear: true);
        ForgetLater();
    }

    private bool InARoom => _open.Values.Any(o => o.HoldsRoom);

    /// <summary>The stored match, read once per activation; null, logged, when storage cannot be read.</summary>
    private async Task<PlayerMatch?> Match()
    {
        if (_matchRead) return _match.State;
        try
        {
            await Storage.ReadStateAsync(MatchStateName, this.GetGrainId(), _match);
            _matchRead = true;
        }
        catch (Exception e) { logger.LogWarning(e, "Player {Player}: its running match could not be read", PlayerId); }
        return _match.State;
    }

    /// <summary>Writes (or clears) the stored match; should another activation have written meanwhile, once more over it.</summary>
    private async Task WriteMatch(bool clear)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                if (clear) await Storage.ClearStateAsync(MatchStateName, this.GetGrainId(), _match);
                else await Storage.WriteStateAsync(MatchStateName, this.GetGrainId(), _match);
                return;
            }
            catch (Exception e) when (e is InconsistentStateException && attempt == 1)
            {
                var state = _match.State;
                _matchRead = false;
                await Match();
                _match.State = state;
            }
            catch (Exception e)
            {
                logger.LogWarning(e, "Player {Player}: its running match could not be stored", PlayerId);
                return;
            }
        }
    }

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

    /// <summary>A player with nothing open and no seat held is forgotten once its counts have run out (its running match
    /// stays in storage).</summary>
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
