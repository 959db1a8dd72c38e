namespace Tivorra.Rules.Replay;

/// <summary>What a match's record says a participant did.</summary>
public enum RecordedKind : byte
{
    /// <summary>Rolled <see cref="RecordedStep.Value"/>.</summary>
    Roll,
    /// <summary>Moved <see cref="RecordedStep.Pawn"/> by <see cref="RecordedStep.Value"/>.</summary>
    Move,
    /// <summary>Handed the turn on: after its turn's last roll or move, or when its clock ran out.</summary>
    Pass,
    /// <summary>Reported its own finish.</summary>
    Finish,
    /// <summary>Left the match.</summary>
    Left,
}

/// <summary>One entry of a match's record, in the order the server took it.</summary>
public readonly record struct RecordedStep(RecordedKind Kind, int Player, int Value = 0, int Pawn = -1)
{
    /// <summary>Orders a record's rolls and its other actions into one sequence by the time each was taken; of two
    /// taken at the same moment the roll comes first.</summary>
    public static IReadOnlyList<RecordedStep> Merge(IEnumerable<(DateTimeOffset At, RecordedStep Step)> rolls, IEnumerable<(DateTimeOffset At, RecordedStep Step)> actions)
        => rolls.Select((r, i) => (r.At, Source: 0, i, r.Step)).Concat(actions.Select((a, i) => (a.At, Source: 1, i, a.Step)))
            .OrderBy(x => x.At).ThenBy(x => x.Source).ThenBy(x => x.i).Select(x => x.Step).ToList();
}

/// <summary>One thing the replay shows: a roll (with the move it forced nobody to make when nothing could move), a
/// move, a turn whose clock ran out, or a player leaving, with the match before and after it.</summary>
public sealed record ReplayStep(RecordedStep Recorded, MatchState Before, MatchState After, int Turn);

/// <summary>
/// A recorded match played again on the rules: every state recomputed from the first one, the recorded rolls and
/// moves. The record must agree with the rules at every step (the roll is the current player's, a move uses the roll
/// in hand and is allowed, a hand-over comes where the rules end the turn, a finish where they give a place, and the
/// finishing order is the rules' one); the first entry that does not stops the replay with
/// <see cref="Disagreement"/>. A record that lacks the turns of bots (played by the devices, not the server) stops
/// where the first bot is to move, with <see cref="Incomplete"/>.
/// </summary>
public sealed class MatchReplay
{
    private readonly List<ReplayStep> _steps = [];
    private readonly List<int> _turnStarts = [];

    private MatchReplay(MatchState start)
    {
        Start = Final = start;
    }

    /// <summary>The match before anything was played.</summary>
    public MatchState Start { get; }
    /// <summary>The match after the last step replayed.</summary>
    public MatchState Final { get; private set; }
    public IReadOnlyList<ReplayStep> Steps => _steps;
    /// <summary>For each turn, the index in <see cref="Steps"/> of its first step.</summary>
    public IReadOnlyList<int> TurnStarts => _turnStarts;
    public int TurnCount => _turnStarts.Count;
    /// <summary>Why the record does not agree with the rules, or null when it does.</summary>
    public string? Disagreement { get; private set; }
    /// <summary>The record lacks the bots' turns, so the replay stops where the first of them begins.</summary>
    public bool Incomplete { get; private set; }
    /// <summary>The record was replayed to its end and agrees with the rules.</summary>
    public bool Agrees => Disagreement is null && !Incomplete;

    /// <summary>The state at the start of turn <paramref name="turn"/> (0 first; <see cref="TurnCount"/> gives the final state).</summary>
    public MatchState StateAtTurn(int turn) => turn >= TurnCount ? Final : _steps[_turnStarts[Math.Max(0, turn)]].Before;

    /// <summary>
    /// Replays a record: <paramref name="players"/> participants in match order (player k plays corner
    /// <paramref name="corners"/>[k]), <paramref name="bots"/> marking the bots, <paramref name="firstPlayer"/> to move
    /// first, the record's <paramref name="steps"/> in order, and its <paramref name="finishingOrder"/> (participants'
    /// indexes as they reported their finishes).
    /// </summary>
    public static MatchReplay Build(GameMode mode, ReadOnlySpan<int> corners, ReadOnlySpan<bool> bots, int firstPlayer,
        IEnumerable<RecordedStep> steps, IReadOnlyList<int> finishingOrder)
    {
        var replay = new MatchReplay(MatchState.Create(mode, corners, firstPlayer, bots));
        replay.Play(steps, finishingOrder);
        return replay;
    }

    private void Play(IEnumerable<RecordedStep> steps, IReadOnlyList<int> finishingOrder)
    {
        var s = Final;
        int inHand = 0;          // the current player's roll not played yet
        int handingOver = -1;    // the player whose turn the rules ended, until its hand-over is read
        var reported = new List<int>();
        int n = 0;
        foreach (var step in steps)
        {
            n++;
            if (step.Player < 0 || step.Player >= s.PlayerCount) { Disagree(n, step, "names no participant"); return; }
            switch (step.Kind)
            {
                case RecordedKind.Roll:
                {
                    if (!OnTurn(n, step, s, inHand)) return;
                    handingOver = -1;
                    if (step.Value is < 1 or > 6) { Disagree(n, step, "is no dice value"); return; }
                    if (inHand != 0) { Disagree(n, step, $"follows a roll of {inHand} that was not played"); return; }
                    if (MatchRules.LegalMoves(s, step.Value).IsEmpty)
                    {
                        var after = MatchRules.Apply(s, Move.Nothing(step.Value));
                        Show(step, s, after);
                        s = after;
                        handingOver = step.Player;
                    }
                    else
                    {
                        Show(step, s, s);
                        inHand = step.Value;
                    }
                    break;
                }
                case RecordedKind.Move:
                {
                    if (!OnTurn(n, step, s, inHand)) return;
                    if (inHand == 0) { Disagree(n, step, "follows no roll"); return; }
                    if (step.Value != inHand) { Disagree(n, step, $"moves by {step.Value}, but {inHand} was rolled"); return; }
                    if (!MatchRules.TryApply(s, new Move(step.Value, step.Pawn), null, out var after))
                    {
                        Disagree(n, step, $"moves pawn {step.Pawn + 1}, which the rules do not let move by {step.Value}");
                        return;
                    }
                    Show(step, s, after);
                    inHand = 0;
                    if (after.CurrentPlayer != step.Player || after.HasFinished(step.Player) || after.IsOver) handingOver = step.Player;
                    s = after;
                    break;
                }
                case RecordedKind.Pass:
                {
                    if (handingOver == step.Player) { handingOver = -1; break; }
                    if (s.IsOver || s.HasFinished(step.Player)) break; // the finisher's last hand-over
                    if (!OnTurn(n, step, s, inHand)) return;
                    // The clock ran out: the turn passes without a move.
                    var after = MatchRules.PassTurn(s);
                    Show(step, s, after);
                    s = after;
                    inHand = 0;
                    break;
                }
                case RecordedKind.Finish:
                    if (!s.HasFinished(step.Player)) { Disagree(n, step, "reports a finish the rules give no place for"); return; }
                    reported.Add(step.Player);
                    break;
                case RecordedKind.Left:
                {
                    if (s.HasLeft(step.Player)) { Disagree(n, step, "leaves a second time"); return; }
                    var after = MatchRules.Leave(s, step.Player);
                    if (s.CurrentPlayer == step.Player) inHand = 0;
                    Show(step, s, after);
                    s = after;
                    break;
                }
            }
            Final = s;
        }
        Final = s;
        var ruled = Enumerable.Range(0, s.PlacesGiven).Select(s.FinishingOrder).Where(reported.Contains);
        if (!reported.SequenceEqual(finishingOrder) || !ruled.SequenceEqual(reported))
        {
            Disagreement = "the finishing order recorded is not the one the rules give";
            return;
        }
        if (!s.IsOver && s.IsBot(s.CurrentPlayer)) Incomplete = true;
    }

    /// <summary>The step's player is the one to move; a step of another while a bot is to move means the bots' turns are not recorded.</summary>
    private bool OnTurn(int n, RecordedStep step, in MatchState s, int inHand)
    {
        if (s.IsOver) { Disagree(n, step, "comes after the match was over"); return false; }
        if (step.Player == s.CurrentPlayer) return true;
        if (s.IsBot(s.CurrentPlayer) && !s.IsBot(step.Player) && inHand == 0)
        {
            Incomplete = true;
            return false;
        }
        Disagree(n, step, $"comes while it is player {s.CurrentPlayer + 1}'s turn");
        return false;
    }

    private void Show(RecordedStep step, in MatchState before, in MatchState after)
    {
        // A turn ends where the rules hand it on.
        if (_steps.Count == 0 || _steps[^1].After.CurrentPlayer != _steps[^1].Before.CurrentPlayer) _turnStarts.Add(_steps.Count);
        _steps.Add(new ReplayStep(step, before, after, _turnStarts.Count - 1));
    }

    private void Disagree(int n, RecordedStep step, string what)
    {
        string who = $"player {step.Player + 1}";
        string thing = step.Kind switch
        {
            RecordedKind.Roll => $"the roll of {step.Value} by {who}",
            RecordedKind.Move => $"the move of pawn {step.Pawn + 1} by {who}",
            RecordedKind.Pass => $"the hand-over by {who}",
            RecordedKind.Finish => $"the finish of {who}",
            _ => $"the departure of {who}",
        };
        Disagreement = $"entry {n} of the record, {thing}, {what}";
    }
}
