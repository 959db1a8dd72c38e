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

    public Task<ChannelsResult> Subscribe(string[] channels)
    {
        var c = Caller;
        if (Refusal(c.Operations, _rules.CheckChannels(channels)) is { } refused) return Task.FromResult(new ChannelsResult([], refused));
        var asked = channels.Distinct(StringComparer.Ordinal).ToArray();
        if (c.Channels.Union(asked).Count() > _options.MaxChannels)
            return Task.FromResult(new ChannelsResult([], new RealtimeError(RealtimeErrors.TooLarge, $"At most {_options.MaxChannels} channels per connection.")));
        c.Channels.UnionWith(asked);
        return Task.FromResult(new ChannelsResult(asked));
    }

    public Task<ChannelsResult> Unsubscribe(string[] channels)
    {
        var c = Caller;
        if (Refusal(c.Operations, _rules.CheckChannels(channels)) is { } refused) return Task.FromResult(new ChannelsResult([], refused));
        return Task.FromResult(new ChannelsResult(channels.Where(c.Channels.Remove).ToArray()));
    }

    public async Task<RealtimeError?> SetPresence(int status, string? message)
    {
        var c = Caller;
        if (Refusal(c.Operations, _rules.CheckPresence(status, message)) is { } refused) return refused;
        await Presence(c.PlayerId).SetStatus(status, message);
        return null;
    }

    public async Task<RealtimeError?> AddFriends(string[] userIds)
    {
        var c = Caller;
        if (Refusal(c.Operations, _rules.CheckUserIds(userIds, _options.MaxWatchedFriends)) is { } refused) return refused;
        await Presence(c.PlayerId).Watch(userIds.Distinct(StringComparer.Ordinal).ToImmutableArray());
        return null;
    }

    public async Task<RealtimeError?> RemoveFriends(string[] userIds)
    {
        var c = Caller;
        if (Refusal(c.Operations, _rules.CheckUserIds(userIds, _options.MaxWatchedFriends)) is { } refused) return refused;
        await Presence(c.PlayerId).Unwatch(userIds.Distinct(StringComparer.Ordinal).ToImmutableArray());
        return null;
    }

    public async Task<PrivateMessageResult> SendPrivateMessage(string target, string message)
    {
        var c = Caller;
        if (Refusal(c.Events, _rules.CheckPrivateMessage(target, message)) is { } refused) return new PrivateMessageResult(false, refused);
        bool delivered = await Presence(target).DeliverPrivate(c.PlayerId, target, message);
        if (target != c.PlayerId) await Presence(c.PlayerId).DeliverPrivate(c.PlayerId, target, message);
        return new PrivateMessageResult(delivered);
    }

    private RealtimeConnection Caller => _connections.Get(Context);
    private IPresenceGrain Presence(string playerId) => _grains.GetGrain<IPresenceGrain>(playerId);

    /// <summary>The request's own fault first (it costs no permit), then the rate limit.</summary>
    private static RealtimeError? Refusal(TokenBucket bucket, RealtimeError? invalid) =>
        invalid ?? (bucket.TryTake() ? null : HubRefusal.RateLimited);
}
