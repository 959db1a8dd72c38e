/*
 * Checks the text messages that carry rolls, moves and captures between devices, in both
 * directions. The replay tests hand a code and a semicolon-separated text straight to OnEvent, let
 * the board settle, and then read pawns, squares and the recorded screen calls. The sending tests
 * act as the local player and read what a LoopbackRoom recorded as raised. The last test joins
 * both halves by linking two fixtures through their rooms and comparing the boards pawn by pawn.
 */
using Tivorra.Game.Board;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Board;

/// <summary>The board messages: what a device sends for its own roll and move, and how others replay them.</summary>
public class EventMessageTests
{
    /// <summary>
    /// The text is value first, player second, so "5;2" puts a 5 on player 2's dice. The counter on
    /// MoveStarting shows that a roll alone starts no walk; the move needs its own message.
    /// </summary>
    [Fact]
    public void A_replayed_roll_shows_the_value_on_the_rollers_dice_restarts_its_clock_and_moves_nothing()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        f.Gm.currentPlayer = f.Players[2];
        int moves = 0;
        f.Controller.MoveStarting += (_, _) => moves++;

        f.Controller.OnEvent((byte)EnumGame.DiceRoll, "5;2", 3);
        f.Settle();

        Assert.Equal(5, f.Dice(2).Steps);
        Assert.True(f.Dice(2).diceValueObject!.ActiveSelf);
        Assert.Equal(5, f.Controller.steps);
        Assert.Equal(0, moves);
        Assert.Equal(new[] { "pause", "restart" }, f.Screen.Calls);
    }

    /// <summary>
    /// The fields are pawn, player, value: "3;2;5" takes pawn 3 of player 2 from 10 to 15. The
    /// clock is running again at the end, but no turn is finished, because the hand-over does not
    /// belong to the replay.
    /// </summary>
    [Fact]
    public void A_replayed_move_walks_the_named_pawn_without_continuing_the_turn_here()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        f.Gm.currentPlayer = f.Players[2];
        var pawn = f.Place(2, 3, 10);

        f.Controller.OnEvent((byte)EnumGame.PawnMove, "3;2;5", 3);
        f.Settle();

        Assert.Equal(15, pawn.currentPosition);
        Assert.Contains(pawn, f.Square(2, 15).pawns);
        Assert.Equal(0, f.Screen.FinishTurns);
        Assert.Equal("restart", f.Screen.Calls[^1]);
    }

    /// <summary>
    /// Either half of the joint may be named, hence pawn 0 and pawn 1 in the rows. The message
    /// carries the rolled 4, and the receiver does the halving: both pawns go from 10 to 10 + 4 / 2
    /// = 12. A sender that halved as well would make them walk 1.
    /// </summary>
    [Theory]
    [InlineData("0;2;4")]
    [InlineData("1;2;4")]
    public void A_replayed_joint_move_carries_the_full_value_and_moves_the_joint_half_of_it(string content)
    {
        using var f = new BoardFixture(MyGameMode.Master);
        f.Gm.currentPlayer = f.Players[2];
        var a = f.Place(2, 0, 10);
        var b = f.Place(2, 1, 10);
        f.Join(a, b);

        f.Controller.OnEvent((byte)EnumGame.PawnMove, content, 3);
        f.Settle();

        Assert.Equal(12, a.currentPosition);
        Assert.Equal(12, b.currentPosition);
        Assert.Same(b, a.pawnInJoint);
    }

    [Fact]
    public void A_replayed_six_moves_even_after_a_bot_here_ended_its_turn_on_two_sixes()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        f.Players[1].isBot = true;
        f.Gm.currentPlayer = f.Players[1];
        // At 51 to 54 all four pawns would overshoot home with a 6, since even 51 + 6 = 57 lies
        // beyond 56. The two calls below therefore raise the count of sixes without moving
        // anything. That leftover count must not make the replayed 6 of another player look like a
        // forbidden third one.
        for (int i = 0; i < 4; i++) f.Place(1, i, 51 + i);
        f.Controller.HighlightPawnsToMove(1, 6);
        f.Controller.HighlightPawnsToMove(1, 6);
        f.Settle();
        f.Gm.currentPlayer = f.Players[2];
        var pawn = f.Place(2, 3, 10);

        f.Controller.OnEvent((byte)EnumGame.PawnMove, "3;2;6", 3);
        f.Settle();

        Assert.Equal(16, pawn.currentPosition);
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains("may not move"));
    }

    /// <summary>
    /// Here the player comes first and the pawn second, the reverse of the move message, so "1;3"
    /// is pawn 3 of player 1. Reading it in the move's order would look for pawn 1 of player 3 and
    /// leave this pawn standing.
    /// </summary>
    [Fact]
    public void PawnRemove_sends_the_pawn_named_player_first_back_to_its_yard_and_off_its_square()
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        var pawn = f.Place(1, 3, 20);

        f.Controller.OnEvent((byte)EnumGame.PawnRemove, "1;3", 2);
        f.Settle();

        Assert.False(pawn.isOnBoard);
        Assert.Empty(f.Square(1, 20).pawns);
        Assert.Equal(pawn.initPosition, pawn.GameObject.Position);
    }

    [Theory]
    [InlineData(50, "5")]
    [InlineData(50, "9;1")]
    [InlineData(50, "5;7")]
    [InlineData(51, "3;2")]
    [InlineData(51, "4;2;5")]
    [InlineData(51, "x;2;5")]
    [InlineData(51, "3;2;5;1")]
    [InlineData(52, "9;0")]
    public void A_message_that_names_nothing_or_does_not_parse_is_dropped_and_logged(byte code, string content)
    {
        using var f = new BoardFixture(MyGameMode.Classic);
        // This pawn is the one that "3;2;5;1" would shift from 10 to 15 if the surplus field were
        // ignored, so its position shows whether a malformed text was partly carried out. The
        // empty screen calls show that the clock was not touched either.
        var pawn = f.Place(2, 3, 10);

        f.Controller.OnEvent(code, content, 3);
        f.Settle();

        Assert.Equal(10, pawn.currentPosition);
        Assert.Empty(f.Screen.Calls);
        Assert.Contains(f.Log.Lines, l => l.Contains("dropped"));
    }

    [Fact]
    public void The_local_move_is_announced_as_pawn_player_and_full_value()
    {
        var room = new LoopbackRoom();
        using var f = new BoardFixture(MyGameMode.Master, localPlayer: 2, room: room);
        f.Gm.currentPlayer = f.Players[2];
        var a = f.Place(2, 0, 10);
        var b = f.Place(2, 1, 10);
        f.Join(a, b);
        var single = f.Place(2, 3, 20);

        // MakeMove takes its value from the controller's steps, so steps must be set before each
        // call. The joint is moved through b, and the message names b as pawn 1 with the full 4;
        // only afterwards does steps hold the halved 2 that is checked at the end.
        f.Controller.steps = 5;
        single.MakeMove();
        f.Controller.steps = 4;
        b.MakeMove();

        Assert.Equal(new object?[] { "3;2;5", "1;2;4" }, room.Raised.Select(r => r.Content));
        Assert.All(room.Raised, r => Assert.Equal((byte)EnumGame.PawnMove, r.Code));
        Assert.Equal(2, f.Controller.steps);
    }

    [Fact]
    public void The_local_roll_is_announced_once_and_the_first_roll_bonus_gives_a_single_6()
    {
        var room = new LoopbackRoom();
        using var f = new BoardFixture(MyGameMode.Classic, room: room);
        // The bonus flag forces the value to 6, which makes the announced text predictable, and
        // the roll uses the flag up.
        f.Gm.sixInFirstRollEnabled = true;
        f.Controller.setMyTurn();
        Assert.True(f.Dice(0).Button!.Interactable);
        Assert.True(f.Dice(0).arrowObject!.ActiveSelf);

        f.Dice(0).RollDice();
        f.Dice(0).RollDice(); // a second tap during the animation
        Assert.False(f.Dice(0).Button!.Interactable);

        Assert.Equal(((byte)EnumGame.DiceRoll, (object?)"6;0"), room.Raised[0]);
        Assert.False(f.Gm.sixInFirstRollEnabled);
    }

    [Fact]
    public void A_watching_device_replays_the_local_players_roll_and_move_to_the_same_board()
    {
        var roomA = new LoopbackRoom();
        var roomB = new LoopbackRoom();
        using var a = new BoardFixture(MyGameMode.Classic, localPlayer: 0, room: roomA);
        using var b = new BoardFixture(MyGameMode.Classic, localPlayer: 1, room: roomB);
        // The link runs one way only: what A raises reaches B inside B's world, while B's room has
        // no peer.
        roomA.Peer = roomB;
        roomA.PeerWorld = b.World;
        foreach (var f in new[] { a, b })
        {
            using var _ = f.World.Enter();
            f.Place(0, 1, 10);
            // PositionFor turns position 14 on player 0's path into player 2's own count for the
            // same square. A roll of 4 takes the pawn at 10 onto it, so a capture can be part of
            // what is replayed.
            f.Place(2, 0, f.PositionFor(2, 14));
        }

        using (a.World.Enter())
        {
            a.Controller.setMyTurn();
            a.Dice(0).RollDice();
        }
        // Both hosts advance step by step together, so that B can play its animation of the roll
        // while A plays its own.
        for (int i = 0; i < 120; i++) { a.Host.Step(); b.Host.Step(); }
        using (a.World.Enter())
        {
            var movable = a.Controller.MovablePawns;
            // A value below 6 leaves pawn 1 as the only choice and it moves by itself. A 6 also
            // frees the three yard pawns, so one must be picked here or the match would wait for a
            // tap.
            if (movable.Count > 1) movable[^1].MakeMove();
        }
        for (int i = 0; i < 300; i++) { a.Host.Step(); b.Host.Step(); }

        int rolled = a.Dice(0).Steps;
        Assert.Equal(rolled, b.Dice(0).Steps);
        for (int p = 0; p < 4; p++)
            for (int i = 0; i < 4; i++)
            {
                Assert.Equal(a.Pawn(p, i).currentPosition, b.Pawn(p, i).currentPosition);
                Assert.Equal(a.Pawn(p, i).isOnBoard, b.Pawn(p, i).isOnBoard);
            }
        // The watching device must not announce what it only replays.
        Assert.Empty(roomB.Raised);
    }
}
