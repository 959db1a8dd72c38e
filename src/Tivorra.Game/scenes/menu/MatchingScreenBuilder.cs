/*
 * Assembles the screen shown while a match is being found and hands its pieces to the view that
 * runs it. Build makes a hidden layer, adds the view, then creates the buttons, seats, texts,
 * sounds and join-failed window, storing them in the view's fields and binding clicks to the
 * view's methods, so the view has to exist before the rest. What the menu needs comes back in
 * Parts. A back-key behaviour on the same layer listens to the world's input and passes Escape on
 * to the view, depending on which window or button is showing.
 */
using Tivorra.Game.Online;
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Menu;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes.MainMenu;

/// <summary>
/// Builds the matching screen, closed. Objects: "matchPlayersCanvas" (the screen, with its view; the matching
/// controller attaches here), "backButtonMatchPlayers", "MatchingTitle", "MatchingStatus"; the player's own
/// seat "matchPlayer" (with "avatar" and "MyName"); the opponents' seats "Seat0".."Seat2", each with
/// "OppoProgressBar{i}" (the searching indicator), "OppoAvatar{i}" (the avatar frame) with "OppoAvatarImage{i}",
/// "OppoName{i}" and "InviteToJoinButtons{i}"; "VersusMark"; "WaitingBubble" (the waiting-for-opponent text);
/// "RoomIDObject" with "RoomIDText" and "ShareButton"; "longTimeMessage"; "cancelGameButton" (public search),
/// "CancelButton" (leave a private room), "startButtonPrivate"; the sounds "playerJoin" and "playerLeft"; and the
/// join-failed window "FailedToJoinRoomWindow" with "FailedToJoinText" and "FailedToJoinOkButton".
/// </summary>
public static class MatchingScreenBuilder
{
    public const string LongWaitText = "This is taking longer than usual. Hang on, we are still looking.";
    public const string JoinFailedTitle = "Couldn't join the room";
    public const string JoinFailedText = "The room is full, has already started or was closed by its host.";
    /// <summary>
    /// Positions inside a seat are measured from its card's top left corner, so half the width,
    /// 110, is the centre line for the ring, the name and the tag or button under it.
    /// </summary>
    public static readonly Vec2 SeatSize = new(220, 272);

    public sealed record Parts(ScreenObject Root, MatchingScreenView View, SetMyData MyData);

    public static Parts Build(ScreenObject scene, InitMenuScript menu)
    {
        // The layer comes back switched off, so parts left active here, such as the Cancel button,
        // appear as soon as the layer is shown, while parts switched off below need turning on
        // separately.
        var root = MenuLooks.Layer(scene, "matchPlayersCanvas");
        var view = root.AddComponent<MatchingScreenView>();

        var back = MenuLooks.RoundButton(root, "backButtonMatchPlayers", "back", new Vec2(66, 62), 62);
        back.OnClick(view.BackPressed);
        view.backButton = back.Root.Anchored(Vec2.Zero);
        view.title = UiKit.Text(root, "MatchingTitle", MatchingScreenView.FindingTitle, new Vec2(640, 64), new Vec2(640, 62), 46, Theme.Text, bold: true);
        view.title.Shadow = true;
        view.title.GameObject.Anchored(new Vec2(0.5f, 0));
        view.status = UiKit.Text(root, "MatchingStatus", MatchingScreenView.SearchingText, new Vec2(640, 114), new Vec2(700, 32), 23, Theme.TextDim);
        view.status.GameObject.Anchored(new Vec2(0.5f, 0.1f));

        var my = MySeat(root);
        view.mySeat = my.Root;
        for (int i = 0; i < 3; i++) OpponentSeat(root, view, i);
        var versus = UiKit.Text(root, "VersusMark", "VS", new Vec2(640, 282), new Vec2(110, 70), 54, Theme.Gold, bold: true);
        versus.Shadow = true;
        view.versusMark = versus.GameObject.Anchored(Vec2.Zero);

        var bubble = UiKit.Panel(root, "WaitingBubble", new Vec2(640, 470), new Vec2(470, 54), new Color(255, 255, 255, 235), 27);
        bubble.ShadowSize = 14; bubble.ShadowColor = Theme.Shadow;
        var dots = UiKit.Text(bubble.GameObject, "Dots", "•••", new Vec2(44, 27), new Vec2(50, 40), 24, Theme.AccentDark, bold: true);
        dots.AutoShrink = false;
        UiKit.Text(bubble.GameObject, "Text", StaticStrings.waitingForOpponent, new Vec2(250, 27), new Vec2(360, 40), 22, Theme.Ink, bold: true);
        view.waitingBubble = bubble.GameObject;

        RoomCode(root, view);
        var longWait = UiKit.Text(root, "longTimeMessage", LongWaitText, new Vec2(640, 612), new Vec2(760, 28), 19, Theme.Gold);
        longWait.GameObject.SetActive(false);
        longWait.GameObject.Anchored(new Vec2(0.5f, 0.85f));
        view.longTimeMessage = longWait.GameObject;

        // Cancel spans 510 to 770 across, Leave room 370 to 630 and Start game 650 to 910, so
        // Cancel would overlap the other two. It starts shown and they start hidden; code that
        // shows the pair has to hide Cancel.
        var cancel = UiKit.Button(root, "cancelGameButton", "Cancel", new Vec2(640, 668), new Vec2(260, 64), ButtonStyle.Outline, "close");
        cancel.OnClick(view.CancelPressed);
        view.cancelGameButton = cancel.Root.Anchored(new Vec2(0.5f, 1));
        var leave = UiKit.Button(root, "CancelButton", "Leave room", new Vec2(500, 668), new Vec2(260, 64), ButtonStyle.Outline, "logout");
        leave.OnClick(view.LeaveRoomPressed);
        leave.Root.SetActive(false);
        view.CancelButton = leave.Root.Anchored(new Vec2(0.5f, 1));
        var start = UiKit.Button(root, "startButtonPrivate", "Start game", new Vec2(780, 668), new Vec2(260, 64), ButtonStyle.Primary, "play");
        start.OnClick(view.StartPressed);
        // Hidden and disabled are separate states: showing the start button later is not enough,
        // Interactable must also be turned on before it can be pressed.
        start.Button.Interactable = false;
        start.Root.SetActive(false);
        view.startButtonPrivate = start.Root.Anchored(new Vec2(0.5f, 1));

        view.playerJoin = Sound(root, "playerJoin", SoundLibrary.Message);
        view.playerLeft = Sound(root, "playerLeft", SoundLibrary.Whoosh);

        var failed = UiKit.Dialog(root, "FailedToJoinRoomWindow", JoinFailedTitle, new Vec2(580, 330));
        var text = UiKit.Text(failed.Card, "FailedToJoinText", JoinFailedText, new Vec2(290, 140), new Vec2(500, 70), Theme.BodySize, Theme.TextDim);
        text.Wrap = true;
        UiKit.Button(failed.Card, "FailedToJoinOkButton", "Back to menu", new Vec2(290, 252), new Vec2(300, 66), ButtonStyle.Primary).OnClick(view.JoinFailedConfirmed);
        // The window's close button gets the same handler as "Back to menu", so either way out
        // goes through the view rather than merely closing the window.
        failed.CloseButton.Button.AddListener(view.JoinFailedConfirmed);
        view.FailedToJoinRoomWindow = failed;

        root.AddComponent<MatchingBackKey>().Set(view, back.Button);

        var myData = my.Root.AddComponent<SetMyData>();
        myData.avatar = my.Avatar;
        myData.myName = my.Name;
        myData.controlAvatars = view;
        myData.backButton = back.Root;
        return new Parts(root, view, myData);
    }

    private sealed record MySeatParts(ScreenObject Root, Image Avatar, Label Name);

    private static MySeatParts MySeat(ScreenObject root)
    {
        var seat = SeatCard(root, "matchPlayer");
        var gm = GameManager.For(root.World);
        // Null alone triggers the fallbacks to the default picture and, below, to "You"; an empty
        // name is shown as it is.
        var avatar = MenuLooks.Avatar(seat, "MyAvatarRing", "avatar", new Vec2(SeatSize.X / 2, 104), 150, gm.avatarMy ?? ArtLibrary.DefaultAvatar);
        var name = UiKit.Text(seat, "MyName", gm.nameMy ?? "You", new Vec2(SeatSize.X / 2, 204), new Vec2(SeatSize.X - 24, 34), 25, Theme.Text, bold: true);
        var tag = UiKit.Panel(seat, "YouTag", new Vec2(SeatSize.X / 2, 242), new Vec2(76, 30), Theme.Gold, 15);
        UiKit.Text(tag.GameObject, "Text", "YOU", new Vec2(38, 15), new Vec2(70, 26), 17, Theme.Ink, bold: true);
        return new MySeatParts(seat, avatar, name);
    }

    /// <summary>
    /// Fills one seat with two layers on the same centre, (110, 104): the searching indicator, left
    /// on, and the avatar, switched off. They cover the same 150 by 150 area, so filling a seat
    /// means hiding one and showing the other.
    /// </summary>
    private static void OpponentSeat(ScreenObject root, MatchingScreenView view, int i)
    {
        var seat = SeatCard(root, "Seat" + i);
        float x = SeatSize.X / 2;
        var frame = UiKit.Panel(seat, "EmptyRing", new Vec2(x, 104), new Vec2(150, 150), new Color(18, 8, 28, 120));
        frame.Ellipse = true; frame.BorderColor = Theme.CardBorder; frame.BorderWidth = 3;

        var progress = seat.CreateChild("OppoProgressBar" + i, new Vec2(x, 104), new Vec2(150, 150));
        UiIcons.Create(progress, "user", new Vec2(75, 75), 64, Theme.TextDim.WithAlpha(0.55f));
        var spinner = progress.CreateChild("Spinner", new Vec2(75, 75), new Vec2(132, 132));
        for (int d = 0; d < 10; d++)
        {
            // Ten dots run clockwise from the top on a circle of radius 58 around (66, 66), as y
            // grows downwards: dot 0 lands at (66, 8) and dot 5 at (66, 124). Opacity divides by 9
            // rather than 10 so that the last dot reaches full strength: 0.15 for dot 0, about
            // 0.62 for dot 5 and 1 for dot 9.
            float angle = d / 10f * MathF.Tau;
            var dot = UiKit.Panel(spinner, "Dot" + d, new Vec2(66 + MathF.Sin(angle) * 58, 66 - MathF.Cos(angle) * 58), new Vec2(12, 12),
                Theme.Accent.WithAlpha(0.15f + 0.85f * d / 9f));
            dot.Ellipse = true;
        }
        view.OppoProgressBar[i] = progress;

        var avatar = MenuLooks.Avatar(seat, "OppoAvatar" + i, "OppoAvatarImage" + i, new Vec2(x, 104), 150, null);
        // The returned image is a child of its ring. Switching the ring off hides both, which is
        // why the view is given the parent in OppoAvatar and the picture separately.
        avatar.GameObject.Parent!.SetActive(false);
        view.OppoAvatar[i] = avatar.GameObject.Parent;
        view.OppoAvatarImage[i] = avatar;

        view.OppoName[i] = UiKit.Text(seat, "OppoName" + i, MatchingScreenView.SeatSearchingText, new Vec2(x, 204), new Vec2(SeatSize.X - 24, 34), 24, Theme.Text, bold: true);
        var invite = UiKit.Button(seat, "InviteToJoinButtons" + i, "Invite", new Vec2(x, 242), new Vec2(150, 42), ButtonStyle.Secondary, "share", 19);
        invite.OnClick(view.InviteWithCode);
        invite.Root.SetActive(false);
        view.InviteToJoinButtons[i] = invite.Root;
        view.Seats[i] = seat;
    }

    private static ScreenObject SeatCard(ScreenObject root, string name)
    {
        // The view places the seats itself, on the row it keeps for the canvas.
        var card = UiKit.Card(root, name, new Vec2(640, 292), SeatSize);
        card.GameObject.Anchored(Vec2.Zero);
        card.CornerRadius = 26;
        return card.GameObject;
    }

    private static void RoomCode(ScreenObject root, MatchingScreenView view)
    {
        var size = new Vec2(580, 84);
        var panel = UiKit.Panel(root, "RoomIDObject", new Vec2(640, 548), size, new Color(18, 8, 28, 170), 24);
        panel.GameObject.Anchored(new Vec2(0.5f, 0.7f));
        panel.BorderColor = Theme.GoldDark.WithAlpha(0.8f); panel.BorderWidth = 2;
        var o = panel.GameObject;
        // A pivot of (0, 0.5) makes x = 30 the left edge of both texts instead of their centre.
        // The code's box then ends at 370, clear of the Share button, which spans 395 to 565 of
        // the panel's 580.
        UiKit.Text(o, "RoomCodeCaption", "Room code", new Vec2(30, 24), new Vec2(300, 28), 20, Theme.TextDim, align: TextAlign.Left, pivot: new Vec2(0, 0.5f));
        view.RoomIDText = UiKit.Text(o, "RoomIDText", MatchingScreenView.FetchingCodeText, new Vec2(30, 56), new Vec2(340, 46), 38, Theme.Gold, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        UiKit.Button(o, "ShareButton", "Share", new Vec2(size.X - 100, size.Y / 2), new Vec2(170, 58), ButtonStyle.Secondary, "share").OnClick(view.ShareCode);
        o.SetActive(false);
        view.RoomIDObject = o;
    }

    private static AudioSource Sound(ScreenObject root, string name, Sound clip)
    {
        var source = root.CreateChild(name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = 0.8f;
        return source;
    }
}

/// <summary>Escape on the matching screen does what its back button does while that button is offered, and what the join-failed window's button does while that window shows.</summary>
public sealed class MatchingBackKey : Behaviour
{
    /// <summary>
    /// Both stay null until Set is called after the component is added; OnBack does nothing in that
    /// interval.
    /// </summary>
    private MatchingScreenView? _view;
    private Button? _back;

    public void Set(MatchingScreenView view, Button back) { _view = view; _back = back; }

    // Subscribed on creation, ahead of the join-failed window's own back key, so that it still sees that window open.
    protected override void Awake()
    {
        base.Awake();
        World.Input.BackPressed += OnBack;
    }

    /// <summary>
    /// Input belongs to the world, so the handler is taken off again here; left subscribed, it
    /// would still be called for a destroyed object.
    /// </summary>
    protected override void OnDestroy() => World.Input.BackPressed -= OnBack;

    private void OnBack()
    {
        // The subscription is not tied to the screen being shown, so key presses while it is
        // closed have to be dropped here.
        if (_view is null || _back is null || !GameObject.ActiveInHierarchy) return;
        // The join-failed window closes on its own back key; Escape there means its button, back to the menu.
        if (_view.FailedToJoinRoomWindow is { IsOpen: true }) { _view.JoinFailedConfirmed(); return; }
        // An active modal layer directly under the screen keeps the key to itself. The check comes
        // after the join-failed test, which would be skipped if that window counted as such a
        // layer.
        if (GameObject.Children.Any(c => c.ActiveSelf && c.GetComponent<ModalLayer>() is not null)) return;
        // Escape follows the back button's own state: while that is hidden or disabled, the key
        // does nothing.
        if (_back.GameObject.ActiveInHierarchy && _back.Interactable) _view.BackPressed();
    }
}
