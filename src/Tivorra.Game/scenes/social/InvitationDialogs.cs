/*
 * Builds two dialogs that wait for the player's answer and a window that confirms a new
 * friendship. Each answering dialog has a listener component on its root, which receives the text,
 * buttons and animator it works with. Clicks go back to that listener, so these dialogs close
 * through it and not through the dialog's own Hide. Animate supplies the two states the listener
 * can play, and BuildFriendRequest also hands its windows to the match's GameGUIController.
 */
using Tivorra.Engine;
using Tivorra.Game.Match;
using Tivorra.Game.Menu.Social;

namespace Tivorra.Game.Scenes.Social;

/// <summary>
/// The looks of the two answering dialogs: the menu's challenge into a friend's private room and the match
/// screen's friend request with its added-friend window. Each dialog plays its show and hide states on its own
/// animator.
/// </summary>
public static class InvitationDialogs
{
    public const string InvitationName = "InvitationDialog", FriendRequestName = "FriendRequestDialog", AddedFriendName = "AddedFriendWindow";
    public const string InvitationTitle = "Challenge", FriendRequestTitle = "Friend request";
    public const string AddedFriendText = "You are now friends. Challenge each other from the friends list.";
    private const float ShowSeconds = 0.22f, HideSeconds = 0.16f;
    private static readonly Vec2 InvitationSize = new(640, 400), FriendRequestSize = new(620, 330), AddedSize = new(540, 290);

    /// <summary>The menu's invitation dialog, closed; it registers itself as the scene's invitation dialog.</summary>
    public static PhotonChatListener BuildInvitation(ScreenObject scene)
    {
        var dialog = UiKit.Dialog(scene, InvitationName, InvitationTitle, InvitationSize);
        var card = dialog.Card;
        float w = InvitationSize.X;
        UiIcons.Create(card, "play", new Vec2(w / 2 - 74, 52), 34, Theme.Gold);
        dialog.Title.GameObject.Position += new Vec2(22, 0);

        // The listener sits on the dialog's root and is created before the buttons, whose click
        // actions capture it.
        var listener = dialog.Root.AddComponent<PhotonChatListener>();
        listener.text = UiKit.Text(card, "InvitationText", "", new Vec2(w / 2, 142), new Vec2(w - 90, 76), Theme.BodySize + 4, Theme.Text, bold: true);
        listener.text.Wrap = true;

        var stake = UiKit.Panel(card, "StakePill", new Vec2(w / 2, 222), new Vec2(250, 56), new Color(20, 8, 30, 120), 28);
        stake.BorderColor = Theme.Gold.WithAlpha(0.5f); stake.BorderWidth = 1.5f;
        UiKit.Text(stake.GameObject, "StakeCaption", "Stake", new Vec2(26, 28), new Vec2(70, 30), Theme.CaptionSize + 2, Theme.TextDim, align: TextAlign.Left, pivot: new Vec2(0, 0.5f));
        UiKit.Coin(stake.GameObject, "Coin", new Vec2(112, 28), 34);
        listener.payoutCoinsText = UiKit.Text(stake.GameObject, "payoutCoinsText", "", new Vec2(138, 28), new Vec2(100, 36), Theme.BodySize + 2, Theme.Gold, bold: true, TextAlign.Left, new Vec2(0, 0.5f));

        float y = InvitationSize.Y - 70;
        var reject = UiKit.Button(card, "InvitationRejectButton", "Decline", new Vec2(w / 2 - 135, y), new Vec2(230, 64), ButtonStyle.Outline);
        // Decline, OK and the close button all answer Rejected; the Play button alone answers
        // Accepted.
        reject.OnClick(() => listener.hideDialog(PhotonChatListener.Rejected));
        var accept = UiKit.Button(card, "InvitationAcceptButton", "Play", new Vec2(w / 2 + 135, y), new Vec2(230, 64), ButtonStyle.Primary, "play");
        accept.OnClick(() => listener.hideDialog(PhotonChatListener.Accepted));
        // OK shares the row with the other two and would cover part of both: the centres are at
        // 185, 320 and 455, while each button is 230 wide. It therefore starts inactive, and
        // whoever activates it has to hide the other two.
        var ok = UiKit.Button(card, "InvitationOkButton", "OK", new Vec2(w / 2, y), new Vec2(230, 64), ButtonStyle.Primary);
        ok.OnClick(() => listener.hideDialog(PhotonChatListener.Rejected));
        ok.Root.SetActive(false);
        listener.acceptButton = accept.Root; listener.rejectButton = reject.Root; listener.okButton = ok.Root;

        // Removing the listeners has to come before adding the new one, or it would drop that one
        // too. Without it, the button's earlier actions would run beside the listener's
        // hideDialog.
        dialog.CloseButton.Button.RemoveAllListeners();
        dialog.CloseButton.OnClick(() => listener.hideDialog(PhotonChatListener.Rejected));
        // The state names come from the listener's own constants, so the states registered here
        // match the names it exposes.
        listener.animator = Animate(dialog, PhotonChatListener.ShowState, PhotonChatListener.HideState, fromAbove: false);
        return listener;
    }

    /// <summary>
    /// The match screen's friend-request dialog and, when the match screen has none, its added-friend window;
    /// the dialog registers itself as the match screen's invitation dialog.
    /// </summary>
    public static PhotonChatListener2 BuildFriendRequest(ScreenObject scene, GameGUIController gui)
    {
        var dialog = UiKit.Dialog(scene, FriendRequestName, FriendRequestTitle, FriendRequestSize);
        var card = dialog.Card;
        float w = FriendRequestSize.X;
        UiIcons.Create(card, "friends", new Vec2(w / 2 - 102, 52), 34, Theme.Gold);
        dialog.Title.GameObject.Position += new Vec2(22, 0);

        var listener = dialog.Root.AddComponent<PhotonChatListener2>();
        listener.text = UiKit.Text(card, "FriendRequestText", "", new Vec2(w / 2, 146), new Vec2(w - 90, 80), Theme.BodySize + 4, Theme.Text, bold: true);
        listener.text.Wrap = true;

        float y = FriendRequestSize.Y - 70;
        var reject = UiKit.Button(card, "FriendRequestRejectButton", "Decline", new Vec2(w / 2 - 135, y), new Vec2(230, 64), ButtonStyle.Outline);
        reject.OnClick(() => listener.hideDialog("rejected"));
        var accept = UiKit.Button(card, "FriendRequestAcceptButton", "Add friend", new Vec2(w / 2 + 135, y), new Vec2(230, 64), ButtonStyle.Primary, "plus");
        // Accepting goes to the listener's own accept method, while declining and closing pass the
        // answer "rejected" straight to hideDialog.
        accept.OnClick(listener.accept);
        listener.acceptButton = accept.Root; listener.rejectButton = reject.Root;
        dialog.CloseButton.Button.RemoveAllListeners();
        dialog.CloseButton.OnClick(() => listener.hideDialog("rejected"));
        listener.animator = Animate(dialog, PhotonChatListener2.ShowState, PhotonChatListener2.HideState, fromAbove: true);

        // A window the match screen already has is kept, and a new one is built only when the
        // field is null. The listener then gets the same window as the match screen.
        gui.addedFriendWindow ??= AddedFriendWindow(scene);
        listener.addedFriendWindow = gui.addedFriendWindow;
        gui.invitiationDialog = dialog.Root;
        return listener;
    }

    /// <summary>
    /// Returns the root for the caller to keep. Its OK button only hides the window, as there is no
    /// answer to pass on and no animator here.
    /// </summary>
    private static ScreenObject AddedFriendWindow(ScreenObject scene)
    {
        var dialog = UiKit.Dialog(scene, AddedFriendName, PlayerInfoWindow.FriendAdded, AddedSize);
        var card = dialog.Card;
        UiIcons.Create(card, "friends", new Vec2(AddedSize.X / 2 - 92, 52), 34, Theme.Gold);
        dialog.Title.GameObject.Position += new Vec2(22, 0);
        var body = UiKit.Text(card, "AddedFriendText", AddedFriendText, new Vec2(AddedSize.X / 2, 130), new Vec2(AddedSize.X - 90, 70), Theme.BodySize + 1, Theme.Text);
        body.Wrap = true;
        UiKit.Button(card, "AddedFriendOkButton", "OK", new Vec2(AddedSize.X / 2, AddedSize.Y - 64), new Vec2(220, 62), ButtonStyle.Primary).OnClick(dialog.Hide);
        return dialog.Root;
    }

    /// <summary>The dialog's show state (fade in, the card growing or dropping into place) and hide state (fade out, then closed).</summary>
    private static Animator Animate(UiDialog dialog, string show, string hide, bool fromAbove)
    {
        var root = dialog.Root;
        var card = dialog.Card;
        // The resting position is read once, so the card must already be in its final place when
        // this runs. The states work from this value and not from the current position, so
        // repeated or interrupted plays can't make the card drift.
        var home = card.Position;
        var animator = root.AddComponent<Animator>();
        animator.AddState(show, ShowSeconds, t =>
        {
            root.Alpha = t;
            // Position or scale changes, never both. From above, the card starts 60 over its
            // resting place and is 30 over it at t = 0.5; otherwise it grows from 0.9 through 0.95
            // to full size.
            if (fromAbove) card.Position = Vec2.Lerp(home - new Vec2(0, 60), home, t);
            else card.Scale = Vec2.Lerp(new Vec2(0.9f, 0.9f), Vec2.One, t);
        }, Ease.QuadOut);
        animator.AddState(hide, HideSeconds, t =>
        {
            root.Alpha = 1 - t;
            // The dialog closes only at the last step of the fade. Opacity, position and scale are
            // then put back, so the next showing doesn't start from a transparent or shifted card,
            // even if it doesn't play the show state.
            if (t >= 1)
            {
                root.SetActive(false);
                root.Alpha = 1;
                card.Position = home;
                card.Scale = Vec2.One;
            }
        }, Ease.QuadIn);
        return animator;
    }
}
