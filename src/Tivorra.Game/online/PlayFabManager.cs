using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Board;
using Tivorra.Game.Scenes;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>
/// The online manager: sign-in and account, the connection to the room and chat services, matchmaking with
/// bots, the start of a match and the profile writes. It is made with the start scene, survives every scene load,
/// and is destroyed only when a lost connection sends the player back to the start scene.
/// </summary>
public partial class PlayFabManager : Behaviour
{
    public const string ObjectName = "PlayFabManager";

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
    private bool _switching;

    private GameManager Gm => GameManager.For(World);
    private IBackend Backend => World.Get<IBackend>();
    /// <summary>The room service, when this client has one.</summary>
    public IRoomService? RoomService => _room;

    /// <summary>
    /// Makes the persistent objects of the start scene once per sign-in: the shared picture lists, the
    /// connection-lost dialog and the online manager. The start scene calls it; calling it again returns the one
    /// that exists.
    /// </summary>
    public static PlayFabManager Create(World world)
    {
        using var _ = world.Enter();
        StaticGameVariablesController.Create(world, ArtLibrary.Avatars, ArtLibrary.Emoji);
        ConnectionLostController.Create(world, BuildConnectionLostLook);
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
        MovePlainPassword();
        // Signing out deletes the preferences; a password stored for an account the device no longer remembers goes too.
        if (!World.Prefs.HasKey(EmailAccountKey)) ProtectedCredentials.For(World).Delete(PasswordKey);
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
        if (chatClient is not null) ListenToChat(chatClient, false);
        World.Scenes.SceneLoaded -= OnSceneLoaded;
        var gm = Gm;
        if (ReferenceEquals(gm.playfabManager, this)) gm.playfabManager = null;
        if (gm.controllers.TryGetValue(typeof(PlayFabManager), out var c) && ReferenceEquals(c, this)) gm.controllers.Remove(typeof(PlayFabManager));
        base.OnDestroy();
    }

    private void ListenToRoom(IRoomService room, bool on)
    {
        if (on)
        {
            room.ConnectedToMaster += OnConnectedToMaster;
            room.JoinedLobby += OnJoinedLobby;
            room.LeftLobby += OnLeftLobby;
            room.Disconnected += OnDisconnected;
            room.CreatedRoom += OnCreatedRoom;
            room.CreateRoomFailed += OnCreateRoomFailed;
            room.JoinedRoom += OnJoinedRoom;
            room.JoinRoomFailed += OnJoinRoomFailed;
            room.JoinRandomFailed += OnJoinRandomFailed;
            room.PlayerEnteredRoom += OnPlayerEnteredRoom;
            room.PlayerLeftRoom += OnPlayerLeftRoom;
            room.MasterClientSwitched += OnMasterClientSwitched;
            room.LeftRoom += OnLeftRoom;
            room.OperationRefused += OnOperationRefused;
        }
        else
        {
            room.ConnectedToMaster -= OnConnectedToMaster;
            room.JoinedLobby -= OnJoinedLobby;
            room.LeftLobby -= OnLeftLobby;
            room.Disconnected -= OnDisconnected;
            room.CreatedRoom -= OnCreatedRoom;
            room.CreateRoomFailed -= OnCreateRoomFailed;
            room.JoinedRoom -= OnJoinedRoom;
            room.JoinRoomFailed -= OnJoinRoomFailed;
            room.JoinRandomFailed -= OnJoinRandomFailed;
            room.PlayerEnteredRoom -= OnPlayerEnteredRoom;
            room.PlayerLeftRoom -= OnPlayerLeftRoom;
            room.MasterClientSwitched -= OnMasterClientSwitched;
            room.LeftRoom -= OnLeftRoom;
            room.OperationRefused -= OnOperationRefused;
        }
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

    private static void BuildConnectionLostLook(ConnectionLostController controller)
    {
        var parts = Scenes.Login.ConnectionLostDialog.Build(controller.GameObject);
        controller.dialog = parts.Dialog.Root;
        controller.messageText = parts.Message;
        controller.retryButton = parts.Retry.Button;
        controller.quitButton = parts.Quit.Button;
    }

    private void OnOperationRefused(RoomError error) => Debug.Log("Room service refused: " + error);

    // ---- screen objects ----

    private ScreenObject? Screen(ref ScreenObject? field, string name)
    {
        if (field is { Destroyed: false }) return field;
        field = World.Find(name);
        return field;
    }

    private static string TextOf(ScreenObject? o)
        => o?.GetComponent<TextInput>()?.Text ?? o?.GetComponent<Label>()?.Text ?? o?.GetComponentInChildren<TextInput>()?.Text ?? "";

    private static void SetText(ScreenObject? o, string text)
    {
        if (o is null) return;
        if (o.GetComponent<TextInput>() is { } input) input.Text = text;
        else if (o.GetComponent<Label>() is { } label) label.Text = text;
        else if (o.GetComponentInChildren<TextInput>() is { } innerInput) innerInput.Text = text;
        else if (o.GetComponentInChildren<Label>() is { } inner) inner.Text = text;
    }

    private StartScriptController? StartScreen => World.Find(nameof(StartScriptController))?.GetComponent<StartScriptController>();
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
