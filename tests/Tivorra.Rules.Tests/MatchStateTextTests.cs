/*
 * Checks that MatchStateText.Write and Parse lose nothing the rules depend on. One test plays
 * whole seeded matches, making each move on the state and on its parsed copy; one looks at arrival
 * order and joints in a small position; one damages a valid text and expects FormatException. Pick
 * chooses for both sides, so a copy that differs can also show as a different choice.
 */
using Tivorra.Rules;

namespace Tivorra.Rules.Tests;

/// <summary>The text form of a match state, which a player coming back to its match rebuilds its board from.</summary>
public class MatchStateTextTests
{
    /// <summary>
    /// Whole matches of every variant, with joints, captures, locks, leavers and finishers: after every move the state
    /// read back from its text is the same match, so the rest of the match played on from it comes out the same.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Classic, 2, 11)]
    [InlineData(GameMode.Master, 4, 12)]
    [InlineData(GameMode.Quick, 4, 13)]
    [InlineData(GameMode.Master, 2, 14)]
    public void A_state_read_back_from_its_text_plays_on_exactly_as_the_original(GameMode mode, int players, int seed)
    {
        var random = new Random(seed);
        var corners = players == 2 ? new[] { 1, 3 } : new[] { 2, 3, 0, 1 };
        var s = MatchState.Create(mode, corners, random.Next(players), Enumerable.Repeat(true, players).ToArray());
        int moves = 0;
        // The cap keeps a match that does not end from looping forever; the IsOver check after the
        // loop then fails.
        while (!s.IsOver && moves < 3000)
        {
            // The copy is parsed afresh from s in each round, so a difference shows at the move
            // where it arises.
            var copy = MatchStateText.Parse(MatchStateText.Write(s));
            Assert.Equal(MatchStateText.Write(s), MatchStateText.Write(copy));
            int roll = random.Next(1, 7);
            int pawn = Pick(s, roll);
            Assert.Equal(pawn, Pick(copy, roll));
            var events = new MatchEvents();
            var copyEvents = new MatchEvents();
            MatchRules.TryPlay(ref s, new Move(roll, pawn), events);
            MatchRules.TryPlay(ref copy, new Move(roll, pawn), copyEvents);
            Assert.Equal(Positions.Texts(events), Positions.Texts(copyEvents));
            Assert.Equal(MatchStateText.Write(s), MatchStateText.Write(copy));
            // Now and then a player walks out of the match, as a leaver's seat does.
            if (players == 4 && moves == 150 && s.IsPlaying(s.CurrentPlayer)) s = MatchRules.Leave(s, s.CurrentPlayer);
            moves++;
        }
        Assert.True(s.IsOver);
        var end = MatchStateText.Parse(MatchStateText.Write(s));
        Assert.True(end.IsOver);
        Assert.Equal(Enumerable.Range(0, s.PlacesGiven).Select(s.FinishingOrder), Enumerable.Range(0, end.PlacesGiven).Select(end.FinishingOrder));
    }

    private static int Pick(in MatchState s, int roll)
    {
        // A forced pawn is played without asking the bot, which is asked only when two or more
        // pawns may move. Otherwise the negative pawn is handed on and stands for no move.
        var legal = MatchRules.LegalMoves(s, roll);
        int pawn = MatchRules.ForcedPawn(s, legal);
        return pawn < 0 && legal.Count >= 2 ? BotPlayer.Choose(s, legal, roll) : pawn;
    }

    [Fact]
    public void Squares_keep_their_order_of_arrival_and_joints_their_main_pawn()
    {
        var s = Positions.Arrange(GameMode.Master, "m,0.1@10j;2.0@14;0.2@14;0.3@30");
        var copy = MatchStateText.Parse(MatchStateText.Write(s));
        // Sixteen is room for four players with four pawns each.
        Span<int> a = stackalloc int[16], b = stackalloc int[16];
        Assert.Equal(s.PawnsInArrivalOrder(a), copy.PawnsInArrivalOrder(b));
        Assert.True(a.SequenceEqual(b));
        // Pawn 2.0 came to the square before 0.2, so the list must not come back sorted by player.
        Assert.Equal(Positions.Listed(s, 14), Positions.Listed(copy, 14));
        Assert.True(copy.IsMainInJoint(0, 0));
        Assert.Equal(1, copy.PartnerOf(0, 0));
        Assert.Equal(0, copy.PartnerOf(0, 1));
    }

    /// <summary>
    /// Each entry damages the bytes of a two-player Classic state. The current player 3 is outside
    /// a match of two. Bytes 19 and 20, from 11 + 2 * 4, are a pawn's position and its joint, and
    /// 60 lies past home at 56.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Broken => new()
    {
        { "an unknown version", b => { b[0] = 9; return b; } },
        { "an unknown mode", b => { b[1] = 7; return b; } },
        { "five players", b => { b[2] = 5; return b; } },
        { "a current player outside the match", b => { b[3] = 3; return b; } },
        { "a cut-off end", b => b[..^1] },
        { "bytes after the end", b => [.. b, 0] },
        { "a pawn beyond home", b => { b[11 + 2 * 4 + 0] = 60; return b; } },
        { "a joint with a pawn in its yard", b => { b[11 + 2 * 4 + 1] = 1; return b; } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_text_that_is_no_match_state_is_refused(string what, Func<byte[], byte[]> breakIt)
    {
        var good = Convert.FromBase64String(MatchStateText.Write(MatchState.Create(GameMode.Classic, new[] { 0, 2 }, 0)));
        // Encoded again as valid base64, so the refusal comes from the content and not from the
        // decoding, which the last assertion tests apart.
        var broken = Convert.ToBase64String(breakIt(good));
        Assert.True(Assert.Throws<FormatException>(() => MatchStateText.Parse(broken)) is not null, what);
        Assert.Throws<FormatException>(() => MatchStateText.Parse("not base64!"));
    }
}
