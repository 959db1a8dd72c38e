using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Tivorra.Protocol.Realtime;

namespace Tivorra.Server.Realtime;

/// <summary>
/// What the room and chat hubs share: the services they call, opening the caller's connection record, and the
/// record of the connection a call comes on. The connection's user id is the token's player id.
/// </summary>
internal abstract class RealtimeHub<TClient>(HubServices services) : Hub<TClient> where TClient : class
{
    protected RealtimeConnections Connections => services.Connections;
    protected ConnectionDispatcher Dispatcher => services.Dispatcher;
    protected IGrainFactory Grains => services.Grains;
    protected RequestRules Rules => services.Rules;
    protected RealtimeOptions Options => services.Options;

    /// <summary>The record of the connection the running call came on.</summary>
    protected RealtimeConnection Caller => Connections.Get(Context);

    /// <summary>The player's id and nick name: both are the token's player id.</summary>
    public Task<RealtimeSession> GetSession()
    {
        var c = Caller;
        return Task.FromResult(new RealtimeSession(c.PlayerId, c.PlayerId));
    }

    /// <summary>
    /// Records the new connection under the token's player and returns the player id; a connection without one
    /// is aborted and null returned.
    /// </summary>
    protected string? OpenConnection()
    {
        var player = Context.UserIdentifier;
        if (string.IsNullOrEmpty(player))
        {
            Context.Abort();
            return null;
        }
        Connections.Open(Context.ConnectionId, player, Options);
        return player;
    }
}

/// <summary>The services every realtime hub calls, resolved once for all of them.</summary>
internal sealed class HubServices(RealtimeConnections connections, ConnectionDispatcher dispatcher, IGrainFactory grains, RequestRules rules,
    IOptions<RealtimeOptions> options)
{
    public RealtimeConnections Connections { get; } = connections;
    public ConnectionDispatcher Dispatcher { get; } = dispatcher;
    public IGrainFactory Grains { get; } = grains;
    public RequestRules Rules { get; } = rules;
    public RealtimeOptions Options { get; } = options.Value;
}
