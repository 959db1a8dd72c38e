using System.Runtime.CompilerServices;

namespace Tivorra.Rules;

/// <summary>
/// The board as the rules see it, in one table. There are 76 squares: the common track of 52 (ids 0 to 51, in
/// walking order from corner 0's start square), each corner's home column of five (ids 52 + 5 × corner + i) and
/// each corner's home square (ids 72 + corner). A pawn's path has 57 positions: 51 track squares from its
/// corner's start square, its five home-column squares and its home square. Corner k's start is track square
/// 13 × k; the four start squares, the four stars eight squares after them and the four home squares are
/// protected. Seat s (0 is the local player's, then clockwise) plays corner (s − r) mod 4 when the board is
/// shown turned clockwise by r quarter turns.
/// </summary>
public static class BoardGeometry
{
    public const int Corners = 4;
    public const int PawnsPerPlayer = 4;
    public const int TrackLength = 52;
    /// <summary>Track squares between two neighbouring corners' start squares.</summary>
    public const int CornerSpacing = 13;
    /// <summary>Track squares after a corner's start square to its protected star.</summary>
    public const int StarOffset = 8;
    public const int HomeColumnLength = 5;
    /// <summary>Positions of a pawn's path: 51 track squares, the home column, the home square.</summary>
    public const int PathLength = 57;
    /// <summary>The home square's position on every path.</summary>
    public const int Home = PathLength - 1;
    /// <summary>The last six positions of a path (the home column and home): the home stretch.</summary>
    public const int HomeStretchLength = 6;
    /// <summary>The first position of the home stretch.</summary>
    public const int FirstOfHomeStretch = PathLength - HomeStretchLength;
    /// <summary>Track squares a path walks before turning into its home column.</summary>
    public const int TrackPositions = FirstOfHomeStretch;
    public const int FirstHomeColumnSquare = TrackLength;
    public const int FirstHomeSquare = FirstHomeColumnSquare + Corners * HomeColumnLength;
    public const int SquareCount = FirstHomeSquare + Corners;
    /// <summary>The position of a pawn in its yard.</summary>
    public const int Yard = -1;

    private static readonly byte[] Paths = BuildPaths();
    private static readonly bool[] ProtectedSquares = BuildProtected();

    /// <summary>Track index of corner k's start square.</summary>
    public static int StartIndex(int corner) => corner * CornerSpacing % TrackLength;

    /// <summary>Track index of corner k's star.</summary>
    public static int StarIndex(int corner) => (StartIndex(corner) + StarOffset) % TrackLength;

    /// <summary>The square at <paramref name="position"/> (0 to 56) of corner <paramref name="corner"/>'s path.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Square(int corner, int position) => Paths[corner * PathLength + position];

    /// <summary>Nobody is captured on a protected square, and a joint that lands on one dissolves.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsProtected(int square) => ProtectedSquares[square];

    /// <summary>Track squares (0 to 51) are shared by every path that crosses them; the others belong to one corner.</summary>
    public static bool IsTrack(int square) => square < TrackLength;

    /// <summary>Corner k's home column squares, i from 0 (next to the track) to 4.</summary>
    public static int HomeColumnSquare(int corner, int i) => FirstHomeColumnSquare + corner * HomeColumnLength + i;

    /// <summary>Corner k's home square.</summary>
    public static int HomeSquare(int corner) => FirstHomeSquare + corner;

    /// <summary>
    /// The corner participant <paramref name="k"/> of <paramref name="participants"/> (in match order) plays, counted in
    /// quarter turns clockwise from participant 0's: the second of two sits opposite the first, otherwise each sits one
    /// quarter turn on. Every device seats the participants so, whichever of them it shows at its own seat; the rules
    /// read the same on a board turned by any number of quarter turns.
    /// </summary>
    public static int MatchCorner(int k, int participants) => participants == 2 ? 2 * k : k;

    /// <summary>The corner seat <paramref name="seat"/> plays on a board turned by <paramref name="quarterTurns"/>: (s − r) mod 4.</summary>
    public static int CornerOfSeat(int seat, int quarterTurns) => Mod4(seat - quarterTurns);

    private static int Mod4(int x) => ((x % 4) + 4) % 4;

    private static byte[] BuildPaths()
    {
        var paths = new byte[Corners * PathLength];
        for (int k = 0; k < Corners; k++)
            for (int p = 0; p < PathLength; p++)
                paths[k * PathLength + p] = (byte)(p < TrackPositions ? (StartIndex(k) + p) % TrackLength
                    : p < Home ? HomeColumnSquare(k, p - TrackPositions)
                    : HomeSquare(k));
        return paths;
    }

    private static bool[] BuildProtected()
    {
        var safe = new bool[SquareCount];
        for (int k = 0; k < Corners; k++)
        {
            safe[StartIndex(k)] = true;
            safe[StarIndex(k)] = true;
            safe[HomeSquare(k)] = true;
        }
        return safe;
    }
}
