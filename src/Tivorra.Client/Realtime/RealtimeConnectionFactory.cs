using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.Http.Connections.Client;
using Microsoft.AspNetCore.SignalR.Client;
using Tivorra.Protocol.Realtime;

namespace Tivorra.Client.Realtime;

/// <summary>Builds the hub connections of the realtime services for one server address.</summary>
public sealed class RealtimeConnectionFactory(Uri serverAddress)
{
    public Uri ServerAddress { get; } = serverAddress;

    /// <summary>Extra set-up of each connection (tests use it to pick a transport).</summary>
    public Action<HttpConnectionOptions>? Configure { get; init; }

    public HubConnection Create(string hubPath, string token)
    {
        var url = new Uri(ServerAddress, hubPath);
        var connection = new HubConnectionBuilder()
            .WithUrl(url, o =>
            {
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
                o.Transports = HttpTransportType.WebSockets | HttpTransportType.LongPolling;
                Configure?.Invoke(o);
            })
            .Build();
        connection.KeepAliveInterval = RealtimeKeepAlive.Interval;
        connection.ServerTimeout = RealtimeKeepAlive.ServerTimeout;
        return connection;
    }
}
