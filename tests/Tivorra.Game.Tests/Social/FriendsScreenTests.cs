/*
 * Drives the friends screen on a headless client: building rows, filtering, presence, removal and
 * challenges. Most tests start from Opened, which signs a player in, befriends the named players
 * on the backend and only then opens the screen, so the rows come from a real list request. The
 * others open the screen without friends and feed rows to the menu directly, to control their
 * order and missing names. Answers arrive as the world's time runs, so Settle must come between an
 * action and the check of its result.
 */
using Tivorra.Engine;
using Tivorra.Game.Menu.Social;
using Tivorra.Game.Scenes.Social;
using Tivorra.Game.Services;

namespace Tivorra.Game.Tests.Social;

public sealed class FriendsScreenTests
{
    /// <summary>
    /// Reads what the label displays, so the result changes when a profile arrives and replaces the
    /// text.
    /// </summary>
    private static string NameOf(ScreenObject row) => row.Find("FriendName")!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Befriends the players before the screen opens, so that its first list request already finds
    /// them. The ids are keyed by name, so the names passed must differ or a later id replaces an
    /// earlier one. The caller owns the returned world and has to dispose it.
    /// </summary>
    private static (SocialWorld w, FacebookFriendsMenu menu, Dictionary<string, string> ids) Opened(params string[] names)
    {
        var w = new SocialWorld();
        w.SignIn();
        var ids = new Dictionary<string, string>();
        foreach (var n in names)
        {
            ids[n] = w.AddPlayer(n, 500);
            w.Befriend(ids[n]);
        }
        var menu = FriendsScreen.Open(w.Root);
        w.Settle();
        return (w, menu, ids);
    }

    [Fact]
    public void Opening_builds_one_row_per_friend_named_from_its_profile_with_offline_status()
    {
        var (w, menu, ids) = Opened("Anna", "AVeryLongName15");
        using var _ = w;
        Assert.True(menu.friendsMenu!.ActiveSelf);
        Assert.Equal(2, menu.friendsObjects.Count);
        Assert.All(menu.friendsObjects, r => Assert.True(r.ActiveSelf));
        // The full name arrives with the profile and replaces the shortened one.
        Assert.Equal(new[] { "AVeryLongName15", "Anna" }.Order(), menu.friendsObjects.Select(NameOf).Order());
        Assert.All(menu.friendsObjects, r => Assert.Equal("Offline", r.Find("StatusText")!.GetComponent<Label>()!.Text));
        // Both sides are sorted, as the test makes no demand on the order in which the backend
        // lists friends.
        Assert.Equal(ids.Values.Order(), menu.friendsObjects.Select(r => r.GetComponent<PlayFabFriendScript>()!.playfabID).Order());
    }

    /// <summary>
    /// The first half types through the input system, so it also proves that the field is wired to
    /// the filter. The second half sets the text in code and calls FilterFriends itself.
    /// </summary>
    [Fact]
    public void Typing_in_the_filter_shows_matching_rows_only_and_clearing_it_shows_all()
    {
        var (w, menu, _) = Opened("Anna", "Joanne", "Bob");
        using var _w = w;
        w.World.Input.Focus(menu.filterInputField!);
        w.World.Input.Type("ann");
        w.Host.Step();
        Assert.Equal(new[] { "Anna", "Joanne" }, menu.friendsObjects.Where(r => r.ActiveSelf).Select(NameOf).Order());
        menu.filterInputField!.Text = "";
        menu.FilterFriends();
        Assert.Equal(3, menu.friendsObjects.Count(r => r.ActiveSelf));
    }

    [Theory]
    [InlineData(2, "Online")]
    [InlineData(0, "Offline")]
    [InlineData(3, "Offline")] // any other code leaves the indicator as it was
    public void Status_updates_set_online_and_offline_and_ignore_other_codes(int code, string shown)
    {
        var (w, menu, ids) = Opened("Anna");
        using var _ = w;
        // The row starts offline after opening, so code 3 expects Offline because nothing changes,
        // while code 0 sets it.
        menu.updateFriendStatus(code, ids["Anna"]);
        var row = menu.friendsObjects[0];
        Assert.Equal(shown, row.Find("StatusText")!.GetComponent<Label>()!.Text);
        var colour = row.GetComponent<PlayFabFriendScript>()!.statusIndicator!.Tint;
        Assert.Equal(shown == "Online" ? FacebookFriendsMenu.OnlineColor : FacebookFriendsMenu.OfflineColor, colour);
    }

    /// <summary>
    /// The row must survive the first tap, which only opens the dialog; it is hidden after the
    /// confirming tap and the backend's answer.
    /// </summary>
    [Fact]
    public void Removing_asks_first_and_on_confirmation_removes_the_friend_on_the_backend()
    {
        var (w, menu, ids) = Opened("Anna", "Bob");
        using var _ = w;
        var row = menu.friendsObjects.Single(r => NameOf(r) == "Bob");
        w.Tap(row.Find("DeleteFriend")!);
        Assert.True(menu.confirmDialog!.ActiveSelf);
        Assert.Equal("Remove Bob from your friends?", menu.confirmDialogText!.Text);
        Assert.True(row.ActiveSelf);

        w.Tap(menu.confirmDialogButton!.GameObject);
        w.Settle();
        Assert.False(row.ActiveSelf);
        Assert.Contains("Removed friend successfully", w.Log.Lines);
        // The list is asked of the backend again, because a hidden row alone would not prove that
        // the friendship ended there. The callback needs the short Settle before friends is
        // filled.
        IReadOnlyList<FriendInfo>? friends = null;
        w.Backend.GetFriendsList(f => friends = f, e => throw new InvalidOperationException(e.ToString()));
        w.Settle(0.1);
        Assert.Equal(new[] { ids["Anna"] }, friends!.Select(f => f.FriendPlayFabId));
    }

    [Fact]
    public void The_challenge_button_closes_the_screen_and_sends_stake_and_room_code()
    {
        var (w, menu, ids) = Opened("Anna");
        using var _ = w;
        w.GM.payoutCoins = 2000;
        w.GM.privateRoomID = "12345678";
        // The replaced sender captures the friend's id and the offer alone, stake and room code
        // joined by ";". The marker and the challenger's name are not part of what the menu hands
        // over.
        var sent = new List<(string, string)>();
        menu.challengeSender = (id, text) => sent.Add((id, text));
        w.Tap(menu.friendsObjects[0].Find("InviteFriendButton")!);
        Assert.Equal(new[] { (ids["Anna"], "2000;12345678") }, sent);
        Assert.False(menu.friendsMenu!.ActiveSelf);
        Assert.Equal("", menu.filterInputField!.Text);
    }

    /// <summary>
    /// challengeSender is left as the screen set it, so the tap takes the path without a
    /// connection: the failure goes to the log, and the screen closes just as after a sent
    /// challenge.
    /// </summary>
    [Fact]
    public void Without_the_online_service_the_challenge_is_not_sent_and_is_logged()
    {
        var (w, menu, ids) = Opened("Anna");
        using var _w = w;
        w.GM.payoutCoins = 2000; w.GM.privateRoomID = "12345678";
        w.Tap(menu.friendsObjects[0].Find("InviteFriendButton")!);
        Assert.Contains(w.Log.Lines, l => l.Contains("Challenge to " + ids["Anna"] + " not sent"));
        Assert.False(menu.friendsMenu!.ActiveSelf);
    }

    [Fact]
    public void Social_friends_that_arrive_before_the_backend_friends_stay_under_the_filter_and_go_with_the_screen()
    {
        using var w = new SocialWorld();
        w.SignIn();
        var menu = FriendsScreen.Open(w.Root);
        w.Settle();
        menu.AddFacebookFriend("Zed", "fb-zed", null);
        // Zed was added first but must end up after the backend rows. updateName addresses rows by
        // index, so index 0 has to mean friend "a" even when a social friend came earlier.
        menu.addPlayFabFriends(["a", "b"], ["", "Bobby"], []);
        Assert.Equal(new[] { "", "Bobby", "Zed" }, menu.friendsObjects.Select(NameOf));
        menu.updateName(0, "Anna", "a");
        Assert.Equal(new[] { "Anna", "Bobby", "Zed" }, menu.friendsObjects.Select(NameOf));

        // "Bo" matches only Bobby, so the rows read false, true, false; the social row is filtered
        // like the backend ones.
        menu.filterInputField!.Text = "Bo";
        menu.FilterFriends();
        Assert.Equal(new[] { false, true, false }, menu.friendsObjects.Select(r => r.ActiveSelf));

        // The rows are copied before the screen is hidden, so the check still reaches them
        // whatever happens to the menu's own list.
        var rows = menu.friendsObjects.ToList();
        menu.hideFriends();
        Assert.All(rows, r => Assert.True(r.Destroyed));
    }

    [Fact]
    public void A_row_whose_profile_has_not_arrived_stays_hidden_and_the_filter_keeps_it_hidden()
    {
        using var w = new SocialWorld();
        w.SignIn();
        var menu = FriendsScreen.Open(w.Root);
        w.Settle();
        // An empty name stands for a profile still on its way. The row exists at its index but is
        // inactive, and updateName is what reveals it.
        menu.addPlayFabFriends(["a", "b"], ["", "Bobby"], []);
        Assert.Equal(new[] { false, true }, menu.friendsObjects.Select(r => r.ActiveSelf));
        // The filter text is empty here, which would show a named row; the unnamed one must stay
        // hidden all the same.
        menu.FilterFriends();
        Assert.Equal(new[] { false, true }, menu.friendsObjects.Select(r => r.ActiveSelf));
        menu.updateName(0, "Anna", "a");
        Assert.True(menu.friendsObjects[0].ActiveSelf);
    }
}
