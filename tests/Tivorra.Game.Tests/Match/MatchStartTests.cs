/*
 * Checks the state of a match right after its start: seating, colours, stake, bots and who is
 * waited for. Two orders matter throughout: playerObjects is sorted by id and gives each
 * participant an index, while seats count from the local player at seat 0. Most tests start
 * through MatchWorld, online or offline, and compare the GameGUIController with the game state
 * held in w.GM. The test of the waiting phase sets up the room by itself and loads the scene
 * through StartWaiting.
 */
using Tivorra.Game.Online;
using Tivorra.Rules;
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Board;
using Tivorra.Game.Match;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Match;

public class MatchStartTests
{
    [Fact]
    public void Participants_are_sorted_by_id_and_seated_from_the_local_player_on()
    {
        using var w = new MatchWorld();
        var (gui, _) = w.StartOnline("C", new[] { "B", "D", "A" }, firstId: "A");

        Assert.Equal(new[] { "A", "B", "C", "D" }, gui.playerObjects.Select(p => p.id));
        // The local player "C" comes third in the sorted list, hence index 2, although the seat is
        // 0.
        Assert.Equal(2, gui.myIndex);
        Assert.Equal(2, w.GM.myPlayerIndex);
        Assert.Same(gui.playerObjects, w.GM.playerObjects);
        // Seat s holds the participant at index (2 + s) % 4 of the sorted list: C, D, then round
        // to A and B.
        var bySeat = new[] { "C", "D", "A", "B" };
        for (int seat = 0; seat < 4; seat++)
        {
            var p = gui.playerObjects.Single(x => x.id == bySeat[seat]);
            int k = gui.playerObjects.IndexOf(p);
            Assert.Same(gui.Players[seat], p.AvatarObject);
            Assert.Same(gui.PlayersDices[seat], p.dice);
            Assert.Same(gui.PlayersTimers[seat], p.timer);
            Assert.Equal(gui.PlayersPawns[seat].objectsArray, p.pawns);
            // Pawns carry the index in the sorted list and not the seat, so the pawns at seat 0
            // have playerIndex 2 here.
            Assert.All(p.pawns, o => Assert.Equal(k, o.GetComponent<LudoPawnController>()!.playerIndex));
        }
        Assert.Equal("Name B", gui.Players[3]!.GetComponent<PlayerAvatarController>()!.Name!.GetComponent<Label>()!.Text);
        // The first turn follows firstId: "A" is index 0 of the sorted list, whatever its seat.
        Assert.Equal(0, gui.currentPlayerIndex);
        Assert.Equal("A", w.GM.currentPlayer!.id);
    }

    [Fact]
    public void Two_participants_sit_opposite_and_the_other_seats_are_hidden()
    {
        using var w = new MatchWorld();
        var (gui, _) = w.StartOnline("C", new[] { "A" }, firstId: "C");

        Assert.Same(gui.Players[0], gui.Me!.AvatarObject);
        Assert.Same(gui.Players[2], gui.playerObjects.Single(p => p.id == "A").AvatarObject);
        // With two participants the opponent goes to seat 2, across the board, and not to seat 1.
        Assert.Equal(new[] { gui.Players[0], gui.Players[2] }, gui.ActivePlayers);
        foreach (int seat in new[] { 1, 3 })
        {
            Assert.False(gui.Players[seat]!.ActiveSelf);
            Assert.All(gui.PlayersPawns[seat].objectsArray, o => Assert.False(o.ActiveSelf));
        }
    }

    /// <summary>
    /// The colour index of a seat is (s - r) modulo 4 in the order yellow, green, red, blue. For r
    /// = 1, seat 0 gets 3 (blue) and seat 1 gets 0 (yellow). The board turns by 90 degrees for each
    /// step of r.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 2, 3)]
    [InlineData(1, 3, 0, 1, 2)]
    [InlineData(2, 2, 3, 0, 1)]
    [InlineData(3, 1, 2, 3, 0)]
    public void The_colour_draw_moves_the_cycle_yellow_green_red_blue_round_the_seats(int r, int s0, int s1, int s2, int s3)
    {
        Assert.Equal(new[] { s0, s1, s2, s3 }, Enumerable.Range(0, 4).Select(s => MatchSeating.SeatColourIndex(s, r)));
        Assert.Equal(90f * r, MatchSeating.BoardRotation(r));
    }

    [Fact]
    public void A_draw_of_two_makes_the_local_seat_red_and_turns_the_board_half_round()
    {
        // Fixes the colour draw at 2, so that the colours and the rotation can be named exactly.
        using var w = new MatchWorld(random: new ColourDrawRandom(2));
        var (gui, _) = w.StartOnline("C", new[] { "B", "D", "A" }, firstId: "A");

        Assert.Equal(2, gui.ColourTurns);
        Assert.Equal(180f, gui.ludoBoard!.Rotation);
        // Indices 2, 3, 0, 1 from the row for r = 2 above, written as colours by seat.
        var expected = new[] { Palette.Red, Palette.Blue, Palette.Yellow, Palette.Green };
        for (int seat = 0; seat < 4; seat++)
        {
            Assert.Equal(expected[seat], gui.diceBackgrounds[seat]!.Tint);
            Assert.All(gui.playersPawnsColors[seat].objectsArray, o => Assert.Equal(expected[seat], o.GetComponent<Image>()!.Tint));
            Assert.All(gui.playersPawnsMultiple[seat].objectsArray, o => Assert.Equal(expected[seat], o.GetComponent<Image>()!.Tint));
        }
    }

    [Fact]
    public void The_stake_of_a_refereed_match_is_the_one_the_server_took_and_the_match_is_counted()
    {
        using var w = new MatchWorld();
        w.StartOnline("C", new[] { "_BOT0" }, firstId: "C", stake: 2000, refereed: true);

        // Until the server takes the stake the device's ask moves nothing (and it asks again).
        w.Host.RunFor(1);
        // The full 5000 are still there after a second of running, because in a refereed match the
        // device does not take the 2000 by itself.
        Assert.Equal(5000, w.GM.myPlayerData.GetCoins());
        Assert.Null(w.GM.lastMatchReference);

        // The server takes the stake and counts the match; the record shows its answer.
        w.ServerStartsMatch();
        Assert.Equal(w.MatchId, w.GM.lastMatchReference);
        // 5000 less the stake of 2000. The local record and the stored value are both checked, so
        // the two cannot drift apart unnoticed.
        Assert.Equal(3000, w.GM.myPlayerData.GetCoins());
        Assert.Equal(3000, w.StoredInt(MyPlayerData.CoinsKey));
        Assert.Equal(1, w.StoredInt(MyPlayerData.GamesPlayedKey));
        // No toast: the asks made before the server had started the match must not show up as an
        // error to the player.
        Assert.Null(w.World.Scenes.SceneRoot.Child("Toast"));
    }

    [Fact]
    public void A_practice_table_on_this_device_takes_no_stake_shows_no_prizes_and_says_what_it_is()
    {
        using var w = new MatchWorld();
        w.SignIn();
        var gui = w.StartOffline(MyGameMode.Classic, 2);

        // A second of running gives a wrongly taken stake time to show before the coins are
        // compared.
        w.Host.RunFor(1);
        Assert.Equal(0, w.GM.payoutCoins);
        Assert.Equal((0, 0), (gui.firstPlacePrize, gui.secondPlacePrize));
        Assert.False(w.World.Find("PrizeCard")!.ActiveSelf);
        Assert.Equal(OfflinePlay.PracticeText, w.World.Find("TableCard")!.Find("Stake")!.Child("Amount")!.GetComponent<Label>()!.Text);
        Assert.Equal(5000, w.GM.myPlayerData.GetCoins());
        Assert.Equal(5000, w.StoredInt(MyPlayerData.CoinsKey));
        // A practice match does not count as played either, unlike the refereed match above.
        Assert.Equal(0, w.StoredInt(MyPlayerData.GamesPlayedKey));
    }

    [Fact]
    public void An_offline_table_seats_bots_named_as_the_matchmaking_names_them()
    {
        using var w = new MatchWorld();
        var me = w.SignIn();
        var gui = w.StartOffline(MyGameMode.Quick, 4);

        Assert.Equal(MyGameType.FourPlayer, w.GM.type);
        Assert.Equal(4, gui.playerObjects.Count);
        Assert.Contains(gui.playerObjects, p => p.id == me && !p.isBot);
        var bots = gui.playerObjects.Where(p => p.isBot).ToList();
        // Four seats less the local player leave three bots, numbered from 0.
        Assert.Equal(new[] { "_BOT0", "_BOT1", "_BOT2" }, bots.Select(b => b.id).OrderBy(x => x));
        // Six digits with no leading zero, so from 100000 to 999999.
        Assert.All(bots, b => Assert.Matches("^Guest[1-9][0-9]{5}$", b.name));
        // The last picture of the list is left out of the range, so no bot may wear it.
        Assert.All(bots, b => Assert.Contains(b.avatar, ArtLibrary.Avatars[..^1]));
        Assert.Equal(BotMoves.Count, w.GM.botDiceValues.Count);
        Assert.Equal(BotMoves.Count, w.GM.botDelays.Count);
        Assert.True(gui.AllPlayersReady, "offline nobody is missing from a room");
        Assert.Equal(4, gui.ActivePlayersInRoom);
        Assert.False(gui.FinishWindowActive);
        // The quick mode starts with the rule that a capture is needed before entering home, and
        // each participant's home lock is shown for it.
        Assert.True(w.GM.needToKillOpponentToEnterHome);
        Assert.All(gui.playerObjects, p => Assert.True(p.homeLockObjects!.ActiveSelf));
    }

    [Fact]
    public void A_participant_missing_from_the_room_counts_as_ready_and_is_gone_at_once()
    {
        using var w = new MatchWorld();
        // "B" is meant to start but is not in the room, which joins two cases: nobody may wait for
        // B, and the first turn must go elsewhere.
        var (gui, _) = w.StartOnline("C", new[] { "B", "D", "A" }, firstId: "B", absent: new[] { "B" });

        var b = gui.playerObjects.Single(p => p.id == "B");
        Assert.False(GameGUIController.Panel(b)!.Active);
        Assert.True(GameGUIController.Panel(b)!.leftRoomObject!.ActiveSelf);
        Assert.Equal(3, gui.ActivePlayersInRoom);
        Assert.True(gui.AllPlayersReady);
        // The turn passes to the next in sorted order after B.
        Assert.Equal("C", w.GM.currentPlayer!.id);
        // The prizes are still those of four participants at a stake of 500, though only three are
        // active: being absent does not shrink the pot.
        var (first, second) = Prizes.For(4, 500);
        Assert.Equal((first, second), (gui.firstPlacePrize, gui.secondPlacePrize));
    }

    [Fact]
    public void A_participant_who_leaves_during_the_wait_is_no_longer_waited_for()
    {
        using var w = new MatchWorld();
        w.SignIn();
        // Makes the local player's id "C", to match the room's list, in which A, B and D are the
        // opponents. All services are set before StartWaiting loads the scene, so that the match
        // finds them when it starts.
        w.World.Set<Tivorra.Game.Services.IBackend>(new NamedBackend(w.Backend, "C"));
        var room = new FakeRoom(new[] { "A", "B", "C", "D" });
        w.World.Set<Tivorra.Game.Services.IRoomService>(room);
        w.World.Set<IRoomEvents>(room);
        var (gui, _) = (StartWaiting(w), room);

        Assert.False(gui.AllPlayersReady);
        Assert.Equal(4, gui.requiredToStart);
        room.PlayerLeaves("D");
        Assert.Equal(3, gui.requiredToStart);
        // Stands for the other two players reporting ready. Three is enough only because D's
        // leaving lowered requiredToStart from 4; the short run then lets the match notice it.
        w.GM.readyPlayersCount = 3;
        w.Host.RunFor(0.2);
        Assert.True(gui.AllPlayersReady);
    }

    /// <summary>
    /// Fills the game state by hand as matchmaking would leave it, with readyPlayersCount at 1 for
    /// the local player alone, so that the match is still waiting when the controller is returned.
    /// The values have to be in place before LoadScene, and two steps let the scene come up.
    /// </summary>
    private static GameGUIController StartWaiting(MatchWorld w)
    {
        var gm = w.GM;
        gm.requiredPlayers = 4;
        gm.type = MyGameType.FourPlayer;
        gm.payoutCoins = 500;
        gm.opponentsIDs = new List<string?> { "A", "B", "D" };
        gm.opponentsNames = new List<string?> { "a", "b", "d" };
        gm.readyPlayersCount = 1;
        w.World.Scenes.LoadScene(GameScenes.GameScene);
        w.Host.Step();
        w.Host.Step();
        return w.Gui;
    }
}
