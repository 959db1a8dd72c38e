using Tivorra.Game.Services;

namespace Tivorra.Game.Tests.Menu;

/// <summary>The room service as the menu sees it before a match: the lobby's room list, and the requests the device made.</summary>
public sealed class FakeLobby : RoomServiceDouble
{
    private readonly List<RoomInfo> _rooms = new();

    public FakeLobby() => BackgroundTimeout = 300f;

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
        OnConnectedToMaster();
        InLobby = true;
        OnJoinedLobby();
    }

    /// <summary>Never in a room, whatever <see cref="RoomServiceDouble.CurrentRoom"/> a test sets.</summary>
    public override bool InRoom => false;
    public override IReadOnlyList<RoomInfo> RoomList => _rooms;

    public override void Disconnect() { Disconnects++; IsConnectedAndReady = false; InLobby = false; }
    public override void CreateRoom(string? name, RoomOptions options) => Created.Add((name, options));
    public override void JoinRoom(string name) => Joined.Add(name);
    public override void JoinRandomRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers = 0) => RandomJoins++;
}
