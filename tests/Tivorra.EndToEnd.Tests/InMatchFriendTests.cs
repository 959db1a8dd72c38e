/*
 * Plays the in-match friend request with real clients against a real server, from the tap on an
 * avatar to the friends lists the backend returns. Two of the tests put a host and a guest into
 * one private match and share AskFromTheAvatar for the host's half; they differ in how the guest's
 * acceptance ends, with both lists filled or with a refusal because the guest's list is full. The
 * third asks a bot, where the client confirms but no friend is added. The small World readers run
 * inside the clients' Read, Until and Tap calls, while FriendsOf asks the backend, so an open
 * window alone never counts as a friendship.
 */
using Tivorra.Game.Match;
using Tivorra.Engine;
using Tivorra.Game.Menu.Social;
using Tivorra.Game.Online;
using Tivorra.Game.Scenes.Social;
using Tivorra.Game.Services;
using Tivorra.Game.State;
using Tivorra.Server;
using Tivorra.Tests.Support;

namespace Tivorra.EndToEnd.Tests;

/// <summary>
/// The match screen's player information: a tap on an opponent's avatar opens the opponent's information,
/// its add-friend button sends the in-match friend request, and the other player answers it, with two real
/// clients in one private match on the real server.
/// </summary>
[Collection(GameServerCollection.Name)]
public sealed class InMatchFriendTests(GameServerFixture server)
{
    /// <summary>
    /// Goes from player to seat to button: the index in playerObjects is not the index of the
    /// avatar button, so SeatOfPlayer translates it. An id that is not in the match gives null, but
    /// the match screen itself must already exist.
    /// </summary>
    private static ScreenObject? AvatarOf(World w, string id)
    {
        var gui = Probe.Match(w)!;
        int k = gui.playerObjects.FindIndex(p => p.id == id);
        return k < 0 ? null : gui.PlayersAvatarsButton[gui.SeatOfPlayer[k]];
    }

    private static PlayerInfoController? Info(World w) => Probe.Match(w)?.PlayerInfoWindow?.GetComponent<PlayerInfoController>();
    /// <summary>
    /// Gives the button only while the information window is open, and null before that or without
    /// a match.
    /// </summary>
    private static ScreenObject? InfoAddButton(World w) => Info(w) is { window.ActiveSelf: true } info ? info.addFriendButton : null;
    private static PhotonChatListener2 RequestDialog(World w) => Probe.Gm(w).invitationDialog!.GetComponent<PhotonChatListener2>()!;
    /// <summary>
    /// Looks only at the direct children of the scene root and needs the exact text, so a toast
    /// with another message does not count.
    /// </summary>
    private static bool Toast(World w, string text) => w.Scenes.SceneRoot.Children.Any(o => o.Name == "Toast" && o.Child("Text")?.GetComponent<Label>()?.Text == text);

    private static async Task<IReadOnlyList<string>> FriendsOf(TestClient c)
    {
        // Turns the backend's two callbacks into a task the test can await. Continuations run
        // asynchronously so that the test does not resume inside the client's callback, and the 20
        // second limit ends the test if neither callback comes.
        var friends = new TaskCompletionSource<IReadOnlyList<FriendInfo>>(TaskCreationOptions.RunContinuationsAsynchronously);
        await c.Do(w => w.Get<IBackend>().GetFriendsList(friends.SetResult, e => friends.SetException(new InvalidOperationException(e.ToString()))));
        return (await friends.Task.WaitAsync(TimeSpan.FromSeconds(20))).Select(f => f.FriendPlayFabId).ToList();
    }

    /// <summary>The host opens the guest's information from the guest's avatar and asks to be friends; the guest's dialog shows the request.</summary>
    private static async Task AskFromTheAvatar(PrivateMatch m, string guestName)
    {
        await m.Host.Tap(w => AvatarOf(w, m.GuestId), "the guest's avatar");
        // An open window is not enough: it must already carry the guest's name, or the checks
        // below could read it before it is filled.
        await m.Host.Until(w => Info(w) is { window.ActiveSelf: true } info && info.playername!.Text == guestName, 10, "the guest's information");
        // Another player's information offers add-friend and hides edit-profile.
        Assert.True(await m.Host.Read(w => Info(w)!.addFriendButton!.ActiveSelf && !Info(w)!.editProfileButton!.ActiveSelf));
        // The name on the window does not identify the player, so the id the match screen holds as
        // current is checked before the request is sent.
        Assert.Equal(m.GuestId, await m.Host.Read(w => Probe.Match(w)!.CurrentPlayerID));
        await m.Host.Tap(InfoAddButton, "the information window's add-friend button");
        await m.Host.Until(w => Probe.Match(w)!.addedFriendWindow!.ActiveSelf, 20, "the host's confirmation");
        // Read after the confirmation has opened, by which time the information window must have
        // closed.
        Assert.False(await m.Host.Read(w => Info(w)!.window!.ActiveSelf));
        await m.Guest.Until(w => RequestDialog(w).IsShown, 20, "the friend-request dialog on the guest");
    }

    [Fact]
    public async Task A_tap_on_the_opponents_avatar_opens_its_information_and_its_friend_request_makes_both_friends()
    {
        using var m = await PrivateMatch.TwoGuests(server.Address, "InfoAvatar");
        var hostName = server.UserData(m.HostId)[MyPlayerData.PlayerName];
        var guestName = server.UserData(m.GuestId)[MyPlayerData.PlayerName];

        await AskFromTheAvatar(m, guestName);
        // The dialog must name the asker: the host's name as the server stores it, followed
        // directly by WantsText.
        Assert.Equal(hostName + PhotonChatListener2.WantsText, await m.Guest.Read(w => RequestDialog(w).text!.Text));
        await m.Guest.Tap(w => RequestDialog(w).acceptButton, "the guest's accept button");
        await m.Guest.Until(w => RequestDialog(w).addedFriendWindow!.ActiveSelf, 20, "the guest's added-friend window");

        // Friendship has to be mutual, so each client asks the backend for its own list and must
        // find the other's id there.
        Assert.Contains(m.GuestId, await FriendsOf(m.Host));
        Assert.Contains(m.HostId, await FriendsOf(m.Guest));
        Honest.AssertNothingDropped(m.Host, m.Guest);
    }

    [Fact]
    public async Task Accepting_a_friend_request_the_backend_refuses_says_so_instead_of_friend_added()
    {
        // A friends list of one: the guest's is full before the match, the host's is not.
        var dataDir = TempFolders.Make("server-full-friends");
        // Port 0 lets the system choose a free port, so this server can run beside the shared one;
        // small.BaseAddress carries the address the clients must use.
        await using var small = await ServerHost.StartAsync(new ServerSettings
        {
            Urls = "http://127.0.0.1:0", DataDir = dataDir, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning, MaxFriends = 1,
        });
        try
        {
            string otherId;
            // This client is needed only to create a real player whose id can fill the guest's
            // list, so it is closed before the match starts.
            using (var other = PlayerActions.Guest("FullFriendsOther", small.BaseAddress, 20))
            {
                await other.StartAsync();
                await other.Until(PlayerActions.AtMenu, 60, "the other player at the menu");
                otherId = (await other.Read(Probe.PlayerId))!;
            }
            using var m = await PrivateMatch.TwoGuests(small.BaseAddress, "FullFriends");
            var added = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Takes the guest's only place through the backend directly. The await below matters:
            // the list must be full before the host's request is accepted, or the acceptance could
            // succeed.
            await m.Guest.Do(w => w.Get<IBackend>().AddFriend(otherId, added.SetResult, e => added.SetException(new InvalidOperationException(e.ToString()))));
            await added.Task.WaitAsync(TimeSpan.FromSeconds(20));

            // The name comes from this server's own data folder, because the fixture's UserData
            // belongs to the shared server, which does not know this guest.
            await AskFromTheAvatar(m, new StoredData(dataDir).UserData(m.GuestId)[MyPlayerData.PlayerName]);
            m.Guest.Speed = 1; // the toast stays a few real seconds
            await m.Guest.Tap(w => RequestDialog(w).acceptButton, "the guest's accept button");
            await m.Guest.Until(w => Toast(w, PhotonChatListener2.AddFailedText), 20, "the failure on the guest");

            // The refusal must show in three places: no added-friend window, an error line in the
            // log, and a list that still holds exactly the other player, neither joined nor
            // replaced by the host.
            Assert.False(await m.Guest.Read(w => RequestDialog(w).addedFriendWindow!.ActiveSelf));
            Assert.Contains(m.Guest.Log.Lines, l => l.StartsWith("Error adding friend: "));
            Assert.Equal(new[] { otherId }, await FriendsOf(m.Guest));
        }
        finally { TempFolders.Delete(dataDir); }
    }

    [Fact]
    public async Task A_bots_information_offers_add_friend_which_confirms_and_sends_nothing()
    {
        using var c = PlayerActions.Guest("InfoBot", server.Address, 4);
        await c.StartAsync();
        await c.Until(PlayerActions.AtMenu, 60, "the menu");
        await c.PlayAgainstTheComputer();
        await c.DeclineTheSix();
        await c.Until(Probe.MatchRunning, 60, "the match against the computer");
        // The bot is picked by its flag, and its id must also be one that BotSeats recognises as a
        // bot's.
        var bot = await c.Read(w => Probe.Match(w)!.playerObjects.First(p => p.isBot));
        Assert.True(BotSeats.IsBot(bot.id));

        await c.Tap(w => AvatarOf(w, bot.id), "the bot's avatar");
        await c.Until(w => Info(w) is { window.ActiveSelf: true } info && info.playername!.Text == bot.name, 10, "the bot's information");
        await c.Tap(InfoAddButton, "the information window's add-friend button");
        await c.Until(w => Probe.Match(w)!.addedFriendWindow!.ActiveSelf, 10, "the confirmation");

        // The confirmation looks the same as for a human, so the log line shows that the bot case
        // was taken. The guest is new and has no friends, so an empty list proves that nothing was
        // added.
        Assert.Contains("Add Friend - It's bot!", c.Log.Lines);
        Assert.Empty(await FriendsOf(c));
    }
}
