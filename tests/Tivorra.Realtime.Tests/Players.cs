/*
 * Wraps the game's room and chat services so that a test can use them as a game client would. Each
 * client owns a TestMainThread, on which operations run, and a Recorder, to which the service's
 * events are added under their own names. A test starts an operation with Do and then awaits the
 * callback that reports its outcome with Calls.Next, because an operation returns before the
 * server has answered. ConnectAsync comes before room or chat operations, and disposing the client
 * ends its service and its thread.
 */
using Tivorra.Client.Realtime;
using Tivorra.Game.Services;

namespace Tivorra.Realtime.Tests;

/// <summary>A game client's room service with its own main thread, every callback recorded.</summary>
public sealed class RoomPlayerClient : IAsyncDisposable
{
    private readonly TestMainThread _main;

    public RoomPlayerClient(TestServer server, string playerId) : this(server.BaseAddress, server.TokenFor(playerId), playerId) { }

    /// <summary>A player of the server at <paramref name="address"/> with a token from a server of the same cluster.</summary>
    public RoomPlayerClient(Uri address, string token, string playerId)
    {
        PlayerId = playerId;
        _main = new TestMainThread(playerId);
        // The recorder is given a way to ask whether the current thread is this client's main
        // thread, so the thread must be created first.
        Calls = new Recorder(() => _main.IsCurrent);
        Service = new SignalRRoomService(new RealtimeConnectionFactory(address), _main);
        Token = token;
        // The handlers are attached before anything can connect, so no callback is missed. Tests
        // look calls up by these strings, so a changed name must be changed there too.
        var s = Service;
        s.ConnectedToMaster += () => Calls.Add("ConnectedToMaster");
        s.JoinedLobby += () => Calls.Add("JoinedLobby");
        s.LeftLobby += () => Calls.Add("LeftLobby");
        s.RoomListUpdated += l => Calls.Add("RoomListUpdated", l);
        // CurrentRoom is read while the event is being raised, not later when a test looks at the
        // recorded call.
        s.CreatedRoom += () => Calls.Add("CreatedRoom", s.CurrentRoom);
        s.CreateRoomFailed += e => Calls.Add("CreateRoomFailed", e);
        s.JoinedRoom += () => Calls.Add("JoinedRoom", s.CurrentRoom);
        s.JoinRoomFailed += e => Calls.Add("JoinRoomFailed", e);
        s.JoinRandomFailed += e => Calls.Add("JoinRandomFailed", e);
        s.PlayerEnteredRoom += p => Calls.Add("PlayerEnteredRoom", p);
        s.PlayerLeftRoom += p => Calls.Add("PlayerLeftRoom", p);
        s.PlayerHeld += h => Calls.Add("PlayerHeld", h);
        s.PlayerReturned += p => Calls.Add("PlayerReturned", p);
        s.RejoinFailed += e => Calls.Add("RejoinFailed", e);
        s.MasterClientSwitched += p => Calls.Add("MasterClientSwitched", p);
        s.LeftRoom += () => Calls.Add("LeftRoom");
        s.Disconnected += c => Calls.Add("Disconnected", c);
        s.EventReceived += e => Calls.Add("EventReceived", e);
        s.OperationRefused += e => Calls.Add("OperationRefused", e);
    }

    public string PlayerId { get; }
    /// <summary>
    /// Read when ConnectAsync is called, so a test can put another token here before it connects.
    /// </summary>
    public string Token { get; set; }
    public SignalRRoomService Service { get; }
    public Recorder Calls { get; }

    /// <summary>Runs an operation on the client's main thread, as the game does.</summary>
    public Task Do(Action<IRoomService> operation) => _main.Run(() => operation(Service));
    /// <summary>
    /// Client state is read on the main thread too, so a read runs after the operations posted
    /// before it. An exception in the read surfaces when the task is awaited.
    /// </summary>
    public Task<T> Read<T>(Func<IRoomService, T> read) => _main.Run(() => read(Service));

    /// <summary>
    /// Completes once the server has confirmed each step, since Do only shows that the call was
    /// made. With joinLobby false it stops after ConnectedToMaster.
    /// </summary>
    public async Task ConnectAsync(bool joinLobby = true)
    {
        await Do(s => s.Connect(Token));
        await Calls.Next("ConnectedToMaster");
        if (!joinLobby) return;
        await Do(s => s.JoinLobby());
        await Calls.Next("JoinedLobby");
    }

    /// <summary>
    /// For creations expected to succeed: it awaits CreatedRoom, then JoinedRoom, and answers the
    /// room recorded with the latter. A test of a refusal calls Do itself and awaits
    /// CreateRoomFailed.
    /// </summary>
    public async Task<Room> CreateAsync(string? name, RoomOptions options)
    {
        await Do(s => s.CreateRoom(name, options));
        await Calls.Next("CreatedRoom");
        return (await Calls.Next<Room>("JoinedRoom"));
    }

    public async Task<Room> JoinAsync(string name)
    {
        await Do(s => s.JoinRoom(name));
        return await Calls.Next<Room>("JoinedRoom");
    }

    public async ValueTask DisposeAsync()
    {
        // The service goes first because it was given the main thread to post to; once that
        // thread's queue is closed, a further Post throws.
        await Service.DisposeAsync();
        _main.Dispose();
    }
}

/// <summary>A game client's chat service with its own main thread, every callback recorded.</summary>
public sealed class ChatPlayerClient : IAsyncDisposable
{
    private readonly TestMainThread _main;

    public ChatPlayerClient(TestServer server, string playerId)
    {
        PlayerId = playerId;
        // A player may have a room client and a chat client at once, each with its own thread; the
        // suffix tells the two apart by name.
        _main = new TestMainThread(playerId + " chat");
        Calls = new Recorder(() => _main.IsCurrent);
        // Uses the connection factory the server offers, whereas the room client builds its own
        // from an address.
        Service = new SignalRChatService(server.Connections, _main);
        Token = server.TokenFor(playerId);
        var s = Service;
        s.Connected += () => Calls.Add("Connected");
        s.Disconnected += c => Calls.Add("Disconnected", c);
        s.Subscribed += c => Calls.Add("Subscribed", c);
        s.Unsubscribed += c => Calls.Add("Unsubscribed", c);
        s.StatusUpdated += u => Calls.Add("StatusUpdated", u);
        s.PrivateMessageReceived += m => Calls.Add("PrivateMessageReceived", m);
        s.OperationRefused += e => Calls.Add("OperationRefused", e);
    }

    public string PlayerId { get; }
    public string Token { get; }
    public SignalRChatService Service { get; }
    public Recorder Calls { get; }

    public Task Do(Action<IChatService> operation) => _main.Run(() => operation(Service));

    public async Task ConnectAsync()
    {
        // Do finishes when Connect has returned, which is not yet a connection; the Connected
        // callback is what shows it is up.
        await Do(s => s.Connect(Token));
        await Calls.Next("Connected");
    }

    public async ValueTask DisposeAsync()
    {
        await Service.DisposeAsync();
        _main.Dispose();
    }
}

/// <summary>Unique names, so tests on one server never meet by accident.</summary>
public static class Unique
{
    /// <summary>
    /// The "N" format is 32 hexadecimal digits without hyphens, of which the first ten are kept:
    /// "room" gives a name such as room-3f9a1c07be, 15 characters long.
    /// </summary>
    public static string Name(string prefix) => prefix + "-" + Guid.NewGuid().ToString("N")[..10];
}
