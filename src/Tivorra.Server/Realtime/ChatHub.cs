using System.Collections.Immutable;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Realtime.Grains;

namespace Tivorra.Server.Realtime;

/// <summary>
/// The chat service's hub: channels, the player's presence, watched friends and private messages. The
/// connection's user id is the token's player id; presence lives in one grain per player.
/// </summary>
[Authorize(AuthenticationSchemes = RoomTokenAuthenticationHandler.SchemeName)]
internal sealed class ChatHub : Hub<IChatHubClient>, IChatHub
{
    private readonly RealtimeConnections _connections;
    private readonly ConnectionDispatcher _dispatcher;
    private readonly IGrainFactory _grains;
    private readonly RequestRules _rules;
    private readonly RealtimeOptions _options;

    public ChatHub(RealtimeConnections connections, ConnectionDispatcher dispatcher, IGrainFactory grains, RequestRules rules,
        IOptions<RealtimeOptions> options)
    {
        _connections = connections;
        _dispatcher = dispatcher;
        _grains = grains;
        _rules = rules;
        _options = options.Value;
    }

    public override async Task OnConnectedAsync()
    {
        var player = Context.UserIdentifier;
        if (string.IsNullOrEmpty(player)) { Context.Abort(); return; }
        _connections.Open(Context.ConnectionId, player, _options);
        _dispatcher.OpenChatConnection(Context.ConnectionId, Context.Abort);
        await Presence(player).Attach(Context.ConnectionId, _dispatcher.Reference);
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (_connections.Close(Context.ConnectionId) is { } c) await Presence(c.PlayerId).Detach(c.ConnectionId);
        _dispatcher.Close(Context.ConnectionId);
    }

    public Task<RealtimeSession> GetSession()
    {
        var c = Caller;
        return Task.FromResult(new RealtimeSession(c.PlayerId, c.PlayerId));
    }

    public Task<string[]> Subscribe(string[] channels)
    {
        var c = Caller;
        Limit(c.Operations);
        Check(_rules.CheckChannels(channels));
        var fresh = channels.Distinct(StringComparer.Ordinal).Where(ch => !c.Channels.Contains(ch)).ToArray();
        if (c.Channels.Count + fresh.Length > _options.MaxChannels)
            throw HubRefusal.Of(RealtimeErrors.TooLarge, $"At most {_options.MaxChannels} channels per connection.");
        c.Channels.UnionWith(fresh);
        return Task.FromResult(channels.Distinct(StringComparer.Ordinal).ToArray());
    }

    public Task<string[]> Unsubscribe(string[] channels)
    {
        var c = Caller;
        Limit(c.Operations);
        Check(_rules.CheckChannels(channels));
        return Task.FromResult(channels.Where(c.Channels.Remove).ToArray());
    }

    public async Task SetPresence(int status, string? message)
    {
        var c = Caller;
        Limit(c.Operations);
        Check(_rules.CheckPresence(status, message));
        await Presence(c.PlayerId).SetStatus(status, message);
    }

    public async Task AddFriends(string[] userIds)
    {
        var c = Caller;
        Limit(c.Operations);
        Check(_rules.CheckUserIds(userIds, _options.MaxWatchedFriends));
        await Presence(c.PlayerId).Watch(userIds.Distinct(StringComparer.Ordinal).ToImmutableArray());
    }

    public async Task RemoveFriends(string[] userIds)
    {
        var c = Caller;
        Limit(c.Operations);
        Check(_rules.CheckUserIds(userIds, _options.MaxWatchedFriends));
        await Presence(c.PlayerId).Unwatch(userIds.Distinct(StringComparer.Ordinal).ToImmutableArray());
    }

    public async Task<bool> SendPrivateMessage(string target, string message)
    {
        var c = Caller;
        Check(_rules.CheckPrivateMessage(target, message));
        Limit(c.Events);
        bool delivered = await Presence(target).DeliverPrivate(c.PlayerId, target, message);
        if (target != c.PlayerId) await Presence(c.PlayerId).DeliverPrivate(c.PlayerId, target, message);
        return delivered;
    }

    private RealtimeConnection Caller => _connections.Get(Context);
    private IPresenceGrain Presence(string playerId) => _grains.GetGrain<IPresenceGrain>(playerId);

    private static void Check(RealtimeError? error)
    {
        if (error is not null) throw HubRefusal.Of(error);
    }

    private static void Limit(TokenBucket bucket)
    {
        if (!bucket.TryTake()) throw HubRefusal.RateLimited();
    }
}
