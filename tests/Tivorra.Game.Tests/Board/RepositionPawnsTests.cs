/*
 * Checks where pawns sharing one square are drawn and how far they shrink. Each test places pawns
 * through a BoardFixture, converting one square of player 0's path into each other player's own
 * count, and calls RepositionPawns with the number of pawns and the position. The last test lets a
 * departing pawn trigger the new layout instead.
 */
using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Board;

/// <summary>How several pawns standing on one square are spread out and shrunk.</summary>
public class RepositionPawnsTests
{
    /// <summary>
    /// The 20 units are cut into n equal slots with a pawn in the middle of each: for 4 pawns a
    /// slot is 5 wide and the outer ones stand 7.5 from the centre. Each pawn beyond the first
    /// takes 0.05 off the scale, so 4 pawns give 0.85.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0f }, 1.00f)]
    [InlineData(2, new[] { -5f, 5f }, 0.95f)]
    [InlineData(3, new[] { -6.6667f, 0f, 6.6667f }, 0.90f)]
    [InlineData(4, new[] { -7.5f, -2.5f, 2.5f, 7.5f }, 0.85f)]
    public void Pawns_on_one_square_stand_side_by_side_over_20_units_and_shrink(int n, float[] offsets, float scale)
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        const int at = 14;
        var pawns = Enumerable.Range(0, n).Select(k => f.Place(k, 0, k == 0 ? at : f.PositionFor(k, at))).ToArray();
        pawns[0].RepositionPawns(n, at);

        var square = f.Square(0, at);
        Assert.Equal(offsets, pawns.Select(p => p.GameObject.Position.X - square.Spot.X).OrderBy(x => x), new FloatEq());
        Assert.All(pawns, p => Assert.Equal(square.Spot.Y, p.GameObject.Position.Y));
        Assert.All(pawns, p => Assert.Equal(new Vec2(scale, scale), p.GameObject.Scale));
    }

    [Fact]
    public void The_local_players_pawn_is_drawn_rightmost_and_on_top_and_others_in_reverse_arrival()
    {
        using var f = new BoardFixture(MyGameMode.Classic, localPlayer: 2);
        const int at = 14;
        var local = f.Place(2, 0, f.PositionFor(2, at));
        var first = f.Place(0, 0, at);
        var second = f.Place(3, 0, f.PositionFor(3, at));
        local.RepositionPawns(3, local.currentPosition);

        // The local pawn arrived first, yet it must stand rightmost; the others run right to left
        // in order of arrival. The last sibling is the one drawn on top.
        var byX = new[] { local, first, second }.OrderBy(p => p.GameObject.Position.X).ToArray();
        Assert.Equal(new[] { second, first, local }, byX);
        var siblings = f.Board.Board.Children;
        Assert.Equal(siblings.Count - 1, local.GameObject.SiblingIndex);
    }

    [Fact]
    public void When_the_last_pawn_but_one_walks_off_the_other_returns_to_the_centre_at_normal_scale()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        const int at = 14;
        var stays = f.Place(2, 0, f.PositionFor(2, at));
        var leaves = f.Place(0, 0, at);
        stays.RepositionPawns(2, stays.currentPosition);
        Assert.NotEqual(f.Square(0, at).Spot, stays.GameObject.Position);

        leaves.MoveBySteps(2);

        Assert.Equal(f.Square(0, at).Spot, stays.GameObject.Position);
        Assert.Equal(stays.initScale, stays.GameObject.Scale);
    }
}
