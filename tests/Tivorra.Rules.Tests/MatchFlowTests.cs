/*
 * Runs the match rules on small hand-built positions and compares the events, places and pawn
 * positions that come out, beside the prize split and the board's square numbers. The rule tests
 * build a state, pass it through MatchRules and go on with the returned state; events are seen
 * only through the list handed to the call.
 */
using Tivorra.Rules;

namespace Tivorra.Rules.Tests;

/// <summary>Turn order, finishing order, leaving, the prizes and the board's geometry.</summary>
public class MatchFlowTests
{
    /// <summary>
    /// With three or more seated the second place gets one stake and the first the rest: 4 at 1000
    /// make 4000, split 3000 and 1000. With fewer the first takes it all. Four at 1,000,000,000
    /// would give the first 3,000,000,000, which is capped at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(2, 500, 1000, 0)]
    [InlineData(3, 500, 1000, 500)]
    [InlineData(4, 1000, 3000, 1000)]
    [InlineData(1, 700, 700, 0)]
    [InlineData(4, 1_000_000_000, int.MaxValue, 1_000_000_000)]
    public void Prizes_share_the_stake_times_the_seated_between_the_first_two_places(int seated, int stake, int first, int second)
    {
        Assert.Equal((first, second), Prizes.For(seated, stake));
        Assert.Equal(first, Prizes.ForPlace(1, first, second));
        Assert.Equal(second, Prizes.ForPlace(2, first, second));
        Assert.Equal(0, Prizes.ForPlace(3, first, second));
    }

    [Fact]
    public void The_turn_passes_to_the_next_player_still_playing_and_a_finisher_is_skipped()
    {
        var s = Positions.Arrange(GameMode.Quick, "m@54;captured");
        // 54 + 2 is 56, the home square, and in Quick one pawn home finishes its player.
        s = MatchRules.Apply(s, new Move(2, 0));
        Assert.True(s.HasFinished(0));
        Assert.Equal(1, s.CurrentPlayer);
        // Three passes go from 1 to 2, to 3, then past the finished 0 back to 1.
        s = MatchRules.PassTurn(MatchRules.PassTurn(MatchRules.PassTurn(s)));
        Assert.Equal(1, s.CurrentPlayer);
    }

    [Fact]
    public void When_one_player_is_left_it_takes_the_last_place_and_the_match_is_over()
    {
        var s = MatchState.Create(GameMode.Quick, new[] { 0, 2 }, 0).WithPawn(0, 0, 54).WithHomeOpen(0);
        var events = new MatchEvents();

        s = MatchRules.Apply(s, new Move(2, 0), events);

        Assert.True(s.IsOver);
        Assert.Equal(new[] { 0, 1 }, new[] { s.FinishingOrder(0), s.FinishingOrder(1) });
        // Only the last three events are compared, as the move reports others before them. Player
        // 1 gets place 2 without having moved.
        Assert.Equal(new[] { "Finished 0/1", "Finished 1/2", "MatchOver 0" }, Positions.Texts(events)[^3..]);
    }

    [Fact]
    public void A_player_who_leaves_in_its_turn_loses_its_pawns_and_the_next_player_moves()
    {
        var s = Positions.Arrange(GameMode.Classic, "m@10;0.1@20");
        var events = new MatchEvents();

        s = MatchRules.Leave(s, 0, events);

        Assert.Equal(new[] { "Left 0", "Removed 0.0@10", "Removed 0.1@20", "TurnPassed 0/1" }, Positions.Texts(events));
        Assert.Equal(-1, s.Position(0, 0));
        Assert.Empty(Positions.Listed(s, 10));
        Assert.False(s.IsPlaying(0));
        // Place 0 means no place: a leaver who had not finished is not ranked.
        Assert.Equal(0, s.PlaceOf(0));
        Assert.Equal(3, s.PlayingCount);
    }

    [Fact]
    public void A_finished_player_who_leaves_keeps_its_place_and_its_pawns()
    {
        var s = MatchRules.Apply(Positions.Arrange(GameMode.Quick, "m@54;captured"), new Move(2, 0));
        var events = new MatchEvents();
        s = MatchRules.Leave(s, 0, events);
        // No Removed and no TurnPassed: the pawn stays home, and the turn had already gone on when
        // player 0 finished.
        Assert.Equal(new[] { "Left 0" }, Positions.Texts(events));
        Assert.Equal(1, s.PlaceOf(0));
        Assert.Equal(56, s.Position(0, 0));
    }

    [Fact]
    public void Taking_a_pawn_off_takes_its_joint_partner_too()
    {
        var s = Positions.Arrange(GameMode.Master, "2.0,2.1@20j");
        var events = new MatchEvents();
        // Only pawn 0 is named, yet both pawns come off, with one event each.
        s = MatchRules.Remove(s, 2, 0, events);
        Assert.Equal(2, events.Count);
        Assert.Equal(-1, s.Position(2, 1));
        Assert.Equal(-1, s.PartnerOf(2, 1));
    }

    [Fact]
    public void The_board_has_76_squares_shared_between_paths_with_starts_stars_and_homes_protected()
    {
        // The 76 squares are 52 of track, four home columns of 5 and four homes.
        var safe = Enumerable.Range(0, BoardGeometry.SquareCount).Where(BoardGeometry.IsProtected).ToArray();
        Assert.Equal(new[] { 0, 8, 13, 21, 26, 34, 39, 47, 72, 73, 74, 75 }, safe);
        for (int k = 0; k < 4; k++)
        {
            var path = Enumerable.Range(0, BoardGeometry.PathLength).Select(p => BoardGeometry.Square(k, p)).ToArray();
            Assert.Equal(57, path.Distinct().Count());
            Assert.Equal(13 * k, path[0]);
            Assert.All(path[..51], q => Assert.True(BoardGeometry.IsTrack(q)));
            Assert.Equal(Enumerable.Range(0, 5).Select(i => BoardGeometry.HomeColumnSquare(k, i)), path[51..56]);
            Assert.Equal(BoardGeometry.HomeSquare(k), path[56]);
            // The one track square a corner never walks is the one just before its start.
            Assert.DoesNotContain((13 * k + 51) % 52, path);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, Enumerable.Range(0, 4).Select(s => BoardGeometry.CornerOfSeat(s, 0)));
        // Seen from corner 2 the seats turn by two: seat 3 gives (3 + 2) % 4 = 1.
        Assert.Equal(new[] { 2, 3, 0, 1 }, Enumerable.Range(0, 4).Select(s => BoardGeometry.CornerOfSeat(s, 2)));
    }

    [Fact]
    public void A_state_is_refused_with_fewer_than_two_players_a_corner_twice_or_a_first_player_outside_the_match()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => MatchState.Create(GameMode.Classic, new[] { 0 }, 0));
        Assert.Throws<ArgumentException>(() => MatchState.Create(GameMode.Classic, new[] { 1, 1 }, 0));
        // The first player is an index into the corners, not a corner: with two players 2 is out
        // of range, though corner 2 is taken.
        Assert.Throws<ArgumentOutOfRangeException>(() => MatchState.Create(GameMode.Classic, new[] { 0, 2 }, 2));
    }
}
