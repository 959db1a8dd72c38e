using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Tivorra.Protocol.Realtime;

namespace Tivorra.Hostile.Tests;

/// <summary>A hand-made SignalR client of the room or chat hub, for what a hostile client sends. It keeps what the
/// server pushes and notices when the server closes the connection.</summary>
public sealed class HubClient : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private readonly TaskCompletionSource<Exception?> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private HubClient(HubConnection connection)
    {
        Connection = connection;
        connection.Closed += e => { _closed.TrySetResult(e); return Task.CompletedTask; };
        connection.On<RoomListing[]>(nameof(IRoomHubClient.JoinedLobby), l => Lobby.Enqueue(l));
        connection.On<RoomListing[]>(nameof(IRoomHubClient.RoomListUpdated), l => Lobby.Enqueue(l));
        connection.On<PresenceUpdate>(nameof(IChatHubClient.PresenceUpdated), p => Presence.Enqueue(p));
        connection.On<RoomEvent>(nameof(IRoomHubClient.EventReceived), e => Events.Enqueue(e));
    }

    public HubConnection Connection { get; }
    public ConcurrentQueue<RoomListing[]> Lobby { get; } = new();
    public ConcurrentQueue<PresenceUpdate> Presence { get; } = new();
    public ConcurrentQueue<RoomEvent> Events { get; } = new();
    /// <summary>Completes when the connection is closed, by either side.</summary>
    public Task Closed => _closed.Task;

    /// <summary>Connects, and answers once the server has opened the connection. The token goes in the Authorization
    /// header, or (<paramref name="inQuery"/>) as the access_token query parameter, as browsers' WebSocket and
    /// long-polling transports send it.</summary>
    public static async Task<HubClient> ConnectAsync(HostileServer server, string hub, string token, bool inQuery = false,
        HttpTransportType transport = HttpTransportType.WebSockets)
    {
        var url = new Uri(server.BaseAddress, inQuery ? hub + "?access_token=" + Uri.EscapeDataString(token) : hub);
        var connection = new HubConnectionBuilder()
            .WithUrl(url, transport, o =>
            {
                if (!inQuery) o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            })
            .Build();
        var client = new HubClient(connection);
        await connection.StartAsync();
        // Calls are served only once the server has opened the connection (presence attached, limits counted), so
        // the first answer means the connection is fully there; a refused one is closed before it answers.
        await connection.InvokeAsync<RealtimeSession>(nameof(IRoomHub.GetSession));
        return client;
    }

    public static Task<HubClient> RoomsAsync(HostileServer server, Player player) => ConnectAsync(server, RealtimeRoutes.RoomHub, player.RoomToken);
    public static Task<HubClient> ChatAsync(HostileServer server, Player player) => ConnectAsync(server, RealtimeRoutes.ChatHub, player.RoomToken);

    public Task<T> Call<T>(string method, params object?[] args) => Connection.InvokeCoreAsync<T>(method, args);

    /// <summary>True when the server closed the connection within the patience.</summary>
    public async Task<bool> ClosedWithinPatience() => await Task.WhenAny(Closed, Task.Delay(Patience)) == Closed;

    public ValueTask DisposeAsync() => Connection.DisposeAsync();
}
