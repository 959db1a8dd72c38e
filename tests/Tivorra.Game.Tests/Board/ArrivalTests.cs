/*
 * Plays single moves on a built board and checks the state they leave behind. Most tests stand
 * pawns on squares, make one move through the helper and let virtual time run out, then read the
 * pawns, the squares and the recording screen. A turn ends in one of three ways: another roll for
 * the mover, a hand-over counted in FinishTurns, or the player's finish counted in Finished. Later
 * tests follow the walk itself, through the controller's events and by interrupting it.
 */
using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Board;

/// <summary>What an arrival does: captures, joints forming and dissolving, home, and how the turn goes on.</summary>
public class ArrivalTests
{
    /// <summary>
    /// Sets the step count that a roll would supply, starts the move and runs until nothing is
    /// scheduled. Assertions therefore see the board after the walk, any walk back to the yard and
    /// the delayed hand-over.
    /// </summary>
    private static void Move(BoardFixture f, LudoPawnController pawn, int value)
    {
        f.Controller.steps = value;
        pawn.MakeMove();
        f.Settle();
    }

    [Fact]
    public void A_lone_opponent_pawn_is_captured_walks_back_to_its_yard_and_the_mover_rolls_again()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        var mover = f.Place(0, 0, 10);
        // PositionFor translates the square to the victim's own path: player 2 starts 26 squares
        // further on, so player 0's 14 is its 40.
        var victim = f.Place(2, 0, f.PositionFor(2, 14));

        Move(f, mover, 4);

        Assert.False(victim.isOnBoard);
        Assert.Equal(-1, victim.currentPosition);
        Assert.Equal(victim.initPosition, victim.GameObject.Position);
        Assert.Equal(new[] { mover }, f.Square(0, 14).pawns);
        Assert.True(f.Controller.nextShotPossible);
        // A capture sets this flag in Classic too, although the fixture demands a capture for
        // entering home only in the other modes.
        Assert.True(f.Players[0].canEnterHome);
        Assert.True(f.Dice(0).Button!.Interactable);
        Assert.Equal(0, f.Screen.FinishTurns);
    }

    [Theory]
    [InlineData(MyGameMode.Classic)]
    [InlineData(MyGameMode.Quick)]
    public void Two_pawns_of_one_opponent_on_an_unprotected_square_are_safe(MyGameMode mode)
    {
        using var f = new BoardFixture(mode);
        var mover = f.Place(0, 0, 10);
        // In this notation 2.0 is player 2's pawn 0, and the number after @ counts along player
        // 0's path. A trailing j makes the pawns a joint, and m stands for player 0's pawn 0.
        MoveRuleTests.Arrange(f, "2.0,2.1@14");
        double start = f.World.Time.Now;

        Move(f, mover, 4);

        Assert.Equal(3, f.Square(0, 14).pawns.Count);
        Assert.True(f.Pawn(2, 0).isOnBoard && f.Pawn(2, 1).isOnBoard);
        Assert.False(f.Players[0].canEnterHome);
        // Four hops of 0.13 s, then the hand-over 1.0 s after the arrival.
        Assert.Equal(start + 4 * 0.13 + 1.0, Assert.Single(f.Screen.FinishTurnTimes), 3);
    }

    [Fact]
    public void Pawns_of_different_colours_share_a_protected_square()
    {
        using var f = new BoardFixture(MyGameMode.Master);
        var mover = f.Place(0, 0, 5);
        var other = f.Place(2, 0, f.PositionFor(2, 8));
        Assert.True(f.Square(0, 8).isProtectedPlace);

        Move(f, mover, 3);

        // The list keeps arrival order, with the mover last.
        Assert.Equal(new[] { other, mover }, f.Square(0, 8).pawns);
        Assert.True(other.isOnBoard);
        Assert.False(f.Controller.nextShotPossible);
        Assert.Equal(1, f.Screen.FinishTurns);
    }

    [Fact]
    public void Four_players_on_a_mixed_square_only_the_lone_pawn_is_captured_and_the_rest_stand_side_by_side()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        var mover = f.Place(0, 0, 10);
        MoveRuleTests.Arrange(f, "2.0@14;3.0,3.1@14");

        Move(f, mover, 4);

        // Safety is judged owner by owner: player 2's single pawn goes, while player 3's pair on
        // the same square stays.
        Assert.False(f.Pawn(2, 0).isOnBoard);
        var square = f.Square(0, 14);
        Assert.Equal(new[] { f.Pawn(3, 0), f.Pawn(3, 1), mover }, square.pawns);
        var xs = square.pawns.Select(p => p.GameObject.Position.X - square.Spot.X).ToArray();
        // Neighbours stand 20/3 apart, centred on the spot. With two pawns the gap is 20/2 = 10,
        // which gives the -5 and 5 expected in the protected-square joint test.
        Assert.Equal(new[] { -20f / 3, 0f, 20f / 3 }, xs.OrderBy(x => x), new FloatEq());
        Assert.Equal(xs.Max(), mover.GameObject.Position.X - square.Spot.X, 3);
        Assert.All(square.pawns, p => Assert.Equal(0.9f, p.GameObject.Scale.X, 3));
    }

    [Theory]
    [InlineData(MyGameMode.Quick)]
    [InlineData(MyGameMode.Master)]
    public void The_first_capture_opens_the_home_stretch_for_all_the_players_pawns_and_hides_the_lock(MyGameMode mode)
    {
        using var f = new BoardFixture(mode);
        // From 48 a 3 leads to 51, the first square of the home column, since the shared track
        // ends at 50 on a pawn's own path. The same move is therefore refused before the capture
        // and allowed after it.
        var waiting = f.Place(0, 1, 48);
        var mover = f.Place(0, 0, 10);
        f.Place(2, 0, f.PositionFor(2, 14));
        Assert.False(waiting.CheckIfCanMove(3));
        Assert.True(f.Players[0].homeLockObjects!.ActiveSelf);

        Move(f, mover, 4);

        Assert.True(f.Players[0].canEnterHome);
        Assert.False(f.Players[0].homeLockObjects!.ActiveSelf);
        Assert.True(waiting.CheckIfCanMove(3));
    }

    [Fact]
    public void Master_two_pawns_of_one_owner_meeting_on_an_unprotected_square_join()
    {
        using var f = new BoardFixture(MyGameMode.Master);
        var mover = f.Place(0, 0, 10);
        var waiting = f.Place(0, 1, 14);

        Move(f, mover, 4);

        Assert.Same(waiting, mover.pawnInJoint);
        Assert.Same(mover, waiting.pawnInJoint);
        // The arriving pawn becomes the main one and the pawn that stood there the second.
        Assert.True(mover.mainInJoint);
        Assert.False(waiting.mainInJoint);
        Assert.All(new[] { mover, waiting }, p => Assert.True(p.pawnTopMultiple!.ActiveSelf && !p.pawnTop!.ActiveSelf));
        // Joined pawns share the exact spot instead of being spread side by side.
        Assert.All(new[] { mover, waiting }, p => Assert.Equal(f.Square(0, 14).Spot, p.GameObject.Position));
        Assert.Equal(1, f.Screen.FinishTurns);
    }

    [Fact]
    public void Master_a_joint_landing_on_a_protected_square_dissolves_and_the_turn_goes_on_as_after_any_move()
    {
        using var f = new BoardFixture(MyGameMode.Master);
        var a = f.Place(0, 0, 6);
        var b = f.Place(0, 1, 6);
        f.Join(a, b);

        Move(f, b, 4); // half of 4: onto the star at 8

        Assert.All(new[] { a, b }, p => Assert.Null(p.pawnInJoint));
        Assert.All(new[] { a, b }, p => Assert.True(p.pawnTop!.ActiveSelf && !p.pawnTopMultiple!.ActiveSelf));
        // The move was made through b, so a's position shows that the partner travelled along: 6 +
        // 4/2 = 8.
        Assert.Equal(8, a.currentPosition);
        Assert.Equal(new[] { -5f, 5f }, new[] { a, b }.Select(p => p.GameObject.Position.X - f.Square(0, 8).Spot.X).OrderBy(x => x), new FloatEq());
        Assert.False(f.Controller.nextShotPossible);
        Assert.Equal(1, f.Screen.FinishTurns);
    }

    [Fact]
    public void Master_a_joint_landing_on_another_players_lone_joint_sends_both_home_and_rolls_again()
    {
        using var f = new BoardFixture(MyGameMode.Master);
        MoveRuleTests.Arrange(f, "m,0.1@10j;2.0,2.1@12j");

        Move(f, f.Pawn(0, 0), 4);

        // A joint can capture a joint, here after 10 + 4/2 = 12, whereas a single pawn in the pair
        // test above captures neither of two.
        Assert.False(f.Pawn(2, 0).isOnBoard || f.Pawn(2, 1).isOnBoard);
        // The pawn the move was made through is listed last, after its partner.
        Assert.Equal(new[] { f.Pawn(0, 1), f.Pawn(0, 0) }, f.Square(0, 12).pawns);
        Assert.True(f.Controller.nextShotPossible);
        Assert.Equal(0, f.Screen.FinishTurns);
    }

    [Fact]
    public void Master_a_joint_reaching_home_dissolves_and_both_pawns_count_as_finished()
    {
        using var f = new BoardFixture(MyGameMode.Master);
        f.Place(0, 2, 56);
        f.Place(0, 3, 56);
        // Place only stands pawns on squares, so the two already home must be counted by hand. The
        // joint then adds two, 54 + 4/2 = 56 for both, and reaches four.
        f.Players[0].finishedPawns = 2;
        MoveRuleTests.Arrange(f, "m,0.1@54j;captured");

        Move(f, f.Pawn(0, 0), 4);

        Assert.Equal(4, f.Players[0].finishedPawns);
        // Two pawns arrive together, yet the finish must be reported just once.
        Assert.Equal(1, f.Screen.Finished);
        Assert.Equal(0, f.Screen.FinishTurns);
        Assert.Null(f.Pawn(0, 0).pawnInJoint);
    }

    [Theory]
    [InlineData(MyGameMode.Classic, false)]
    [InlineData(MyGameMode.Quick, true)]
    public void Reaching_home_earns_another_roll_unless_it_finishes_the_player(MyGameMode mode, bool finishes)
    {
        using var f = new BoardFixture(mode);
        // Quick keeps the home stretch shut until a capture, so the flag is set here to let the
        // pawn go from 54 to 56.
        f.Players[0].canEnterHome = true;
        var pawn = f.Place(0, 0, 54);

        Move(f, pawn, 2);

        Assert.Equal(1, f.Players[0].finishedPawns);
        // One pawn home finishes a Quick player, while a Classic player has to go on and gets
        // another roll.
        Assert.Equal(finishes ? 1 : 0, f.Screen.Finished);
        Assert.Equal(!finishes, f.Controller.nextShotPossible);
        Assert.Equal(0, f.Screen.FinishTurns);
    }

    [Fact]
    public void A_forced_joint_moved_through_its_second_pawn_arrives_once()
    {
        // With bot players the board makes the forced move itself when the pawns are highlighted,
        // so no pawn is moved by the test.
        using var f = new BoardFixture(MyGameMode.Master, bots: true);
        var main = f.Place(0, 0, 10);
        var second = f.Place(0, 1, 10);
        f.Join(main, second);
        var moves = new List<LudoPawnController>();
        var arrivals = new List<LudoPawnController>();
        f.Controller.MoveStarting += (p, _) => moves.Add(p);
        f.Controller.MoveArrived += arrivals.Add;

        f.Controller.HighlightPawnsToMove(1, 4);
        f.Settle();

        Assert.Equal(new[] { second }, moves);
        // The start is reported for the pawn moved and the arrival for the main pawn, once for the
        // whole joint.
        Assert.Equal(new[] { main }, arrivals);
        Assert.Equal(new[] { main, second }, f.Square(0, 12).pawns);
        Assert.Equal(1, f.Screen.FinishTurns);
    }

    [Fact]
    public void A_pawn_arriving_where_its_single_and_its_joint_stand_joins_the_single()
    {
        using var f = new BoardFixture(MyGameMode.Master);
        var mover = f.Place(0, 0, 10);
        MoveRuleTests.Arrange(f, "0.1@14;0.2,0.3@14j");

        Move(f, mover, 4);

        // The newcomer pairs with the free pawn and leaves the existing joint as it was.
        Assert.Same(f.Pawn(0, 1), mover.pawnInJoint);
        Assert.Same(f.Pawn(0, 3), f.Pawn(0, 2).pawnInJoint);
        Assert.Same(f.Pawn(0, 2), f.Pawn(0, 3).pawnInJoint);
    }

    [Fact]
    public void A_pawn_sent_to_its_yard_while_it_walks_stops_walking_and_stays_in_the_yard()
    {
        using var f = new BoardFixture(MyGameMode.Classic, players: 2, localPlayer: 1);
        var pawn = f.Place(0, 0, 10);
        f.Controller.steps = 5;
        pawn.MakeMovePC();
        // At 0.3 s the pawn is in its third hop, since hops end at 0.13, 0.26 and 0.39 s. The rest
        // of the walk must be dropped, or it would still arrive at 15.
        f.Run(0.3);

        pawn.GoToInitPosition(false);
        f.Settle();

        Assert.False(pawn.isOnBoard);
        Assert.Equal(pawn.initPosition, pawn.GameObject.Position);
        Assert.DoesNotContain(f.Board.Track, s => s.pawns.Contains(pawn));
    }

    [Fact]
    public void A_walk_of_n_squares_takes_n_hops_of_013_seconds_with_one_step_sound_each()
    {
        using var f = new BoardFixture(MyGameMode.Classic, players: 2, localPlayer: 1);
        var pawn = f.Place(0, 0, 10);
        double start = f.World.Time.Now;
        double? arrived = null;
        f.Controller.MoveArrived += _ => arrived = f.World.Time.Now;
        f.Controller.steps = 5;

        pawn.MakeMovePC();
        Assert.Equal(15, pawn.currentPosition); // the destination from the start of the walk
        // The pawn leaves its old square's list as soon as the walk starts, not when it arrives.
        Assert.Empty(f.Square(0, 10).pawns);
        Assert.Equal(1.2f, pawn.GameObject.Scale.X, 3);
        f.Settle();

        Assert.Equal(start + 5 * 0.13, arrived!.Value, 3);
        // Goes up by one with each step sound, so five hops leave it at 5.
        Assert.Equal(5, pawn.currentAudioSource);
        Assert.Equal(Vec2.One, pawn.GameObject.Scale);
    }
}

internal sealed class FloatEq : IEqualityComparer<float>
{
    public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
    /// <summary>
    /// Values within the tolerance must hash alike, and no hash of the value itself can promise
    /// that, so all share one.
    /// </summary>
    public int GetHashCode(float f) => 0;
}
