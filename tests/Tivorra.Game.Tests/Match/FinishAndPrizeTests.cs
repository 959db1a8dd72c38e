/*
 * Checks who is placed where, what is paid and when the finish window opens, from the end of a
 * match back to the menu. Each test starts an online table with C as the local player and names
 * who has the first turn. In a plain room the match's own calls and other devices' events decide
 * the places; in a refereed one the finish is settled by the server's word, which the test sends.
 * Payment goes through the profile write queue, so coins are read only once that queue is empty.
 */
using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Match;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Match;

public class FinishAndPrizeTests
{
    [Fact]
    public void With_two_participants_the_second_prize_is_hidden()
    {
        using var w = new MatchWorld();
        var (gui, _) = w.StartOnline("C", new[] { "A" }, firstId: "C");

        // No stake is passed, and the figures in these tests fit one of 500: two players make a
        // pot of 1000, and all of it goes to the winner.
        Assert.Equal("1000", gui.firstPrizeText!.GetComponent<Label>()!.Text);
        Assert.False(gui.SecondPrizeObject!.ActiveSelf);
        Assert.True(gui.firstPrizeObject!.ActiveSelf);
    }

    [Fact]
    public void Three_participants_pay_first_and_second_place_and_nothing_to_the_third()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "_BOT0", "A" }, firstId: "A", stake: 500, refereed: true);
        // Three stakes of 500 make 1500; second place gets its 500 back and the winner the other
        // 1000.
        Assert.Equal((1000, 500), (gui.firstPlacePrize, gui.secondPlacePrize));
        w.ServerStartsMatch();
        // Read after the match has started, so the later difference is the prize alone.
        int coins = w.GM.myPlayerData.GetCoins();

        gui.SetFinishGame("A", false);
        w.ServerPlaces(room, "C", "A", "C");

        Assert.Equal(2, gui.MyPlace);
        // The prize is written through a queue; reading the coins before it has drained could
        // still give the old balance.
        Assert.True(w.RunUntil(() => ProfileWriteQueue.Current.Pending == 0, 5));
        Assert.Equal(coins + 500, w.GM.myPlayerData.GetCoins());
        Assert.True(gui.FinishWindowActive);
        // The bot never finished. Once both humans have, the match is over and the bot fills the
        // last place.
        Assert.Equal(new[] { "A", "C", "_BOT0" }, gui.playersFinished.Select(p => p.id));
    }

    [Fact]
    public void The_local_winner_of_four_is_paid_at_once_and_watches_the_others_play_on()
    {
        using var w = new MatchWorld();
        // One other human and two bots: the pot holds the local player's stake and the table's stake for each bot
        // (the other human has no account on this server and pays nothing).
        var (gui, room) = w.StartOnline("C", new[] { "D", "_BOT1", "_BOT2" }, firstId: "C", stake: 1000, refereed: true);
        w.ServerStartsMatch();
        int coins = w.GM.myPlayerData.GetCoins();

        gui.FinishedGame();
        Assert.True(gui.AwaitingPrize, "the prize waits for the server's word");
        w.ServerPlaces(room, "C", "C");

        // In a refereed room the device does not announce its own finish; only the server's
        // announcement counts.
        Assert.DoesNotContain(room.Raised, e => e.Code == (byte)EnumPhoton.FinishedGame);
        Assert.True(gui.TIPButtonObject!.ActiveSelf);
        Assert.False(gui.FinishWindowActive);
        // The winner is out of the turn order, so the turn has moved on to the next player while
        // the match continues.
        Assert.Equal("D", w.GM.currentPlayer!.id);
        Assert.True(w.RunUntil(() => ProfileWriteQueue.Current.Pending == 0, 5));
        // Checked both in the loaded profile and in the stored data, since a prize present only in
        // memory would be lost with the session.
        Assert.Equal(coins + 3000, w.GM.myPlayerData.GetCoins());
        Assert.Equal(coins + 3000, w.StoredInt(MyPlayerData.CoinsKey));
        Assert.Equal(3000, w.StoredInt(MyPlayerData.TotalEarningsKey));
        Assert.Equal(1, w.StoredInt(MyPlayerData.FourPlayerWinsKey));

        gui.TIPButton();
        Assert.True(gui.TIPObject!.ActiveSelf);
        gui.LeaveGame(false);
        Assert.True(gui.FinishWindowActive, "leaving after finishing shows the window first");
        // The first call to leave only opens the window; the device is still in the room.
        Assert.False(gui.Left);
    }

    [Fact]
    public void A_local_finisher_waits_for_the_last_human_to_finish_or_leave()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "A" }, firstId: "C");

        gui.FinishedGame();
        // The place is already certain, but the window stays shut because A, a human, is still
        // playing.
        Assert.False(gui.FinishWindowActive);
        Assert.Equal(1, gui.MyPlace);

        room.Deliver((byte)EnumPhoton.FinishedGame, "A");
        Assert.True(gui.FinishWindowActive);
        Assert.Equal(new[] { "C", "A" }, gui.playersFinished.Select(p => p.id));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Against_one_bot_the_match_ends_as_soon_as_either_finishes(bool humanFirst)
    {
        using var w = new MatchWorld();
        var (gui, _) = w.StartOnline("C", new[] { "_BOT0" }, firstId: humanFirst ? "C" : "_BOT0");
        var expected = humanFirst ? new[] { "C", "_BOT0" } : new[] { "_BOT0", "C" };

        // FinishedGame acts for whoever has the turn, not for the local player: when the bot
        // starts, this same call puts the bot first.
        gui.FinishedGame();

        Assert.True(gui.FinishWindowActive);
        Assert.Equal(expected, gui.playersFinished.Select(p => p.id));
        Assert.Equal(humanFirst ? 1 : 2, gui.MyPlace);
        // Second place of two pays nothing, so the prize is either the whole pot of 1000 or 0.
        Assert.Equal(humanFirst ? 1000 : 0, gui.MyPrize);
    }

    /// <summary>
    /// The server gives a bot the first place and the player the second while this device is still in the bot's
    /// turn, its last moves not shown yet. The device shows the server's order: the bot first, the player second
    /// without a prize.
    /// </summary>
    [Fact]
    public void A_bot_the_server_placed_first_keeps_its_place_while_its_winning_turn_still_shows_here()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "_BOT0" }, firstId: "_BOT0", refereed: true);
        int bot = gui.GetPlayerPosition("_BOT0");
        // Three of the bot's pawns are home and the last stands three squares short.
        var board = (LudoGameController)w.GM.miniGame!;
        var s = board.ReadState(bot)!.Value;
        // WithPawn returns the changed state, so each result has to be assigned back to s or the
        // pawn's move home would be lost.
        for (int i = 0; i < 3; i++) s = s.WithPawn(bot, i, Tivorra.Rules.BoardGeometry.Home);
        board.ShowPosition(s.WithPawn(bot, 3, Tivorra.Rules.BoardGeometry.Home - 3).WithPawnsHome(bot, 3));
        // The server's events must arrive during the bot's turn, once all players are ready, since
        // that overlap is what is tested.
        Assert.True(w.RunUntil(() => gui.AllPlayersReady && w.GM.currentPlayer?.id == "_BOT0", 5));

        // The server's roll for the bot shows here; its finish and the player's come before its move has.
        const int server = Tivorra.Game.Online.RoomProperties.ServerActor;
        // A 3 is exactly what the last pawn needs to get home, so this roll wins the match for the
        // bot.
        room.Deliver((byte)EnumGame.DiceRoll, $"3;{bot}", server);
        room.Deliver((byte)EnumPhoton.FinishedGame, "_BOT0", server);
        room.Deliver((byte)EnumPhoton.FinishedGame, "C", 1);
        room.Deliver((byte)EnumGame.PawnMove, $"3;{bot};3", server);
        Assert.True(w.RunUntil(() => gui.FinishWindowActive, 30));
        // Lets the rest of the bot's move play out after the window has opened, to show that it
        // does not change the order afterwards.
        w.Host.RunFor(10);

        Assert.Equal(new[] { "_BOT0", "C" }, gui.playersFinished.Select(p => p.id));
        Assert.Equal((2, 0), (gui.MyPlace, gui.MyPrize));
        Assert.True(GameGUIController.Panel(gui.playerObjects[bot])!.Crown!.ActiveSelf);
        Assert.False(GameGUIController.Panel(gui.Me!)!.Crown!.ActiveSelf);
    }

    [Fact]
    public void A_leaver_during_its_own_turn_takes_its_pawns_home_and_the_next_one_plays()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "B", "D", "A" }, firstId: "D");
        var d = gui.playerObjects[gui.GetPlayerPosition("D")];
        var pawn = d.pawns[0].GetComponent<LudoPawnController>()!;
        // The pawn is put on the board by hand. Its flag, its position and the square's own list
        // have to agree, or its way home would start from a state that play does not produce.
        pawn.isOnBoard = true;
        pawn.currentPosition = 5;
        pawn.path[5].AddPawn(pawn);

        room.PlayerLeaves("D");
        w.Host.RunFor(0.5);

        // D had the turn and A is seated after D, so the turn goes there and not back to the first
        // seat.
        Assert.Equal("A", w.GM.currentPlayer!.id);
        Assert.Equal(3, gui.ActivePlayersInRoom);
        // A position of -1 means the pawn is in its yard; index 0 and up are squares of its path.
        Assert.Equal(-1, pawn.currentPosition);
        Assert.DoesNotContain(pawn, pawn.path[5].pawns);
        Assert.Equal(pawn.initPosition, pawn.GameObject.Position);
        var panel = GameGUIController.Panel(d)!;
        Assert.True(panel.leftRoomObject!.ActiveSelf);
        Assert.False(panel.Active);
        Assert.Equal(new Vec2(0.8f, 0.8f), panel.MainObject!.Scale);
        // The leaver's stake stays in the pot: four times 500 still splits into 1500 and 500
        // although three players remain.
        Assert.Equal((3 * 500, 500), (gui.firstPlacePrize, gui.secondPlacePrize));
    }

    [Fact]
    public void A_finished_participant_who_leaves_keeps_its_badge_and_the_count()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "B", "D", "A" }, firstId: "C");
        gui.SetFinishGame("B", false);
        Assert.Equal(3, gui.ActivePlayersInRoom);

        room.PlayerLeaves("B");

        var panel = GameGUIController.Panel(gui.playerObjects[gui.GetPlayerPosition("B")])!;
        // Finishing already took B off the count, from 4 to 3. Leaving must not take it off again,
        // which would give 2.
        Assert.Equal(3, gui.ActivePlayersInRoom);
        Assert.True(panel.Position!.ActiveSelf);
        Assert.False(panel.leftRoomObject!.ActiveSelf);
        Assert.Equal(Tivorra.Game.Art.ArtLibrary.Badge(1), panel.Position.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void A_finish_of_an_unknown_id_is_ignored()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "B", "D", "A" }, firstId: "C");

        // No player at this table has the id Z, so neither the list of finishers nor the count may
        // change.
        room.Deliver((byte)EnumPhoton.FinishedGame, "Z");

        Assert.Empty(gui.playersFinished);
        Assert.Equal(4, gui.ActivePlayersInRoom);
    }

    [Fact]
    public void Leaving_from_the_window_counts_the_match_resets_the_room_and_opens_the_menu()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "_BOT0" }, firstId: "C");
        gui.FinishedGame();

        gui.LeaveGame(true);
        w.Host.Step();

        Assert.Equal("MenuScene", w.World.Scenes.Current);
        Assert.Equal(2, w.World.Prefs.GetInt(GameGUIController.GamesPlayedPrefsKey));
        Assert.True(room.Left);
        // The room was created with a short timeout of 0.2; leaving has to restore the long one.
        Assert.Equal(StaticStrings.photonDisconnectTimeoutLong, room.BackgroundTimeout);
        Assert.All(w.GM.opponentsIDs, Assert.Null);
        // The ready count goes back to 1, not 0.
        Assert.Equal(1, w.GM.readyPlayersCount);
    }
}
