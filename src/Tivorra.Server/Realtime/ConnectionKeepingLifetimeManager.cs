using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace Tivorra.Server.Realtime;

/// <summary>SignalR's own lifetime manager for one hub, which also hands each new connection's context to
/// <see cref="NewConnections"/>, where the hub takes it for <see cref="ConnectionDispatcher"/> to write to.</summary>
internal sealed class ConnectionKeepingLifetimeManager<THub>(NewConnections fresh, ILogger<DefaultHubLifetimeManager<THub>> logger)
    : DefaultHubLifetimeManager<THub>(logger) where THub : Hub
{
    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        fresh.Add(connection);
        return base.OnConnectedAsync(connection);
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        fresh.Take(connection.ConnectionId);
        return base.OnDisconnectedAsync(connection);
    }
}

/// <summary>The contexts of connections that came in and were not yet taken by their hub.</summary>
internal sealed class NewConnections
{
    private readonly ConcurrentDictionary<string, HubConnectionContext> _waiting = new();

    public void Add(HubConnectionContext connection) => _waiting[connection.ConnectionId] = connection;

    /// <summary>The context of the connection, which is no longer kept here; null when it was taken already.</summary>
    public HubConnectionContext? Take(string connectionId) => _waiting.TryRemove(connectionId, out var c) ? c : null;
}
