using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Match;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Match;

public class TurnOrderTests
{
    private const byte NextPlayerTurn = (byte)EnumPhoton.NextPlayerTurn;
    private const byte FinishedGame = (byte)EnumPhoton.FinishedGame;

    private static int IndexOf(GameGUIController gui, string id) => gui.GetPlayerPosition(id);

    [Fact]
    public void The_local_turn_end_is_announced_with_the_own_index_and_the_next_participant_plays()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "B", "D", "A" }, firstId: "C");
        Assert.True(w.GM.playerObjects[gui.myIndex].dice!.GetComponent<GameDiceController>()!.Button!.Interactable);

        gui.SendFinishTurn();

        Assert.Equal(new[] { (NextPlayerTurn, (object?)gui.myIndex) }, room.Raised.Where(e => e.Code == NextPlayerTurn));
        Assert.Equal("D", w.GM.currentPlayer!.id);
        Assert.False(gui.PlayersDices[0]!.GetComponent<GameDiceController>()!.Button!.Interactable);
        Assert.True(gui.PlayersTimers[1]!.ActiveSelf);
        Assert.False(gui.PlayersTimers[0]!.ActiveSelf);
    }

    [Fact]
    public void A_hand_over_naming_someone_who_is_not_current_changes_nothing()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "B", "D", "A" }, firstId: "D");
        int turns = gui.Turns;

        room.Deliver(NextPlayerTurn, IndexOf(gui, "A"));
        room.Deliver(NextPlayerTurn, "3");
        Assert.Equal("D", w.GM.currentPlayer!.id);
        Assert.Equal(turns, gui.Turns);

        room.Deliver(NextPlayerTurn, IndexOf(gui, "D"));
        Assert.Equal("A", w.GM.currentPlayer!.id);
        Assert.DoesNotContain(room.Raised, e => e.Code == NextPlayerTurn);
    }

    [Fact]
    public void A_finisher_hands_the_turn_on_after_its_finish_and_every_device_follows()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "B", "D", "A" }, firstId: "A");

        room.Deliver(FinishedGame, "A");
        room.Deliver(NextPlayerTurn, IndexOf(gui, "A"));

        Assert.Equal("B", w.GM.currentPlayer!.id);
        Assert.Equal(new[] { "A" }, gui.playersFinished.Select(p => p.id));
        Assert.Equal(3, gui.ActivePlayersInRoom);
        Assert.True(GameGUIController.Panel(gui.playerObjects[IndexOf(gui, "A")])!.Crown!.ActiveSelf);
    }

    [Fact]
    public void A_bots_turn_end_is_not_announced()
    {
        using var w = new MatchWorld();
        var (gui, room) = w.StartOnline("C", new[] { "_BOT0", "A" }, firstId: "_BOT0");
        Assert.True(w.GM.currentPlayer!.isBot);

        gui.SendFinishTurn();

        Assert.DoesNotContain(room.Raised, e => e.Code == NextPlayerTurn);
        Assert.Equal("A", w.GM.currentPlayer!.id);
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

        gui.setCurrentPlayerIndex(IndexOf(gui, "C"));
        Assert.Equal(IndexOf(gui, "A"), gui.currentPlayerIndex);
        gui.setCurrentPlayerIndex(IndexOf(gui, "A"));
        Assert.Equal(IndexOf(gui, "C"), gui.currentPlayerIndex);
    }
}
