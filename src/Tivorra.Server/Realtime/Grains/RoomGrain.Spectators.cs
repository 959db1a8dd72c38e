/*
 * Ties watching connections to the room's SpectatorFeed: Watch admits them, Leave tries
 * StopWatching before it looks among the members, events, clock acts and removals reach the feed
 * through FeedSpectators, and Forget ends it.
 */
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Realtime.Referee;

namespace Tivorra.Server.Realtime.Grains;

// The spectators of a refereed room; the feed itself decides what they see and when (SpectatorFeed).
internal sealed partial class RoomGrain
{
    private SpectatorFeed? _spectators;

    public async Task<JoinOutcome> Watch(MemberTicket watcher)
    {
        if (!_created)
        {
            DeactivateOnIdle();
            return JoinOutcome.Refused(RealtimeErrors.RoomNotFound, $"There is no room named '{Name}'.");
        }
        if (_referee is null || _spectators is null) return JoinOutcome.Refused(RealtimeErrors.EventRefused, "This room plays no refereed match.");
        // Compared by player, not connection, so a member cannot watch from a second device
        // either.
        if (_members.Any(m => m.PlayerId == watcher.PlayerId))
            return JoinOutcome.Refused(RealtimeErrors.AlreadyInRoom, "A player of the match does not watch it.");
        if (await _spectators.Add(watcher, _referee) is { } refused) return JoinOutcome.Refused(refused.Code, refused.Text);
        return JoinOutcome.Joined(Listing(), here.Server);
    }

    private async Task<bool> StopWatching(string connectionId, bool notify, bool backInLobby)
    {
        // False tells Leave that the connection is no spectator and may be a member.
        if (_spectators?.Remove(connectionId) is not { } dispatcher) return false;
        if (notify) await FanOut.Of([(connectionId, dispatcher)], here).SendAsync(new LeftRoomMessage(backInLobby, null, null));
        return true;
    }

    /// <summary>
    /// The code is null when a member's removal, not an event, changed the match.
    /// </summary>
    private Task FeedSpectators(byte? code) => _spectators is { } feed && _referee is { } referee ? feed.Update(referee, code, time.GetUtcNow()) : Task.CompletedTask;

    private void CloseSpectators()
    {
        // Not awaited, since Forget runs synchronously.
        if (_spectators is { } feed) _ = feed.Close();
        _spectators = null;
    }
}
