namespace Tivorra.Game.Services;

/// <summary>Why an operation of the room or chat service failed; <see cref="Code"/> is the service's error code.</summary>
public sealed record RoomError(string Code, string Message)
{
    public override string ToString() => Code + ": " + Message;
}

/// <summary>Why the connection to the room or chat service ended.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>The game asked for it.</summary>
    DisconnectByClient,
    /// <summary>The server refused the token.</summary>
    InvalidAuthentication,
    /// <summary>The server could not be reached.</summary>
    ServerUnreachable,
    /// <summary>An open connection broke.</summary>
    ConnectionLost,
    /// <summary>The server closed the connection.</summary>
    DisconnectByServer,
    /// <summary>The application stayed in the background longer than <see cref="IRoomService.BackgroundTimeout"/>.</summary>
    BackgroundTimeout,
}

/// <summary>A player in the current room. The nick name is the player's backend id, set by the server.</summary>
public sealed record RoomPlayer(int ActorNumber, string UserId, string NickName, bool IsLocal);

/// <summary>One room of the lobby's list; <see cref="RemovedFromList"/> marks a room that left it.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible,
    IReadOnlyDictionary<string, object> CustomProperties, bool RemovedFromList = false);

/// <summary>The options of a room to create. Property values are strings or ints;
/// <see cref="CustomRoomPropertiesForLobby"/> names those listed in the lobby (and matched by a random join).</summary>
public sealed record RoomOptions
{
    /// <summary>Seats of the room; 0 means the server's largest.</summary>
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; } = true;
    public bool IsVisible { get; init; } = true;
    public IReadOnlyDictionary<string, object>? CustomRoomProperties { get; init; }
    public IReadOnlyList<string>? CustomRoomPropertiesForLobby { get; init; }
}

/// <summary>The room the player is in, as last told by the server. Each change makes a new value.</summary>
/// <param name="MasterClientId">Actor number of the master client: the present player with the lowest actor number.</param>
/// <param name="Players">The players in join order (by actor number).</param>
public sealed record Room(string Name, int MaxPlayers, bool IsOpen, bool IsVisible, IReadOnlyDictionary<string, object> CustomProperties,
    IReadOnlyList<string> PropertiesListedInLobby, IReadOnlyList<RoomPlayer> Players, int MasterClientId)
{
    public int PlayerCount => Players.Count;
    public RoomPlayer? GetPlayer(int actorNumber) => Players.FirstOrDefault(p => p.ActorNumber == actorNumber);
}

/// <summary>A seat the server keeps for a player whose connection dropped during a match, with the seconds it was
/// still held for when this device heard of it.</summary>
public sealed record HeldPlayer(RoomPlayer Player, float SecondsLeft);

/// <summary>
/// The running match as the server holds it, for a player back on its held seat: the participants (player ids) in
/// match order, the rules' state as text (<see cref="Tivorra.Rules.MatchStateText"/>), the value rolled and not yet
/// played by the current participant (0: none), the participant whose device is to hand the turn over (the rules
/// passed it on already, or a bot's hand-over the server makes; −1: nobody), and the seconds left on the turn's clock.
/// The server plays the bots and sends what they do next.
/// </summary>
public sealed record RejoinedMatch(IReadOnlyList<string> Participants, string State, int RollInHand, int HandOverBy, float TurnSecondsLeft);

/// <summary>A raised event as received: code, content (null, an int or a string) and the sender's actor number.</summary>
public sealed record RoomEventData(byte Code, object? Content, int Sender);

/// <summary>
/// The realtime room service: connection, lobby and its room list, rooms, players with actor numbers and a
/// master client, and raised events. Operations are called on the main thread and answer through the
/// events below, which are raised on the main thread too. A player's user id and nick name are the backend
/// player id of the token; the server sets them.
/// </summary>
public interface IRoomService
{
    /// <summary>Connected and ready for lobby and room operations ("on the master server" when in no room).</summary>
    bool IsConnectedAndReady { get; }
    bool InLobby { get; }
    bool InRoom { get; }
    /// <summary>The user id the server gave this connection (the backend player id), or null.</summary>
    string? UserId { get; }
    /// <summary>The nick name the server gave this connection (the backend player id), or null.</summary>
    string? NickName { get; }
    Room? CurrentRoom { get; }
    RoomPlayer? LocalPlayer { get; }
    bool IsMasterClient { get; }
    /// <summary>The lobby's rooms as last listed.</summary>
    IReadOnlyList<RoomInfo> RoomList { get; }
    /// <summary>The room that held a seat for this player when the connection opened (its connection dropped during a
    /// match there), or null; <see cref="RejoinRoom"/> takes it back.</summary>
    string? HeldSeatRoom { get; }
    /// <summary>After a rejoin (<see cref="RejoinRoom"/>): the match the player is back in; null otherwise.</summary>
    RejoinedMatch? RejoinedMatch { get; }
    /// <summary>The seats of the current room held for players whose connection dropped, as last told.</summary>
    IReadOnlyList<HeldPlayer> HeldPlayers { get; }
    /// <summary>Seconds the connection survives while the application is in the background.</summary>
    float BackgroundTimeout { get; set; }

    /// <summary>Connects with a room-service token from the backend.</summary>
    void Connect(string token);
    void Disconnect();
    void JoinLobby();
    void LeaveLobby();
    /// <summary>Creates a room and joins it; a null name lets the server choose a unique one.</summary>
    void CreateRoom(string? name, RoomOptions options);
    void JoinRoom(string name);
    /// <summary>Joins an open, visible, not-full room whose lobby properties equal the expected ones
    /// (<paramref name="expectedMaxPlayers"/> 0: any size).</summary>
    void JoinRandomRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers = 0);
    void LeaveRoom();
    /// <summary>Goes back to the seat the server holds for this player since its connection dropped during a match:
    /// <see cref="JoinedRoom"/> follows with <see cref="RejoinedMatch"/> set, or <see cref="RejoinFailed"/>
    /// (code "NoHeldSeat" when no seat is held).</summary>
    void RejoinRoom();
    void SetRoomOpen(bool isOpen);
    void SetRoomVisible(bool isVisible);
    /// <summary>Sends an event (code 0 to 199; content null, an int or a string) reliably and in order to the
    /// other players of the room. False, and nothing sent, outside a room or for a code or content it cannot carry.</summary>
    bool RaiseEvent(byte code, object? content);

    /// <summary>Connected (or back after leaving a room): ready to join the lobby.</summary>
    event Action? ConnectedToMaster;
    event Action? JoinedLobby;
    event Action? LeftLobby;
    /// <summary>Rooms that appeared, changed or left the list since the last update.</summary>
    event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    event Action? CreatedRoom;
    event Action<RoomError>? CreateRoomFailed;
    event Action? JoinedRoom;
    event Action<RoomError>? JoinRoomFailed;
    event Action<RoomError>? JoinRandomFailed;
    event Action<RoomPlayer>? PlayerEnteredRoom;
    event Action<RoomPlayer>? PlayerLeftRoom;
    event Action<RoomError>? RejoinFailed;
    /// <summary>Another player's connection dropped during the match: its seat is held (<see cref="HeldPlayers"/>).</summary>
    event Action<HeldPlayer>? PlayerHeld;
    /// <summary>The player of a held seat is back on it.</summary>
    event Action<RoomPlayer>? PlayerReturned;
    event Action<RoomPlayer>? MasterClientSwitched;
    /// <summary>Left the room; <see cref="ConnectedToMaster"/> and <see cref="JoinedLobby"/> follow.</summary>
    event Action? LeftRoom;
    event Action<DisconnectCause>? Disconnected;
    event Action<RoomEventData>? EventReceived;
    /// <summary>The server refused an operation that has no failure callback of its own (an event, a flag).</summary>
    event Action<RoomError>? OperationRefused;
}
