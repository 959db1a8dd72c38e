/*
 * Runs one chat hub connection at a time and turns its messages, call answers and closing into
 * events on the main thread. Connect creates the connection and StartAsync opens it; Connected is
 * raised only once the server has named the user, and hub calls made earlier are refused. Each
 * connection has a generation number that travels with what it posts, so once Lost or DisposeAsync
 * has moved the number on, late callbacks of the old connection are dropped. A failed start, a
 * remote close and Disconnect all lead to Lost, which raises Disconnected at most once per
 * connection.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Protocol.Realtime;

namespace Tivorra.Client.Realtime;

/// <summary>
/// The chat service over the server's SignalR chat hub: channels, own presence, watched friends and private
/// messages. Every callback is posted to the client's main thread in the order the server sent it.
/// </summary>
public sealed class SignalRChatService : IChatService, IAsyncDisposable
{
    private readonly RealtimeConnectionFactory _factory;
    private readonly IMainThreadDispatcher _mainThread;
    private HubConnection? _connection;
    private int _generation;
    private bool _closingByClient;

    public SignalRChatService(RealtimeConnectionFactory factory, IMainThreadDispatcher mainThread)
    {
        _factory = factory;
        _mainThread = mainThread;
    }

    public bool IsConnected { get; private set; }
    /// <summary>
    /// Set just before Connected is raised and kept after a disconnect, so it does not tell whether
    /// the service is connected.
    /// </summary>
    public string? UserId { get; private set; }

    public event Action? Connected;
    public event Action<DisconnectCause>? Disconnected;
    public event Action<IReadOnlyList<string>>? Subscribed;
    public event Action<IReadOnlyList<string>>? Unsubscribed;
    public event Action<ChatStatusUpdate>? StatusUpdated;
    public event Action<ChatPrivateMessage>? PrivateMessageReceived;
    public event Action<RoomError>? OperationRefused;

    public void Connect(string token)
    {
        // A call is ignored while a connection exists, even one still starting or stopping: after
        // Disconnect, the field is cleared only when Lost runs on the main thread.
        if (_connection is not null) return;
        int generation = ++_generation;
        _closingByClient = false;
        var connection = _factory.Create(RealtimeRoutes.ChatHub, token);
        connection.On<PresenceUpdate>(nameof(IChatHubClient.PresenceUpdated),
            u => Post(generation, () => StatusUpdated?.Invoke(new ChatStatusUpdate(u.UserId, u.Status, u.Message))));
        connection.On<PrivateMessage>(nameof(IChatHubClient.PrivateMessageReceived),
            m => Post(generation, () => PrivateMessageReceived?.Invoke(new ChatPrivateMessage(m.Sender, m.Target, m.Message))));
        connection.Closed += e =>
        {
            Post(generation, () => Lost(_closingByClient ? DisconnectCause.DisconnectByClient : RealtimeMapping.CauseOf(e)));
            return Task.CompletedTask;
        };
        // Stored before the start, because Lost does nothing while _connection is null and a
        // failed start would go unreported.
        _connection = connection;
        _ = StartAsync(connection, generation);
    }

    public void Disconnect()
    {
        var connection = _connection;
        if (connection is null) return;
        _closingByClient = true;
        int generation = _generation;
        _ = Task.Run(async () =>
        {
            try { await connection.StopAsync(); }
            catch (Exception) { /* reported below all the same */ }
            // Closed normally posts Lost as well; the first to run moves the generation on and the
            // other is dropped. This post covers a connection stopped before it had started, for
            // which Closed is not raised.
            if (connection.State == HubConnectionState.Disconnected) Post(generation, () => Lost(DisconnectCause.DisconnectByClient));
        });
    }

    public void Subscribe(params string[] channels) =>
        Call(async c =>
        {
            var r = await c.InvokeAsync<ChannelsResult>(nameof(IChatHub.Subscribe), channels);
            return (r.Channels, r.Error);
        }, done => Subscribed?.Invoke(done));

    public void Unsubscribe(params string[] channels) =>
        Call(async c =>
        {
            var r = await c.InvokeAsync<ChannelsResult>(nameof(IChatHub.Unsubscribe), channels);
            return (r.Channels, r.Error);
        }, done => Unsubscribed?.Invoke(done));

    public void SetOnlineStatus(int status, string? message = null) =>
        Call(c => c.InvokeAsync<RealtimeError?>(nameof(IChatHub.SetPresence), status, message));

    public void AddFriends(IEnumerable<string> userIds)
    {
        // Enumerated here, once, so a lazy or later changed sequence does not affect the call.
        var ids = userIds.ToArray();
        Call(c => c.InvokeAsync<RealtimeError?>(nameof(IChatHub.AddFriends), ids));
    }

    public void RemoveFriends(IEnumerable<string> userIds)
    {
        var ids = userIds.ToArray();
        Call(c => c.InvokeAsync<RealtimeError?>(nameof(IChatHub.RemoveFriends), ids));
    }

    public void SendPrivateMessage(string target, string message) =>
        Call(async c =>
        {
            var r = await c.InvokeAsync<PrivateMessageResult>(nameof(IChatHub.SendPrivateMessage), target, message);
            return (r.Delivered, r.Error);
        }, _ => { });

    public async ValueTask DisposeAsync()
    {
        var connection = _connection;
        _connection = null;
        // Moving the number on keeps the Closed event caused by this disposal from raising
        // Disconnected.
        _generation++;
        if (connection is not null) await connection.DisposeAsync();
    }

    private async Task StartAsync(HubConnection connection, int generation)
    {
        try
        {
            await connection.StartAsync();
            var session = await connection.InvokeAsync<RealtimeSession>(nameof(IChatHub.GetSession));
            Post(generation, () =>
            {
                UserId = session.UserId;
                IsConnected = true;
                Connected?.Invoke();
            });
        }
        catch (Exception e)
        {
            // Needed because SignalR does not raise Closed when the start itself fails; it also
            // covers a failed GetSession.
            Post(generation, () => Lost(RealtimeMapping.CauseOf(e)));
        }
    }

    private void Lost(DisconnectCause cause)
    {
        if (_connection is null) return;
        var connection = _connection;
        // Cleared, and the generation moved on, before Disconnected is raised, so that a handler
        // may call Connect at once. Answers still pending on this connection are dropped with it:
        // their callers see only Disconnected.
        _connection = null;
        _generation++;
        IsConnected = false;
        _ = connection.DisposeAsync().AsTask();
        Disconnected?.Invoke(cause);
    }

    /// <summary>
    /// For hub methods that answer with nothing but an error: success is silent, a refusal raises
    /// OperationRefused.
    /// </summary>
    private void Call(Func<HubConnection, Task<RealtimeError?>> call) =>
        Call(async c => (true, await call(c)), _ => { });

    /// <summary>Runs a hub call; its answer goes to <paramref name="done"/>, a refusal to <see cref="OperationRefused"/>,
    /// both on the main thread.</summary>
    private void Call<T>(Func<HubConnection, Task<(T Value, RealtimeError? Error)>> call, Action<T> done)
    {
        if (!IsConnected || _connection is null)
        {
            _mainThread.Post(() => OperationRefused?.Invoke(new RoomError("NotConnected", "The chat service is not connected.")));
            return;
        }
        int generation = _generation;
        var task = call(_connection);
        _ = Complete(task, generation, done);
    }

    private async Task Complete<T>(Task<(T Value, RealtimeError? Error)> task, int generation, Action<T> done)
    {
        try
        {
            var (result, error) = await task;
            // The error decides: when one is set, done is not called and the value that came with
            // it is dropped.
            if (error is null) Post(generation, () => done(result));
            else Post(generation, () => OperationRefused?.Invoke(error.ToGame()));
        }
        catch (Exception e)
        {
            var error = RealtimeMapping.ErrorOf(e).ToGame();
            Post(generation, () => OperationRefused?.Invoke(error));
        }
    }

    private void Post(int generation, Action action) => _mainThread.Post(() =>
    {
        // Compared when the action runs, not when it is queued: a message queued under generation
        // 3 is dropped if Lost ran before it and made the number 4.
        if (generation == _generation) action();
    });
}
