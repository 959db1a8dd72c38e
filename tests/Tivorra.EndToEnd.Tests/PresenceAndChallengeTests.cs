/*
 * Runs pairs of real clients against the shared server and checks what one player's action makes
 * the other one see. Clients are started to the menu by a helper, then steered through Do and
 * observed through Read and Until, which work on a client's own world. Messages travel through the
 * server, so a test waits for a visible or logged sign before it asserts, above all before
 * asserting that nothing was shown. Coins are set on the server first, then copied to the client.
 * Each test makes its own players, as the server is shared by the collection.
 */
using Tivorra.Game.Match;
using Tivorra.Engine;
using Tivorra.Game.Menu;
using Tivorra.Game.Menu.Social;
using Tivorra.Game.Online;
using Tivorra.Game.Scenes;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.EndToEnd.Tests;

/// <summary>
/// Friends between two real clients over the real server: presence seen in the friends list, challenges into a
/// private room, and the coins leaderboard as the server keeps it.
/// </summary>
[Collection(GameServerCollection.Name)]
public sealed class PresenceAndChallengeTests(GameServerFixture server)
{
    /// <summary>
    /// Thirty times real time. Tests that depend on a timer or on a match in progress choose a
    /// slower speed for their clients.
    /// </summary>
    private const float Speed = 30f;

    /// <summary>
    /// The indexer throws while the controller is not registered, so this suits a client that
    /// already stands at the menu.
    /// </summary>
    private static InitMenuScript Menu(World w) => (InitMenuScript)Probe.Gm(w).controllers[typeof(InitMenuScript)];
    private static FacebookFriendsMenu Lists(World w) => (FacebookFriendsMenu)Probe.Gm(w).controllers[typeof(FacebookFriendsMenu)];
    private static PhotonChatListener Invitation(World w) => Probe.Gm(w).invitationDialog!.GetComponent<PhotonChatListener>()!;

    /// <summary>
    /// Gives null instead of throwing while the list's controller or the row is absent, so it can
    /// be polled from the moment the list is asked for. Destroyed and hidden rows are skipped,
    /// because a row left from an earlier filling could carry the same id.
    /// </summary>
    private static ScreenObject? FriendRow(World w, string id)
        => Probe.Gm(w).controllers.TryGetValue(typeof(FacebookFriendsMenu), out var c)
            ? ((FacebookFriendsMenu)c).friendsObjects.FirstOrDefault(r => !r.Destroyed && r.ActiveSelf && r.GetComponent<PlayFabFriendScript>()?.playfabID == id)
            : null;

    /// <summary>
    /// Null while there is no row, which equals neither status text, so a wait on it simply goes
    /// on.
    /// </summary>
    private static string? StatusOf(World w, string id) => FriendRow(w, id)?.GetComponent<PlayFabFriendScript>()?.statusIndicatorText?.Text;

    /// <summary>
    /// The caller owns the returned client and must dispose it. Passing the data directory of an
    /// earlier client starts the same guest account again; leaving it out gives the client no such
    /// link to an earlier one.
    /// </summary>
    private async Task<(TestClient Client, string Id)> AtMenuClient(string name, string? dataDir = null)
    {
        var client = TestClient.Make(name, server.Address, Speed, o => o with { Guest = true }, dataDir);
        await client.StartAsync();
        await client.Until(Probe.SignedInAtMenu, 30, name + " at the menu");
        return (client, (await client.Read(Probe.PlayerId))!);
    }

    /// <summary>
    /// Turns the backend's two callbacks into one awaited result: an error becomes an exception,
    /// and silence fails after 20 seconds. Continuations run asynchronously so that the rest of the
    /// test does not run inside the client's callback.
    /// </summary>
    private static async Task Befriend(TestClient client, string friendId)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await client.Do(w => w.Get<IBackend>().AddFriend(friendId, done.SetResult, e => done.SetException(new InvalidOperationException(e.ToString()))));
        await done.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    /// <summary>
    /// Writes the coins on the server, applies the returned data to the client so both agree, then
    /// polls the leaderboard statistic until it holds the same number. Returning before that would
    /// let a test read a board with the old ranking.
    /// </summary>
    private static async Task SetCoins(TestClient client, GameServerFixture server, int coins)
    {
        var id = (await client.Read(Probe.PlayerId))!;
        var moved = await server.SetCoins(id, coins);
        await client.Do(w => Probe.Gm(w).myPlayerData.Apply(moved));
        var end = DateTime.UtcNow.AddSeconds(20);
        while (server.Statistic(id, StaticStrings.leaderboardName) != coins)
        {
            if (DateTime.UtcNow > end) throw new Xunit.Sdk.XunitException("The server did not rank " + client.Name + " at " + coins);
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task A_friend_is_seen_coming_online_and_going_offline_in_the_friends_list()
    {
        // Both starts of the friend share this directory, which is what makes the second start the
        // same player. It is therefore deleted only at the very end.
        var friendDir = TempFolders.Make("client-Friend");
        try
        {
            string friendId;
            var (first, id) = await AtMenuClient("FriendFirstStart", friendDir);
            // Disposing the first client here leaves an account that exists but is offline, which
            // is the state the watcher must see first.
            using (first) friendId = id;

            var (watcher, _) = await AtMenuClient("Watcher");
            using var _w = watcher;
            await Befriend(watcher, friendId);
            await watcher.Do(w => Menu(w).showFacebookFriends());
            // Waiting for the offline row first makes the later online status a change seen live,
            // not the state the list was opened with.
            await watcher.Until(w => StatusOf(w, friendId) == FriendRowText.Offline, 20, "the friend's row, offline");

            var (friend, sameId) = await AtMenuClient("FriendSecondStart", friendDir);
            Assert.Equal(friendId, sameId);
            await watcher.Until(w => StatusOf(w, friendId) == FriendRowText.Online, 20, "the friend online");
            // An entry pairs the player's id with a status code as text: "2" is seen here for the
            // online friend and "0" after it has gone. Single also fails if a status change added
            // a second entry instead of updating the first.
            Assert.Equal(new[] { friendId, "2" }, await watcher.Read(w => Probe.Gm(w).friendsStatuses.Single(p => p[0] == friendId)));
            Assert.Equal(new[] { friendId }, await watcher.Read(w => Probe.Gm(w).friendsIDForStatus.ToArray()));

            // Disposing the client is the act under test: the watcher must notice that the friend
            // has gone while its list stays open.
            friend.Dispose();
            await watcher.Until(w => StatusOf(w, friendId) == FriendRowText.Offline, 20, "the friend offline again");
            Assert.Equal("0", await watcher.Read(w => Probe.Gm(w).friendsStatuses.Single(p => p[0] == friendId)[1]));
            Assert.Equal(FacebookFriendsMenu.OfflineColor, await watcher.Read(w => FriendRow(w, friendId)!.GetComponent<PlayFabFriendScript>()!.statusIndicator!.Tint));
        }
        finally { TempFolders.Delete(friendDir); }
    }

    /// <summary>Where the challenged player is when the challenge comes, and whether it can pay the stake.</summary>
    public enum Situation { IdleAtMenu, WaitingInOwnPrivateRoom, WaitingInPublicRoom, WaitingButTooPoor }

    [Theory]
    [InlineData(Situation.IdleAtMenu)]
    [InlineData(Situation.WaitingInOwnPrivateRoom)]
    [InlineData(Situation.WaitingInPublicRoom)]
    [InlineData(Situation.WaitingButTooPoor)]
    public async Task A_challenge_from_the_friends_list_opens_the_invitation_and_accepting_lands_both_in_the_same_private_room(Situation situation)
    {
        var (challenger, challengerId) = await AtMenuClient("Challenger" + situation);
        using var _c = challenger;
        var (friend, friendId) = await AtMenuClient("Challenged" + situation);
        using var _f = friend;
        await Befriend(challenger, friendId);
        const int stake = 10000;
        await SetCoins(challenger, server, 30000);
        // The poor player gets 9999 coins, one short of the 10000 stake, so the test sits right on
        // the limit. The others can pay with coins to spare.
        await SetCoins(friend, server, situation == Situation.WaitingButTooPoor ? stake - 1 : 20000);

        string? friendsOwnRoom = null;
        if (situation == Situation.WaitingInPublicRoom)
        {
            // Real time, so that the room's 5-second bot timer does not start a match while the challenge travels.
            friend.Speed = 1;
            // The stake of 4321 differs from the challenge's 10000, so a table overwritten by the
            // mere arrival of the invitation would show in the later check.
            await friend.Do(w =>
            {
                var gm = Probe.Gm(w);
                (gm.type, gm.mode, gm.payoutCoins) = (MyGameType.FourPlayer, MyGameMode.Master, 4321);
                PlayFabManager.Find(w)!.StartRandomGame();
            });
            await friend.Until(Probe.InRoomAlone, 20, "the challenged player's public room");
            friendsOwnRoom = await friend.Read(w => Probe.Room(w).CurrentRoom!.Name);
        }
        else if (situation != Situation.IdleAtMenu)
        {
            // Serves both the player who can pay and the one who is too poor, as both wait in a
            // room of their own. Its mode and stake, Classic at 500, differ from the challenge's
            // Quick at 10000.
            await friend.Do(w =>
            {
                var gm = Probe.Gm(w);
                (gm.type, gm.mode, gm.payoutCoins, gm.JoinedByID) = (MyGameType.Private, MyGameMode.Classic, 500, false);
                PlayFabManager.Find(w)!.CreatePrivateRoom();
                Menu(w).OpenMatchingScreen(backButton: true);
            });
            await friend.Until(w => PlayFabManager.Find(w)!.InOwnPrivateRoom, 20, "the challenged player's own private room");
            friendsOwnRoom = await friend.Read(w => Probe.Room(w).CurrentRoom!.Name);
        }

        // Read after the player's own room is set up and before the challenge is sent, so it holds
        // the stake that the invitation must leave alone.
        var tableBefore = await friend.Read(w => Probe.Gm(w).payoutCoins);
        await challenger.Do(w =>
        {
            // Only mode and stake are chosen here. The private type asserted further down has to
            // come from tapping the invite button.
            var gm = Probe.Gm(w);
            (gm.mode, gm.payoutCoins) = (MyGameMode.Quick, stake);
            Menu(w).showFacebookFriends();
        });
        await challenger.Until(w => FriendRow(w, friendId) is not null, 20, "the friend's row");
        await challenger.Do(w => w.Input.Tap(FriendRow(w, friendId)!.Find("InviteFriendButton")!));

        // The challenger opens its private room and waits there; the friends list is closed.
        await challenger.Until(w => PlayFabManager.Find(w)!.InOwnPrivateRoom, 20, "the challenger's private room");
        // The room's name is its code, and the invitation must carry this same text for the friend
        // to find the room.
        var code = await challenger.Read(w => Probe.Room(w).CurrentRoom!.Name);
        Assert.False(await challenger.Read(w => Lists(w).friendsMenu!.ActiveSelf));
        Assert.Equal((MyGameType.Private, stake), await challenger.Read(w => (Probe.Gm(w).type, Probe.Gm(w).payoutCoins)));

        await friend.Until(w => Invitation(w).IsShown, 20, "the invitation");
        var challengerName = server.UserData(challengerId)["PlayerName"];
        // The invitation shows the 10000 stake shortened to "10k", while the room code is compared
        // in full.
        Assert.Equal((challengerName + " invite you to private room.", "10k", code), await friend.Read(w =>
            (Invitation(w).text!.Text, Invitation(w).payoutCoinsText!.Text, Invitation(w).roomName)));
        Assert.Equal((true, true, false), await friend.Read(w =>
            (Invitation(w).acceptButton!.ActiveSelf, Invitation(w).rejectButton!.ActiveSelf, Invitation(w).okButton!.ActiveSelf)));
        // Being offered a room does not change the table the player was at.
        Assert.Equal(tableBefore, await friend.Read(w => Probe.Gm(w).payoutCoins));

        await friend.Do(w => w.Input.Tap(Invitation(w).acceptButton!));
        await friend.Until(w => !Invitation(w).GameObject.ActiveSelf, 20, "the invitation closed");

        // Accepting closes the invitation here too, but the friend must stay in its own room and
        // the challenger must still be alone. The checks below for a joined room do not apply,
        // hence the return.
        if (situation == Situation.WaitingButTooPoor)
        {
            await friend.Until(w => Menu(w).dialog!.IsOpen, 20, "the not-enough-coins dialog");
            Assert.Equal(friendsOwnRoom, await friend.Read(w => Probe.Room(w).CurrentRoom?.Name));
            Assert.Contains("10k", await friend.Read(w => Menu(w).notEnoughCoinsText!.Text));
            Assert.Equal(1, await challenger.Read(Probe.PlayersInRoom));
            return;
        }

        // Each client learns of the join in its own time, so the friend's room and the
        // challenger's player count are awaited separately.
        await friend.Until(w => Probe.Room(w).CurrentRoom?.Name == code, 20, "the challenger's room");
        await challenger.Until(w => Probe.PlayersInRoom(w) == 2, 20, "the friend in the room");
        // Accepting replaces the friend's own table settings with the challenger's: the Quick mode
        // and the 10000 stake arrive with the challenge.
        Assert.Equal((MyGameType.Private, true, stake, MyGameMode.Quick), await friend.Read(w =>
            (Probe.Gm(w).type, Probe.Gm(w).JoinedByID, Probe.Gm(w).payoutCoins, Probe.Gm(w).mode)));
        Assert.True(await friend.Read(w => Invitation(w).Joined));
        // Only a friend who was already in a room has one to leave; the idle one goes straight in.
        // The too-poor case has returned by now.
        Assert.Equal(situation is Situation.WaitingInOwnPrivateRoom or Situation.WaitingInPublicRoom, await friend.Read(w => Invitation(w).leftRoom));
        Assert.True(await friend.Read(w => ControlAvatars.Find(w)!.IsOpen));
        // The challenger got its own copy of the message long before and showed nothing for it.
        Assert.False(await challenger.Read(w => Invitation(w).GameObject.ActiveSelf));
    }

    /// <summary>
    /// The stored value works in reverse: 1 silences challenges and 0 lets them show.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public async Task The_challenges_switch_decides_whether_a_challenge_shows(int stored, bool shown)
    {
        var (challenger, _) = await AtMenuClient("SwitchChallenger" + stored);
        using var _c = challenger;
        var (friend, friendId) = await AtMenuClient("SwitchFriend" + stored);
        using var _f = friend;
        await friend.Do(w => w.Prefs.SetInt(StaticStrings.PrivateRoomKey, stored));
        // Sends the challenge directly, without the friends list, so the two players need not be
        // friends first.
        await challenger.Do(w =>
        {
            var gm = Probe.Gm(w);
            (gm.mode, gm.payoutCoins) = (MyGameMode.Classic, 500);
            PlayFabManager.Find(w)!.ChallengeFromPrivateRoom(friendId);
        });
        // A refused challenge changes nothing on the screen, so the log line is the proof that it
        // arrived. Without that wait the check below could pass before the message had come.
        if (shown) await friend.Until(w => Invitation(w).IsShown, 20, "the invitation");
        else await friend.Until(_ => friend.Log.Lines.Any(l => l.Contains("Private room requests OFF")), 20, "the challenge refused");
        Assert.Equal(shown, await friend.Read(w => Invitation(w).GameObject.ActiveSelf));
    }

    /// <summary>
    /// Each text breaks one rule: 1234 is no stake on offer, the second has three fields where four
    /// are needed, and the third has a path where the room code belongs.
    /// </summary>
    [Theory]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Mallory;1234;12345678", "not a table stake")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Mallory;2000", "fewer than 4 fields")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Mallory;2000;../../x", "room code")]
    public async Task A_challenge_that_does_not_read_is_dropped_with_a_log_line_and_shows_nothing(string text, string reason)
    {
        // The lengths of the reasons are 17, 19 and 9, which keeps the client names of the three
        // cases apart.
        var (sender, senderId) = await AtMenuClient("Malformed" + reason.Length);
        using var _s = sender;
        var (friend, friendId) = await AtMenuClient("MalformedTo" + reason.Length);
        using var _f = friend;
        // The raw text goes straight to the chat service, since the game's own challenge call
        // takes a player and not a message to send.
        await sender.Do(w => w.Get<IChatService>().SendPrivateMessage(friendId, text));
        await friend.Until(_ => friend.Log.Lines.Any(l => l.Contains("Challenge from " + senderId + " dropped: ")), 20, "the dropped challenge");
        Assert.Contains(friend.Log.Lines, l => l.Contains(reason));
        Assert.False(await friend.Read(w => Invitation(w).GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public async Task A_friend_request_in_a_match_shows_on_the_other_device_only_while_its_switch_is_on(int stored, bool shown)
    {
        // Speed 4 instead of 30 leaves the match running in slower time while the request, the
        // dialog and the answer go back and forth.
        using var host = TestClient.Make("RequestHost" + stored, server.Address, 4, o => o with
        {
            Guest = true, PrivateCreate = new(MyGameMode.Classic, MyGameType.Private, 500, 2),
        });
        await host.StartAsync();
        string code = "";
        // The condition also stores its find: it takes the first trimmed output line of exactly 8
        // characters as the room code, and an empty string means that none has been printed yet.
        await host.Until(_ => (code = host.Output.Split('\n', StringSplitOptions.TrimEntries).FirstOrDefault(l => l.Length == 8) ?? "") != "", 30, "the room code");
        using var guest = TestClient.Make("RequestGuest" + stored, server.Address, 4, o => o with { Guest = true, PrivateJoin = code });
        await guest.StartAsync();
        // The switch must be stored before the host sends its request further down, as it is the
        // receiving device that decides.
        await guest.Do(w => w.Prefs.SetInt(StaticStrings.FriendsRequestesKey, stored));
        await host.Until(w => Probe.MatchRunning(w), 60, "the host's match");
        await guest.Until(w => Probe.MatchRunning(w), 60, "the guest's match");
        var hostId = (await host.Read(Probe.PlayerId))!;
        var guestId = (await guest.Read(Probe.PlayerId))!;

        await host.Do(w =>
        {
            // The click handler takes no argument, so the player it concerns has to be set first.
            var gui = Probe.Match(w)!;
            gui.CurrentPlayerID = guestId;
            gui.AddFriendButtonClick();
        });
        await host.Until(w => Probe.Match(w)!.addedFriendWindow!.ActiveSelf, 20, "the host's confirmation");

        PhotonChatListener2 Dialog(World w) => Probe.Gm(w).invitationDialog!.GetComponent<PhotonChatListener2>()!;
        // With the switch off, the host still gets its confirmation, and only the guest's log
        // tells that the request came and was turned away.
        if (!shown)
        {
            await guest.Until(_ => guest.Log.Lines.Any(l => l.Contains("Invitations OFF")), 20, "the request refused");
            Assert.False(await guest.Read(w => Dialog(w).GameObject.ActiveSelf));
            return;
        }
        await guest.Until(w => Dialog(w).IsShown, 20, "the friend-request dialog");
        var hostName = server.UserData(hostId)["PlayerName"];
        Assert.Equal((hostName + " want to add you to Friends", hostId), await guest.Read(w => (Dialog(w).text!.Text, Dialog(w).friendID)));
        await guest.Do(w => w.Input.Tap(Dialog(w).acceptButton!));
        await guest.Until(w => Dialog(w).addedFriendWindow!.ActiveSelf, 20, "the guest's added-friend window");

        // Asks the backend for the guest's friends, because the window alone would not prove that
        // accepting made the host a friend there.
        var friends = new TaskCompletionSource<IReadOnlyList<FriendInfo>>(TaskCreationOptions.RunContinuationsAsynchronously);
        await guest.Do(w => w.Get<IBackend>().GetFriendsList(friends.SetResult, e => friends.SetException(new InvalidOperationException(e.ToString()))));
        Assert.Contains(hostId, (await friends.Task.WaitAsync(TimeSpan.FromSeconds(20))).Select(f => f.FriendPlayFabId));
    }

    [Fact]
    public async Task The_leaderboard_ranks_players_by_the_coins_the_server_recorded_and_follows_coin_changes()
    {
        var (a, aId) = await AtMenuClient("RichA");
        using var _a = a;
        var (b, bId) = await AtMenuClient("RichB");
        using var _b = b;
        // Far above anybody else the shared server knows, so these two head the board.
        await SetCoins(a, server, 900_000_001);
        await SetCoins(b, server, 900_000_002);

        // Opens the board on A's client, reads its top two rows and A's own position, and hides it
        // again so that the next call starts from a closed board.
        async Task<(string[] Ids, string[] Names, string[] Coins, string Own)> Board()
        {
            await a.Do(w => Menu(w).showLeaderboards());
            // The rows and the own position are both awaited, since "-." stands there until a
            // position is known.
            await a.Until(w => Lists(w).LeaderboardsObjects.Count >= 2 && Lists(w).LeaderboardsObjects.Take(2).All(r => r.ActiveSelf)
                               && Lists(w).myLeaderboardPosition!.Text != "-.", 20, "the board");
            // One read takes all the values at the same moment, so ids, names and coins belong to
            // the same state of the board.
            var seen = await a.Read(w =>
            {
                var rows = Lists(w).LeaderboardsObjects.Take(2).ToList();
                string Text(ScreenObject r, string child) => r.Find(child)!.GetComponent<Label>()!.Text;
                return (rows.Select(r => r.GetComponent<PlayFabFriendScript>()!.playfabID).ToArray(),
                    rows.Select(r => Text(r, "FriendName")).ToArray(), rows.Select(r => Text(r, "CoinsCount")).ToArray(),
                    Lists(w).myLeaderboardPosition!.Text);
            });
            await a.Do(w => Lists(w).hideLeaderboards());
            return seen;
        }

        // B comes first because it holds one coin more than A at this point.
        var names = new[] { server.UserData(bId)["PlayerName"], server.UserData(aId)["PlayerName"] };
        var before = await Board();
        Assert.Equal(new[] { bId, aId }, before.Ids);
        Assert.Equal(names, before.Names);
        Assert.Equal(new[] { "900 000 002", "900 000 001" }, before.Coins);
        Assert.Equal("2.", before.Own);

        // The client never submits the statistic: a coins write moves the player, and the rows show the current coins.
        await SetCoins(a, server, 900_000_003);
        // A now has 900000003 against B's 900000002, so the two rows must change places and A's
        // own position must go from 2 to 1.
        var after = await Board();
        Assert.Equal(new[] { aId, bId }, after.Ids);
        Assert.Equal(new[] { "900 000 003", "900 000 002" }, after.Coins);
        Assert.Equal("1.", after.Own);
        Assert.Equal(900_000_003, server.Statistic(aId, StaticStrings.leaderboardName));
    }
}
