/*
 * Checks the screen where a player waits for opponents, for two-player, four-player and private
 * games. Matching signs a player in, opens the menu and goes on to the screen; the tests then play
 * the room service's part by calling ControlAvatars or changing the fake lobby, and read the
 * seats, texts and toasts. Opponent data passes through the GameManager's arrays, which have to be
 * filled before PlayerJoined is called. Delays such as the cancel check and the long wait pass in
 * virtual time.
 */
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Menu;
using Tivorra.Game.Online;
using Tivorra.Game.Scenes;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Menu;

public class MatchingScreenTests
{
    /// <summary>
    /// The order matters: the profile is seeded first, then the lobby and manager are made, and the
    /// menu loads last because it expects both. A type other than TwoPlayer and FourPlayer opens
    /// the private room. With manager false there is still a lobby, but no ControlAvatars on the
    /// screen.
    /// </summary>
    private static MenuWorld Matching(MyGameType type, bool manager = true, int coins = 5000)
    {
        var w = new MenuWorld().SignedIn(coins: coins, name: "Ada").Online(manager).Load(GameScenes.MenuScene);
        w.Tap(type switch { MyGameType.TwoPlayer => "TwoPlayerMenuButton", MyGameType.FourPlayer => "FourPlayerMenuButton", _ => "PrivateRoomMenuButton" });
        w.PlayWithoutTheSix();
        w.Settle(0.1);
        Assert.True(w.Shown("matchPlayersCanvas"));
        return w;
    }

    private static MatchingScreenView View(MenuWorld w) => w.Get<MatchingScreenView>("matchPlayersCanvas");
    /// <summary>
    /// Get throws when the component is missing, so this is only for worlds made with the online
    /// manager.
    /// </summary>
    private static ControlAvatars Controller(MenuWorld w) => w.Get<ControlAvatars>("matchPlayersCanvas");

    [Fact]
    public void A_two_player_search_shows_one_searching_seat_the_bubble_and_the_cancel()
    {
        using var w = Matching(MyGameType.TwoPlayer);
        Assert.Equal(MatchingScreenView.FindingTitle, w.TextOf("MatchingTitle"));
        Assert.Equal(MatchingScreenView.SearchingText, w.TextOf("MatchingStatus"));
        Assert.Equal("Ada", w.TextOf("MyName"));
        Assert.True(w.Shown("Seat0"));
        // Seats count opponents, not players: a two-player game needs Seat0 alone, a four-player
        // game Seat0 to Seat2.
        Assert.False(w.Shown("Seat1"));
        Assert.False(w.Shown("Seat2"));
        Assert.True(w.Shown("VersusMark"));
        Assert.True(w.Shown("OppoProgressBar0"));
        Assert.Equal(MatchingScreenView.SeatSearchingText, w.TextOf("OppoName0"));
        Assert.True(w.Shown("WaitingBubble"));
        Assert.Equal(StaticStrings.waitingForOpponent, w.Get("WaitingBubble").Child("Text")!.GetComponent<Label>()!.Text);
        Assert.False(w.Shown("RoomIDObject"));
        Assert.False(w.Shown("InviteToJoinButtons0"));
        Assert.True(w.Shown("cancelGameButton"));
        Assert.False(w.Shown("startButtonPrivate"));
        // A public search sets the shorter background timeout; a private room, and a search that
        // was cancelled, use photonDisconnectTimeoutLong.
        Assert.Equal(StaticStrings.photonDisconnectTimeout, w.Lobby!.BackgroundTimeout);
    }

    [Fact]
    public void Seats_fill_as_players_and_bots_arrive_and_the_table_says_it_is_starting()
    {
        using var w = Matching(MyGameType.FourPlayer);
        var gm = w.GM;
        Assert.True(w.Shown("Seat2"));
        var controller = Controller(w);

        // PlayerJoined is given only the seat and the id, so name and avatar must already be in
        // these arrays. Seat 1 goes first to show that seats may fill in a different order.
        gm.opponentsIDs[1] = "P-7"; gm.opponentsNames[1] = "Grace"; gm.opponentsAvatars[1] = ArtLibrary.Avatars[2];
        controller.PlayerJoined(1, "P-7");
        w.Host.Step();
        Assert.True(w.Shown("OppoAvatar1"));
        Assert.Same(ArtLibrary.Avatars[2], w.Get<Image>("OppoAvatarImage1").Sprite);
        Assert.Equal("Grace", w.TextOf("OppoName1"));
        Assert.False(w.Shown("OppoProgressBar1"));
        // Two seats are still free, so the waiting bubble stays; it goes when the last one fills.
        Assert.True(w.Shown("WaitingBubble"));

        // Bots sit down like players.
        for (int seat = 0; seat <= 2; seat += 2)
        {
            gm.opponentsIDs[seat] = "_BOT" + seat; gm.opponentsNames[seat] = "Guest10000" + seat; gm.opponentsAvatars[seat] = ArtLibrary.Avatars[seat];
            controller.PlayerJoined(seat, "_BOT" + seat);
        }
        w.Host.Step();
        // The seat number is appended to the name, so seat 0 becomes "Guest100000" and seat 2
        // "Guest100002".
        Assert.Equal("Guest100000", w.TextOf("OppoName0"));
        Assert.Equal("Guest100002", w.TextOf("OppoName2"));
        Assert.False(w.Shown("WaitingBubble"));
        Assert.Equal(MatchingScreenView.StartingText, w.TextOf("MatchingStatus"));
        // Three arrivals must have brought at least three sounds; the check is a lower bound, not
        // an exact count.
        Assert.True(w.Audio.Played >= 3);

        // A player who leaves frees the seat again.
        controller.PlayerDisconnected(1);
        w.Host.Step();
        Assert.False(w.Shown("OppoAvatar1"));
        Assert.Equal(MatchingScreenView.SeatSearchingText, w.TextOf("OppoName1"));
        Assert.True(w.Shown("WaitingBubble"));
    }

    /// <summary>
    /// Takes the newest toast that is not destroyed, because an older one can still be among the
    /// children when the next appears. Gives null when there is none.
    /// </summary>
    private static string? LastToast(MenuWorld w) => w.World.Scenes.SceneRoot.Children.LastOrDefault(c => c.Name == "Toast" && !c.Destroyed)
        ?.Find("Text")?.GetComponent<Label>()?.Text;

    [Fact]
    public void A_private_room_shows_its_code_invites_and_a_share_of_the_code()
    {
        using var w = Matching(MyGameType.Private);
        Assert.Equal(MatchingScreenView.PrivateTitle, w.TextOf("MatchingTitle"));
        Assert.Equal(MatchingScreenView.FetchingCodeText, w.TextOf("RoomIDText"));
        for (int i = 0; i < 3; i++) Assert.True(w.Shown("InviteToJoinButtons" + i));
        Assert.Equal(MatchingScreenView.FreeSeatText, w.TextOf("OppoName0"));
        Assert.Equal(StaticStrings.photonDisconnectTimeoutLong, w.Lobby!.BackgroundTimeout);

        // Before the code is there, sharing has nothing to share.
        w.Tap("ShareButton");
        Assert.Equal(0, w.Share.Shares);

        // Delivers the code by hand in place of the room service; until then the label shows the
        // fetching text.
        Controller(w).updateRoomID("48213907");
        w.Host.Step();
        Assert.Equal("48213907", w.TextOf("RoomIDText"));
        w.Tap("ShareButton");
        Assert.Equal(MatchingScreenView.SharedText, LastToast(w));
        w.Tap("InviteToJoinButtons1");
        Assert.Equal(MatchingScreenView.CodeCopiedText, LastToast(w));
        // The headless world runs on NullPlatform, whose clipboard can be read back. The invite
        // button both copies the code and shares it.
        Assert.Equal("48213907", ((NullPlatform)w.World.Platform).Clipboard);
        // One share from ShareButton and one from the invite; the tap made before the code arrived
        // is not counted.
        Assert.Equal(2, w.Share.Shares);
        // The literal pins the wording the player sends, and the next line ties it to
        // PrivateRoomShare, so a change of text has to be made here too.
        Assert.Equal("Join me in Tivorra. My PRIVATE ROOM CODE is: 48213907\n\nDownload Tivorra from: " + StorePage.Address, w.Share.LastText);
        Assert.Equal(PrivateRoomShare.Text("48213907"), w.Share.LastText);
        // Nobody has joined yet, so the game cannot be started.
        Assert.False(w.Get<Button>("startButtonPrivate").Interactable);
    }

    [Fact]
    public void A_cancel_alone_in_the_room_closes_the_screen_after_the_check()
    {
        using var w = Matching(MyGameType.TwoPlayer);
        w.Tap("cancelGameButton");
        // The cancel is only requested at this point: the button disappears at once, but the room
        // is checked after CancelDelay.
        Assert.False(w.Shown("cancelGameButton"));
        Assert.Equal(MatchingScreenView.CancellingText, w.TextOf("MatchingStatus"));
        w.Host.RunFor(ControlAvatars.CancelDelay + 0.1);
        Assert.False(w.Shown("matchPlayersCanvas"));
        Assert.True(w.Shown("GameConfigurationScreen"));
        Assert.Equal(StaticStrings.photonDisconnectTimeoutLong, w.Lobby!.BackgroundTimeout);
    }

    [Fact]
    public void A_cancel_refused_because_the_match_is_starting_tells_the_player_so()
    {
        using var w = Matching(MyGameType.TwoPlayer);
        w.Tap("cancelGameButton");
        // An opponent joins before the cancel is checked.
        w.Lobby!.CurrentRoom = new Room("r1", 2, false, false, new Dictionary<string, object>(), Array.Empty<string>(),
            new[] { new RoomPlayer(1, "me", "me", true), new RoomPlayer(2, "P-2", "P-2", false) }, 1);
        // The room gained its second player after the tap but before the delay ran out, so the
        // check finds an opponent and refuses to leave.
        w.Host.RunFor(ControlAvatars.CancelDelay + 0.1);
        Assert.True(w.Shown("matchPlayersCanvas"));
        Assert.Contains(w.World.Scenes.SceneRoot.Children, o => o.Name == "Toast" && o.Child("Text")?.GetComponent<Label>()?.Text == ControlAvatars.CancelRefusedText);
        // The status must not stay on cancelling once the cancel has been refused.
        Assert.NotEqual(MatchingScreenView.CancellingText, w.TextOf("MatchingStatus"));
    }

    [Fact]
    public void Without_a_matching_controller_the_buttons_still_leave_the_screen()
    {
        using var w = Matching(MyGameType.TwoPlayer, manager: false);
        // Confirms the precondition, so that the back button is really tested without the
        // controller.
        Assert.Null(w.Get("matchPlayersCanvas").GetComponent<ControlAvatars>());
        w.Tap("backButtonMatchPlayers");
        Assert.False(w.Shown("matchPlayersCanvas"));
    }

    [Fact]
    public void The_join_failed_window_leads_back_to_the_menu()
    {
        using var w = Matching(MyGameType.TwoPlayer);
        Controller(w).ShowJoinFailed("the room is full");
        w.Host.Step();
        Assert.True(w.Shown("FailedToJoinRoomWindow"));
        w.Tap("FailedToJoinOkButton");
        // The one button closes both the window and the matching screen below it.
        Assert.False(w.Shown("FailedToJoinRoomWindow"));
        Assert.False(w.Shown("matchPlayersCanvas"));
    }

    [Fact]
    public void A_long_wait_shows_the_long_wait_message()
    {
        using var w = Matching(MyGameType.TwoPlayer);
        Assert.False(w.Shown("longTimeMessage"));
        // The wait began inside Matching, so the half second on top is enough margin for the
        // message to appear.
        w.Host.RunFor(MatchingScreenView.LongWaitSeconds + 0.5);
        Assert.True(w.Shown("longTimeMessage"));
    }
}
