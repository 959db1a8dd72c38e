/*
 * Checks the board's geometry first as pure layout data and then as built squares. The layout
 * tests cover the 52-cell track, its symmetry under quarter turns and the 57 positions of each
 * corner's path. The built-board tests confirm that paths share square objects, so pawns of
 * different players can meet, and that turning the picture keeps the local seat at the bottom
 * left.
 */
using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Board;

public class BoardLayoutTests
{
    [Fact]
    public void Track_turned_a_quarter_turn_is_the_track_shifted_by_thirteen()
    {
        // A quarter of 52 cells is 13, so one turn must map each cell to the one 13 further on,
        // wrapping at the end.
        for (int i = 0; i < BoardLayout.TrackLength; i++)
            Assert.Equal(BoardLayout.Track[(i + 13) % BoardLayout.TrackLength], BoardLayout.Rotate(BoardLayout.Track[i], 1));
    }

    [Fact]
    public void Track_is_a_closed_walk_of_52_distinct_neighbouring_cells_turning_the_inner_corners_diagonally()
    {
        var track = BoardLayout.Track;
        Assert.Equal(52, track.Distinct().Count());
        int diagonal = 0;
        for (int i = 0; i < track.Length; i++)
        {
            var (a, b) = (track[i], track[(i + 1) % track.Length]);
            // The larger of the column and row distances is 1 for straight and diagonal neighbours
            // alike; the diagonal ones are counted separately.
            Assert.Equal(1, Math.Max(Math.Abs(a.C - b.C), Math.Abs(a.R - b.R)));
            if (a.C != b.C && a.R != b.R) diagonal++;
        }
        Assert.Equal(4, diagonal);
        // The centre's corner cells are not on the track.
        Assert.DoesNotContain((6, 8), track);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_corner_path_walks_51_track_squares_into_its_own_home_column_and_ends_home(int corner)
    {
        // Positions 0 to 50 are track and 51 to 55 the home column. Home itself, 56, is left out
        // of the one-cell step check and compared on its own.
        var cells = Enumerable.Range(0, 56).Select(p => BoardLayout.PathSpot(corner, p)).ToArray();
        for (int p = 1; p < 56; p++)
            Assert.Equal(1f, MathF.Max(MathF.Abs(cells[p].X - cells[p - 1].X), MathF.Abs(cells[p].Y - cells[p - 1].Y)), 3);
        // Adding a half turns a cell's column and row into its centre, the form PathSpot returns.
        var column = BoardLayout.HomeColumn(corner).Select(c => new Vec2(c.C + 0.5f, c.R + 0.5f));
        Assert.Equal(column, cells.Skip(51));
        Assert.Equal(BoardLayout.HomeSpot(corner), BoardLayout.PathSpot(corner, 56));
        // The one track square a corner never walks is the one just before its start.
        Assert.DoesNotContain(BoardLayout.TrackSpot((BoardLayout.StartIndex(corner) + 51) % 52), cells);
    }

    [Fact]
    public void Built_board_has_76_squares_shared_between_paths_with_starts_stars_and_homes_protected()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        var b = f.Board;
        // The 76 squares are 52 on the track, 4 × 5 in the home columns and 4 homes.
        Assert.Equal(52, b.Track.Length);
        Assert.All(b.HomeColumns, c => Assert.Equal(5, c.Length));
        Assert.All(b.Homes, h => Assert.True(h.isProtectedPlace));
        Assert.All(b.HomeColumns.SelectMany(c => c), s => Assert.False(s.isProtectedPlace));
        var safeTrack = Enumerable.Range(0, 52).Where(t => b.Track[t].isProtectedPlace);
        // Starts lie at multiples of 13, and each star 8 squares after a start.
        Assert.Equal(new[] { 0, 8, 13, 21, 26, 34, 39, 47 }, safeTrack);

        for (int seat = 0; seat < 4; seat++)
        {
            var path = b.Pawn(seat, 0).path;
            Assert.Equal(57, path.Length);
            Assert.Equal(57, path.Distinct().Count());
            Assert.Same(b.Track[13 * seat], path[0]);
            Assert.All(Enumerable.Range(0, 4), i => Assert.Same(path, b.Pawn(seat, i).path));
        }
        // Seat 1's start square lies on seat 0's path as the very same object.
        Assert.Same(b.Pawn(1, 0).path[0], b.Pawn(0, 0).path[13]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Turning_the_board_gives_seat_0_the_drawn_corner_and_keeps_its_start_bottom_left(int r)
    {
        using var f = new BoardFixture(MyGameMode.Classic, quarterTurns: r);
        var b = f.Board;
        // Turning the picture one way moves the corners the other: one quarter turn puts corner 3
        // at seat 0.
        Assert.Equal((4 - r) % 4, b.SeatCorners[0]);
        Assert.Equal(90f * r, b.Picture.Rotation);
        float cell = b.Board.Size.X / BoardLayout.Cells;
        // Whatever colour it plays, the local seat starts next to the bottom-left yard.
        Assert.Equal(new Vec2(6.5f * cell, 13.5f * cell), b.Pawn(0, 0).path[0].Spot);
        Assert.All(BoardLayout.YardSpots(0).Select(p => p * cell), spot => Assert.Contains(spot, Enumerable.Range(0, 4).Select(i => b.Pawn(0, i).initPosition)));
    }

    [Fact]
    public void Seat_corners_that_are_not_a_turn_of_the_board_are_refused()
        => Assert.Throws<ArgumentException>(() => BoardBuilder.QuarterTurnsOf(new[] { 0, 2, 1, 3 }));
}
