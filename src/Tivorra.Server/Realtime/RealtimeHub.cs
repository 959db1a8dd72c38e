using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Realtime.Grains;
using Tivorra.Server.Storage;

namespace Tivorra.Server.Realtime;

/// <summary>
/// What the room and chat hubs share: the services they call, opening and closing the caller's connection record
/// under the per-address and per-player caps, and the record of the connection a call comes on. The connection's
/// user id is the token's player id.
/// </summary>
internal abstract class RealtimeHub<TClient>(HubServices services) : Hub<TClient> where TClient : class
{
    protected RealtimeConnections Connections => services.Connections;
    protected ConnectionDispatcher Dispatcher => services.Dispatcher;
    protected IGrainFactory Grains => services.Grains;
    protected RequestRules Rules => services.Rules;
    protected RealtimeOptions Options => services.Options;
    protected IAccountStore Accounts => services.Accounts;

    /// <summary>The record of the connection the running call came on.</summary>
    protected RealtimeConnection Caller => Connections.Get(Context);

    /// <summary>The player's id and nick name: both are the token's player id.</summary>
    public virtual Task<RealtimeSession> GetSession()
    {
        var c = Caller;
        return Task.FromResult(new RealtimeSession(c.PlayerId, c.PlayerId));
    }

    /// <summary>
    /// Records the new connection under the token's player and returns the player id. A connection without a
    /// player, from an address with too many connections, or of a player with too many on this hub is closed at
    /// once and null returned.
    /// </summary>
    protected async Task<string?> OpenConnectionAsync(bool chat)
    {
        var player = Context.UserIdentifier;
        if (string.IsNullOrEmpty(player))
        {
            Context.Abort();
            return null;
        }
        var address = Context.GetHttpContext()?.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (Connections.TryOpen(Context.ConnectionId, player, address, Options) is null)
        {
            services.Logger.LogWarning("A connection from {Address} was refused: it has {Count} open", address, Options.MaxConnectionsPerAddress);
            Context.Abort();
            return null;
        }
        Dispatcher.Open(services.NewConnections.Take(Context.ConnectionId)
            ?? throw new InvalidOperationException("The hub's lifetime manager did not hand the connection over."), chat);
        if (!await CallerServerPlacement.OnThisServer(Dispatcher.Server,
                () => Player(player).Open(Context.ConnectionId, chat, Dispatcher.Reference, Options.MaxConnectionsPerPlayer)))
        {
            Context.Abort();
            return null;
        }
        return player;
    }

    /// <summary>Forgets the closing connection; answers its record and where it was, or null when it never opened.</summary>
    protected async Task<(RealtimeConnection Connection, ConnectionPlace Place)?> CloseConnectionAsync()
    {
        var closed = Connections.Close(Context.ConnectionId);
        if (closed is { } c) await Player(c.Connection.PlayerId).Close(Context.ConnectionId);
        return closed;
    }

    protected IPlayerGrain Player(string playerId) => Grains.GetGrain<IPlayerGrain>(playerId);
}

/// <summary>The services every realtime hub calls, resolved once for all of them.</summary>
internal sealed class HubServices(RealtimeConnections connections, ConnectionDispatcher dispatcher, IGrainFactory grains, RequestRules rules,
    IOptions<RealtimeOptions> options, IAccountStore accounts, NewConnections newConnections, ILogger<HubServices> logger)
{
    public RealtimeConnections Connections { get; } = connections;
    public ConnectionDispatcher Dispatcher { get; } = dispatcher;
    public IGrainFactory Grains { get; } = grains;
    public RequestRules Rules { get; } = rules;
    public RealtimeOptions Options { get; } = options.Value;
    public IAccountStore Accounts { get; } = accounts;
    public ILogger Logger { get; } = logger;
    public NewConnections NewConnections { get; } = newConnections;
}
