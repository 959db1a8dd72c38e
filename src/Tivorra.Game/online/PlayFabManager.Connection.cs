using System.Collections;
using Tivorra.Engine;
using Tivorra.Game.Scenes;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

public partial class PlayFabManager
{
    /// <summary>Seconds between two looks of the token wait and the menu wait.</summary>
    public const float ConnectionPollSeconds = 0.1f;
    /// <summary>The chat channel every client subscribes to.</summary>
    public const string InvitationsChannel = "invitationsChannel";

    private Coroutine? _tokenWait;
    private bool _menuWaitStarted;
    private bool _everConnected;
    private RetryBackoff? _connectionBackoff;
    private RetryBackoff? _chatBackoff;

    /// <summary>Raised when the sign-in chain has loaded the menu.</summary>
    public event Action? MenuOpened;

    /// <summary>
    /// Starts the token wait: every 0.1 s, once no profile write is pending (and no first-login check) and an
    /// interstitial is ready or its 10-second flag is set, the room-service token is asked for.
    /// </summary>
    public void GetPhotonToken()
    {
        if (_tokenWait is { Finished: false }) return;
        _tokenWait = StartCoroutine(WaitThenRequestToken());
    }

    private IEnumerator WaitThenRequestToken()
    {
        var poll = new WaitForSeconds(ConnectionPollSeconds);
        var gm = Gm;
        while (true)
        {
            yield return poll;
            if (gm.gameStartUserDataUpdateCounter != 0 || _firstLoginChecks > 0) continue;
            if (World.TryGet<IAdService>()?.IsInterstitialReady == true || gm.interstitialLoadTimeout) break;
        }
        RequestToken();
    }

    private void RequestToken()
    {
        if (!SignedIn) return;
        Backend.GetPhotonAuthenticationToken(StaticStrings.PhotonAppID.Trim(), token =>
        {
            if (Destroyed) return;
            authToken = token;
            if (_room is null)
            {
                getPlayerDataRequest();
                return;
            }
            _room.Connect(token);
            getPlayerDataRequest();
            connectToChat();
        }, error =>
        {
            if (Destroyed) return;
            Debug.Log("Playfab Error: " + error.ErrorMessage);
            ShowConnectionLost("No room-service token: " + error.ErrorMessage, RequestToken);
        });
    }

    /// <summary>Fetches the own profile; once the room service's lobby is reached too, the menu loads.</summary>
    public void getPlayerDataRequest()
    {
        // Without a signed-in player there is no profile to load.
        if (!SignedIn) return;
        Backend.GetUserData(PlayFabId, map =>
        {
            if (Destroyed) return;
            Gm.myPlayerData = new MyPlayerData(map, true);
            _connectionBackoff?.Succeeded();
            if (!_menuWaitStarted)
            {
                _menuWaitStarted = true;
                StartCoroutine(WaitForLobbyThenMenu());
            }
        }, error =>
        {
            if (Destroyed) return;
            Debug.Log("Playfab Error: " + error.ErrorMessage);
            ShowConnectionLost("The profile could not be loaded: " + error.ErrorMessage, getPlayerDataRequest);
        });
    }

    private IEnumerator WaitForLobbyThenMenu()
    {
        var poll = new WaitForSeconds(ConnectionPollSeconds);
        while (!(_room is null || (isInMaster && isInLobby))) yield return poll;
        if (World.Scenes.IsRegistered(GameScenes.MenuScene)) World.Scenes.LoadScene(GameScenes.MenuScene);
        MenuOpened?.Invoke();
    }

    /// <summary>Shows the menu screen with the player's name and avatar and hides the splash screen.</summary>
    public void showMenu()
    {
        var gm = Gm;
        Screen(ref menuCanvas, nameof(menuCanvas))?.SetActive(true);
        SetText(Screen(ref playerName, nameof(playerName)), gm.nameMy ?? "");
        if (gm.avatarMy is { } avatar && Screen(ref playerAvatar, nameof(playerAvatar))?.GetComponent<Image>() is { } image) image.Sprite = avatar;
        Screen(ref splashCanvas, nameof(splashCanvas))?.SetActive(false);
    }

    // ---- room service ----

    private void OnConnectedToMaster()
    {
        _everConnected = true;
        isInMaster = true;
        _room?.JoinLobby();
    }

    private void OnJoinedLobby() => isInLobby = true;

    private void OnLeftLobby()
    {
        isInMaster = false;
        isInLobby = false;
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        isInMaster = false;
        isInLobby = false;
        // A disconnect this client asked for (signing out, leaving) is no lost connection; the one of a session
        // signed out before this manager was made arrives here too.
        if (_switching || cause == DisconnectCause.DisconnectByClient) return;
        Debug.Log("Room service disconnected: " + cause);
        if (_everConnected) switchUser();
        else ShowConnectionLost("The room service could not be reached (" + cause + ")", RequestToken);
    }

    /// <summary>
    /// Back to the start scene after the room-service connection was lost: this manager, the Facebook bridge and
    /// the connection-lost dialog go, the shared state is reset, and the start scene signs in again.
    /// </summary>
    public void switchUser()
    {
        if (_switching) return;
        _switching = true;
        StopAllMatchmaking();
        if (chatClient is not null) ListenToChat(chatClient, false);
        chatClient?.Disconnect();
        if (_room is { IsConnectedAndReady: true }) _room.Disconnect();
        World.Find("FacebookManager")?.Destroy();
        ConnectionLostController.Find(World)?.GameObject.Destroy();
        var gm = Gm;
        gm.avatarMy = null;
        gm.logged = false;
        gm.resetAllData();
        GameObject.Destroy();
        if (World.Scenes.IsRegistered(GameScenes.LoginSplash)) World.Scenes.LoadScene(GameScenes.LoginSplash);
    }

    // ---- chat service ----

    /// <summary>Connects to the chat service with the room-service token.</summary>
    public void connectToChat()
    {
        if (chatClient is null || authToken is null || Destroyed) return;
        Gm.controllers[typeof(IChatService)] = chatClient;
        chatClient.Connect(authToken);
    }

    private void ListenToChat(IChatService chat, bool on)
    {
        if (on)
        {
            chat.Connected += OnChatConnected;
            chat.Subscribed += OnChatSubscribed;
            chat.Disconnected += OnChatDisconnected;
            chat.StatusUpdated += OnChatStatusUpdated;
            chat.PrivateMessageReceived += OnChatPrivateMessage;
        }
        else
        {
            chat.Connected -= OnChatConnected;
            chat.Subscribed -= OnChatSubscribed;
            chat.Disconnected -= OnChatDisconnected;
            chat.StatusUpdated -= OnChatStatusUpdated;
            chat.PrivateMessageReceived -= OnChatPrivateMessage;
        }
    }

    private void OnChatConnected()
    {
        _chatBackoff?.Succeeded();
        chatClient?.Subscribe(InvitationsChannel);
        // A new connection watches nobody: the friends watched before it was lost are watched again.
        if (Gm.friendsIDForStatus.Count > 0) chatClient?.AddFriends(Gm.friendsIDForStatus.ToArray());
    }

    private void OnChatSubscribed(IReadOnlyList<string> channels) => chatClient?.SetOnlineStatus(ChatUserStatus.Online);

    private void OnChatDisconnected(DisconnectCause cause)
    {
        if (_switching || Destroyed || cause == DisconnectCause.DisconnectByClient) return;
        Debug.Log("Chat disconnected: " + cause);
        (_chatBackoff ??= new RetryBackoff(World)).Failed(connectToChat);
    }

    // ---- the connection-lost dialog ----

    /// <summary>
    /// Shows the connection-lost dialog; its retry button runs <paramref name="retry"/> after the next pause of
    /// the connection's backoff (the pauses grow while the failures go on).
    /// </summary>
    private void ShowConnectionLost(string reason, Action? retry)
    {
        var dialog = ConnectionLostController.Find(World) ?? ConnectionLostController.Create(World);
        var backoff = _connectionBackoff ??= new RetryBackoff(World);
        dialog.showDialog(reason, retry is null ? null : () => backoff.Failed(() =>
        {
            if (!Destroyed) retry();
        }));
    }
}
