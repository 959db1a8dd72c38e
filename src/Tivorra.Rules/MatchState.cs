using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tivorra.Rules;

/// <summary>
/// One match at one moment, as a value: copying it copies the match. It holds the variant, the seats (corner,
/// bot or human, home lock, pawns home, left, place), every pawn's position on its own path, joints, the order
/// in which pawns arrived on each square, whose turn it is, the sixes rolled in a row and the finishing order.
/// Pawns are named by player (0 to 3, the match's player list) and pawn (0 to 3, its position in its owner's set).
/// A new state comes from <see cref="Create"/>; <see cref="MatchRules"/> makes the next one from a move.
/// </summary>
public struct MatchState
{
    internal const byte NoSquare = byte.MaxValue;
    internal const int MaxPlayers = 4;
    internal const int MaxPawns = MaxPlayers * BoardGeometry.PawnsPerPlayer;

    internal GameMode mode;
    internal byte players;
    internal sbyte current;
    internal byte sixes;
    internal byte places;
    internal bool over;
    internal int arrivals;
    internal Seats seats;
    internal Pawns pawns;
    internal Order finishOrder;
    internal Occupants occupants;

    [InlineArray(MaxPlayers)]
    internal struct Seats { private Seat _seat; }

    [InlineArray(MaxPawns)]
    internal struct Pawns { private Pawn _pawn; }

    [InlineArray(MaxPlayers)]
    internal struct Order { private sbyte _player; }

    // Per square, the pawns standing there as bits of their ids (player × 4 + pawn), kept as pawns are placed and
    // taken off, so that who stands where is read without looking at every pawn.
    [InlineArray(BoardGeometry.SquareCount)]
    internal struct Occupants { private ushort _pawns; }

    [Flags]
    internal enum SeatFlags : byte
    {
        Bot = 1,
        HomeOpen = 2,
        // A human's lock lifted because the race was stuck: still counted as closed when the board is judged stuck
        // again, as a device that only watched that player would count it.
        LiftedWhenStuck = 4,
        Left = 8,
        Finished = 16,
    }

    internal struct Seat
    {
        public byte Corner;
        public SeatFlags Flags;
        public byte HomePawns;
        public sbyte Place;
    }

    internal struct Pawn
    {
        public sbyte Position;
        public sbyte Partner;   // pawn index of the joint partner (same owner), or -1
        public byte Square;     // NoSquare in the yard
        public bool Main;
        public int Arrival;     // when it arrived on its square: orders each square's list
    }

    /// <summary>
    /// A match about to start: every pawn in its yard, <paramref name="firstPlayer"/> to move. Player k plays
    /// corner <paramref name="corners"/>[k]; <paramref name="bots"/>[k] marks the bots (none when empty).
    /// </summary>
    public static MatchState Create(GameMode mode, ReadOnlySpan<int> corners, int firstPlayer, ReadOnlySpan<bool> bots = default)
    {
        if (corners.Length is < 2 or > MaxPlayers) throw new ArgumentOutOfRangeException(nameof(corners), "Two to four players.");
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode));
        if (firstPlayer < 0 || firstPlayer >= corners.Length) throw new ArgumentOutOfRangeException(nameof(firstPlayer));
        if (!bots.IsEmpty && bots.Length != corners.Length) throw new ArgumentException("One bot flag per player.", nameof(bots));
        var s = new MatchState { mode = mode, players = (byte)corners.Length, current = (sbyte)firstPlayer };
        for (int k = 0; k < corners.Length; k++)
        {
            if (corners[k] is < 0 or >= BoardGeometry.Corners) throw new ArgumentOutOfRangeException(nameof(corners));
            for (int j = 0; j < k; j++)
                if (corners[j] == corners[k]) throw new ArgumentException("Each player plays its own corner.", nameof(corners));
            s.seats[k] = new Seat { Corner = (byte)corners[k], Flags = !bots.IsEmpty && bots[k] ? SeatFlags.Bot : 0, Place = 0 };
        }
        for (int id = 0; id < MaxPawns; id++) s.pawns[id] = new Pawn { Position = BoardGeometry.Yard, Partner = -1, Square = NoSquare };
        return s;
    }

    public readonly GameMode Mode => mode;
    public readonly int PlayerCount => players;
    /// <summary>The player whose turn it is.</summary>
    public readonly int CurrentPlayer => current;
    /// <summary>Sixes the current player has rolled in a row in this turn.</summary>
    public readonly int SixesInARow => sixes;
    /// <summary>Fewer than two players still play; the finishing order is complete.</summary>
    public readonly bool IsOver => over;

    public readonly int CornerOf(int player) => seats[Check(player)].Corner;
    public readonly bool IsBot(int player) => Has(player, SeatFlags.Bot);
    /// <summary>The player may enter the home stretch: it has captured, or there is no home lock.</summary>
    public readonly bool CanEnterHome(int player) => !mode.HasHomeLock() || Has(player, SeatFlags.HomeOpen);
    public readonly bool HasLeft(int player) => Has(player, SeatFlags.Left);
    public readonly bool HasFinished(int player) => Has(player, SeatFlags.Finished);
    /// <summary>Neither finished nor gone.</summary>
    public readonly bool IsPlaying(int player) => (seats[Check(player)].Flags & (SeatFlags.Left | SeatFlags.Finished)) == 0;
    /// <summary>Pawns of the player counted home so far.</summary>
    public readonly int PawnsHome(int player) => seats[Check(player)].HomePawns;
    /// <summary>The player's place (1 first), or 0 while it has none.</summary>
    public readonly int PlaceOf(int player) => seats[Check(player)].Place;
    /// <summary>Players that still play.</summary>
    public readonly int PlayingCount
    {
        get
        {
            int n = 0;
            for (int k = 0; k < players; k++) if (IsPlaying(k)) n++;
            return n;
        }
    }

    /// <summary>Places given so far; <see cref="FinishingOrder"/>(0) took the first place.</summary>
    public readonly int PlacesGiven => places;
    /// <summary>The player that took place <paramref name="i"/> + 1.</summary>
    public readonly int FinishingOrder(int i) => i >= 0 && i < places ? finishOrder[i] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>Position on its own path (0 start, 56 home), or −1 in the yard.</summary>
    public readonly int Position(int player, int pawn) => pawns[Id(player, pawn)].Position;
    /// <summary>The pawn's joint partner (a pawn of the same player), or −1.</summary>
    public readonly int PartnerOf(int player, int pawn) => pawns[Id(player, pawn)].Partner;
    /// <summary>The pawn is the main pawn of its joint: the one whose arrival formed it.</summary>
    public readonly bool IsMainInJoint(int player, int pawn) => pawns[Id(player, pawn)].Partner >= 0 && pawns[Id(player, pawn)].Main;
    /// <summary>The square the pawn stands on (<see cref="BoardGeometry"/> ids), or −1 in the yard.</summary>
    public readonly int SquareOf(int player, int pawn)
    {
        byte q = pawns[Id(player, pawn)].Square;
        return q == NoSquare ? -1 : q;
    }

    /// <summary>
    /// Writes the pawns standing on <paramref name="square"/> in order of arrival, as player × 4 + pawn, into
    /// <paramref name="into"/> (16 entries are always enough) and returns how many there are.
    /// </summary>
    public readonly int PawnsOn(int square, Span<int> into) => InArrivalOrder(square, into);

    /// <summary>
    /// Writes every pawn standing on the board, as player × 4 + pawn, in the order the pawns arrived where they stand
    /// (so each square's pawns come in its list order), and returns how many there are.
    /// </summary>
    public readonly int PawnsInArrivalOrder(Span<int> into) => InArrivalOrder(-1, into);

    // The pawns on one square (every pawn on the board for −1), sorted by arrival.
    private readonly int InArrivalOrder(int square, Span<int> into)
    {
        int n = 0;
        // Without a square, every pawn of the match in id order; with one, the pawns on it in id order.
        uint candidates = square < 0 ? (1u << players * BoardGeometry.PawnsPerPlayer) - 1
            : square < BoardGeometry.SquareCount ? occupants[square] : 0u;
        for (; candidates != 0; candidates &= candidates - 1)
        {
            int id = BitOperations.TrailingZeroCount(candidates);
            if (pawns[id].Square == NoSquare) continue;
            int i = n++;
            int stamp = pawns[id].Arrival;
            while (i > 0 && pawns[into[i - 1]].Arrival > stamp)
            {
                into[i] = into[i - 1];
                i--;
            }
            into[i] = id;
        }
        return n;
    }

    // ---- building a position (tests, and boards set up by hand) ----

    /// <summary>This state with the pawn standing on <paramref name="position"/> (−1: in its yard), listed last on its square; it leaves any joint.</summary>
    public readonly MatchState WithPawn(int player, int pawn, int position)
    {
        if (position < BoardGeometry.Yard || position > BoardGeometry.Home) throw new ArgumentOutOfRangeException(nameof(position));
        var s = this;
        int id = Id(player, pawn);
        s.Unjoin(id);
        if (position == BoardGeometry.Yard) s.ToYard(id);
        else s.PlaceOn(id, position);
        return s;
    }

    /// <summary>This state with two pawns of one player, standing on one square, joined; <paramref name="main"/> is the main pawn.</summary>
    public readonly MatchState WithJoint(int player, int main, int other)
    {
        int a = Id(player, main), b = Id(player, other);
        if (a == b || pawns[a].Square == NoSquare || pawns[a].Square != pawns[b].Square) throw new ArgumentException("A joint is two pawns of one player on one square.");
        var s = this;
        s.Unjoin(a);
        s.Unjoin(b);
        s.Join(a, b);
        return s;
    }

    /// <summary>
    /// This state with the player's home lock open (as after its first capture); <paramref name="liftedWhenStuck"/>
    /// marks a human's lock lifted only because nobody could move, which still counts as closed when the board is
    /// judged stuck again.
    /// </summary>
    public readonly MatchState WithHomeOpen(int player, bool liftedWhenStuck = false)
    {
        var s = this;
        s.seats[Check(player)].Flags |= SeatFlags.HomeOpen | (liftedWhenStuck ? SeatFlags.LiftedWhenStuck : 0);
        return s;
    }

    /// <summary>This state with <paramref name="player"/> to move at the start of its turn.</summary>
    public readonly MatchState WithCurrentPlayer(int player)
    {
        var s = this;
        s.current = (sbyte)Check(player);
        s.sixes = 0;
        return s;
    }

    /// <summary>This state with the current player having rolled <paramref name="count"/> sixes in a row.</summary>
    public readonly MatchState WithSixesInARow(int count)
    {
        var s = this;
        s.sixes = (byte)Math.Clamp(count, 0, 2);
        return s;
    }

    /// <summary>This state with the player's pawns counted home set to <paramref name="count"/>.</summary>
    public readonly MatchState WithPawnsHome(int player, int count)
    {
        var s = this;
        s.seats[Check(player)].HomePawns = (byte)Math.Clamp(count, 0, BoardGeometry.PawnsPerPlayer);
        return s;
    }

    // ---- internals shared with the rules ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly int Check(int player) => player >= 0 && player < players ? player : throw new ArgumentOutOfRangeException(nameof(player));
    internal readonly int Id(int player, int pawn)
        => pawn is >= 0 and < BoardGeometry.PawnsPerPlayer ? Check(player) * BoardGeometry.PawnsPerPlayer + pawn : throw new ArgumentOutOfRangeException(nameof(pawn));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly bool Has(int player, SeatFlags flag) => (seats[Check(player)].Flags & flag) != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly int PathSquare(int player, int position) => BoardGeometry.Square(seats[player].Corner, position);

    /// <summary>The pawns standing on <paramref name="square"/>, as bits of their ids.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly int OccupantsOf(int square) => occupants[square];

    internal void PlaceOn(int id, int position)
    {
        ref var p = ref pawns[id];
        if (p.Square != NoSquare) occupants[p.Square] &= (ushort)~(1 << id);
        p.Position = (sbyte)position;
        p.Square = (byte)PathSquare(id / BoardGeometry.PawnsPerPlayer, position);
        p.Arrival = ++arrivals;
        occupants[p.Square] |= (ushort)(1 << id);
    }

    internal void ToYard(int id)
    {
        ref var p = ref pawns[id];
        if (p.Square != NoSquare) occupants[p.Square] &= (ushort)~(1 << id);
        p.Position = BoardGeometry.Yard;
        p.Square = NoSquare;
        p.Partner = -1;
        p.Main = false;
    }

    internal void Join(int main, int other)
    {
        int owner = main / BoardGeometry.PawnsPerPlayer * BoardGeometry.PawnsPerPlayer;
        pawns[main].Partner = (sbyte)(other - owner);
        pawns[main].Main = true;
        pawns[other].Partner = (sbyte)(main - owner);
        pawns[other].Main = false;
    }

    internal void Unjoin(int id)
    {
        int partner = pawns[id].Partner;
        if (partner < 0) return;
        int owner = id / BoardGeometry.PawnsPerPlayer * BoardGeometry.PawnsPerPlayer;
        pawns[owner + partner].Partner = -1;
        pawns[owner + partner].Main = false;
        pawns[id].Partner = -1;
        pawns[id].Main = false;
    }

    internal readonly int PartnerId(int id)
    {
        int partner = pawns[id].Partner;
        return partner < 0 ? -1 : id / BoardGeometry.PawnsPerPlayer * BoardGeometry.PawnsPerPlayer + partner;
    }
}
