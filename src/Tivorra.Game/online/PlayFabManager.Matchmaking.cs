using System.Collections;
using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Scenes;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>What joining a private room by its code led to.</summary>
public enum JoinByCodeResult
{
    /// <summary>The room is listed and affordable: the join is under way.</summary>
    Joining,
    /// <summary>No room of the lobby's list has that code.</summary>
    NotListed,
    /// <summary>The room's stake is above the player's coins (or the room names no stake).</summary>
    NotEnoughCoins,
    /// <summary>Not connected to the room service's lobby.</summary>
    NotInLobby,
}

public partial class PlayFabManager
{
    /// <summary>Seconds between two looks while waiting for the room service and its lobby.</summary>
    public const float LobbyPollSeconds = 0.05f;
    /// <summary>Delay before the master adds bots.</summary>
    public const float AddBotsDelay = 3f;
    /// <summary>Delay from <see cref="StartGame"/> to the match scene.</summary>
    public const float StartGameDelay = 3f;
    /// <summary>Tries of a room creation the service refuses before the search gives up.</summary>
    public const int MaxCreateAttempts = 8;
    /// <summary>Range of the pause before a second random join, when the table's meeting room was busy.</summary>
    public const float SecondSearchMin = 0.25f, SecondSearchMax = 1.5f;

    private enum Search { None, Public, Private }
    private Search _search;
    private bool _secondRandomJoin;
    private int _createAttempts;
    private RoomOptions? _publicRoom;
    private string? _publicRoomName;
    private bool _joiningMeetingRoom;
    private RetryBackoff? _createBackoff;
    private bool _cancelled;
    private bool _joining, _leaveOnJoin;
    private string? _refusedRoom;
    private bool _makeRoomAfterLeave;
    private bool _searchAfterLeave;
    private Coroutine? _lobbyWait;
    private readonly List<Coroutine> _bots = new();

    /// <summary>The matching screen: the menu's one, or a screenless one of this manager when there is none (headless).</summary>
    public ControlAvatars Matching => ControlAvatars.Find(World) ?? (GameObject.GetComponent<ControlAvatars>() ?? GameObject.AddComponent<ControlAvatars>());

    /// <summary>The public search the menu starts: the matching screen opens with its back button, then the room search begins.</summary>
    public void StartRandomGame()
    {
        var panel = Gm.matchPlayerObject?.GetComponent<Menu.SetMyData>();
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
        _cancelled = false;
        _secondRandomJoin = false;
        _joiningMeetingRoom = false;
        _createAttempts = 0;
        LastJoinFailure = null;
        var expected = new Dictionary<string, object> { [RoomProperties.MatchKey] = MatchmakingKey };
        WhenInLobby(() => RoomOperation(r => r.JoinRandomRoom(expected, 0)));
    }

    private string MatchmakingKey => RoomProperties.MatchmakingKey(Gm.mode, Gm.type, Gm.payoutCoins);

    private void OnJoinRandomFailed(RoomError error)
    {
        _joining = false;
        if (_search != Search.Public || _cancelled) return;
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
        if (_search != Search.Public || _cancelled) return;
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
        _cancelled = false;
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
        if (_room is null || !isInLobby) return JoinByCodeResult.NotInLobby;
        gm.JoinedByID = true;
        gm.type = MyGameType.Private;
        gm.payoutCoins = 0;
        var listed = _room.RoomList.FirstOrDefault(r => r.Name == code && !r.RemovedFromList);
        if (listed is null) return JoinByCodeResult.NotListed;
        if (listed.CustomProperties.TryGetValue(RoomProperties.PrivateCoins, out var pc) && pc is int stake && stake >= 0)
        {
            gm.payoutCoins = stake;
            if (listed.CustomProperties.TryGetValue(RoomProperties.RoomType, out var rt) && rt is int mode && Enum.IsDefined(typeof(MyGameMode), mode))
                gm.mode = (MyGameMode)mode;
        }
        else
        {
            gm.payoutCoins = int.MaxValue;
            return JoinByCodeResult.NotEnoughCoins;
        }
        if (gm.myPlayerData.GetCoins() < gm.payoutCoins) return JoinByCodeResult.NotEnoughCoins;
        _search = Search.Private;
        _cancelled = false;
        LastJoinFailure = null;
        RoomOperation(r => r.JoinRoom(code));
        gm.matchPlayerObject?.GetComponent<Menu.SetMyData>()?.MatchPlayer();
        if (!Matching.IsOpen) Matching.reset();
        return JoinByCodeResult.Joining;
    }

    /// <summary>Ends the search or the wait in a room: the room is left (or left as soon as a join under way lands).</summary>
    public void CancelSearch()
    {
        _cancelled = true;
        if (_joining) _leaveOnJoin = true;
        StopAllMatchmaking();
        _search = Search.None;
        if (_room?.InRoom == true) _room.LeaveRoom();
    }

    private void StopAllMatchmaking()
    {
        if (_lobbyWait is { Finished: false }) _lobbyWait.Stop();
        CancelInvoke(nameof(SearchAgain));
        CancelInvoke(nameof(StartGameWithBots));
        CancelInvoke(nameof(AddBots));
        CancelInvoke(nameof(startGameScene));
        foreach (var bot in _bots) bot.Stop();
        _bots.Clear();
        _createBackoff?.Cancel();
    }

    private void RoomOperation(Action<IRoomService> operation)
    {
        if (_room is null) return;
        _joining = true;
        operation(_room);
    }

    /// <summary>Runs <paramref name="then"/> once the room service's master server and lobby are both reached (looked at every 0.05 s).</summary>
    private void WhenInLobby(Action then)
    {
        if (_lobbyWait is { Finished: false }) _lobbyWait.Stop();
        _lobbyWait = StartCoroutine(WaitForLobby(then));
    }

    private IEnumerator WaitForLobby(Action then)
    {
        var poll = new WaitForSeconds(LobbyPollSeconds);
        while (!(isInLobby && isInMaster)) yield return poll;
        if (!_cancelled) then();
    }

    /// <summary>Why joining or creating a room failed last (the join-failed window shows it).</summary>
    public string? LastJoinFailure { get; private set; }

    private void JoinFailedWith(string reason)
    {
        LastJoinFailure = reason;
        Matching.ShowJoinFailed(reason);
    }

    // ---- room callbacks ----

    private void OnCreatedRoom()
    {
        var gm = Gm;
        roomOwner = true;
        gm.roomOwner = true;
        gm.currentPlayersCount = 1;
        _createBackoff?.Succeeded();
        if (_room?.CurrentRoom is { } room) Matching.updateRoomID(room.Name);
    }

    private void OnCreateRoomFailed(RoomError error)
    {
        Debug.Log("Room creation refused: " + error);
        _joining = false;
        if (_cancelled || _search == Search.None) return;
        if (++_createAttempts > MaxCreateAttempts)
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
        if (_search == Search.Private) backoff.Failed(() => { if (!_cancelled) MakePrivateRoom(); });
        else backoff.Failed(() => { if (!_cancelled) CreatePublicRoom(); });
    }

    private void OnJoinedRoom()
    {
        var gm = Gm;
        var room = _room?.CurrentRoom;
        if (room is null) return;
        _joining = false;
        _joiningMeetingRoom = false;
        if (_leaveOnJoin)
        {
            _leaveOnJoin = false;
            _room!.LeaveRoom();
            return;
        }
        if (_search == Search.Public && room.Name == _refusedRoom)
        {
            // The random join found the refused room again: this search makes a room of its own.
            _makeRoomAfterLeave = true;
            StopAllMatchmaking();
            _room!.LeaveRoom();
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

        gm.avatarOpponent = null;
        gm.currentPlayersCount = 1;
        Matching.setCancelButton();
        if (room.PlayerCount == 1)
        {
            gm.roomOwner = true;
            WaitForNewPlayer();
        }
        else if (room.PlayerCount >= gm.requiredPlayers) CloseRoom();

        if (roomOwner) return;
        gm.backButtonMatchPlayers?.SetActive(false);
        foreach (var player in room.Players)
        {
            if (player.IsLocal) continue;
            TakeSeat(player.NickName);
        }
    }

    private void OnPlayerEnteredRoom(RoomPlayer player)
    {
        var gm = Gm;
        CancelInvoke(nameof(StartGameWithBots));
        if (_room?.CurrentRoom is { } room && room.PlayerCount >= gm.requiredPlayers) CloseRoom();
        Matching.SetStartPrivatePressable(true);
        TakeSeat(player.NickName);
    }

    private void OnPlayerLeftRoom(RoomPlayer player)
    {
        var gm = Gm;
        gm.opponentDisconnected = true;
        if (!Matching.IsOpen) return;
        Matching.SetStartPrivatePressable((_room?.CurrentRoom?.PlayerCount ?? 0) >= 2);
        Matching.PlayerDisconnected(gm.opponentsIDs.IndexOf(player.NickName));
    }

    private void OnMasterClientSwitched(RoomPlayer master)
    {
        var gm = Gm;
        if (Matching.IsOpen && gm.type == MyGameType.Private)
        {
            _room?.LeaveRoom();
            JoinFailedWith("The private room's creator left");
            return;
        }
        if (master.IsLocal) WaitForNewPlayer();
    }

    private void OnJoinRoomFailed(RoomError error)
    {
        Debug.Log("Join failed: " + error);
        _joining = false;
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
            Invoke(nameof(SearchAgain), World.Random.Range(SecondSearchMin, SecondSearchMax));
            return;
        }
        if (Gm.type != MyGameType.Private) StartRandomGame();
        else JoinFailedWith(error.Message);
    }

    private void OnLeftRoom()
    {
        var gm = Gm;
        roomOwner = false;
        gm.roomOwner = false;
        StopAllMatchmaking();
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
        StopAllMatchmaking();
        _room?.LeaveRoom();
    }

    // ---- seats, bots and the start ----

    /// <summary>The lowest seat whose id is empty; 0 if none is.</summary>
    public int GetFirstFreeSlot()
    {
        var ids = Gm.opponentsIDs;
        for (int i = 0; i < ids.Count; i++)
            if (string.IsNullOrEmpty(ids[i])) return i;
        return 0;
    }

    private void TakeSeat(string nickName)
    {
        var gm = Gm;
        if (gm.opponentsIDs.Contains(nickName)) return;
        int slot = GetFirstFreeSlot();
        gm.opponentsIDs[slot] = nickName;
        FetchSeat(slot, nickName);
    }

    /// <summary>On the master of a public room: the bot timer starts again.</summary>
    public void WaitForNewPlayer()
    {
        if (_room is not { IsMasterClient: true } || Gm.type == MyGameType.Private) return;
        CancelInvoke(nameof(StartGameWithBots));
        Invoke(nameof(StartGameWithBots), StaticStrings.WaitTimeUntilStartWithBots);
    }

    /// <summary>The bot timer ran out: on the master, bots take the seats nobody took.</summary>
    public void StartGameWithBots()
    {
        if (_room is not { IsMasterClient: true } || _room.CurrentRoom is not { } room) return;
        if (room.PlayerCount < Gm.requiredPlayers) LoadBots();
    }

    /// <summary>Closes the room; the master adds the bots 3 seconds later, any other device at once.</summary>
    public void LoadBots()
    {
        CloseRoom();
        if (_room?.IsMasterClient == true) Invoke(nameof(AddBots), AddBotsDelay);
        else AddBots();
    }

    /// <summary>
    /// Fills every empty seat with a bot (the master tells the others first with event 173). Every device
    /// numbers its bots the same way, after the seats already taken, so that all devices know them by the same ids.
    /// </summary>
    public void AddBots()
    {
        var gm = Gm;
        if (_room?.CurrentRoom is not { } room || room.PlayerCount >= gm.requiredPlayers) return;
        if (_room.IsMasterClient) _room.RaiseEvent((byte)EnumPhoton.StartWithBots, null);
        int taken = 0;
        for (int i = 0; i <= gm.requiredPlayers - 2 && i < gm.opponentsIDs.Count; i++)
            if (!string.IsNullOrEmpty(gm.opponentsIDs[i])) taken++;
        int next = taken;
        for (int i = 0; i <= gm.requiredPlayers - 2 && i < gm.opponentsIDs.Count; i++)
        {
            if (!string.IsNullOrEmpty(gm.opponentsIDs[i])) continue;
            var id = BotSeats.Id(next++);
            gm.opponentsIDs[i] = id;
            _bots.Add(StartCoroutine(SeatBot(i, id)));
        }
    }

    private IEnumerator SeatBot(int seat, string id)
    {
        yield return new WaitForSeconds(seat + World.Random.Range(0f, 0.9f));
        var gm = Gm;
        if (_room?.InRoom != true || gm.opponentsIDs[seat] != id) yield break;
        var avatars = avatarSprites.Length > 0 ? avatarSprites : StaticGameVariablesController.Find(World)?.avatars ?? Array.Empty<Picture>();
        gm.opponentsAvatars[seat] = avatars.Length == 0 ? null : avatars[World.Random.Range(0, Math.Max(1, avatars.Length - 1))];
        gm.opponentsNames[seat] = "Guest" + World.Random.Range(100000, 999999).ToString(CultureInfo.InvariantCulture);
        Matching.PlayerJoined(seat, id);
    }

    /// <summary>The seats are settled: the room closes and the match scene follows in 3 seconds.</summary>
    public void StartGame()
    {
        CloseRoom();
        CancelInvoke(nameof(StartGameWithBots));
        if (!IsInvoking(nameof(startGameScene))) Invoke(nameof(startGameScene), StartGameDelay);
    }

    /// <summary>Loads the match scene and tells the others (171 for a private room, 174 otherwise); not yet full, the bot wait goes on.</summary>
    public void startGameScene()
    {
        var gm = Gm;
        if (gm.currentPlayersCount >= gm.requiredPlayers || gm.type == MyGameType.Private)
        {
            LoadGameScene();
            var code = gm.type == MyGameType.Private ? EnumPhoton.BeginPrivateGame : EnumPhoton.StartGame;
            _room?.RaiseEvent((byte)code, null);
        }
        else if (_room?.IsMasterClient == true) WaitForNewPlayer();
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
        if (_room is not null) _room.BackgroundTimeout = StaticStrings.photonDisconnectTimeout;
    }

    private void CloseRoom()
    {
        if (_room?.CurrentRoom is not { } room) return;
        if (room.IsOpen) _room.SetRoomOpen(false);
        if (room.IsVisible) _room.SetRoomVisible(false);
    }
}
