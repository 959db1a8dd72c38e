using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tivorra.Rules;

/// <summary>
/// The rules of a match: which pawns may move with a roll, and the next state with the events a player sees
/// when a roll is played, a turn runs out or a player leaves. Nothing here draws, waits or sends; the same
/// state and the same moves give the same events everywhere.
/// </summary>
public static class MatchRules
{
    private const int Pawns = BoardGeometry.PawnsPerPlayer;
    private const int Home = BoardGeometry.Home;

    /// <summary>
    /// The current player's pawns that may move with <paramref name="roll"/>. Nothing may move after the third six
    /// in a row, and nothing once the match is over. Per pawn, the first test that decides ends it: from the
    /// yard only a 6 leaves (whatever stands on the start square); a joint refuses odd values and moves half;
    /// a target holding exactly a joint takes only another player's joint (past any blockade, and whatever the home
    /// lock says); no single pawn or joint passes or lands on a square where a joint stands first with another pawn;
    /// home is reached only by the exact count; the home stretch is open only once the home lock is.
    /// </summary>
    public static MoveSet LegalMoves(in MatchState state, int roll)
    {
        if (state.over || roll is < 1 or > 6 || LosesTheRoll(state, roll)) return default;
        int player = state.current;
        if (!state.IsPlaying(player)) return default;
        bool open = state.CanEnterHome(player);
        int mask = 0;
        if (!state.mode.HasJoints())
        {
            // Without joints there are no blockades: each pawn's own position decides.
            for (int pawn = 0; pawn < Pawns; pawn++)
                if (MayMoveUnblocked(state.pawns[player * Pawns + pawn], roll, open)) mask |= 1 << pawn;
            return new MoveSet(mask);
        }
        var blocks = new Blockades(state);
        for (int pawn = 0; pawn < Pawns; pawn++)
            if (MayMove(state, player * Pawns + pawn, roll, open, blocks)) mask |= 1 << pawn;
        return new MoveSet(mask);
    }

    /// <summary>The roll is the current player's third six in a row: it is lost, nothing moves and the turn ends.</summary>
    public static bool LosesTheRoll(in MatchState state, int roll) => roll == 6 && state.sixes >= 2;

    /// <summary>
    /// <paramref name="player"/>'s home lock lifted when the race is stuck (see the roll that moves nothing), as a
    /// device that replays another player's move judges it before refusing the move.
    /// </summary>
    public static MatchState LiftStuckHomeLock(in MatchState state, int player, MatchEvents? events = null)
    {
        var next = state;
        ReleaseHomeLockIfStuck(ref next, next.Check(player), events);
        return next;
    }

    /// <summary>
    /// The pawn that moves without a choice: the only movable pawn, or, when the two movable pawns are one joint,
    /// its pawn that is not the main one. −1 when there is a choice or nothing to move.
    /// </summary>
    public static int ForcedPawn(in MatchState state, MoveSet moves)
    {
        if (moves.Count == 1) return moves[0];
        if (moves.Count != 2) return -1;
        int player = state.current;
        int last = moves.Last;
        ref readonly var pawn = ref state.pawns[player * Pawns + last];
        if (pawn.Partner < 0) return -1;
        return pawn.Main ? pawn.Partner : last;
    }

    /// <summary>Plays <paramref name="move"/> and returns the next state; throws when the move is not allowed.</summary>
    public static MatchState Apply(in MatchState state, Move move, MatchEvents? events = null)
    {
        var next = state;
        if (!TryPlay(ref next, move, events)) throw new ArgumentException($"Player {state.current} may not play {move}.", nameof(move));
        return next;
    }

    /// <summary>
    /// Plays a roll of the current player: the roll, the move with every step, the captures, joints and arrivals
    /// it causes, and then another roll, the end of the turn or the player's finish. False, with nothing written,
    /// when the move is not allowed (a value outside 1 to 6, a pawn that may not move, no pawn where one may move,
    /// or a match that is over).
    /// </summary>
    public static bool TryApply(in MatchState state, Move move, MatchEvents? events, out MatchState next)
    {
        next = state;
        return TryPlay(ref next, move, events);
    }

    /// <summary>
    /// <see cref="TryApply"/> on the state in place, for callers that keep one state and play a whole match on it:
    /// <paramref name="state"/> becomes the next state, or stays as it was when the move is not allowed.
    /// </summary>
    public static bool TryPlay(ref MatchState state, Move move, MatchEvents? events = null)
    {
        int roll = move.Roll;
        if (state.over || roll is < 1 or > 6 || move.Pawn >= Pawns) return false;
        int player = state.current;
        if (move.Pawn < 0 ? !LegalMoves(state, roll).IsEmpty
            : (roll == 6 && state.sixes >= 2) || !state.IsPlaying(player)
              || !MayMove(state, player * Pawns + move.Pawn, roll, state.CanEnterHome(player), new Blockades(state))) return false;

        events?.Add(new MatchEvent(MatchEventKind.Rolled, player, position: roll));
        bool extra;
        if (roll == 6)
        {
            if (state.sixes >= 2)
            {
                // The third six in a row is lost: nothing moves and the turn ends.
                HandOver(ref state, events);
                return true;
            }
            state.sixes++;
            extra = true;
        }
        else
        {
            state.sixes = 0;
            extra = false;
        }

        if (move.Pawn < 0)
        {
            ReleaseHomeLockIfStuck(ref state, player, events);
            HandOver(ref state, events);
            return true;
        }

        if (MovePawn(ref state, player * Pawns + move.Pawn, roll, ref extra, events)) Finish(ref state, player, events);
        else if (extra) events?.Add(new MatchEvent(MatchEventKind.ExtraRoll, player));
        else HandOver(ref state, events);
        return true;
    }

    /// <summary>The current player's turn ends without a move (its clock ran out): the next player still playing is to move.</summary>
    public static MatchState PassTurn(in MatchState state, MatchEvents? events = null)
    {
        var next = state;
        if (!next.over && next.PlayingCount >= 2) HandOver(ref next, events);
        return next;
    }

    /// <summary>
    /// <paramref name="player"/> leaves: a player with a place keeps it; otherwise its pawns go back to their yards,
    /// its turn (if it was its turn) passes on, and when fewer than two players still play the match is over.
    /// </summary>
    public static MatchState Leave(in MatchState state, int player, MatchEvents? events = null)
    {
        var next = state;
        if (next.Has(player, MatchState.SeatFlags.Left)) return next;
        bool wasPlaying = next.IsPlaying(player);
        next.seats[player].Flags |= MatchState.SeatFlags.Left;
        events?.Add(new MatchEvent(MatchEventKind.Left, player));
        if (!wasPlaying || next.over) return next;
        for (int pawn = 0; pawn < Pawns; pawn++)
        {
            int id = player * Pawns + pawn;
            if (next.pawns[id].Square == MatchState.NoSquare) continue;
            events?.Add(new MatchEvent(MatchEventKind.Removed, player, pawn, next.pawns[id].Position));
            next.ToYard(id);
        }
        if (next.PlayingCount < 2) CompleteOrder(ref next, events);
        else if (next.current == player) HandOver(ref next, events);
        return next;
    }

    /// <summary>Sends one pawn (with its joint partner) back to its yard, as a board that takes a pawn off does.</summary>
    public static MatchState Remove(in MatchState state, int player, int pawn, MatchEvents? events = null)
    {
        var next = state;
        int id = next.Id(player, pawn);
        if (next.pawns[id].Square == MatchState.NoSquare) return next;
        int partner = next.PartnerId(id);
        events?.Add(new MatchEvent(MatchEventKind.Removed, player, pawn, next.pawns[id].Position));
        next.ToYard(id);
        if (partner >= 0)
        {
            events?.Add(new MatchEvent(MatchEventKind.Removed, player, partner % Pawns, next.pawns[partner].Position));
            next.ToYard(partner);
        }
        return next;
    }

    /// <summary>The first player after <paramref name="from"/>, wrapping round, that still plays; <paramref name="from"/> itself is looked at last.</summary>
    public static int NextPlayer(in MatchState state, int from)
    {
        int n = state.players;
        int k = (uint)from < (uint)n ? from : ((from % n) + n) % n;
        for (int i = 1; i <= n; i++)
        {
            if (++k == n) k = 0;
            if (state.IsPlaying(k)) return k;
        }
        return from;
    }

    /// <summary>
    /// The turn order: the first player after <paramref name="from"/>, wrapping round, for whom
    /// <paramref name="playing"/> is set; <paramref name="from"/> itself is looked at last, and it is the answer when
    /// nobody plays.
    /// </summary>
    public static int NextPlayer(ReadOnlySpan<bool> playing, int from)
    {
        int n = playing.Length;
        for (int i = 1; i <= n; i++)
        {
            int k = (((from + i) % n) + n) % n;
            if (playing[k]) return k;
        }
        return from;
    }

    /// <summary>May the pawn move with <paramref name="roll"/>, its owner's home lock taken as it stands?</summary>
    public static bool MayMove(in MatchState state, int player, int pawn, int roll)
        => roll is >= 1 and <= 6 && MayMove(state, state.Id(player, pawn), roll, state.CanEnterHome(player), new Blockades(state));

    // ---- the rules proper ----

    internal static bool MayMove(in MatchState s, int id, int roll, bool homeOpen, in Blockades blocks)
    {
        ref readonly var p = ref s.pawns[id];
        if (blocks.Count > 0 && p.Square != MatchState.NoSquare && (p.Partner < 0 || (roll & 1) == 0))
        {
            int owner = id / Pawns;
            int from = p.Position;
            int target = from + (p.Partner >= 0 ? roll / 2 : roll);
            if (target <= Home && blocks.HoldsOnlyAJoint(s.PathSquare(owner, target), out int jointOwner))
                return p.Partner >= 0 && jointOwner != owner;
            int last = Math.Min(target, Home);
            for (int i = from + 1; i <= last; i++)
                if (blocks.Blocks(s.PathSquare(owner, i))) return false;
        }
        return MayMoveUnblocked(p, roll, homeOpen);
    }

    /// <summary>May the pawn move with <paramref name="roll"/> where no blockade stands in its way?</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool MayMoveUnblocked(in MatchState.Pawn p, int roll, bool homeOpen)
    {
        if (p.Square == MatchState.NoSquare) return roll == 6;
        int distance = roll;
        if (p.Partner >= 0)
        {
            if ((roll & 1) != 0) return false;
            distance = roll / 2;
        }
        int target = p.Position + distance;
        return p.Position != Home && target <= Home && (target < BoardGeometry.FirstOfHomeStretch || homeOpen);
    }

    /// <summary>Walks the pawn and processes its arrival; true when the arrival finishes its owner.</summary>
    private static bool MovePawn(ref MatchState s, int id, int roll, ref bool extra, MatchEvents? events)
    {
        int owner = id / Pawns;
        ref var p = ref s.pawns[id];
        if (p.Square == MatchState.NoSquare)
        {
            s.PlaceOn(id, 0);
            events?.Add(new MatchEvent(MatchEventKind.Entered, owner, id % Pawns, 0));
            return Arrive(ref s, id, ref extra, events);
        }

        int partner = s.PartnerId(id);
        int from = p.Position;
        int to = from + (partner >= 0 ? roll / 2 : roll);
        if (events is not null)
            for (int at = from + 1; at <= to; at++)
                events.Add(new MatchEvent(MatchEventKind.Stepped, owner, id % Pawns, at, partner < 0 ? -1 : partner % Pawns));
        if (partner < 0)
        {
            s.PlaceOn(id, to);
            return Arrive(ref s, id, ref extra, events);
        }
        // A joint walks as one; the partner of the pawn it moved through set out first and is listed first.
        s.PlaceOn(partner, to);
        s.PlaceOn(id, to);
        return Arrive(ref s, s.pawns[id].Main ? id : partner, ref extra, events);
    }

    /// <summary>
    /// The arrival of a single pawn, or of a joint through its main pawn: a protected square dissolves a joint and
    /// captures nobody; elsewhere every other pawn listed there is looked at from the latest arrival back: one of
    /// the same owner joins (Master, when neither is in a joint yet), one of another owner is captured when it is
    /// its owner's only pawn there, or always in Master. Home counts the pawns that arrived.
    /// </summary>
    private static bool Arrive(ref MatchState s, int id, ref bool extra, MatchEvents? events)
    {
        int owner = id / Pawns;
        int square = s.pawns[id].Square;
        int position = s.pawns[id].Position;
        int arrived = 1;
        int dissolved = -1;
        bool joints = s.mode.HasJoints();

        if (BoardGeometry.IsProtected(square))
        {
            dissolved = s.PartnerId(id);
            if (dissolved >= 0)
            {
                events?.Add(new MatchEvent(MatchEventKind.JointDissolved, owner, id % Pawns, position, dissolved % Pawns));
                s.Unjoin(id);
                arrived = 2;
            }
        }
        else if (AnyOtherOn(s, square, id))
        {
            Span<int> listed = stackalloc int[MatchState.MaxPawns];
            int n = s.PawnsOn(square, listed);
            for (int i = n - 1; i >= 0; i--)
            {
                int other = listed[i];
                if (other == id || s.pawns[other].Square != square) continue; // gone already as a captured pawn's partner
                int otherOwner = other / Pawns;
                if (otherOwner == owner)
                {
                    if (joints && s.pawns[id].Partner < 0 && s.pawns[other].Partner < 0)
                    {
                        s.Join(id, other);
                        events?.Add(new MatchEvent(MatchEventKind.JointFormed, owner, id % Pawns, position, other % Pawns));
                    }
                }
                else if (joints || CountOwnedBy(s, square, otherOwner) == 1)
                {
                    Capture(ref s, owner, other, events);
                    extra = true;
                }
            }
        }

        if (position != Home) return false;
        events?.Add(new MatchEvent(MatchEventKind.ReachedHome, owner, id % Pawns, Home));
        if (dissolved >= 0) events?.Add(new MatchEvent(MatchEventKind.ReachedHome, owner, dissolved % Pawns, Home));
        ref var seat = ref s.seats[owner];
        seat.HomePawns = (byte)Math.Min(BoardGeometry.PawnsPerPlayer, seat.HomePawns + arrived);
        if (seat.HomePawns >= s.mode.FinishingPawns()) return true;
        extra = true;
        return false;
    }

    private static void Capture(ref MatchState s, int capturer, int victim, MatchEvents? events)
    {
        OpenHomeLock(ref s, capturer, events);
        int partner = s.PartnerId(victim);
        int owner = victim / Pawns;
        events?.Add(new MatchEvent(MatchEventKind.Captured, owner, victim % Pawns, s.pawns[victim].Position, capturer));
        s.ToYard(victim);
        if (partner < 0) return;
        events?.Add(new MatchEvent(MatchEventKind.Captured, owner, partner % Pawns, s.pawns[partner].Position, capturer));
        s.ToYard(partner);
    }

    private static void OpenHomeLock(ref MatchState s, int player, MatchEvents? events)
    {
        ref var seat = ref s.seats[player];
        if ((seat.Flags & MatchState.SeatFlags.HomeOpen) != 0) return;
        seat.Flags |= MatchState.SeatFlags.HomeOpen;
        if (s.mode.HasHomeLock()) events?.Add(new MatchEvent(MatchEventKind.HomeLockOpened, player));
    }

    private static bool AnyOtherOn(in MatchState s, int square, int id) => (s.OccupantsOf(square) & ~(1 << id)) != 0;

    private static int CountOwnedBy(in MatchState s, int square, int player)
        => BitOperations.PopCount((uint)(s.OccupantsOf(square) >> player * Pawns) & 0xF);

    /// <summary>
    /// The home lock would end the race for good once no pawn of any player still in the race may move by any value
    /// (every pawn waits for a capture that can no longer happen, or behind such a pawn's joint). Then the player
    /// who found nothing to move has its lock lifted. A human's lock lifted this way still counts as closed when the
    /// board is judged again, so that devices that never saw that human's roll judge the board alike.
    /// </summary>
    private static void ReleaseHomeLockIfStuck(ref MatchState s, int player, MatchEvents? events)
    {
        if (!s.mode.HasHomeLock() || s.Has(player, MatchState.SeatFlags.HomeOpen)) return;
        int finishing = s.mode.FinishingPawns();
        var blocks = new Blockades(s);
        for (int p = 0; p < s.players; p++)
        {
            if (s.seats[p].HomePawns >= finishing) continue;
            var flags = s.seats[p].Flags;
            bool open = (flags & MatchState.SeatFlags.HomeOpen) != 0 && (flags & MatchState.SeatFlags.LiftedWhenStuck) == 0;
            for (int id = p * Pawns; id < p * Pawns + Pawns; id++)
                for (int value = 1; value <= 6; value++)
                    if (MayMove(s, id, value, open, blocks)) return;
        }
        OpenHomeLock(ref s, player, events);
        if (!s.Has(player, MatchState.SeatFlags.Bot)) s.seats[player].Flags |= MatchState.SeatFlags.LiftedWhenStuck;
    }

    private static void Finish(ref MatchState s, int player, MatchEvents? events)
    {
        GivePlace(ref s, player, events);
        if (s.PlayingCount >= 2) HandOver(ref s, events);
        else CompleteOrder(ref s, events);
    }

    /// <summary>Fewer than two still play: they take the remaining places in player order, and the match is over.</summary>
    private static void CompleteOrder(ref MatchState s, MatchEvents? events)
    {
        for (int k = 0; k < s.players; k++)
            if (s.IsPlaying(k)) GivePlace(ref s, k, events);
        s.over = true;
        events?.Add(new MatchEvent(MatchEventKind.MatchOver, s.current));
    }

    private static void GivePlace(ref MatchState s, int player, MatchEvents? events)
    {
        int place = ++s.places;
        s.finishOrder[place - 1] = (sbyte)player;
        s.seats[player].Place = (sbyte)place;
        s.seats[player].Flags |= MatchState.SeatFlags.Finished;
        events?.Add(new MatchEvent(MatchEventKind.Finished, player, other: place));
    }

    private static void HandOver(ref MatchState s, MatchEvents? events)
    {
        int from = s.current;
        int to = NextPlayer(s, from);
        events?.Add(new MatchEvent(MatchEventKind.TurnPassed, from, other: to));
        s.current = (sbyte)to;
        s.sixes = 0;
    }

    /// <summary>
    /// The squares where a joint stands first-listed with at least one other pawn: no pawn passes them or lands on
    /// them, except a joint landing on another player's lone joint. Only squares holding a joint can be such
    /// squares, so they are found once per question from the joints alone (none outside Master).
    /// </summary>
    internal readonly struct Blockades
    {
        private readonly Entries _entries;
        public readonly int Count;

        [InlineArray(MatchState.MaxPawns / 2)]
        private struct Entries { private int _entry; }

        public Blockades(in MatchState s)
        {
            Count = 0;
            if (!s.mode.HasJoints()) return;
            int total = s.players * Pawns;
            for (int id = 0; id < total; id++)
            {
                ref readonly var p = ref s.pawns[id];
                if (p.Partner < 0 || !p.Main) continue;
                int square = p.Square;
                uint standing = (uint)s.OccupantsOf(square);
                int count = BitOperations.PopCount(standing), first = -1, firstArrival = int.MaxValue;
                for (; standing != 0; standing &= standing - 1)
                {
                    int other = BitOperations.TrailingZeroCount(standing);
                    if (s.pawns[other].Arrival < firstArrival) { firstArrival = s.pawns[other].Arrival; first = other; }
                }
                if (count < 2 || s.pawns[first].Partner < 0) continue;
                bool known = false;
                for (int i = 0; i < Count; i++) if ((_entries[i] & 0xFF) == square) known = true;
                if (!known) _entries[Count++] = square | (count == 2 ? 1 << 8 : 0) | (first / Pawns << 16);
            }
        }

        public bool Blocks(int square)
        {
            for (int i = 0; i < Count; i++) if ((_entries[i] & 0xFF) == square) return true;
            return false;
        }

        /// <summary>The square holds exactly two pawns, the first-listed in a joint; <paramref name="owner"/> is that pawn's owner.</summary>
        public bool HoldsOnlyAJoint(int square, out int owner)
        {
            for (int i = 0; i < Count; i++)
            {
                int e = _entries[i];
                if ((e & 0xFF) != square) continue;
                owner = e >> 16;
                return (e & (1 << 8)) != 0;
            }
            owner = -1;
            return false;
        }
    }
}
