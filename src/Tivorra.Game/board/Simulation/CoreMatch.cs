/*
 * Drives a match as one loop: roll, list the legal moves, pick a pawn, apply the move, then read
 * the events it appended to learn whether the mover finished or the turn passed. The checker hears
 * of each step in that order and reads positions through a wrapper. The wrapper's state is
 * replaced only after the move is applied, so the start of a move is checked against the old
 * position and its arrival against the new one.
 */
using Tivorra.Engine;
using Tivorra.Game.State;
using Tivorra.Rules;

namespace Tivorra.Game.Board.Simulation;

/// <summary>
/// Plays one whole match of bots on the rules alone: the same "bt" lists and first player as
/// <see cref="SimulatedMatch"/> draws from the match seed, the same seats and corners, the bots' rolls, pauses and
/// choices, and no board, frames or timing. With checking on, a <see cref="RuleChecker"/> reads every state.
/// </summary>
public static class CoreMatch
{
    private static readonly int[] TwoCorners = { 0, 2 };
    private static readonly int[] FourCorners = { 0, 1, 2, 3 };
    private static readonly bool[] TwoBots = { true, true };
    private static readonly bool[] FourBots = { true, true, true, true };

    /// <summary>Plays a match; the events of the whole match are appended to <paramref name="events"/> when given.</summary>
    public static MatchResult Play(int matchSeed, int players, MyGameMode mode, bool check = true, MatchEvents? events = null)
        => Play(matchSeed, players, mode, check, events, null);

    /// <summary>Plays a match; <paramref name="tamper"/> may change each state after a roll, given the state before it (tests).</summary>
    internal static MatchResult Play(int matchSeed, int players, MyGameMode mode, bool check, MatchEvents? events, Func<MatchState, MatchState, MatchState>? tamper)
    {
        if (players is not (2 or 4)) throw new ArgumentOutOfRangeException(nameof(players), "Two or four players.");
        var random = new SeededRandom(matchSeed);
        // The lists must be drawn before the first player: both use the same generator, so
        // swapping them would give a different match from the one SimulatedMatch plays for this
        // seed.
        var bots = new BotPlayer(BotLists.Draw(new RandomDraw(random), GameManager.DefaultPlayerTime));
        int first = random.Range(0, players);
        var state = MatchState.Create((GameMode)mode, players == 2 ? TwoCorners : FourCorners, first, players == 2 ? TwoBots : FourBots);

        var violations = new List<Violation>();
        int violationCount = 0, turns = 1;
        // Counts every violation but keeps details of the first KeptViolations only; the turn
        // number is read at the moment of the call.
        void Report(string rule, string detail)
        {
            violationCount++;
            if (violations.Count < SimulatedMatch.KeptViolations) violations.Add(new Violation(matchSeed, turns, rule, detail));
        }

        var watched = check ? new WatchedState(state) : null;
        var checker = watched is null ? null : new RuleChecker(watched, mode, Report);
        // The checker learns of finishes and new turns from events, so it gets a private log when
        // the caller passes none.
        var log = events ?? (checker is null ? null : new MatchEvents());
        checker?.TurnStarted(first);

        while (!state.IsOver)
        {
            if (turns > SimulatedMatch.MaxTurns)
            {
                Report(RuleNames.TurnBound, $"no end after {SimulatedMatch.MaxTurns} turns");
                break;
            }
            int player = state.CurrentPlayer;
            bots.NextPause();
            int roll = bots.RollValue();
            checker?.RollShown(player, roll);
            var moves = MatchRules.LegalMoves(state, roll);
            int pawn = MatchRules.ForcedPawn(state, moves);
            // With no forced pawn and fewer than two moves, pawn stays negative. TryPlay below
            // still runs, as nothing else in the loop advances the state.
            if (pawn < 0 && moves.Count >= 2)
            {
                pawn = BotPlayer.Choose(state, moves, roll);
                bots.NextPause();
            }
            if (pawn >= 0) checker?.MoveStarting(player * 4 + pawn, roll);
            // A caller's log keeps growing, so this marks where the current roll's events begin.
            int from = log?.Count ?? 0;
            if (tamper is null) MatchRules.TryPlay(ref state, new Move(roll, pawn), log);
            else
            {
                var before = state;
                MatchRules.TryPlay(ref state, new Move(roll, pawn), log);
                state = tamper(before, state);
            }
            if (watched is not null) watched.State = state;
            if (pawn >= 0) checker?.MoveArrived(player * 4 + pawn);
            if (log is null)
            {
                if (state.CurrentPlayer != player) turns++;
                continue;
            }
            for (int i = from; i < log.Count; i++)
            {
                var e = log[i];
                // Only the mover's finish is passed on, because PlayerFinished reports a player
                // whose pawns are not home.
                if (e.Kind == MatchEventKind.Finished && e.Player == player) checker?.PlayerFinished(player);
                else if (e.Kind == MatchEventKind.TurnPassed)
                {
                    // Counted before TurnStarted, so that a violation reported there carries the
                    // new turn's number.
                    turns++;
                    checker?.TurnStarted(e.Other);
                }
            }
            if (events is null) log.Clear();
        }
        if (state.IsOver) checker?.MatchEnded();
        var order = new int[state.PlacesGiven];
        for (int i = 0; i < order.Length; i++) order[i] = state.FinishingOrder(i);
        return new MatchResult(matchSeed, turns, 0, 0, order, violationCount, violations);
    }

    /// <summary>A state of the rules as the checker reads it.</summary>
    private sealed class WatchedState(MatchState state) : IWatchedMatch
    {
        public MatchState State = state;

        public int PlayerCount => State.PlayerCount;
        public int CornerOf(int player) => State.CornerOf(player);
        public bool IsFinished(int player) => State.HasFinished(player);

        /// <summary>
        /// Appends to the lists without clearing them; RuleChecker.Take empties them before each
        /// call.
        /// </summary>
        public bool Read(RuleChecker.Snapshot s)
        {
            Span<int> listed = stackalloc int[16];
            for (int p = 0; p < State.PlayerCount; p++)
                for (int i = 0; i < 4; i++)
                {
                    int id = p * 4 + i;
                    s.Pos[id] = State.Position(p, i);
                    s.OnBoard[id] = s.Pos[id] >= 0;
                    int partner = State.PartnerOf(p, i);
                    // The partner's index within its player becomes a match-wide id: player 2's
                    // pawn 3 is 2 × 4 + 3 = 11.
                    s.Partner[id] = partner < 0 ? -1 : p * 4 + partner;
                }
            // Arrival order matters: the checker treats a square as blocked only when its
            // first-listed pawn is in a joint.
            int n = State.PawnsInArrivalOrder(listed);
            for (int k = 0; k < n; k++)
            {
                int id = listed[k];
                s.Lists[State.SquareOf(id / 4, id % 4)].Add(id);
            }
            return true;
        }
    }
}
