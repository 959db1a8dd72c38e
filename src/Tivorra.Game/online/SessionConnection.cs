using System.Collections;
using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>
/// The chain that follows every successful sign-in, and the connection's life after it: the token wait, the
/// room-service and chat connections, the own profile, the menu once the lobby is reached, the connection-lost
/// dialog, and the return to the start scene when the room service's connection is lost.
/// </summary>
public sealed class SessionConnection
{
    private readonly PlayFabManager _m;
    private Coroutine? _tokenWait;
    private bool _menuWaitStarted;
    private bool _everConnected;
    private RetryBackoff? _connectionBackoff;
    private RetryBackoff? _chatBackoff;

    internal SessionConnection(PlayFabManager manager) => _m = manager;

    private World World => _m.World;
    private GameManager Gm => GameManager.For(World);
    private IBackend Backend => World.Get<IBackend>();
    private IRoomService? Room => _m.RoomService;
    private bool Gone => _m.Destroyed;

    /// <summary>Raised when the sign-in chain has loaded the menu.</summary>
    public event Action? MenuOpened;

    /// <summary>True once the player is being sent back to the start scene; nothing starts any more.</summary>
    public bool Switching { get; private set; }

    /// <summary>
    /// Starts the token wait: every 0.1 s, once no profile write is pending (and no first-login check) and an
    /// interstitial is ready or its 10-second flag is set, the room-service token is asked for.
    /// </summary>
    public void GetPhotonToken()
    {
        if (_tokenWait is { Finished: false }) return;
        _tokenWait = _m.StartCoroutine(WaitThenRequestToken());
    }

    private IEnumerator WaitThenRequestToken()
    {
        var poll = new WaitForSeconds(PlayFabManager.ConnectionPollSeconds);
        var gm = Gm;
        while (true)
        {
            yield return poll;
            if (gm.gameStartUserDataUpdateCounter != 0 || _m.SignIn.ChecksPending) continue;
            if (World.TryGet<IAdService>()?.IsInterstitialReady == true || gm.interstitialLoadTimeout) break;
        }
        RequestToken();
    }

    private void RequestToken()
    {
        if (!_m.SignIn.SignedIn) return;
        Backend.GetPhotonAuthenticationToken(StaticStrings.PhotonAppID.Trim(), token =>
        {
            if (Gone) return;
            _m.authToken = token;
            if (Room is null)
            {
                GetPlayerData();
                return;
            }
            Room.Connect(token);
            GetPlayerData();
            ConnectToChat();
        }, error =>
        {
            if (Gone) return;
            Debug.Log("Playfab Error: " + error.ErrorMessage);
            ShowConnectionLost("No room-service token: " + error.ErrorMessage, RequestToken);
        });
    }

    /// <summary>Fetches the own profile; once the room service's lobby is reached too, the menu loads.</summary>
    public void GetPlayerData()
    {
        // Without a signed-in player there is no profile to load.
        if (!_m.SignIn.SignedIn) return;
        Backend.GetUserData(_m.PlayFabId, map =>
        {
            if (Gone) return;
            Gm.myPlayerData = new MyPlayerData(map, true);
            _connectionBackoff?.Succeeded();
            if (!_menuWaitStarted)
            {
                _menuWaitStarted = true;
                _m.StartCoroutine(WaitForLobbyThenMenu());
            }
        }, error =>
        {
            if (Gone) return;
            Debug.Log("Playfab Error: " + error.ErrorMessage);
            ShowConnectionLost("The profile could not be loaded: " + error.ErrorMessage, GetPlayerData);
        });
    }

    private IEnumerator WaitForLobbyThenMenu()
    {
        var poll = new WaitForSeconds(PlayFabManager.ConnectionPollSeconds);
        while (!(Room is null || (_m.isInMaster && _m.isInLobby))) yield return poll;
        // A player who went straight back into its match reaches the lobby when it leaves it, in the menu already.
        if (World.Scenes.IsRegistered(GameScenes.MenuScene) && World.Scenes.Current != GameScenes.MenuScene) World.Scenes.LoadScene(GameScenes.MenuScene);
        MenuOpened?.Invoke();
    }

    /// <summary>Shows the menu screen with the player's name and avatar and hides the splash screen.</summary>
    public void ShowMenu()
    {
        var gm = Gm;
        var screen = _m.LoginScreen;
        screen.Menu?.SetActive(true);
        LoginScreenFields.SetText(screen.PlayerName, gm.nameMy ?? "");
        if (gm.avatarMy is { } avatar && screen.PlayerAvatar?.GetComponent<Image>() is { } image) image.Sprite = avatar;
        screen.Splash?.SetActive(false);
    }

    // ---- room service ----

    internal void OnConnectedToMaster()
    {
        bool first = !_everConnected;
        _everConnected = true;
        _m.isInMaster = true;
        // Right after sign-in with a seat held for the player, or back after a drop in a match: the seat first.
        if (_m.Rejoin.OnConnected(first)) return;
        Room?.JoinLobby();
    }

    internal void OnJoinedLobby() => _m.isInLobby = true;

    internal void OnLeftLobby()
    {
        _m.isInMaster = false;
        _m.isInLobby = false;
    }

    internal void OnDisconnected(DisconnectCause cause)
    {
        _m.isInMaster = false;
        _m.isInLobby = false;
        // A disconnect this client asked for (signing out, leaving) is no lost connection; the one of a session
        // signed out before this manager was made arrives here too.
        if (Switching || cause == DisconnectCause.DisconnectByClient) return;
        Debug.Log("Room service disconnected: " + cause);
        if (_m.Rejoin.OnDisconnected()) return;
        // In a match the server holds the seat a while: the game tries to get back to it before giving up.
        if (_everConnected && _m.Rejoin.BeginAfterDrop()) return;
        if (_everConnected) SwitchUser();
        else ShowConnectionLost("The room service could not be reached (" + cause + ")", RequestToken);
    }

    /// <summary>
    /// Back to the start scene after the room-service connection was lost: the online manager, the Facebook bridge
    /// and the connection-lost dialog go, the shared state is reset, and the start scene signs in again.
    /// </summary>
    public void SwitchUser()
    {
        if (Switching) return;
        Switching = true;
        _m.Matchmaking.StopAll();
        _m.StopListeningToChat();
        _m.chatClient?.Disconnect();
        if (Room is { IsConnectedAndReady: true }) Room.Disconnect();
        World.Find("FacebookManager")?.Destroy();
        ConnectionLostController.Find(World)?.GameObject.Destroy();
        var gm = Gm;
        gm.avatarMy = null;
        gm.logged = false;
        gm.resetAllData();
        _m.GameObject.Destroy();
        if (World.Scenes.IsRegistered(GameScenes.LoginSplash)) World.Scenes.LoadScene(GameScenes.LoginSplash);
    }

    // ---- chat service ----

    /// <summary>Connects to the chat service with the room-service token.</summary>
    public void ConnectToChat()
    {
        if (_m.chatClient is not { } chat || _m.authToken is null || Gone) return;
        Gm.controllers[typeof(IChatService)] = chat;
        chat.Connect(_m.authToken);
    }

    internal void OnChatConnected()
    {
        _chatBackoff?.Succeeded();
        _m.chatClient?.Subscribe(PlayFabManager.InvitationsChannel);
        // A new connection watches nobody: the friends watched before it was lost are watched again.
        if (Gm.friendsIDForStatus.Count > 0) _m.chatClient?.AddFriends(Gm.friendsIDForStatus.ToArray());
    }

    internal void OnChatSubscribed(IReadOnlyList<string> channels) => _m.chatClient?.SetOnlineStatus(ChatUserStatus.Online);

    internal void OnChatDisconnected(DisconnectCause cause)
    {
        if (Switching || Gone || cause == DisconnectCause.DisconnectByClient) return;
        Debug.Log("Chat disconnected: " + cause);
        (_chatBackoff ??= new RetryBackoff(World)).Failed(ConnectToChat);
    }

    // ---- the connection-lost dialog ----

    /// <summary>
    /// Shows the connection-lost dialog; its retry button runs <paramref name="retry"/> after the next pause of
    /// the connection's backoff (the pauses grow while the failures go on).
    /// </summary>
    internal void ShowConnectionLost(string reason, Action? retry)
    {
        var dialog = ConnectionLostController.Find(World) ?? ConnectionLostController.Create(World);
        var backoff = _connectionBackoff ??= new RetryBackoff(World);
        dialog.showDialog(reason, retry is null ? null : () => backoff.Failed(() =>
        {
            if (!Gone) retry();
        }));
    }
}
