/*
 * Plays rolls through MatchRules.Apply and TryApply and checks both the events they write and the
 * state they return. Positions.Arrange builds each starting state from a short text such as
 * "m@10;2.0@14", where m is pawn 0 of player 0 and the number after the @ is a square as player 0
 * counts it. Positions.Texts turns the written events into strings, so a whole roll can be
 * compared in order. Apply hands back a new state and appends to the MatchEvents it is given, so a
 * test of several rolls has to carry the returned state into the next call, while one event list
 * may collect them all.
 */
using Tivorra.Rules;

namespace Tivorra.Rules.Tests;

/// <summary>What playing a roll does: the events a player sees and the state after them.</summary>
public class ApplyTests
{
    /// <summary>
    /// Each row holds the rule's name, mode, setup, roll, pawn to move (-1 for none) and the
    /// expected events joined by "|". Order counts: the steps come first, then what the arrival
    /// causes, then ExtraRoll or TurnPassed. In "Captured 2.0@40/0" the 40 is the captured pawn's
    /// own count of square 14, since player 2 starts at square 26 (14 - 26 + 52), and the 0 after
    /// the slash is the capturing player. A joint steps half the roll, so a 4 takes "m,0.1@10j"
    /// through 11 to 12.
    /// </summary>
    public static TheoryData<string, GameMode, string, int, int, string> Moves => new()
    {
        {
            "a lone opponent pawn is captured and the mover rolls again", GameMode.Classic, "m@10;2.0@14", 4, 0,
            "Rolled 0@4|Stepped 0.0@11|Stepped 0.0@12|Stepped 0.0@13|Stepped 0.0@14|Captured 2.0@40/0|ExtraRoll 0"
        },
        {
            "two pawns of one opponent on an unprotected square are safe", GameMode.Classic, "m@10;2.0,2.1@14", 4, 0,
            "Rolled 0@4|Stepped 0.0@11|Stepped 0.0@12|Stepped 0.0@13|Stepped 0.0@14|TurnPassed 0/1"
        },
        {
            "Quick: two pawns of one opponent are safe too", GameMode.Quick, "m@12;2.0,2.1@14", 2, 0,
            "Rolled 0@2|Stepped 0.0@13|Stepped 0.0@14|TurnPassed 0/1"
        },
        {
            "Master: every opponent pawn on the square is captured", GameMode.Master, "m@12;2.0@14;2.1@14", 2, 0,
            "Rolled 0@2|Stepped 0.0@13|Stepped 0.0@14|HomeLockOpened 0|Captured 2.1@40/0|Captured 2.0@40/0|ExtraRoll 0"
        },
        {
            "pawns of different colours share a protected square", GameMode.Master, "m@5;2.0@8", 3, 0,
            "Rolled 0@3|Stepped 0.0@6|Stepped 0.0@7|Stepped 0.0@8|TurnPassed 0/1"
        },
        {
            "only the lone pawn of a mixed square is captured", GameMode.Classic, "m@10;2.0@14;3.0,3.1@14", 4, 0,
            "Rolled 0@4|Stepped 0.0@11|Stepped 0.0@12|Stepped 0.0@13|Stepped 0.0@14|Captured 2.0@40/0|ExtraRoll 0"
        },
        {
            "a 6 leaves the yard onto the start square and rolls again", GameMode.Classic, "", 6, 2,
            "Rolled 0@6|Entered 0.2@0|ExtraRoll 0"
        },
        {
            "Master: two pawns of one owner meeting join", GameMode.Master, "m@10;0.1@14", 4, 0,
            "Rolled 0@4|Stepped 0.0@11|Stepped 0.0@12|Stepped 0.0@13|Stepped 0.0@14|JointFormed 0.0@14/1|TurnPassed 0/1"
        },
        {
            "Master: a joint on a protected square dissolves", GameMode.Master, "m,0.1@6j", 4, 1,
            "Rolled 0@4|Stepped 0.1@7/0|Stepped 0.1@8/0|JointDissolved 0.0@8/1|TurnPassed 0/1"
        },
        {
            "Master: a joint on another's lone joint sends both home", GameMode.Master, "m,0.1@10j;2.0,2.1@12j", 4, 0,
            "Rolled 0@4|Stepped 0.0@11/1|Stepped 0.0@12/1|HomeLockOpened 0|Captured 2.1@38/0|Captured 2.0@38/0|ExtraRoll 0"
        },
        {
            "Master: an arrival joins the single, not the joint", GameMode.Master, "m@10;0.1@14;0.2,0.3@14j", 4, 0,
            "Rolled 0@4|Stepped 0.0@11|Stepped 0.0@12|Stepped 0.0@13|Stepped 0.0@14|JointFormed 0.0@14/1|TurnPassed 0/1"
        },
        {
            "reaching home earns another roll", GameMode.Classic, "m@54", 2, 0,
            "Rolled 0@2|Stepped 0.0@55|Stepped 0.0@56|ReachedHome 0.0@56|ExtraRoll 0"
        },
        {
            "Quick: the first pawn home finishes the player", GameMode.Quick, "m@54;captured", 2, 0,
            "Rolled 0@2|Stepped 0.0@55|Stepped 0.0@56|ReachedHome 0.0@56|Finished 0/1|TurnPassed 0/1"
        },
        {
            "a 6 that moves nothing ends the turn", GameMode.Classic, "m@51;0.1@52;0.2@53;0.3@54", 6, -1,
            "Rolled 0@6|TurnPassed 0/1"
        },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_roll_shows_its_steps_and_arrival_then_another_roll_or_the_hand_over(string rule, GameMode mode, string setup, int roll, int pawn, string expected)
    {
        // The list starts empty for each row, so the joined text covers this roll alone and an
        // extra event fails the row just as a missing one does.
        var events = new MatchEvents();
        MatchRules.Apply(Positions.Arrange(mode, setup), new Move(roll, pawn), events);
        // Assert.True is used so that a failure names the rule and prints the events that were
        // really written.
        Assert.True(expected == string.Join("|", Positions.Texts(events)), rule + ": " + string.Join("|", Positions.Texts(events)));
    }

    [Fact]
    public void A_capture_sends_the_pawn_to_its_yard_lists_the_mover_alone_and_opens_the_home_lock_for_every_pawn()
    {
        // Pawn 0.1 on 48 would reach 51 with a 3, the first square past the last track square 50,
        // and Quick keeps that closed until the player has captured.
        var s = Positions.Arrange(GameMode.Quick, "0.1@48;m@10;2.0@14");
        Assert.False(MatchRules.MayMove(s, 0, 1, 3));

        // Pawn 0.0 goes from 10 to 14 and takes 2.0. No event list is passed here, as the state
        // alone is checked.
        s = MatchRules.Apply(s, new Move(4, 0));

        // A pawn in the yard has position -1 and stands on no square, so both lookups give -1.
        Assert.Equal(-1, s.Position(2, 0));
        Assert.Equal(-1, s.SquareOf(2, 0));
        Assert.Equal(new[] { "0.0" }, Positions.Listed(s, 14));
        Assert.True(s.CanEnterHome(0));
        // The same question that was refused before the capture, for a pawn that took no part in
        // it: the lock belongs to the player, not to the capturing pawn.
        Assert.True(MatchRules.MayMove(s, 0, 1, 3));
        // The capture earns another roll, so the turn stays with player 0.
        Assert.Equal(0, s.CurrentPlayer);
    }

    [Fact]
    public void A_joint_reaching_home_dissolves_and_both_pawns_count_finishing_the_player()
    {
        // WithPawnsHome sets the count of pawns at home to match the two placed on 56; the joint's
        // arrival then has to raise it from 2 to 4. "captured" opens the home lock, without which
        // the joint could not stand for this move.
        var s = Positions.Arrange(GameMode.Master, "0.2@56;0.3@56;m,0.1@54j;captured").WithPawnsHome(0, 2);
        var events = new MatchEvents();

        // Half of the 4 brings the joint from 54 exactly to 56.
        s = MatchRules.Apply(s, new Move(4, 0), events);

        Assert.Equal(4, s.PawnsHome(0));
        Assert.True(s.HasFinished(0));
        Assert.Equal(1, s.PlaceOf(0));
        // A partner of -1 means the pawn is in no joint any more.
        Assert.Equal(-1, s.PartnerOf(0, 0));
        // Only the last four events are compared, which leaves out the roll and the steps. The
        // player's finish comes after both arrivals and takes the place of another roll.
        Assert.Equal(new[] { "ReachedHome 0.0@56", "ReachedHome 0.1@56", "Finished 0/1", "TurnPassed 0/1" }, Positions.Texts(events)[^4..]);
    }

    [Fact]
    public void Three_sixes_in_a_row_the_first_two_move_and_roll_again_the_third_moves_nothing_and_ends_the_turn()
    {
        var s = Positions.Arrange(GameMode.Classic, "m@10");
        var events = new MatchEvents();
        // Both sixes go into one state and one event list: the pawn goes from 10 to 16 and then to
        // 22, and the turn stays with player 0.
        s = MatchRules.Apply(s, new Move(6, 0), events);
        s = MatchRules.Apply(s, new Move(6, 0), events);
        Assert.Equal(2, s.SixesInARow);
        // With two sixes counted, a third one that names a pawn is refused, so the state is left
        // for the next call to use.
        Assert.False(MatchRules.TryApply(s, new Move(6, 0), events, out _));

        // The third six still has to be played, as a move of nothing, because that is what hands
        // the turn over and clears the count.
        s = MatchRules.Apply(s, Move.Nothing(6), events);

        // 22 is 10 plus the first two sixes alone.
        Assert.Equal(22, s.Position(0, 0));
        Assert.Equal(1, s.CurrentPlayer);
        Assert.Equal(0, s.SixesInARow);
        Assert.Equal(new[] { "Rolled 0@6", "TurnPassed 0/1" }, Positions.Texts(events)[^2..]);
    }

    [Fact]
    public void A_6_then_another_value_starts_the_count_again()
    {
        var s = Positions.Arrange(GameMode.Classic, "m@10");
        s = MatchRules.Apply(s, new Move(6, 0));
        Assert.Equal(1, s.SixesInARow);
        // Player and count are set explicitly, so the 5 is sure to be played by player 0 with one
        // six behind it, and the 0 that follows comes from the 5 itself.
        s = MatchRules.Apply(s.WithCurrentPlayer(0).WithSixesInARow(1), new Move(5, 0));
        Assert.Equal(0, s.SixesInARow);
    }

    [Theory]
    [InlineData(3, 0)]   // a pawn that may not move
    [InlineData(6, -1)]  // nothing, where a pawn may move
    [InlineData(7, 0)]   // no dice value
    [InlineData(6, 4)]   // no such pawn
    public void A_move_the_rules_do_not_allow_is_refused_and_writes_nothing(int roll, int pawn)
    {
        // At the start pawn 0 is in the yard, so a 3 cannot move it while a 6 can; that makes both
        // the first row and the "nothing" row illegal.
        var s = Positions.Start(GameMode.Classic);
        var events = new MatchEvents();
        Assert.False(MatchRules.TryApply(s, new Move(roll, pawn), events, out var next));
        Assert.Equal(0, events.Count);
        // TryApply still fills its out state when it refuses, and pawn 0 stands there where it
        // stood before.
        Assert.Equal(s.Position(0, 0), next.Position(0, 0));
        // Apply reports the same refusal by throwing, for callers that expect the move to be
        // legal.
        Assert.Throws<ArgumentException>(() => MatchRules.Apply(s, new Move(roll, pawn)));
    }

    [Fact]
    public void Applying_leaves_the_given_state_as_it_was()
    {
        // The capture changes pawns of two players, so a state shared between before and after
        // would show up in either of them.
        var before = Positions.Arrange(GameMode.Classic, "m@10;2.0@14");
        var after = MatchRules.Apply(before, new Move(4, 0));
        Assert.Equal(10, before.Position(0, 0));
        Assert.Equal(40, before.Position(2, 0));
        Assert.Equal(14, after.Position(0, 0));
    }
}
