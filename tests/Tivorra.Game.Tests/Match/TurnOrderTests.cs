/*
 * Checks who plays next in an online match and what is sent over the room about it.
 * MatchWorld.StartOnline seats the local player "C" with the others and gives firstId the turn; a
 * test then ends the local side's turn with SendFinishTurn or plays a remote device through
 * room.Deliver. The results are read from w.GM, from the GameGUIController and from room.Raised,
 * which holds what this device sent. A NextPlayerTurn event carries the index of the player whose
 * turn ends, not of the one who follows. With four players the turn goes round as A, B, C, D and
 * back to A.
 */
using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Match;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Match;

public class TurnOrderTests
{
    private const byte NextPlayerTurn = (byte)EnumPhoton.NextPlayerTurn;
    private const byte FinishedGame = (byte)EnumPhoton.FinishedGame;

    /// <summary>
    /// Turn events name players by index, so ids are turned into positions here and no test depends
    /// on a fixed seating number.
    /// </summary>
    private static int IndexOf(GameGUIController gui, string id) => gui.GetPlayerPosition(id);

    [Fact]
    public void The_local_turn_end_is_announced_with_the_own_index_and_the_next_participant_plays()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "B", "D", "A" }, firstId: "C");
        // The dice must be pressable beforehand, otherwise the check that it is locked after the
        // hand-over would prove nothing.
        Assert.True(w.GM.playerObjects[gui.myIndex].dice!.GetComponent<GameDiceController>()!.Button!.Interactable);

        gui.SendFinishTurn();

        // Comparing the whole filtered sequence also fails on a second announcement, which would
        // move the other devices on twice.
        Assert.Equal(new[] { (NextPlayerTurn, (object?)gui.myIndex) }, room.Raised.Where(e => e.Code == NextPlayerTurn));
        Assert.Equal("D", w.GM.currentPlayer!.id);
        Assert.False(gui.PlayersDices[0]!.GetComponent<GameDiceController>()!.Button!.Interactable);
        // PlayersTimers is read by place at the table here: 0 is the local player and 1 is "D",
        // who now has the turn.
        Assert.True(gui.PlayersTimers[1]!.ActiveSelf);
        Assert.False(gui.PlayersTimers[0]!.ActiveSelf);
    }

    [Fact]
    public void A_hand_over_naming_someone_who_is_not_current_changes_nothing()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "B", "D", "A" }, firstId: "D");
        int turns = gui.Turns;

        // Two messages that must be dropped: the index of a player who is not current, and a
        // payload that is a string instead of an int.
        room.Deliver(NextPlayerTurn, IndexOf(gui, "A"));
        room.Deliver(NextPlayerTurn, "3");
        Assert.Equal("D", w.GM.currentPlayer!.id);
        Assert.Equal(turns, gui.Turns);

        // The index of the current player is accepted and the turn moves from "D" to "A". A
        // received hand-over must not be raised again by this device.
        room.Deliver(NextPlayerTurn, IndexOf(gui, "D"));
        Assert.Equal("A", w.GM.currentPlayer!.id);
        Assert.DoesNotContain(room.Raised, e => e.Code == NextPlayerTurn);
    }

    [Fact]
    public void A_finisher_hands_the_turn_on_after_its_finish_and_every_device_follows()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "B", "D", "A" }, firstId: "A");

        // The finish comes first and names the player by id, while the hand-over uses the index.
        // "A" is still the current player after finishing, so its hand-over counts and the turn
        // goes to "B".
        room.Deliver(FinishedGame, "A");
        room.Deliver(NextPlayerTurn, IndexOf(gui, "A"));

        Assert.Equal("B", w.GM.currentPlayer!.id);
        Assert.Equal(new[] { "A" }, gui.playersFinished.Select(p => p.id));
        // Four started and one has finished, which leaves three active.
        Assert.Equal(3, gui.ActivePlayersInRoom);
        Assert.True(GameGUIController.Panel(gui.playerObjects[IndexOf(gui, "A")])!.Crown!.ActiveSelf);
    }

    [Fact]
    public void A_bots_turn_end_is_not_announced()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "_BOT0", "A" }, firstId: "_BOT0");
        Assert.True(w.GM.currentPlayer!.isBot);

        // The turn still moves on locally from the bot to "A"; only the announcement is left out.
        gui.SendFinishTurn();

        Assert.DoesNotContain(room.Raised, e => e.Code == NextPlayerTurn);
        Assert.Equal("A", w.GM.currentPlayer!.id);
    }

    /// <summary>
    /// Where the server referees, a bot's turn is the server's: this device rolls and moves nothing for it on its own
    /// (its own copy of the bots' lists would roll sixes here), and shows the roll, the move and the hand-over the
    /// server sends.
    /// </summary>
    [Fact]
    public void In_a_refereed_room_the_bots_turn_shows_the_servers_roll_move_and_hand_over_and_nothing_of_its_own()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "_BOT0" }, firstId: "_BOT0", refereed: true);
        int bot = IndexOf(gui, "_BOT0");
        // A device that played the bot itself would roll nothing but sixes from this list and
        // bring pawns out, so the unchanged positions and zero Steps below show that it kept
        // still.
        w.GM.botDiceValues = Enumerable.Repeat(6, 100).ToList();
        var pawn = w.GM.playerObjects[bot].pawns[2].GetComponent<LudoPawnController>()!;
        var dice = w.GM.playerObjects[bot].dice!.GetComponent<GameDiceController>()!;
        w.Host.RunFor(30);
        Assert.Equal("_BOT0", w.GM.currentPlayer!.id);
        Assert.True(w.GM.playerObjects[bot].pawns.All(p => p.GetComponent<LudoPawnController>()!.currentPosition < 0), "the device moved a bot itself");
        Assert.Equal(0, dice.Steps);

        const int server = Tivorra.Game.Online.RoomProperties.ServerActor;
        // The roll travels as "value;player index" and the move as "pawn;player index;steps", both
        // sent under the server's actor number. Each is waited for, because the dice and the pawn
        // are animated.
        room.Deliver((byte)EnumGame.DiceRoll, $"6;{bot}", server);
        Assert.True(w.RunUntil(() => !dice.Rolling, 5));
        Assert.Equal(6, dice.Steps);
        room.Deliver((byte)EnumGame.PawnMove, $"2;{bot};6", server);
        Assert.True(w.RunUntil(() => !pawn.IsWalking, 5));
        // A pawn at home has a negative position. The six puts pawn 2 on position 0, its first
        // field, and does not walk it six fields.
        Assert.Equal(0, pawn.currentPosition);
        // The six earns the bot another roll: it is the server's to send, and meanwhile the turn stays the bot's.
        w.Host.RunFor(30);
        Assert.Equal(("_BOT0", 1), (w.GM.currentPlayer!.id, w.GM.playerObjects[bot].pawns.Count(p => p.GetComponent<LudoPawnController>()!.currentPosition >= 0)));
        room.Deliver(NextPlayerTurn, bot, server);
        Assert.Equal("C", w.GM.currentPlayer!.id);
    }

    [Fact]
    public void With_one_other_participant_left_the_hand_over_goes_to_it_and_with_none_nothing_is_sent()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "B", "A" }, firstId: "C");

        room.PlayerLeaves("B");
        gui.SendFinishTurn();
        Assert.Equal(new[] { (NextPlayerTurn, (object?)gui.myIndex) }, room.Raised.Where(e => e.Code == NextPlayerTurn));
        Assert.Equal("A", w.GM.currentPlayer!.id);

        // The first hand-over is still recorded, so the list is emptied before checking that the
        // next call sends nothing.
        room.Raised.Clear();
        room.PlayerLeaves("A");
        gui.SendFinishTurn();
        Assert.DoesNotContain(room.Raised, e => e.Code == NextPlayerTurn);
        Assert.True(gui.FinishWindowActive, "the last one playing ends the match");
        Assert.Equal(new[] { "C" }, gui.playersFinished.Select(p => p.id));
    }

    [Fact]
    public void After_the_window_opened_hand_overs_are_ignored()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "B", "D", "A" }, firstId: "A");
        gui.ShowGameFinishWindow();
        int turns = gui.Turns;

        // "A" is current, so this hand-over would normally count; the open finish window is what
        // stops it. The local call after it covers the other way a turn can end.
        room.Deliver(NextPlayerTurn, IndexOf(gui, "A"));
        gui.SendFinishTurn();

        Assert.Equal(turns, gui.Turns);
        Assert.Equal("A", w.GM.currentPlayer!.id);
    }

    [Fact]
    public void The_next_participant_is_the_first_one_still_playing_and_the_current_one_is_looked_at_last()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "B", "D", "A" }, firstId: "A");
        room.PlayerLeaves("B");
        room.PlayerLeaves("D");

        // With "B" and "D" gone, the search from "C" reaches "A", and the search from "A" passes
        // both empty places and comes back to "C".
        gui.setCurrentPlayerIndex(IndexOf(gui, "C"));
        Assert.Equal(IndexOf(gui, "A"), gui.currentPlayerIndex);
        gui.setCurrentPlayerIndex(IndexOf(gui, "A"));
        Assert.Equal(IndexOf(gui, "C"), gui.currentPlayerIndex);
    }
}
