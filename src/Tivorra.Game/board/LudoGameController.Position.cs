using Tivorra.Game.State;
using Tivorra.Rules;

namespace Tivorra.Game.Board;

public sealed partial class LudoGameController
{
    /// <summary>
    /// Sets the board to <paramref name="state"/> at once, without walking: every pawn of the match's participants on
    /// its square (each square listing its pawns in the order they arrived) or in its yard, the joints, the home locks
    /// and the pawns counted home. Walks under way are stopped and every highlight is taken off.
    /// </summary>
    public void ShowPosition(in MatchState state)
    {
        var players = Gm.playerObjects;
        int n = Math.Min(players.Count, state.PlayerCount);
        for (int k = 0; k < n; k++)
            for (int i = 0; i < BoardGeometry.PawnsPerPlayer; i++)
                PawnAt(players[k], i)?.TakeOffBoard();
        Span<int> order = stackalloc int[16];
        int placed = state.PawnsInArrivalOrder(order);
        for (int j = 0; j < placed; j++)
        {
            int k = order[j] / BoardGeometry.PawnsPerPlayer, i = order[j] % BoardGeometry.PawnsPerPlayer;
            if (k < n) PawnAt(players[k], i)?.PlaceAt(state.Position(k, i));
        }
        for (int k = 0; k < n; k++)
        {
            var p = players[k];
            for (int i = 0; i < BoardGeometry.PawnsPerPlayer; i++)
                if (state.IsMainInJoint(k, i) && PawnAt(p, i) is { } main && PawnAt(p, state.PartnerOf(k, i)) is { } other) main.JoinWith(other);
            for (int i = 0; i < BoardGeometry.PawnsPerPlayer; i++)
                if (PawnAt(p, i) is { currentPosition: >= 0 } pawn) pawn.RepositionPawns(pawn.path[pawn.currentPosition].pawns.Count, pawn.currentPosition);
            p.canEnterHome = state.CanEnterHome(k);
            p.homeLockObjects?.SetActive(!state.CanEnterHome(k) && state.IsPlaying(k));
            p.finishedPawns = state.PawnsHome(k);
        }
        SixStepsCount = state.SixesInARow;
        _sixInHand = false;
        Unhighlight();
    }
}
