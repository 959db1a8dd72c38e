using System.Collections;
using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>What joining a private room by its code led to.</summary>
public enum JoinByCodeResult
{
    /// <summary>The room is listed and affordable: the join is under way.</summary>
    Joining,
    /// <summary>No room of the lobby's list has that code, or the room names no valid table.</summary>
    NotListed,
    /// <summary>The room's stake is above the player's coins.</summary>
    NotEnoughCoins,
    /// <summary>Not connected to the room service's lobby.</summary>
    NotInLobby,
}

/// <summary>
/// One player's way into a room and out of it: the public search and its rooms, private rooms made or joined by
/// code, the room service's callbacks while players gather, the bot timer and the start of the match. Timers
/// run under the online manager's method names ("StartGameWithBots", "AddBots", "startGameScene").
/// </summary>
public sealed class MatchmakingSession
{
    private enum Search { None, Public, Private, AgainstComputer }

    private readonly PlayFabManager _m;
    private Search _search;
    private bool _secondRandomJoin;
    private int _createAttempts;
    private RoomOptions? _publicRoom;
    private string? _publicRoomName;
    private bool _joiningMeetingRoom;
    private RetryBackoff? _createBackoff;
    private bool _leaveOnJoin;
    private string? _refusedRoom;
    private bool _makeRoomAfterLeave;
    private bool _searchAfterLeave;
    private Coroutine? _lobbyWait;

    internal MatchmakingSession(PlayFabManager manager) => _m = manager;

    private World World => _m.World;
    private GameManager Gm => GameManager.For(World);
    private IRoomService? Room => _m.RoomService;
    private ControlAvatars Matching => _m.Matching;

    /// <summary>The player cancelled the search or the wait in a room.</summary>
    public bool Cancelled { get; private set; }

    /// <summary>A join or a creation has been asked for and not yet answered.</summary>
    public bool Joining { get; private set; }

    /// <summary>Why joining or creating a room failed last (the join-failed window shows it).</summary>
    public string? LastJoinFailure { get; private set; }

    /// <summary>The public search the menu starts: the matching screen opens with its back button, then the room search begins.</summary>
    public void StartRandomGame()
    {
        var panel = Gm.matchPlayerObject?.GetComponent<SetMyData>();
        if (panel is not null)
        {
            panel.MatchPlayer();
            panel.setBackButton(true);
        }
        if (!Matching.IsOpen) Matching.reset();
        JoinRoomAndStartGame();
    }

    /// <summary>Public search: once in the lobby, one random join of a room with the same matchmaking key.</summary>
    public void JoinRoomAndStartGame()
    {
        _search = Search.Public;
        Cancelled = false;
        _secondRandomJoin = false;
        _joiningMeetingRoom = false;
        _createAttempts = 0;
        LastJoinFailure = null;
        var expected = new Dictionary<string, object> { [RoomProperties.MatchKey] = MatchmakingKey };
        WhenInLobby(() => RoomOperation(r => r.JoinRandomRoom(expected, 0)));
    }

    private string MatchmakingKey => RoomProperties.MatchmakingKey(Gm.mode, Gm.type, Gm.payoutCoins);

    internal void OnJoinRandomFailed(RoomError error)
    {
        Joining = false;
        if (_search != Search.Public || Cancelled) return;
        Debug.Log("No room to join: " + error.Message);
        // Two players who search at the same moment both find nothing. The first room of a table is therefore
        // made under the table's meeting name: only one of them can make it, and the other joins it by that name.
        // Once that room is busy, rooms get names of the service's choosing.
        PreparePublicRoom(_secondRandomJoin ? null : RoomProperties.MeetingName(MatchmakingKey));
        CreatePublicRoom();
    }

    /// <summary>The second random join of a search, after the table's meeting room turned out to be busy.</summary>
    public void SearchAgain()
    {
        if (_search != Search.Public || Cancelled) return;
        var expected = new Dictionary<string, object> { [RoomProperties.MatchKey] = MatchmakingKey };
        WhenInLobby(() => RoomOperation(r => r.JoinRandomRoom(expected, 0)));
    }

    private void PreparePublicRoom(string? name)
    {
        var gm = Gm;
        _publicRoomName = name;
        _publicRoom = new RoomOptions
        {
            MaxPlayers = gm.requiredPlayers,
            IsOpen = true,
            IsVisible = true,
            CustomRoomProperties = new Dictionary<string, object>
            {
                [RoomProperties.MatchKey] = MatchmakingKey,
                [RoomProperties.BotMoves] = BotMoves.Generate(World.Random, gm.playerTime),
                [RoomProperties.FirstPlayer] = World.Random.Range(0, gm.requiredPlayers),
            },
            CustomRoomPropertiesForLobby = new[] { RoomProperties.MatchKey },
        };
    }

    private void CreatePublicRoom()
    {
        var options = _publicRoom;
        if (options is null) return;
        var name = _publicRoomName;
        WhenInLobby(() => RoomOperation(r => r.CreateRoom(name, options)));
    }

    /// <summary>
    /// The player alone against the computer at a table of the game's server: a room of the table's matchmaking key
    /// that is closed and unlisted from the start, so nobody else comes in; the bots are called at once, and the
    /// server referees the match, draws the dice and the bots' lists, and keeps the stake and the prizes, as at any table.
    /// </summary>
    public void StartTableAgainstComputer()
    {
        var gm = Gm;
        _search = Search.AgainstComputer;
        Cancelled = false;
        LastJoinFailure = null;
        var panel = gm.matchPlayerObject?.GetComponent<SetMyData>();
        panel?.MatchPlayer();
        panel?.setBackButton(true);
        if (!Matching.IsOpen) Matching.reset();
        var options = new RoomOptions
        {
            MaxPlayers = gm.requiredPlayers,
            IsOpen = false,
            IsVisible = false,
            CustomRoomProperties = new Dictionary<string, object>
            {
                [RoomProperties.MatchKey] = MatchmakingKey,
                [RoomProperties.BotMoves] = BotMoves.Generate(World.Random, gm.playerTime),
                [RoomProperties.FirstPlayer] = World.Random.Range(0, gm.requiredPlayers),
            },
            CustomRoomPropertiesForLobby = Array.Empty<string>(),
        };
        // Made (and, refused, made again) the way a public table's own room is.
        _publicRoomName = null;
        _publicRoom = options;
        CreatePublicRoom();
    }

    /// <summary>Creates a private room under a new 8-digit code, with the stake and the mode listed in the lobby.</summary>
    public void CreatePrivateRoom()
    {
        _createAttempts = 0;
        MakePrivateRoom();
    }

    private void MakePrivateRoom()
    {
        var gm = Gm;
        _search = Search.Private;
        Cancelled = false;
        LastJoinFailure = null;
        gm.JoinedByID = false;
        var code = NewPrivateCode();
        var options = new RoomOptions
        {
            MaxPlayers = RoomProperties.PrivateRoomSeats,
            IsOpen = true,
            IsVisible = true,
            CustomRoomProperties = new Dictionary<string, object>
            {
                [RoomProperties.PrivateCoins] = gm.payoutCoins,
                [RoomProperties.RoomType] = (int)gm.mode,
            },
            CustomRoomPropertiesForLobby = new[] { RoomProperties.PrivateCoins, RoomProperties.RoomType },
        };
        WhenInLobby(() => RoomOperation(r => r.CreateRoom(code, options)));
    }

    private string NewPrivateCode()
    {
        var digits = new char[RoomProperties.PrivateCodeLength];
        for (int i = 0; i < digits.Length; i++) digits[i] = (char)('0' + World.Random.Range(0, 10));
        return new string(digits);
    }

    /// <summary>
    /// Joins a private room by its code from the lobby's list: the room's stake ("pc") and mode ("rt") become the
    /// table's, the coins are checked, then the room is joined and the matching screen opens.
    /// </summary>
    public JoinByCodeResult JoinPrivateRoomByCode(string code)
    {
        var gm = Gm;
        if (Room is null || !_m.isInLobby) return JoinByCodeResult.NotInLobby;
        gm.JoinedByID = true;
        gm.type = MyGameType.Private;
        gm.payoutCoins = 0;
        var listed = Room.RoomList.FirstOrDefault(r => r.Name == code && !r.RemovedFromList);
        // A room that names no stake, or a malformed one, is no room to join.
        if (listed is null || PrivateRoomTable.Read(listed.CustomProperties, offeredStakesOnly: false) is not { } table) return JoinByCodeResult.NotListed;
        gm.payoutCoins = table.Stake;
        if (table.Mode is { } mode) gm.mode = mode;
        if (gm.myPlayerData.GetCoins() < gm.payoutCoins) return JoinByCodeResult.NotEnoughCoins;
        JoinPrivateRoom(code);
        return JoinByCodeResult.Joining;
    }

    /// <summary>Joins the private room <paramref name="code"/> and opens the matching screen; the room's own stake and mode apply once it is joined.</summary>
    internal void JoinPrivateRoom(string code)
    {
        _search = Search.Private;
        Cancelled = false;
        LastJoinFailure = null;
        RoomOperation(r => r.JoinRoom(code));
        Gm.matchPlayerObject?.GetComponent<SetMyData>()?.MatchPlayer();
        if (!Matching.IsOpen) Matching.reset();
    }

    /// <summary>Ends the search or the wait in a room: the room is left (or left as soon as a join under way lands).</summary>
    public void CancelSearch()
    {
        Cancelled = true;
        if (Joining) _leaveOnJoin = true;
        StopAll();
        _search = Search.None;
        if (Room?.InRoom == true) Room.LeaveRoom();
    }

    /// <summary>Stops every wait and timer of the search: the lobby wait, the bot timer, the bots on their way, the start.</summary>
    internal void StopAll()
    {
        if (_lobbyWait is { Finished: false }) _lobbyWait.Stop();
        _m.CancelInvoke(nameof(PlayFabManager.SearchAgain));
        _m.CancelInvoke(nameof(PlayFabManager.StartGameWithBots));
        _m.CancelInvoke(nameof(PlayFabManager.AddBots));
        _m.CancelInvoke(nameof(PlayFabManager.startGameScene));
        _m.Bots.StopAll();
        _createBackoff?.Cancel();
    }

    private void RoomOperation(Action<IRoomService> operation)
    {
        if (Room is null) return;
        Joining = true;
        operation(Room);
    }

    /// <summary>Runs <paramref name="then"/> once the room service's master server and lobby are both reached (looked at every 0.05 s).</summary>
    private void WhenInLobby(Action then)
    {
        if (_lobbyWait is { Finished: false }) _lobbyWait.Stop();
        _lobbyWait = _m.StartCoroutine(WaitForLobby(then));
    }

    private IEnumerator WaitForLobby(Action then)
    {
        var poll = new WaitForSeconds(PlayFabManager.LobbyPollSeconds);
        while (!(_m.isInLobby && _m.isInMaster)) yield return poll;
        if (!Cancelled) then();
    }

    private void JoinFailedWith(string reason)
    {
        LastJoinFailure = reason;
        Matching.ShowJoinFailed(reason);
    }

    // ---- room callbacks ----

    internal void OnCreatedRoom()
    {
        var gm = Gm;
        _m.roomOwner = true;
        gm.roomOwner = true;
        gm.currentPlayersCount = 1;
        _createBackoff?.Succeeded();
        if (Room?.CurrentRoom is { } room) Matching.updateRoomID(room.Name);
    }

    internal void OnCreateRoomFailed(RoomError error)
    {
        Debug.Log("Room creation refused: " + error);
        Joining = false;
        if (Cancelled || _search == Search.None) return;
        if (++_createAttempts > PlayFabManager.MaxCreateAttempts)
        {
            JoinFailedWith(error.Message);
            _search = Search.None;
            return;
        }
        if (_search == Search.Public && _publicRoomName is { } meeting && error.Code == "RoomNameTaken")
        {
            // Somebody made the table's meeting room a moment ago: join it.
            _joiningMeetingRoom = true;
            RoomOperation(r => r.JoinRoom(meeting));
            return;
        }
        var backoff = _createBackoff ??= new RetryBackoff(World);
        // A private room's code may be taken: a new code. A public room is made again with the same matchmaking key.
        if (_search == Search.Private) backoff.Failed(() => { if (!Cancelled) MakePrivateRoom(); });
        else backoff.Failed(() => { if (!Cancelled) CreatePublicRoom(); });
    }

    internal void OnJoinedRoom()
    {
        var gm = Gm;
        var room = Room?.CurrentRoom;
        if (room is null) return;
        Joining = false;
        _joiningMeetingRoom = false;
        if (_leaveOnJoin)
        {
            _leaveOnJoin = false;
            Room!.LeaveRoom();
            return;
        }
        if (_search == Search.Public && room.Name == _refusedRoom)
        {
            // The random join found the refused room again: this search makes a room of its own.
            _makeRoomAfterLeave = true;
            StopAll();
            Room!.LeaveRoom();
            return;
        }
        var props = room.CustomProperties;
        if (props.TryGetValue(RoomProperties.RoomType, out var rt) && rt is int mode && Enum.IsDefined(typeof(MyGameMode), mode))
            gm.mode = (MyGameMode)mode;
        if (gm.JoinedByID && props.TryGetValue(RoomProperties.PrivateCoins, out var pc) && pc is int stake && stake >= 0)
            gm.payoutCoins = stake;
        if (props.TryGetValue(RoomProperties.BotMoves, out var bt))
        {
            if (!BotMovesText.TryRead(bt as string, gm.playerTime, out var values, out var delays))
            {
                Debug.Log("The room's bot moves do not read as 100 dice values and 100 pauses; searching again");
                _refusedRoom = room.Name;
                LeaveAndSearchAgain();
                return;
            }
            gm.botDiceValues = values;
            gm.botDelays = delays;
        }
        gm.firstPlayerInGame = props.TryGetValue(RoomProperties.FirstPlayer, out var fp) && fp is int first ? first : 0;

        gm.currentPlayersCount = 1;
        Matching.setCancelButton();
        if (room.PlayerCount == 1)
        {
            gm.roomOwner = true;
            // Alone against the computer nobody is awaited: the bots sit down at once.
            if (_search == Search.AgainstComputer) _m.Bots.AddBots();
            else WaitForNewPlayer();
        }
        else if (room.PlayerCount >= gm.requiredPlayers) CloseRoom();

        if (_m.roomOwner) return;
        gm.backButtonMatchPlayers?.SetActive(false);
        foreach (var player in room.Players)
        {
            if (player.IsLocal) continue;
            _m.Seats.TakeSeat(player.NickName);
        }
    }

    internal void OnPlayerEnteredRoom(RoomPlayer player)
    {
        var gm = Gm;
        _m.CancelInvoke(nameof(PlayFabManager.StartGameWithBots));
        if (Room?.CurrentRoom is { } room && room.PlayerCount >= gm.requiredPlayers) CloseRoom();
        Matching.SetStartPrivatePressable(true);
        _m.Seats.TakeSeat(player.NickName);
    }

    internal void OnPlayerLeftRoom(RoomPlayer player)
    {
        var gm = Gm;
        if (!Matching.IsOpen) return;
        Matching.SetStartPrivatePressable((Room?.CurrentRoom?.PlayerCount ?? 0) >= 2);
        Matching.PlayerDisconnected(gm.opponentsIDs.IndexOf(player.NickName));
        // Its arrival stopped the bot timer, and a seat that never filled starts nothing again: the wait starts over.
        if (SeatsFilling) WaitForNewPlayer();
    }

    /// <summary>Players are still awaited: no start and no bots are on their way.</summary>
    private bool SeatsFilling
        => !Gm.gameSceneStarted && !_m.IsInvoking(nameof(PlayFabManager.startGameScene))
           && !_m.IsInvoking(nameof(PlayFabManager.AddBots)) && !_m.Bots.Seating;

    internal void OnMasterClientSwitched(RoomPlayer master)
    {
        var gm = Gm;
        if (Matching.IsOpen && gm.type == MyGameType.Private)
        {
            Room?.LeaveRoom();
            JoinFailedWith("The private room's creator left");
            return;
        }
        if (master.IsLocal) WaitForNewPlayer();
    }

    internal void OnJoinRoomFailed(RoomError error)
    {
        Debug.Log("Join failed: " + error);
        Joining = false;
        if (_leaveOnJoin)
        {
            _leaveOnJoin = false;
            return;
        }
        if (_joiningMeetingRoom)
        {
            // The meeting room is full or already playing: look once more a random moment later, then make a room.
            _joiningMeetingRoom = false;
            _secondRandomJoin = true;
            _m.Invoke(nameof(PlayFabManager.SearchAgain), World.Random.Range(PlayFabManager.SecondSearchMin, PlayFabManager.SecondSearchMax));
            return;
        }
        if (Gm.type != MyGameType.Private) StartRandomGame();
        else JoinFailedWith(error.Message);
    }

    internal void OnLeftRoom()
    {
        var gm = Gm;
        _m.roomOwner = false;
        gm.roomOwner = false;
        StopAll();
        // A search that goes on in another room keeps the first-roll six the player has already earned.
        bool six = gm.sixInFirstRollEnabled;
        gm.resetAllData();
        if (_searchAfterLeave || _makeRoomAfterLeave) gm.sixInFirstRollEnabled = six;
        if (_searchAfterLeave)
        {
            _searchAfterLeave = false;
            JoinRoomAndStartGame();
        }
        else if (_makeRoomAfterLeave)
        {
            _makeRoomAfterLeave = false;
            _search = Search.Public;
            _secondRandomJoin = true;
            PreparePublicRoom(null);
            CreatePublicRoom();
        }
    }

    private void LeaveAndSearchAgain()
    {
        _searchAfterLeave = true;
        StopAll();
        Room?.LeaveRoom();
    }

    // ---- the bot timer and the start ----

    /// <summary>On the master of a public room: the bot timer starts again.</summary>
    public void WaitForNewPlayer()
    {
        if (Room is not { IsMasterClient: true } || Gm.type == MyGameType.Private) return;
        _m.CancelInvoke(nameof(PlayFabManager.StartGameWithBots));
        _m.Invoke(nameof(PlayFabManager.StartGameWithBots), StaticStrings.WaitTimeUntilStartWithBots);
    }

    /// <summary>The bot timer ran out: on the master, bots take the seats nobody took.</summary>
    public void StartGameWithBots()
    {
        if (Room is not { IsMasterClient: true } || Room.CurrentRoom is not { } room) return;
        if (room.PlayerCount < Gm.requiredPlayers) LoadBots();
    }

    /// <summary>Closes the room; the master adds the bots 3 seconds later, any other device at once.</summary>
    public void LoadBots()
    {
        CloseRoom();
        if (Room?.IsMasterClient == true) _m.Invoke(nameof(PlayFabManager.AddBots), PlayFabManager.AddBotsDelay);
        else _m.Bots.AddBots();
    }

    /// <summary>The seats are settled: the room closes and the match scene follows in 3 seconds.</summary>
    public void StartGame()
    {
        CloseRoom();
        _m.CancelInvoke(nameof(PlayFabManager.StartGameWithBots));
        if (!_m.IsInvoking(nameof(PlayFabManager.startGameScene))) _m.Invoke(nameof(PlayFabManager.startGameScene), PlayFabManager.StartGameDelay);
    }

    /// <summary>Loads the match scene and tells the others (171 for a private room, 174 otherwise); not yet full, the bot wait goes on.</summary>
    public void StartGameScene()
    {
        var gm = Gm;
        if (gm.currentPlayersCount >= gm.requiredPlayers || gm.type == MyGameType.Private)
        {
            // The start is told once: the server starts the room's match on the first and refuses a second.
            bool first = !gm.gameSceneStarted;
            LoadGameScene();
            var code = gm.type == MyGameType.Private ? EnumPhoton.BeginPrivateGame : EnumPhoton.StartGame;
            if (first) Room?.RaiseEvent((byte)code, null);
        }
        else if (Room?.IsMasterClient == true) WaitForNewPlayer();
    }

    /// <summary>Loads the match scene once, however many start signals arrive.</summary>
    public void LoadGameScene()
    {
        var gm = Gm;
        gm.GameScene = GameScenes.GameScene;
        if (gm.gameSceneStarted) return;
        World.Scenes.LoadScene(gm.GameScene);
        gm.gameSceneStarted = true;
        _search = Search.None;
        // Through the match a device sent to the background leaves the room at once, the private room's creator too.
        if (Room is not null) Room.BackgroundTimeout = StaticStrings.photonDisconnectTimeout;
    }

    private void CloseRoom()
    {
        if (Room?.CurrentRoom is not { } room) return;
        if (room.IsOpen) Room.SetRoomOpen(false);
        if (room.IsVisible) Room.SetRoomVisible(false);
    }
}
