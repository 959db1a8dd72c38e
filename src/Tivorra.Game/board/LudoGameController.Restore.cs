using Tivorra.Game.State;
using Tivorra.Rules;

namespace Tivorra.Game.Board;

public sealed partial class LudoGameController
{
    /// <summary>
    /// Rebuilds the board from a match held elsewhere (the server's, for a player back on its seat): every pawn where
    /// the state has it, each square listing its pawns in their order of arrival, the joints with their main pawns,
    /// each player's home lock and pawns home, the sixes rolled in a row and the bots' place in their lists. Player
    /// k of the state is the participant at <paramref name="participantOf"/>[k] of this match.
    /// </summary>
    public void Restore(in MatchState state, IReadOnlyList<int> participantOf, int botCounter)
    {
        var players = Gm.playerObjects;
        for (int k = 0; k < state.PlayerCount; k++)
            for (int i = 0; i < BoardGeometry.PawnsPerPlayer; i++)
                PawnAt(players[participantOf[k]], i)?.StandAt(-1);
        Span<int> order = stackalloc int[BoardGeometry.PawnsPerPlayer * 4];
        int n = state.PawnsInArrivalOrder(order);
        for (int j = 0; j < n; j++)
        {
            int k = order[j] / BoardGeometry.PawnsPerPlayer, i = order[j] % BoardGeometry.PawnsPerPlayer;
            PawnAt(players[participantOf[k]], i)?.StandAt(state.Position(k, i));
        }
        _releasedHere.Clear();
        for (int k = 0; k < state.PlayerCount; k++)
        {
            var p = players[participantOf[k]];
            for (int i = 0; i < BoardGeometry.PawnsPerPlayer; i++)
                if (state.IsMainInJoint(k, i) && PawnAt(p, i) is { } main && PawnAt(p, state.PartnerOf(k, i)) is { } other) main.JoinWith(other);
            p.canEnterHome = state.CanEnterHome(k);
            p.homeLockObjects?.SetActive(Gm.needToKillOpponentToEnterHome && !p.canEnterHome && state.IsPlaying(k));
            p.finishedPawns = state.PawnsHome(k);
        }
        foreach (var p in players)
            foreach (var o in p.pawns)
                if (o?.GetComponent<LudoPawnController>() is { currentPosition: >= 0 } pawn)
                    pawn.RepositionPawns(pawn.path[pawn.currentPosition].pawns.Count, pawn.currentPosition);
        SixStepsCount = state.SixesInARow;
        _sixInHand = false;
        this.botCounter = Math.Max(0, botCounter);
    }

    /// <summary>The sixes the current player has rolled in a row in this turn, as the server's match has them.</summary>
    internal void ResumeSixes(int count) => SixStepsCount = Math.Clamp(count, 0, 2);

    /// <summary>The local player's roll that was drawn but not yet played: its face is shown and the pawns it moves offered.</summary>
    internal void ResumeRoll(int value)
    {
        var dice = DiceAt(0);
        dice?.DisableShot();
        steps = value;
        dice?.ShowFace(value);
        HighlightPawnsToMove(Gm.myPlayerIndex, value);
    }
}
