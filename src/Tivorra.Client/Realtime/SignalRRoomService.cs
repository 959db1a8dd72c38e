/*
 * Keeps one hub connection at a time and turns the server's messages into local state and events.
 * Connect creates the connection, Listen hooks up the message handlers and StartAsync fetches the
 * session; after that the public operations send hub calls through Call. A room call's answer is
 * used just for its error: joining or leaving a room takes effect when the matching hub message
 * reaches its handler. Post ties work to a connection's generation number, so work queued for an
 * ended connection is dropped. Lost resets the state and raises Disconnected.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.Services;
using Tivorra.Protocol.Realtime;
using Tivorra.Rules.Fairness;

namespace Tivorra.Client.Realtime;

/// <summary>
/// The room service over the server's SignalR room hub. Every callback, and every change of the state the
/// game reads (room, players, lobby list), happens on the client's main thread through its dispatcher, in
/// the order the server sent it. Operations may be called on the main thread at any time; they answer
/// through the callbacks.
/// </summary>
public sealed class SignalRRoomService : IRoomService, IMatchWatching, IAsyncDisposable
{
    private readonly RealtimeConnectionFactory _factory;
    private readonly IMainThreadDispatcher _mainThread;
    private readonly Dictionary<string, RoomInfo> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Room names in the order they were first listed. It must hold the same names as _rooms, each
    /// once, because RoomList looks every one of them up there.
    /// </summary>
    private readonly List<string> _roomOrder = [];
    private HubConnection? _connection;
    /// <summary>
    /// Goes up on Connect, Lost and DisposeAsync. The first connection runs as 1, its loss makes
    /// this 2 and the next Connect makes it 3, so a callback still queued with 1 no longer matches.
    /// </summary>
    private int _generation;
    private bool _closingByClient;
    /// <summary>
    /// The cause passed to Close, kept until the connection's end is reported. OnClosed prefers it
    /// to the exception, which could not tell a chosen disconnect from a background timeout.
    /// </summary>
    private DisconnectCause? _closingCause;
    /// <summary>
    /// The local player's actor number in the current room, 0 outside a room. LocalPlayer,
    /// IsMasterClient and the mapping of incoming players depend on it.
    /// </summary>
    private int _localActor;

    public SignalRRoomService(RealtimeConnectionFactory factory, IMainThreadDispatcher mainThread)
    {
        _factory = factory;
        _mainThread = mainThread;
    }

    public bool IsConnectedAndReady { get; private set; }
    public bool InLobby { get; private set; }
    public bool InRoom => CurrentRoom is not null;
    public string? UserId { get; private set; }
    public string? NickName { get; private set; }
    public Room? CurrentRoom { get; private set; }
    public RoomPlayer? LocalPlayer => CurrentRoom?.GetPlayer(_localActor);
    public bool IsMasterClient => CurrentRoom is { } room && room.MasterClientId == _localActor;
    /// <summary>
    /// Builds a new list on each read. Leaving the lobby does not empty it; the next OnJoinedLobby
    /// or Lost does.
    /// </summary>
    public IReadOnlyList<RoomInfo> RoomList => _roomOrder.Select(n => _rooms[n]).ToList();
    /// <summary>
    /// Taken from the session at connect, and cleared once a join brings the match back.
    /// </summary>
    public string? HeldSeatRoom { get; private set; }
    public RejoinedMatch? RejoinedMatch { get; private set; }
    public IReadOnlyList<HeldPlayer> HeldPlayers { get; private set; } = [];
    public float BackgroundTimeout { get; set; } = 300f;

    public event Action? ConnectedToMaster;
    public event Action? JoinedLobby;
    public event Action? LeftLobby;
    /// <summary>
    /// Carries the listings of one message, with removed rooms marked as such, while RoomList gives
    /// the whole list.
    /// </summary>
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    public event Action? CreatedRoom;
    public event Action<RoomError>? CreateRoomFailed;
    public event Action? JoinedRoom;
    public event Action<RoomError>? JoinRoomFailed;
    public event Action<RoomError>? JoinRandomFailed;
    public event Action<RoomPlayer>? PlayerEnteredRoom;
    public event Action<RoomPlayer>? PlayerLeftRoom;
    public event Action<RoomError>? RejoinFailed;
    public event Action<HeldPlayer>? PlayerHeld;
    public event Action<RoomPlayer>? PlayerReturned;
    public event Action<RoomPlayer>? MasterClientSwitched;
    public event Action? LeftRoom;
    public event Action<DisconnectCause>? Disconnected;
    public event Action<RoomEventData>? EventReceived;
    public event Action<RoomError>? OperationRefused;

    /// <summary>
    /// Does nothing while a connection is held, even one still starting or stopping, since
    /// _connection stays set until Lost or DisposeAsync. It returns before the connection is up;
    /// ConnectedToMaster or Disconnected tells the outcome.
    /// </summary>
    public void Connect(string token)
    {
        if (_connection is not null) return;
        int generation = ++_generation;
        _closingByClient = false;
        _closingCause = null;
        var connection = _factory.Create(RealtimeRoutes.RoomHub, token);
        // The handlers must be in place before the start, or a message sent right after it would
        // find none.
        Listen(connection, generation);
        _connection = connection;
        _ = StartAsync(connection, generation);
    }

    public void Disconnect() => Close(DisconnectCause.DisconnectByClient);

    /// <summary>Ends the connection because the application stayed in the background too long.</summary>
    public void DisconnectForBackground() => Close(DisconnectCause.BackgroundTimeout);

    public void JoinLobby()
    {
        if (!Ready()) return;
        Call(c => c.InvokeAsync<RealtimeError?>(nameof(IRoomHub.JoinLobby)), error => OperationRefused?.Invoke(error));
    }

    /// <summary>
    /// Takes effect locally without waiting for the server: with InLobby false, OnRoomListUpdated
    /// ignores updates still on their way. The hub method returns no value, so the lambda supplies
    /// the null that Call reads as success.
    /// </summary>
    public void LeaveLobby()
    {
        if (!Ready() || !InLobby) return;
        InLobby = false;
        Call(async c => { await c.InvokeAsync(nameof(IRoomHub.LeaveLobby)); return null; }, error => OperationRefused?.Invoke(error));
        LeftLobby?.Invoke();
    }

    /// <summary>
    /// Properties that cannot be converted raise CreateRoomFailed before this method returns,
    /// whereas a missing connection or a server refusal is posted. Success shows up as CreatedRoom
    /// followed by JoinedRoom, both raised by OnJoinedRoom.
    /// </summary>
    public void CreateRoom(string? name, RoomOptions options)
    {
        void Fail(RoomError e) => CreateRoomFailed?.Invoke(e);
        if (!Ready(Fail)) return;
        var properties = options.CustomRoomProperties.ToProtocol();
        if (properties is null) { Fail(new RoomError(RealtimeErrors.InvalidRequest, "Room properties must be strings or ints.")); return; }
        var request = new CreateRoomRequest(name, options.MaxPlayers, options.IsOpen, options.IsVisible, properties,
            options.CustomRoomPropertiesForLobby?.ToArray() ?? []);
        CallRoomOperation(c => c.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.CreateRoom), request), Fail);
    }

    public void JoinRoom(string name)
    {
        void Fail(RoomError e) => JoinRoomFailed?.Invoke(e);
        if (!Ready(Fail)) return;
        CallRoomOperation(c => c.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.JoinRoom), name), Fail);
    }

    public void JoinRandomRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers = 0)
    {
        void Fail(RoomError e) => JoinRandomFailed?.Invoke(e);
        if (!Ready(Fail)) return;
        var expected = expectedProperties.ToProtocol();
        if (expected is null) { Fail(new RoomError(RealtimeErrors.InvalidRequest, "Expected properties must be strings or ints.")); return; }
        var request = new JoinRandomRoomRequest(expected, expectedMaxPlayers);
        CallRoomOperation(c => c.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.JoinRandomRoom), request), Fail);
    }

    public void RejoinRoom()
    {
        void Fail(RoomError e) => RejoinFailed?.Invoke(e);
        if (!Ready(Fail)) return;
        CallRoomOperation(c => c.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.RejoinRoom)), Fail);
    }

    /// <summary>
    /// Leaves CurrentRoom as it is; OnLeftRoom clears it when the server confirms.
    /// </summary>
    public void LeaveRoom()
    {
        if (!Ready() || !InRoom) return;
        Call(c => c.InvokeAsync<RealtimeError?>(nameof(IRoomHub.LeaveRoom)), error => OperationRefused?.Invoke(error));
    }

    public string? Watching { get; private set; }

    /// <summary>
    /// Watching is set before the call because the MatchWatched handler drops records while it is
    /// null. Fail clears it again, before WatchRefused is raised.
    /// </summary>
    public void WatchRoom(string name)
    {
        void Fail(RoomError e) { Watching = null; WatchRefused?.Invoke(e); }
        if (!Ready(Fail)) return;
        Watching = name;
        CallRoomOperation(c => c.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.WatchRoom), name), Fail);
    }

    /// <summary>
    /// Clearing Watching first makes later match records be dropped and lets OnLeftRoom pass over
    /// the server's answer, so WatchEnded is not raised for a stop the client asked for. The hub
    /// uses the same LeaveRoom call for watchers and players.
    /// </summary>
    public void StopWatching()
    {
        if (Watching is null) return;
        Watching = null;
        if (Ready()) Call(c => c.InvokeAsync<RealtimeError?>(nameof(IRoomHub.LeaveRoom)), error => OperationRefused?.Invoke(error));
    }

    public event Action<MatchReplayRecord>? MatchWatched;
    public event Action<RoomError>? WatchRefused;
    public event Action? WatchEnded;

    public void SetRoomOpen(bool isOpen) => SetFlags(isOpen, null);
    public void SetRoomVisible(bool isVisible) => SetFlags(null, isVisible);

    /// <summary>
    /// False means nothing was sent: no room, no connection, a code above the highest allowed or
    /// content that RoomValue cannot carry. True means the call was started; a server refusal can
    /// still follow through OperationRefused.
    /// </summary>
    public bool RaiseEvent(byte code, object? content)
    {
        if (!InRoom || _connection is null || code > RoomEvent.HighestCode || !RoomValue.TryFrom(content, out var value)) return false;
        Call(c => c.InvokeAsync<RealtimeError?>(nameof(IRoomHub.RaiseEvent), code, value), error => OperationRefused?.Invoke(error));
        return true;
    }

    /// <summary>
    /// Raising the generation drops whatever the old connection still has queued, its Closed report
    /// included, so disposing does not raise Disconnected.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        var connection = _connection;
        _connection = null;
        _generation++;
        if (connection is not null) await connection.DisposeAsync();
    }

    /// <summary>
    /// A null argument leaves that flag alone: SetRoomOpen(false) arrives as (false, null), so
    /// IsOpen turns false and IsVisible keeps its value. The local room changes before the server
    /// answers, and a later RoomFlagsChanged overwrites both flags.
    /// </summary>
    private void SetFlags(bool? isOpen, bool? isVisible)
    {
        if (!Ready() || CurrentRoom is not { } room) return;
        CurrentRoom = room with { IsOpen = isOpen ?? room.IsOpen, IsVisible = isVisible ?? room.IsVisible };
        Call(c => c.InvokeAsync<RealtimeError?>(nameof(IRoomHub.SetRoomFlags), isOpen, isVisible), error => OperationRefused?.Invoke(error));
    }

    /// <summary>
    /// Binds each hub message to its handler. The generation is captured here, so a handler runs on
    /// the main thread and just for the connection it was registered on.
    /// </summary>
    private void Listen(HubConnection connection, int generation)
    {
        void On<T>(string method, Action<T> handle) => connection.On<T>(method, value => Post(generation, () => handle(value)));

        On<RoomListing[]>(nameof(IRoomHubClient.JoinedLobby), OnJoinedLobby);
        On<RoomListing[]>(nameof(IRoomHubClient.RoomListUpdated), OnRoomListUpdated);
        On<RoomJoined>(nameof(IRoomHubClient.JoinedRoom), OnJoinedRoom);
        On<RoomLeft>(nameof(IRoomHubClient.LeftRoom), OnLeftRoom);
        On<RoomPlayerInfo>(nameof(IRoomHubClient.PlayerEntered), OnPlayerEntered);
        On<PlayerLeftInfo>(nameof(IRoomHubClient.PlayerLeft), OnPlayerLeft);
        On<PlayerHeldInfo>(nameof(IRoomHubClient.PlayerHeld), OnPlayerHeld);
        On<PlayerReturnedInfo>(nameof(IRoomHubClient.PlayerReturned), OnPlayerReturned);
        On<RoomFlags>(nameof(IRoomHubClient.RoomFlagsChanged), OnFlagsChanged);
        On<Tivorra.Protocol.MatchRecordResponse>(nameof(IRoomHubClient.MatchWatched), m => { if (Watching is not null) MatchWatched?.Invoke(MatchReplays.FromRecord(m)); });
        On<RoomEvent>(nameof(IRoomHubClient.EventReceived), e => EventReceived?.Invoke(new RoomEventData(e.Code, e.Content.ToObject(), e.SenderActorNumber)));
        On<RoomEventRefusal>(nameof(IRoomHubClient.EventRefused), r => OperationRefused?.Invoke(r.Error.ToGame()));
        connection.Closed += e =>
        {
            Post(generation, () => OnClosed(e));
            return Task.CompletedTask;
        };
    }

    /// <summary>
    /// Nothing awaits this task, so failures are caught here: an error in the start or in
    /// GetSession ends the connection through Lost. IsConnectedAndReady turns true after the
    /// session is stored, so ConnectedToMaster listeners can read UserId and HeldSeatRoom.
    /// </summary>
    private async Task StartAsync(HubConnection connection, int generation)
    {
        try
        {
            await connection.StartAsync();
            var session = await connection.InvokeAsync<RealtimeSession>(nameof(IRoomHub.GetSession));
            Post(generation, () =>
            {
                UserId = session.UserId;
                NickName = session.NickName;
                HeldSeatRoom = session.HeldSeat;
                IsConnectedAndReady = true;
                ConnectedToMaster?.Invoke();
            });
        }
        catch (Exception e)
        {
            Post(generation, () => Lost(RealtimeMapping.CauseOf(e)));
        }
    }

    /// <summary>
    /// The message holds the full list, so the old one is dropped first. Listings are applied
    /// before JoinedLobby is raised, which lets its listeners read a filled RoomList.
    /// </summary>
    private void OnJoinedLobby(RoomListing[] rooms)
    {
        InLobby = true;
        _rooms.Clear();
        _roomOrder.Clear();
        var list = ApplyListings(rooms);
        JoinedLobby?.Invoke();
        RoomListUpdated?.Invoke(list);
    }

    private void OnRoomListUpdated(RoomListing[] changes)
    {
        // Updates can still arrive after LeaveLobby or after joining a room, and would alter a
        // list that is no longer being kept up.
        if (!InLobby) return;
        // Applied whether or not anyone listens: `?.Invoke(...)` would skip its argument without a listener.
        var changed = ApplyListings(changes);
        RoomListUpdated?.Invoke(changed);
    }

    /// <summary>
    /// Merges listings into _rooms and _roomOrder and returns all of them, removals included. With
    /// A and B known, the listings "B removed, A changed, C new" leave the order A, C and return
    /// three entries; A keeps its place.
    /// </summary>
    private List<RoomInfo> ApplyListings(RoomListing[] listings)
    {
        var changed = new List<RoomInfo>(listings.Length);
        foreach (var listing in listings)
        {
            var info = listing.ToGame();
            changed.Add(info);
            if (info.RemovedFromList)
            {
                if (_rooms.Remove(info.Name)) _roomOrder.Remove(info.Name);
            }
            else
            {
                // Must come before the write below: once the name is in _rooms, this test would
                // fail and a new room would never enter the order.
                if (!_rooms.ContainsKey(info.Name)) _roomOrder.Add(info.Name);
                _rooms[info.Name] = info;
            }
        }
        return changed;
    }

    /// <summary>
    /// Reached by creating, joining and rejoining alike. The state is complete before any event is
    /// raised, and CreatedRoom comes ahead of JoinedRoom. InLobby turns false here without a
    /// LeftLobby event.
    /// </summary>
    private void OnJoinedRoom(RoomJoined joined)
    {
        // Set first, because the mapping of held players below takes the local actor number.
        _localActor = joined.Room.LocalActorNumber;
        RejoinedMatch = joined.Match?.ToGame();
        if (RejoinedMatch is not null) HeldSeatRoom = null;
        HeldPlayers = joined.Held?.Select(h => h.ToGame(_localActor)).ToList() ?? [];
        // Held seats stay in the room as its other players see it.
        var room = joined.Room.ToGame();
        // Sorting by actor number puts held seats among the others: players 1 and 3 with seat 2
        // held give 1, 2, 3.
        CurrentRoom = room with { Players = room.Players.Concat(HeldPlayers.Select(h => h.Player)).OrderBy(p => p.ActorNumber).ToList() };
        InLobby = false;
        if (joined.Created) CreatedRoom?.Invoke();
        // A refereed room's dice mix in a seed of every player's own, given before the match starts.
        if (CurrentRoom.CustomProperties.ContainsKey(RoomProperties.DiceCommitment) && RejoinedMatch is null)
            Call(c => c.InvokeAsync<RealtimeError?>(nameof(IRoomHub.SetDiceSeed), FairDice.NewClientSeed()), error => OperationRefused?.Invoke(error));
        JoinedRoom?.Invoke();
    }

    /// <summary>
    /// The server sends this message both to players and to watchers. Without a current room it
    /// ends a watch, or means nothing if StopWatching has already cleared Watching.
    /// </summary>
    private void OnLeftRoom(RoomLeft left)
    {
        if (CurrentRoom is null)
        {
            if (Watching is null) return;
            Watching = null;
            WatchEnded?.Invoke();
            return;
        }
        CurrentRoom = null;
        ForgetMatch();
        _localActor = 0;
        LeftRoom?.Invoke();
        // Raised again because the client is outside a room and may enter the lobby or another
        // room, as after connecting.
        ConnectedToMaster?.Invoke();
    }

    /// <summary>
    /// Room changes replace CurrentRoom with a copy, so a Room read earlier keeps its old players.
    /// An entry with the same actor number is dropped first, so a repeated message does not list a
    /// player twice.
    /// </summary>
    private void OnPlayerEntered(RoomPlayerInfo info)
    {
        if (CurrentRoom is not { } room) return;
        var player = info.ToGame(_localActor);
        CurrentRoom = room with { Players = room.Players.Where(p => p.ActorNumber != player.ActorNumber).Append(player).OrderBy(p => p.ActorNumber).ToList() };
        PlayerEnteredRoom?.Invoke(player);
    }

    /// <summary>
    /// If master 1 leaves a room of 1, 2 and 3 and the message names 2, Players becomes 2 and 3,
    /// then PlayerLeftRoom gives player 1 and MasterClientSwitched gives player 2. The new state is
    /// in place before either event.
    /// </summary>
    private void OnPlayerLeft(PlayerLeftInfo left)
    {
        if (CurrentRoom is not { } room) return;
        // Prefers the player object the room already holds, and maps the one in the message when
        // the room does not know that actor.
        var player = room.GetPlayer(left.Player.ActorNumber) ?? left.Player.ToGame(_localActor);
        HeldPlayers = HeldPlayers.Where(h => h.Player.ActorNumber != player.ActorNumber).ToList();
        bool masterChanged = room.MasterClientId != left.MasterActorNumber;
        CurrentRoom = room with
        {
            Players = room.Players.Where(p => p.ActorNumber != player.ActorNumber).ToList(),
            MasterClientId = left.MasterActorNumber,
        };
        PlayerLeftRoom?.Invoke(player);
        if (masterChanged && CurrentRoom.GetPlayer(left.MasterActorNumber) is { } master) MasterClientSwitched?.Invoke(master);
    }

    /// <summary>
    /// Adds the seat to HeldPlayers, replacing an earlier entry for the same actor, and leaves
    /// Players unchanged. Holding a seat can also move the master role to another player.
    /// </summary>
    private void OnPlayerHeld(PlayerHeldInfo held)
    {
        if (CurrentRoom is not { } room) return;
        var seat = held.ToGame(_localActor);
        HeldPlayers = HeldPlayers.Where(h => h.Player.ActorNumber != seat.Player.ActorNumber).Append(seat).ToList();
        bool masterChanged = room.MasterClientId != held.MasterActorNumber;
        // The seat stays in the room: the server may still speak for it (its clock's hand-over).
        CurrentRoom = room with { MasterClientId = held.MasterActorNumber };
        PlayerHeld?.Invoke(seat);
        if (masterChanged && CurrentRoom.GetPlayer(held.MasterActorNumber) is { } master) MasterClientSwitched?.Invoke(master);
    }

    /// <summary>
    /// Undoes a hold: the seat leaves HeldPlayers, and the player's entry in Players is replaced by
    /// the one just sent.
    /// </summary>
    private void OnPlayerReturned(PlayerReturnedInfo returned)
    {
        if (CurrentRoom is not { } room) return;
        var player = returned.Player.ToGame(_localActor);
        HeldPlayers = HeldPlayers.Where(h => h.Player.ActorNumber != player.ActorNumber).ToList();
        bool masterChanged = room.MasterClientId != returned.MasterActorNumber;
        CurrentRoom = room with
        {
            Players = room.Players.Where(p => p.ActorNumber != player.ActorNumber).Append(player).OrderBy(p => p.ActorNumber).ToList(),
            MasterClientId = returned.MasterActorNumber,
        };
        PlayerReturned?.Invoke(player);
        if (masterChanged && CurrentRoom.GetPlayer(returned.MasterActorNumber) is { } master) MasterClientSwitched?.Invoke(master);
    }

    private void ForgetMatch()
    {
        RejoinedMatch = null;
        HeldPlayers = [];
    }

    private void OnFlagsChanged(RoomFlags flags)
    {
        if (CurrentRoom is { } room) CurrentRoom = room with { IsOpen = flags.IsOpen, IsVisible = flags.IsVisible };
    }

    /// <summary>
    /// With no requested cause, the exception decides, as when the network drops.
    /// </summary>
    private void OnClosed(Exception? e) =>
        Lost(_closingCause ?? (_closingByClient ? DisconnectCause.DisconnectByClient : RealtimeMapping.CauseOf(e)));

    /// <summary>
    /// Only starts the stop, off the main thread. State stays as it is and Connect keeps returning
    /// early until Lost has run on the main thread.
    /// </summary>
    private void Close(DisconnectCause cause)
    {
        var connection = _connection;
        if (connection is null) return;
        _closingByClient = true;
        _closingCause = cause;
        int generation = _generation;
        _ = Task.Run(async () =>
        {
            try { await connection.StopAsync(); }
            catch (Exception) { /* reported below all the same */ }
            // A connection that never started raises no Closed event; report the end here instead.
            if (connection.State == HubConnectionState.Disconnected) Post(generation, () => Lost(cause));
        });
    }

    /// <summary>The connection is over: forget it and tell the game once.</summary>
    private void Lost(DisconnectCause cause)
    {
        if (_connection is null) return;
        var connection = _connection;
        _connection = null;
        // Together with clearing _connection, this cuts off the old connection before Disconnected
        // is raised, so a listener may call Connect straight from that event.
        _generation++;
        IsConnectedAndReady = false;
        InLobby = false;
        CurrentRoom = null;
        ForgetMatch();
        _localActor = 0;
        _rooms.Clear();
        _roomOrder.Clear();
        _ = connection.DisposeAsync().AsTask();
        Disconnected?.Invoke(cause);
    }

    /// <summary>
    /// More than a test: when it returns false it has also posted a NotConnected error, to the
    /// given callback or else to OperationRefused.
    /// </summary>
    private bool Ready(Action<RoomError>? fail = null)
    {
        if (IsConnectedAndReady && _connection is not null) return true;
        var error = new RoomError("NotConnected", "The room service is not connected.");
        // Goes to the dispatcher directly, because Post would drop the error if a Connect or Lost
        // came before it ran.
        if (fail is not null) _mainThread.Post(() => fail(error));
        else _mainThread.Post(() => OperationRefused?.Invoke(error));
        return false;
    }

    /// <summary>
    /// Keeps just the error of the result; a successful operation is reported by the hub message
    /// that follows it.
    /// </summary>
    private void CallRoomOperation(Func<HubConnection, Task<RoomOperationResult>> call, Action<RoomError> fail) =>
        Call(async c => (await call(c)).Error, fail);

    /// <summary>Runs a hub call; a refusal (returned or thrown) reaches <paramref name="fail"/> on the main thread.</summary>
    private void Call(Func<HubConnection, Task<RealtimeError?>> call, Action<RoomError> fail)
    {
        // Callers must have made sure that a connection exists, by Ready, by their own check or by
        // running inside Post.
        var connection = _connection!;
        int generation = _generation;
        var task = call(connection);
        _ = Complete(task, generation, fail);
    }

    /// <summary>
    /// Awaiting here keeps a thrown hub error from going unobserved. A null error means success and
    /// raises nothing.
    /// </summary>
    private async Task Complete(Task<RealtimeError?> task, int generation, Action<RoomError> fail)
    {
        RealtimeError? error;
        try { error = await task; }
        catch (Exception e) { error = RealtimeMapping.ErrorOf(e); }
        if (error is not null) Post(generation, () => fail(error.ToGame()));
    }

    /// <summary>
    /// The generation is compared when the action runs, not when it is queued, so an action already
    /// waiting is dropped if the connection ends before its turn.
    /// </summary>
    private void Post(int generation, Action action) => _mainThread.Post(() =>
    {
        if (generation == _generation) action();
    });
}
