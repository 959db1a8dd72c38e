namespace Tivorra.Protocol.Realtime;

/// <summary>Who the server says the connection is: both come from the room token, never from the client. On the
/// room hub, <see cref="HeldSeat"/> names the room that holds a seat for the player (see
/// <see cref="IRoomHub.RejoinRoom"/>), or is null.</summary>
public sealed record RealtimeSession(string UserId, string NickName, string? HeldSeat = null);

/// <summary>A refused operation: <see cref="Code"/> is one of <see cref="RealtimeErrors"/>.</summary>
public sealed record RealtimeError(string Code, string Message)
{
    public override string ToString() => Code + ": " + Message;
}

/// <summary>Create a room. A null <see cref="Name"/> lets the server make a unique one. <see cref="MaxPlayers"/>
/// 0 means the server's largest room. <see cref="LobbyProperties"/> names the properties shown in the lobby list
/// and matched by a random join.</summary>
public sealed record CreateRoomRequest(
    string? Name,
    int MaxPlayers,
    bool IsOpen = true,
    bool IsVisible = true,
    Dictionary<string, RoomValue>? Properties = null,
    string[]? LobbyProperties = null);

/// <summary>Join an open, visible, not-full room whose lobby-listed properties equal all of
/// <see cref="ExpectedProperties"/>; <see cref="ExpectedMaxPlayers"/> 0 accepts any size.</summary>
public sealed record JoinRandomRoomRequest(Dictionary<string, RoomValue>? ExpectedProperties, int ExpectedMaxPlayers = 0);

/// <summary>A player in a room. The nick name is the player's id, set by the server.</summary>
public sealed record RoomPlayerInfo(int ActorNumber, string UserId, string NickName);

/// <summary>One row of the lobby's room list. <see cref="Removed"/> marks a room that left the list
/// (gone, hidden or emptied) in an update.</summary>
public sealed record RoomListing(
    string Name,
    int PlayerCount,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    Dictionary<string, RoomValue> LobbyProperties,
    bool Removed = false);

/// <summary>Everything a member knows about its room, sent when it joins.</summary>
public sealed record RoomState(
    string Name,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    Dictionary<string, RoomValue> Properties,
    string[] LobbyProperties,
    RoomPlayerInfo[] Players,
    int MasterActorNumber,
    int LocalActorNumber);

/// <summary>The answer to create, join and random join: null on success (the room then arrives with
/// <see cref="IRoomHubClient.JoinedRoom"/>), otherwise why it was refused.</summary>
public sealed record RoomOperationResult(RealtimeError? Error)
{
    public static readonly RoomOperationResult Ok = new((RealtimeError?)null);
    public bool Succeeded => Error is null;
}

/// <summary>A joined room: the state, and whether this connection has just created it. A player back on its held
/// seat (<see cref="IRoomHub.RejoinRoom"/>) also gets the running match (<see cref="Match"/>) and the other seats
/// that are held now (<see cref="Held"/>).</summary>
public sealed record RoomJoined(RoomState Room, bool Created, MatchSnapshot? Match = null, PlayerHeldInfo[]? Held = null);

/// <summary>A seat kept for a player whose connection dropped during a match: the others see it as reconnecting
/// for <see cref="SecondsLeft"/> more seconds; then it leaves (<see cref="IRoomHubClient.PlayerLeft"/>) unless the
/// player came back (<see cref="IRoomHubClient.PlayerReturned"/>). <see cref="MasterActorNumber"/> is the master
/// client while the seat is empty.</summary>
public sealed record PlayerHeldInfo(RoomPlayerInfo Player, double SecondsLeft, int MasterActorNumber);

/// <summary>A held seat's player is back (same actor number); <see cref="MasterActorNumber"/> is the master after.</summary>
public sealed record PlayerReturnedInfo(RoomPlayerInfo Player, int MasterActorNumber);

/// <summary>
/// The running match as the server holds it, for a player back on its seat: the participants in match order,
/// the rules' state in its text form (<c>MatchStateText</c> of the rules), the value rolled and not yet played by
/// the current participant (0 when none), the participant whose device is to hand the turn over (the rules passed
/// it on already; −1 when none), the bots' position in their lists, and the seconds left on the turn's clock.
/// </summary>
public sealed record MatchSnapshot(string[] Participants, string State, int RollInHand, int HandOverBy, int BotCounter, double TurnSecondsLeft);

/// <summary>A player left; <see cref="MasterActorNumber"/> is the master client after it left.</summary>
public sealed record PlayerLeftInfo(RoomPlayerInfo Player, int MasterActorNumber);

/// <summary>The room's open and visible flags after a change.</summary>
public sealed record RoomFlags(bool IsOpen, bool IsVisible);

/// <summary>A raised event as the other players receive it.</summary>
public sealed record RoomEvent(byte Code, RoomValue Content, int SenderActorNumber)
{
    /// <summary>The highest code a client may raise; codes 0 to this one are the game's.</summary>
    public const byte HighestCode = 199;
    /// <summary>The sender of the events a refereed room's server raises itself (a bot's, or one of a seat whose
    /// player is away): no member has it.</summary>
    public const int ServerActor = 0;
}

/// <summary>The referee of the sender's match room refused its event <see cref="Code"/>: it reached nobody.
/// <see cref="Error"/> is <see cref="RealtimeErrors.EventRefused"/> with the reason.</summary>
public sealed record RoomEventRefusal(byte Code, RealtimeError Error);

/// <summary>The connection is no longer in its room; <see cref="BackInLobby"/> tells whether the lobby
/// list follows with <see cref="IRoomHubClient.JoinedLobby"/>.</summary>
public sealed record RoomLeft(bool BackInLobby, RealtimeError? Reason = null);
