/*
 * Gives test doubles a complete room service whose requests do nothing, so each double overrides
 * just what its tests need. State comes from settable properties or fixed empty answers, and no
 * request changes it. Callbacks reach the game only when a double calls one of the protected On
 * methods at the end of the class.
 */
using Tivorra.Game.Services;

namespace Tivorra.Game.Tests;

/// <summary>
/// The room service's whole surface, doing nothing of itself: no room list, every request ignored and no
/// callback raised. A test double sets the state its tests look at, overrides the requests it records and
/// raises the callbacks it needs.
/// </summary>
public abstract class RoomServiceDouble : IRoomService
{
    /// <summary>
    /// Starts false, and Connect does not change it; a derived double has to set it before its
    /// tests can act as connected.
    /// </summary>
    public bool IsConnectedAndReady { get; protected set; }
    public bool InLobby { get; protected set; }
    /// <summary>
    /// Follows CurrentRoom, so setting or clearing the room is enough to enter or leave one, and
    /// LeaveRoom alone does neither.
    /// </summary>
    public virtual bool InRoom => CurrentRoom is not null;
    public string? UserId => null;
    public string? NickName => null;
    /// <summary>The room the device is in, as the double or a test sets it.</summary>
    public Room? CurrentRoom { get; set; }
    public RoomPlayer? LocalPlayer => null;
    public bool IsMasterClient => false;
    /// <summary>
    /// Empty rather than null, so callers can loop over it; a double with a lobby overrides it.
    /// </summary>
    public virtual IReadOnlyList<RoomInfo> RoomList => Array.Empty<RoomInfo>();
    public float BackgroundTimeout { get; set; }
    public string? HeldSeatRoom { get; set; }
    public RejoinedMatch? RejoinedMatch { get; set; }
    public IReadOnlyList<HeldPlayer> HeldPlayers { get; set; } = Array.Empty<HeldPlayer>();

    public virtual void Connect(string token) { }
    public virtual void Disconnect() { }
    public virtual void JoinLobby() { }
    public virtual void LeaveLobby() { }
    public virtual void CreateRoom(string? name, RoomOptions options) { }
    public virtual void JoinRoom(string name) { }
    public virtual void JoinRandomRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers = 0) { }
    public virtual void LeaveRoom() { }
    public virtual void RejoinRoom() { }
    public virtual void SetRoomOpen(bool isOpen) { }
    public virtual void SetRoomVisible(bool isVisible) { }
    /// <summary>
    /// Answers false and drops the content, so a caller that checks the result sees the event as
    /// not raised.
    /// </summary>
    public virtual bool RaiseEvent(byte code, object? content) => false;

    public event Action? ConnectedToMaster;
    public event Action? JoinedLobby;
    public event Action<RoomPlayer>? PlayerLeftRoom;
#pragma warning disable CS0067 // raised by no double yet
    /// <summary>
    /// C# lets only the declaring class raise an event, so a double cannot raise these itself. One
    /// that needs to must get a protected On method here, and the event then moves out of the
    /// warning's scope.
    /// </summary>
    public event Action? LeftLobby;
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    public event Action? CreatedRoom;
    public event Action<RoomError>? CreateRoomFailed;
    public event Action? JoinedRoom;
    public event Action<RoomError>? JoinRoomFailed;
    public event Action<RoomError>? JoinRandomFailed;
    public event Action<RoomPlayer>? PlayerEnteredRoom;
    public event Action<RoomPlayer>? MasterClientSwitched;
    public event Action? LeftRoom;
    public event Action<DisconnectCause>? Disconnected;
    public event Action<RoomEventData>? EventReceived;
    public event Action<RoomError>? OperationRefused;
    public event Action<RoomError>? RejoinFailed;
    public event Action<HeldPlayer>? PlayerHeld;
    public event Action<RoomPlayer>? PlayerReturned;
#pragma warning restore CS0067

    /// <summary>
    /// Raises the event for derived doubles; with no subscriber it does nothing.
    /// </summary>
    protected void OnConnectedToMaster() => ConnectedToMaster?.Invoke();
    protected void OnJoinedLobby() => JoinedLobby?.Invoke();
    protected void OnPlayerLeftRoom(RoomPlayer player) => PlayerLeftRoom?.Invoke(player);
}
