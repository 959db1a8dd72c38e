/*
 * Plays every seed twice, once with the rules core and once through the simulated board, and
 * compares the two event streams. Finishing order and turn count are compared as well, for each
 * mode with two and four players. The first mismatch fails the test with its seed and event, so
 * that one match can be replayed.
 */
using Tivorra.Game.Board.Simulation;
using Tivorra.Game.State;
using Tivorra.Rules;

namespace Tivorra.Game.Tests.Board;

/// <summary>The rules alone and the full board, fed the same seed, play the same match event for event.</summary>
public class CoreEquivalenceTests
{
    public static TheoryData<MyGameMode, int> Tables => new()
    {
        { MyGameMode.Classic, 2 }, { MyGameMode.Classic, 4 },
        { MyGameMode.Quick, 2 }, { MyGameMode.Quick, 4 },
        { MyGameMode.Master, 2 }, { MyGameMode.Master, 4 },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Fifty_seeds_give_the_same_events_and_finishing_order_on_the_rules_alone_and_on_the_board(MyGameMode mode, int players)
    {
        for (int seed = 500; seed < 550; seed++)
        {
            var core = new MatchEvents();
            var alone = CoreMatch.Play(seed, players, mode, check: false, core);
            var shown = new List<MatchEvent>();
            var board = SimulatedMatch.Play(seed, players, mode, check: false, prepare: null, played: shown.Add);

            var expected = core.AsSpan().ToArray();
            int differs = FirstDifference(expected, shown);
            if (differs >= 0) Assert.Fail($"seed {seed}: event {differs} is {At(shown, differs)} on the board and {At(expected, differs)} on the rules alone");
            Assert.Equal(board.FinishOrder, alone.FinishOrder);
            Assert.Equal(board.Turns, alone.Turns);
            // Guards against both sides stopping early in the same way, which would compare as
            // equal.
            Assert.Equal(MatchEventKind.MatchOver, expected[^1].Kind);
        }
    }

    private static int FirstDifference(IReadOnlyList<MatchEvent> a, IReadOnlyList<MatchEvent> b)
    {
        // Runs to the longer length, so a stream that merely ends early differs too: 10 events
        // against 12 gives index 10, and At prints "nothing" for the shorter one.
        for (int i = 0; i < Math.Max(a.Count, b.Count); i++)
            if (i >= a.Count || i >= b.Count || a[i] != b[i]) return i;
        return -1;
    }

    private static string At(IReadOnlyList<MatchEvent> events, int i) => i < events.Count ? events[i].ToString() : "nothing";
}
