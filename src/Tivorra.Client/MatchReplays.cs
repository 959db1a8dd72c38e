using Tivorra.Game.Services;
using Tivorra.Protocol;
using Tivorra.Rules.Replay;

namespace Tivorra.Client;

/// <summary>A match record of the server in the game's terms: its dice, and its rolls and actions as one sequence.</summary>
public static class MatchReplays
{
    public static MatchDiceRecord DiceOf(MatchRecordResponse r) =>
        new(r.MatchId, r.Commitment, r.ServerSeed, r.ClientSeeds, r.Rolls.Select(x => new MatchDiceRoll(x.N, x.Player, x.Value)).ToArray());

    public static MatchReplayRecord FromRecord(MatchRecordResponse r)
    {
        var seats = r.Seats.OrderBy(s => s.Index).ToList();
        var steps = WithBotTurns(RecordedStep.Merge(
            r.Rolls.Select(x => (x.At, new RecordedStep(RecordedKind.Roll, x.Player, x.Value))),
            r.Actions.Select(x => (x.At, new RecordedStep(KindOf(x.Kind), x.Player, x.Steps, x.Pawn)))), r.BotRolls ?? []);
        return new MatchReplayRecord(r.MatchId, r.Table, r.State, seats.Select(s => s.PlayerId).ToList(), seats.Select(s => s.IsBot).ToList(),
            r.FirstPlayer, steps, r.FinishingOrder, r.StartedAt, r.EndedAt, DiceOf(r));
    }

    /// <summary>
    /// Puts the bots' rolls (and the moves made with them) where the server played them: a bot's roll came after the
    /// number of the record's rolls and actions it names, which places it exactly, whatever the time stamps say.
    /// </summary>
    private static List<RecordedStep> WithBotTurns(IReadOnlyList<RecordedStep> humans, IReadOnlyList<MatchBotRollRecord> bots)
    {
        var steps = new List<RecordedStep>(humans.Count + 2 * bots.Count);
        int rolls = 0, actions = 0, next = 0;
        void BotsDue()
        {
            for (; next < bots.Count && bots[next].AfterRolls <= rolls && bots[next].AfterActions <= actions; next++)
            {
                var b = bots[next];
                steps.Add(new RecordedStep(RecordedKind.Roll, b.Player, b.Value));
                if (b.Pawn >= 0) steps.Add(new RecordedStep(RecordedKind.Move, b.Player, b.Value, b.Pawn));
            }
        }
        foreach (var step in humans)
        {
            BotsDue();
            steps.Add(step);
            if (step.Kind == RecordedKind.Roll) rolls++; else actions++;
        }
        BotsDue();
        return steps;
    }

    private static RecordedKind KindOf(string kind) => kind switch
    {
        MatchActionKinds.Move => RecordedKind.Move,
        MatchActionKinds.Pass => RecordedKind.Pass,
        MatchActionKinds.Finish => RecordedKind.Finish,
        MatchActionKinds.Left => RecordedKind.Left,
        _ => throw new System.Text.Json.JsonException($"A match action of an unknown kind, '{kind}'."),
    };
}
