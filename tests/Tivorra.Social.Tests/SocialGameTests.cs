/*
 * Plays the social sign-in, linking, inviting and restarting through a whole game client driven by
 * taps and typing, and checks the outcome on the screen, in the device's preferences and in the
 * server's database. Each test has its own server and builds its client on a folder from Device,
 * and the shared helpers work the sign-in window and check the menu. Waiting goes through the
 * client's Until, which also runs the game's frames, so nothing moves on between calls. A client
 * enters its world on the thread that constructs it, so the async tests await only before they
 * make one.
 */
using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.Scenes.Social;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Social.Tests;

/// <summary>
/// The social stand-in as a player meets it in the game: the login screen's Facebook button, the stand-in's
/// sign-in window, the menu's link button, and the sign-in a later start restores, each on a client composed as
/// the executable composes it, against the real server and its database.
/// </summary>
public sealed class SocialGameTests : IAsyncLifetime
{
    private SocialServer _server = null!;
    private readonly List<string> _devices = [];

    public async Task InitializeAsync() => _server = await SocialServer.StartAsync();

    /// <summary>
    /// The clients are locals of the tests and are disposed by the time this runs, so the server
    /// can stop before the device folders go. A folder that is still locked is left behind and does
    /// not fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        foreach (var d in _devices)
            try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Each call is a new device with nothing remembered. To start the same device again, keep the
    /// path and pass it to a second client.
    /// </summary>
    private string Device()
    {
        var dir = Directory.CreateTempSubdirectory("tivorra-social-device-").FullName;
        _devices.Add(dir);
        return dir;
    }

    /// <summary>
    /// Walks depth first, each object ahead of its own children and the root left out: a root with
    /// children A (holding A1) and B gives A, A1, B.
    /// </summary>
    private static IEnumerable<ScreenObject> Descendants(ScreenObject o) => o.Children.SelectMany(c => Descendants(c).Prepend(c));

    /// <summary>In the open stand-in window: continues as the listed account of that name, or makes it with the name field.</summary>
    private static void ChooseInWindow(GameClient c, string name, bool listed)
    {
        c.Until(() => c.World.Find(SocialSignInDialog.ObjectName) is { ActiveInHierarchy: true }, "the stand-in's sign-in window");
        var window = c.Get(SocialSignInDialog.ObjectName);
        Assert.Contains(Descendants(window), o => o.GetComponent<Label>()?.Text == SocialSignInDialog.StandInNotice);
        if (listed)
        {
            // A local function, so the rows are searched afresh on each check. The list is filled
            // after the window opens, and a single early search could find nothing.
            ScreenObject? Row() => Descendants(window).FirstOrDefault(o => o.Name == "Account" && o.Child("Name")?.GetComponent<Label>()?.Text == name);
            c.Until(() => Row() is not null, "the account in the window's list");
            c.Tap(Row()!.Child("ContinueButton")!);
        }
        else
        {
            c.Tap("NewName");
            c.Type(name);
            c.Tap("CreateAccountButton");
        }
    }

    /// <summary>
    /// Expects the menu to be open already. The picture depends on the name alone, so the expected
    /// pixels can be generated here and compared byte for byte. It may arrive after the menu does,
    /// hence the wait, which also covers an avatar that has no sprite yet.
    /// </summary>
    private static void AssertMenuShowsSocialPlayer(GameClient c, string name)
    {
        Assert.Equal(name, c.TextOf("playerName"));
        var picture = SocialPicture.Generate(name);
        c.Until(() => c.Get("playerAvatar").GetComponent<Image>()!.Sprite is { } s && s.Rgba.AsSpan().SequenceEqual(picture.Rgba),
            "the stand-in account's picture on the menu");
        Assert.False(c.Shown("FacebookLinkButton"));
        Assert.True(c.Shown("FacebookInviteFriendsButton"));
    }

    /// <summary>
    /// With listed true the account exists in the directory before the client starts and is picked
    /// from the list. With false it is made in the window from a typed name. Both ways must end in
    /// the same state.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_Facebook_button_signs_a_new_player_in_through_the_stand_in_window_with_its_name_picture_and_coins(bool listed)
    {
        const string name = "Mira Lindqvist";
        if (listed) await _server.DirectoryAccountAsync(name);
        using var c = new GameClient(_server.Address, Device());
        c.Until(() => c.Shown("FbLoginButton"), "the login screen");

        c.Tap("FbLoginButton");
        ChooseInWindow(c, name, listed);
        c.Until(() => c.InMenu, "the menu after the social sign-in");

        AssertMenuShowsSocialPlayer(c, name);
        // The label may group its digits with spaces, so they are removed before comparing: "12
        // 000" counts as 12000.
        Assert.Equal(StaticStrings.initCoinsCountFacebook.ToString(), c.TextOf("coinsText").Replace(" ", ""));
        var stored = _server.StoredUserData(c.PlayerId);
        Assert.Equal((StaticStrings.initCoinsCountFacebook.ToString(), name, "fb", "Facebook"),
            (stored[MyPlayerData.CoinsKey], stored[MyPlayerData.PlayerName], stored[MyPlayerData.AvatarIndexKey], stored[PlayFabManager.LoggedTypeKey]));
        Assert.Equal("Facebook", c.World.Prefs.GetString(PlayFabManager.LoggedTypeNewKey, ""));
        Assert.Single(c.SignInsBegun);
    }

    /// <summary>
    /// The two cases differ in how the window opens: by a tap on the button, or unasked at the
    /// start because the device remembers Facebook.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_stand_in_window_leaves_the_login_screen_usable_and_nothing_remembered(bool facebookRemembered)
    {
        using var c = new GameClient(_server.Address, Device(), facebookRemembered ? PlayFabManager.Facebook : null);
        if (!facebookRemembered)
        {
            c.Until(() => c.Shown("FbLoginButton"), "the login screen");
            c.Tap("FbLoginButton");
        }
        // A remembered Facebook sign-in without a kept session opens the window by itself.
        c.Until(() => c.World.Find(SocialSignInDialog.ObjectName) is { ActiveInHierarchy: true }, "the stand-in's sign-in window");
        // Searched for inside the window, so a button of the same name elsewhere on the screen
        // cannot be tapped by mistake.
        c.Tap(Descendants(c.Get(SocialSignInDialog.ObjectName)).First(o => o.Name == "CloseButton"));
        c.Until(() => c.World.Find(SocialSignInDialog.ObjectName) is null, "the window to close");

        Assert.True(c.Shown("LoginScreen"));
        Assert.False(c.Shown("splashCanvas"));
        Assert.All(new[] { "GuestButton", "FbLoginButton" }, b => Assert.True(c.Get(b).GetComponent<Button>()!.Interactable, b));
        // Closing leaves the preference as it was at the start: absent on a new device, where the
        // empty default comes back, and still Facebook on one that remembered it.
        Assert.Equal(facebookRemembered ? PlayFabManager.Facebook : "", c.World.Prefs.GetString(PlayFabManager.LoggedTypeNewKey, ""));
        Assert.Empty(c.SignInsBegun);

        // Signing in as a guest in the same run proves that the closed window left nothing
        // blocking the login screen.
        c.Tap("GuestButton");
        c.Until(() => c.InMenu, "the guest's menu after the closed window");
    }

    [Fact]
    public void A_guest_who_links_from_the_menu_gets_15000_coins_in_the_database_and_the_link_button_goes()
    {
        using var c = new GameClient(_server.Address, Device());
        c.Until(() => c.Shown("GuestButton"), "the login screen");
        c.Tap("GuestButton");
        c.Until(() => c.InMenu && c.Shown("FacebookLinkButton"), "the guest's menu");
        var guest = c.PlayerId;
        // The starting balance is read from the database before the link, so the reward is checked
        // as a difference: a guest stored with 1,000 must reach 16,000.
        var before = int.Parse(_server.StoredUserData(guest)[MyPlayerData.CoinsKey]);
        Assert.False(c.Shown("FacebookInviteFriendsButton"));

        c.Tap("FacebookLinkButton");
        ChooseInWindow(c, "Linus Guestmann", listed: false);
        c.Until(() => !c.Shown("FacebookLinkButton"), "the link to finish");

        Assert.True(c.InMenu, "linking keeps the menu on the screen");
        // The id must not change: the link adds the social account to the guest's own player and
        // does not switch to another one.
        Assert.Equal(guest, c.PlayerId);
        // The button can go before the new balance is stored, so the database is polled and not
        // read once.
        c.Until(() => _server.StoredUserData(guest).GetValueOrDefault(MyPlayerData.CoinsKey) == (before + StaticStrings.CoinsForLinkToFacebook).ToString(),
            "the link reward in the database");
        // The wait above would pass with any reward, as it uses the constant. This ties the
        // constant to the promised 15000.
        Assert.Equal(15000, StaticStrings.CoinsForLinkToFacebook);
        AssertMenuShowsSocialPlayer(c, "Linus Guestmann");
        Assert.Equal("Facebook", c.World.Prefs.GetString(PlayFabManager.LoggedTypeNewKey, ""));
    }

    [Fact]
    public async Task The_menu_invite_button_delivers_the_invitation_to_the_account_chosen_in_the_window()
    {
        // Made before the client starts, so that the invite window has another account to list.
        var friend = await _server.DirectoryAccountAsync("Ines Invited");
        using var c = new GameClient(_server.Address, Device());
        c.Until(() => c.Shown("FbLoginButton"), "the login screen");
        c.Tap("FbLoginButton");
        ChooseInWindow(c, "Oskar Inviter", listed: false);
        c.Until(() => c.InMenu, "the menu after the social sign-in");

        c.Tap("FacebookInviteFriendsButton");
        ChooseInWindow(c, friend.Name, listed: true);
        c.Until(() => c.World.Scenes.SceneRoot.Children.Any(o => o.Name == "Toast"
            && o.Child("Text")?.GetComponent<Label>()?.Text == Tivorra.Game.Menu.Social.FacebookManager.InvitationSentText), "the invitation to be sent");

        // Asked from a pool thread and waited for here, so the test stays on the thread that entered the world.
        var received = Task.Run(() => _server.InvitationsForAsync(friend.UserId)).GetAwaiter().GetResult();
        // Exactly one invitation must be waiting. A repeated delivery would fail here just as a
        // lost one would.
        var invitation = Assert.Single(received);
        Assert.Equal((StaticStrings.facebookInviteMessage, "Oskar Inviter"), (invitation.Message, invitation.FromName));
    }

    [Fact]
    public async Task The_invite_window_leaves_out_the_players_own_account_and_an_invitation_to_nobody_is_not_called_sent()
    {
        var friend = await _server.DirectoryAccountAsync("Fiona Listed");
        using var c = new GameClient(_server.Address, Device());
        c.Until(() => c.Shown("FbLoginButton"), "the login screen");
        c.Tap("FbLoginButton");
        ChooseInWindow(c, "Selma Self", listed: false);
        c.Until(() => c.InMenu, "the menu after the social sign-in");
        var own = c.World.Get<ISocialNetwork>().CurrentAccessToken!.UserId;

        c.Tap("FacebookInviteFriendsButton");
        c.Until(() => c.World.Find(SocialSignInDialog.ObjectName) is { ActiveInHierarchy: true }, "the invite window");
        var window = c.Get(SocialSignInDialog.ObjectName);
        IEnumerable<string> Listed() => Descendants(window).Where(o => o.Name == "Account").Select(o => o.Child("Name")!.GetComponent<Label>()!.Text);
        // The friend's row is awaited first. Without that, the next check would also pass on a
        // list that is still empty.
        c.Until(() => Listed().Contains(friend.Name), "the other accounts in the window");
        Assert.DoesNotContain("Selma Self", Listed());
        c.Tap(Descendants(window).First(o => o.Name == "CloseButton"));
        c.Until(() => c.World.Find(SocialSignInDialog.ObjectName) is null, "the window to close");

        // Asked for by id, the own account is no recipient either: the answer reaches nobody and says so.
        AppRequestResult? result = null;
        // Calls the network directly with a fixed recipient, which the window would not offer. The
        // callback may come some frames later, so the result is kept in a local and awaited.
        c.World.Get<ISocialNetwork>().AppRequest(StaticStrings.facebookInviteMessage, [own], "", "", r => result = r);
        c.Until(() => result is not null, "the answer to the invitation");
        // An invitation that reaches nobody is told apart from a closed window: it is not
        // cancelled, yet its recipient list is empty.
        Assert.Equal((false, false), (result!.Cancelled, result.To.Count > 0));
        Assert.Empty(Task.Run(() => _server.InvitationsForAsync(own)).GetAwaiter().GetResult());
        Assert.DoesNotContain(c.World.Scenes.SceneRoot.Children, o => o.Name == "Toast"
            && o.Child("Text")?.GetComponent<Label>()?.Text == Tivorra.Game.Menu.Social.FacebookManager.InvitationSentText);
    }

    public static TheoryData<string> RememberedSignIns => new() { PlayFabManager.Guest, PlayFabManager.Facebook };

    [Theory]
    [MemberData(nameof(RememberedSignIns))]
    public void A_later_start_signs_in_once_by_the_remembered_method_without_the_login_screen(string method)
    {
        var device = Device();
        string first;
        // The block disposes the first client before the second one opens the same folder, as when
        // a game is closed and started again. Only the player id is carried over, for the
        // comparison below.
        using (var c = new GameClient(_server.Address, device))
        {
            c.Until(() => c.Shown("GuestButton"), "the login screen");
            if (method == PlayFabManager.Guest) c.Tap("GuestButton");
            else
            {
                c.Tap("FbLoginButton");
                ChooseInWindow(c, "Rena Returning", listed: false);
            }
            c.Until(() => c.InMenu, "the menu of the first start");
            first = c.PlayerId;
        }

        using var again = new GameClient(_server.Address, device);
        bool loginShown = false, windowShown = false;
        // The condition also records what it sees at each check, because a login screen or window
        // that came and went before the menu would be missed by a look at the end.
        again.Until(() =>
        {
            loginShown |= again.Shown("LoginScreen");
            windowShown |= again.World.Find(SocialSignInDialog.ObjectName) is not null;
            return again.InMenu;
        }, "the menu of the second start");

        Assert.Equal(first, again.PlayerId);
        // The whole list is compared, so a second sign-in or one by the other method fails the
        // test.
        Assert.Equal(new[] { PlayFabManager.SignInStartedLog + method }, again.SignInsBegun);
        Assert.DoesNotContain(again.Log.Lines, l => l == "A sign-in is already under way");
        Assert.False(loginShown, "the login screen showed on a remembered start");
        Assert.False(windowShown, "the stand-in's window opened although its session was kept");
        // Only the Facebook case has an account name and picture to show; a guest has neither.
        if (method == PlayFabManager.Facebook) AssertMenuShowsSocialPlayer(again, "Rena Returning");
    }
}
