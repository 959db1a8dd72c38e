using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace Tivorra.Server.Realtime;

/// <summary>SignalR's own lifetime manager for one hub, which also leaves each connection's context in the
/// connection's items, where the hub finds it (<see cref="KeptConnection.Of"/>) and hands it to
/// <see cref="ConnectionDispatcher"/> to write to.</summary>
internal sealed class ConnectionKeepingLifetimeManager<THub>(ILogger<DefaultHubLifetimeManager<THub>> logger)
    : DefaultHubLifetimeManager<THub>(logger) where THub : Hub
{
    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        connection.Items[KeptConnection.Key] = connection;
        return base.OnConnectedAsync(connection);
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        connection.Items.Remove(KeptConnection.Key);
        return base.OnDisconnectedAsync(connection);
    }
}

/// <summary>Finds the connection context that <see cref="ConnectionKeepingLifetimeManager{THub}"/> kept.</summary>
internal static class KeptConnection
{
    internal static readonly object Key = new();

    /// <summary>The context of the connection a hub call came on.</summary>
    public static HubConnectionContext Of(HubCallerContext caller) =>
        caller.Items.TryGetValue(Key, out var c) && c is HubConnectionContext connection
            ? connection
            : throw new InvalidOperationException("The hub's connection was not kept: its lifetime manager is not registered.");
}
