using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu;

/// <summary>
/// The matching screen's look while a room fills: the seats laid out for the table, the joining players'
/// names, the searching indicators, the waiting bubble, the status line, the long-wait message, the room
/// code's share, and the notice when a cancel comes too late. It offers the screen-side steps of the room
/// logic (prepare, show a seat, clear a seat, show the code, the join-failed window), which the matching
/// controller <see cref="ControlAvatars"/> calls; the buttons go to that controller, and only close the
/// screen themselves when none is attached.
/// </summary>
public sealed class MatchingScreenView : Behaviour, IMatchingScreenView
{
    public const string FindingTitle = "Finding opponents";
    public const string PrivateTitle = "Private room";
    public const string SearchingText = "Searching for players…";
    public const string PrivateWaitingText = "Share the code with your friends";
    public const string JoinedPrivateText = "Waiting for the host to start";
    public const string StartingText = "Starting the match…";
    public const string CancellingText = "Cancelling…";
    public const string SeatSearchingText = "Searching…";
    public const string FreeSeatText = "Free seat";
    public const string FetchingCodeText = "Fetching...";
    public const string CodeNotReadyText = "The room code is on its way";
    public const string ShareUnavailableText = "Sharing is not available on this device";
    /// <summary>After this long without a full table the long-wait message shows.</summary>
    public const float LongWaitSeconds = 20f;

    public readonly ScreenObject?[] Seats = new ScreenObject?[3];
    public readonly ScreenObject?[] OppoProgressBar = new ScreenObject?[3];
    public readonly ScreenObject?[] OppoAvatar = new ScreenObject?[3];
    public readonly Image?[] OppoAvatarImage = new Image?[3];
    public readonly Label?[] OppoName = new Label?[3];
    public readonly ScreenObject?[] InviteToJoinButtons = new ScreenObject?[3];
    public ScreenObject? mySeat, versusMark, waitingBubble, RoomIDObject, longTimeMessage;
    public ScreenObject? CancelButton, cancelGameButton, startButtonPrivate, backButton;
    public UiDialog? FailedToJoinRoomWindow;
    public Label? title, status, RoomIDText;
    public AudioSource? playerJoin, playerLeft;
    /// <summary>Centre of the row of seats and the distance between seat centres.</summary>
    public Vec2 rowCentre = new(640, 292);
    public float seatPitch = 250;
    /// <summary>Seat distance of a two-player table, leaving room for the mark between the two seats.</summary>
    public float duelPitch = 380;

    private double _shownAt;
    private bool _cancelling;
    private ControlAvatars? _listening;

    private GameManager GM => GameManager.For(World);
    /// <summary>The room logic's controller on this screen, when one is attached.</summary>
    public ControlAvatars? Controller => GameObject.GetComponent<ControlAvatars>() is { Destroyed: false } c ? c : null;

    protected override void OnDestroy()
    {
        if (_listening is not null) _listening.CancelRefused -= OnCancelRefused;
        base.OnDestroy();
    }

    // The controller is attached once the scene is built; its refusals are heard from then on.
    private void Listen()
    {
        var controller = Controller;
        if (ReferenceEquals(controller, _listening)) return;
        if (_listening is not null) _listening.CancelRefused -= OnCancelRefused;
        _listening = controller;
        if (controller is not null) controller.CancelRefused += OnCancelRefused;
    }

    /// <summary>A cancel came too late: somebody joined and the match is starting. The player is told so.</summary>
    private void OnCancelRefused(string text)
    {
        _cancelling = false;
        UiKit.Toast(World, text, 3.2f);
    }

    // ---- screen-side steps of the room logic ----

    /// <summary>Prepares the screen for a table of <paramref name="requiredPlayers"/>: no code yet, empty seats, the right buttons.</summary>
    public void Prepare(bool privateCreator, int requiredPlayers)
    {
        _shownAt = World.Time.RealNow;
        _cancelling = false;
        Listen();
        if (startButtonPrivate?.GetComponent<Button>() is { } start) start.Interactable = false;
        RoomIDObject?.SetActive(privateCreator);
        if (RoomIDText is not null) RoomIDText.Text = FetchingCodeText;
        CancelButton?.SetActive(false);
        cancelGameButton?.SetActive(!privateCreator && GM.type != MyGameType.Private);
        startButtonPrivate?.SetActive(privateCreator);
        int shown = MatchingSeats.OpponentSeats(requiredPlayers);
        for (int i = 0; i < 3; i++)
        {
            InviteToJoinButtons[i]?.SetActive(privateCreator && i < shown);
            OppoAvatar[i]?.SetActive(false);
            OppoProgressBar[i]?.SetActive(i < shown);
        }
        longTimeMessage?.SetActive(false);
        FailedToJoinRoomWindow?.Hide();
        GameObject.SetActive(true);
        GameObject.SetAsLastSibling();
        Update();
    }

    /// <summary>Shows the room's code once the room exists.</summary>
    public void ShowRoomCode(string code)
    {
        if (RoomIDText is not null) RoomIDText.Text = code;
    }

    /// <summary>A player took seat <paramref name="index"/>: the join sound, the avatar frame with its picture, no invite.</summary>
    public void ShowSeat(int index, Picture? avatar)
    {
        if (index is < 0 or > 2) return;
        playerJoin?.Play();
        InviteToJoinButtons[index]?.SetActive(false);
        OppoAvatar[index]?.SetActive(true);
        if (avatar is not null && OppoAvatarImage[index] is { } image) image.Sprite = avatar;
    }

    /// <summary>The player of seat <paramref name="index"/> left: the leave sound, the frame hidden, the invite back for the creator.</summary>
    public void ClearSeat(int index, bool privateCreator)
    {
        if (index is < 0 or > 2) return;
        playerLeft?.Play();
        OppoAvatar[index]?.SetActive(false);
        if (privateCreator) InviteToJoinButtons[index]?.SetActive(true);
    }

    public void ShowCancelButton() => CancelButton?.SetActive(true);
    public void SetStartPressable(bool pressable) { if (startButtonPrivate?.GetComponent<Button>() is { } b) b.Interactable = pressable; }
    public void ShowJoinFailed() => FailedToJoinRoomWindow?.Show();
    public void showLongTimeMessage() { if (GameObject.ActiveInHierarchy) longTimeMessage?.SetActive(true); }
    public void hideLongTimeMessage() => longTimeMessage?.SetActive(false);

    /// <summary>Closes the screen (the search is over on this device).</summary>
    public void Close()
    {
        _cancelling = false;
        FailedToJoinRoomWindow?.Hide();
        GameObject.SetActive(false);
    }

    // ---- buttons ----

    /// <summary>The public search's cancel button. The controller decides 3 s later, and refuses when somebody has joined.</summary>
    public void CancelPressed()
    {
        Listen();
        if (Controller is { } controller)
        {
            _cancelling = true;
            cancelGameButton?.SetActive(false);
            controller.cancelMatching();
        }
        else Close();
    }

    /// <summary>The private room's cancel button: leaves the room.</summary>
    public void LeaveRoomPressed()
    {
        if (Controller is { } controller) controller.CancelWaitingForPlayer();
        else Close();
    }

    /// <summary>The back button: the cancel that fits the table.</summary>
    public void BackPressed()
    {
        if (GM.type == MyGameType.Private) LeaveRoomPressed();
        else CancelPressed();
    }

    /// <summary>The private room creator's start button.</summary>
    public void StartPressed() => Controller?.StartGamePrivate();

    /// <summary>The join-failed window's button: back to the menu.</summary>
    public void JoinFailedConfirmed()
    {
        if (Controller is { } controller) controller.Hide();
        else Close();
    }

    public const string SharedText = "Shared";
    public const string CodeCopiedText = "Code copied";

    /// <summary>Shares the room's code through the device's share sheet and says so.</summary>
    public void ShareCode() => ShareCode(copy: false);

    /// <summary>An empty seat's invitation: the code goes to the share sheet and onto the clipboard.</summary>
    public void InviteWithCode() => ShareCode(copy: true);

    private void ShareCode(bool copy)
    {
        var code = RoomIDText?.Text;
        if (!PrivateRoomShare.IsRoomCode(code))
        {
            UiKit.Toast(World, CodeNotReadyText);
            return;
        }
        if (World.TryGet<IShareSheet>() is not { } sheet)
        {
            UiKit.Toast(World, ShareUnavailableText);
            return;
        }
        sheet.ShareText(PrivateRoomShare.Text(code!));
        bool copied = copy && World.Platform.CopyText(code!);
        UiKit.Toast(World, copied ? CodeCopiedText : SharedText);
    }

    // ---- every frame ----

    public override void Update()
    {
        Listen();
        var gm = GM;
        int shown = MatchingSeats.OpponentSeats(gm.requiredPlayers);
        LayOut(shown);

        int filled = 0;
        for (int i = 0; i < shown; i++)
        {
            bool taken = OppoAvatar[i]?.ActiveSelf ?? false;
            if (taken) filled++;
            if (OppoName[i] is { } name)
                name.Text = taken ? gm.opponentsNames[i] ?? "Player" : InviteToJoinButtons[i]?.ActiveSelf == true ? FreeSeatText : SeatSearchingText;
            if (OppoProgressBar[i] is { } bar)
            {
                bar.SetActive(!taken);
                if (bar.Child("Spinner") is { } spinner) spinner.Rotation = (spinner.Rotation + World.Time.UnscaledDeltaTime * 240f) % 360f;
            }
        }
        bool full = filled >= shown;
        bool creator = RoomIDObject?.ActiveSelf ?? false;
        bool privateRoom = creator || gm.type == MyGameType.Private;

        if (title is not null) title.Text = privateRoom ? PrivateTitle : FindingTitle;
        waitingBubble?.SetActive(!full);
        if (status is not null)
            status.Text = _cancelling ? CancellingText
                : full ? StartingText
                : creator ? PrivateWaitingText
                : privateRoom ? JoinedPrivateText
                : SearchingText;

        double now = World.Time.RealNow;
        if (full) longTimeMessage?.SetActive(false);
        else if (!creator && now - _shownAt >= LongWaitSeconds) showLongTimeMessage();
    }

    /// <summary>Where the row of seats goes on a canvas grown by <paramref name="growth"/>: centred across, a little above the middle.</summary>
    private Vec2 RowCentreFor(Vec2 growth) => rowCentre + growth * new Vec2(0.5f, 0.4f);

    // The player's own seat first, then the opponents' seats, centred as a row.
    private void LayOut(int opponents)
    {
        int count = 1 + opponents;
        float pitch = opponents == 1 ? duelPitch : seatPitch;
        var centre = RowCentreFor(GameObject.GetComponent<Anchor>()?.Growth ?? Vec2.Zero);
        float left = centre.X - (count - 1) * pitch / 2;
        if (mySeat is not null) mySeat.Position = new Vec2(left, centre.Y);
        for (int i = 0; i < 3; i++)
        {
            if (Seats[i] is not { } seat) continue;
            seat.SetActive(i < opponents);
            seat.Position = new Vec2(left + (i + 1) * pitch, centre.Y);
        }
        if (versusMark is not null)
        {
            versusMark.SetActive(opponents == 1);
            versusMark.Position = new Vec2(centre.X, centre.Y - 10);
        }
    }
}
