using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>
/// The matching screen shown while a room fills: the player's seats, the private room's code with a share
/// button, invite buttons, the private start button, the cancel buttons, a long-wait message and the join-failed
/// window. The room logic (<see cref="PlayFabManager"/>) drives it. It attaches to the menu's matching screen and
/// shows everything through its <see cref="IMatchingScreenView"/> when there is one; otherwise through the screen
/// objects given here, each optional, so the same logic runs headless.
/// </summary>
public sealed class ControlAvatars : Behaviour
{
    /// <summary>What the player is told when a cancel comes too late: somebody joined and the match is starting.</summary>
    public const string CancelRefusedText = "An opponent has joined: the match is starting.";
    /// <summary>Shown in place of the room code until the service has given it.</summary>
    public const string FetchingText = "Fetching...";
    /// <summary>Seconds between the cancel tap and the look at the room.</summary>
    public const float CancelDelay = 3f;

    public AudioSource? playerJoin, playerLeft;
    public ScreenObject? FailedToJoinRoomWindow;
    public ScreenObject? CancelButton, cancelGameButton;
    public ScreenObject? startButtonPrivate;
    public ScreenObject? RoomIDObject, RoomIDText;
    public ScreenObject?[] OppoProgressBar = new ScreenObject?[3];
    public ScreenObject?[] OppoAvatar = new ScreenObject?[3];
    public ScreenObject?[] OppoAvatarImage = new ScreenObject?[3];
    public ScreenObject?[] InviteToJoinButtons = new ScreenObject?[3];
    public ScreenObject? matchPlayersCanvas;
    public ScreenObject? longTimeMessage;

    private bool _open;
    // The id each seat was counted for; a seat whose player leaves before it was filled was never counted.
    private readonly string?[] _countedSeats = new string?[3];

    /// <summary>Raised when a cancel is refused because the match is starting, with the text to show.</summary>
    public event Action<string>? CancelRefused;
    /// <summary>Raised when the join-failed window opens, with the room service's reason.</summary>
    public event Action<string>? JoinFailed;

    /// <summary>True while the screen is open (from <see cref="reset"/> until it is left).</summary>
    public bool IsOpen => _open && (matchPlayersCanvas is null || matchPlayersCanvas.ActiveInHierarchy);

    private IMatchingScreenView? View => GameObject.GetComponent<IMatchingScreenView>() is { Destroyed: false } v ? v : null;

    /// <summary>The private start button may be pressed.</summary>
    public bool StartPrivatePressable { get; private set; }

    private GameManager Gm => GameManager.For(World);
    private IRoomService? Room => World.TryGet<IRoomService>();
    private PlayFabManager? Manager => Gm.playfabManager is { Destroyed: false } m ? m : null;
    private bool IsPrivateCreator => Gm.type == MyGameType.Private && !Gm.JoinedByID;

    protected override void Awake()
    {
        base.Awake();
        Gm.controllers[typeof(ControlAvatars)] = this;
    }

    protected override void OnDestroy()
    {
        if (Gm.controllers.TryGetValue(typeof(ControlAvatars), out var c) && ReferenceEquals(c, this)) Gm.controllers.Remove(typeof(ControlAvatars));
        base.OnDestroy();
    }

    /// <summary>The world's matching screen, if one is registered.</summary>
    public static ControlAvatars? Find(World world)
        => GameManager.For(world).controllers.TryGetValue(typeof(ControlAvatars), out var c) && c is ControlAvatars { Destroyed: false } screen ? screen : null;

    /// <summary>Prepares the screen each time it opens.</summary>
    public void reset()
    {
        var gm = Gm;
        SetPressable(startButtonPrivate, false);
        StartPrivatePressable = false;
        if (Room is { } room) room.BackgroundTimeout = IsPrivateCreator ? StaticStrings.photonDisconnectTimeoutLong : StaticStrings.photonDisconnectTimeout;
        gm.requiredPlayers = MatchingSeats.RequiredPlayers(gm.type);
        if (IsPrivateCreator)
        {
            RoomIDObject?.SetActive(true);
            SetText(RoomIDText, FetchingText);
        }
        else RoomIDObject?.SetActive(false);
        CancelButton?.SetActive(false);
        for (int i = 0; i < 3; i++)
        {
            InviteToJoinButtons[i]?.SetActive(IsPrivateCreator);
            OppoAvatar[i]?.SetActive(false);
            OppoProgressBar[i]?.SetActive(true);
        }
        if (!StaticStrings.isFourPlayerModeEnabled)
            for (int i = 1; i <= 2; i++) { OppoAvatar[i]?.SetActive(false); InviteToJoinButtons[i]?.SetActive(false); }
        Array.Clear(_countedSeats);
        matchPlayersCanvas?.SetActive(true);
        _open = true;
        View?.Prepare(IsPrivateCreator, gm.requiredPlayers);
        if (gm.requiredPlayers == 2)
            for (int i = 1; i <= 2; i++) OppoProgressBar[i]?.SetActive(false);
        cancelGameButton?.SetActive(true);
        longTimeMessage?.SetActive(false);
    }

    /// <summary>The room was created: its name is the private room's code.</summary>
    public void updateRoomID(string id)
    {
        Gm.privateRoomID = id;
        SetText(RoomIDText, id);
        View?.ShowRoomCode(id);
    }

    /// <summary>In a private room the cancel button is offered.</summary>
    public void setCancelButton()
    {
        if (Gm.type != MyGameType.Private) return;
        CancelButton?.SetActive(true);
        View?.ShowCancelButton();
    }

    /// <summary>Makes the private start button pressable or not.</summary>
    public void SetStartPrivatePressable(bool pressable)
    {
        StartPrivatePressable = pressable;
        SetPressable(startButtonPrivate, pressable);
        View?.SetStartPressable(pressable);
    }

    /// <summary>A seat was filled (a player's data arrived, or a bot sat down).</summary>
    public void PlayerJoined(int index, string id)
    {
        var gm = Gm;
        gm.currentPlayersCount++;
        if (!gm.opponentsIDs.Contains(id)) return;
        playerJoin?.Play();
        if (index is >= 0 and < 3)
        {
            _countedSeats[index] = id;
            if (BotSeats.IsBot(id)) BotSeating.ChooseAvatar(gm, index, id, Room?.CurrentRoom?.Name ?? "");
            InviteToJoinButtons[index]?.SetActive(false);
            OppoAvatar[index]?.SetActive(true);
            if (gm.opponentsAvatars[index] is { } avatar && OppoAvatarImage[index]?.GetComponent<Image>() is { } image) image.Sprite = avatar;
            View?.ShowSeat(index, gm.opponentsAvatars[index]);
        }
        if (Room is not { IsMasterClient: true } || Manager is not { } manager) return;
        if (gm.currentPlayersCount < gm.requiredPlayers) manager.WaitForNewPlayer();
        else manager.StartGame();
    }

    /// <summary>
    /// The player of seat <paramref name="index"/> left before the match. The count goes down only for a seat that
    /// was counted: a player whose data had not arrived yet was never counted.
    /// </summary>
    public void PlayerDisconnected(int index)
    {
        var gm = Gm;
        playerLeft?.Play();
        if (index is < 0 or >= 3) return;
        if (_countedSeats[index] is { } counted && counted == gm.opponentsIDs[index]) gm.currentPlayersCount--;
        _countedSeats[index] = null;
        gm.opponentsIDs[index] = null;
        gm.opponentsNames[index] = null;
        gm.opponentsAvatars[index] = null;
        if (IsPrivateCreator) InviteToJoinButtons[index]?.SetActive(true);
        OppoAvatar[index]?.SetActive(false);
        View?.ClearSeat(index, IsPrivateCreator);
    }

    /// <summary>Joining failed or the private room was closed by its creator.</summary>
    public void ShowJoinFailed(string error)
    {
        World.Log.Write("Join failed: " + error);
        FailedToJoinRoomWindow?.SetActive(true);
        View?.ShowJoinFailed();
        JoinFailed?.Invoke(error);
    }

    /// <summary>Shares the private room's code with the game's store address.</summary>
    public void ShareCode()
    {
        var code = RoomIDText?.GetComponent<Label>()?.Text ?? Gm.privateRoomID ?? "";
        var text = StaticStrings.SharePrivateLinkMessage + " " + code + "\n\n" + StaticStrings.SharePrivateLinkMessage2 + " " + StorePage.Address;
        World.TryGet<IShareSheet>()?.ShareText(text);
    }

    /// <summary>The private room's start button.</summary>
    public void StartGamePrivate()
    {
        if (!StartPrivatePressable || Room?.CurrentRoom is not { PlayerCount: >= 2 }) return;
        Manager?.StartGame();
    }

    /// <summary>The private room's cancel button: leave the room.</summary>
    public void CancelWaitingForPlayer()
    {
        Manager?.CancelSearch();
        Hide();
    }

    /// <summary>The public search's cancel button; the search ends 3 seconds later unless somebody has joined by then.</summary>
    public void cancelMatching()
    {
        cancelGameButton?.SetActive(false);
        Invoke(nameof(cancelGameInvoke), CancelDelay);
    }

    /// <summary>The cancel check: alone, the room is left and the screen closed; otherwise the match goes on.</summary>
    public void cancelGameInvoke()
    {
        var room = Room?.CurrentRoom;
        if (room is not null && room.PlayerCount > 1)
        {
            World.Log.Write("Cancel refused: " + CancelRefusedText);
            CancelRefused?.Invoke(CancelRefusedText);
            return;
        }
        Manager?.CancelSearch();
        Hide();
    }

    public void showLongTimeMessage()
    {
        if (IsOpen) longTimeMessage?.SetActive(true);
        View?.showLongTimeMessage();
    }

    public void hideLongTimeMessage()
    {
        longTimeMessage?.SetActive(false);
        View?.hideLongTimeMessage();
    }

    /// <summary>Closes the screen; the background time-out goes back to the long one.</summary>
    public void Hide()
    {
        matchPlayersCanvas?.SetActive(false);
        View?.Close();
        _open = false;
        if (Room is { } room) room.BackgroundTimeout = StaticStrings.photonDisconnectTimeoutLong;
    }

    /// <summary>The screen is left for the match.</summary>
    internal void Closed() => _open = false;

    /// <summary>Attaches the controller to the menu's matching screen ("matchPlayersCanvas"), once.</summary>
    public static ControlAvatars? AttachTo(World world)
    {
        var screen = world.Find("matchPlayersCanvas");
        if (screen is null) return null;
        var controller = screen.GetComponent<ControlAvatars>() ?? screen.AddComponent<ControlAvatars>();
        controller.matchPlayersCanvas = screen;
        return controller;
    }

    private static void SetPressable(ScreenObject? o, bool pressable)
    {
        if (o?.GetComponent<Button>() is { } button) button.Interactable = pressable;
    }

    private static void SetText(ScreenObject? o, string text)
    {
        if (o?.GetComponent<Label>() is { } label) label.Text = text;
    }
}

/// <summary>
/// The avatars of a table's bots: each different from the pictures the players at the table show and from the
/// other bots', and, since it depends only on the room's name and the bots' ids, the same on every device.
/// </summary>
public static class BotAvatars
{
    /// <summary>
    /// Picks an index into a list of <paramref name="count"/> avatars for each of <paramref name="botIds"/>, none
    /// of them in <paramref name="taken"/> while free pictures remain (the list's last picture is kept for players).
    /// </summary>
    public static Dictionary<string, int> Choose(string roomName, IEnumerable<string> botIds, IEnumerable<int> taken, int count)
    {
        var picks = new Dictionary<string, int>(StringComparer.Ordinal);
        if (count <= 0) return picks;
        int pool = Math.Max(1, count - 1);
        var used = new HashSet<int>(taken);
        foreach (var id in botIds.Distinct(StringComparer.Ordinal).OrderBy(b => b, StringComparer.Ordinal))
        {
            int start = (int)(StableHash(roomName + "|" + id) % (uint)pool);
            int pick = start;
            for (int step = 0; step < pool; step++)
            {
                int candidate = (start + step) % pool;
                if (!used.Contains(candidate)) { pick = candidate; break; }
            }
            used.Add(pick);
            picks[id] = pick;
        }
        return picks;
    }

    // FNV-1a over the text's UTF-16 units: the same number in every process (string.GetHashCode is not).
    private static uint StableHash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) { h ^= c; h *= 16777619; }
        return h;
    }
}
