using System.Collections;
using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Board;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Match;

/// <summary>
/// The match screen: seats the participants, colours the board, charges the stake, waits for every
/// participant to be ready, and opens the end-of-match window. Its turn order (<see cref="MatchTurns"/>), turn
/// clocks (<see cref="MatchClocks"/>), prizes and finishing order (<see cref="MatchFinishing"/>) and social parts
/// (<see cref="MatchSocial"/>) are role classes behind it; it holds the screen's data and is the one name the
/// scene, the board and the room events reach it by. Every device runs its own copy; the copies stay in step
/// through the sorted participant list, the room's first player and the NextPlayerTurn event.
/// </summary>
public sealed partial class GameGUIController : Behaviour, IMatchScreen
{
    /// <summary>Name of the scene object that carries the match screen.</summary>
    public const string ObjectName = "GameGui";
    /// <summary>Seconds between two looks at the ready count while waiting for players.</summary>
    public const float ReadyPollSeconds = 0.1f;

    public ScreenObject? TIPButtonObject;
    public ScreenObject? TIPObject;
    public ScreenObject? firstPrizeObject, SecondPrizeObject;
    public ScreenObject? firstPrizeText, secondPrizeText;
    public AudioSource? WinSound;
    public AudioSource? myTurnSource;
    public AudioSource? oppoTurnSource;
    public bool AllPlayersReady;
    public MultiDimensionalGameObject[] PlayersPawns = NewSeats<MultiDimensionalGameObject>();
    public ScreenObject?[] PlayersDices = new ScreenObject?[4];
    public ScreenObject?[] HomeLockObjects = new ScreenObject?[4];
    public ScreenObject? ludoBoard;
    public Image?[] diceBackgrounds = new Image?[4];
    public MultiDimensionalGameObject[] playersPawnsColors = NewSeats<MultiDimensionalGameObject>();
    public MultiDimensionalGameObject[] playersPawnsMultiple = NewSeats<MultiDimensionalGameObject>();
    public Color colorRed = Palette.Red, colorBlue = Palette.Blue, colorYellow = Palette.Yellow, colorGreen = Palette.Green;
    public ScreenObject? GameFinishWindow;
    public ScreenObject? ScreenShotController;
    public ScreenObject? invitiationDialog;
    public ScreenObject? addedFriendWindow;
    public ScreenObject? PlayerInfoWindow;
    public ScreenObject? ChatWindow, ChatButton;
    public bool SecondPlayerOnDiagonal = true;
    public List<string> PlayersIDs = new();
    public ScreenObject?[] Players = new ScreenObject?[4];
    public ScreenObject?[] PlayersTimers = new ScreenObject?[4];
    public ScreenObject?[] PlayersChatBubbles = new ScreenObject?[4];
    public ScreenObject?[] PlayersChatBubblesText = new ScreenObject?[4];
    public ScreenObject?[] PlayersChatBubblesImage = new ScreenObject?[4];
    public ScreenObject?[] ActivePlayers = Array.Empty<ScreenObject?>();
    public ScreenObject?[] PlayersAvatarsButton = new ScreenObject?[4];
    public List<Picture?> avatars = new();
    public List<string?> names = new();
    public List<PlayerObject> playerObjects = new();
    public int myIndex;
    public string myId = "";
    public int currentPlayerIndex;
    public int ActivePlayersInRoom;
    public Picture[] emojiSprites = Array.Empty<Picture>();
    public string? CurrentPlayerID;
    public List<PlayerObject> playersFinished = new();
    public bool iFinished;
    public bool FinishWindowActive;
    public int firstPlacePrize, secondPlacePrize;
    public int requiredToStart;
    public ScreenObject? freeCoinsRewardText;

    private IRoomEvents? _room;
    private IRoomService? _roomService;
    private GameManager? _gm;

    /// <summary>The colour draw of this match: the board is shown turned by this many quarter turns.</summary>
    public int ColourTurns { get; private set; }
    /// <summary>The seat of each participant, by participant index.</summary>
    public int[] SeatOfPlayer { get; private set; } = Array.Empty<int>();
    /// <summary>Turns begun so far.</summary>
    public int Turns => _turns.Count;
    /// <summary>The local player's place once it has one (1 first), else 0.</summary>
    public int MyPlace { get; internal set; }
    /// <summary>The prize credited to the local player for its place.</summary>
    public int MyPrize { get; private set; }
    /// <summary>The local player's coins just before the stake was charged.</summary>
    public int CoinsBeforeStake { get; private set; }

    /// <summary>Raised when the end-of-match window opens.</summary>
    public event Action<GameGUIController>? MatchOver;
    /// <summary>Raised when a participant's turn begins (its index).</summary>
    public event Action<int>? TurnStarted;

    private readonly MatchTurns _turns;
    private readonly MatchClocks _clocks;
    private readonly MatchFinishing _finishing;
    private readonly MatchSocial _social;
    private readonly MatchResume _resume;
    private readonly FriendlyMatch _friendly;

    public GameGUIController()
    {
        _resume = new MatchResume(this);
        _turns = new MatchTurns(this);
        _clocks = new MatchClocks(this);
        _finishing = new MatchFinishing(this);
        _social = new MatchSocial(this);
        _friendly = new FriendlyMatch(this);
    }

    /// <summary>A friendly table played on this device: no coins change.</summary>
    public bool Friendly => Gm.friendlyTable is not null;

    /// <summary>Several people share this device and take turns at it.</summary>
    public bool SharedDevice => Gm.friendlyTable is { People: > 1 };

    /// <summary>
    /// The seat whose dice and pawns the device's keys and hints act on: the current participant's when a person
    /// at this device plays it, else the local player's own seat 0.
    /// </summary>
    public int LocalSeatOnTurn => PlayerAt(currentPlayerIndex) is { isLocal: true } && currentPlayerIndex < SeatOfPlayer.Length
        ? SeatOfPlayer[currentPlayerIndex] : 0;

    /// <summary>The seat colour of participant <paramref name="index"/> in this match.</summary>
    public Color ColourOf(int index) => MatchSeating.SeatColour(index < SeatOfPlayer.Length ? SeatOfPlayer[index] : 0, ColourTurns);

    internal FriendlyMatch FriendlyPart => _friendly;
    internal MatchFinishing FinishingPart => _finishing;
    internal MatchTurns TurnsPart => _turns;

    /// <summary>Raised when the turn of a person sharing this device begins: who it is and the colour they play.</summary>
    public event Action<PlayerObject, Color>? TurnAnnounced;

    /// <summary>The person named last at the start of a turn, or null.</summary>
    public PlayerObject? LastAnnounced { get; private set; }

    internal void AnnounceTurn(PlayerObject person)
    {
        LastAnnounced = person;
        TurnAnnounced?.Invoke(person, ColourOf(playerObjects.IndexOf(person)));
    }

    internal GameManager Gm => _gm ??= GameManager.For(World);

    internal void RaiseTurnStarted(int index) => TurnStarted?.Invoke(index);

    /// <summary>The match screen of the world's current scene, if it has one.</summary>
    public static GameGUIController? Find(World world) => world.Find(ObjectName)?.GetComponent<GameGUIController>();

    protected override void Awake()
    {
        base.Awake();
        _room = World.TryGet<IRoomEvents>();
        if (_room is not null) _room.EventReceived += OnEvent;
        _roomService = World.TryGet<IRoomService>();
        if (_roomService is not null)
        {
            _roomService.PlayerLeftRoom += OnPlayerLeftRoom;
            _roomService.PlayerHeld += OnPlayerHeld;
            _roomService.PlayerReturned += OnPlayerReturned;
        }
    }

    protected override void OnDestroy()
    {
        if (_room is not null) _room.EventReceived -= OnEvent;
        if (_roomService is not null)
        {
            _roomService.PlayerLeftRoom -= OnPlayerLeftRoom;
            _roomService.PlayerHeld -= OnPlayerHeld;
            _roomService.PlayerReturned -= OnPlayerReturned;
        }
        _room = null;
        _roomService = null;
        base.OnDestroy();
    }

    public override void Start()
    {
        var gm = Gm;
        if (gm.offlineMode && gm.friendlyTable is null) OfflineTable.SeatBotsIfNeeded(gm, World.Random);
        // A player back on its held seat: the match goes on from the server's state, nobody waits for it.
        var rejoined = gm.offlineMode ? null : gm.rejoinedMatch;
        gm.rejoinedMatch = null;
        MatchRoom = _roomService?.CurrentRoom;

        // 1-3: the free-coins offer, the players needed, and this device is ready.
        setGetFreeCoinsRewardText();
        // In a private room everyone seated must be ready: the room starts with however many joined.
        requiredToStart = MatchSeating.SeatedPlayers(gm);
        if (rejoined is null) RaiseRoomEvent(EnumPhoton.ReadyToPlay, 0);

        // 4: the colour draw turns the board and tints every seat (a resumed match keeps its colours).
        int draw = World.Random.Range(0, 4);
        ColourSeats(gm.resumedMatch?.ColourTurns ?? draw);

        // 5: the stake (paid already by a player back on its seat).
        ChargeStake();
        if (rejoined is not null) CoinsBeforeStake += gm.payoutCoins;

        // 6: identities.
        currentPlayerIndex = 0;
        emojiSprites = StaticGameVariablesController.Find(World)?.emoji ?? Array.Empty<Picture>();
        myId = gm.friendlyTable?.IdOf(0) ?? GameServices.BackendOrNull?.PlayerId ?? OfflineTable.LocalPlayerId;

        // 7-8: the participants, sorted by id so that an index means the same participant on every device.
        BuildParticipants();
        MatchSeating.SortById(playerObjects);
        foreach (var p in playerObjects) p.isLocal = p.id == myId || FriendlyTable.IsPersonId(p.id);
        if (rejoined is not null)
        {
            if (MatchRoom?.CustomProperties.GetValueOrDefault(Online.RoomProperties.MatchId) is string match) gm.lastMatchReference = _matchReference = match;
        }
        else PayStake();

        // 9-11: seating.
        ActivePlayersInRoom = playerObjects.Count;
        myIndex = Math.Max(0, playerObjects.FindIndex(p => p.id == myId));
        gm.myPlayerIndex = myIndex;
        SeatOfPlayer = MatchSeating.Seats(playerObjects.Count, myIndex);
        SeatPanels();
        SeatParticipants();

        // 12: the first player.
        currentPlayerIndex = playerObjects.Count == 0 ? 0 : ((gm.firstPlayerInGame % playerObjects.Count) + playerObjects.Count) % playerObjects.Count;
        gm.currentPlayer = playerObjects.Count > 0 ? playerObjects[currentPlayerIndex] : null;
        gm.playerObjects = playerObjects;

        // 13-14: prizes and the home lock.
        ShowPrizes();
        bool locked = gm.mode is MyGameMode.Quick or MyGameMode.Master;
        if (locked) foreach (var p in playerObjects) p.homeLockObjects?.SetActive(true);
        gm.needToKillOpponentToEnterHome = locked;

        if (rejoined is not null)
        {
            StartCoroutine(Resume(rejoined));
            return;
        }

        // A friendly match taken up again: the board, the places and the turn as they were saved.
        if (gm.resumedMatch is { } resumed) _friendly.Restore(resumed);
        _friendly.Attach();

        // 15-17: readiness nobody will report, a match decided already, and the wait.
        CountUnreportedReadiness();
        CheckPlayersIfShouldFinishGame();
        StartCoroutine(waitForPlayersToStart());
    }

    // ---- start-up steps ----

    private void ColourSeats(int r)
    {
        ColourTurns = ((r % 4) + 4) % 4;
        if (ludoBoard is not null) ludoBoard.Rotation = MatchSeating.BoardRotation(ColourTurns);
        for (int s = 0; s < 4; s++)
        {
            var colour = MatchSeating.SeatColour(s, ColourTurns);
            if (diceBackgrounds[s] is { } background) background.Tint = colour;
            foreach (var o in playersPawnsColors[s].objectsArray) Tint(o, colour);
            foreach (var o in playersPawnsMultiple[s].objectsArray) Tint(o, colour);
        }

        static void Tint(ScreenObject? o, Color colour)
        {
            if (o?.GetComponent<Image>() is { } image) image.Tint = colour;
        }
    }

    private void ChargeStake() => CoinsBeforeStake = Gm.myPlayerData.GetCoins();

    /// <summary>The server's reference of this match once its stake is paid; the prize names it.</summary>
    private string? _matchReference;

    /// <summary>How often, and how far apart, the stake is asked for again while the server has not taken it yet.</summary>
    internal const int StakeAsks = 20;
    internal const float StakeAskSeconds = 0.5f;

    /// <summary>
    /// The stake of a refereed match: the server takes it when the match starts (and counts the game played); this
    /// device asks for that movement, to show its balance and to learn the match's reference. A device that got here
    /// before the server took it asks again shortly. Nothing else is played for coins.
    /// </summary>
    private void PayStake(int asked = 1)
    {
        if (!Refereed || MatchRoom?.Name is not { } room) return;
        var gm = Gm;
        ProfileWriteQueue.For(World).EnqueueWallet(() => new MatchStake(room),
            result => gm.lastMatchReference = _matchReference = result.Entry.Reference,
            error =>
            {
                if (error.Code == WalletErrors.NotReady && asked < StakeAsks) StartCoroutine(AskStakeAgain(asked + 1));
                else UiKit.Toast(World, Online.CoinsWallet.RefusalText(error));
            });
    }

    private IEnumerator AskStakeAgain(int asked)
    {
        yield return new WaitForSeconds(StakeAskSeconds);
        PayStake(asked);
    }

    private void BuildParticipants()
    {
        var gm = Gm;
        avatars = gm.opponentsAvatars;
        avatars.Insert(0, gm.avatarMy);
        names = gm.opponentsNames;
        names.Insert(0, gm.friendlyTable?.Seats[0].Name ?? gm.nameMy);
        PlayersIDs = new List<string> { myId };
        foreach (var id in gm.opponentsIDs)
            if (!string.IsNullOrEmpty(id)) PlayersIDs.Add(id);
        playerObjects = new List<PlayerObject>(PlayersIDs.Count);
        for (int i = 0; i < PlayersIDs.Count; i++)
            playerObjects.Add(new PlayerObject(names.ElementAtOrDefault(i) ?? "", PlayersIDs[i], avatars.ElementAtOrDefault(i)));
    }

    /// <summary>The panels of the seats in use, in seating order from the local player's; the other seats' panels and pawns are hidden.</summary>
    private void SeatPanels()
    {
        int count = playerObjects.Count;
        if (count is < 2 or >= 4)
        {
            ActivePlayers = Players.ToArray();
            return;
        }
        ActivePlayers = Enumerable.Range(0, count).Select(n => Players[SeatOfPlayer[(myIndex + n) % count]]).ToArray();
        for (int s = 0; s < 4; s++)
        {
            if (SeatOfPlayer.Contains(s)) continue;
            Players[s]?.SetActive(false);
            foreach (var pawn in PlayersPawns[s].objectsArray) pawn?.SetActive(false);
        }
    }

    private void SeatParticipants()
    {
        int count = playerObjects.Count;
        for (int n = 0; n < count; n++)
        {
            int k = (myIndex + n) % count;
            int s = SeatOfPlayer[k];
            var p = playerObjects[k];
            p.timer = PlayersTimers[s];
            p.ChatBubble = PlayersChatBubbles[s];
            p.ChatBubbleText = PlayersChatBubblesText[s];
            p.ChatbubbleImage = PlayersChatBubblesImage[s];
            if (s != 0 && !Friendly && PlayersAvatarsButton[s]?.GetComponent<Button>() is { } avatarButton)
            {
                avatarButton.RemoveAllListeners();
                string id = p.id;
                avatarButton.AddListener(() => ButtonClick(id));
            }
            p.dice = PlayersDices[s];
            // The dice and the clock of a seat played at this device answer to it: taps, keys and time-outs.
            if (DiceOf(p) is { } dice) dice.isMyDice = p.isLocal;
            if (p.timer?.GetComponent<UpdatePlayerTimer>() is { } clock) clock.myTimer = p.isLocal;
            p.pawns = PlayersPawns[s].objectsArray.Where(o => o is not null).ToArray()!;
            foreach (var pawn in p.pawns) pawn.GetComponent<LudoPawnController>()?.setPlayerIndex(k);
            p.homeLockObjects = HomeLockObjects[s];
            p.AvatarObject = Players[s];
            if (Panel(p) is { } panel)
            {
                panel.SetName(p.name);
                panel.SetAvatar(p.avatar);
            }
        }
    }

    private void CountUnreportedReadiness()
    {
        var gm = Gm;
        // Bots, and the other people sharing this device, are ready with it.
        foreach (var p in playerObjects)
            if (p.id.Contains("_BOT", StringComparison.Ordinal) || (p.isLocal && p.id != myId)) gm.readyPlayersCount++;
        // Offline there is no room: nobody is missing from it.
        if (gm.offlineMode) return;
        var inRoom = _roomService?.CurrentRoom?.Players.Select(x => x.NickName).ToHashSet(StringComparer.Ordinal) ?? new HashSet<string>();
        for (int i = 0; i < playerObjects.Count; i++)
        {
            var p = playerObjects[i];
            if (p.isBot || inRoom.Contains(p.id)) continue;
            gm.readyPlayersCount++;
            setPlayerDisconnected(i);
        }
    }

    /// <summary>Rebuilds the match of a player back on its seat once the board's pawns have taken their places;
    /// a match that does not fit this screen is left.</summary>
    private IEnumerator Resume(Services.RejoinedMatch match)
    {
        yield return WaitForEndOfFrame.Instance;
        bool rebuilt = _resume.Apply(match, _roomService?.HeldPlayers ?? Array.Empty<Services.HeldPlayer>());
        Gm.rejoining = false;
        if (!rebuilt) LeaveGame(true);
    }

    /// <summary>Looks at the ready count every 0.1 s; the first turn starts when enough participants are ready.</summary>
    private IEnumerator waitForPlayersToStart()
    {
        while (Gm.readyPlayersCount < requiredToStart)
            yield return new WaitForSeconds(ReadyPollSeconds);
        AllPlayersReady = true;
        SetTurn();
    }

    // ---- helpers ----

    private static MultiDimensionalGameObject[] NewSeats<T>() => Enumerable.Range(0, 4).Select(_ => new MultiDimensionalGameObject()).ToArray();

    internal static PlayerAvatarController? Panel(PlayerObject p) => p.AvatarObject?.GetComponent<PlayerAvatarController>();

    internal static GameDiceController? DiceOf(PlayerObject p) => p.dice?.GetComponent<GameDiceController>();

    internal static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Raises a match event to the room; offline, or without a room, nothing is sent.</summary>
    internal void RaiseRoomEvent(EnumPhoton code, object? content)
    {
        if (Gm.offlineMode) return;
        _room?.RaiseEvent((byte)code, content);
    }

    /// <summary>The participant at index <paramref name="i"/>, or null.</summary>
    public PlayerObject? PlayerAt(int i) => i >= 0 && i < playerObjects.Count ? playerObjects[i] : null;

    /// <summary>The local player's participant.</summary>
    public PlayerObject? Me => PlayerAt(myIndex);
}
