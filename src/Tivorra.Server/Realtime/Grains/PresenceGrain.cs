/*
 * Presence moves by calls between grains. Watch adds this player to each target's _watchers
 * through AddWatcher, and the target's SetStatus later calls DeliverPresence on those watchers,
 * which send to their own connections. One grain's _watching mirrors the others' _watchers, so
 * Watch, Unwatch and Detach change both ends.
 */
using System.Collections.Immutable;
using Tivorra.Protocol.Realtime;

namespace Tivorra.Server.Realtime.Grains;

/// <summary>
/// One player's presence, keyed by player id. Watchers see "invisible" as offline; the player goes offline
/// when its last chat connection closes, and then stops watching others. The grain stays while anyone is
/// connected or watching, so a watch set up while the player is offline still hears it come online.
/// </summary>
[KeepAlive]
internal sealed class PresenceGrain(ConnectionDispatcher here) : Grain, IPresenceGrain
{
    private readonly Dictionary<string, IConnectionDispatcher> _connections = [];
    private readonly HashSet<string> _watchers = [];
    private readonly HashSet<string> _watching = [];
    private int _status = ChatStatus.Offline;
    private string? _message;

    private string PlayerId => this.GetPrimaryKeyString();

    /// <summary>What watchers are shown.</summary>
    private PresenceData Shown => _status == ChatStatus.Invisible
        ? new PresenceData(PlayerId, ChatStatus.Offline, null)
        : new PresenceData(PlayerId, _status, _message);

    public Task Attach(string connectionId, IConnectionDispatcher dispatcher)
    {
        _connections[connectionId] = dispatcher;
        return Task.CompletedTask;
    }

    public async Task Detach(string connectionId)
    {
        // With two connections open, closing the first ends here and leaves status and watches as
        // they are.
        if (!_connections.Remove(connectionId) || _connections.Count > 0) return;
        await SetStatus(ChatStatus.Offline, null);
        // The ids are copied out because the set is emptied before the calls that still need them.
        var watching = _watching.ToImmutableArray();
        _watching.Clear();
        await Task.WhenAll(watching.Select(id => Presence(id).RemoveWatcher(PlayerId)));
        ForgetWhenUnused();
    }

    public async Task SetStatus(int status, string? message)
    {
        var before = Shown;
        _status = status;
        _message = message;
        var now = Shown;
        // What watchers see is compared, not the raw status: Offline without a message and
        // Invisible both show as Offline with null, so that move is not announced.
        if (now == before) return;
        await Task.WhenAll(_watchers.ToList().Select(w => Presence(w).DeliverPresence(now)));
    }

    public async Task<bool> Watch(ImmutableArray<string> playerIds, int max)
    {
        var fresh = playerIds.Where(id => id != PlayerId && !_watching.Contains(id)).Distinct().ToList();
        // All or nothing: with max 10 and 8 watched, [a, a, b] counts as 2 and passes, while three
        // new ids add none. The own id and ids already watched do not count.
        if (_watching.Count + fresh.Count > max) return false;
        _watching.UnionWith(fresh);
        var states = await Task.WhenAll(fresh.Select(id => Presence(id).AddWatcher(PlayerId)));
        foreach (var state in states.OfType<PresenceData>())
            await DeliverPresence(state);
        return true;
    }

    public async Task Unwatch(ImmutableArray<string> playerIds)
    {
        // Remove is the filter: it takes the id out and is true only if it was watched, so unknown
        // or repeated ids cause no call.
        var dropped = playerIds.Where(_watching.Remove).ToList();
        await Task.WhenAll(dropped.Select(id => Presence(id).RemoveWatcher(PlayerId)));
    }

    public Task<PresenceData?> AddWatcher(string watcherId)
    {
        _watchers.Add(watcherId);
        var shown = Shown;
        // Null spares the new watcher a first message about an offline player; the watch is
        // registered all the same.
        return Task.FromResult(shown.Status == ChatStatus.Offline ? null : shown);
    }

    public Task RemoveWatcher(string watcherId)
    {
        _watchers.Remove(watcherId);
        ForgetWhenUnused();
        return Task.CompletedTask;
    }

    public async Task DeliverPresence(PresenceData presence) => await SendToOwn(new PresenceMessage(presence));

    public async Task<bool> DeliverPrivate(string sender, string target, string text) =>
        await SendToOwn(new PrivateChatMessage(sender, target, text));

    private async Task<bool> SendToOwn(ClientMessage message)
    {
        // Counted before gone connections are removed: 1 gone of 3 gives true, 2 of 2 gives false.
        int recipients = _connections.Count;
        if (recipients == 0) return false;
        var gone = await FanOut.Of(_connections.Select(c => (c.Key, c.Value)), here).SendAsync(message);
        foreach (var id in gone) _connections.Remove(id);
        return gone.Count < recipients;
    }

    private void ForgetWhenUnused()
    {
        if (_connections.Count == 0 && _watchers.Count == 0 && _watching.Count == 0) DeactivateOnIdle();
    }

    private IPresenceGrain Presence(string playerId) => GrainFactory.GetGrain<IPresenceGrain>(playerId);
}
