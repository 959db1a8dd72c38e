using Tivorra.Game.Services;

namespace Tivorra.Game.Tests.Menu;

/// <summary>The room service as the menu sees it before a match: the lobby's room list, and the requests the device made.</summary>
public sealed class FakeLobby : IRoomService
{
    private readonly List<RoomInfo> _rooms = new();

    public List<string> Joined { get; } = new();
    public List<(string? Name, RoomOptions Options)> Created { get; } = new();
    public int RandomJoins { get; private set; }
    public int Disconnects { get; private set; }

    /// <summary>Lists a room in the lobby with these properties.</summary>
    public void List(string name, IReadOnlyDictionary<string, object> properties, int players = 1)
        => _rooms.Add(new RoomInfo(name, players, 4, true, true, properties));

    /// <summary>Connected, then inside the lobby, as the service reports it.</summary>
    public void EnterLobby()
    {
        IsConnectedAndReady = true;
        ConnectedToMaster?.Invoke();
        InLobby = true;
        JoinedLobby?.Invoke();
    }

    public bool IsConnectedAndReady { get; private set; }
    public bool InLobby { get; private set; }
    public bool InRoom => false;
    public string? UserId => null;
    public string? NickName => null;
    /// <summary>The room the device is in, as a test sets it.</summary>
    public Room? CurrentRoom { get; set; }
    public RoomPlayer? LocalPlayer => null;
    public bool IsMasterClient => false;
    public IReadOnlyList<RoomInfo> RoomList => _rooms;
    public float BackgroundTimeout { get; set; } = 300f;

    public void Connect(string token) { }
    public void Disconnect() { Disconnects++; IsConnectedAndReady = false; InLobby = false; }
    public void JoinLobby() { }
    public void LeaveLobby() { }
    public void CreateRoom(string? name, RoomOptions options) => Created.Add((name, options));
    public void JoinRoom(string name) => Joined.Add(name);
    public void JoinRandomRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers = 0) => RandomJoins++;
    public void LeaveRoom() { }
    public void SetRoomOpen(bool isOpen) { }
    public void SetRoomVisible(bool isVisible) { }
    public bool RaiseEvent(byte code, object? content) => false;

    public event Action? ConnectedToMaster;
    public event Action? JoinedLobby;
#pragma warning disable CS0067 // answers to rooms the menu never gets into
    public event Action? LeftLobby;
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    public event Action? CreatedRoom;
    public event Action<RoomError>? CreateRoomFailed;
    public event Action? JoinedRoom;
    public event Action<RoomError>? JoinRoomFailed;
    public event Action<RoomError>? JoinRandomFailed;
    public event Action<RoomPlayer>? PlayerEnteredRoom;
    public event Action<RoomPlayer>? PlayerLeftRoom;
    public event Action<RoomPlayer>? MasterClientSwitched;
    public event Action? LeftRoom;
    public event Action<DisconnectCause>? Disconnected;
    public event Action<RoomEventData>? EventReceived;
    public event Action<RoomError>? OperationRefused;
#pragma warning restore CS0067
}
