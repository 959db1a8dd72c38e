using System.Text.Json;
using Tivorra.Protocol;
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Realtime.Grains;

namespace Tivorra.Server.Realtime.Referee;

/// <summary>
/// The spectators of one refereed room. A spectator takes no seat and counts for neither the room's size nor its
/// start; it raises no events. It is sent the match as the referee recorded it (rolls and moves, hand-overs,
/// finishes, departures), but only up to the hand-over that lies <see cref="DelayTurns"/> turns behind the match,
/// so that what it sees cannot help a player; the seed stays secret until the match is over, and then everything
/// is sent. A room holds at most <see cref="MaxSpectators"/> of them.
/// </summary>
internal sealed class SpectatorFeed(ConnectionDispatcher here, int delayTurns, int maxSpectators)
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly Dictionary<string, IConnectionDispatcher> _watchers = [];
    private readonly List<DateTimeOffset> _turnEnds = [];
    private DateTimeOffset? _released;
    private bool _overSent;

    public int DelayTurns { get; } = delayTurns;
    public int MaxSpectators { get; } = maxSpectators;
    public int Count => _watchers.Count;

    public bool IsWatching(string connectionId) => _watchers.ContainsKey(connectionId);

    /// <summary>Takes a spectator and sends it the match so far (as far as the delay lets); null when taken, else the refusal.</summary>
    public async Task<RefusalData?> Add(MemberTicket watcher, MatchReferee referee)
    {
        if (!referee.Started) return new(RealtimeErrors.EventRefused, "No match is running in this room yet.");
        if (referee.Humans.Contains(watcher.PlayerId)) return new(RealtimeErrors.AlreadyInRoom, "A player of the match does not watch it.");
        if (_watchers.Count >= MaxSpectators && !IsWatching(watcher.ConnectionId))
            return new(RealtimeErrors.RoomFull, $"At most {MaxSpectators} spectators watch one match.");
        _watchers[watcher.ConnectionId] = watcher.Dispatcher;
        await SendTo([(watcher.ConnectionId, watcher.Dispatcher)], referee);
        return null;
    }

    /// <summary>Stops a spectator; answers its connection's dispatcher, or null when it was not watching.</summary>
    public IConnectionDispatcher? Remove(string connectionId) => _watchers.Remove(connectionId, out var dispatcher) ? dispatcher : null;

    /// <summary>
    /// The referee let an event through (<paramref name="code"/>) or a player left: a hand-over ends a turn, and the
    /// spectators get the match up to the turn end <see cref="DelayTurns"/> behind the latest (all of it once over).
    /// </summary>
    public async Task Update(MatchReferee referee, byte? code, DateTimeOffset now)
    {
        if (!referee.Started) return;
        if (code == NextPlayerTurn && !referee.Over) _turnEnds.Add(now);
        if (_watchers.Count == 0) return;
        if (referee.Over ? _overSent : ReleasePoint(referee) == _released) return;
        await SendTo(_watchers.Select(w => (w.Key, w.Value)).ToList(), referee);
    }

    /// <summary>The room is gone: its spectators are told they left it.</summary>
    public async Task Close()
    {
        var all = _watchers.Select(w => (w.Key, w.Value)).ToList();
        _watchers.Clear();
        if (all.Count > 0) await FanOut.Of(all, here).SendAsync(new LeftRoomMessage(false, null, null));
    }

    private const byte NextPlayerTurn = 172;

    /// <summary>The time up to which the spectators see the match: the turn end <see cref="DelayTurns"/> behind the latest,
    /// or the start while fewer turns have ended.</summary>
    private DateTimeOffset ReleasePoint(MatchReferee referee)
    {
        int k = _turnEnds.Count - DelayTurns;
        return k > 0 ? _turnEnds[k - 1] : referee.StartedAt;
    }

    private async Task SendTo(IReadOnlyCollection<(string, IConnectionDispatcher)> to, MatchReferee referee)
    {
        MatchRecordResponse progress;
        if (referee.Over && referee.Record() is { } record)
        {
            progress = record;
            _overSent = true;
        }
        else
        {
            _released = ReleasePoint(referee);
            progress = referee.Progress(_released.Value);
        }
        var gone = await FanOut.Of(to, here).SendAsync(new MatchWatchMessage(JsonSerializer.Serialize(progress, Json)));
        foreach (var id in gone) _watchers.Remove(id);
    }

    /// <summary>Reads the JSON a <see cref="MatchWatchMessage"/> carries.</summary>
    public static MatchRecordResponse Read(string json) => JsonSerializer.Deserialize<MatchRecordResponse>(json, Json)!;
}
