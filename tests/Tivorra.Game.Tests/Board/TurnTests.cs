/*
 * Checks how the board controller runs a turn once a value is rolled: who moves without being
 * asked, when the player rolls again and when the turn is handed over. Most tests place pawns and
 * call HighlightPawnsToMove with a value directly, so no dice are involved; others start a bot's
 * turn and let the world run. The fixture's screen records clock calls and finished turns with
 * their times, and a LoopbackRoom records what was announced.
 */
using Tivorra.Game.Board;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Board;

/// <summary>The board's side of a turn: sixes in a row, forced moves, nothing to move, and the hand-over.</summary>
public class TurnTests
{
    [Fact]
    public void Three_sixes_in_a_row_the_first_two_move_and_roll_again_the_third_moves_nothing_and_ends_the_turn()
    {
        using var f = new BoardFixture(MyGameMode.Classic, bots: true);
        // Far more sixes than needed are queued, so that the turn ends because of the rule and not
        // because the values ran out.
        f.Gm.botDiceValues = Enumerable.Repeat(6, 100).ToList();
        var rolls = new List<double>();
        int moves = 0;
        f.Controller.RollShown += (_, _) => rolls.Add(f.World.Time.Now);
        f.Controller.MoveStarting += (_, _) => moves++;

        f.Controller.BotTurn(true);
        f.Settle(60);

        Assert.Equal(3, rolls.Count);
        Assert.Equal(2, moves);
        Assert.Equal(3, f.Controller.SixesInARow);
        // The third face shows but starts no walk; the hand-over follows one second after it,
        // compared to three decimals.
        Assert.Equal(rolls[2] + 1.0, Assert.Single(f.Screen.FinishTurnTimes), 3);
    }

    /// <summary>
    /// The count is a run, not a total: after 6, 5, 6 it stands at 1, not 2. The extra roll follows
    /// the latest value only.
    /// </summary>
    [Fact]
    public void A_6_then_another_value_starts_the_count_again()
    {
        using var f = new BoardFixture(MyGameMode.Classic, bots: true);
        f.Controller.HighlightPawnsToMove(1, 6);
        Assert.Equal(1, f.Controller.SixesInARow);
        f.Controller.HighlightPawnsToMove(1, 5);
        Assert.Equal(0, f.Controller.SixesInARow);
        Assert.False(f.Controller.nextShotPossible);
        f.Controller.HighlightPawnsToMove(1, 6);
        Assert.Equal(1, f.Controller.SixesInARow);
        Assert.True(f.Controller.nextShotPossible);
    }

    [Fact]
    public void The_local_players_only_movable_pawn_moves_without_a_tap_and_is_announced()
    {
        var room = new LoopbackRoom();
        using var f = new BoardFixture(MyGameMode.Classic, room: room);
        var pawn = f.Place(0, 2, 10);
        f.Controller.setMyTurn();

        // On a 3 the yard pawns must stay, which leaves pawn 2 as the only choice. Its new
        // position and the message are checked without letting time pass, so both must be in place
        // when the call returns.
        f.Controller.HighlightPawnsToMove(1, 3);

        Assert.Equal(13, pawn.currentPosition);
        Assert.Equal(((byte)EnumGame.PawnMove, (object?)"2;0;3"), Assert.Single(room.Raised));
        Assert.True(f.Gm.diceShot);
    }

    [Fact]
    public void The_local_player_chooses_among_several_pawns_by_tapping_one()
    {
        var room = new LoopbackRoom();
        using var f = new BoardFixture(MyGameMode.Classic, room: room);
        var onBoard = f.Place(0, 2, 10);
        f.Controller.setMyTurn();

        // A 6 also lets the three yard pawns out, so with the one at 10 there are four choices.
        // The second that passes with nothing raised shows that the board waits for the player.
        f.Controller.HighlightPawnsToMove(1, 6);
        f.Run(1.0);
        Assert.Empty(room.Raised);
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(f.Pawn(0, i).highlight!.ActiveSelf));

        f.World.Input.Tap(onBoard.GameObject);
        f.Run(0.1);

        Assert.Equal(16, onBoard.currentPosition);
        Assert.Equal(((byte)EnumGame.PawnMove, (object?)"2;0;6"), Assert.Single(room.Raised));
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(f.Pawn(0, i).highlight!.ActiveSelf));
    }

    [Fact]
    public void With_nothing_to_move_after_a_6_the_earned_roll_is_lost_and_the_turn_ends_a_second_later()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        // From 51 to 54 a 6 overshoots home for every pawn, the nearest miss being 51 + 6 = 57
        // against 56. The extra roll a 6 normally earns must not keep the turn alive here.
        for (int i = 0; i < 4; i++) f.Place(0, i, 51 + i);
        f.Controller.setMyTurn();
        double t = f.World.Time.Now;

        f.Controller.HighlightPawnsToMove(1, 6);
        f.Settle();

        Assert.Equal(t + 1.0, Assert.Single(f.Screen.FinishTurnTimes), 3);
        Assert.Contains("pause", f.Screen.Calls);
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(51 + i, f.Pawn(0, i).currentPosition));
    }

    [Fact]
    public void A_joint_as_the_only_movable_thing_moves_at_once_by_half_the_value()
    {
        using var f = new BoardFixture(MyGameMode.Master);
        MoveRuleTests.Arrange(f, "m,0.1@10j");
        f.Controller.setMyTurn();

        // The yard pawns cannot leave on a 4, so the joint is the only choice and counts as one,
        // not as two pawns to pick from. It walks 4 / 2 = 2 squares, and the turn ends because a 4
        // earns no further roll.
        f.Controller.HighlightPawnsToMove(1, 4);
        f.Settle();

        Assert.Equal(12, f.Pawn(0, 0).currentPosition);
        Assert.Equal(12, f.Pawn(0, 1).currentPosition);
        Assert.Equal(1, f.Screen.FinishTurns);
    }

    [Fact]
    public void On_a_board_where_nobody_can_ever_move_the_locked_current_player_has_its_lock_lifted()
    {
        using var f = new BoardFixture(MyGameMode.Quick, players: 2, bots: true);
        for (int p = 0; p < 2; p++)
            for (int i = 0; i < 4; i++) f.Place(p, i, 50);

        f.Controller.HighlightPawnsToMove(1, 3);

        Assert.True(f.Players[0].canEnterHome);
        Assert.False(f.Players[0].homeLockObjects!.ActiveSelf);
        Assert.False(f.Players[1].canEnterHome);
        Assert.True(f.Pawn(0, 0).MayMove(3));
    }

    [Fact]
    public void A_humans_lock_lifted_on_its_own_device_still_counts_as_closed_when_a_bot_finds_the_board_stuck()
    {
        // On the human's device the human's lock is lifted; every other device never saw that. A bot that then
        // rolls on the same stuck board must be judged the same way here as there.
        using var f = new BoardFixture(MyGameMode.Quick, players: 2);
        f.Players[1].isBot = true;
        for (int p = 0; p < 2; p++)
            for (int i = 0; i < 4; i++) f.Place(p, i, 50);
        f.Controller.HighlightPawnsToMove(1, 3);
        Assert.True(f.Players[0].canEnterHome);

        // Player 0's pawns could now walk on here because of the lifted lock. If that counted, the
        // board would not be stuck for the bot on this device, although it is on the others, and
        // the bot's lock would stay closed only here.
        f.Gm.currentPlayer = f.Players[1];
        f.Controller.HighlightPawnsToMove(1, 3);

        Assert.True(f.Players[1].canEnterHome);
    }

    [Fact]
    public void A_lock_stays_while_any_pawn_of_a_player_in_the_race_could_still_move()
    {
        using var f = new BoardFixture(MyGameMode.Quick, players: 2, bots: true);
        for (int i = 0; i < 4; i++) f.Place(0, i, 50);
        // The fourth pawn of player 1 is still in the yard and can leave on a 6. That one possible
        // move is enough for the board not to be stuck, even though player 0 itself has none.
        for (int i = 0; i < 3; i++) f.Place(1, i, 50);

        f.Controller.HighlightPawnsToMove(1, 3);

        Assert.False(f.Players[0].canEnterHome);
    }

    [Fact]
    public void The_match_screen_is_called_for_the_turn_clock_as_a_roll_and_a_move_go_on()
    {
        using var f = new BoardFixture(MyGameMode.Classic, bots: true);
        // With a pawn on the path, a value below 6 also leads to a move, so the calls for the walk
        // are reached.
        f.Place(0, 1, 20);
        f.Controller.BotTurn(true);
        f.Settle();
        // roll starts: pause; face shown: restart; movable pawns offered: restart; move starts: pause; hand-over.
        Assert.Equal(new[] { "pause", "restart", "restart", "pause", "finish-turn" }, f.Screen.Calls);
    }
}
