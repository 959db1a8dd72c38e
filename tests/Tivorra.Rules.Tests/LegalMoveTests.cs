/*
 * Checks which pawns may move for a roll, and when a move needs no choice by the player. Each
 * position is arranged from a setup text and put to MatchRules: MayMove answers for one pawn,
 * LegalMoves gathers the movable pawns for a roll, and ForcedPawn reduces that set to one pawn or
 * -1. The count of sixes and the end of the match are tested apart from the table, since they
 * empty the set whatever the pawns could do.
 */
using Tivorra.Rules;

namespace Tivorra.Rules.Tests;

/// <summary>Whether a pawn may move, position by position (see <see cref="Positions"/> for the setup text).</summary>
public class LegalMoveTests
{
    /// <summary>
    /// In player 0's count 50 is the last track square, 51 begins the home stretch and 56 is home,
    /// which must be hit exactly: 54 + 3 is refused. A trailing j makes a joint, which needs an
    /// even roll and moves half of it, so 53 gets home on a 6 while 54 would overshoot to 57. The
    /// order of entries matters: a joint on 12 blocks the pawn from 10, yet not when a single pawn
    /// is listed before it on that square.
    /// </summary>
    public static TheoryData<string, GameMode, string, int, bool> Cases => new()
    {
        { "a yard pawn leaves on a 6", GameMode.Classic, "", 6, true },
        { "a yard pawn stays on a 5", GameMode.Classic, "", 5, false },
        { "a yard pawn enters a crowded start square", GameMode.Classic, "2.0,2.1@0", 6, true },
        { "a yard pawn is not stopped by a joint on its start square", GameMode.Master, "2.0,2.1@0j", 6, true },
        { "two before home a 2 brings the pawn home", GameMode.Classic, "m@54", 2, true },
        { "two before home a 3 overshoots", GameMode.Classic, "m@54", 3, false },
        { "a 6 from the last track square lands home", GameMode.Classic, "m@50", 6, true },
        { "a pawn at home never moves", GameMode.Classic, "m@56", 1, false },
        { "a joint refuses a 1", GameMode.Master, "m,0.1@10j", 1, false },
        { "a joint refuses a 3", GameMode.Master, "m,0.1@10j", 3, false },
        { "a joint refuses a 5", GameMode.Master, "m,0.1@10j", 5, false },
        { "a joint moves on a 4", GameMode.Master, "m,0.1@10j", 4, true },
        { "a joint reaches home by half a 6", GameMode.Master, "m,0.1@53j;captured", 6, true },
        { "a joint overshooting home by half a 6", GameMode.Master, "m,0.1@54j;captured", 6, false },
        { "a single pawn cannot land on its own joint", GameMode.Master, "m@10;0.1,0.2@12j", 2, false },
        { "a single pawn cannot pass its own joint", GameMode.Master, "m@10;0.1,0.2@12j", 3, false },
        { "a single pawn may stop short of a joint", GameMode.Master, "m@10;0.1,0.2@12j", 1, true },
        { "a single pawn cannot land on another's joint", GameMode.Master, "m@10;2.0,2.1@12j", 2, false },
        { "a single pawn cannot pass another's joint", GameMode.Master, "m@10;2.0,2.1@12j", 4, false },
        { "two pawns of one colour without a joint block nobody", GameMode.Classic, "m@10;2.0,2.1@12", 4, true },
        { "a joint listed behind a single pawn blocks nobody", GameMode.Master, "m@10;0.1@12;0.2,0.3@12j", 3, true },
        { "a joint lands on another player's lone joint", GameMode.Master, "m,0.1@10j;2.0,2.1@12j", 4, true },
        { "a joint may not land on its owner's other joint", GameMode.Master, "m,0.1@10j;0.2,0.3@12j", 4, false },
        { "a joint lands on another's joint even past a blockade", GameMode.Master, "m,0.1@10j;3.0,3.1@11j;2.0,2.1@12j", 4, true },
        { "a joint cannot pass another's joint onto an empty square", GameMode.Master, "m,0.1@10j;3.0,3.1@11j", 4, false },
        { "Quick: no entering the home stretch before a capture", GameMode.Quick, "m@48", 3, false },
        { "Quick: entering the home stretch after a capture", GameMode.Quick, "m@48;captured", 3, true },
        { "Quick: the last track square is still open", GameMode.Quick, "m@44", 6, true },
        { "Quick: from the last track square nothing opens without a capture", GameMode.Quick, "m@50", 1, false },
        { "Master: no entering the home stretch before a capture", GameMode.Master, "m@48", 3, false },
        { "Master: a joint is locked out of the home stretch too", GameMode.Master, "m,0.1@48j", 6, false },
        { "Master: entering after a capture", GameMode.Master, "m@48;captured", 3, true },
        { "Classic has no home lock", GameMode.Classic, "m@48", 3, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_tests_run_in_order_and_the_first_that_decides_ends_it(string rule, GameMode mode, string setup, int roll, bool expected)
    {
        var s = Positions.Arrange(mode, setup);
        // The same question goes to both entry points, so a change to one that the other does not
        // follow fails here. The asserted pawn is m, index 0 of player 0.
        Assert.True(expected == MatchRules.LegalMoves(s, roll).Contains(0), rule);
        Assert.Equal(expected, MatchRules.MayMove(s, 0, 0, roll));
    }

    [Fact]
    public void The_third_six_in_a_row_offers_nothing_and_another_value_offers_as_usual()
    {
        var s = Positions.Arrange(GameMode.Classic, "m@10").WithSixesInARow(2);
        // From 10 a 6 would reach 16 freely, so it is the count of two sixes that empties the set.
        Assert.True(MatchRules.LegalMoves(s, 6).IsEmpty);
        Assert.True(MatchRules.LegalMoves(s, 5).Contains(0));
        // With one six behind it, all four pawns may move: the one on 10 and the three that can
        // leave the yard.
        Assert.Equal(4, MatchRules.LegalMoves(s.WithSixesInARow(1), 6).Count);
    }

    /// <summary>
    /// The expected -1 stands both for a real choice between pawns and for no movable pawn at all,
    /// as in the last row. For a lone joint the answer is the pawn listed second, so swapping
    /// "m,0.1" to "0.1,m" changes it from 1 to 0. A joint beside another movable pawn is a choice
    /// again.
    /// </summary>
    [Theory]
    [InlineData("m@10", 3, 0)]
    [InlineData("m@10;0.1@20", 3, -1)]
    [InlineData("m,0.1@10j", 4, 1)]
    [InlineData("0.1,m@10j", 4, 0)]
    [InlineData("m,0.1@10j;0.2@20", 4, -1)]
    [InlineData("m@56;0.1@56;0.2@56;0.3@56", 1, -1)]
    public void A_single_movable_pawn_or_a_lone_joint_moves_without_a_choice_through_the_joints_other_pawn(string setup, int roll, int forced)
    {
        // The rows without a joint use Master as well, so that one mode serves the whole table.
        var s = Positions.Arrange(GameMode.Master, setup);
        Assert.Equal(forced, MatchRules.ForcedPawn(s, MatchRules.LegalMoves(s, roll)));
    }

    [Fact]
    public void Nothing_moves_in_a_match_that_is_over_or_for_a_value_that_is_no_roll()
    {
        var s = Positions.Arrange(GameMode.Classic, "m@10");
        // Values outside 1 to 6 give an empty set and do not throw, so a caller can ask without
        // checking the roll first.
        Assert.True(MatchRules.LegalMoves(s, 0).IsEmpty);
        Assert.True(MatchRules.LegalMoves(s, 7).IsEmpty);
        // Three of the four players leave, one state feeding the next, and the match is over with
        // player 0 alone.
        var over = MatchRules.Leave(MatchRules.Leave(MatchRules.Leave(s, 1), 2), 3);
        Assert.True(over.IsOver);
        // The pawn on 10 could otherwise move 3, so the empty set comes from the match being over.
        Assert.True(MatchRules.LegalMoves(over, 3).IsEmpty);
    }
}
