using Tivorra.Engine;
using Tivorra.Rules;

namespace Tivorra.Game.Board;

/// <summary>
/// Where the rules' board (<see cref="BoardGeometry"/>: track, starts, protected squares, home columns) lies on the
/// picture: a 15 x 15 grid of cells, four corners with a yard each, a common
/// track of 52 squares walked clockwise, a home column of five squares per corner and a home square per
/// corner in the centre. Coordinates are in cell units from the board's top-left corner (cell (c, r) spans
/// c..c+1 and r..r+1). Corner 0 is bottom-left; corners 1, 2, 3 follow clockwise (top-left, top-right,
/// bottom-right); each corner's geometry is corner 0's turned by that many quarter turns clockwise.
/// </summary>
public static class BoardLayout
{
    public const int Cells = 15;
    public const int TrackLength = BoardGeometry.TrackLength;
    /// <summary>Entries of a pawn's path: 51 track squares, 5 home-column squares, the home square.</summary>
    public const int PathLength = BoardGeometry.PathLength;

    /// <summary>The common track from corner 0's start square, clockwise, as cells.</summary>
    public static readonly (int C, int R)[] Track = BuildTrack();

    /// <summary>Index in <see cref="Track"/> of corner k's start square.</summary>
    public static int StartIndex(int corner) => BoardGeometry.StartIndex(corner);

    /// <summary>Turns a cell of corner 0's geometry by <paramref name="quarterTurns"/> clockwise about the board's centre.</summary>
    public static (int C, int R) Rotate((int C, int R) cell, int quarterTurns)
    {
        var (c, r) = cell;
        for (int i = 0; i < ((quarterTurns % 4) + 4) % 4; i++) (c, r) = (Cells - 1 - r, c);
        return (c, r);
    }

    /// <summary>Turns a point (cell units) by quarter turns clockwise about the board's centre.</summary>
    public static Vec2 Rotate(Vec2 p, int quarterTurns)
    {
        for (int i = 0; i < ((quarterTurns % 4) + 4) % 4; i++) p = new Vec2(Cells - p.Y, p.X);
        return p;
    }

    /// <summary>Corner 0's home column, from the track towards the centre.</summary>
    public static readonly (int C, int R)[] HomeColumn0 = { (7, 13), (7, 12), (7, 11), (7, 10), (7, 9) };

    /// <summary>Where corner k's home square sits: in the centre triangle on that corner's side (cell units).</summary>
    public static Vec2 HomeSpot(int corner) => Rotate(new Vec2(7.5f, 8.45f), corner);

    /// <summary>Corner k's home column cells.</summary>
    public static (int C, int R)[] HomeColumn(int corner) => HomeColumn0.Select(c => Rotate(c, corner)).ToArray();

    /// <summary>The four yard spots of corner k (cell units, centres).</summary>
    public static Vec2[] YardSpots(int corner)
        => new[] { new Vec2(2, 11), new Vec2(4, 11), new Vec2(2, 13), new Vec2(4, 13) }.Select(p => Rotate(p, corner)).ToArray();

    /// <summary>The yard's 6 x 6 block of corner k: its top-left cell.</summary>
    public static (int C, int R) YardOrigin(int corner) => corner switch { 0 => (0, 9), 1 => (0, 0), 2 => (9, 0), _ => (9, 9) };

    public static bool IsStar(int trackIndex) => Enumerable.Range(0, 4).Any(k => BoardGeometry.StarIndex(k) == trackIndex);

    /// <summary>Corner k's path as track indices (0..51), then -1..-5 for home-column squares and -6 for home.</summary>
    public static int TrackIndexOfPathEntry(int corner, int position)
    {
        int square = BoardGeometry.Square(corner, position);
        return BoardGeometry.IsTrack(square) ? square : -(position - (BoardGeometry.TrackPositions - 1));
    }

    /// <summary>The cell centre (cell units) of a track square.</summary>
    public static Vec2 TrackSpot(int trackIndex) => new(Track[trackIndex].C + 0.5f, Track[trackIndex].R + 0.5f);

    /// <summary>The spot of path position <paramref name="position"/> of corner k (cell units).</summary>
    public static Vec2 PathSpot(int corner, int position)
    {
        if (position < 51) return TrackSpot(TrackIndexOfPathEntry(corner, position));
        if (position < 56) { var cell = HomeColumn(corner)[position - 51]; return new Vec2(cell.C + 0.5f, cell.R + 0.5f); }
        return HomeSpot(corner);
    }

    private static (int, int)[] BuildTrack()
    {
        var t = new List<(int, int)>();
        for (int r = 13; r >= 9; r--) t.Add((6, r));          // up the bottom arm's left lane
        for (int c = 5; c >= 0; c--) t.Add((c, 8));           // out along the left arm's lower lane
        t.Add((0, 7));                                        // the left arm's end
        for (int c = 0; c <= 5; c++) t.Add((c, 6));           // back in along its upper lane
        for (int r = 5; r >= 0; r--) t.Add((6, r));           // up the top arm's left lane
        t.Add((7, 0));
        for (int r = 0; r <= 5; r++) t.Add((8, r));           // down its right lane
        for (int c = 9; c <= 14; c++) t.Add((c, 6));          // out along the right arm's upper lane
        t.Add((14, 7));
        for (int c = 14; c >= 9; c--) t.Add((c, 8));          // back along its lower lane
        for (int r = 9; r <= 14; r++) t.Add((8, r));          // down the bottom arm's right lane
        t.Add((7, 14));
        t.Add((6, 14));                                       // corner 0's square before its start
        return t.ToArray();
    }
}
