/*
 * Puts Quick pawns on position 50, the last track square before the home column, where a closed
 * lock holds them, and applies a roll without a move. When no player in the race could ever move,
 * the rules lift the current player's lock and no other.
 */
using Tivorra.Rules;

namespace Tivorra.Rules.Tests;

/// <summary>The home lock never ends a race for good: on a board where nobody can ever move, the lock is lifted.</summary>
public class StuckHomeLockTests
{
    /// <summary>
    /// Player 0 is a human with four pawns on 50; the second player has the given number there and
    /// the rest in its yard.
    /// </summary>
    private static MatchState AllAt50(int movedOfSecond, bool secondIsBot = true)
    {
        var s = MatchState.Create(GameMode.Quick, new[] { 0, 2 }, 0, new[] { false, secondIsBot });
        for (int i = 0; i < 4; i++) s = s.WithPawn(0, i, 50);
        for (int i = 0; i < movedOfSecond; i++) s = s.WithPawn(1, i, 50);
        return s;
    }

    [Fact]
    public void On_a_board_where_nobody_can_ever_move_the_locked_current_player_has_its_lock_lifted()
    {
        var s = AllAt50(4);
        var events = new MatchEvents();

        s = MatchRules.Apply(s, Move.Nothing(3), events);

        Assert.Equal(new[] { "Rolled 0@3", "HomeLockOpened 0", "TurnPassed 0/1" }, Positions.Texts(events));
        Assert.True(s.CanEnterHome(0));
        Assert.False(s.CanEnterHome(1));
        // 50 + 3 is 53, inside the home column, so the roll that was stuck would now move.
        Assert.True(MatchRules.MayMove(s, 0, 0, 3));
    }

    [Fact]
    public void A_lock_stays_while_any_pawn_of_a_player_in_the_race_could_still_move()
    {
        var s = MatchRules.Apply(AllAt50(3), Move.Nothing(3));
        Assert.False(s.CanEnterHome(0));
    }

    [Fact]
    public void A_humans_lock_lifted_because_the_board_was_stuck_still_counts_as_closed_when_a_bot_finds_it_stuck()
    {
        var s = MatchRules.Apply(AllAt50(4), Move.Nothing(3));
        Assert.True(s.CanEnterHome(0));

        // Player 0 could now move on from 50, yet its lifted lock counts as closed, so the bot's
        // lock is lifted too.
        s = MatchRules.Apply(s, Move.Nothing(3));

        Assert.True(s.CanEnterHome(1));
    }
}
