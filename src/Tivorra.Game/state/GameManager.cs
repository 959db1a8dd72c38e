using Tivorra.Engine;

namespace Tivorra.Game.State;

/// <summary>
/// The one state object every scene shares: the local player, the table for the next match, the room,
/// the running match and the registered controllers. One instance per client world, created on first access.
/// </summary>
public sealed class GameManager
{
    /// <summary>The current client's instance; created on first access, the same ever after.</summary>
    public static GameManager Instance => For(World.Current);

    /// <summary>The instance of a given client world.</summary>
    public static GameManager For(World world) => world.Single(() => new GameManager(world));

    private readonly World _world;
    private GameManager(World world) => _world = world;

    // ---- local player and profile ----
    public MyPlayerData myPlayerData = new();
    public int gameStartUserDataUpdateCounter;
    public string? nameMy;
    public Picture? avatarMy;
    public string? avatarMyUrl;
    public Picture? facebookAvatar;
    public string? facebookIDMy;
    public bool LinkFbAccount;
    public bool logged;

    // ---- table chosen for the next match ----
    public MyGameType type = MyGameType.TwoPlayer;
    public MyGameMode mode = MyGameMode.Classic;
    public int payoutCoins = 15000000;
    public int requiredPlayers = 4;
    public bool offlineMode;
    public bool JoinedByID;
    public string? privateRoomID;
    /// <summary>The server's reference of the last match whose stake was paid (its prizes, share and video name it);
    /// kept after the match ends, for the end-of-match window.</summary>
    public string? lastMatchReference;
    /// <summary>The match the player is back in on its held seat, for the match screen to rebuild; null otherwise.</summary>
    public Services.RejoinedMatch? rejoinedMatch;
    /// <summary>From the held seat taken back until the match screen has rebuilt its match: the room's events wait.</summary>
    public bool rejoining;
    /// <summary>The recorded match the replay scene shows.</summary>
    public string? replayMatchId;
    /// <summary>The room whose running match the replay scene shows, watched as a spectator (instead of a record).</summary>
    public string? watchRoom;
    /// <summary>Friends playing a match others may watch: friend id → the match's room.</summary>
    public Dictionary<string, string> friendsPlaying = new();
    public bool sixInFirstRollEnabled;
    /// <summary>The seats of a friendly table played on this device alone, or null for a table of the server.</summary>
    public FriendlyTable? friendlyTable;
    /// <summary>The friendly match to take up again where it stopped, when the table was set for a resume.</summary>
    public SavedFriendlyMatch? resumedMatch;

    // ---- room and matchmaking ----
    public bool roomOwner;
    public List<string?> opponentsIDs = new() { null, null, null };
    public List<string?> opponentsNames = new() { null, null, null };
    public List<Picture?> opponentsAvatars = new() { null, null, null };
    public int currentPlayersCount;
    public int firstPlayerInGame;
    public int readyPlayersCount = 1;
    public bool gameSceneStarted;
    public string GameScene = "SoccerScene";
    public bool interstitialLoadTimeout;

    // ---- running match ----
    public List<PlayerObject> playerObjects = new();
    public PlayerObject? currentPlayer;
    public int myPlayerIndex;
    public bool needToKillOpponentToEnterHome;
    public bool diceShot;
    public const float DefaultPlayerTime = 20.0f;
    public float playerTime = DefaultPlayerTime;
    public List<int> botDiceValues = new();
    public List<float> botDelays = new();
    public IMiniGame? miniGame;

    // ---- registered controllers and screen objects (set by the objects themselves) ----
    public List<string> friendsIDForStatus = new();
    public List<string[]> friendsStatuses = new();
    public ScreenObject? myAvatarGameObject, myNameGameObject, FacebookInviteFriendsButton, FacebookLinkButton,
        matchPlayerObject, backButtonMatchPlayers, dialog, invitationDialog;
    /// <summary>Controllers registered by scenes, by their class (the online manager, the ad controller, ...).</summary>
    public readonly Dictionary<Type, object> controllers = new();

    /// <summary>Returns the room and match fields to their starting values; the player and the table stay.</summary>
    public void resetAllData()
    {
        sixInFirstRollEnabled = false;
        gameSceneStarted = false;
        // Writes still on their way stay counted: the next sign-in must not load the profile before they land.
        gameStartUserDataUpdateCounter = _world.TryGet<ProfileWriteQueue>()?.Pending ?? 0;
        readyPlayersCount = 1;
        opponentsIDs = new() { null, null, null };
        opponentsAvatars = new() { null, null, null };
        opponentsNames = new() { null, null, null };
        currentPlayersCount = 0;
        offlineMode = false;
        rejoinedMatch = null;
        rejoining = false;
        friendlyTable = null;
        resumedMatch = null;
    }
}
