using Tivorra.Game.Board;
using Tivorra.Game.State;
using Tivorra.Rules;

namespace Tivorra.Game.Tests.Board;

/// <summary>The board laid out at once from a match state, as for a player back on its held seat.</summary>
public sealed class RestoreTests
{
    /// <summary>The state the board shows after the rebuild, read back by the rules, is the server's.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    public void The_board_rebuilt_from_a_match_state_reads_back_as_that_state(int localPlayer, int quarterTurns)
    {
        using var f = new BoardFixture(MyGameMode.Master, players: 4, localPlayer: localPlayer, quarterTurns: quarterTurns);
        var start = f.Controller.ReadState(0)!.Value;
        // Pawns of three players on one square in an order of arrival, a joint, pawns home, locks open and closed.
        int shared = 20;
        var s = start.WithPawn(2, 1, f.PositionFor(2, shared)).WithPawn(0, 3, shared).WithPawn(1, 0, f.PositionFor(1, shared))
            .WithPawn(0, 0, 30).WithPawn(0, 1, 30).WithJoint(0, 1, 0)
            .WithPawn(3, 2, 55).WithPawn(3, 3, BoardGeometry.Home).WithPawnsHome(3, 1).WithHomeOpen(3)
            .WithPawn(1, 2, 5).WithCurrentPlayer(1).WithSixesInARow(1);
        // Something stands where the server's board has nothing: it must go.
        f.Pawn(2, 3).PlaceAt(12);

        f.Controller.ShowPosition(s);
        f.Host.Step();

        var shown = f.Controller.ReadState(1)!.Value;
        for (int k = 0; k < 4; k++)
        {
            for (int i = 0; i < 4; i++)
            {
                Assert.Equal(s.Position(k, i), shown.Position(k, i));
                Assert.Equal(s.PartnerOf(k, i), shown.PartnerOf(k, i));
                Assert.Equal(s.IsMainInJoint(k, i), shown.IsMainInJoint(k, i));
                Assert.Equal(s.Position(k, i) >= 0, f.Pawn(k, i).isOnBoard);
            }
            Assert.Equal(s.CanEnterHome(k), shown.CanEnterHome(k));
            Assert.Equal(s.PawnsHome(k), shown.PawnsHome(k));
            Assert.Equal(!s.CanEnterHome(k), f.Players[k].homeLockObjects!.ActiveSelf);
        }
        int square = s.SquareOf(0, 3);
        Assert.Equal([(2, 1), (0, 3), (1, 0)], Listed(shown, square));
        Assert.Equal([f.Pawn(2, 1), f.Pawn(0, 3), f.Pawn(1, 0)], f.Square(0, shared).pawns);
        Assert.Equal(f.Pawn(2, 3).initPosition, f.Pawn(2, 3).GameObject.Position);
        Assert.Empty(f.Square(2, 12).pawns);
    }

    private static List<(int Player, int Pawn)> Listed(in MatchState s, int square)
    {
        Span<int> ids = stackalloc int[16];
        int n = s.PawnsOn(square, ids);
        var list = new List<(int, int)>();
        for (int j = 0; j < n; j++) list.Add((ids[j] / 4, ids[j] % 4));
        return list;
    }
}
