/*
 * Serves chat clients by checking each call and then acting either on the connection or on a
 * player's presence grain. Connecting attaches the connection id to that grain along with this
 * server's dispatcher reference, through which grains reach the connection; disconnecting undoes
 * both. Channel subscriptions stay in the caller's connection state, while status, watched players
 * and private messages go through grains. Client calls first pass through Refusal, and a refused
 * call changes nothing and returns its error as a result instead of throwing.
 */
using System.Collections.Immutable;
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Realtime.Grains;

namespace Tivorra.Server.Realtime;

/// <summary>
/// The chat service's hub: channels, the player's presence, watched friends and private messages. The
/// connection's user id is the token's player id; presence lives in one grain per player.
/// </summary>
internal sealed class ChatHub(HubServices services) : RealtimeHub<IChatHubClient>(services), IChatHub
{
    public override async Task OnConnectedAsync()
    {
        if (await OpenConnectionAsync(chat: true) is not { } player) return;
        await Presence(player).Attach(Context.ConnectionId, Dispatcher.Reference);
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        // Detaching needs the player id, so it is skipped when no connection state comes back; the
        // dispatcher's close runs either way and does nothing for an id it does not hold.
        if (await CloseConnectionAsync() is { Connection: var c }) await Presence(c.PlayerId).Detach(c.ConnectionId);
        Dispatcher.Close(Context.ConnectionId);
    }

    public Task<ChannelsResult> Subscribe(string[] channels)
    {
        var c = Caller;
        if (Refusal(c.Operations, Rules.CheckChannels(channels)) is { } refused) return Task.FromResult(new ChannelsResult([], refused));
        var asked = channels.Distinct(StringComparer.Ordinal).ToArray();
        // Counts the union, so channels already held are not counted twice: with a limit of 10 and
        // 8 held, asking for 3 of which 1 is held gives 10 and passes. Over the limit, none of
        // them is added.
        if (c.Channels.Union(asked).Count() > Options.MaxChannels)
            return Task.FromResult(new ChannelsResult([], new RealtimeError(RealtimeErrors.TooLarge, $"At most {Options.MaxChannels} channels per connection.")));
        c.Channels.UnionWith(asked);
        return Task.FromResult(new ChannelsResult(asked));
    }

    public Task<ChannelsResult> Unsubscribe(string[] channels)
    {
        var c = Caller;
        if (Refusal(c.Operations, Rules.CheckChannels(channels)) is { } refused) return Task.FromResult(new ChannelsResult([], refused));
        // Remove is both filter and action, and ToArray makes it run. The answer lists just the
        // channels that were held, and a name sent twice appears once.
        return Task.FromResult(new ChannelsResult(channels.Where(c.Channels.Remove).ToArray()));
    }

    public async Task<RealtimeError?> SetPresence(int status, string? message)
    {
        var c = Caller;
        if (Refusal(c.Operations, Rules.CheckPresence(status, message)) is { } refused) return refused;
        await Presence(c.PlayerId).SetStatus(status, message);
        return null;
    }

    public async Task<RealtimeError?> AddFriends(string[] userIds)
    {
        var c = Caller;
        if (Refusal(c.Operations, Rules.CheckUserIds(userIds, Options.MaxWatchedFriends)) is { } refused) return refused;
        // Only players that exist are watched: a made-up id would keep a presence record alive for nothing.
        var existing = await Accounts.ExistingPlayerIdsAsync(userIds.Distinct(StringComparer.Ordinal).ToList(), Context.ConnectionAborted);
        // The grain gets the limit too, since the check above sees this request alone.
        if (!await Presence(c.PlayerId).Watch(existing.ToImmutableArray(), Options.MaxWatchedFriends))
            return new RealtimeError(RealtimeErrors.TooLarge, $"A player watches at most {Options.MaxWatchedFriends} players.");
        // Also the answer when unknown ids were left out; the caller is not told which.
        return null;
    }

    public async Task<RealtimeError?> RemoveFriends(string[] userIds)
    {
        var c = Caller;
        if (Refusal(c.Operations, Rules.CheckUserIds(userIds, Options.MaxWatchedFriends)) is { } refused) return refused;
        // Ids are not looked up here, so a player that no longer exists can still be unwatched.
        await Presence(c.PlayerId).Unwatch(userIds.Distinct(StringComparer.Ordinal).ToImmutableArray());
        return null;
    }

    public async Task<PrivateMessageResult> SendPrivateMessage(string target, string message)
    {
        var c = Caller;
        // Messages draw on the event allowance, not the one the other calls share.
        if (Refusal(c.Events, Rules.CheckPrivateMessage(target, message)) is { } refused) return new PrivateMessageResult(false, refused);
        bool delivered = await Presence(target).DeliverPrivate(c.PlayerId, target, message);
        // The sender's own presence gets a copy, except when writing to oneself, which would
        // deliver it twice. The result reports the target's delivery alone.
        if (target != c.PlayerId) await Presence(c.PlayerId).DeliverPrivate(c.PlayerId, target, message);
        return new PrivateMessageResult(delivered);
    }

    private IPresenceGrain Presence(string playerId) => Grains.GetGrain<IPresenceGrain>(playerId);

    /// <summary>The request's own fault first (it costs no permit), then the rate limit.</summary>
    private static RealtimeError? Refusal(TokenBucket bucket, RealtimeError? invalid) =>
        invalid ?? (bucket.TryTake() ? null : HubRefusal.RateLimited);
}
