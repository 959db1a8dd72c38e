using Tivorra.Rules.Replay;

namespace Tivorra.Rules.Tests;

/// <summary>A recorded match played again on the rules: the same end from the record alone, and a record that was
/// changed or lacks the bots' turns is told apart.</summary>
public sealed class ReplayTests
{
    private static readonly int[] FourCorners = { 0, 1, 2, 3 };

    /// <summary>
    /// Plays a whole match of four as the server records one: a roll, the move the player chose (or none), the
    /// hand-over when the turn ends, a finish and its hand-over; every sixth turn the player lets its clock run out.
    /// </summary>
    private static (List<RecordedStep> Steps, MatchState Final, List<int> Finishers) Recorded(GameMode mode, int seed)
    {
        var random = new Random(seed);
        var s = MatchState.Create(mode, FourCorners, 1);
        var steps = new List<RecordedStep>();
        var finishers = new List<int>();
        int turns = 0;
        while (!s.IsOver)
        {
            int p = s.CurrentPlayer;
            if (++turns % 6 == 0)
            {
                steps.Add(new RecordedStep(RecordedKind.Pass, p));
                s = MatchRules.PassTurn(s);
                continue;
            }
            int roll = random.Next(1, 7);
            steps.Add(new RecordedStep(RecordedKind.Roll, p, roll));
            var moves = MatchRules.LegalMoves(s, roll);
            int pawn = moves.IsEmpty ? -1 : BotPlayer.Choose(s, moves, roll);
            if (pawn >= 0) steps.Add(new RecordedStep(RecordedKind.Move, p, roll, pawn));
            s = MatchRules.Apply(s, new Move(roll, pawn));
            if (s.HasFinished(p))
                for (int i = 0; i < s.PlacesGiven; i++)
                    if (!finishers.Contains(s.FinishingOrder(i)))
                    {
                        finishers.Add(s.FinishingOrder(i));
                        steps.Add(new RecordedStep(RecordedKind.Finish, s.FinishingOrder(i)));
                    }
            if (s.CurrentPlayer != p || s.IsOver) steps.Add(new RecordedStep(RecordedKind.Pass, p));
        }
        return (steps, s, finishers);
    }

    [Theory]
    [InlineData(GameMode.Classic, 1)]
    [InlineData(GameMode.Quick, 2)]
    [InlineData(GameMode.Master, 3)]
    public void A_record_replayed_ends_where_the_match_ended_turn_by_turn(GameMode mode, int seed)
    {
        var (steps, final, finishers) = Recorded(mode, seed);
        var replay = MatchReplay.Build(mode, FourCorners, new bool[4], 1, steps, finishers);

        Assert.True(replay.Agrees, replay.Disagreement);
        Assert.True(replay.Final.IsOver);
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(final.PlaceOf(k), replay.Final.PlaceOf(k));
            for (int i = 0; i < 4; i++) Assert.Equal(final.Position(k, i), replay.Final.Position(k, i));
        }
        // Turns follow one another: each starts with the player the last one handed to, and a jump lands on it.
        for (int t = 1; t < replay.TurnCount; t++)
        {
            var first = replay.Steps[replay.TurnStarts[t]];
            Assert.Equal(replay.Steps[replay.TurnStarts[t] - 1].After.CurrentPlayer, first.Before.CurrentPlayer);
            Assert.Equal(first.Recorded.Player, replay.StateAtTurn(t).CurrentPlayer);
        }
    }

    public static TheoryData<string, string> Tamperings => new()
    {
        { "a roll changed", "moves by" },
        { "a move's pawn changed", "do not let move" },
        { "a roll left out", "comes while it is" },
        { "the finishing order swapped", "finishing order" },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_changed_record_does_not_agree_with_the_rules(string change, string said)
    {
        var (steps, _, finishers) = Recorded(GameMode.Classic, 7);
        int moveAt = steps.FindIndex(40, x => x.Kind == RecordedKind.Move);
        var rollAt = moveAt - 1;
        switch (change)
        {
            case "a roll changed":
                steps[rollAt] = steps[rollAt] with { Value = steps[rollAt].Value % 6 + 1 };
                // Keep the roll one that lets something move, so that the move that follows is judged.
                while (MatchRules.LegalMoves(MatchReplay.Build(GameMode.Classic, FourCorners, new bool[4], 1, steps.Take(rollAt), []).Final,
                           steps[rollAt].Value).IsEmpty || steps[rollAt].Value == steps[moveAt].Value)
                    steps[rollAt] = steps[rollAt] with { Value = steps[rollAt].Value % 6 + 1 };
                break;
            case "a move's pawn changed":
                var before = MatchReplay.Build(GameMode.Classic, FourCorners, new bool[4], 1, steps.Take(moveAt), []).Final;
                int illegal = Enumerable.Range(0, 4).First(i => !MatchRules.LegalMoves(before, steps[moveAt].Value).Contains(i));
                steps[moveAt] = steps[moveAt] with { Pawn = illegal };
                break;
            case "a roll left out":
                steps.RemoveRange(rollAt, steps[moveAt + 1].Kind == RecordedKind.Pass ? 3 : 2);
                break;
            default:
                finishers = [finishers[1], finishers[0], .. finishers.Skip(2)];
                break;
        }

        var replay = MatchReplay.Build(GameMode.Classic, FourCorners, new bool[4], 1, steps, finishers);
        Assert.False(replay.Agrees);
        Assert.False(replay.Incomplete);
        Assert.Contains(said, replay.Disagreement);
    }

    [Fact]
    public void A_record_without_the_bots_turns_stops_where_the_first_bot_is_to_move()
    {
        var (steps, _, _) = Recorded(GameMode.Classic, 11);
        // Players 0 and 2 were bots the devices played: the server recorded nothing of theirs.
        var bots = new[] { true, false, true, false };
        var humansOnly = steps.Where(x => !bots[x.Player]).ToList();

        var replay = MatchReplay.Build(GameMode.Classic, FourCorners, bots, 1, humansOnly, []);
        Assert.True(replay.Incomplete);
        Assert.Null(replay.Disagreement);
        Assert.True(replay.Final.IsBot(replay.Final.CurrentPlayer));
        Assert.NotEmpty(replay.Steps);
    }
}
