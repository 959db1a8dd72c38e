/*
 * Holds the lobby's view of the rooms in memory and passes it on to the subscribed connections.
 * Listings arrive through Publish or as the answer to a join tried here, and both go through
 * Apply, which drops those that are not newer and notes the room name as changed. A timer, started
 * by the first Subscribe, sends the latest listing of each changed name. Rooms that are removed or
 * hidden stay as tombstones for a while, so that a late update cannot list them again.
 */
using System.Collections.Immutable;
using Microsoft.Extensions.Options;
using Tivorra.Protocol.Realtime;

namespace Tivorra.Server.Realtime.Grains;

/// <summary>
/// The default lobby. Rooms publish their listings here; connections in the lobby get the whole list when
/// they enter and the changed rooms at a steady pace. A random join tries the matching rooms oldest first;
/// each room checks the join again under its own turn, so a room that filled meanwhile simply refuses.
/// </summary>
[KeepAlive]
internal sealed class LobbyGrain(ConnectionDispatcher here, IOptions<RealtimeOptions> options) : Grain, ILobbyGrain
{
    public const string DefaultLobby = "default";
    /// <summary>
    /// Bounds the room calls of one random join: with 40 matching rooms, the 17th is not tried even
    /// when the first 16 refuse.
    /// </summary>
    private const int RandomJoinAttempts = 16;
    private static readonly TimeSpan TombstoneLifetime = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Order is the place in the queue, lowest first. RemovedAt has a meaning only while the
    /// listing is marked removed.
    /// </summary>
    private sealed record Entry(ListingData Listing, long Order, DateTime RemovedAt);

    private readonly Dictionary<string, Entry> _rooms = [];
    private readonly Dictionary<string, MemberTicket> _subscribers = [];
    /// <summary>
    /// Each name here must have an entry in _rooms, because SendChanges looks it up without a
    /// check; PurgeTombstones therefore spares these names.
    /// </summary>
    private readonly HashSet<string> _changed = [];
    private long _order;
    private IGrainTimer? _timer;

    public Task Publish(ListingData listing)
    {
        Apply(listing);
        return Task.CompletedTask;
    }

    public async Task Subscribe(MemberTicket member)
    {
        _subscribers[member.ConnectionId] = member;
        EnsureTimer();
        var gone = await FanOut.Of([(member.ConnectionId, member.Dispatcher)], here)
            .SendAsync(new LobbyJoinedMessage(Listed().Select(e => e.Listing).ToImmutableArray()));
        foreach (var id in gone) _subscribers.Remove(id);
    }

    public Task Unsubscribe(string connectionId)
    {
        _subscribers.Remove(connectionId);
        return Task.CompletedTask;
    }

    public async Task<JoinOutcome> JoinRandom(MemberTicket member, ImmutableDictionary<string, ValueData> expected, int expectedMaxPlayers)
    {
        var candidates = Listed()
            .Where(e => IsJoinable(e.Listing, expected, expectedMaxPlayers))
            .Take(RandomJoinAttempts)
            .Select(e => e.Listing.Name)
            .ToList();
        foreach (var name in candidates)
        {
            var outcome = await GrainFactory.GetGrain<IRoomGrain>(name).Join(member, expected, expectedMaxPlayers);
            // A refusal can carry a listing too, so a room found full is corrected here at once.
            // The same listing published later is not newer and is ignored.
            if (outcome.Listing is { } listing) Apply(listing);
            else if (outcome.ErrorCode == RealtimeErrors.RoomNotFound) Forget(name);
            if (outcome.Succeeded)
            {
                _subscribers.Remove(member.ConnectionId);
                return outcome;
            }
        }
        return JoinOutcome.Refused(RealtimeErrors.NoMatchingRoom, "No open room matches the expected properties.");
    }

    private static bool IsJoinable(ListingData room, ImmutableDictionary<string, ValueData> expected, int expectedMaxPlayers)
    {
        if (!room.IsOpen || room.PlayerCount >= room.MaxPlayers) return false;
        if (expectedMaxPlayers > 0 && room.MaxPlayers != expectedMaxPlayers) return false;
        // Only lobby-listed properties count: a key the listing lacks rules the room out, and
        // values must agree in kind as well as content.
        foreach (var (key, value) in expected)
            if (!room.LobbyProperties.TryGetValue(key, out var actual) || actual != value) return false;
        return true;
    }

    private IEnumerable<Entry> Listed() => _rooms.Values.Where(e => !e.Listing.Removed).OrderBy(e => e.Order);

    /// <summary>
    /// A hidden room is treated as removed. Incarnation outranks sequence: 5/1 replaces 4/9, while
    /// a second 5/1 is dropped. A removal of an already removed room keeps the first removal time
    /// and is not announced.
    /// </summary>
    private void Apply(ListingData listing)
    {
        var shown = listing with { Removed = listing.Removed || !listing.IsVisible };
        if (_rooms.TryGetValue(listing.Name, out var known))
        {
            if (!listing.IsNewerThan(known.Listing)) return;
            if (shown.Removed && known.Listing.Removed) { _rooms[listing.Name] = known with { Listing = shown }; return; }
            var order = known.Listing.Removed ? _order++ : known.Order; // listed again: it queues as a new room
            _rooms[listing.Name] = new Entry(shown, order, shown.Removed ? DateTime.UtcNow : default);
        }
        else
        {
            // Even an unknown room that arrives removed is stored, so that an older visible
            // listing still on its way loses against it.
            _rooms[listing.Name] = new Entry(shown, _order++, shown.Removed ? DateTime.UtcNow : default);
            if (shown.Removed) return; // never listed: nobody needs to hear of it
        }
        _changed.Add(listing.Name);
    }

    /// <summary>
    /// Keeps the known incarnation and sequence, so only a newer listing brings the room back.
    /// </summary>
    private void Forget(string name)
    {
        if (!_rooms.TryGetValue(name, out var known) || known.Listing.Removed) return;
        _rooms[name] = known with { Listing = known.Listing with { Removed = true }, RemovedAt = DateTime.UtcNow };
        _changed.Add(name);
    }

    private void EnsureTimer()
    {
        if (_timer is not null) return;
        var every = options.Value.LobbyUpdateInterval;
        _timer = this.RegisterGrainTimer(SendChanges, new GrainTimerCreationOptions(every, every) { KeepAlive = true });
    }

    private async Task SendChanges(CancellationToken ct)
    {
        PurgeTombstones();
        if (_changed.Count == 0) return;
        var changes = _changed.Select(n => _rooms[n].Listing).ToImmutableArray();
        // Cleared even without subscribers, since whoever subscribes later gets the whole list
        // first.
        _changed.Clear();
        if (_subscribers.Count == 0) return;
        var gone = await FanOut.Of(_subscribers.Values.Select(s => (s.ConnectionId, s.Dispatcher)), here).SendAsync(new LobbyChangedMessage(changes));
        foreach (var id in gone) _subscribers.Remove(id);
    }

    /// <summary>
    /// Once a tombstone is gone, nothing is left to compare a late update with, and it would count
    /// as a new room.
    /// </summary>
    private void PurgeTombstones()
    {
        var cutoff = DateTime.UtcNow - TombstoneLifetime;
        foreach (var (name, entry) in _rooms.Where(r => r.Value.Listing.Removed && r.Value.RemovedAt < cutoff && !_changed.Contains(r.Key)).ToList())
            _rooms.Remove(name);
    }
}
