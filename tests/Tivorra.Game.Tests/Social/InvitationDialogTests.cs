/*
 * Covers two dialogs: the invitation to a private room and the friend request shown during a
 * match. The first is built and shown directly, and its buttons are tapped. The second is reached
 * through GameGUIController.OnFriendRequest, which takes one semicolon-separated string and
 * decides whether the dialog appears. MatchScreen builds that pair for the friend request tests,
 * and Settle lets animations and backend answers run before each check.
 */
using Tivorra.Engine;
using Tivorra.Game.Match;
using Tivorra.Game.Menu.Social;
using Tivorra.Game.Scenes.Social;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Social;

public sealed class InvitationDialogTests
{
    [Fact]
    public void The_invitation_shows_name_stake_and_buttons_and_rejecting_only_closes_it()
    {
        using var w = new SocialWorld();
        w.SignIn(coins: 100);
        var dialog = InvitationDialogs.BuildInvitation(w.Root);
        // Building the dialog also registers it on the game manager. The player's table is then
        // set to known values, so that the last check can tell whether rejecting touched them.
        Assert.Same(dialog.GameObject, w.GM.invitationDialog);
        (w.GM.type, w.GM.payoutCoins, w.GM.JoinedByID) = (MyGameType.TwoPlayer, 500, false);

        // The stake of 250000 is far above the player's 100 coins, yet the dialog shows with its
        // accept button; showing it does not depend on the balance.
        dialog.showInvitationDialog("Anna", "250000", "12345678");
        w.Settle();
        Assert.True(dialog.IsShown);
        Assert.Equal(PhotonChatListener.ShowState, dialog.animator!.Current);
        Assert.Equal(("Anna invite you to private room.", "250k", "12345678", "invited"), (dialog.text!.Text, dialog.payoutCoinsText!.Text, dialog.roomName, dialog.type));
        Assert.Equal((true, true, false), (dialog.acceptButton!.ActiveSelf, dialog.rejectButton!.ActiveSelf, dialog.okButton!.ActiveSelf));

        w.Tap(dialog.rejectButton);
        w.Settle();
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.Equal(PhotonChatListener.HideState, dialog.animator.Current);
        // The table the player had stays as it was.
        Assert.Equal((MyGameType.TwoPlayer, 500, false), (w.GM.type, w.GM.payoutCoins, w.GM.JoinedByID));
    }

    /// <summary>
    /// The dialog is built with the controller it belongs to, so the controller has to exist first.
    /// The caller disposes the returned world.
    /// </summary>
    private static (SocialWorld w, GameGUIController gui, PhotonChatListener2 dialog) MatchScreen()
    {
        var w = new SocialWorld();
        w.SignIn();
        var o = w.Root.CreateChild(GameGUIController.ObjectName);
        var gui = o.AddComponent<GameGUIController>();
        var dialog = InvitationDialogs.BuildFriendRequest(w.Root, gui);
        w.Settle(0.1);
        return (w, gui, dialog);
    }

    /// <summary>
    /// The stored flag reads in reverse: 0 means requests are on and 1 means they are off.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_friend_request_in_a_match_shows_only_while_friend_requests_are_switched_on(int stored, bool shown)
    {
        var (w, gui, dialog) = MatchScreen();
        using var _ = w;
        var asking = w.AddPlayer("Bob", 500);
        w.World.Prefs.SetInt(StaticStrings.FriendsRequestesKey, stored);

        // The string carries the asking player's id, the name to show and the id of the player
        // being asked, in that order.
        gui.OnFriendRequest(asking + ";Bob;" + w.Backend.PlayerId);
        w.Settle();

        Assert.Equal(shown, dialog.IsShown);
        // When the dialog is shown no log line may mention the switch; when it is held back at
        // least one must.
        Assert.Equal(shown, w.Log.Lines.All(l => !l.Contains("Invitations OFF")));
        if (!shown) return;
        Assert.Equal(("Bob want to add you to Friends", asking), (dialog.text!.Text, dialog.friendID));
        Assert.Equal(PhotonChatListener2.ShowState, dialog.animator!.Current);
    }

    [Fact]
    public void A_request_meant_for_another_player_shows_nothing()
    {
        var (w, gui, dialog) = MatchScreen();
        using var _ = w;
        // The third field differs from the signed-in player's id, so the request is dropped
        // although requests were not switched off.
        gui.OnFriendRequest("someone;Bob;somebody-else");
        w.Settle();
        Assert.False(dialog.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Accepting_adds_the_friend_and_shows_the_added_friend_window_or_says_the_backend_refused(bool exists)
    {
        var (w, gui, dialog) = MatchScreen();
        using var _ = w;
        // An id the backend does not know makes the add call fail, which is how the refusal path
        // is reached without a fake backend.
        var asking = exists ? w.AddPlayer("Bob", 500) : "NOSUCHPLAYER";
        gui.OnFriendRequest(asking + ";Bob;" + w.Backend.PlayerId);
        w.Settle();

        w.Tap(dialog.acceptButton!);
        w.Settle();

        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.Equal(exists, dialog.addedFriendWindow!.ActiveSelf);
        Assert.Same(gui.addedFriendWindow, dialog.addedFriendWindow);
        // The toast is looked up by name and text together, so another toast on the scene root
        // would not satisfy the check.
        Assert.Equal(!exists, w.World.Scenes.SceneRoot.Children.Any(o => o.Name == "Toast"
            && o.Child("Text")?.GetComponent<Label>()?.Text == PhotonChatListener2.AddFailedText));
        IReadOnlyList<FriendInfo>? friends = null;
        w.Backend.GetFriendsList(f => friends = f, e => throw new InvalidOperationException(e.ToString()));
        w.Settle(0.1);
        // On refusal the backend's list must be empty, so a failed add leaves no half-made
        // friendship behind.
        Assert.Equal(exists ? new[] { asking } : [], friends!.Select(f => f.FriendPlayFabId));
        Assert.Equal(!exists, w.Log.Lines.Any(l => l.StartsWith("Error adding friend: ")));
    }
}
