using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;
using Tivorra.Protocol.Realtime;

namespace Tivorra.Realtime.Tests;

/// <summary>A hand-made SignalR client, for calls the game's client would never send.</summary>
public sealed class RawRoomClient : IAsyncDisposable
{
    private RawRoomClient(HubConnection connection) => Connection = connection;

    public HubConnection Connection { get; }
    public ConcurrentQueue<RoomEvent> Events { get; } = new();
    /// <summary>The events of this client that a match room's referee refused, in order.</summary>
    public ConcurrentQueue<RoomEventRefusal> Refusals { get; } = new();
    private readonly Channel<RoomJoined> _joined = Channel.CreateUnbounded<RoomJoined>();

    /// <summary>The next room welcome this client is sent (a join or a rejoin answers first, the welcome comes on its own).</summary>
    public ValueTask<RoomJoined> NextJoinedAsync(CancellationToken ct) => _joined.Reader.ReadAsync(ct);
    /// <summary>What the client was sent as a spectator, in order.</summary>
    public ConcurrentQueue<Tivorra.Protocol.MatchRecordResponse> Watched { get; } = new();

    public static Task<RawRoomClient> ConnectAsync(TestServer server, string? token) => ConnectAsync(server.BaseAddress, token);

    public static async Task<RawRoomClient> ConnectAsync(Uri server, string? token)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(server, RealtimeRoutes.RoomHub), o =>
            {
                if (token is not null) o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            })
            .Build();
        connection.KeepAliveInterval = RealtimeKeepAlive.Interval;
        var client = new RawRoomClient(connection);
        connection.On<RoomEvent>(nameof(IRoomHubClient.EventReceived), e => client.Events.Enqueue(e));
        connection.On<RoomEventRefusal>(nameof(IRoomHubClient.EventRefused), r => client.Refusals.Enqueue(r));
        connection.On<RoomJoined>(nameof(IRoomHubClient.JoinedRoom), j => client._joined.Writer.TryWrite(j));
        connection.On<Tivorra.Protocol.MatchRecordResponse>(nameof(IRoomHubClient.MatchWatched), m => client.Watched.Enqueue(m));
        await connection.StartAsync();
        return client;
    }

    public Task<RoomOperationResult> CreateAsync(string name, int maxPlayers = 4) =>
        Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.CreateRoom), new CreateRoomRequest(name, maxPlayers));

    public Task<RealtimeError?> RaiseAsync(byte code, RoomValue content) =>
        Connection.InvokeAsync<RealtimeError?>(nameof(IRoomHub.RaiseEvent), code, content);

    public ValueTask DisposeAsync() => Connection.DisposeAsync();
}
