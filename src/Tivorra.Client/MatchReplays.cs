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
        var steps = RecordedStep.Merge(
            r.Rolls.Select(x => (x.At, new RecordedStep(RecordedKind.Roll, x.Player, x.Value))),
            r.Actions.Select(x => (x.At, new RecordedStep(KindOf(x.Kind), x.Player, x.Steps, x.Pawn))));
        return new MatchReplayRecord(r.MatchId, r.Table, r.State, seats.Select(s => s.PlayerId).ToList(), seats.Select(s => s.IsBot).ToList(),
            r.FirstPlayer, steps, r.FinishingOrder, r.StartedAt, r.EndedAt, DiceOf(r));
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
