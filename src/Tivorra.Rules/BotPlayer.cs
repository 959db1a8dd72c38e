using System.Numerics;

namespace Tivorra.Rules;

/// <summary>
/// The bots of one match: they take their rolls and pauses from the room's <see cref="BotLists"/> through one
/// counter shared by all of them, and choose a pawn by a fixed rating. Every device that starts from the same lists
/// and applies the same rolls gets the same rolls, choices and pauses.
/// </summary>
public sealed class BotPlayer
{
    public const int ScoreLeaveYard = 300;
    public const int ScoreQuickAfterCapture = 500;
    public const int ScoreReachHome = 1000;
    public const int ScoreReachSafety = 400;
    public const int ScoreJoinOwn = 700;
    public const int ScoreMeetOpponent = 500;
    public const int ScoreLeaveSafety = -100;

    public BotPlayer(BotLists lists)
    {
        Lists = lists;
        Reset();
    }

    public BotLists Lists { get; }

    /// <summary>Position in the lists; 0 at the start of a match.</summary>
    public int Counter { get; private set; }

    // Counter + 1 modulo the pauses, and the passes through the lists so far modulo the pauses: kept as the
    // counter moves so that no roll divides.
    private int _next, _passes;

    /// <summary>There are pauses and values to play from.</summary>
    public bool CanPlay => Lists.Pauses.Length > 0 && Lists.Values.Length > 0;

    /// <summary>
    /// The pause before a bot's roll, or before a free choice is moved: the pause at (counter + 1) mod N; the
    /// counter moves on by one.
    /// </summary>
    public float NextPause()
    {
        var pauses = Lists.Pauses;
        Counter++;
        if (pauses.Length == 0) return 0;
        float pause = pauses[_next];
        if (++_next == pauses.Length)
        {
            _next = 0;
            if (++_passes == pauses.Length) _passes = 0;
        }
        return pause;
    }

    /// <summary>The value a bot rolls after the pause before its roll (the counter has moved on already).</summary>
    public int RollValue()
    {
        var values = Lists.Values;
        int n = Lists.Pauses.Length;
        int position = _next + _passes;
        if (position >= n) position -= n;
        return values.Length == n ? values[position] : values[position % values.Length];
    }

    /// <summary>Starts again from the beginning of the lists, for a new match.</summary>
    public void Reset()
    {
        Counter = 0;
        int n = Lists.Pauses.Length;
        _next = n > 1 ? 1 : 0;
        _passes = 0;
    }

    /// <summary>
    /// Position in the values of the roll made with the counter at <paramref name="counter"/>: (counter + 1) mod N
    /// on the first pass through the lists. Each later pass starts one position further on, so that bots taking
    /// turns in a fixed rhythm (two bots that cannot move see every other value) do not see the same part of the
    /// list forever and wait endlessly for a value that never comes.
    /// </summary>
    public static int ValuePosition(int counter, int n)
    {
        int k = counter + 1;
        return (k + k / n) % n;
    }

    /// <summary>The bot's pawn among <paramref name="moves"/>: the first with the highest rating; a later one must rate strictly higher.</summary>
    public static int Choose(in MatchState state, MoveSet moves, int roll)
    {
        int player = state.CurrentPlayer;
        int best = -1, bestScore = int.MinValue;
        for (uint mask = (uint)moves.Mask; mask != 0; mask &= mask - 1)
        {
            int pawn = BitOperations.TrailingZeroCount(mask);
            int score = Score(state, player, pawn, roll);
            if (best < 0 || score > bestScore)
            {
                best = pawn;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>
    /// The rating of moving the pawn by <paramref name="roll"/>; the first row that applies decides: from the yard
    /// (300 on a 6), Quick after the player's first capture (500 for every pawn on the board), reaching home (1000),
    /// reaching a protected square from an unprotected one (400), landing by one's own pawn (700) or another's (500),
    /// leaving a protected square (−100), anything else (0). Asked only of pawns that may move.
    /// </summary>
    public static int Score(in MatchState state, int player, int pawn, int roll)
    {
        ref readonly var p = ref state.pawns[state.Id(player, pawn)];
        int position = p.Position;
        if (position < 0) return roll == 6 ? ScoreLeaveYard : 0;
        if (state.mode == GameMode.Quick && state.Has(state.current, MatchState.SeatFlags.HomeOpen)) return ScoreQuickAfterCapture;

        int target = position + (p.Partner >= 0 ? roll / 2 : roll);
        if (target == BoardGeometry.Home) return ScoreReachHome;
        if (target > BoardGeometry.Home) return 0;
        int here = state.PathSquare(player, position);
        int there = state.PathSquare(player, target);
        bool hereSafe = BoardGeometry.IsProtected(here);
        if (!hereSafe && BoardGeometry.IsProtected(there)) return ScoreReachSafety;

        int standing = state.OccupantsOf(there);
        int ownPawns = 0xF << player * BoardGeometry.PawnsPerPlayer;
        if ((standing & ownPawns) != 0) return ScoreJoinOwn;
        if ((standing & ~ownPawns) != 0) return ScoreMeetOpponent;
        return hereSafe ? ScoreLeaveSafety : 0;
    }
}
