/*
 * Checks the drawn board against the layout that the game rules use, by sampling pixels. A test
 * takes a square or spot from BoardLayout, At turns its cell coordinates into a pixel of one
 * shared picture, and NearestPlayerColour sorts that pixel into a corner's colour or white. A
 * mismatch therefore means that the drawing and the layout disagree. Most tests run once per
 * corner, as the layout is described for corners 0 to 3.
 */
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Board;

namespace Tivorra.Game.Tests.Art;

public class BoardPictureTests
{
    private const int Size = 1080;
    /// <summary>
    /// Drawn once for the class and only read by the tests. The size test also expects this same
    /// instance from ArtLibrary.Board() without an argument, so Size has to match that method's
    /// default.
    /// </summary>
    private static readonly Picture Board = ArtLibrary.Board(Size);

    private const int White = -1;

    /// <summary>The player colour (0..3) a pixel is nearest to, or -1 for white and cream.</summary>
    internal static int NearestPlayerColour(Color c)
    {
        // Cream and white share the result -1, so a pale pixel is not forced onto a player colour.
        // The nearest match also tolerates shading, which an exact comparison would not.
        var candidates = Palette.Players.Select((p, i) => (p, i)).Append((Palette.Cream, White)).Append((Color.White, White));
        return candidates.MinBy(x => Distance(x.Item1, c)).Item2;
    }

    /// <summary>
    /// Straight-line distance over red, green and blue. Alpha is ignored, so a transparent pixel is
    /// judged by its stored colour.
    /// </summary>
    private static double Distance(Color a, Color b)
        => Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>The board pixel at a point given in cell units.</summary>
    private static Color At(float col, float row)
    {
        // Whole numbers are cell corners, so callers add 0.5 to reach the middle of a square. The
        // casts drop the fraction to select the pixel containing the point.
        var p = ArtLibrary.BoardPoint(new Vec2(col, row), Size);
        return Board.GetPixel((int)p.X, (int)p.Y);
    }

    public static IEnumerable<object[]> Corners => Enumerable.Range(0, 4).Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(Corners))]
    public void Each_home_column_is_in_its_corner_colour(int corner)
    {
        foreach (var (c, r) in BoardLayout.HomeColumn(corner))
            Assert.Equal(corner, NearestPlayerColour(At(c + 0.5f, r + 0.5f)));
    }

    [Theory]
    [MemberData(nameof(Corners))]
    public void Each_start_square_is_in_its_corner_colour(int corner)
    {
        var (c, r) = BoardLayout.Track[BoardLayout.StartIndex(corner)];
        // Off the arrow in the middle of the square.
        Assert.Equal(corner, NearestPlayerColour(At(c + 0.16f, r + 0.84f)));
    }

    [Theory]
    [MemberData(nameof(Corners))]
    public void Each_yard_is_a_coloured_block_with_a_white_court(int corner)
    {
        var (oc, or) = BoardLayout.YardOrigin(corner);
        // Offsets are in cells from the yard's origin. (0.5, 0.5) and (5.5, 3) fall on the
        // coloured border, and (3, 3) in the middle of the white court.
        Assert.Equal(corner, NearestPlayerColour(At(oc + 0.5f, or + 0.5f)));
        Assert.Equal(corner, NearestPlayerColour(At(oc + 5.5f, or + 3f)));
        Assert.Equal(White, NearestPlayerColour(At(oc + 3f, or + 3f)));
        // The pawn circles: a coloured ring around each yard spot.
        foreach (var spot in BoardLayout.YardSpots(corner))
            Assert.Equal(corner, NearestPlayerColour(At(spot.X + 0.58f, spot.Y)));
    }

    [Theory]
    [MemberData(nameof(Corners))]
    public void Each_home_spot_lies_in_its_corners_triangle(int corner)
    {
        var spot = BoardLayout.HomeSpot(corner);
        Assert.Equal(corner, NearestPlayerColour(At(spot.X, spot.Y)));
    }

    [Fact]
    public void Plain_track_squares_are_white_and_stars_are_marked()
    {
        var starts = Enumerable.Range(0, 4).Select(BoardLayout.StartIndex).ToHashSet();
        // (7, 14) is the middle column of the bottom row on the 15 by 15 grid. Rotating it by 0 to
        // 3 gives the four squares leading into the home columns.
        var entries = Enumerable.Range(0, 4).Select(k => BoardLayout.Rotate((7, 14), k)).ToHashSet();
        for (int i = 0; i < BoardLayout.TrackLength; i++)
        {
            var (c, r) = BoardLayout.Track[i];
            var centre = At(c + 0.5f, r + 0.5f);
            // Stars are tested first, so a starred square must show a mark even if it is also a
            // start or an entry. Other starts and entries have coloured middles and are skipped.
            // The gap between the limits of 80 and 40 keeps faint shading from counting as a star.
            if (BoardLayout.IsStar(i))
                Assert.True(Distance(centre, Color.White) > 80, $"no star on track square {i}");
            else if (!starts.Contains(i) && !entries.Contains((c, r)))
                Assert.True(Distance(centre, Color.White) < 40, $"track square {i} is not white");
            // Every track square is white at its edge, start squares aside.
            if (!starts.Contains(i)) Assert.Equal(White, NearestPlayerColour(At(c + 0.16f, r + 0.84f)));
        }
    }

    [Theory]
    [MemberData(nameof(Corners))]
    public void The_square_before_each_home_column_points_into_it_in_that_colour(int corner)
    {
        var (c, r) = BoardLayout.Rotate((7, 14), corner);
        // Confirms that the rotated square is really on the track, so the colour check below
        // cannot pass on some unrelated square.
        Assert.Contains(BoardLayout.Track, t => t == (c, r));
        Assert.Equal(corner, NearestPlayerColour(At(c + 0.5f, r + 0.5f)));
    }

    [Fact]
    public void The_frame_has_rounded_transparent_corners_and_the_grid_maps_into_it()
    {
        Assert.Equal(0, Board.GetPixel(0, 0).A);
        Assert.Equal(255, Board.GetPixel(Size / 2, 4).A);
        var topLeft = ArtLibrary.BoardPoint(new Vec2(0, 0), Size);
        var bottomRight = ArtLibrary.BoardPoint(new Vec2(15, 15), Size);
        // The inset is a fraction of the board size and applies on both sides, which leaves
        // exactly 15 cells between the two mapped corners.
        Assert.Equal(Size * ArtLibrary.BoardInset, topLeft.X, 3);
        Assert.Equal(Size - Size * ArtLibrary.BoardInset, bottomRight.X, 3);
        Assert.Equal(ArtLibrary.BoardCellSize(Size) * 15, bottomRight.Y - topLeft.Y, 3);
    }

    [Fact]
    public void Boards_of_other_sizes_are_drawn_and_kept_per_size()
    {
        var small = ArtLibrary.Board(300);
        Assert.Equal(300, small.Width);
        // The repeated request must return the same instance, and drawing the 300 pixel board must
        // not displace the default one.
        Assert.Same(small, ArtLibrary.Board(300));
        Assert.Same(Board, ArtLibrary.Board());
        Assert.Throws<ArgumentOutOfRangeException>(() => ArtLibrary.Board(20));
    }
}
