using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Board;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>
/// The online manager, in touch with the game's server: the entry point of sign-in and account, the connection to
/// the room and chat services, matchmaking with bots, the start of a match, presence and challenges, and the
/// profile writes. Each of those is a role of its own (<see cref="SignIn"/>, <see cref="Connection"/>,
/// <see cref="Matchmaking"/>, <see cref="Seats"/>, <see cref="Bots"/>, <see cref="Friends"/>,
/// <see cref="Profile"/>); the manager holds the shared fields, wires the services' callbacks to the roles and
/// keeps the operations under their usual names. It is made with the start scene, survives every scene load,
/// and is destroyed only when a lost connection sends the player back to the start scene.
/// </summary>
public class PlayFabManager : Behaviour
{
    public const string ObjectName = "PlayFabManager";

    // ---- preferences keys ----
    public const string LoggedTypeNewKey = "LoggedTypeNew";
    public const string UniqueIdentifierKey = "unique_identifier";
    public const string EmailAccountKey = "email_account";
    public const string PasswordKey = "password";
    /// <summary>User-data key telling how the account last signed in.</summary>
    public const string LoggedTypeKey = "LoggedType";

    public const string Guest = "Guest", EmailAccount = "EmailAccount", Facebook = "Facebook";

    // ---- texts ----
    public const string InvalidInputText = "Invalid input specified";
    public const string RecoverySentText = "Email sent to your address. Check your inbox";
    public const string RecoveryUnknownText = "Account with specified email doesn't exist";
    public const string RecoveryNoServerText = "Cannot reach the server; try again later";
    /// <summary>Name shown for a Facebook player whose data has no name.</summary>
    public const string UnnamedFacebookPlayer = "Guest857643";

    /// <summary>Logged when a backend sign-in begins, followed by its kind ("Guest", "EmailAccount", "Facebook").</summary>
    public const string SignInStartedLog = "Backend sign-in: ";

    // ---- timing ----
    /// <summary>Seconds between two looks of the token wait and the menu wait.</summary>
    public const float ConnectionPollSeconds = 0.1f;
    /// <summary>The chat channel every client subscribes to.</summary>
    public const string InvitationsChannel = "invitationsChannel";
    /// <summary>How long another player's data is waited for before the seat is filled under the player's id.</summary>
    public const float SeatDataWaitSeconds = 10f;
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
    /// <summary>How long a challenge waits for the challenger's new private room before it is given up.</summary>
    public const float ChallengeRoomWaitSeconds = 30f;

    /// <summary>The signed-in player's backend id; empty before sign-in.</summary>
    public string PlayFabId = "";
    /// <summary>The room-service token the backend issued.</summary>
    public string? authToken;
    /// <summary>Connected to the room service; inside its lobby.</summary>
    public bool isInMaster, isInLobby;
    /// <summary>The Facebook bridge's object, when the scene has one.</summary>
    public ScreenObject? fbManager;
    public Picture[] avatarSprites = Array.Empty<Picture>();
    /// <summary>The chat-service connection.</summary>
    public IChatService? chatClient;
    /// <summary>This client created the current room.</summary>
    public bool roomOwner;

    // Screen objects of the start and menu scenes, found by their names when not given.
    public ScreenObject? loginCanvas, loginEmail, loginPassword, loginInvalidEmailorPassword;
    public ScreenObject? registerCanvas, regiterEmail, registerPassword, registerNickname, registerInvalidInput;
    public ScreenObject? resetPasswordEmail, resetPasswordInformationText;
    public ScreenObject? menuCanvas, splashCanvas, playerName, playerAvatar;

    private IRoomService? _room;
    private IRoomEvents? _events;

    public PlayFabManager()
    {
        SignIn = new SignInFlow(this);
        Connection = new SessionConnection(this);
        Matchmaking = new MatchmakingSession(this);
        Seats = new OpponentSeats(this);
        Bots = new BotSeating(this);
        Friends = new FriendsAndChallenges(this);
        Profile = new ProfileSync(this);
        Rejoin = new MatchRejoin(this);
        LoginScreen = new LoginScreenFields(this);
    }

    /// <summary>Guest, e-mail and Facebook sign-in, registration, recovery and linking.</summary>
    public SignInFlow SignIn { get; }
    /// <summary>The token wait, the room and chat connections, the menu, and the return to the start scene.</summary>
    public SessionConnection Connection { get; }
    /// <summary>The search, the rooms, the bot timer and the start of the match.</summary>
    public MatchmakingSession Matchmaking { get; }
    /// <summary>The other human players' seats.</summary>
    public OpponentSeats Seats { get; }
    /// <summary>The bots that fill the seats nobody took.</summary>
    public BotSeating Bots { get; }
    /// <summary>Presence, challenges and the friends and leaderboard lists.</summary>
    public FriendsAndChallenges Friends { get; }
    /// <summary>The writes to the own profile.</summary>
    public ProfileSync Profile { get; }
    /// <summary>The way back to a match whose seat the server holds.</summary>
    public MatchRejoin Rejoin { get; }
    /// <summary>The screen objects of the start and menu scenes.</summary>
    public LoginScreenFields LoginScreen { get; }

    private GameManager Gm => GameManager.For(World);
    /// <summary>The room service, when this client has one.</summary>
    public IRoomService? RoomService => _room;

    /// <summary>
    /// Makes the persistent objects of the start scene once per sign-in: the shared picture lists, the
    /// connection-lost dialog (with the look the scene design gives) and the online manager. The start scene
    /// calls it; calling it again returns the one that exists.
    /// </summary>
    public static PlayFabManager Create(World world, Action<ConnectionLostController>? connectionLostLook = null)
    {
        using var _ = world.Enter();
        StaticGameVariablesController.Create(world, ArtLibrary.Avatars, ArtLibrary.Emoji);
        ConnectionLostController.Create(world, connectionLostLook);
        InterstitialWait.Start(world);
        var existing = Find(world);
        if (existing is not null) return existing;
        return world.Scenes.PersistentRoot.CreateChild(ObjectName).AddComponent<PlayFabManager>();
    }

    /// <summary>The world's online manager, if it exists.</summary>
    public static PlayFabManager? Find(World world)
        => world.Scenes.PersistentRoot.Child(ObjectName)?.GetComponent<PlayFabManager>() is { Destroyed: false } m ? m : null;

    protected override void Awake()
    {
        base.Awake();
        World.Scenes.DontDestroyOnLoad(GameObject);
        _room = World.TryGet<IRoomService>();
        _events = World.TryGet<IRoomEvents>();
        chatClient = World.TryGet<IChatService>();
        if (_events is not null) _events.EventReceived += OnEvent;
        if (_room is not null) ListenToRoom(_room, true);
        if (chatClient is not null) ListenToChat(chatClient, true);
        World.Scenes.SceneLoaded += OnSceneLoaded;
        // Registered at once, so that a Facebook bridge made beside it finds it when it signs in.
        Gm.playfabManager = this;
        Gm.controllers[typeof(PlayFabManager)] = this;
    }

    public override void Start()
    {
        var gm = Gm;
        if (_room is not null) _room.BackgroundTimeout = StaticStrings.photonDisconnectTimeoutLong;
        gm.playfabManager = this;
        gm.controllers[typeof(PlayFabManager)] = this;
        fbManager = World.Find("FacebookManager");
        avatarSprites = StaticGameVariablesController.Find(World)?.avatars ?? Array.Empty<Picture>();
        SignIn.TidyStoredCredentials();
        // The one automatic sign-in of this start (the Facebook bridge hands over to the same one).
        // A guest start from the command line holds for that start only: after a sign-out the login screen waits.
        if (World.TryGet<SignInLaunch>() is { Guest: true } launch)
        {
            World.Set(launch with { Guest = false });
            Login();
        }
        else SignInFromPreferences();
    }

    protected override void OnDestroy()
    {
        if (_events is not null) _events.EventReceived -= OnEvent;
        if (_room is not null) ListenToRoom(_room, false);
        StopListeningToChat();
        World.Scenes.SceneLoaded -= OnSceneLoaded;
        var gm = Gm;
        if (ReferenceEquals(gm.playfabManager, this)) gm.playfabManager = null;
        if (gm.controllers.TryGetValue(typeof(PlayFabManager), out var c) && ReferenceEquals(c, this)) gm.controllers.Remove(typeof(PlayFabManager));
        base.OnDestroy();
    }

    private void ListenToRoom(IRoomService room, bool on)
    {
        var connection = Connection;
        var matchmaking = Matchmaking;
        if (on)
        {
            room.ConnectedToMaster += connection.OnConnectedToMaster;
            room.JoinedLobby += connection.OnJoinedLobby;
            room.LeftLobby += connection.OnLeftLobby;
            room.Disconnected += connection.OnDisconnected;
            room.CreatedRoom += matchmaking.OnCreatedRoom;
            room.CreateRoomFailed += matchmaking.OnCreateRoomFailed;
            room.JoinedRoom += OnJoinedRoom;
            room.RejoinFailed += Rejoin.OnRejoinFailed;
            room.JoinRoomFailed += matchmaking.OnJoinRoomFailed;
            room.JoinRandomFailed += matchmaking.OnJoinRandomFailed;
            room.PlayerEnteredRoom += matchmaking.OnPlayerEnteredRoom;
            room.PlayerLeftRoom += matchmaking.OnPlayerLeftRoom;
            room.MasterClientSwitched += matchmaking.OnMasterClientSwitched;
            room.LeftRoom += matchmaking.OnLeftRoom;
            room.OperationRefused += OnOperationRefused;
        }
        else
        {
            room.ConnectedToMaster -= connection.OnConnectedToMaster;
            room.JoinedLobby -= connection.OnJoinedLobby;
            room.LeftLobby -= connection.OnLeftLobby;
            room.Disconnected -= connection.OnDisconnected;
            room.CreatedRoom -= matchmaking.OnCreatedRoom;
            room.CreateRoomFailed -= matchmaking.OnCreateRoomFailed;
            room.JoinedRoom -= OnJoinedRoom;
            room.RejoinFailed -= Rejoin.OnRejoinFailed;
            room.JoinRoomFailed -= matchmaking.OnJoinRoomFailed;
            room.JoinRandomFailed -= matchmaking.OnJoinRandomFailed;
            room.PlayerEnteredRoom -= matchmaking.OnPlayerEnteredRoom;
            room.PlayerLeftRoom -= matchmaking.OnPlayerLeftRoom;
            room.MasterClientSwitched -= matchmaking.OnMasterClientSwitched;
            room.LeftRoom -= matchmaking.OnLeftRoom;
            room.OperationRefused -= OnOperationRefused;
        }
    }

    private bool _listeningToChat;

    private void ListenToChat(IChatService chat, bool on)
    {
        if (on == _listeningToChat) return;
        _listeningToChat = on;
        var connection = Connection;
        if (on)
        {
            chat.Connected += connection.OnChatConnected;
            chat.Subscribed += connection.OnChatSubscribed;
            chat.Disconnected += connection.OnChatDisconnected;
            chat.StatusUpdated += Friends.OnChatStatusUpdated;
            chat.PrivateMessageReceived += Friends.OnChatPrivateMessage;
        }
        else
        {
            chat.Connected -= connection.OnChatConnected;
            chat.Subscribed -= connection.OnChatSubscribed;
            chat.Disconnected -= connection.OnChatDisconnected;
            chat.StatusUpdated -= Friends.OnChatStatusUpdated;
            chat.PrivateMessageReceived -= Friends.OnChatPrivateMessage;
        }
    }

    /// <summary>The chat service's messages no longer reach this manager.</summary>
    internal void StopListeningToChat()
    {
        if (chatClient is not null) ListenToChat(chatClient, false);
    }

    /// <summary>
    /// Room events of the start of a match, in any scene: 171 and 174 load the match scene, 173 fills the empty
    /// seats with bots, 179 counts one more ready participant. The events have passed the room-event gate.
    /// </summary>
    public void OnEvent(byte code, object? content, int sender)
    {
        switch ((EnumPhoton)code)
        {
            case EnumPhoton.BeginPrivateGame:
            case EnumPhoton.StartGame:
            case EnumPhoton.StartWithBots:
            case EnumPhoton.ReadyToPlay:
                Debug.Log("Received event: " + code + " Sender ID: " + sender);
                break;
            default:
                return;
        }
        switch ((EnumPhoton)code)
        {
            case EnumPhoton.BeginPrivateGame:
            case EnumPhoton.StartGame:
                if (_room?.InRoom == true) LoadGameScene();
                break;
            case EnumPhoton.StartWithBots:
                if (_room?.InRoom == true && sender != _room.LocalPlayer?.ActorNumber) LoadBots();
                break;
            case EnumPhoton.ReadyToPlay:
                Gm.readyPlayersCount++;
                break;
        }
    }

    private void OnSceneLoaded(string scene)
    {
        if (scene == GameScenes.GameScene) Matching.Closed();
        else if (scene == GameScenes.MenuScene) ControlAvatars.AttachTo(World);
    }

    /// <summary>A joined room is the held seat taken back, or one the matchmaking asked for.</summary>
    private void OnJoinedRoom()
    {
        if (!Rejoin.OnJoinedRoom()) Matchmaking.OnJoinedRoom();
    }

    private void OnOperationRefused(RoomError error) => Debug.Log("Room service refused: " + error);

    internal StartScriptController? StartScreen => World.Find(nameof(StartScriptController))?.GetComponent<StartScriptController>();

    /// <summary>The matching screen: the menu's one, or a screenless one of this manager when there is none (headless).</summary>
    public ControlAvatars Matching => ControlAvatars.Find(World) ?? (GameObject.GetComponent<ControlAvatars>() ?? GameObject.AddComponent<ControlAvatars>());

    // ---- sign-in and account ----

    /// <summary>Raised when a sign-in or registration is refused, with the text shown to the player.</summary>
    public event Action<string>? SignInRefused { add => SignIn.Refused += value; remove => SignIn.Refused -= value; }
    /// <summary>The backend's answer to the last sign-in that failed.</summary>
    public BackendError? LastSignInError => SignIn.LastError;
    /// <summary>True from a successful sign-in on.</summary>
    public bool SignedIn => SignIn.SignedIn;

    public void SignInFromPreferences() => SignIn.FromPreferences();
    public void Login() => SignIn.Guest();
    public void LoginWithEmailAccount() => SignIn.EmailAccount();
    public void RegisterNewAccountWithID() => SignIn.Register();
    public void LoginWithFacebook(string accessToken, string facebookUserId) => SignIn.Facebook(accessToken, facebookUserId);
    public void LinkFacebookAccount(string accessToken, string facebookUserId) => SignIn.LinkFacebook(accessToken, facebookUserId);
    public void resetPassword() => SignIn.ResetPassword();
    public void CheckIfFirstTitleLogin(string id, bool fb) => SignIn.CheckIfFirstTitleLogin(id, fb);
    public void updateDisplayName() => SignIn.UpdateDisplayName();
    public void ForgetStoredPassword() => SignIn.ForgetStoredPassword();

    /// <summary>The registration's input rules: the e-mail pattern, a password of 6 characters or more, a nickname.</summary>
    public static bool IsValidRegistration(string email, string password, string nickname)
        => RegistrationInput.IsValid(email, password, nickname);

    // ---- connection ----

    /// <summary>Raised when the sign-in chain has loaded the menu.</summary>
    public event Action? MenuOpened { add => Connection.MenuOpened += value; remove => Connection.MenuOpened -= value; }

    public void GetPhotonToken() => Connection.GetPhotonToken();
    public void getPlayerDataRequest() => Connection.GetPlayerData();
    public void showMenu() => Connection.ShowMenu();
    public void switchUser() => Connection.SwitchUser();
    public void connectToChat() => Connection.ConnectToChat();

    // ---- profile writes ----

    public void setInitNewAccountData(bool fb) => Profile.setInitNewAccountData(fb);

    // ---- rooms and matchmaking (the timers run these by name) ----

    /// <summary>Why joining or creating a room failed last (the join-failed window shows it).</summary>
    public string? LastJoinFailure => Matchmaking.LastJoinFailure;

    public void StartRandomGame() => Matchmaking.StartRandomGame();
    public void JoinRoomAndStartGame() => Matchmaking.JoinRoomAndStartGame();
    public void SearchAgain() => Matchmaking.SearchAgain();
    public void CreatePrivateRoom() => Matchmaking.CreatePrivateRoom();
    public void StartTableAgainstComputer() => Matchmaking.StartTableAgainstComputer();
    public JoinByCodeResult JoinPrivateRoomByCode(string code) => Matchmaking.JoinPrivateRoomByCode(code);
    public void CancelSearch() => Matchmaking.CancelSearch();
    public int GetFirstFreeSlot() => Seats.GetFirstFreeSlot();
    public void WaitForNewPlayer() => Matchmaking.WaitForNewPlayer();
    public void StartGameWithBots() => Matchmaking.StartGameWithBots();
    public void LoadBots() => Matchmaking.LoadBots();
    public void AddBots() => Bots.AddBots();
    public void StartGame() => Matchmaking.StartGame();
    public void startGameScene() => Matchmaking.StartGameScene();
    public void LoadGameScene() => Matchmaking.LoadGameScene();

    // ---- presence, challenges and lists ----

    public void GetPlayfabFriends() => Friends.GetPlayfabFriends();
    public void GetLeaderboards() => Friends.GetLeaderboards();
    public void challengeFriend(string id, string message) => Friends.challengeFriend(id, message);
    /// <summary>True while the player waits in a private room of its own.</summary>
    public bool InOwnPrivateRoom => Friends.InOwnPrivateRoom;
    public void ChallengeFromPrivateRoom(string id) => Friends.ChallengeFromPrivateRoom(id);
    public void JoinInvitedRoom(string code) => Friends.JoinInvitedRoom(code);
}

/// <summary>
/// The interstitial wait of the sign-in: an ad controller sets the shared-state flag 10 seconds after it starts.
/// A client without an ad network has no such controller, so the flag is set here on the same clock.
/// </summary>
public static class InterstitialWait
{
    public const float Seconds = 10f;

    private sealed class Started;

    public static void Start(World world)
    {
        if (world.TryGet<Started>() is not null) return;
        world.Set(new Started());
        world.Scheduler.After(Seconds, () => GameManager.For(world).interstitialLoadTimeout = true);
    }
}

/// <summary>The online manager as the shared state holds it, among the controllers the objects register themselves.</summary>
public static class OnlineManagerRegistration
{
    extension(GameManager gm)
    {
        /// <summary>The online manager of this client, set by the manager itself when it wakes.</summary>
        public PlayFabManager? playfabManager
        {
            get => gm.controllers.TryGetValue(typeof(PlayFabManager), out var c) ? c as PlayFabManager : null;
            set
            {
                if (value is null) gm.controllers.Remove(typeof(PlayFabManager));
                else gm.controllers[typeof(PlayFabManager)] = value;
            }
        }
    }
}
